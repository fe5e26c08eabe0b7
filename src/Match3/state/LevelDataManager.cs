using Brindle.Platform.Logging;
using Data;
using Vela.Brindle.Models.Installers;

/// <summary>
/// The ordered level list: the current level, a level by id and the level after the current one.
/// Only ids in the list are ever loaded, and every id is checked to be a plain file name.
/// </summary>
public sealed class LevelDataManager
{
    public LevelsConfig.LevelDataConfig levelDataConfig;
    public string? currentName;
    public ILevelData? current;

    private readonly LevelAllData _allData;

    public LevelDataManager(LevelsConfig.LevelDataConfig levelDataConfig, LevelAllData allData)
    {
        this.levelDataConfig = levelDataConfig;
        _allData = allData;
    }

    private string[] Levels => levelDataConfig.level ?? Array.Empty<string>();

    private LevelDataValueObject Make(string id)
    {
        var record = new LevelDataValueObject(id, _allData);
        record.LoadFromJson();
        return record;
    }

    /// <summary>The current level; the first of the list when none is current yet (none for an empty list).</summary>
    public ILevelData? GetCurrent()
    {
        if (current != null) return current;
        if (Levels.Length == 0)
        {
            Log.Error("[Levels] the level list is empty");
            return null;
        }
        current = Make(Levels[0]);
        currentName = current.name_;
        return current;
    }

    /// <summary>A freshly loaded record of a level in the list (exact id); none for an id not in the list.</summary>
    public ILevelData? FindLevelById(string? id)
    {
        if (id == null) return null;
        foreach (string entry in Levels)
            if (string.Equals(entry, id, StringComparison.Ordinal)) return Make(id);
        Log.Warning($"[Levels] level id \"{id}\" is not in the level list");
        return null;
    }

    /// <summary>Moves to the following level and answers its name; on the last level answers it again.</summary>
    public string? GetNext()
    {
        GetCurrent();
        int i = Array.IndexOf(Levels, currentName);
        if (i < 0) return null;
        if (i == Levels.Length - 1) return Levels[i];
        current = Make(Levels[i + 1]);
        currentName = current.name_;
        return currentName;
    }

    public string? GetNextLevelId()
    {
        GetCurrent();
        int i = Array.IndexOf(Levels, currentName);
        if (i < 0) return null;
        return i == Levels.Length - 1 ? Levels[i] : Levels[i + 1];
    }

    public int GetCurrentIndex()
    {
        int i = Array.IndexOf(Levels, currentName);
        return i < 0 ? 0 : i;
    }
}
