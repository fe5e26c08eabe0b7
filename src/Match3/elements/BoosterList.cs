namespace Data;

/// <summary>One held booster: its id and count, stored in the saved profile.</summary>
public class BoosterInfo
{
    public string nameBoosterData = null!;
    public int count;

    public BoosterInfo() { }

    public BoosterInfo(string id, int amount)
    {
        nameBoosterData = id;
        count = amount;
    }
}

/// <summary>The player's boosters with their counts ("Boosters" in the saved profile).</summary>
public class BoosterList
{
    public List<BoosterInfo> list = new();

    public BoosterInfo? GetBooster(string id)
    {
        foreach (var info in list)
            if (string.Equals(info.nameBoosterData, id, StringComparison.Ordinal)) return info;
        return null;
    }
}
