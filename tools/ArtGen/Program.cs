using Brindle.Tools.ArtGen;

// Draws the whole art set into the output folder: one PNG per sprite, the packed atlas with its
// JSON map and a contact sheet. Nothing depends on the clock or an unseeded random source, so two
// runs write the same bytes.
string outDir = "content/art";
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length)
        outDir = args[++i];
    else
    {
        Console.Error.WriteLine($"ArtGen: unknown argument '{args[i]}'. Usage: ArtGen [--out DIR]");
        return 2;
    }
}

var sprites = Catalogue.All().ToList();
var duplicate = sprites.GroupBy(s => s.Key).FirstOrDefault(g => g.Count() > 1);
if (duplicate is not null)
{
    Console.Error.WriteLine($"ArtGen: sprite '{duplicate.Key}' is drawn twice.");
    return 1;
}

Output.Write(outDir, sprites);
Console.WriteLine($"ArtGen: wrote {sprites.Count} sprites, atlas and contact sheet to {Path.GetFullPath(outDir)}");
return 0;
