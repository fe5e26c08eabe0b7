namespace Data;

/// <summary>One pet definition ("Pets/NAME"); its asset name identifies the pet.</summary>
public partial class PetData : BaseData
{
    public bool reserved = true;
    public bool preHave;
    public int levelAvailable = 5;
    public string? petName;
    public TypeCharge charge = TypeCharge.BonusCharge;
    public int energy = 6;
    public List<int> foodForCharge = new() { 1, 2, 3 };
    public PetManager.TypeAbility mainAbility = PetManager.TypeAbility.None;
    /// <summary>The bonus stone a put-bonus ability lays down.</summary>
    public BaseData? target;
    public string? imageForChange, imageSleepForChange, image;
    public string? animation;
    public string? imageCharge;
    public string? animAbility;
    public string? imageAbility, imageMaskAbility;
    public string? imageShowAbility;
    public string? imageSelectAbility;
    public string? helpCharge, helpChargeShort, helpUseAbility, helpLevelAvailable, helpSleepingPet;
}
