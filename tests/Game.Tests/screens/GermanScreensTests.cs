using System.Text.Json;

namespace Brindle.Game.Tests.Screens;

/// <summary>
/// With German chosen, no screen shows a text that is the English text of a term: a text written
/// into the code, or a term looked up in the wrong table, would show through here.
/// </summary>
public sealed class GermanScreensTests
{
    private static Dictionary<string, string> Terms(string language) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(
            Path.Combine(Brindle.Platform.Content.ContentStore.Locate().Root, "i18n", language + ".json")))!;

    /// <summary>English texts whose German differs (a word both languages spell alike, like "OK", says nothing).</summary>
    private static HashSet<string> EnglishOnly()
    {
        var en = Terms("en");
        var de = Terms("de");
        return en.Where(t => !de.TryGetValue(t.Key, out var g) || g != t.Value).Select(t => t.Value).ToHashSet(StringComparer.Ordinal);
    }

    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var screen in ScreenLayoutTests.ScreenNames) data.Add(screen);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void AGermanScreenShowsNoEnglishText(string screen)
    {
        using var s = new ScreenWorld("de", ScreenLayoutTests.LocationOf(screen));
        var root = ScreenLayoutTests.Open(s, screen);
        var english = EnglishOnly();
        var shown = LayoutCheck.Collect(s.Engine, root).Where(i => i.IsText).Select(i => i.Text).ToList();
        Assert.NotEmpty(shown);
        Assert.DoesNotContain(shown, english.Contains);
    }

    [Fact]
    public void TheSandboxStoreAsksInGermanAndNamesTheProductByItsTitle()
    {
        using var s = new ScreenWorld("de");
        var texts = s.W.Container.Resolve<Vela.Brindle.Models.Installers.BankShellHooks>().DialogTexts();
        Assert.Equal("Münzbeutelchen für $1.99 kaufen?", texts.Message("brindle.coins.small", "$1.99"));
        Assert.Equal(new[] { "Testladen", "Kaufen", "Abbrechen" }, new[] { texts.Title(), texts.Buy(), texts.Cancel() });
        // A product the list does not know is named by its id.
        Assert.Equal("brindle.unknown für $1.00 kaufen?", texts.Message("brindle.unknown", "$1.00"));
    }
}
