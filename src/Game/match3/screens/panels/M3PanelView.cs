using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using static ShopWidgets;
using Color = Brindle.Platform.Core.Color;

/// <summary>
/// The base of the level's panel views: the template gives the root, the view lays its widgets
/// out once with the child names the mediators look for, and its texts are language terms that
/// <see cref="Localize"/> turns into the player's language.
/// </summary>
public abstract class M3PanelView : UIView
{
    // Made when the widgets are built: a copied view never shares its template's list.
    private List<(UIText Text, string Term)> _terms = new();
    private bool _built;

    /// <summary>The framed box every widget sits on; scaled to fit the window.</summary>
    public GameObject? Panel { get; private set; }

    protected override void Awake() => EnsureBuilt();

    public void EnsureBuilt()
    {
        if (_built) return;
        _built = true;
        _terms = new();
        Build(GameObject);
    }

    protected abstract void Build(GameObject root);

    /// <summary>Replaces every term shown with its text.</summary>
    public void Localize(Func<string, string> text)
    {
        EnsureBuilt();
        foreach (var (label, term) in _terms) label.Text = text(term);
    }

    /// <summary>The text a term shows, for the mediators that write their own.</summary>
    public static string Term(Func<string, string>? text, string term) => text?.Invoke(term) ?? term;

    public const string ArtFolder = "art/ui/m3panels/";

    /// <summary>Shows one of the panels' pictures (ArtGen's ui/m3panels) on an image, in its own colours.</summary>
    public static T Art<T>(T image, string file) where T : UIImage
    {
        image.Sprite = new Brindle.Platform.Rendering.Sprite(ArtFolder + file, default);
        image.Color = Color.White;
        return image;
    }

    /// <summary>A button's face takes the picture of its colour.</summary>
    public static UIButton Art(UIButton button, string file)
    {
        if (button.TargetGraphic is UIImage face) Art(face, file);
        return button;
    }

    protected GameObject MakePanel(GameObject root, Vector2 size, Color colour, string? frame = null)
    {
        var box = Box(root, "Panel", Vector2.Zero, size, colour);
        if (frame != null) Art(box, frame);
        box.GameObject.AddComponent<PanelFit>().DesignSize = size + new Vector2(40, 40);
        Panel = box.GameObject;
        return Panel;
    }

    protected UIText Label(GameObject parent, string name, Vector2 position, Vector2 size, int fontSize, string term, Color? colour = null)
    {
        var text = Text(parent, name, position, size, fontSize, term, colour);
        _terms.Add((text, term));
        return text;
    }

    protected UIButton TermButton(GameObject parent, string name, Vector2 position, Vector2 size, Color colour, string term, int fontSize = 44)
    {
        var button = Button(parent, name, position, size, colour, term, fontSize);
        _terms.Add((button.GameObject.GetChild(0).GetComponent<UIText>()!, term));
        return button;
    }

    /// <summary>A full-window dark layer that takes taps (the panels' own dark back button).</summary>
    protected static UIButton DarkLayer(GameObject root, string name, float alpha = 0.55f)
    {
        var layer = Stretch(name, root);
        var image = layer.AddComponent<UIImage>();
        image.Color = new Color(0, 0, 0, alpha);
        var button = layer.AddComponent<UIButton>();
        button.TargetGraphic = image;
        return button;
    }
}
