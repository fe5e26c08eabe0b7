using Brindle.Platform.UI;

/// <summary>
/// The texts a panel set from localization terms, kept so that a later build in the player's
/// language can set them again.
/// </summary>
public sealed class TermTexts
{
    private readonly List<(UIText Text, string Term)> _terms = new();

    public UIText Track(UIText label, string term)
    {
        _terms.Add((label, term));
        return label;
    }

    /// <summary>Tracks the label of a button (its first child), when it has one.</summary>
    public UIButton Track(UIButton button, string term)
    {
        if (button.GameObject.GetChild(0).GetComponent<UIText>() is { } label) _terms.Add((label, term));
        return button;
    }

    /// <summary>Sets every tracked text again from its term.</summary>
    public void Apply(Func<string, string> text)
    {
        foreach (var (label, term) in _terms) label.Text = text(term);
    }
}
