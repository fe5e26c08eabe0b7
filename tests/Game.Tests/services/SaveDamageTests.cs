/*
 * Damages or blocks the save file on disk and checks what the player gets and is told. The load
 * tests write two saves, so that the first becomes the backup, damage one or both copies and only
 * then call Init, which picks the profile and sets LoadNotice. The save test goes the other way:
 * it starts cleanly, then swaps the serializer's file writer for a failing one and counts notices
 * and log lines over repeated saves.
 */
using System.Globalization;
using Brindle.Platform.Logging;
using Brindle.Platform.Save;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.services;

/// <summary>A damaged save is kept, the player is told what was played instead, and a failed save is told once.</summary>
public class SaveDamageTests
{
    private static readonly DateTime BackupWritten = new(2026, 11, 3, 17, 45, 0, DateTimeKind.Utc);

    // Each damage as done to the file (or its place) of the save.
    public static TheoryData<string> Damages => new() { "truncated", "bytes flipped", "empty", "[1,2,3]", "_coins as text", "150 MB of Base64", "a folder" };

    private static void Damage(string path, string how)
    {
        string text = File.ReadAllText(path);
        switch (how)
        {
            case "truncated": File.WriteAllText(path, text[..(text.Length / 2)]); break;
            case "bytes flipped":
                // The changed bytes are encoded as valid Base64 again, so the text still parses
                // and the damage shows only after that step. The loop changes 14 bytes, every
                // third of the last 40.
                byte[] raw = Convert.FromBase64String(text);
                for (int i = raw.Length - 40; i < raw.Length; i += 3) raw[i] ^= 0x5a;
                File.WriteAllText(path, Convert.ToBase64String(raw));
                break;
            case "empty": File.WriteAllText(path, ""); break;
            // Encoded with the right password, so decoding succeeds and only the shape of the JSON
            // is wrong.
            case "[1,2,3]": File.WriteAllText(path, new SaveSerializer(ProfileHarness.Password, Path.GetDirectoryName(path)).Encode("[1,2,3]")); break;
            case "_coins as text": File.WriteAllText(path, new SaveSerializer(ProfileHarness.Password, Path.GetDirectoryName(path)).Encode("{\"SaveVersion\":4,\"_coins\":\"777\"}")); break;
            case "150 MB of Base64":
                // 3 MiB is divisible by 3, so a block is 4 MiB of text without padding and blocks
                // can be joined into one valid Base64 text. The loop writes 38 of them, 152 MiB.
                var block = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(3 * 1024 * 1024));
                using (var w = new StreamWriter(path, false))
                    for (long n = 0; n < 150L * 1024 * 1024; n += block.Length) w.Write(block);
                break;
            case "a folder": File.Delete(path); Directory.CreateDirectory(path); break;
        }
    }

    /// <summary>
    /// Leaves 777 coins in the save and 555 in the backup, so the coin count after a load shows
    /// which copy was played. The fixed write time of the older one is what the notice has to name.
    /// </summary>
    private static void SaveTwice(ProfileHarness h)
    {
        var older = ProfileHarness.Played(closed: h.Time.Now);
        older._coins = 555;
        older.LastWriteTime = BackupWritten;
        h.WriteSave(older);
        var newer = ProfileHarness.Played(closed: h.Time.Now);
        newer._coins = 777;
        h.WriteSave(newer);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_save_plays_on_from_the_backup_and_the_player_is_told_from_when(string damage)
    {
        using var h = new ProfileHarness();
        SaveTwice(h);
        Damage(h.SavePath, damage);

        h.Manager.Init();

        Assert.Equal(555, h.Manager.CoinsCount);
        var notice = Assert.IsType<SaveNotice>(h.Manager.LoadNotice);
        Assert.Equal(UserProfileManager.NoticeBackupUsed, notice.Term);
        Assert.Equal(BackupWritten.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), notice.Params!["date"]);
        // The damaged file is still there, under its own name or kept aside.
        Assert.True(Directory.Exists(h.SavePath) || h.Files().Any(f => f.StartsWith("SaveGameData.unreadable-", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("truncated", UserProfileManager.NoticeUnreadable)]
    [InlineData("empty", UserProfileManager.NoticeUnreadable)]
    [InlineData("_coins as text", UserProfileManager.NoticeUnreadable)]
    [InlineData("150 MB of Base64", UserProfileManager.NoticeUnreadable)]
    [InlineData("bytes flipped", UserProfileManager.NoticeWrongPassword)]
    public void Both_copies_damaged_start_anew_with_the_notice_of_their_cause(string damage, string term)
    {
        using var h = new ProfileHarness();
        SaveTwice(h);
        Damage(h.SavePath, damage);
        Damage(h.SavePath + ".bak", damage);

        // With neither copy usable the manager falls back to the initial profile, whose 500 coins
        // differ from both saves.
        h.Manager.Init();

        Assert.Equal(500, h.Manager.CoinsCount);
        Assert.Equal(term, h.Manager.LoadNotice?.Term);
    }

    /// <summary>Fails each write as the named cause does; a full disk leaves half a temp file behind it.</summary>
    private sealed class FailingWriter(string cause) : SaveFileWriter
    {
        public override void WriteFlushed(string path, byte[] bytes)
        {
            if (cause == "read-only folder") throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            // The folder cause writes normally here and has to fail later, when the finished bytes
            // meet the folder at the save's path.
            if (cause != "disk full") { base.WriteFlushed(path, bytes); return; }
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            throw new IOException("No space left on device", 28);
        }
    }

    [Theory]
    [InlineData("read-only folder")]
    [InlineData("disk full")]
    [InlineData("a folder in the save's place")]
    public void Saves_that_fail_all_session_are_told_once_and_leave_no_temp_file(string cause)
    {
        using var h = new ProfileHarness();
        h.WriteSave(ProfileHarness.Played(closed: h.Time.Now));
        // Init runs with the working writer, so the failures counted below come from the three
        // SaveProfile calls and not from start-up.
        h.Manager.Init();
        h.Serializer.Files = new FailingWriter(cause);
        if (cause == "a folder in the save's place")
        {
            File.Delete(h.SavePath);
            Directory.CreateDirectory(h.SavePath);
        }
        int raised = 0;
        h.Manager.NoticeRaised += () => raised++;
        using var log = Log.Capture();

        for (int i = 0; i < 3; i++) Assert.False(h.Manager.SaveProfile());

        Assert.Equal(1, raised);
        var notice = h.Manager.TakePendingNotice();
        Assert.Equal(UserProfileManager.NoticeCannotSave, notice?.Term);
        Assert.Equal(h.DataDir, notice!.Params!["folder"]);
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("could not be saved")));
        Assert.DoesNotContain(h.Files(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        // The first take has removed the notice.
        Assert.Null(h.Manager.TakePendingNotice());
    }
}
