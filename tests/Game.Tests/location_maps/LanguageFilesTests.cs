using Brindle.Platform.Content;
using Brindle.Platform.Logging;

namespace Brindle.Game.Tests.LocationMaps;

/// <summary>What a term missing from a language shows.</summary>
public class LanguageFilesTests
{
    private static readonly ContentStore Content = ContentStore.Locate();

    [Fact]
    public void A_term_missing_from_a_language_shows_the_term_itself_and_warns_once()
    {
        string root = Path.Combine(Path.GetTempPath(), "brindle-i18n-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "i18n"));
        try
        {
            File.WriteAllText(Path.Combine(root, "i18n", "en.json"), "{ \"a\": \"Apple\", \"b\": \"Bread\" }");
            File.WriteAllText(Path.Combine(root, "i18n", "de.json"), "{ \"a\": \"Apfel\" }");
            using var log = Log.Capture();
            var de = LocalizationTable.Load(new ContentStore(root), "de");
            Assert.Equal("Apfel", de.Get("a"));
            Assert.Equal("b", de.Get("b"));
            Assert.Equal("b", de.Get("b"));
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"b\"", StringComparison.Ordinal));
        }
        finally { Directory.Delete(root, true); }
    }
}
