using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;

namespace Brindle.Platform.UI;

/// <summary>A drawable UI element. Only graphics with <see cref="RaycastTarget"/> take pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>A state tint set by selectables (pressed, disabled), multiplied into the colour when drawn.</summary>
    public Color Tint = Color.White;

    public float Alpha { get => Color.A; set => Color.A = value; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Whether a point of <paramref name="rect"/> (canvas units) takes a hit; every point by default.</summary>
    public virtual bool IsRaycastLocationValid(Rect rect, System.Numerics.Vector2 point) => true;
}

public enum ImageFillMethod { Horizontal, Vertical, Radial360 }

public class UIImage : Graphic
{
    public Sprite? Sprite;

    /// <summary>Shown part, 0..1, along <see cref="FillMethod"/>.</summary>
    public float FillAmount = 1f;
    public ImageFillMethod FillMethod = ImageFillMethod.Horizontal;
    public bool PreserveAspect;

    /// <summary>With a mask, only points whose alpha is at least this take hits (0: every point).</summary>
    public float AlphaHitTestMinimumThreshold;
    public AlphaMask? AlphaHitMask;

    public override bool IsRaycastLocationValid(Rect rect, System.Numerics.Vector2 point)
    {
        if (AlphaHitTestMinimumThreshold <= 0f || AlphaHitMask == null || rect.Width <= 0 || rect.Height <= 0) return true;
        return AlphaHitMask.AlphaAt((point.X - rect.X) / rect.Width, (point.Y - rect.Y) / rect.Height) >= AlphaHitTestMinimumThreshold;
    }
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public class UIText : Graphic
{
    public string Text = "";
    public int FontSize = 32;
    public TextAlignment Alignment = TextAlignment.MiddleCenter;
}
