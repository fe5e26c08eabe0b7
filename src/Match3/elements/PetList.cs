namespace Data;

/// <summary>One owned pet by the asset name of its definition.</summary>
public class PetInfo
{
    public string namePetData = null!;

    public PetInfo() { }

    public PetInfo(string name) => namePetData = name;
}

/// <summary>The player's owned pets ("Pets" in the saved profile).</summary>
public class PetList
{
    public List<PetInfo> list = new();

    public PetInfo? GetPet(string id)
    {
        foreach (var info in list)
            if (string.Equals(info.namePetData, id, StringComparison.Ordinal)) return info;
        return null;
    }
}
