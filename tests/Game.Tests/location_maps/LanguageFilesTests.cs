using Brindle.Platform.Content;
using Brindle.Platform.Logging;

namespace Brindle.Game.Tests.LocationMaps;

/// <summary>What a term missing from a language shows.</summary>
public class LanguageFilesTests
{
    private static readonly ContentStore Content = ContentStore.Locate();

    [Fact]
    public void A_term_missing_from_a_language_shows_its_english_text_and_one_missing_everywhere_shows_itself_each_warning_once()
    {
        string root = Path.Combine(Path.GetTempPath(), "brindle-i18n-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "i18n"));
        try
        {
            File.WriteAllText(Path.Combine(root, "i18n", "en.json"), "{ \"a\": \"Apple\", \"b\": \"Bread\" }");
            File.WriteAllText(Path.Combine(root, "i18n", "de.json"), "{ \"a\": \"Apfel\" }");
            using var log = Log.Capture();
            var de = LocalizationTable.Load(new ContentStore(root), "de");
            Assert.Equal("de", de.CurrentLanguage);
            Assert.Equal("Apfel", de.Get("a"));
            Assert.Equal("Bread", de.Get("b"));
            Assert.Equal("Bread", de.Get("b"));
            Assert.Equal("c", de.Get("c"));
            Assert.Equal("c", de.Get("c"));
            Assert.Single(log.Lines, l => l.Message.Contains("\"b\"", StringComparison.Ordinal));
            Assert.Single(log.Lines, l => l.Message.Contains("\"c\"", StringComparison.Ordinal));
            // A language with no file at all shows English.
            Assert.Equal("Apple", LocalizationTable.Load(new ContentStore(root), "fr").Get("a"));
        }
        finally { Directory.Delete(root, true); }
    }
}
