using BenchmarkDotNet.Attributes;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Random;

namespace Brindle.Bench;

/// <summary>
/// One frame (update only, no drawing) of a 12 x 9 level with its views while it is busy: a move
/// is played whenever the board comes to rest, so cascades, falls, refills and flights keep running.
/// </summary>
[MemoryDiagnoser]
public class BoardFrameBenchmarks
{
    private const float Frame = 1f / 60f;
    private Engine _engine = null!;
    private LevelPreview _preview = null!;
    private int _moves;

    [GlobalSetup]
    public void Setup()
    {
        var content = WideLevelContent(ContentStore.Locate());
        _engine = new Engine(content, new ManualClock(), new GameRandom(3));
        _preview = LevelPreview.Open(_engine, WideLevel);
        Brindle.Platform.Logging.Log.EchoToStderr = false;
        for (int i = 0; i < 120; i++) Step();
    }

    private const string WideLevel = "bench-12x9";

    /// <summary>
    /// The content with one more level: the first sample level widened to a full 12 x 9 board
    /// (its first column repeated, emitter included), in a temporary folder that links the rest.
    /// </summary>
    private static ContentStore WideLevelContent(ContentStore content)
    {
        string root = Path.Combine(Path.GetTempPath(), "brindle-bench-content");
        string levels = Path.Combine(root, "resources", "LevelsJson");
        Directory.CreateDirectory(levels);
        foreach (var dir in Directory.GetDirectories(content.Root))
        {
            string name = Path.GetFileName(dir);
            if (name == "resources") continue;
            string link = Path.Combine(root, name);
            if (!Directory.Exists(link)) Directory.CreateSymbolicLink(link, dir);
        }
        foreach (var dir in Directory.GetDirectories(Path.Combine(content.Root, "resources")))
        {
            string name = Path.GetFileName(dir);
            string link = Path.Combine(root, "resources", name);
            if (name != "LevelsJson" && !Directory.Exists(link)) Directory.CreateSymbolicLink(link, dir);
        }
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(content.Root, "resources", "LevelsJson", "q-m3-1.json")))!;
        int h = (int)json["height"]!, w = (int)json["width"]!;
        var cells = json["cells"]!.AsArray();
        for (int x = w; x < 12; x++)
            for (int y = 0; y < h; y++) cells.Add(cells[y]!.DeepClone());
        json["width"] = 12;
        json["name"] = WideLevel;
        File.WriteAllText(Path.Combine(levels, WideLevel + ".json"), json.ToJsonString());
        return new ContentStore(root);
    }

    [GlobalCleanup]
    public void Cleanup() => _preview.Dispose();

    /// <summary>With rockets, rainbow beams and lightning started every 20 frames.</summary>
    [Params(false, true)]
    public bool WithEffects;

    private Brindle.Platform.Scene.GameObject? _fx;
    private int _frame;

    [Benchmark]
    public void BusyFrame()
    {
        if (WithEffects && _frame++ % 20 == 0)
        {
            if (_fx == null)
            {
                _fx = new Brindle.Platform.Scene.GameObject("fx");
                _fx.AddComponent<Brindle.Platform.Rendering.SpriteRenderer>().Sprite = _preview.Presenter.View.Sprites.Get("effects/sparkle");
            }
            Effects(_fx, _frame);
        }
        Step();
    }

    public int Moves => _moves;

    /// <summary>Frames, moves, busy frames and the slowest frame of a stretch of play (for the report).</summary>
    public static string Probe(int frames, bool effects = false)
    {
        var b = new BoardFrameBenchmarks();
        b.Setup();
        var fx = new Brindle.Platform.Scene.GameObject("fx");
        fx.AddComponent<Brindle.Platform.Rendering.SpriteRenderer>().Sprite = b._preview.Presenter.View.Sprites.Get("effects/sparkle");
        int busy = 0;
        double worst = 0, total = 0;
        long bytes = 0, idleBytes = 0;
        int idleFrames = 0;
        var sw = new System.Diagnostics.Stopwatch();
        var times = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            bool atRest = b._preview.Session.Board.IsAtRest;
            if (!atRest) busy++;
            int movesBefore = b._moves;
            b.MaybeMove();
            if (effects && i % 20 == 0) b.Effects(fx, i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            b._engine.Frame(Frame);
            double ms = sw.Elapsed.TotalMilliseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += used;
            if (b._moves == movesBefore && atRest) { idleBytes += used; idleFrames++; }
            total += ms;
            times.Add(ms);
            worst = Math.Max(worst, ms);
        }
        b.Cleanup();
        times.Sort();
        return $"frames {frames}, moves {b._moves}, busy frames {busy}, mean {total / frames:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, worst {worst:0.000} ms, " +
               $"allocated {bytes} B ({bytes / Math.Max(1, frames)} B a frame), at rest {idleFrames} frames {idleBytes} B";
    }

    private void Step()
    {
        MaybeMove();
        _engine.Frame(Frame);
    }

    // Rockets across the board and a rainbow ball's beams, as a bonus wave shows them.
    private void Effects(Brindle.Platform.Scene.GameObject fx, int frame)
    {
        var s = _preview.Presenter.State!;
        int row = frame / 20 % s.height;
        s.AddRocketEffect(new Vector2Int(0, row), new Vector2Int(8, row), false, StepMaker.StepDirection.right, fx, fx, fx);
        var list = new List<Vector2Int>();
        for (int x = 0; x < 9; x++) list.Add(new Vector2Int(x, (row + 3) % s.height));
        s.AddMedallionEffect(list[0], list, fx, fx, fx, fx, false, false, StepMaker.MedallionDuration(list.Count, false));
        s.AddLinkEffectList(list, StepMaker.StepDirection.unknown, fx, fx);
    }

    private void MaybeMove()
    {
        var board = _preview.Session.Board;
        var s = _preview.Presenter.State!;
        if (board.IsAtRest && s.IsReady() && s.moveRoutineRun == 0)
        {
            if (board.StepCounter < 3) board.StepCounter = 25;
            if (FindMove(s, out var a, out var b) && s.Step(a, b)) _moves++;
        }
    }

    private static bool FindMove(StepState s, out Vector2Int a, out Vector2Int b)
    {
        for (int x = 0; x < s.width; x++)
        for (int y = 0; y < s.height; y++)
        {
            a = new Vector2Int(x, y);
            foreach (var d in new[] { new Vector2Int(1, 0), new Vector2Int(0, 1) })
            {
                b = a + d;
                if (s.GetStone(a) == null || s.GetStone(b) == null) continue;
                if (new StepState(s, true).Step(a, b)) return true;
            }
        }
        a = b = default;
        return false;
    }
}
