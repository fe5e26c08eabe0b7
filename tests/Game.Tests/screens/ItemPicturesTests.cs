/*
 * Checks the pictures from two sides: the first test opens built screens and reads the sprite of
 * each icon found by path, the second reads the shop's item data and scans the template files for
 * texture names. Both compare with the constants in ItemPictures.
 */
using Brindle.Platform.UI;

namespace Brindle.Game.Tests.Screens;

/// <summary>Coins, food and lives look the same on every screen that counts them: each shows its one picture.</summary>
public sealed class ItemPicturesTests
{
    /// <summary>
    /// Full texture paths, so a picture of the same name in another folder does not pass.
    /// </summary>
    private static readonly string[] Pictures = { ItemPictures.Coin, ItemPictures.Food, ItemPictures.Life };

    [Theory]
    [InlineData("victory", "coinPanel/icon", ItemPictures.Coin)]
    [InlineData("victory", "foodPanel/icon", ItemPictures.Food)]
    [InlineData("victory", "PrizeRow/coin/icon", ItemPictures.Coin)]
    [InlineData("victory", "PrizeRow/food/icon", ItemPictures.Food)]
    [InlineData("location hud", "Lifes/Icon", ItemPictures.Life)]
    [InlineData("location hud", "Coins/Icon", ItemPictures.Coin)]
    [InlineData("location hud", "Food/Icon", ItemPictures.Food)]
    [InlineData("coin shop", "CoinsBar/icon", ItemPictures.Coin)]
    [InlineData("offer", "CoinsBar/icon", ItemPictures.Coin)]
    [InlineData("offer", "Coins/icon", ItemPictures.Coin)]
    [InlineData("offer", "Reward_life/icon", ItemPictures.Life)]
    [InlineData("purchase success", "Coins/icon", ItemPictures.Coin)]
    public void AnItemOnAScreenShowsItsOnePicture(string screen, string path, string picture)
    {
        using var s = new ScreenWorld("en");
        var root = ScreenLayoutTests.Open(s, screen);
        // Hidden icons are included, so one that a screen shows only later is checked too. The
        // path pattern is compared with the last names of an object's path.
        var shown = root.GetComponentsInChildren<UIImage>(includeInactive: true)
            .Where(i => LayoutCheck.Matches(PathOf(i.GameObject), path)).ToList();
        // Needed because Assert.All passes on an empty list, so a renamed object would otherwise
        // go unnoticed.
        Assert.NotEmpty(shown);
        Assert.All(shown, i => Assert.Equal(picture, i.Sprite?.Texture));
    }

    [Fact]
    public void TheShopsItemsAndTheRewardPopupUseTheSamePictures()
    {
        using var s = new ScreenWorld("en");
        foreach (var (id, picture) in new[] { ("coin", ItemPictures.Coin), ("food", ItemPictures.Food), ("life", ItemPictures.Life) })
            Assert.Equal(picture, s.Bank.GetItemData(id)?.icon);
        // Every food, coin or heart picture a template names is one of the three.
        var content = Brindle.Platform.Content.ContentStore.Locate().Root;
        // Reads the templates as plain text, so only entries spelled with exactly one space after
        // the colon are found.
        foreach (var file in Directory.GetFiles(Path.Combine(content, "addressables"), "*.json"))
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "\"texture\": \"([^\"]*)\""))
        {
            string texture = m.Groups[1].Value;
            string name = Path.GetFileNameWithoutExtension(texture);
            // Picks candidates by file name without folder or extension: a texture ending in
            // "coins.png" is checked, one ending in "coin_glow.png" is not.
            if (name is "food" or "coin" or "coins" or "lives" or "life" || name.StartsWith("item_", StringComparison.Ordinal))
                Assert.Contains(texture, Pictures);
        }
    }

    /// <summary>
    /// Names from the topmost parent down, joined by slashes.
    /// </summary>
    private static string PathOf(Brindle.Platform.Scene.GameObject go)
    {
        var names = new List<string>();
        for (var g = go; g != null; g = g.Parent) names.Add(g.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
