// Enumerations that the board state shares with classes built elsewhere in the
// match-3 core. Each owner class is partial so that its own file adds the rest.

/// <summary>The rules engine. Its behaviour lives in the rules folder; the board state needs only the directions.</summary>
public partial class StepMaker
{
    /// <summary>Directions of travel; the integer values are stored in level files.</summary>
    public enum StepDirection
    {
        up = 0,
        right = 1,
        down = 2,
        left = 3,
        unknown = 4,
    }
}

/// <summary>
/// Depth bands of board objects, stored in every element definition; the presentation gives
/// each band its depth.
/// </summary>
public enum ELayers
{
    None = 0,
    Cell = 1,
    Decor = 2,
    FieldGlowFx = 3,
    Stuff = 4,
    Select = 5,
    Stone = 6,
    StoneFx = 7,
    Block = 8,
    Mist = 9,
    Animal = 10,
    Fence = 11,
    RocketFx = 12,
    LightningFx = 13,
    Fly = 14,
    Teleport = 15,
    DarkMask = 16,
    HintText = 17,
    Cover = 18,
}

namespace Data
{
    /// <summary>A pet definition; the pets code adds its fields. The settings records need its charge kinds.</summary>
    public partial class PetData
    {
        public enum TypeCharge
        {
            None = 0,
            BonusCharge = 1,
            BlueCharge = 2,
            GreenCharge = 3,
            OrangeCharge = 4,
            PurpleCharge = 5,
            RedCharge = 6,
            YellowCharge = 7,
            StepCharge = 8,
        }
    }
}
