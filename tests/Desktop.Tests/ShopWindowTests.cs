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
            StorePublicKeyPath = StoreKeyPair(),
        });
        string png = Path.Combine(_temp, "offer.png");
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), "--location", "home-1", "--frames", "2400",
            "--screenshot", png, "--Server:TestUrl=" + server.Url, "--Store:SandboxKeyFile=" + Path.Combine(_temp, "store-key.pem"));
        game.WaitForLine("[BankManager] Initialized.", TimeSpan.FromSeconds(60));
        game.WaitForLine("Event: LocationLoaded", TimeSpan.FromSeconds(30));
        game.WaitForLine("[Offers] entries shown: 1", TimeSpan.FromSeconds(30));
        // A new player's HUD (and its offers) shows once Granny's first talk and its tutorial are read.
        Thread.Sleep(500);
        XTest.Click(413, 352);
        game.WaitForLine("[Dialogue] conversation \"q-intro\" starts", TimeSpan.FromSeconds(30));
        TalkWindowTests.ReadTo(game, "q-intro");
        game.WaitForLine("[Dialogue] conversation \"tut-pick\" starts", TimeSpan.FromSeconds(30));
        TalkWindowTests.ReadTo(game, "tut-pick");
        Thread.Sleep(1000);
        // The entry sits at the top of the HUD's offers slot, in the top right corner.
        XTest.Click(1160, 160);
        game.WaitForLine("show offer: brindle.offer.starter; 101; 800", TimeSpan.FromSeconds(30));
        Thread.Sleep(500);
        // The popup's buy button, then the sandbox dialog's.
        XTest.Click(640, 540);
        game.WaitForLine("[SandboxStore] asking to confirm the purchase of 'brindle.offer.starter' ($2.99)", TimeSpan.FromSeconds(30));
        Thread.Sleep(500);
        XTest.Click(527, 433);
        game.WaitForLine("[BankManager] Purchase verified: 'brindle.offer.starter'.", TimeSpan.FromSeconds(30));
        var run = game.WaitForExit(TimeSpan.FromSeconds(280));
        Assert.True(run.ExitCode == 0, run.Errors);

        var shot = Screenshot.Load(png);
        // The purchase-success popup's cream box fills the middle of the window, with its green OK button.
        Assert.True(shot.CountNear(340, 147, 600, 427, new Color(250, 240, 214, 255), 10) > 100000, "no success popup");
        Assert.True(shot.CountNear(340, 147, 600, 427, new Color(69, 168, 82, 255), 14) > 6000, "no OK button");
        Assert.Contains("Reward of 'brindle.offer.starter' (offer 101) granted", run.Errors);
    }

    /// <summary>The sandbox store's key pair in the test's folder, as ./play makes it: the public half's path.</summary>
    private string StoreKeyPair()
    {
        string pub = Path.Combine(_temp, "store-key.pub.pem");
        Assert.Equal(0, StoreKeyFiles.Make(Path.Combine(_temp, "store-key.pem"), pub, TextWriter.Null));
        return pub;
    }

    /// <summary>A save of a player past the first tutorials, so the HUD shows its resources panel with the bank button.</summary>
    private static void WriteSaveAfterTheTutorials(string dataDir)
    {
        var profile = new VelaUserProfile
        {
            SaveVersion = 4,
            MaxLifes = 5,
            _currentLifes = 5,
            LifeRecoveryTimeSeconds = 1800,
            _coins = 450,
            _food = 3,
            CurrentLevelId = "q-m3-2",
            FirstLoginTime = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            Boosters = new Data.BoosterList(),
            Pets = new Data.PetList(),
            TutorialStates = Enum.GetValues<TutorialId>().Where(t => t != TutorialId.Default)
                .Select(t => new TutorialState { Id = t, completed = true }).ToList(),
        };
        profile.LocationsData!.LocationId = "home-1";
        profile.LocationsData.Locations!["home-1"] = new LocationData();
        Directory.CreateDirectory(dataDir);
        new SaveSerializer(GameSettings.DefaultSavePassword, dataDir).Save("SaveGameData", ProfileJson.Write(profile));
    }

    [Fact]
    public async Task The_coin_shop_opens_from_the_hud_bank_button_with_its_cards_in_the_window()
    {
        HostProcess.RequireDisplay();
        await using var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            Port = 0,
            DataDirectory = Path.Combine(_temp, "server"),
            LogWriter = TextWriter.Null,
            CatalogPath = Path.Combine(AppContext.BaseDirectory, "sample", "catalog.json"),
            StorePublicKeyPath = StoreKeyPair(),
        });
        string data = Path.Combine(_temp, "data");
        WriteSaveAfterTheTutorials(data);
        string png = Path.Combine(_temp, "bank.png");
        using var game = HostProcess.Start(data, "--location", "home-1", "--frames", "900",
            "--screenshot", png, "--Server:TestUrl=" + server.Url, "--Store:SandboxKeyFile=" + Path.Combine(_temp, "store-key.pem"));
        game.WaitForLine("[BankManager] Initialized.", TimeSpan.FromSeconds(60));
        game.WaitForLine("Event: LocationLoaded", TimeSpan.FromSeconds(30));
        Thread.Sleep(1500);
        // The bank button sits at the right end of the HUD's resources panel, top centre.
        XTest.Click(717, 40);
        game.WaitForLine("[Bank] coin shop open: 2 big and 3 small cards", TimeSpan.FromSeconds(30));
        var run = game.WaitForExit(TimeSpan.FromSeconds(240));
        Assert.True(run.ExitCode == 0, run.Errors);

        var shot = Screenshot.Load(png);
        // The cream panel fills most of the window; its cards hold green buy buttons and gold coins; the red close button is top right.
        Assert.True(shot.CountNear(0, 0, shot.Width, shot.Height, new Color(250, 240, 214, 255), 10) > 150000, "no coin shop panel");
        Assert.True(shot.CountNear(0, 0, shot.Width, shot.Height, new Color(69, 168, 82, 255), 14) > 8000, "no buy buttons");
        Assert.True(shot.CountNear(0, 0, shot.Width, shot.Height, new Color(246, 201, 69, 255), 45) > 300, "no coin pictures");
        Assert.True(shot.CountNear(shot.Width * 3 / 4, 0, shot.Width / 4, shot.Height / 3, new Color(219, 69, 56, 255), 20) > 1500, "no close button");
        Assert.DoesNotContain("no sprite", run.Errors);
    }

    [Fact]
    public void The_hud_food_button_opens_the_food_shop_in_the_window()
    {
        HostProcess.RequireDisplay();
        string data = Path.Combine(_temp, "data");
        WriteSaveAfterTheTutorials(data);
        string png = Path.Combine(_temp, "food.png");
        using var game = HostProcess.Start(data, "--location", "home-1", "--frames", "700", "--screenshot", png);
        game.WaitForLine("Event: LocationLoaded", TimeSpan.FromSeconds(60));
        Thread.Sleep(1500);
        // The food counter's "+" button, top centre right.
        XTest.Click(937, 40);
        var run = game.WaitForExit(TimeSpan.FromSeconds(240));
        Assert.True(run.ExitCode == 0, run.Errors);

        var shot = Screenshot.Load(png);
        // The framed cream panel in the middle, its green buy button with the price and the red close button.
        Assert.True(shot.CountNear(300, 120, 680, 480, new Color(251, 241, 216, 255), 12) > 120000, "no booster shop panel");
        Assert.True(shot.CountNear(300, 400, 680, 200, new Color(69, 168, 82, 255), 14) > 15000, "no buy button");
        Assert.True(shot.CountNear(800, 100, 200, 150, new Color(219, 69, 56, 255), 20) > 1500, "no close button");
        Assert.Contains("Booster shop open: food", run.Errors);
    }
}
