namespace Brindle.Tools.ArtGen;

/// <summary>Every sprite of the set, in a fixed order.</summary>
public static class Catalogue
{
    public static IEnumerable<Sprite> All() =>
        Stones.All()
            .Concat(Bonuses.All())
            .Concat(Blocks.All());
}
