/*
 * Checks that a save the game cannot use is kept: wrong-shaped JSON goes to an aside file, and a
 * save under another password comes back once the right one is used. Each test fills the data
 * folder, runs Init and then reads coins, notice, log and files. The password test starts the
 * manager again and again on one folder, so the files there are the only state that passes from
 * one start to the next.
 */
using Brindle.Platform.Logging;
using Brindle.Platform.Save;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.services;

/// <summary>The player's save survives a record of the wrong shape and a wrong save password.</summary>
public class SaveSafetyTests
{
    /// <summary>
    /// Goes through the normal encoding and rotation: the text on disk decodes, only its JSON is
    /// chosen freely, and a save already there becomes the backup.
    /// </summary>
    private static void WriteRaw(ProfileHarness h, string json, string password = ProfileHarness.Password) =>
        new SaveSerializer(password, h.DataDir).Save("SaveGameData", json);

    /// <summary>
    /// The last case has coins but no SaveVersion. It must count as a wrong shape; read as version
    /// 0 it would be migrated, which the log check below rules out.
    /// </summary>
    [Theory]
    [InlineData("\"SaveVersion\":\"4\"")]
    [InlineData("\"SaveVersion\":4.5")]
    [InlineData("\"SaveVersion\":4,\"_coins\":\"lots\"")]
    [InlineData("\"SaveVersion\":4,\"LocationsData\":[1]")]
    [InlineData("\"_coins\":900")]
    public void A_save_of_the_wrong_shape_is_kept_aside_and_the_good_backup_is_played(string fields)
    {
        using var h = new ProfileHarness();
        var good = ProfileHarness.Played(closed: h.Time.Now);
        good._coins = 321;
        h.WriteSave(good);
        WriteRaw(h, "{" + fields + "}");   // the good save is now the backup
        string broken = File.ReadAllText(h.SavePath);
        using var log = Log.Capture();

        h.Manager.Init();

        Assert.Equal(321, h.Manager.CoinsCount);
        string aside = Assert.Single(h.Files(), f => f.StartsWith("SaveGameData.unreadable-"));
        Assert.Equal(broken, File.ReadAllText(Path.Combine(h.DataDir, aside)));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("Start migration 0"));
        // Played on, saved twice more: the good profile is in the save and in the backup.
        h.Manager.ChangeCoinsAmountBy(1);
        h.Manager.ChangeCoinsAmountBy(1);
        // 321 plus two changes of 1 is 323, and the backup is one save behind at 322.
        Assert.Equal(323, h.ReadSaveFromDisk().Coins);
        Assert.True(new SaveSerializer(ProfileHarness.Password, h.DataDir).TryDecode(File.ReadAllText(h.SavePath + ".bak"), out string bak, out _));
        Assert.Equal(322, ProfileJson.Read(bak)!.Coins);
        Assert.Equal(UserProfileManager.NoticeBackupUsed, h.Manager.LoadNotice?.Term);
    }

    [Fact]
    public void A_save_of_the_wrong_shape_without_a_backup_starts_anew_and_says_why()
    {
        using var h = new ProfileHarness();
        WriteRaw(h, "{\"SaveVersion\":\"4\",\"_coins\":777}");
        using var log = Log.Capture();

        h.Manager.Init();

        Assert.Equal(500, h.Manager.CoinsCount);
        Assert.Single(h.Files(), f => f.StartsWith("SaveGameData.unreadable-"));
        // The warning names the field and the kind found, the error says what was done about it.
        Assert.True(log.Contains("\"SaveVersion\" holds a String", LogLevel.Warning));
        Assert.True(log.Contains("a new profile is made", LogLevel.Error));
        Assert.Equal(UserProfileManager.NoticeUnreadable, h.Manager.LoadNotice?.Term);
    }

    [Fact]
    public void A_wrong_password_starts_a_new_game_with_a_notice_and_the_right_one_brings_the_save_back()
    {
        string dir;
        using (var first = new ProfileHarness())
        {
            dir = first.DataDir;
            var mine = ProfileHarness.Played(closed: first.Time.Now);
            mine._coins = 4242;
            first.WriteSave(mine);
            // Written twice so that the backup holds 4242 as well.
            first.WriteSave(mine);

            // Started three times with other passwords, and in between with the right one.
            for (int round = 0; round < 3; round++)
            {
                using var log = Log.Capture();
                var wrong = Start(dir, "other-password-" + round);
                Assert.Equal(500, wrong.CoinsCount);
                Assert.Equal(UserProfileManager.NoticeWrongPassword, wrong.LoadNotice?.Term);
                Assert.True(log.Contains("cannot be decrypted", LogLevel.Error));
                // The change saves, so a new game under the wrong password now stands where the
                // player's save was.
                wrong.ChangeCoinsAmountBy(5);
            }
            var right = Start(dir, ProfileHarness.Password);
            Assert.Equal(4242, right.CoinsCount);
            Assert.Equal(UserProfileManager.NoticeRestored, right.LoadNotice?.Term);
            Assert.True(Directory.GetFiles(dir, "SaveGameData*unreadable-*").Length <= SaveSerializer.MaxUnreadableKept);
            // Many more tries with other passwords: the kept files stay bounded and the save still comes back.
            for (int round = 0; round < 10; round++) Start(dir, "yet-another-" + round).ChangeCoinsAmountBy(1);
            Assert.True(Directory.GetFiles(dir, "SaveGameData*unreadable-*").Length <= SaveSerializer.MaxUnreadableKept);
            Assert.Equal(4242, Start(dir, ProfileHarness.Password).CoinsCount);
        }

        // One start of the game: a new harness and manager over the same folder, with nothing
        // carried over in memory.
        UserProfileManager Start(string folder, string password)
        {
            var h = new ProfileHarness(dataDir: folder, password: password);
            h.Manager.Init();
            return h.Manager;
        }
    }
}
