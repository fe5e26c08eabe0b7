using Brindle.Platform.Save;
using Brindle.Platform.Settings;
using Brindle.Tools.GameServer;
using Raylib_cs;
using Vela.Brindle.UserProfile;

namespace Brindle.Desktop.Tests;

/// <summary>What the shop and screen-look window runs set up alike: a player past the tutorials, the store's key pair, a click target.</summary>
internal static class WindowFixtures
{
    /// <summary>A save of a player past the first tutorials, so the HUD shows its resources panel with the bank button.</summary>
    public static void WriteSaveAfterTheTutorials(string dataDir)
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

    /// <summary>The sandbox store's key pair in <paramref name="folder"/>, as ./play makes it: the public half's path.</summary>
    public static string StoreKeyPair(string folder)
    {
        string pub = Path.Combine(folder, "store-key.pub.pem");
        Assert.Equal(0, StoreKeyFiles.Make(Path.Combine(folder, "store-key.pem"), pub, TextWriter.Null));
        return pub;
    }

    /// <summary>The middle of the pixels of the area near the colour.</summary>
    public static (int X, int Y) Centre(Screenshot shot, int x, int y, int w, int h, Color colour, int tolerance)
    {
        long sx = 0, sy = 0, n = 0;
        for (int yy = y; yy < y + h; yy++)
        for (int xx = x; xx < x + w; xx++)
            if (Screenshot.Near(shot.At(xx, yy), colour, tolerance)) { sx += xx; sy += yy; n++; }
        Assert.True(n > 0, "nothing of that colour to click on");
        return ((int)(sx / n), (int)(sy / n));
    }
}
