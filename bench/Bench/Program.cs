using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--alloc-board") { using var l = new Brindle.Bench.AllocListener(); Console.WriteLine(Brindle.Bench.BoardFrameBenchmarks.Probe(3600)); foreach (var kv in l.Types.OrderByDescending(k => k.Value).Take(25)) Console.WriteLine($"{kv.Value,6} {kv.Key}"); return; }
if (args.Length > 1 && args[0] == "--probe-pieces") { foreach (var level in args[1].Split(',')) Console.WriteLine(Brindle.Bench.PiecesFrameBenchmarks.Probe(level, 3600)); return; }
if (args.Length > 0 && args[0] == "--probe-board") { Console.WriteLine(Brindle.Bench.BoardFrameBenchmarks.Probe(args.Contains("--long") ? 36000 : 3600, args.Contains("--effects"))); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
