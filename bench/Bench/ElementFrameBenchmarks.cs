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
public class ElementFrameBenchmarks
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
        Console.WriteLine($"// ElementFrameBenchmarks {Level}: {_moves} moves played");
        _preview.Dispose();
    }

    [Benchmark]
    public void BusyFrame() => Step();

    private void Step()
    {
        MaybeMove();
        _engine.Frame(Frame);
    }

    private bool MaybeMove() => BusyBoard.MaybeMove(_preview, ref _analyzer);
}
