using System.Diagnostics;
using System.Globalization;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;

namespace Brindle.Bench;

/// <summary>
/// Random valid moves on a board that lives on: each move is played on the board the last one left
/// (a fresh board only when no move is left), so caches and pools see what a long game does to them.
/// The move is picked outside the timed region by trying every swap on a scratch board; the timed
/// region is the swap and the settle loop, with the end-of-turn move search when asked for.
/// </summary>
public sealed class LiveBoard
{
    private readonly M3Session _session;
    private readonly Analyzer _analyzer;
    private readonly StepState _start, _live, _scratch;
    private readonly GameRandom _picker = new(11);
    private readonly List<(Vector2Int From, Vector2Int To)> _valid = new();

    public int Width { get; }
    public int Height { get; }
    public int Restarts { get; private set; }

    public LiveBoard(string level)
    {
        Log.EchoToStderr = false;
        _session = new M3Session(BenchContent.Create(), new GameRandom(3));
        _session.Board.SeedOverride = 3;
        if (!_session.Board.Init(level)) throw new InvalidOperationException(level + " did not load");
        _analyzer = new Analyzer(_session.StepMaker, new GameRandom(5));
        _start = new StepState(_session.Board.CurrentStep!, true);
        _live = new StepState(_start, true);
        _scratch = new StepState(_start, true);
        (Width, Height) = (_start.width, _start.height);
    }

    /// <summary>Plays one random valid move; returns the timestamp ticks and bytes of its timed region.</summary>
    public (long Ticks, long Bytes) Move(bool search)
    {
        RulesBench.ValidMoves(_live, _scratch, _valid);
        if (_valid.Count == 0)
        {
            _live.CopyFrom(_start, true);
            Restarts++;
            RulesBench.ValidMoves(_live, _scratch, _valid);
        }
        var (from, to) = _valid[_picker.Range(0, _valid.Count)];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        _live.Step(from, to);
        RulesBench.Settle(_session, _live, 0.1f);
        if (search) _analyzer.TestStepBoardFull(_live, out _, out _);
        long t1 = Stopwatch.GetTimestamp();
        return (t1 - t0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>
    /// The board-size runs: --live [seconds] [--search] [WxH-K ...]. Per board: moves/s over every timed
    /// move, the fastest and the median batch of 256 moves, bytes a move, and the cost per move per cell
    /// as a ratio to the first board listed (the 9 x 9 one unless named).
    /// </summary>
    public static void Probe(string[] args)
    {
        double seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) ? s : 3;
        bool search = args.Contains("--search");
        var named = args.Skip(1).Where(a => a.Contains('x')).ToArray();
        var sizes = named.Length > 0
            ? named.Select(Parse).ToArray()
            : BenchContent.Sizes.Where(z => z.K == 6).ToArray();
        double? firstPerCell = null;
        var boards = sizes.Select(z => new LiveBoard(BenchContent.PlainBoard(z.W, z.H, z.K))).ToArray();
        // Every board first, then each again before its run: rare paths met on one board compile for all.
        foreach (var b in boards) Warm(b, search);
        for (int n = 0; n < sizes.Length; n++)
        {
            var (w, h, k) = sizes[n];
            var board = boards[n];
            Warm(board, search);
            var batches = new List<double>();
            long ticks = 0, bytes = 0, moves = 0, compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            for (var run = Stopwatch.StartNew(); run.Elapsed.TotalSeconds < seconds;)
            {
                long batch = 0;
                for (int i = 0; i < 256; i++)
                {
                    var (t, b) = board.Move(search);
                    batch += t;
                    bytes += b;
                }
                ticks += batch;
                moves += 256;
                batches.Add(batch * 1e6 / Stopwatch.Frequency / 256);
            }
            batches.Sort();
            double mean = ticks * 1e6 / Stopwatch.Frequency / moves, min = batches[0], median = batches[batches.Count / 2];
            double perCell = mean / (w * h);
            firstPerCell ??= perCell;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{$"{w}x{h}-{k}",-9} {(search ? "+search" : "")} mean {mean,8:0.000} us {1e6 / mean,8:0}/s  min batch {min,8:0.000} us  median batch {median,8:0.000} us  " +
                $"{bytes / (double)moves,7:0} B/move  {perCell * 1000,7:0.0} ns/cell  x{perCell / firstPerCell.Value,5:0.00} per cell  ({moves} moves, {board.Restarts} fresh boards, {System.Runtime.JitInfo.GetCompiledMethodCount() - compiled} methods compiled)"));
        }
    }

    // Plays until the runtime has compiled nothing new for two seconds (at least five seconds): on one
    // shared core the optimised versions of the rules can take several seconds to arrive.
    private static void Warm(LiveBoard board, bool search)
    {
        var watch = Stopwatch.StartNew();
        long methods = -1;
        double quietSince = 0;
        while (watch.Elapsed.TotalSeconds < 60)
        {
            board.Move(search);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != methods) { methods = now; quietSince = watch.Elapsed.TotalSeconds; }
            else if (watch.Elapsed.TotalSeconds > 5 && watch.Elapsed.TotalSeconds - quietSince > 2) return;
        }
    }

    private static (int W, int H, int K) Parse(string text)
    {
        var parts = text.Split('x', '-');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture),
            parts.Length > 2 ? int.Parse(parts[2], CultureInfo.InvariantCulture) : 6);
    }
}

/// <summary>Random valid moves resolved (from recorded positions, like <see cref="RandomMoveBenchmarks"/>) on plain boards of several sizes.</summary>
[BenchmarkDotNet.Attributes.MemoryDiagnoser]
public class BoardSizeBenchmarks
{
    private RandomMoveBenchmarks _moves = null!;

    [BenchmarkDotNet.Attributes.Params("9x9", "12x9", "12x10", "12x12", "16x16", "24x24")]
    public string Size { get; set; } = "9x9";

    [BenchmarkDotNet.Attributes.GlobalSetup]
    public void Setup()
    {
        var wh = Size.Split('x');
        _moves = new RandomMoveBenchmarks { Level = BenchContent.PlainBoard(int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture), 6) };
        _moves.Setup();
    }

    [BenchmarkDotNet.Attributes.Benchmark]
    public bool ResolveRandomMove() => _moves.ResolveRandomMove();

    [BenchmarkDotNet.Attributes.Benchmark]
    public bool ResolveRandomMoveWithMoveSearch() => _moves.ResolveRandomMoveWithMoveSearch();
}
