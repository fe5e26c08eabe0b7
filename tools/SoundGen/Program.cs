using Brindle.Tools.SoundGen;

// Synthesises the game's sounds and music into content/audio/ with its event table.
// The same catalogue gives the same bytes on every run.
string outDir = "content/audio";
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else if (args[i] is "--help" or "-h")
    {
        Console.WriteLine("SoundGen [--out content/audio]: writes every sound, music loop and ambience as 16-bit mono WAV, and events.json");
        return 0;
    }
    else
    {
        Console.Error.WriteLine($"SoundGen: unknown argument {args[i]} (try --help)");
        return 2;
    }
}

var files = Catalogue.Render();
long total = 0;
foreach (var (name, bytes) in files)
{
    string path = Path.Combine(outDir, name);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    total += bytes.Length;
}
Console.WriteLine($"SoundGen: {files.Count} files, {total / 1024} KiB, in {outDir}");
return 0;
