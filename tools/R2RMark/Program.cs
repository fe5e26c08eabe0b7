using Brindle.Tools.R2RMark;

// R2RMark IN OUT LIST: a copy of the assembly IN whose methods named in LIST ("Namespace.Type+Nested:Method",
// one a line, every overload of the name) are marked AggressiveOptimization, which crossgen2 leaves to the JIT.
// The runner's build uses it to keep the methods a long batch spends its time in out of its ReadyToRun code.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: R2RMark IN OUT LIST");
    return 2;
}
var names = File.ReadAllLines(args[2]).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet(StringComparer.Ordinal);
byte[] image = File.ReadAllBytes(args[0]);
int marked = JitMarks.Mark(image, names);
File.WriteAllBytes(args[1], image);
Console.Out.WriteLine($"R2RMark: {marked} methods of {Path.GetFileName(args[0])} left to the JIT");
return 0;
