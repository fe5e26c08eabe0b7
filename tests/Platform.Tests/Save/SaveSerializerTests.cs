/*
 * Drives the file storage of saves in a temporary folder. Saving keeps the previous file as .bak;
 * loading tries the save first and then the backup, and a file it cannot use is renamed, not
 * deleted. The parse function given to Load has the last word on whether decoded text is
 * acceptable. Tests that check exact names of kept files pass in a fixed clock.
 */
using Brindle.Platform.Logging;
using Brindle.Platform.Save;

namespace Brindle.Platform.Tests.Save;

public class SaveSerializerTests
{
    private const string Id = "SaveGameData";
    /// <summary>
    /// Plays the caller's parser: null means refused, so text that decodes well but does not start
    /// with a brace still counts as unreadable.
    /// </summary>
    private static string? ParseOk(string json) => json.StartsWith('{') ? json : null;

    [Fact]
    public void SaveLoadKeepsThePreviousFileAsBackupAndLeavesNoTemp()
    {
        using var dir = new TempFolder();
        var s = new SaveSerializer("pw-1234567890", dir.Path);
        Assert.Equal(SaveLoadStatus.Missing, s.Load(Id, ParseOk).Status);
        Assert.False(s.Exists(Id));

        s.Save(Id, "{\"n\":1}");
        s.Save(Id, "{\"n\":2}");

        Assert.True(s.Exists(Id));
        // The full listing proves that no temporary file is left behind. After two saves the main
        // file holds n 2 and the backup n 1.
        Assert.Equal(new[] { Id, Id + ".bak" }, dir.Names());
        var loaded = s.Load(Id, ParseOk);
        Assert.Equal((SaveLoadStatus.Loaded, "{\"n\":2}", false), (loaded.Status, loaded.Value, loaded.FromBackup));
        Assert.True(s.TryDecode(File.ReadAllText(dir.File(Id + ".bak")), out string previous, out _));
        Assert.Equal("{\"n\":1}", previous);

        // Delete must take the backup too, since a load would otherwise bring the deleted save
        // back from it.
        s.Delete(Id);
        Assert.Empty(dir.Names());
    }

    /// <summary>
    /// The damages fail at different stages. Another password fails in decoding, while the bad json
    /// entry uses the test's own password, so it decodes and is refused only by the parser.
    /// </summary>
    public static TheoryData<string, Action<string>> Damages => new()
    {
        { "truncated", p => File.WriteAllText(p, File.ReadAllText(p)[..40]) },
        { "wrong password", p => File.WriteAllText(p, new SaveSerializer("other-password", Path.GetDirectoryName(p)).Encode("{\"n\":9}")) },
        { "bad json", p => File.WriteAllText(p, new SaveSerializer("pw-1234567890", Path.GetDirectoryName(p)).Encode("not json")) },
        { "empty file", p => File.WriteAllText(p, "") },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void UnreadableSaveIsMovedAsideAndTheBackupIsUsed(string what, Action<string> damage)
    {
        using var dir = new TempFolder();
        // A fixed clock makes the name of the file moved aside predictable: 15:30:00 becomes
        // 153000 in it.
        var s = new SaveSerializer("pw-1234567890", dir.Path, () => new DateTime(2026, 12, 27, 15, 30, 0));
        s.Save(Id, "{\"n\":1}");
        s.Save(Id, "{\"n\":2}");
        damage(dir.File(Id));
        // Read before Load, because Load renames the damaged file.
        string damaged = File.ReadAllText(dir.File(Id));

        using var log = Log.Capture();
        var loaded = s.Load(Id, ParseOk);

        Assert.Equal((SaveLoadStatus.Loaded, "{\"n\":1}", true), (loaded.Status, loaded.Value, loaded.FromBackup));
        string aside = Id + ".unreadable-20261227-153000-000";
        // The main name is free after the load: the backup supplies the value but is not copied
        // back into place.
        Assert.Equal(new[] { Id + ".bak", aside }, dir.Names());
        Assert.Equal(damaged, File.ReadAllText(dir.File(aside)));
        Assert.True(log.Contains("[Save] SaveGameData is unreadable", LogLevel.Warning), what);
        Assert.False(log.Contains("pw-1234567890"));

        // the next save does not touch the preserved copy
        s.Save(Id, "{\"n\":3}");
        Assert.Equal(damaged, File.ReadAllText(dir.File(aside)));
    }

    [Fact]
    public void ALostSaveIsFoundInItsBackup()
    {
        using var dir = new TempFolder();
        var s = new SaveSerializer("pw-1234567890", dir.Path);
        s.Save(Id, "{\"n\":1}");
        s.Save(Id, "{\"n\":2}");
        File.Delete(dir.File(Id));
        // A backup alone counts as an existing save, so a caller that asks first will still go on
        // to load it.
        Assert.True(s.Exists(Id));
        var loaded = s.Load(Id, ParseOk);
        Assert.Equal((SaveLoadStatus.Loaded, "{\"n\":1}", true), (loaded.Status, loaded.Value, loaded.FromBackup));
    }

    [Fact]
    public void WhenSaveAndBackupAreBothUnreadableBothAreKeptAside()
    {
        using var dir = new TempFolder();
        var s = new SaveSerializer("pw-1234567890", dir.Path);
        // Plain text that was never encoded, so neither file can be decoded.
        File.WriteAllText(dir.File(Id), "garbage");
        File.WriteAllText(dir.File(Id + ".bak"), "more garbage");
        using var log = Log.Capture();

        Assert.Equal(SaveLoadStatus.Unreadable, s.Load(Id, ParseOk).Status);

        var names = dir.Names();
        Assert.Equal(2, names.Length);
        Assert.Contains(names, n => n.StartsWith(Id + ".unreadable-"));
        Assert.Contains(names, n => n.StartsWith(Id + ".bak.unreadable-"));
        // With both files renamed nothing remains under the names that Exists looks at, yet the
        // contents are kept.
        Assert.False(s.Exists(Id));
    }

    [Fact]
    public void KeepCopyLeavesTheSaveInPlace()
    {
        using var dir = new TempFolder();
        var s = new SaveSerializer("pw-1234567890", dir.Path, () => new DateTime(2026, 1, 2, 3, 4, 5));
        s.Save(Id, "{\"n\":7}");
        // The returned name joins the id, the caller's label and the time stamp. The save itself
        // stays, as the next line reads both files.
        Assert.Equal(Id + ".v5-20260102-030405-000", s.KeepCopy(Id, "v5"));
        Assert.Equal(File.ReadAllText(dir.File(Id)), File.ReadAllText(dir.File(Id + ".v5-20260102-030405-000")));
    }

    [Theory]
    [InlineData("../SaveGameData")]
    [InlineData("/etc/passwd")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    public void IdsThatAreNotPlainNamesAreRefused(string id)
    {
        using var dir = new TempFolder();
        var s = new SaveSerializer("pw-1234567890", dir.Path);
        // The id becomes a file name inside the folder, so separators, dot-dot and an empty id
        // must raise an exception.
        Assert.Throws<ArgumentException>(() => s.Save(id, "{}"));
    }
}
