using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;

/// <summary>
/// A tutorial script action: a dark overlay over the parent with a lit hole (the mask). Both are
/// made from their templates under the parent; the mask starts hidden (the script shows it) and
/// the overlay fades in to half dark. The action always ends in the frame it starts.
/// </summary>
public class AddTutorialMask
{
    public GameObject? gameObject;
    public GameObject? maskedObject;
    public GameObject? maskObject;
    public Vector3 maskPosition;
    public Vector3 maskScale = Vector3.One;
    public GameObject? storeMaskObject;
    public GameObject? storeMaskedObject;
    public int MaskedSiblingIndex = 2;
    public int MaskSiblingIndex = 1;
    public float FadeInTime;

    /// <summary>True once the action has finished.</summary>
    public bool Finished { get; private set; }

    public void OnEnter(TweenEngine? tweens)
    {
        Finished = false;
        var parent = gameObject;
        if (parent == null || maskObject == null || maskedObject == null) { Finish(); return; }
        var masked = GameObject.Instantiate(maskedObject, parent);
        var mask = GameObject.Instantiate(maskObject, parent);
        storeMaskObject = mask;
        storeMaskedObject = masked;
        // With the defaults the mask lies above the overlay.
        mask.SetSiblingIndex(Math.Min(MaskedSiblingIndex, parent.ChildCount - 1));
        masked.SetSiblingIndex(Math.Min(MaskSiblingIndex, parent.ChildCount - 1));
        if (mask.Transform is RectTransform mr)
        {
            mr.Position = maskPosition;
            mr.AnchoredPosition = new Vector2(maskPosition.X, maskPosition.Y);
            mr.LocalScale = maskScale;
        }
        if (masked.Transform is RectTransform or)
        {
            or.AnchorMin = Vector2.Zero;
            or.AnchorMax = Vector2.One;
            or.AnchoredPosition = Vector2.Zero;
            or.SizeDelta = Vector2.Zero;
        }
        mask.SetActive(false);
        var image = masked.GetComponent<UIImage>();
        if (image != null)
        {
            image.Alpha = 0f;
            if (tweens == null || FadeInTime <= 0) image.Alpha = 0.5f;
            else tweens.To(() => image.Alpha, a => image.Alpha = a, 0.5f, FadeInTime).SetTarget(image);
        }
        Finish();
    }

    private void Finish() => Finished = true;
}

/// <summary>
/// Draws the tutorial's dark overlay around its lit hole. The overlay's own image takes every
/// press (and carries the darkness the script fades); four panes around the sibling mask's
/// rectangle show that darkness, so the hole stays lit. Without an active mask one pane covers all.
/// </summary>
public class TutorialMaskOverlay : Component
{
    private readonly UIImage?[] _panes = new UIImage?[4];

    protected override void Awake() => EnsurePanes();

    private void EnsurePanes()
    {
        if (_panes[0] != null) return;
        string[] names = { "PaneTop", "PaneBottom", "PaneLeft", "PaneRight" };
        for (int i = 0; i < 4; i++)
        {
            var existing = ShopWidgets.Find(GameObject, names[i]);
            var go = existing ?? new GameObject(names[i]) { Layer = GameObject.Layer };
            if (existing == null)
            {
                go.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero });
                go.SetParent(GameObject);
            }
            _panes[i] = go.GetComponent<UIImage>() ?? go.AddComponent<UIImage>();
            _panes[i]!.RaycastTarget = false;
        }
    }

    /// <summary>The mask object among the overlay's siblings (the lit hole), if shown.</summary>
    public GameObject? Hole()
    {
        var parent = GameObject.Parent;
        if (parent == null) return null;
        foreach (var child in parent.Children)
            if (child != GameObject && child.ActiveSelf && child.GetComponent<TutorialMaskHole>() != null) return child;
        return null;
    }

    protected override void LateUpdate() => Layout();

    public void Layout()
    {
        EnsurePanes();
        var image = GetComponent<UIImage>();
        float alpha = image?.Color.A ?? 0.5f;
        // The overlay's own image only catches presses; the panes draw it.
        if (image != null) image.Tint = new Color(1, 1, 1, 0);
        if (GameObject.Transform is not RectTransform me) return;
        var all = me.WorldRect;
        Rect hole = Hole()?.Transform is RectTransform hr ? hr.DisplayRect : new Rect(all.X, all.Y, 0, 0);
        var rects = new[]
        {
            new Rect(all.X, hole.YMax, all.Width, all.YMax - hole.YMax),
            new Rect(all.X, all.Y, all.Width, hole.Y - all.Y),
            new Rect(all.X, hole.Y, hole.X - all.X, hole.Height),
            new Rect(hole.XMax, hole.Y, all.XMax - hole.XMax, hole.Height),
        };
        for (int i = 0; i < 4; i++)
        {
            var pane = _panes[i]!;
            pane.Color = new Color(0, 0, 0, alpha);
            if (pane.Transform is RectTransform pr)
            {
                pr.AnchoredPosition = new Vector2(rects[i].X - all.X, rects[i].Y - all.Y);
                pr.SizeDelta = new Vector2(Math.Max(0, rects[i].Width), Math.Max(0, rects[i].Height));
            }
        }
    }
}

/// <summary>Marks the lit hole of the tutorial mask.</summary>
public class TutorialMaskHole : Component
{
}
