using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

/// <summary>
/// The coin shop inside a level: the same shop under the level's front canvas, scaled by
/// <see cref="InLevelScale"/> and stretched so that, scaled, it still covers its parent.
/// </summary>
public class M3BankRequestMediator : BankRequestMediator
{
    /// <summary>
    /// The level's front canvas shares the location's 1920 x 1080 reference, so the shop keeps its
    /// size there; the stretch below holds for any scale.
    /// </summary>
    public const float InLevelScale = 1f;

    protected override bool InLevel => true;

    protected override void AttachView(GameObject viewContainer) => AttachView(viewContainer, uiManager.FrontCanvas ?? uiManager.CurrentCanvas?.GameObject);

    protected override void PlaceView(GameObject instance)
    {
        if (instance.Transform is not RectTransform rect) return;
        rect.LocalScale = new Vector3(InLevelScale, InLevelScale, 1f);
        var parentSize = (instance.Parent?.Transform as RectTransform)?.RectSize ?? Vector2.Zero;
        float w = (parentSize.X - InLevelScale * parentSize.X) / InLevelScale * 0.5f;
        float h = (parentSize.Y - InLevelScale * parentSize.Y) / InLevelScale * 0.5f;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // Offsets min (-w, -h) and max (w, h).
        rect.SizeDelta = new Vector2(2 * w, 2 * h);
        rect.AnchoredPosition = Vector2.Zero;
    }
}
