/// <summary>
/// The one picture of each of the player's items: the HUD, the shops, the offers and the level's
/// and location's panels all show these, so an item looks the same wherever it is counted.
/// </summary>
public static class ItemPictures
{
    public const string Coin = "art/ui/bank/item_coin.png";
    public const string Food = "art/ui/bank/item_food.png";
    public const string Life = "art/ui/bank/item_life.png";
}
