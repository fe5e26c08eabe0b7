/*
 * Plays and pokes a match-3 board whose views come from a ViewFixture, then reads the result from
 * the cells, the stone views and the camera. The pull test puts a recording proxy between the
 * board and the presenter's effects, lets a bot play until a pull starts, and then steps the
 * engine frame by frame to measure the slide. The mask, glow and camera tests call the board or
 * the presenter directly. The last test makes board calls with no views and again after the
 * presenter was disposed, and expects no change.
 */
using System.Numerics;
using System.Reflection;
using Brindle.Platform.Content;
using Brindle.Platform.Random;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Tools.LevelRunner;

namespace Brindle.Game.Tests.Match3.View;

/// <summary>The views behind the rules' narrow seams: the figure pull, the dark mask and the camera fit.</summary>
public class ViewSeamTests
{
    private const float Frame = ViewFixture.Frame;

    /// <summary>
    /// DispatchProxy.Create implements one interface type, so the two are joined here; the board
    /// can then find IFigurePullEffect on the proxy with a cast.
    /// </summary>
    public interface IRecordedEffects : IBoardEffects, IFigurePullEffect { }

    /// <summary>Passes every effect on to the views and notes the first pull as it starts.</summary>
    public class PullRecorder : DispatchProxy
    {
        public object Inner = null!;
        public Action<List<Vector2Int>, Vector2Int, float>? OnPull;

        /// <summary>
        /// Each interface call on the proxy lands here. A pull is reported before it is forwarded,
        /// so the callback still sees the stones where they stood before the effect moves them.
        /// </summary>
        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method!.Name == nameof(IFigurePullEffect.PullingStoneEffect))
                OnPull?.Invoke((List<Vector2Int>)args![0]!, (Vector2Int)args[1]!, (float)args[2]!);
            return method.Invoke(Inner, args);
        }
    }

    [Fact]
    public void A_figures_stones_slide_to_the_bonus_cell_and_the_bonus_appears_when_the_rules_make_it()
    {
        using var f = new ViewFixture("q-m3-1", art: true, new GameRandom(4), seed: 4);
        var proxy = DispatchProxy.Create<IRecordedEffects, PullRecorder>();
        var recorder = (PullRecorder)(object)proxy;
        recorder.Inner = f.Presenter.Effects;
        f.Board.Effects = proxy;

        List<(StoneScript View, Vector3 From)>? pulled = null;
        Vector2Int to = default;
        float seconds = 0;
        Data.StoneData.Type? atPull = null;
        recorder.OnPull = (stones, at, s) =>
        {
            // Later pulls are still forwarded but not noted, so the measurements stay tied to the
            // first.
            if (pulled != null) return;
            to = at;
            seconds = s;
            // Leaves out the stone already on the bonus cell and views without stone data, and
            // copies each start position now, because the views move afterwards.
            pulled = stones.Where(p => p != at).Select(p => f.State.GetStoneScript(p)).Where(v => v?.stone?.stoneData != null)
                .Select(v => (v!, v!.Transform.Position)).ToList();
            atPull = f.State.GetStone(at)?.stoneData?.type;
        };

        var bot = new Analyzer(f.Session.StepMaker, new GameRandom(99));
        // Runs at most 36,000 frames and stops early at the first pull, at a game result or when
        // the bot finds no move; without a pull the assertion after the loop fails.
        for (int frames = 0; pulled == null && frames < 60 * 600 && f.Board.Result == Board.GameResult.None; frames++)
        {
            f.Engine.Frame(Frame);
            // Asks for the pull again because the frame just run may have started it; a move is
            // made only while the board is at rest and the views are ready.
            if (pulled != null || !f.Board.IsAtRest || !f.State.IsReady()) continue;
            if (!bot.TestStepBoardFull(new StepState(f.State, false), out var pos, out var dir)) break;
            MoveInput.Apply(f.Board, new ScriptedMove(pos.x, pos.y, MoveInput.Action(dir)));
        }
        Assert.NotNull(pulled);
        Assert.NotEmpty(pulled!);

        // Before the pull the bonus cell still holds the figure's own stone.
        Assert.Equal(Data.StoneData.Type.Normal, atPull ?? Data.StoneData.Type.Normal);
        var target = f.Presenter.View.GetCellPosition(to);
        static float Gap(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        int pullFrames = (int)MathF.Ceiling(seconds / Frame);
        // Half the frames run here and the rest below: for 9 frames that is 4, then 5.
        for (int i = 0; i < pullFrames / 2; i++) f.Engine.Frame(Frame);
        // Halfway, each view must have left its start and not yet arrived, by at least 0.01 units
        // at either end.
        foreach (var (v, from) in pulled!)
            Assert.InRange(Gap(v.Transform.Position, target), 0.01f, Gap(from, target) - 0.01f);
        Assert.Equal(Data.StoneData.Type.Normal, f.State.GetStone(to)?.stoneData?.type ?? Data.StoneData.Type.Normal);

        // Each view reaches the bonus cell within the time, at its own depth (it is reused once the rules move on).
        var closest = pulled.Select(q => Gap(q.View.Transform.Position, target)).ToArray();
        for (int i = pullFrames / 2; i < pullFrames; i++)
        {
            f.Engine.Frame(Frame);
            for (int k = 0; k < pulled.Count; k++)
            {
                var (v, from) = pulled[k];
                float gap = Gap(v.Transform.Position, target);
                // Depth is compared only on a frame that brings the view closer, because a reused
                // view may jump elsewhere and its depth then says nothing about the slide.
                if (gap < closest[k]) { closest[k] = gap; Assert.Equal(from.Z, v.Transform.Position.Z, 3); }
            }
        }
        Assert.All(closest, g => Assert.Equal(0f, g, 3));
        f.Engine.Frame(Frame);
        // The fallback to Normal makes an empty cell fail here, so a bonus must exist in the state
        // and, on the next line, in its view.
        Assert.NotEqual(Data.StoneData.Type.Normal, f.State.GetStone(to)?.stoneData?.type ?? Data.StoneData.Type.Normal);
        Assert.NotEqual(Data.StoneData.Type.Normal, f.State.GetStoneScript(to)?.stone?.stoneData?.type ?? Data.StoneData.Type.Normal);
    }

    /// <summary>
    /// Skips the empty places of the grid. Callers that index the list need at least one cell view
    /// to exist.
    /// </summary>
    private static List<CellScript> Cells(VisualStepState s)
    {
        var list = new List<CellScript>();
        foreach (var c in s.cellViews) if (c != null) list.Add(c);
        return list;
    }

    [Fact]
    public void The_dark_mask_darkens_every_other_cell_and_the_outline_and_clearing_it_lights_them_again()
    {
        using var f = new ViewFixture("q-m3-1", art: true);
        var cells = Cells(f.State);
        var lit = new List<Vector2Int> { cells[0].position, cells[^1].position };

        f.Board.SetDarkMask(lit, Board.DarkMaskGlowMode.Line, true);
        Assert.True(f.Presenter.Outline.darkMask);
        foreach (var c in cells)
        {
            bool dark = !lit.Contains(c.position);
            Assert.Equal(dark, c.darkMask);
            Assert.Equal(dark, c.darkMaskObj!.ActiveSelf);
        }

        f.Board.ClearDarkMask();
        Assert.False(f.Presenter.Outline.darkMask);
        Assert.All(cells, c => Assert.False(c.darkMask || c.darkMaskObj!.ActiveSelf));

        // An empty list leaves the outline lit and darkens every cell.
        f.Board.SetDarkMask(new List<Vector2Int>(), Board.DarkMaskGlowMode.Single, true);
        Assert.False(f.Presenter.Outline.darkMask);
        Assert.All(cells, c => Assert.True(c.darkMask));
    }

    [Fact]
    public void A_lit_cell_glows_with_the_named_template_until_it_is_stopped()
    {
        using var f = new ViewFixture("q-m3-1", art: false);
        var glow = new GameObject("glow");
        f.Presenter.View.RegisterEffect("test/glow", glow);
        var cell = Cells(f.State)[0];
        var mask = f.Presenter.DarkMask;

        mask.StartPetGlowEffect(cell.position, "missing", 0f);
        Assert.Null(cell.petGlowObject);
        // With a delay the glow object is made at once but stays inactive; running 0.25 s passes
        // the 0.2 s.
        mask.StartPetGlowEffect(cell.position, "test/glow", 0.2f);
        var first = cell.petGlowObject;
        Assert.NotNull(first);
        Assert.False(first!.ActiveSelf);
        f.Run(0.25f);
        Assert.True(first.ActiveSelf);
        mask.StartPetGlowEffect(cell.position, "test/glow", 0f);
        Assert.NotSame(first, cell.petGlowObject);
        Assert.True(cell.petGlowObject!.ActiveSelf);
        mask.StopPetGlowEffect(cell.position);
        Assert.Null(cell.petGlowObject);
    }

    [Fact]
    public void The_boards_camera_fit_drives_only_a_camera_the_host_hands_it()
    {
        using var f = new ViewFixture("q-m3-1", art: false);
        var camera = new GameObject("Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = 3f;
        f.Engine.ScreenWidth = 1000; f.Engine.ScreenHeight = 1000;
        // No camera was handed over yet, so the size of 3 must survive.
        f.Board.CameraForBoardSize();
        Assert.Equal(3f, camera.OrthographicSize);

        f.Presenter.MainCamera = camera;
        f.Board.CameraForBoardSize();
        Assert.Equal(13.144f - 0.05f, camera.OrthographicSize, 4);
        f.Engine.ScreenWidth = 2400;
        f.Board.CameraForBoardSize();
        Assert.Equal(6.5f, camera.OrthographicSize, 4);

        f.Presenter.MainCamera = null;
        f.Engine.ScreenWidth = 1000;
        // The square screen would give 13.094 again, so an unchanged 6.5 shows that the call no
        // longer reaches the camera.
        f.Board.CameraForBoardSize();
        Assert.Equal(6.5f, camera.OrthographicSize, 4);
    }

    /// <summary>
    /// Each row is a label and a call made on both kinds of board; the pull is skipped where
    /// Effects lacks the interface.
    /// </summary>
    public static TheoryData<string, Action<Board>> Seams() => new()
    {
        { "dark mask", b => { b.SetDarkMask(new Vector2Int(0, 0), Board.DarkMaskGlowMode.Bomb, true); b.ClearDarkMask(); } },
        { "camera fit", b => b.CameraForBoardSize() },
        { "figure pull", b => (b.Effects as IFigurePullEffect)?.PullingStoneEffect(new List<Vector2Int> { new(0, 0) }, new Vector2Int(1, 0), 0.15f) },
    };

    [Theory]
    [MemberData(nameof(Seams))]
    public void Each_seam_without_views_does_nothing(string name, Action<Board> call)
    {
        // A headless board, and one whose views were put away.
        var session = new M3Session(new Data.LevelAllData(ContentStore.Locate()), new GameRandom(1));
        Assert.True(session.Board.Init("q-m3-1"));
        Assert.Null(session.Board.DarkMask);
        Assert.IsNotType<IFigurePullEffect>(session.Board.Effects, exactMatch: false);
        // Comparing hashes of the dumped step and counter shows whether the call changed the game.
        string before = BoardDump.Of(session.Board.CurrentStep!, session.Board.StepCounter).Hash();
        call(session.Board);
        Assert.Equal(before, BoardDump.Of(session.Board.CurrentStep!, session.Board.StepCounter).Hash());

        var f = new ViewFixture("q-m3-1", art: false);
        var effects = f.Presenter.Effects;
        var cells = Cells(f.State);
        f.Presenter.MainCamera = new GameObject("Camera").AddComponent<Camera2D>();
        f.Presenter.Dispose();
        Assert.Null(f.Board.DarkMask);
        Assert.Null(f.Board.ScreenSize);
        Assert.Null(f.Board.CameraFit);
        call(f.Board);
        // Goes to the saved effects directly, so it runs whatever the board's Effects now holds.
        effects.PullingStoneEffect(new List<Vector2Int> { new(0, 0) }, new Vector2Int(1, 0), 0.15f);
        Assert.All(cells, c => Assert.False(c.darkMask));
        Assert.False(f.Presenter.Outline.darkMask, name);
    }
}
