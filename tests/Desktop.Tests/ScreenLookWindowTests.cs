using Brindle.Platform.Save;
using Brindle.Platform.Settings;
using Brindle.Tools.GameServer;
using Raylib_cs;
using Vela.Brindle.UserProfile;

namespace Brindle.Desktop.Tests;

/// <summary>
/// The finished look of the briefing and the victory panel, and of the coin shop and the offer
/// popup, in the real 1280 x 720 window, in English and in German: one game run per language and
/// pair of screens, each step waiting for what the game reports.
/// </summary>
public sealed class ScreenLookWindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-look-").FullName;

    private static readonly Color Green = new(69, 168, 82, 255);
    private static readonly Color Cream = new(250, 240, 214, 255);
    private static readonly Color Red = new(219, 69, 56, 255);
    private static readonly Color Dress = new(217, 72, 95, 255);
    private static readonly Color CoinGold = new(246, 201, 69, 255);
    // The grey of a bare picture box with nothing in it.
    private static readonly Color BareGrey = new(153, 153, 153, 255);

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    // In the window one reference unit is 2/3 of a pixel, from the window's centre.
    private static (int X, int Y) Ui(float x, float y) => ((int)MathF.Round(640 + x * 2f / 3f), (int)MathF.Round(360 - y * 2f / 3f));

    private string Data(string language, bool pastTutorials = false)
    {
        string dir = Path.Combine(_temp, "data-" + language);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "language.json"), "{\"language\":\"" + language + "\"}");
        if (pastTutorials) WindowFixtures.WriteSaveAfterTheTutorials(dir);
        return dir;
    }

    [Theory]
    [InlineData("en", "Frost on the Pond")]
    [InlineData("de", "Frost auf dem Teich")]
    public void The_briefing_and_the_victory_panel_look_finished(string language, string name)
    {
        var play = Ui(0, -420);
        var pets = Ui(0, -250);
        using var game = HostProcess.Start(Data(language), "--location", "home-1", "--briefing", "q-m3-2", "--level-end", "win");
        game.WaitForLine("[Briefing] shown: " + name);
        // The play button stands clear below the one pet the level offers; no bare grey boxes beside it.
        game.Look("briefing-" + language, Expect.All(
            Expect.Near(250, 40, 780, 640, Cream, 12, 150000, "no briefing panel"),
            Expect.Near(play.X - 140, play.Y - 35, 280, 70, Green, 24, 5000, "no play button"),
            Expect.Few(pets.X - 270, pets.Y - 60, 540, 120, BareGrey, 6, 300, "bare grey pet boxes")), settled: true);

        XTest.Click(play.X, play.Y);
        game.WaitForLine("[Briefing] the level ends: win");
        game.WaitForLine("[Victory] the exit is offered");
        // The heroine's red dress stands left of the prizes, the gold coin in the middle, the collect button below.
        game.Look("victory-" + language, Expect.All(
            Expect.Near(250, 200, 230, 420, Dress, 40, 4000, "no heroine on the left"),
            Expect.Few(480, 250, 320, 200, Dress, 40, 200, "the heroine stands among the prizes"),
            Expect.Near(500, 250, 280, 200, CoinGold, 40, 1500, "no coin prize"),
            Expect.Near(play.X - 130, play.Y - 35, 260, 70, Green, 24, 5000, "no collect button")), settled: true);
        var run = game.Quit();
        Assert.True(run.ExitCode == 0, run.Errors);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public async Task The_coin_shop_and_the_offer_popup_look_finished(string language)
    {
        await using var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            Port = 0,
            DataDirectory = Path.Combine(_temp, "server"),
            LogWriter = TextWriter.Null,
            CatalogPath = Path.Combine(AppContext.BaseDirectory, "sample", "catalog.json"),
            StorePublicKeyPath = WindowFixtures.StoreKeyPair(_temp),
        });
        using var game = HostProcess.Start(Data(language, pastTutorials: true), "--location", "home-1",
            "--Server:TestUrl=" + server.Url, "--Store:SandboxKeyFile=" + Path.Combine(_temp, "store-key.pem"));
        game.WaitForLine("[BankManager] Initialized.");
        game.WaitForLine("Event: LocationLoaded");
        game.Look("home-" + language, Expect.Near(0, 0, 1280, 720, new Color(123, 191, 90, 255), 40, 20000, "no grass on the map"), settled: true);
        // The bank button sits at the right end of the HUD's resources panel, top centre.
        XTest.Click(717, 40);
        game.WaitForLine("[Bank] coin shop open: 2 big and 3 small cards");
        var bank = game.Look("bank-" + language, Expect.All(
            Expect.Near(0, 0, 1280, 720, Cream, 10, 150000, "no coin shop panel"),
            Expect.Near(0, 0, 1280, 720, Green, 14, 8000, "no buy buttons"),
            Expect.Near(0, 0, 1280, 720, CoinGold, 45, 300, "no coin pictures"),
            Expect.Near(1280 * 3 / 4, 0, 1280 / 4, 720 / 3, Red, 20, 1500, "no close button")), settled: true);
        Assert.DoesNotContain("no sprite", game.Errors);

        var (closeX, closeY) = WindowFixtures.Centre(bank, 1280 * 3 / 4, 0, 1280 / 4, 720 / 3, Red, 20);
        long clicked = game.Frame;
        XTest.Click(closeX, closeY);
        game.Look("bank-closed-" + language, Expect.Few(0, 0, 1280, 720, Cream, 10, 150000, "the coin shop is still open"), settled: true, since: clicked);
        // The offer's entry sits at the top of the HUD's offers slot, in the top right corner.
        XTest.Click(1160, 160);
        game.WaitForLine("show offer: brindle.offer.starter");
        // The coin box at the popup's top left carries its coin; the buy button is below.
        var box = Ui(-410, 320);
        var buy = Ui(0, -270);
        game.Look("offer-" + language, Expect.All(
            Expect.Near(200, 80, 880, 560, Cream, 12, 100000, "no offer popup"),
            Expect.Near(box.X - 80, box.Y - 25, 160, 50, CoinGold, 45, 150, "no coin in the coin box"),
            Expect.Near(buy.X - 140, buy.Y - 40, 280, 80, Green, 14, 8000, "no buy button")), settled: true);
        var run = game.Quit();
        Assert.True(run.ExitCode == 0, run.Errors);
    }

}
