/*
 * Checks that the live board's visual effects change nothing in the game itself. The main check
 * plays one level twice with the same seed and script, in Plain without views and in WithViews
 * through a ViewFixture; both hand their frame step to Play, and the two Game records it returns
 * must agree. Other checks call IBoardEffects methods directly, with missing and with real
 * templates, then look at the board hash, the scheduler and the objects left in the view. The last
 * ones cover drawn bonuses and the wait for slow views.
 */
using System.Numerics;
using Brindle.Platform.Content;
using Brindle.Platform.Random;
using Brindle.Tools.LevelRunner;
using Data;
using Dir = StepMaker.StepDirection;
using Layers = ELayers;

namespace Brindle.Game.Tests.Match3.View;

/// <summary>The live board's effects on screen show only: a game plays the same with them as without views.</summary>
public class BoardEffectsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Counts every draw of the stream it passes on.</summary>
    private sealed class CountingRandom(int seed) : IGameRandom
    {
        /// <summary>
        /// Values pass through unchanged, so the board gets what a bare GameRandom with this seed
        /// would give. InitState does not count as a draw.
        /// </summary>
        private readonly GameRandom _inner = new(seed);
        public int Draws { get; private set; }
        public void InitState(int seed) => _inner.InitState(seed);
        public int Range(int minInclusive, int maxExclusive) { Draws++; return _inner.Range(minInclusive, maxExclusive); }
        public float Range(float minInclusive, float maxInclusive) { Draws++; return _inner.Range(minInclusive, maxInclusive); }
        public float Value { get { Draws++; return _inner.Value; } }
    }

    /// <summary>
    /// What two runs are compared by. Draws is included because an effect that took one number from
    /// the game's stream could leave this board equal and still shift later results.
    /// </summary>
    private sealed record Game(string Hash, int Draws, string Moves, Board.GameResult Result);

    private static List<ScriptedMove> Script(string text)
    {
        Assert.True(MoveScript.TryParse(text, out var moves, out var bad), bad);
        return moves!;
    }

    /// <summary>
    /// Plays the scripted moves, then the hint bot's, each once the board is at rest, until the
    /// level ends or the move budget is spent; then lets the board settle.
    /// </summary>
    private static Game Play(M3Session session, CountingRandom random, Action frame, IReadOnlyList<ScriptedMove> script, int budget)
    {
        var board = session.Board;
        // The bot gets its own generator with a fixed seed, apart from the counted one, so both
        // runs start it from the same state.
        var bot = new Analyzer(session.StepMaker, new GameRandom(99));
        var played = new List<ScriptedMove>();
        // The cap keeps a board that does not come to rest from hanging the test: 200,000 frames
        // at 60 a second are about 55 minutes of play.
        for (int frames = 0; frames < 200_000 && board.Result == Board.GameResult.None; frames++)
        {
            frame();
            // The && binds before the ||: a state with views must also be ready, while one without
            // views needs only IsAtRest.
            if (!board.IsAtRest || board.CurrentStep is VisualStepState { } v && !v.IsReady()) continue;
            // Stands after the rest check, so the last allowed move has played out before the loop
            // ends. With two scripted moves and a budget of 12, the bot adds at most ten.
            if (played.Count >= budget) break;
            ScriptedMove move;
            if (played.Count < script.Count) move = script[played.Count];
            else
            {
                var state = board.CurrentStep!;
                // The bot searches a StepState built from the current one. If it finds no move,
                // the loop ends with budget left over.
                if (!bot.TestStepBoardFull(new StepState(state, false), out var pos, out var dir)) break;
                move = new ScriptedMove(pos.x, pos.y, MoveInput.Action(dir));
            }
            played.Add(move);
            MoveInput.Apply(board, move);
        }
        // Runs 1200 frames, or 20 seconds, before the record is made, so draws and board changes
        // that follow the last move are included.
        for (int i = 0; i < 60 * 20; i++) frame();
        return new Game(BoardDump.Of(board.CurrentStep!, board.StepCounter).Hash(), random.Draws, MoveScript.Format(played), board.Result);
    }

    private static Game Plain(string level, int seed, IReadOnlyList<ScriptedMove> script, int budget)
    {
        var random = new CountingRandom(seed);
        var session = new M3Session(new LevelAllData(ContentStore.Locate()), random);
        // Set before Init loads the level, and equal to the seed of the random stream, as in the
        // run with views.
        session.Board.SeedOverride = seed;
        Assert.True(session.Board.Init(level));
        Assert.IsType<NoBoardEffects>(session.Board.Effects);
        return Play(session, random, () => session.Board.Tick(Frame), script, budget);
    }

    private static Game WithViews(string level, int seed, IReadOnlyList<ScriptedMove> script, int budget, out int effectsSeen)
    {
        var random = new CountingRandom(seed);
        using var f = new ViewFixture(level, art: true, random, seed);
        Assert.IsType<VisualBoardEffects>(f.Board.Effects);
        // A lambda cannot capture an out parameter, so the count is kept in a local and handed
        // over after the game.
        int seen = 0;
        var game = Play(f.Session, random, () =>
        {
            f.Engine.Frame(Frame);
            // Keeps the highest count of any frame, because effects end on their own and a count
            // taken after the game could be zero.
            seen = Math.Max(seen, f.Presenter.View.Root.GetComponentsInChildren<FxPulse>().Count);
        }, script, budget);
        effectsSeen = seen;
        return game;
    }

    // q-m3-20: kite + rocket, two kites, rainbow + rocket, rocket + bomb, big bomb + bomb, then the hint bot,
    // which wins with moves left for the last blow; big bomb + bomb alone, then the hint bot, which runs out of moves.
    // q-m3-5: the rocket and the bomb tapped, then the hint bot.
    [Theory]
    [InlineData("q-m3-20", 3, "5,1,right;4,4,right;7,4,down;1,4,right;1,1,right", 40)]
    [InlineData("q-m3-20", 3, "1,1,right", 40)]
    [InlineData("q-m3-5", 2, "2,4,tap;6,4,tap", 12)]
    public void A_game_gives_the_same_board_and_draws_with_views_as_without(string level, int seed, string moves, int budget)
    {
        var script = Script(moves);
        var plain = Plain(level, seed, script, budget);
        var shown = WithViews(level, seed, script, budget, out int effectsSeen);

        // Moves are compared first: the bot picks from the board, so if the runs part, the move
        // text shows where, while the hash shows only that they did.
        Assert.Equal(plain.Moves, shown.Moves);
        Assert.Equal(plain.Result, shown.Result);
        Assert.Equal(plain.Hash, shown.Hash);
        Assert.Equal(plain.Draws, shown.Draws);
        // The views did show the bonuses' effects.
        Assert.True(effectsSeen > 0);
    }

    /// <summary>
    /// Pairs a name, used in failure messages, with a call on any IBoardEffects, so one entry can
    /// be run against two effects objects. Template arguments are "fx_missing" or null.
    /// </summary>
    public static TheoryData<string, Action<IBoardEffects>> Calls()
    {
        var a = new Vector2Int(1, 1);
        var b = new Vector2Int(4, 1);
        var list = new List<Vector2Int> { a, new(2, 1), b };
        var bonus = new StoneData { name = "rocket", type = StoneData.Type.Bug };
        return new TheoryData<string, Action<IBoardEffects>>
        {
            { "order", e => e.StoneSortingOrderUp(a) },
            { "animation", e => e.StartStoneAnimation(a, "Hide", Dir.unknown) },
            { "remove", e => e.AddRemoveEffect(a, Dir.unknown, true) },
            { "remove elsewhere", e => e.AddRemoveEffect(b, a, Dir.unknown, true) },
            { "list", e => e.AddEffectList(list, Dir.unknown, "fx_missing", Layers.FieldGlowFx) },
            { "cell", e => e.AddEffectToCell(a, Dir.unknown, "fx_missing", Layers.RocketFx, false, 3f) },
            { "link", e => e.AddLinkEffectList(list, Dir.unknown, "fx_missing", null) },
            { "rocket", e => e.AddRocketEffect(a, b, false, Dir.right, "fx_missing", "fx_missing", null) },
            { "kite", e => e.AddKiteEffect(a, b, null, "fx_missing", "fx_missing", true) },
            { "rainbow", e => e.AddMedallionEffect(a, list, "fx_missing", null, null, "fx_missing", false, bonus, 2f) },
            { "last blow", e => e.AddLastBlowMoveEffect(Vector3.Zero, b, "fx_missing", null, 0.3f, 3) },
            { "water", e => e.StartWaterEffect(a, "fx_missing", null) },
            { "water borders", e => e.UpdateAllWater() },
            { "punch", e => e.PunchBlock(a) },
            { "slide", e => e.SlideBoard(-10f, 1f) },
            { "place", e => e.PlaceBoard(0f) },
        };
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_effect_with_a_missing_template_ends_and_leaves_the_board_as_it_was(string name, Action<IBoardEffects> call)
    {
        using var f = new ViewFixture("q-m3-1", art: false);
        f.RunUntilRest();
        var before = f.Hash();
        int objects = f.Presenter.View.Root.GetComponentsInChildren<BoardVisualLayer>(true).Count;

        // The same call goes through the board's own effects object and then through a second
        // VisualBoardEffects on the same board and view.
        call(f.Board.Effects);
        call(new VisualBoardEffects(f.Board, f.Presenter.View));
        f.Run(6f);

        Assert.True(f.Board.IsAtRest, name);
        Assert.Equal(0, f.Board.Scheduler.Pending);
        Assert.Equal(before, f.Hash());
        // The count may fall, but an object left behind by the effect would raise it above the
        // number taken at rest.
        Assert.True(f.Presenter.View.Root.GetComponentsInChildren<BoardVisualLayer>(true).Count <= objects, name);
    }

    [Fact]
    public void Every_placed_template_ends_on_its_own()
    {
        using var f = new ViewFixture("q-m3-1");
        f.RunUntilRest();
        var e = f.Board.Effects;
        var a = new Vector2Int(2, 2);
        e.AddEffectToCell(a, Dir.unknown, "fx_field_glow", Layers.FieldGlowFx, false, 3f);
        e.AddEffectToCell(a, Dir.unknown, "fx_rainbow_work", Layers.RocketFx, false, 3f);
        e.AddRocketEffect(a, new Vector2Int(8, 2), false, Dir.right, "fx_rocket_start", "fx_rocket_fly", "fx_rocket_explosion");
        e.AddKiteEffect(a, new Vector2Int(6, 6), "fx_kite_start", "fx_kite_fly", "fx_kite_explosion", false);
        e.AddLastBlowMoveEffect(Vector3.Zero, a, "fx_glow_trail_last_move", "fx_glow_trail_last_move_explosion", 0.3f, 1);
        // Pulses must be present after 0.6 seconds and gone after 8.6. Without the first look,
        // effects that did not appear at all would pass.
        f.Run(0.6f);
        Assert.NotEmpty(f.Presenter.View.Root.GetComponentsInChildren<FxPulse>());
        f.Run(8f);
        Assert.Empty(f.Presenter.View.Root.GetComponentsInChildren<FxPulse>());
    }

    [Fact]
    public void Bonuses_placed_by_the_level_are_drawn()
    {
        using var f = new ViewFixture("q-m3-20");
        f.RunUntilRest();
        // The level places a rocket, a bomb and two kites on row 4.
        foreach (var x in new[] { 1, 2, 4, 5 })
        {
            var p = new Vector2Int(x, 4);
            Assert.True(f.State.GetStone(p)?.IsBonus());
            Assert.NotNull(f.State.GetStoneScript(p)?.image?.Sprite);
        }
    }

    [Fact]
    public void The_board_waits_for_lagging_views_once_then_runs_on()
    {
        using var f = new ViewFixture("q-m3-1");
        f.RunUntilRest();
        bool lag = true;
        f.Presenter.Gate.Override = () => lag;
        double start = f.Board.Scheduler.Now;
        f.Run(0.4f);
        Assert.Equal(start, f.Board.Scheduler.Now, 3);
        // Views that never catch up: after the bound the board runs at full pace.
        f.Run(1.1f);
        // By now 1.5 seconds have been run and the clock has gained 1, so the wait took about 0.5
        // and did not start again although the views still lag.
        Assert.Equal(start + 1f, f.Board.Scheduler.Now, 1);
        lag = false;
        f.Run(0.5f);
        Assert.Equal(start + 1.5f, f.Board.Scheduler.Now, 1);
    }
}
