using Brindle.Platform.Save;
using Brindle.Platform.Settings;
using Brindle.Tools.GameServer;
using Raylib_cs;
using Vela.Brindle.UserProfile;

namespace Brindle.Desktop.Tests;

/// <summary>The offers panel and the offer popup in the real window, with the test server and the sandbox store.</summary>
public sealed class ShopWindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-shop-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_sample_offer_is_listed_opened_and_bought_through_the_sandbox_dialog_in_the_window()
    {
        HostProcess.RequireDisplay();
        await using var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            Port = 0,
            DataDirectory = Path.Combine(_temp, "server"),
            LogWriter = TextWriter.Null,
            CatalogPath = Path.Combine(AppContext.BaseDirectory, "sample", "catalog.json"),
            StorePublicKeyPath = WindowFixtures.StoreKeyPair(_temp),
        });
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), "--location", "home-1", "--Server:TestUrl=" + server.Url, "--Store:SandboxKeyFile=" + Path.Combine(_temp, "store-key.pem"));
        game.WaitForLine("[BankManager] Initialized.");
        game.WaitForLine("Event: LocationLoaded");
        game.WaitForLine("[Offers] entries shown: 1");
        // A new player's HUD (and its offers) shows once Granny's first talk and its tutorial are read.
        game.Look("home", Expect.Near(0, 0, 1280, 720, new Color(123, 191, 90, 255), 40, 20000, "no grass on the map"), settled: true);
        XTest.Click(413, 352);
        WholeGameWindowTests.ReadTalk(game, "q-intro");
        WholeGameWindowTests.ReadTalk(game, "tut-pick");
        // The entry sits at the top of the HUD's offers slot, in the top right corner.
        game.Look("offers", WholeGameWindowTests.FoodCounter, settled: true);
        XTest.Click(1160, 160);
        game.WaitForLine("show offer: brindle.offer.starter; 101; 800");
        // The popup's buy button, then the sandbox dialog's.
        game.Look("offer", Expect.Near(340, 147, 600, 427, Cream, 10, 50000, "no offer popup"), settled: true);
        XTest.Click(640, 540);
        game.WaitForLine("[SandboxStore] asking to confirm the purchase of 'brindle.offer.starter' ($2.99)");
        game.Look("sandbox", _ => null, settled: true);
        XTest.Click(527, 433);
        game.WaitForLine("[BankManager] Purchase verified: 'brindle.offer.starter'.");
        // The purchase-success popup's cream box fills the middle of the window, with its green OK button.
        game.Look("bought", Expect.All(
            Expect.Near(340, 147, 600, 427, Cream, 10, 100000, "no success popup"),
            Expect.Near(340, 147, 600, 427, Green, 14, 6000, "no OK button")), settled: true);
        game.WaitForLine("Reward of 'brindle.offer.starter' (offer 101) granted");
        var run = game.Quit();
        Assert.True(run.ExitCode == 0, run.Errors);
    }

    [Fact]
    public async Task The_hud_bank_button_opens_the_coin_shop_with_its_cards_and_the_food_button_the_food_shop()
    {
        HostProcess.RequireDisplay();
        await using var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            Port = 0,
            DataDirectory = Path.Combine(_temp, "server"),
            LogWriter = TextWriter.Null,
            CatalogPath = Path.Combine(AppContext.BaseDirectory, "sample", "catalog.json"),
            StorePublicKeyPath = WindowFixtures.StoreKeyPair(_temp),
        });
        string data = Path.Combine(_temp, "data");
        WindowFixtures.WriteSaveAfterTheTutorials(data);
        using var game = HostProcess.Start(data, "--location", "home-1", "--Server:TestUrl=" + server.Url, "--Store:SandboxKeyFile=" + Path.Combine(_temp, "store-key.pem"));
        game.WaitForLine("[BankManager] Initialized.");
        game.WaitForLine("Event: LocationLoaded");
        game.Look("home", Expect.Near(0, 0, 1280, 720, new Color(123, 191, 90, 255), 40, 20000, "no grass on the map"), settled: true);
        // The bank button sits at the right end of the HUD's resources panel, top centre.
        XTest.Click(717, 40);
        game.WaitForLine("[Bank] coin shop open: 2 big and 3 small cards");
        // The cream panel fills most of the window; its cards hold green buy buttons and gold coins; the red close button is top right.
        var bank = game.Look("bank", Expect.All(
            Expect.Near(0, 0, 1280, 720, Cream, 10, 150000, "no coin shop panel"),
            Expect.Near(0, 0, 1280, 720, Green, 14, 8000, "no buy buttons"),
            Expect.Near(0, 0, 1280, 720, new Color(246, 201, 69, 255), 45, 300, "no coin pictures"),
            Expect.Near(1280 * 3 / 4, 0, 1280 / 4, 720 / 3, Red, 20, 1500, "no close button")), settled: true);
        Assert.DoesNotContain("no sprite", game.Errors);

        // Its close button, found by its colour, brings the location back; there the food counter's "+" opens the food shop.
        var (closeX, closeY) = WindowFixtures.Centre(bank, 1280 * 3 / 4, 0, 1280 / 4, 720 / 3, Red, 20);
        long clicked = game.Frame;
        XTest.Click(closeX, closeY);
        game.Look("bank-closed", Expect.Few(0, 0, 1280, 720, Cream, 10, 150000, "the coin shop is still open"), settled: true, since: clicked);
        XTest.Click(937, 40);
        game.WaitForLine("Booster shop open: food");
        // The framed cream panel in the middle, its green buy button with the price and the red close button.
        game.Look("food", Expect.All(
            Expect.Near(300, 120, 680, 480, new Color(251, 241, 216, 255), 12, 120000, "no booster shop panel"),
            Expect.Near(300, 400, 680, 200, Green, 14, 15000, "no buy button"),
            Expect.Near(800, 100, 200, 150, Red, 20, 1500, "no close button")), settled: true);
        var run = game.Quit();
        Assert.True(run.ExitCode == 0, run.Errors);
    }

    private static readonly Color Cream = new(250, 240, 214, 255);
    private static readonly Color Green = new(69, 168, 82, 255);
    private static readonly Color Red = new(219, 69, 56, 255);

}
