using Brindle.Tools.ArtGen;

// Draws the whole art set into the output folder: one PNG per sprite, the packed atlas with its
// JSON map and a contact sheet. Nothing depends on the clock or an unseeded random source, so two
// runs write the same bytes.
string outDir = "content/art";
string? preview = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length)
        outDir = args[++i];
    else if (args[i] == "--board-preview" && i + 1 < args.Length)
        preview = args[++i];
    else
    {
        Console.Error.WriteLine($"ArtGen: unknown argument '{args[i]}'. Usage: ArtGen [--out DIR] [--board-preview FILE.png]");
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

try
{
    Output.Write(outDir, sprites);
    Readme.Write(outDir, sprites);
    World.Write(outDir);
    Valley.Write(outDir);
    QuestMarks.Write(outDir);
    Portraits.Write(outDir);
    Emotions.Write(outDir);
    Shops.Write(outDir);
    LocationPanels.Write(outDir);
    LocationHud.Write(outDir);
    Signposts.Write(outDir);
    Maps.Write(outDir);
    M3Panels.Write(outDir);
    if (preview is not null)
    {
        using var bmp = Preview.Draw(sprites);
        Output.SavePng(bmp, preview);
    }
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"ArtGen: could not write the art set to {outDir}: {e.Message}");
    return 1;
}
Console.WriteLine($"ArtGen: wrote {sprites.Count} sprites, atlas and contact sheet to {Path.GetFullPath(outDir)}");
return 0;
