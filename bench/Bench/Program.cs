using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--alloc-board") { using var l = new Brindle.Bench.AllocListener(); Console.WriteLine(Brindle.Bench.BoardFrameBenchmarks.Probe(3600)); foreach (var kv in l.Types.OrderByDescending(k => k.Value).Take(25)) Console.WriteLine($"{kv.Value,6} {kv.Key}"); return; }
if (args.Length > 0 && args[0] == "--probe-board") { Console.WriteLine(Brindle.Bench.BoardFrameBenchmarks.Probe(args.Contains("--long") ? 36000 : 3600, args.Contains("--effects"))); return; }
if (args.Length > 0 && args[0] == "--loop-moves")
{
    // A plain loop over the random-move benchmark, for a sampling profiler.
    var b = new Brindle.Bench.RandomMoveBenchmarks();
    b.Setup();
    var watch = System.Diagnostics.Stopwatch.StartNew();
    int n = 0;
    while (watch.Elapsed.TotalSeconds < (args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10)) { b.ResolveRandomMoveWithMoveSearch(); n++; }
    Console.WriteLine($"{n} moves, {n / watch.Elapsed.TotalSeconds:0} moves/s");
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
