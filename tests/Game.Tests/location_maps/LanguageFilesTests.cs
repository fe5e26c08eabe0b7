/*
 * Checks the language files in the content folder against en.json, then LocalizationTable on files
 * with gaps or wrong values. The first tests read the JSON directly and bypass the table, so a
 * fallback for a missing term cannot hide a gap. The later ones capture the log and look for one
 * warning per bad entry.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;

namespace Brindle.Game.Tests.LocationMaps;

/// <summary>The languages that ship: every English term in each, with the same parameters, and what a missing term shows.</summary>
public class LanguageFilesTests
{
    private static readonly ContentStore Content = ContentStore.Locate();

    /// <summary>
    /// Stricter than the game's own reader: a value that is not a string, such as a number, throws
    /// here and fails the test.
    /// </summary>
    private static Dictionary<string, string> Terms(string file) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;

    /// <summary>
    /// Taken from the files present, so a new language file is tested without a change here;
    /// English is left out as the reference.
    /// </summary>
    public static IEnumerable<object[]> OtherLanguages =>
        Directory.GetFiles(Path.Combine(Content.Root, "i18n"), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(l => l != "en")
            .Select(l => new object[] { l });

    [Fact]
    public void A_second_language_ships()
    {
        Assert.NotEmpty(OtherLanguages);
    }

    [Theory]
    [MemberData(nameof(OtherLanguages))]
    public void Every_english_term_is_translated_with_the_same_parameters(string language)
    {
        var en = Terms(Path.Combine(Content.Root, "i18n", "en.json"));
        var other = Terms(Path.Combine(Content.Root, "i18n", language + ".json"));
        var missing = en.Keys.Where(k => !other.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, $"{language}.json lacks: {string.Join(", ", missing)}");
        // The other direction: a term unknown to English is a leftover or a misspelt key.
        Assert.DoesNotContain(other.Keys, k => !en.ContainsKey(k));
        foreach (var (term, text) in en)
        {
            Assert.False(string.IsNullOrWhiteSpace(other[term]), $"{language}: {term} is empty");
            Assert.Equal(Parameters(text), Parameters(other[term]));
        }
    }

    /// <summary>
    /// Sorted, because a translation may reorder its parameters: "{name} has {0}" and "{0}: {name}"
    /// both give "{0},{name}". Repeats are kept, so using a parameter twice on one side only is a
    /// difference.
    /// </summary>
    private static string Parameters(string text) =>
        string.Join(",", Regex.Matches(text, @"\{[A-Za-z_][A-Za-z0-9_]*\}|\{\d+\}").Select(m => m.Value).Order(StringComparer.Ordinal));

    [Fact]
    public void A_term_missing_from_a_language_shows_the_term_itself_and_warns_once()
    {
        // A folder of its own under the temp path, so parallel runs do not meet; it is deleted
        // even when an assertion fails.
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
            // The second lookup matters: Single below fails if it logs another warning.
            Assert.Equal("b", de.Get("b"));
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"b\"", StringComparison.Ordinal));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Each row gives the file, the keys that must survive and the keys that must be warned about.
    /// In the first, the number under b is dropped while a and c stay, so one bad value does not
    /// cost the entries after it.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": \"Apfel\", \"b\": 5, \"c\": \"Chor\" }", "a,c", "b")]
    [InlineData("{ \"a\": null, \"b\": null }", "", "a,b")]
    [InlineData("{ \"a\": [\"x\"], \"b\": {\"c\": \"d\"}, \"e\": true, \"f\": \"Fass\" }", "f", "a,b,e")]
    public void Each_entry_that_is_not_a_text_costs_only_itself_and_is_named(string file, string kept, string named)
    {
        using var log = Log.Capture();
        var terms = LocalizationTable.ReadTerms(file, "i18n/de.json");
        // RemoveEmptyEntries turns the empty kept text of the second row into no keys at all,
        // where a plain split would give one empty key.
        Assert.Equal(kept.Split(',', StringSplitOptions.RemoveEmptyEntries), terms.Keys.Order(StringComparer.Ordinal));
        foreach (string key in named.Split(','))
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("i18n/de.json: \"" + key + "\"", StringComparison.Ordinal));
    }
}
