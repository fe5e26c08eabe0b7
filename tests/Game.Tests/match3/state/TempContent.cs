/*
 * Builds a small content folder under the system's temporary path and opens a ContentStore and a
 * LevelAllData on it, so that tests load hand-written JSON through those classes. WithBasics and
 * Level both write through Resource, and all three return the instance so that calls can be
 * chained. Dispose deletes the folder, so loading has to be finished by then.
 */
using Brindle.Platform.Content;
using Data;

namespace Brindle.Game.Tests.Match3.State;

/// <summary>A throw-away content folder for one test, with files written under resources/.</summary>
public sealed class TempContent : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "brindle-content-" + Guid.NewGuid().ToString("N"));
    public ContentStore Store { get; }
    public LevelAllData AllData { get; }

    public TempContent()
    {
        Directory.CreateDirectory(Path.Combine(Root, "resources"));
        Store = new ContentStore(Root);
        AllData = new LevelAllData(Store);
    }

    /// <summary>
    /// The path has no extension: Stones/red becomes resources/Stones/red.json. A second call with
    /// the same path overwrites the file.
    /// </summary>
    public TempContent Resource(string path, string json)
    {
        string file = Path.Combine(Root, "resources", path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return this;
    }

    /// <summary>A small set of definitions the level tests name.</summary>
    public TempContent WithBasics()
    {
        Resource("Cells/normal", """{"kind":"CellData"}""");
        Resource("Stones/red", """{"kind":"StoneData"}""");
        Resource("Stones/blue", """{"kind":"StoneData"}""");
        Resource("Blocks/ice-1", """{"kind":"BlockData","type":"Ice"}""");
        Resource("Stuff/tile-1", """{"kind":"StuffData"}""");
        Resource("Covers/cover", """{"kind":"CoverData"}""");
        Resource("Decor/flowers", """{"kind":"DecorData"}""");
        Resource("Emitter/emitter", """{"kind":"EmitterData"}""");
        return this;
    }

    /// <summary>A level file of w x h plain cells (column by column) with extra top-level keys.</summary>
    public TempContent Level(string name, int w, int h, string extra = "", int? cellCount = null, string? fileName = null)
    {
        // A cellCount other than w * h makes a file whose cells do not fit its size. Otherwise 12
        // by 9 gives 108 cells, the first with a blue stone and the rest red.
        int n = cellCount ?? w * h;
        var cells = string.Join(",", Enumerable.Range(0, n).Select(i => $$"""{"cellDataSO":"normal","stoneDataSO":"{{(i == 0 ? "blue" : "red")}}"}"""));
        string nameKey = name.Length == 0 ? "" : $"\"name\":\"{name}\",";
        // The extra text is inserted as raw JSON members and gets its leading comma here, so
        // callers pass none.
        return Resource("LevelsJson/" + (fileName ?? name), $$"""{{{nameKey}}"width":{{w}},"height":{{h}},"rndSeed":7,"cells":[{{cells}}]{{(extra.Length > 0 ? "," + extra : "")}}}""");
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
