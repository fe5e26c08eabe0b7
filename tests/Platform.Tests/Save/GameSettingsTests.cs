/*
 * Builds settings from a JSON file, an environment dictionary and command-line flags, and checks
 * which source wins and how bad input is handled. Flags beat the environment, the environment
 * beats the file, and built-in defaults fill the rest. Each test hands its own sources to
 * GameSettings.Build, with null for an absent file or flag list. Log captures show which warnings
 * appear and that secrets stay out of them. The last test runs the shell script's folder choice in
 * bash and holds it to the same order.
 */
using Brindle.Platform.Content;
using Brindle.Platform.Settings;

namespace Brindle.Platform.Tests.Save;

public class GameSettingsTests
{
    /// <summary>
    /// An empty environment, for tests where only the file, the flags or the defaults should count.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnv = new();

    [Fact]
    public void ShippedSettingsHoldTheDefaults()
    {
        // Finds the real content folder, so this test reads the shipped settings.json and not a
        // temporary one.
        var content = ContentStore.Locate();
        var s = GameSettings.Build(Path.Combine(content.Root, "settings.json"), null, NoEnv);
        Assert.Equal(BuildKind.Test, s.BuildKind);
        Assert.Equal(("kxtest", "kx"), (s.TestAppId, s.ProductionAppId));
        // AppId follows the build kind: a test build takes TestAppId, a production build
        // ProductionAppId, as the next test shows with kx.
        Assert.Equal("kxtest", s.AppId);
        Assert.Equal(20191, new Uri(s.TestServerUrl).Port);
        // changing this value makes every existing save unreadable
        Assert.Equal(GameSettings.DefaultSavePassword, s.SavePassword);
        Assert.Equal(14, s.SavePassword.Length);
        // Without any source the password must be the same, so saves written with the shipped
        // settings still open when the file is absent.
        Assert.Equal(s.SavePassword, GameSettings.Build(null, null, NoEnv).SavePassword);
    }

    [Fact]
    public void EnvironmentOverridesTheFileAndFlagsOverrideTheEnvironment()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), "{\"Build\":{\"Kind\":\"test\"},\"Save\":{\"Password\":\"from-file\"}}");
        // The BRINDLE_ prefix is dropped and a double underscore stands for the colon, so
        // BRINDLE_Save__Password sets Save:Password. A name with another prefix must have no
        // effect.
        var env = new Dictionary<string, string?>
        {
            ["BRINDLE_Save__Password"] = "from-env",
            ["BRINDLE_Build__Kind"] = "production",
            ["OTHER_Save__Password"] = "ignored",
        };
        var fromEnv = GameSettings.Build(dir.File("settings.json"), null, env);
        Assert.Equal(("from-env", BuildKind.Production, "kx"), (fromEnv.SavePassword, fromEnv.BuildKind, fromEnv.AppId));

        // The same file and environment again, so the flag has to beat from-env, which has just
        // beaten from-file.
        var fromFlags = GameSettings.Build(dir.File("settings.json"), new[] { "--Save:Password=from-flag" }, env);
        Assert.Equal("from-flag", fromFlags.SavePassword);
    }

    [Fact]
    public void ThePasswordIsNeverShown()
    {
        var env = new Dictionary<string, string?> { ["BRINDLE_Save__Password"] = "s3cret-value-xyz" };
        var s = GameSettings.Build(null, null, env);
        Assert.DoesNotContain("s3cret-value-xyz", s.ToString());
        Assert.DoesNotContain(GameSettings.DefaultSavePassword, GameSettings.Build(null, null, NoEnv).ToString());
        Assert.Contains("redacted", s.ToString());
    }

    [Fact]
    public void ABrokenSettingsFileFallsBackToTheDefaults()
    {
        using var dir = new TempFolder();
        // The JSON breaks off before the password's value, so the file cannot be parsed.
        File.WriteAllText(dir.File("settings.json"), "{ \"Save\": { \"Password\": ");
        using var log = Brindle.Platform.Logging.Log.Capture();
        var s = GameSettings.Build(dir.File("settings.json"), new[] { "--Build:Kind=production" }, NoEnv);
        // The broken file costs only its own values: the password falls back to the default while
        // the flag still sets the build kind.
        Assert.Equal((GameSettings.DefaultSavePassword, BuildKind.Production), (s.SavePassword, s.BuildKind));
        Assert.True(log.Contains("[Settings]", Brindle.Platform.Logging.LogLevel.Error));
    }

    [Theory]
    [InlineData("Build:Kind", "staging")]
    [InlineData("Server:TestUrl", "ftp://x")]
    [InlineData("Server:TestUrl", "not a url")]
    public void BadValuesFallBackToDefaults(string key, string value)
    {
        var s = GameSettings.Build(null, new[] { $"--{key}={value}" }, NoEnv);
        // The capture opens only after Build, so the line asserted below has to come from reading
        // the two properties: a value is checked when it is read.
        using var log = Brindle.Platform.Logging.Log.Capture();
        Assert.Equal(BuildKind.Test, s.BuildKind);
        Assert.Equal(GameSettings.DefaultTestServerUrl, s.TestServerUrl);
        Assert.True(log.Contains("[Settings]"));
    }

    [Theory]
    [InlineData("-k=v")]
    [InlineData("=v")]
    [InlineData("--=v")]
    [InlineData("--:x=v")]
    [InlineData("bare")]
    [InlineData("--Lonely")]
    public void AMalformedFlagIsRefusedAloneAndTheFileAndOtherFlagsStillCount(string bad)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), "{\"Build\":{\"Kind\":\"production\"},\"Save\":{\"Password\":\"from-file-pass\"}}");
        using var log = Brindle.Platform.Logging.Log.Capture();

        // The good flag stands beside the bad one. The build kind and password must still come
        // from the file and the app id from the good flag, so one refused argument may not discard
        // the rest.
        var s = GameSettings.Build(dir.File("settings.json"), new[] { "--Server:ProductionAppId=flagapp", bad }, NoEnv);

        Assert.Equal((BuildKind.Production, "from-file-pass", "flagapp"), (s.BuildKind, s.SavePassword, s.ProductionAppId));
        Assert.True(log.Contains("refused", Brindle.Platform.Logging.LogLevel.Warning));
        Assert.False(log.Contains("cannot be read"));
    }

    /// <summary>
    /// The rows cover the ways to write a flag: joined with an equals sign, split over two
    /// arguments, with a slash or a single dash, and a secret under another key.
    /// </summary>
    [Theory]
    [InlineData("--Save:Password=hunter2-xyz")]
    [InlineData("--Save:Password", "hunter2-xyz")]
    [InlineData("/save:password=hunter2-xyz")]
    [InlineData("-Save:Password=hunter2-xyz")]
    [InlineData("--Server:Token=hunter2-xyz")]
    public void ASecretOnTheCommandLineIsTakenButNeverLogged(params string[] args)
    {
        using var log = Brindle.Platform.Logging.Log.Capture();
        var s = GameSettings.Build(null, args, NoEnv);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("hunter2-xyz"));
        // Only the double-dash and slash forms of the password are checked for taking effect. For
        // the single-dash and token rows the test checks just that nothing leaks and that the key
        // counts as secret.
        if (args[0].StartsWith("--Save") || args[0].StartsWith("/")) Assert.Equal("hunter2-xyz", s.SavePassword);
        // In the split form args[0] is the key without a value, so IsSecret has to judge by the
        // name.
        Assert.True(GameSettings.IsSecret(args[0]));
    }

    // flag, BRINDLE_DATA_DIR, BRINDLE_Data__Directory, the file's value (JSON), then the folder expected ("" for the standard one) and the skipped sources
    [Theory]
    [InlineData("/f", "/a", "/b", "\"/c\"", "/f", "")]
    [InlineData(null, "/a", "/b", "\"/c\"", "/a", "")]
    [InlineData(null, null, "/b", "\"/c\"", "/b", "")]
    [InlineData(null, null, null, "\"/c\"", "/c", "")]
    [InlineData(null, null, null, "\"\"", "", "")]
    [InlineData("rel", "5", "/b", "\"/c\"", "/b", "--Data:Directory,BRINDLE_DATA_DIR")]
    [InlineData(null, null, "./here", "7", "", "BRINDLE_Data__Directory,Data.Directory")]
    public void TheDataFolderIsTheFirstAbsolutePathSet(string? flag, string? dataDir, string? dataDirectory, string fileValue, string expected, string skipped)
    {
        using var dir = new TempFolder();
        // The value is inserted as raw JSON, so a row can supply a quoted string or, as with 7, a
        // number.
        File.WriteAllText(dir.File("settings.json"), "{\"Data\":{\"Directory\":" + fileValue + "}}");
        // A null entry stands for a variable that is not set.
        var env = new Dictionary<string, string?> { ["BRINDLE_DATA_DIR"] = dataDir, ["BRINDLE_Data__Directory"] = dataDirectory };
        using var log = Brindle.Platform.Logging.Log.Capture();
        var s = GameSettings.Build(dir.File("settings.json"), flag == null ? null : new[] { "--Data:Directory=" + flag }, env);

        // In the row with rel and 5, neither is an absolute path, so both are skipped and /b is
        // taken before the file is reached. In the last row ./here and 7 are both skipped, which
        // leaves the standard folder.
        Assert.Equal(expected == "" ? DataPaths.DataDirectory() : expected, s.DataDirectory);
        // Reads the property again on purpose: the folder must not change, and the exact warning
        // count below would catch a second round of warnings.
        Assert.Equal(s.DataDirectory, s.DataDirectory);
        var warnings = log.Lines.Where(l => l.Level == Brindle.Platform.Logging.LogLevel.Warning && l.Message.Contains("data folder")).ToList();
        var names = skipped.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // Each skipped source warns once. An empty string in the file counts as not set and gives
        // no warning.
        Assert.Equal(names.Length, warnings.Count);
        foreach (string name in names) Assert.Contains(warnings, w => w.Message.Contains(name) && w.Message.Contains("not an absolute path"));
    }

    /// <summary>
    /// A missing key and an empty password must be treated alike.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"Save\":{\"Password\":\"\"}}")]
    public void AMissingSavePasswordSaysOnceThatTheBuiltInOneIsUsed(string file)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), file);
        using var log = Brindle.Platform.Logging.Log.Capture();
        var s = GameSettings.Build(dir.File("settings.json"), null, NoEnv);
        Assert.Equal(GameSettings.DefaultSavePassword, s.SavePassword);
        // The second read matters: a warning given on every read would make the Single check below
        // fail.
        Assert.Equal(GameSettings.DefaultSavePassword, s.SavePassword);
        Assert.Single(log.Lines, l => l.Message.Contains("built-in save password"));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(GameSettings.DefaultSavePassword));
    }

    // The script that starts the local game server for ./play must put its data in the game's folder:
    // the same cases as the settings' own order above.
    [Theory]
    [InlineData("/f", "/a", "/b", "\"/c\"", "/f")]
    [InlineData(null, "/a", "/b", "\"/c\"", "/a")]
    [InlineData(null, null, "/b", "\"/c\"", "/b")]
    [InlineData(null, null, null, "\"/c\"", "/c")]
    [InlineData("rel", "5", "/b", "\"/c\"", "/b")]
    [InlineData(null, "x/y", null, "7", "/xdg/brindle")]
    [InlineData(null, null, null, "\"\"", "/xdg/brindle")]
    public async Task ThePlayScriptPicksTheSameDataFolder(string? flag, string? dataDir, string? dataDirectory, string fileValue, string expected)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("content"));
        string settings = dir.File(Path.Combine("content", "settings.json"));
        File.WriteAllText(settings, "{ \"Save\": { \"Password\": \"x\" },\n  \"Data\": { \"Directory\": " + fileValue + " } }");
        var env = new Dictionary<string, string?> { ["BRINDLE_DATA_DIR"] = dataDir, ["BRINDLE_Data__Directory"] = dataDirectory };
        string[]? args = flag == null ? null : new[] { "--Data:Directory=" + flag };
        // The standard folder is left out of this comparison because XDG_DATA_HOME is set for the
        // bash process only, so this process may resolve a different one.
        if (!expected.StartsWith("/xdg", StringComparison.Ordinal)) Assert.Equal(expected, GameSettings.Build(settings, args, env).DataDirectory);

        // The scripts folder is looked up beside the content folder, in its parent.
        string repo = Path.GetDirectoryName(ContentStore.Locate().Root)!;
        // Runs in the temporary folder, where content/settings.json is the file written above.
        var start = new System.Diagnostics.ProcessStartInfo("bash") { WorkingDirectory = dir.Path, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($". '{repo}/scripts/common.sh'; . '{repo}/scripts/gameserver.sh'; data_dir \"$@\"");
        // With bash -c the first extra argument becomes $0, so this name fills that place and the
        // flags begin at $1. Without it the first flag would be missing from "$@".
        start.ArgumentList.Add("data_dir");
        foreach (string a in args ?? Array.Empty<string>()) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = "/xdg";
        // A child process inherits this one's environment, so null entries are removed explicitly;
        // otherwise a variable set on the developer's machine would change the result.
        foreach (var (k, v) in env)
            if (v == null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        using var process = System.Diagnostics.Process.Start(start)!;
        // Reading of stderr starts before stdout is awaited, so both pipes are drained together.
        // Read one after the other, a full stderr pipe could block the script and hang the test.
        var stderr = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        // A non-zero exit fails the test with the script's own error text as the message.
        Assert.True(process.ExitCode == 0, await stderr);
        Assert.Equal(expected, output.Trim());
    }
}
