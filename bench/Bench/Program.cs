using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--probe-board") { Console.WriteLine(Brindle.Bench.BoardFrameBenchmarks.Probe(3600)); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
