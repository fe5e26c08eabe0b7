using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;

namespace Brindle.Platform.UI;

/// <summary>
/// A UI rectangle placed inside its parent's rectangle. Canvas units, origin at the canvas's
/// bottom-left, y up. The root canvas's rectangle is the whole screen divided by its scale.
/// </summary>
public class RectTransform : Transform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>The layout rectangle in canvas units, before any scale.</summary>
    public Rect WorldRect
    {
        get
        {
            var canvas = GameObject.GetComponent<Canvas>();
            if (canvas != null && canvas.IsRootCanvas) return canvas.CanvasRect;
            var parentRect = ParentRect();
            var aMin = parentRect.Min + parentRect.Size * AnchorMin;
            var aMax = parentRect.Min + parentRect.Size * AnchorMax;
            var size = aMax - aMin + SizeDelta;
            var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
            var min = pivotPos - size * Pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>Size of <see cref="WorldRect"/>.</summary>
    public Vector2 RectSize => WorldRect.Size;

    /// <summary>The pivot's point in canvas units.</summary>
    public Vector2 PivotPoint
    {
        get { var r = WorldRect; return r.Min + r.Size * Pivot; }
    }

    /// <summary>The rectangle as shown: <see cref="WorldRect"/> with the scales of this object and its ancestors applied about their pivots.</summary>
    public Rect DisplayRect
    {
        get
        {
            var r = WorldRect;
            Vector2 min = r.Min, max = r.Max;
            for (var go = GameObject; go != null; go = go.Parent)
            {
                if (go.Transform is not RectTransform rt) continue;
                var s = rt.LocalScale;
                if (s.X == 1f && s.Y == 1f) continue;
                var p = rt.PivotPoint;
                var sc = new Vector2(s.X, s.Y);
                min = p + (min - p) * sc;
                max = p + (max - p) * sc;
            }
            return Rect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
        }
    }

    private Rect ParentRect()
    {
        for (var p = GameObject.Parent; p != null; p = p.Parent)
            if (p.Transform is RectTransform rt) return rt.WorldRect;
        return default;
    }

    /// <summary>Sets the size along both axes by changing <see cref="SizeDelta"/> for the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect();
        var anchorSpan = parent.Size * (AnchorMax - AnchorMin);
        SizeDelta = size - anchorSpan;
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            AnchorMin = r.AnchorMin; AnchorMax = r.AnchorMax; Pivot = r.Pivot;
            AnchoredPosition = r.AnchoredPosition; SizeDelta = r.SizeDelta;
        }
    }
}
