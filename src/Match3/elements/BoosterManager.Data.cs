/*
 * Describes one booster as data: BoosterManager reads type to pick its list, actionType to pick
 * the board operation, and the quantities and level to set stock and availability.
 */
namespace Data;

/// <summary>One booster definition ("Boosters/NAME"); its asset name is the booster id.</summary>
public class BoosterData : BaseData
{
    public enum TypeOfBooster { InGameBooster = 0, PreGameBooster = 1, Food = 2 }

    public enum BoosterAction { None = 0, Hammer = 1, Sledgehammer = 2, Glove = 3, Detonator = 4, BugXMiddleBoom = 5, Medallion = 6, DoubleKite = 7 }

    /// <summary>
    /// Defaults to true, and Init skips reserved definitions.
    /// </summary>
    public bool reserved = true;
    public bool preHave;
    public int levelAvailable = 5;
    public int startingQuantity = 1;
    public int price = 100;
    public TypeOfBooster type = TypeOfBooster.InGameBooster;
    public BoosterAction actionType = BoosterAction.None;
    public string? image;
    public string? notActiveImage;
    public string? visualName;
    public string? description;
    public string? helpLevelAvailable;
}
