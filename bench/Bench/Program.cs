using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--alloc-location") { using var l = new Brindle.Bench.AllocListener(); Console.WriteLine(Brindle.Bench.LocationBenchmarks.Probe(20000)); foreach (var kv in l.Types.OrderByDescending(k => k.Value).Take(15)) Console.WriteLine($"{kv.Value,6} {kv.Key}"); return; }
if (args.Length > 0 && args[0] == "--probe-location") { Console.WriteLine(Brindle.Bench.LocationBenchmarks.Probe()); return; }

if (args.Length > 0 && args[0] == "--alloc-board") { using var l = new Brindle.Bench.AllocListener(); Console.WriteLine(Brindle.Bench.BoardFrameBenchmarks.Probe(3600)); foreach (var kv in l.Types.OrderByDescending(k => k.Value).Take(25)) Console.WriteLine($"{kv.Value,6} {kv.Key}"); return; }
if (args.Length > 0 && args[0] == "--alloc-frames")
{
    // The types the frames of a busy level allocate most, sampled only while frames run: --alloc-frames [frames].
    int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 36000;
    Brindle.Bench.AllocListener? l = null;
    Console.WriteLine(Brindle.Bench.BoardFrameBenchmarks.Probe(frames, args.Contains("--effects"), inFrame => { if (inFrame) l ??= new Brindle.Bench.AllocListener(); if (l != null) l.Counting = inFrame; }));
    foreach (var kv in l!.Types.OrderByDescending(k => k.Value).Take(25)) Console.WriteLine($"{kv.Value,6} {kv.Key}");
    l.Dispose();
    return;
}
if (args.Length > 0 && args[0] == "--scene-digest")
{
    // A digest of the busy level's scene after every frame (one line each), to compare two builds: --scene-digest [frames] [--effects].
    int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 3600;
    var lines = new System.Text.StringBuilder();
    Brindle.Bench.BoardFrameBenchmarks.Probe(frames, args.Contains("--effects"), null, (i, root) => lines.Append(i).Append(' ').Append(Brindle.Bench.BoardFrameBenchmarks.SceneDigest(root).ToString("x16")).Append('\n'));
    Console.Write(lines.ToString());
    return;
}
if (args.Length > 0 && args[0] == "--probe-board")
{
    // --warm first plays a long stretch in the same process, so the probe times code the runtime has finished optimising.
    if (args.Contains("--warm")) Brindle.Bench.BoardFrameBenchmarks.Probe(36000, args.Contains("--effects"));
    Console.WriteLine(Brindle.Bench.BoardFrameBenchmarks.Probe(args.Contains("--long") ? 36000 : 3600, args.Contains("--effects")));
    return;
}
if (args.Length > 0 && args[0] == "--loop")
{
    // One random-move benchmark in a plain loop, for a sampling profiler: --loop NAME [seconds].
    var b = new Brindle.Bench.RandomMoveBenchmarks();
    b.Setup();
    var method = typeof(Brindle.Bench.RandomMoveBenchmarks).GetMethod(args.Length > 1 ? args[1] : "ResolveRandomMove")!;
    var watch = System.Diagnostics.Stopwatch.StartNew();
    double limit = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
    long n = 0;
    while (watch.Elapsed.TotalSeconds < limit) { method.Invoke(b, null); n++; }
    Console.WriteLine($"{n} calls, {n / watch.Elapsed.TotalSeconds:0}/s");
    return;
}
if (args.Length > 0 && args[0] == "--alloc-moves")
{
    // The types a stretch of random moves allocates most (sampled by the runtime every 100 KB).
    var b = new Brindle.Bench.RandomMoveBenchmarks();
    b.Setup();
    using var l = new Brindle.Bench.AllocListener();
    for (int i = 0; i < 20_000; i++) b.ResolveRandomMoveWithMoveSearch();
    foreach (var kv in l.Types.OrderByDescending(k => k.Value).Take(15)) Console.WriteLine($"{kv.Value,6} {kv.Key}");
    return;
}
if (args.Length > 0 && args[0] == "--live") { Brindle.Bench.LiveBoard.Probe(args); return; }
if (args.Length > 0 && args[0] == "--min-probe")
{
    // The fastest batch of calls of each random-move benchmark: on a machine shared with other work the
    // quickest batches are the ones least disturbed. --min-probe [seconds per benchmark] [--rules] [names...]
    // "--rules" among the names probes the sample-level benchmarks instead; a size (WxH or WxH-K) plays a generated plain board.
    double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3;
    var size = args.Skip(2).FirstOrDefault(n => n.Length > 2 && char.IsDigit(n[0]) && n.Contains('x'));
    var names = args.Skip(2).Where(n => n != "--rules" && n != size).ToArray();
    (string, Action)[] all;
    if (args.Contains("--rules"))
    {
        var r = new Brindle.Bench.RulesBenchmarks();
        r.Setup();
        all = new (string, Action)[]
        {
            ("Rules.ResolveMove", () => r.ResolveMove()),
            ("Rules.CopyBoard", () => r.CopyBoard()),
            ("Rules.MoveAnalysis", () => r.MoveAnalysis()),
            ("Rules.EmitterLookAhead", () => r.EmitterLookAhead()),
        };
    }
    else
    {
        var b = new Brindle.Bench.RandomMoveBenchmarks();
        if (size != null)
        {
            var p = size.Split('x', '-').Select(int.Parse).ToArray();
            b.Level = Brindle.Bench.BenchContent.PlainBoard(p[0], p[1], p.Length > 2 ? p[2] : 6);
        }
        b.Setup();
        all = new (string, Action)[]
        {
            ("ResolveRandomMove", () => b.ResolveRandomMove()),
            ("ResolveRandomMoveWithMoveSearch", () => b.ResolveRandomMoveWithMoveSearch()),
            ("CopyIntoExistingBoard", () => b.CopyIntoExistingBoard()),
            ("MoveAnalysisSettled", () => b.MoveAnalysisSettled()),
            ("LookAheadPerRefill", () => b.LookAheadPerRefill()),
        };
    }
    // Every benchmark first runs long enough for the runtime to finish compiling the rules optimised.
    for (int round = 0; round < 2; round++)
        foreach (var (_, run) in all)
            for (var w = System.Diagnostics.Stopwatch.StartNew(); w.Elapsed.TotalSeconds < 1;) run();
    foreach (var (name, run) in all)
    {
        if (names.Length > 0 && !names.Contains(name)) continue;
        // Batches of 1,024 calls cover every recorded position once.
        var batches = new List<double>();
        long bytes = GC.GetAllocatedBytesForCurrentThread(), calls = 0;
        for (var w = System.Diagnostics.Stopwatch.StartNew(); w.Elapsed.TotalSeconds < seconds;)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < 1024; i++) run();
            batches.Add((System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency / 1024);
            calls += 1024;
        }
        batches.Sort();
        double min = batches[0], median = batches[batches.Count / 2];
        Console.WriteLine($"{name,-34} min {min,9:0.000} us {1e6 / min,10:0}/s  median {median,9:0.000} us  {(GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)calls,7:0} B/call  ({batches.Count} batches)");
    }
    return;
}
if (args.Length > 0 && args[0] == "--alloc-rules")
{
    // The types a stretch of sample-level moves (a new board copy each) allocates most.
    var r = new Brindle.Bench.RulesBenchmarks();
    r.Setup();
    using var l = new Brindle.Bench.AllocListener();
    for (int i = 0; i < 5_000; i++) r.ResolveMove();
    foreach (var kv in l.Types.OrderByDescending(k => k.Value).Take(15)) Console.WriteLine($"{kv.Value,6} {kv.Key}");
    return;
}
if (args.Length > 0 && args[0] == "--cpu-probe")
{
    // Processor time per call of each random-move benchmark, for a machine too busy for wall-clock figures.
    var b = new Brindle.Bench.RandomMoveBenchmarks();
    b.Setup();
    double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3;
    foreach (var (name, run) in new (string, Action)[]
    {
        ("warm-up", () => { b.ResolveRandomMove(); b.ResolveRandomMoveWithMoveSearch(); b.CopyIntoExistingBoard(); b.MoveAnalysisSettled(); b.LookAheadPerRefill(); }),
        ("warm-up", () => { b.ResolveRandomMove(); b.ResolveRandomMoveWithMoveSearch(); b.CopyIntoExistingBoard(); b.MoveAnalysisSettled(); b.LookAheadPerRefill(); }),
        ("ResolveRandomMove", () => b.ResolveRandomMove()),
        ("ResolveRandomMoveWithMoveSearch", () => b.ResolveRandomMoveWithMoveSearch()),
        ("CopyIntoExistingBoard", () => b.CopyIntoExistingBoard()),
        ("MoveAnalysisSettled", () => b.MoveAnalysisSettled()),
        ("LookAheadPerRefill", () => b.LookAheadPerRefill()),
    })
    {
        var self = System.Diagnostics.Process.GetCurrentProcess();
        for (var w = System.Diagnostics.Stopwatch.StartNew(); w.Elapsed.TotalSeconds < seconds / 2;) run();
        long calls = 0, bytes = GC.GetAllocatedBytesForCurrentThread();
        self.Refresh();
        var cpu = self.TotalProcessorTime;
        for (var w = System.Diagnostics.Stopwatch.StartNew(); w.Elapsed.TotalSeconds < seconds; calls++) run();
        self.Refresh();
        double us = (self.TotalProcessorTime - cpu).TotalMilliseconds * 1000 / calls;
        Console.WriteLine($"{name,-34} {us,10:0.000} us cpu/call {1e6 / us,12:0}/s {(GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)calls,10:0} B/call");
    }
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
