using BenchmarkDotNet.Attributes;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Random;

namespace Brindle.Bench;

/// <summary>
/// One frame (update only, no drawing) of a sample level of special pieces with its views while it
/// is busy: a move is played whenever the board comes to rest, and moves and goals are topped up,
/// so totems work and die, frogs spawn and hop, locusts jump and platforms drift all along.
/// </summary>
[MemoryDiagnoser]
public class PiecesFrameBenchmarks
{
    private const float Frame = 1f / 60f;
    private Engine _engine = null!;
    private LevelPreview _preview = null!;
    private Analyzer? _analyzer;
    private int _moves;

    [Params("q-m3-21", "q-m3-23", "q-m3-24", "q-m3-25", "q-m3-26")]
    public string Level = "q-m3-26";

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(ContentStore.Locate(), new ManualClock(), new GameRandom(3));
        _preview = LevelPreview.Open(_engine, Level);
        Brindle.Platform.Logging.Log.EchoToStderr = false;
        _preview.Session.Board.MoveResolved += accepted => { if (accepted) _moves++; };
        for (int i = 0; i < 600; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// PiecesFrameBenchmarks {Level}: {_moves} moves played");
        _preview.Dispose();
    }

    [Benchmark]
    public void BusyFrame() => Step();

    /// <summary>Frames, moves, the slowest frame and the bytes allocated by a stretch of play (for the report).</summary>
    public static string Probe(string level, int frames)
    {
        var b = new PiecesFrameBenchmarks { Level = level };
        b.Setup();
        double worst = 0, total = 0;
        long bytes = 0, idleBytes = 0;
        int idleFrames = 0;
        var sw = new System.Diagnostics.Stopwatch();
        var times = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            bool atRest = b._preview.Session.Board.IsAtRest;
            bool started = b.MaybeMove();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            b._engine.Frame(Frame);
            double ms = sw.Elapsed.TotalMilliseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += used;
            if (!started && atRest) { idleBytes += used; idleFrames++; }
            total += ms;
            times.Add(ms);
            worst = Math.Max(worst, ms);
        }
        int pieces = b._preview.Presenter.Pieces.Count;
        b.Cleanup();
        times.Sort();
        return $"{level}: frames {frames}, moves {b._moves}, pieces on screen {pieces}, mean {total / frames:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, " +
               $"worst {worst:0.000} ms, allocated {bytes} B ({bytes / Math.Max(1, frames)} B a frame), at rest {idleFrames} frames {idleBytes} B";
    }

    private void Step()
    {
        MaybeMove();
        _engine.Frame(Frame);
    }

    private bool MaybeMove()
    {
        var board = _preview.Session.Board;
        var s = _preview.Presenter.State!;
        if (!board.IsAtRest || !s.IsReady() || s.moveRoutineRun != 0 || board.Result != Board.GameResult.None) return false;
        if (board.StepCounter < 3) board.StepCounter = 25;
        if (s.collectList != null)
            foreach (var g in s.collectList)
                if (g.count < 500) g.count = 1000;
        _analyzer ??= new Analyzer(_preview.Session.StepMaker, new GameRandom(9));
        if (!_analyzer.TestStepBoardLight(s, out var pos, out var dir)) return false;
        board.UnSelectCell();
        board.SelectCell(pos);
        if (s.GetStone(pos)?.IsBonus() == true) board.SelectCell(pos);
        else board.ChangeSelected(pos + StepMaker.DirectionVector(dir), dir);
        board.UnSelectCell();
        return true;
    }
}
