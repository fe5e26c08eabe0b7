using Brindle.Platform.Core;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Brindle.Desktop.Demo;

/// <summary>
/// The scene the window shows until the game's own screens are wired in: a few sprites,
/// the title and a button, all from content/addressables/demo_scene.json.
/// </summary>
public static class DemoScene
{
    public const string SceneName = "Demo";
    public const string TemplateKey = "demo_scene";

    public static Brindle.Platform.Scene.Scene? Load(Engine engine)
    {
        if (!engine.Components.IsRegistered(nameof(DemoClickReaction))) engine.Components.Register<DemoClickReaction>();
        engine.Scenes.Register(SceneName, () => engine.Templates.LoadView(TemplateKey));
        var scene = engine.Scenes.LoadScene(SceneName);
        if (scene == null) Log.Warning($"[Host] the demo scene ({TemplateKey}) could not be loaded; the window stays empty");
        return scene;
    }
}

/// <summary>Shows that a click reached the button: counts clicks in the label and recolours the button.</summary>
public sealed class DemoClickReaction : Component
{
    public UIText? Label;
    public UIImage? Background;
    public Color ClickedColor = new(0.27f, 0.75f, 0.38f, 1f);
    public int Clicks { get; private set; }

    private UIButton? _button;

    protected override void Awake()
    {
        _button = GetComponent<UIButton>();
        _button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClick);

    private void OnClick()
    {
        Clicks++;
        if (Label != null) Label.Text = Clicks == 1 ? "Clicked!" : $"Clicked {Clicks} times";
        if (Background != null) Background.Color = ClickedColor;
    }

    protected override Component Clone()
    {
        var copy = (DemoClickReaction)base.Clone();
        copy._button = null;
        copy.Clicks = 0;
        return copy;
    }
}
