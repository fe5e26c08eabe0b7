/*
 * Plays small levels on a real board and records what it reports to the outside: tutorial events,
 * console actions, camera sizes, figure effects, the dark mask and move hints. Private recorders
 * implement the host interfaces and are attached before Init, after which a test swipes or taps
 * and ticks the board until it reaches the wanted state. Start does this wiring for tests that
 * need a tutorial or abilities; the others build a session from the level content directly.
 */
using Brindle.Platform.Random;
using Vela.Brindle.Models.Installers;
using Dir = StepMaker.StepDirection;

namespace Brindle.Game.Tests.Match3.Rules;

/// <summary>What the board tells its hosts (the tutorial, the console, the camera) around moves, abilities and the end of a level.</summary>
public class BoardHostTests
{
    private const float Frame = 1f / 60f;

    // Moving the red at (2,1) down makes four reds on row 0 (a rocket); the board has 9 rows, so row y sits at y + 6.
    private static readonly string[] FourMove = { "gybg", "bgrb", "rrgr" };
    private static Vector2Int F(int x, int y) => new(x, y + 6);

    /// <summary>
    /// Keeps event names in the order they arrive and drops their data. The default state `State 1`
    /// is one that counts as idle.
    /// </summary>
    private sealed class Tutorial : IM3TutorialMachine
    {
        public string ActiveStateName { get; set; } = "State 1";
        public readonly List<string> Events = new();
        public void SendEvent(string name, string? eventData = null) => Events.Add(name);
    }

    /// <summary>
    /// One object fills both the pet and the booster hooks, so a test selects an ability just by
    /// setting a flag. Both preview methods return true, which tells the board the ability was
    /// shown.
    /// </summary>
    private sealed class Abilities : IPetHooks, IBoosterHooks
    {
        public bool pet, booster;
        public void OnCreateLevel(StepState state) { }
        public void OnBoardReady() { }
        public void OnEndMatch3() { }
        public bool isSelectPet => pet;
        public bool ShowPetAbility(Vector2Int pos) => true;
        public void Init() { }
        public void InitM3Boosters(StepState state) { }
        public bool isSelectBooster => booster;
        public bool SelectedBoosterIsGlove => false;
        public bool ShowBoosterAbility(Vector2Int pos) => true;
    }

    private static (M3Session Session, Tutorial Tutorial) Start(LevelContent content, string level, Abilities? abilities = null)
    {
        var hooks = new M3ElementHooks();
        if (abilities != null) { hooks.Pets = abilities; hooks.Boosters = abilities; }
        // The hooks go in through the constructor and the tutorial lookup is set before Init, so
        // both are in place while the level starts.
        var session = new M3Session(new Data.LevelAllData(content.Store), new GameRandom(1), hooks: hooks);
        session.Board.SeedOverride = 1;
        var tutorial = new Tutorial();
        session.Board.FindTutorialMachine = () => tutorial;
        Assert.True(session.Board.Init(level));
        session.Signals.Fire(new BoardReady(level));
        // Whatever the start of the level sent is discarded, so tests can compare the list with
        // exactly what their own actions cause.
        tutorial.Events.Clear();
        return (session, tutorial);
    }

    private static void RunUntil(Board board, Func<bool> done, float seconds = 30)
    {
        // The condition is tested before each tick, so a board already in the wanted state is not
        // advanced. The limit is in board time: 30 seconds are about 1800 ticks, however long they
        // really take.
        for (float t = 0; t < seconds && !done(); t += Frame) board.Tick(Frame);
        Assert.True(done(), "the board never got there");
    }

    [Fact]
    public void A_level_that_failed_to_load_offers_no_console_actions()
    {
        using var content = new LevelContent();
        content.Level("ok", FourMove);
        var board = content.Session().Board;
        // The debug flag is set before the first Init, so the empty list after the failed start is
        // due to the failure and not to console actions being switched off.
        board.DebugBuild = true;
        Assert.False(board.Init("no-such-level"));
        Assert.Empty(board.Console.Names);
        Assert.True(board.Init("ok"));
        Assert.NotEmpty(board.Console.Names);
        Assert.False(board.Init("no-such-level"));     // a failed start after a played level leaves none behind
        Assert.Empty(board.Console.Names);
    }

    [Theory]
    [InlineData("State 1", true)]
    [InlineData("", true)]           // a machine without an active state is idle too
    [InlineData("Step 2", false)]
    public void The_idle_hint_is_armed_only_while_the_tutorial_is_idle(string tutorialState, bool armed)
    {
        using var content = new LevelContent();
        content.Level("hint", FourMove, maxStep: 9, goals: new[] { ("purple", 99) });
        var (session, tutorial) = Start(content, "hint");
        var board = session.Board;
        board.Swipe(F(2, 1), Dir.down);
        // The state is set after the swipe but before the board comes to rest, since that is when
        // the hint is armed or held back. The goal of 99 purple keeps the level from being won in
        // the meantime.
        tutorial.ActiveStateName = tutorialState;
        RunUntil(board, () => board.IsAtRest);
        Assert.Equal(armed, board.MoveHelper.helpStone != null);
    }

    [Fact]
    public void A_bonus_tap_tells_the_tutorial_of_the_move_twice()
    {
        using var content = new LevelContent();
        content.Level("tap", FourMove, maxStep: 9, goals: new[] { ("purple", 99) });
        var (session, tutorial) = Start(content, "tap");
        var board = session.Board;
        board.Swipe(F(2, 1), Dir.down);
        RunUntil(board, () => board.IsAtRest);
        // Looks through the twelve drawn cells for the rocket left by the move of four. Single
        // also fails the test if the board settled with no bonus or with several.
        var rocket = Enumerable.Range(0, 4).SelectMany(x => Enumerable.Range(0, 3).Select(y => F(x, y)))
            .Single(p => board.CurrentStep!.GetStone(p)?.IsBonus() == true);
        tutorial.Events.Clear();
        // Both taps go to the same cell, and together they must leave exactly two NextMove events
        // and nothing else.
        board.SelectCell(rocket);
        board.SelectCell(rocket);
        Assert.Equal(new[] { "NextMove", "NextMove" }, tutorial.Events);
    }

    [Theory]
    [InlineData(true, false, "PetBonusMove")]
    [InlineData(false, true, "BoosterSelected")]
    public void An_ability_preview_tells_the_tutorial(bool pet, bool booster, string expected)
    {
        using var content = new LevelContent();
        content.Level("ability", FourMove, maxStep: 9, goals: new[] { ("purple", 99) });
        var abilities = new Abilities { pet = pet, booster = booster };
        var (session, tutorial) = Start(content, "ability", abilities);
        // Selecting a cell with an ability active only previews it: the cell is remembered, one
        // event is sent, and petAbilityMove is set for a pet but not for a booster.
        session.Board.SelectCell(F(1, 1));
        Assert.Equal(new[] { expected }, tutorial.Events);
        Assert.Equal(F(1, 1), session.Board.lastSelectCell);
        Assert.Equal(pet, session.Board.petAbilityMove);
    }

    [Fact]
    public void A_loss_asks_for_the_save_before_the_tutorial_is_reset()
    {
        using var content = new LevelContent();
        // One move is allowed and nine blue are wanted, so the single swipe below uses up the
        // level and ends it as a loss.
        content.Level("lose", FourMove, maxStep: 1, goals: new[] { ("blue", 9) });
        var (session, tutorial) = Start(content, "lose");
        // The save signal is written into the tutorial's own list, which puts both kinds of event
        // on one timeline and makes their order checkable. NextMove events from the swipe come
        // first and are skipped in the comparison.
        session.Signals.Subscribe<SendSaveToServerSignal>(() => tutorial.Events.Add("save"));
        var board = session.Board;
        board.Swipe(F(2, 1), Dir.down);
        RunUntil(board, () => board.Result != Board.GameResult.None);
        Assert.Equal(new[] { "save", "ResetTutor" }, tutorial.Events.SkipWhile(e => e == "NextMove"));
    }

    [Theory]
    [InlineData(1000, 1000, 5f)]          // a square screen matches the starting shape: the camera is left alone
    [InlineData(2500, 1000, 6.5f)]
    [InlineData(1920, 1080, 7.3434f)]
    [InlineData(1080, 1920, 23.3171f)]
    public void The_camera_fits_the_screen_shape(int width, int height, float size)
    {
        using var content = new LevelContent();
        content.Level("cam", FourMove, maxStep: 9, goals: new[] { ("purple", 99) });
        var board = content.Session().Board;
        var camera = new Brindle.Platform.Rendering.Camera2D();
        // The camera is changed only through this callback, so its size shows whether the board
        // asked for a fit.
        board.CameraFit = size => camera.OrthographicSize = size;
        board.ScreenSize = () => (width, height);
        Assert.True(board.Init("cam"));
        board.Tick(Frame);
        Assert.Equal(size, camera.OrthographicSize, 0.001f);
        // A size that no row expects is planted here; a second fit for the unchanged screen would
        // overwrite it.
        camera.OrthographicSize = 1f;
        board.Tick(Frame);                 // the same shape again: no new fit
        Assert.Equal(1f, camera.OrthographicSize);
    }

    /// <summary>
    /// Only glow, link and pull calls are recorded, as readable strings in call order. The other
    /// methods are empty, so adding a record to one of them would shift the sequences the test
    /// below compares.
    /// </summary>
    private sealed class RecordedEffects : IBoardEffects, IFigurePullEffect
    {
        public readonly List<string> Calls = new();
        private static string Cells(List<Vector2Int> list) => string.Join(" ", list.Select(p => $"{p.x},{p.y}"));
        public void AddEffectList(List<Vector2Int> list, Dir direction, string? fx, ELayers layer) => Calls.Add($"glow {Cells(list)}");
        public void AddLinkEffectList(List<Vector2Int> list, Dir direction, string? fx, string? linkFx) => Calls.Add($"link {direction} {Cells(list)}");
        public void PullingStoneEffect(List<Vector2Int> stones, Vector2Int to, float seconds) => Calls.Add($"pull {to.x},{to.y} {Cells(stones)}");
        public void StoneSortingOrderUp(Vector2Int pos) { }
        public void StartStoneAnimation(Vector2Int pos, string trigger, Dir direction) { }
        public void AddRemoveEffect(Vector2Int pos, Dir direction, bool onCell) { }
        public void AddRemoveEffect(Vector2Int effectPos, Vector2Int stone, Dir direction, bool onCell) { }
        public void AddEffectToCell(Vector2Int pos, Dir direction, string? fx, ELayers layer, bool destroy, float timeDestroy) { }
        public void AddRocketEffect(Vector2Int from, Vector2Int to, bool isBreaker, Dir direction, string? startFx, string? flyFx, string? destroyFx) { }
        public void AddKiteEffect(Vector2Int from, Vector2Int to, string? startFx, string? flyFx, string? destroyFx, bool halfShift) { }
        public void AddMedallionEffect(Vector2Int pos, List<Vector2Int> stones, string? fx, string? destroyFx, string? cellGlowFx,
            string? beamFx, bool fast, Data.StoneData? bonus, float duration) { }
        public void AddLastBlowMoveEffect(System.Numerics.Vector3 from, Vector2Int to, string? trailFx, string? explosionFx, float duration, int side) { }
        public void StartWaterEffect(Vector2Int pos, string? bottomFx, string? upperFx) { }
        public void UpdateAllWater() { }
        public void PunchBlock(Vector2Int pos) { }
        public void SlideBoard(float x, float seconds) { }
        public void PlaceBoard(float x) { }
    }

    [Theory]
    [InlineData(new[] { "gybg", "bgrb", "rrgr" }, 2, 1, "glow 2,6 3,6 1,6 0,6|link down 2,6 3,6 1,6 0,6|pull 2,6 2,6 3,6 1,6 0,6")]   // a rocket: its line glows, links and is pulled to it
    [InlineData(new[] { "gybg", "bgrb", "rrgy" }, 2, 1, "glow 2,6 1,6 0,6")]                                 // a plain line only glows
    public void A_figure_on_the_live_board_shows_its_glow_and_links(string[] rows, int x, int y, string expected)
    {
        using var content = new LevelContent();
        content.Level("glow", rows, maxStep: 9, goals: new[] { ("purple", 99) });
        var board = content.Session().Board;
        var fx = new RecordedEffects();
        board.Effects = fx;
        Assert.True(board.Init("glow"));
        board.Swipe(F(x, y), Dir.down);
        RunUntil(board, () => board.IsAtRest);
        // Only as many calls as the expected text has parts are compared, three for the rocket and
        // one for the plain line, because stones falling in later may add effects of their own.
        // The check after it covers the whole run: a plain line must never lead to a pull.
        Assert.Equal(expected, string.Join("|", fx.Calls.Take(expected.Split('|').Length)));
        Assert.Equal(expected.Contains("pull"), fx.Calls.Any(c => c.StartsWith("pull")));
    }

    /// <summary>
    /// Holds the current state of the mask instead of a call history: lighting a cell or stopping
    /// its glow removes the entry, so empty collections after a clear prove that each cell was
    /// undone.
    /// </summary>
    private sealed class RecordedMask : IBoardDarkMask
    {
        public bool Border;
        public readonly HashSet<Vector2Int> Dark = new();
        public readonly List<(Vector2Int Pos, float Delay)> Glows = new();
        public void SetBorderDark(bool dark) => Border = dark;
        public void SetCellDark(Vector2Int pos, bool dark) { if (dark) Dark.Add(pos); else Dark.Remove(pos); }
        public void StartPetGlowEffect(Vector2Int pos, string? fx, float delay) => Glows.Add((pos, delay));
        public void StopPetGlowEffect(Vector2Int pos) => Glows.RemoveAll(g => g.Pos == pos);
    }

    /// <summary>
    /// In Line mode the first delay is 0.1 seconds per target, 0.3 for three, and drops by 0.1 with
    /// each cell that glows. The tutorial cell comes first and takes 0.3, so the third target ends
    /// at 0. Single mode starts them together.
    /// </summary>
    [Theory]
    [InlineData(Board.DarkMaskGlowMode.Line, new[] { 0.3f, 0.2f, 0.1f, 0f })]   // three targets: 0.3 s down, the tutorial cell lit too
    [InlineData(Board.DarkMaskGlowMode.Single, new[] { 0f, 0f, 0f, 0f })]
    public void A_dark_mask_lights_its_targets_and_a_tutorial_cell_then_clears(Board.DarkMaskGlowMode mode, float[] delays)
    {
        using var content = new LevelContent();
        content.Level("mask-4", FourMove, maxStep: 9, goals: new[] { ("purple", 99) });
        // At 9 moves left the tutorial keeps (0, 6) lit on level 4.
        File.WriteAllText(Path.Combine(content.Root, "resources", "TutorialM3Correction.json"),
            "{ \"list\": [ { \"levelNumber\": 4, \"step\": 9, \"notDarkPos\": true, \"x\": 0, \"y\": 6 } ] }");
        var board = content.Session().Board;
        var mask = new RecordedMask();
        board.DarkMask = mask;
        Assert.True(board.Init("mask-4"));

        board.SetDarkMask(new List<Vector2Int> { F(1, 0), F(2, 0), F(3, 0) }, mode, false);

        Assert.True(mask.Border);
        Assert.Equal(new[] { F(0, 0), F(1, 0), F(2, 0), F(3, 0) }, mask.Glows.Select(g => g.Pos).ToArray());
        // Rounding to three places removes the small float error that computing the delays can
        // leave.
        Assert.Equal(delays, mask.Glows.Select(g => (float)Math.Round(g.Delay, 3)).ToArray());
        // The drawn board has 4 by 3 cells; the three targets and the tutorial cell stay lit,
        // which leaves 8 dark.
        Assert.Equal(12 - 4, mask.Dark.Count);

        board.ClearDarkMask();
        Assert.False(mask.Border);
        Assert.Empty(mask.Dark);
        Assert.Empty(mask.Glows);
    }

    [Fact]
    public void A_line_mask_over_four_cells_glows_from_the_last_to_the_first()
    {
        using var content = new LevelContent();
        content.Level("line", FourMove, maxStep: 9, goals: new[] { ("purple", 99) });
        var board = content.Session().Board;
        var mask = new RecordedMask();
        board.DarkMask = mask;
        Assert.True(board.Init("line"));
        // Four targets start at 0.4 and end at 0.1. No tutorial cell is added here, so the delay
        // does not get down to 0.
        board.SetDarkMask(new List<Vector2Int> { F(0, 1), F(1, 1), F(2, 1), F(3, 1) }, Board.DarkMaskGlowMode.Line, false);
        Assert.Equal(new[] { 0.4f, 0.3f, 0.2f, 0.1f }, mask.Glows.Select(g => (float)Math.Round(g.Delay, 3)).ToArray());
    }

    [Fact]
    public void A_tutorial_hint_shows_at_once_and_holds_idle_hints_until_it_is_removed()
    {
        using var content = new LevelContent();
        content.Level("tut", FourMove, maxStep: 9, goals: new[] { ("purple", 99) });
        var board = content.Session().Board;
        Assert.True(board.Init("tut"));
        var helper = board.MoveHelper;

        // The helper receives two cells and works out the direction itself: from (2,7) to (2,6) is
        // down.
        helper.TutorHelpAnimOn(F(2, 1), F(2, 0));
        Assert.True(helper.IsShowing);
        Assert.Equal((F(2, 1), Dir.down), (helper.helpStone!.Value, helper.helpDir));
        helper.HelpAnimOn(F(0, 0), new List<Vector2Int>(), Dir.up, true);      // idle hints wait for the tutorial
        Assert.Equal(F(2, 1), helper.helpStone);

        helper.TutorHelpAnimOff();
        Assert.False(helper.IsShowing);
        Assert.Null(helper.helpStone);
        // Removing the tutorial hint also puts the helper back into timeout mode with its counter
        // at 3, so idle hints can come again.
        Assert.Equal((BoardMoveHelper.MoveHelpMode.timeout, 3), (helper.mode, helper.counterMoveHelp));
    }
}
