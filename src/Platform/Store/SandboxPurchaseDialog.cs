using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Brindle.Platform.Store;

/// <summary>
/// The sandbox store's confirmation in the window: a small box on its own top canvas naming the
/// product and its price, with "Buy" and "Cancel". It opens for every request of the store and
/// closes when the request is answered.
/// </summary>
public sealed class SandboxPurchaseDialog : IDisposable
{
    public const int SortOrder = 1000;

    private readonly SandboxStore _store;
    private readonly Func<GameObject?> _parent;
    private readonly SandboxDialogTexts _texts;

    public SandboxPurchaseDialog(SandboxStore store, Func<GameObject?> parent, SandboxDialogTexts? texts = null)
    {
        _store = store;
        _parent = parent;
        _texts = texts ?? new SandboxDialogTexts();
        _store.ConfirmationRequested += Show;
    }

    /// <summary>The dialog's root while it is open.</summary>
    public GameObject? Root { get; private set; }
    public UIButton? BuyButton { get; private set; }
    public UIButton? CancelButton { get; private set; }
    public UIText? Message { get; private set; }

    private void Show(SandboxPurchaseRequest request)
    {
        Close();
        var parent = _parent();
        if (parent == null || !parent.IsAlive) return;
        var root = Node("SandboxPurchaseDialog", parent, new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.AddComponent<CanvasScaler>().Match = 1f;
        // The backdrop keeps taps off the game while the store waits.
        root.AddComponent<UIImage>().Color = new Color(0, 0, 0, 0.55f);
        var box = Node("Box", root, new RectTransform { SizeDelta = new(760, 380) });
        box.AddComponent<UIImage>().Color = new Color(0.95f, 0.95f, 0.97f);
        Text(box, "Title", new Vector2(0, 120), new Vector2(700, 70), 44, _texts.Title());
        var product = request.Product;
        Message = Text(box, "Message", new Vector2(0, 30), new Vector2(700, 90), 36,
            _texts.Message(product.definition.id, product.metadata.localizedPriceString));
        BuyButton = Button(box, "Buy", new Vector2(-170, -110), new Color(0.2f, 0.62f, 0.33f), _texts.Buy());
        CancelButton = Button(box, "Cancel", new Vector2(170, -110), new Color(0.55f, 0.57f, 0.62f), _texts.Cancel());
        BuyButton.OnClick.AddListener(() => { Close(); request.Confirm(); });
        CancelButton.OnClick.AddListener(() => { Close(); request.Cancel(); });
        Root = root;
    }

    public void Close()
    {
        if (Root != null && Root.IsAlive) Root.DestroyImmediate();
        Root = null;
        BuyButton = CancelButton = null;
        Message = null;
    }

    private static UIButton Button(GameObject parent, string name, Vector2 position, Color colour, string label)
    {
        var go = Node(name, parent, new RectTransform { AnchoredPosition = position, SizeDelta = new(280, 100) });
        var face = go.AddComponent<UIImage>();
        face.Color = colour;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = face;
        Text(go, "Label", Vector2.Zero, new Vector2(280, 100), 40, label).Color = Color.White;
        return button;
    }

    private static UIText Text(GameObject parent, string name, Vector2 position, Vector2 size, int fontSize, string text)
    {
        var label = Node(name, parent, new RectTransform { AnchoredPosition = position, SizeDelta = size }).AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = new Color(0.12f, 0.13f, 0.18f);
        label.Alignment = TextAlignment.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    private static GameObject Node(string name, GameObject parent, RectTransform rect)
    {
        var go = new GameObject(name);
        go.AddComponent(rect);
        go.SetParent(parent);
        return go;
    }

    public void Dispose()
    {
        _store.ConfirmationRequested -= Show;
        Close();
    }
}

/// <summary>
/// The dialog's words, asked for each time it opens (the player may have changed the language):
/// the game gives them from its language files; these defaults name the store's product id.
/// </summary>
public sealed class SandboxDialogTexts
{
    public Func<string> Title { get; init; } = () => "Sandbox store";
    /// <summary>The question for a product id and its price text.</summary>
    public Func<string, string, string> Message { get; init; } = (productId, price) => $"Buy {productId} for {price}?";
    public Func<string> Buy { get; init; } = () => "Buy";
    public Func<string> Cancel { get; init; } = () => "Cancel";
}
