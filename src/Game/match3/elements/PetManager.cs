/// <summary>The player's pets: their definitions, the pet taken into a level, its charge and its ability.</summary>
public sealed partial class PetManager
{
    public enum TypeAbility
    {
        None = 0, VerticalLineDamage = 1, PutBonus = 2, ColorDamage = 3, HorizontalLineDamage = 4, CrossLinesDamage = 5,
        XCrossLinesDamage = 6, TargetDamagePlus5 = 7,
    }
}
