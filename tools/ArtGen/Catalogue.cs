/*
 * Chains the sprite groups in the order written here; groups written as iterators, such as Bonuses
 * and Border, render only as the sequence is walked, and again on each new walk.
 */
namespace Brindle.Tools.ArtGen;

/// <summary>Every sprite of the set, in a fixed order.</summary>
public static class Catalogue
{
    public static IEnumerable<Sprite> All() =>
        Stones.All()
            .Concat(Bonuses.All())
            .Concat(Blocks.All())
            .Concat(Cells.All())
            .Concat(Stuff.All())
            .Concat(Covers.All())
            .Concat(Fences.All())
            .Concat(Decor.All())
            .Concat(Effects.All())
            .Concat(Border.All())
            .Concat(Residents.All())
            .Concat(Aids.All())
            .Concat(M3Hud.All());
}
