using BenchmarkDotNet.Attributes;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Random;
using Brindle.Platform.Scene;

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
        var content = BenchContent.Create();
        _engine = new Engine(content, new ManualClock(), new GameRandom(3));
        _preview = LevelPreview.Open(_engine, BenchContent.WideLevel);
        Brindle.Platform.Logging.Log.EchoToStderr = false;
        _preview.Session.Board.MoveResolved += accepted => { if (accepted) _moves++; };
        for (int i = 0; i < 120; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// BoardFrameBenchmarks: {_moves} moves played");
        _preview.Dispose();
    }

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
    public static string Probe(int frames, bool effects = false, Action<bool>? inFrame = null, Action<int, GameObject>? afterFrame = null)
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
            bool started = b.MaybeMove();
            if (effects && i % 20 == 0) b.Effects(fx, i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            inFrame?.Invoke(true);
            sw.Restart();
            b._engine.Frame(Frame);
            double ms = sw.Elapsed.TotalMilliseconds;
            inFrame?.Invoke(false);
            afterFrame?.Invoke(i, b._preview.Scene.Root);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += used;
            if (!started && atRest) { idleBytes += used; idleFrames++; }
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

    // Plays the first move the light analysis finds once the board rests, the way a player's touch
    // reaches the board, and keeps the level going: moves and goals are topped up before they run out.
    private bool MaybeMove() => BusyBoard.MaybeMove(_preview, ref _analyzer);

    private Analyzer? _analyzer;

    /// <summary>
    /// A digest of what the scene shows: every object's path order, name, active flag, place, turn and
    /// scale, and every sprite's art, colour and order, so that two builds can be compared frame by frame.
    /// </summary>
    public static ulong SceneDigest(GameObject root)
    {
        ulong h = 14695981039346656037UL;
        void Mix(long v) { unchecked { h = (h ^ (ulong)v) * 1099511628211UL; } }
        void Text(string t) { foreach (char c in t) Mix(c); }
        void Float(float f) => Mix(BitConverter.SingleToInt32Bits(f));
        void Walk(GameObject g)
        {
            Text(g.Name);
            Mix(g.ActiveSelf ? 1 : 0);
            var t = g.Transform;
            Float(t.LocalPosition.X); Float(t.LocalPosition.Y); Float(t.LocalPosition.Z);
            Float(t.LocalRotation); Float(t.LocalScale.X); Float(t.LocalScale.Y);
            foreach (var c in g.Components)
            {
                Text(c.GetType().Name);
                if (c is Brindle.Platform.Rendering.SpriteRenderer r)
                {
                    Text(r.Sprite?.Texture ?? "-"); Float(r.Sprite?.Rect.X ?? -1); Float(r.Sprite?.Rect.Y ?? -1);
                    Float(r.Color.R); Float(r.Color.G); Float(r.Color.B); Float(r.Color.A);
                    Mix(r.Order);
                    Mix(r.Enabled ? 1 : 0);
                }
            }
            Mix(g.ChildCount);
            for (int i = 0; i < g.ChildCount; i++) Walk(g.GetChild(i));
        }
        Walk(root);
        return h;
    }
}
