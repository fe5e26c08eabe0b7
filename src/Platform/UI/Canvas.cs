using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;

namespace Brindle.Platform.UI;

public enum CanvasRenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>
/// The root of a UI tree. Both modes draw in screen space over the world; a camera canvas
/// keeps its camera reference for code that converts between UI and world. Higher sort
/// orders draw on top and receive pointer events first.
/// </summary>
public class Canvas : Component
{
    public int SortOrder;
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public Camera2D? WorldCamera;

    public int ScreenWidth { get; private set; } = 1920;
    public int ScreenHeight { get; private set; } = 1080;

    /// <summary>Screen pixels per canvas unit, from the CanvasScaler on this object (reference 1920 x 1080).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>True when no ancestor is a canvas.</summary>
    public bool IsRootCanvas => GameObject.Parent?.GetComponentInParent<Canvas>() == null;

    /// <summary>The whole screen in canvas units.</summary>
    public Rect CanvasRect => new(0, 0, ScreenWidth / ScaleFactor, ScreenHeight / ScaleFactor);

    /// <summary>Fits the canvas to a window of the given pixel size.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        var scaler = GameObject.GetComponent<CanvasScaler>();
        ScaleFactor = scaler != null
            ? scaler.ScaleFor(ScreenWidth, ScreenHeight)
            : CanvasScaler.Compute(ScreenWidth, ScreenHeight, CanvasScaler.DefaultReference, 0.5f);
    }

    /// <summary>Canvas units (y up) to screen pixels (origin top-left, y down).</summary>
    public Vector2 CanvasToScreen(Vector2 p) => new(p.X * ScaleFactor, ScreenHeight - p.Y * ScaleFactor);

    public Vector2 ScreenToCanvas(Vector2 p) => new(p.X / ScaleFactor, (ScreenHeight - p.Y) / ScaleFactor);

    /// <summary>A canvas rectangle as a screen rectangle (X, Y its top-left corner in pixels).</summary>
    public Rect CanvasToScreen(Rect r) =>
        new(r.X * ScaleFactor, ScreenHeight - r.YMax * ScaleFactor, r.Width * ScaleFactor, r.Height * ScaleFactor);
}

/// <summary>Scales a canvas from its reference resolution to the window, matching width and height by <see cref="Match"/>.</summary>
public class CanvasScaler : Component
{
    public static readonly Vector2 DefaultReference = new(1920, 1080);

    public Vector2 ReferenceResolution = DefaultReference;

    /// <summary>0 follows the width, 1 the height, between blends them logarithmically.</summary>
    public float Match = 0.5f;

    public float ScaleFor(int width, int height) => Compute(width, height, ReferenceResolution, Match);

    public static float Compute(float width, float height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float logW = MathF.Log2(width / reference.X);
        float logH = MathF.Log2(height / reference.Y);
        float m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}

/// <summary>Multiplies the alpha of its subtree and can switch off interaction and raycasts for it.</summary>
public class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

/// <summary>Clips the graphics of its subtree, and pointer hits on them, to its rectangle.</summary>
public class RectMask2D : Component
{
}
