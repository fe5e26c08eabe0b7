/*
 * Opens a level with the full session, presenter and scene on a manual clock, so that view tests
 * run without a window and repeat exactly. The constructor wires the parts and opens the level,
 * after which Engine.Frame alone drives both board and views. Tests advance time with Run or
 * RunUntilRest, pick a legal swap with AnyMove and compare boards with Hash. Disposing the fixture
 * disposes the presenter.
 */
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Random;
using Brindle.Platform.Scene;

namespace Brindle.Game.Tests.Match3.View;

/// <summary>One headless game with a manual clock, a scene and a level on screen.</summary>
public sealed class ViewFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public Engine Engine { get; }
    public ManualClock Clock { get; }
    public M3Session Session { get; }
    public BoardPresenter Presenter { get; }
    public Scene Scene { get; }

    /// <summary>
    /// Passing a null level skips opening, and the caller must then open one through Presenter
    /// before using State. Without a random source a fixed seed of 1 is used.
    /// </summary>
    public ViewFixture(string? level = "q-m3-1", bool art = true, IGameRandom? random = null, int? seed = null)
    {
        var content = ContentStore.Locate();
        Clock = new ManualClock();
        Engine = new Engine(content, Clock);
        Scene = Engine.Scenes.CreateScene("Main");
        Session = new M3Session(new Data.LevelAllData(content), random ?? new GameRandom(1));
        // Set before Open, so that the seed is in place when the level is built.
        Session.Board.SeedOverride = seed;
        var sprites = art ? SpriteLibrary.Load(content) : SpriteLibrary.Empty();
        Presenter = new BoardPresenter(Session.Board, Engine, Scene.Root, sprites);
        if (level != null) Assert.True(Presenter.Open(level));
    }

    public VisualStepState State => Presenter.State!;
    public Board Board => Session.Board;

    public void Run(float seconds)
    {
        // Rounds to the nearest frame: 0.38 s becomes 23 frames, and less than half a frame
        // becomes none.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Engine.Frame(Frame);
    }

    /// <summary>
    /// Runs at least one frame before testing for rest, and needs both rules and views to be
    /// settled. It returns silently when maxSeconds runs out, so a caller that depends on rest has
    /// to check for it.
    /// </summary>
    public void RunUntilRest(float maxSeconds = 30f)
    {
        for (float t = 0; t < maxSeconds; t += Frame)
        {
            Engine.Frame(Frame);
            if (Board.IsAtRest && State.IsReady()) return;
        }
    }

    /// <summary>A text picture of the board's stone definitions, for comparing runs.</summary>
    public string Hash()
    {
        var s = State;
        var sb = new System.Text.StringBuilder();
        // Starts with the highest y so the text reads like the screen. "#" marks a hole and "." a
        // cell without a named stone.
        for (int y = s.height - 1; y >= 0; y--)
        {
            for (int x = 0; x < s.width; x++)
                sb.Append(s.GetCell(x, y) == null ? "#" : s.GetStone(x, y)?.stoneData?.name ?? ".").Append(' ');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The first valid swap the analyser would hint.</summary>
    public (Vector2Int From, Vector2Int To) AnyMove()
    {
        // Looking right and up is enough, because each neighbouring pair is met from its left or
        // lower cell. The fixed scan order gives equal boards the same move, which runs that are
        // compared rely on.
        var s = State;
        for (int x = 0; x < s.width; x++)
        for (int y = 0; y < s.height; y++)
        foreach (var d in new[] { new Vector2Int(1, 0), new Vector2Int(0, 1) })
        {
            var a = new Vector2Int(x, y);
            var b = a + d;
            if (s.GetStone(a) == null || s.GetStone(b) == null) continue;
            // The swap is tried on a StepState built from s, leaving it to the caller to play it
            // on the live board.
            var copy = new StepState(s, true);
            if (copy.Step(a, b)) return (a, b);
        }
        throw new InvalidOperationException("no move on the board");
    }

    public void Dispose() => Presenter.Dispose();
}
