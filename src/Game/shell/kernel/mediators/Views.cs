using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.UI;

/// <summary>The base of the views: a component that holds the signal bus.</summary>
public class BaseView : Component
{
    public SignalBus? SignalBus { get; set; }
}

/// <summary>The base of panel views: a close button, the dark backdrop and the input blocker.</summary>
public class UIView : BaseView
{
    public const string BackdropName = "BackgroundCloseButton";
    public const string InputBlockerName = "InputBlocker";
    /// <summary>The layer of interface objects.</summary>
    public const int UiLayer = 5;

    /// <summary>Set by the view template.</summary>
    public UIButton? _close;

    public virtual UIButton? CloseButton => _close;

    /// <summary>
    /// A black half-transparent backdrop over the whole of <paramref name="parent"/>, placed directly
    /// behind the child instantiated last (the panel); a tap on it is a close request.
    /// </summary>
    public UIButton GenerateDarkBackBtn(GameObject parent)
    {
        var backdrop = Stretched(BackdropName, parent);
        backdrop.SetSiblingIndex(parent.ChildCount - 2);
        var image = backdrop.AddComponent<UIImage>();
        image.Color = new Color(0, 0, 0, 0.5f);
        var button = backdrop.AddComponent<UIButton>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>A transparent full-screen object under <paramref name="parent"/> that swallows taps; the caller destroys it.</summary>
    public static GameObject CreateInputBlocker(GameObject parent)
    {
        var blocker = Stretched(InputBlockerName, parent);
        var image = blocker.AddComponent<UIImage>();
        image.Color = new Color(0, 0, 0, 0);
        image.RaycastTarget = true;
        return blocker;
    }

    private static GameObject Stretched(string name, GameObject parent)
    {
        var go = new GameObject(name) { Layer = UiLayer };
        var rect = (RectTransform)go.AddComponent(new RectTransform());
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        rect.LocalScale = Vector3.One;
        go.SetParent(parent);
        return go;
    }
}

/// <summary>The canvases shared by the screens.</summary>
public class UIManager
{
    /// <summary>Panels are created under it; set by the screen mediators once their canvas exists.</summary>
    public Canvas? CurrentCanvas { get; set; }

    /// <summary>The root of the level's front canvas; level panels are created under it.</summary>
    public GameObject? FrontCanvas { get; set; }

    public GameObject? BackForPanels { get; set; }
}
