/*
 * Turns the live scene graphs into a flat draw list and answers pointer hit queries through the
 * same traversal, so hit order follows drawing order. Collect, Raycast and RaycastAll first
 * rebuild and sort the shared canvas list, then Walk descends from each root canvas, handing alpha
 * and clip down by value. Drawing runs from the bottom canvas up and appends to the shared item
 * list; hit queries run from the top canvas down and report through a callback. The returned lists
 * are the collector's own buffers, so a later call overwrites them.
 */
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;

namespace Brindle.Platform.UI;

/// <summary>One UI graphic to draw, in screen pixels (origin top-left, y down).</summary>
public struct UIDrawItem
{
    public Graphic Graphic;
    public Canvas Canvas;
    public Rect ScreenRect;
    /// <summary>Colour with tint and every enclosing canvas group's alpha applied.</summary>
    public Color Color;
    public bool HasClip;
    /// <summary>
    /// Left at default when HasClip is false, so read HasClip first.
    /// </summary>
    public Rect ScreenClip;
}

/// <summary>
/// Walks the UI: root canvases by sort order (ties: scene order), graphics depth-first in child
/// order, so a later sibling and a child draw over what came before and are hit first.
/// Lists are reused between frames.
/// </summary>
public sealed class UICollector
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIDrawItem> _items = new();
    private static readonly CanvasOrder Order = new();

    public List<UIDrawItem> Items => _items;

    /// <summary>Root canvases in drawing order (bottom first), fitted to the screen.</summary>
    public List<Canvas> CollectCanvases(IReadOnlyList<Scene.Scene> scenes, int screenWidth, int screenHeight)
    {
        _canvases.Clear();
        for (int i = 0; i < scenes.Count; i++) FindCanvases(scenes[i].Root);
        // Must precede any walk: a root canvas supplies the rectangle that its descendants'
        // rectangles are computed from.
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].SetScreenSize(screenWidth, screenHeight);
        SortStable(_canvases);
        return _canvases;
    }

    public List<UIDrawItem> Collect(IReadOnlyList<Scene.Scene> scenes, int screenWidth, int screenHeight)
    {
        _items.Clear();
        var canvases = CollectCanvases(scenes, screenWidth, screenHeight);
        for (int i = 0; i < canvases.Count; i++) Walk(canvases[i].GameObject, canvases[i], 1f, false, default, forRaycast: false, default, null);
        return _items;
    }

    /// <summary>The topmost raycast target under <paramref name="screenPoint"/>, or null.</summary>
    public Graphic? Raycast(IReadOnlyList<Scene.Scene> scenes, Vector2 screenPoint, int screenWidth, int screenHeight)
    {
        var canvases = CollectCanvases(scenes, screenWidth, screenHeight);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            Graphic? hit = null;
            // Each hit overwrites the previous one, so the last graphic visited, which is drawn on
            // top, remains.
            Walk(canvas.GameObject, canvas, 1f, false, default, forRaycast: true, canvas.ScreenToCanvas(screenPoint), h => hit = h);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every raycast target under <paramref name="screenPoint"/>, topmost first.</summary>
    public void RaycastAll(IReadOnlyList<Scene.Scene> scenes, Vector2 screenPoint, int screenWidth, int screenHeight, List<Graphic> results)
    {
        results.Clear();
        var canvases = CollectCanvases(scenes, screenWidth, screenHeight);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            // Marks where this canvas's hits begin, so the reversal leaves higher canvases alone:
            // hits A, B become B, A, and a lower canvas's C then follows as B, A, C.
            int first = results.Count;
            Walk(canvas.GameObject, canvas, 1f, false, default, forRaycast: true, canvas.ScreenToCanvas(screenPoint), results.Add);
            // Within a canvas the walk meets the topmost last.
            results.Reverse(first, results.Count - first);
        }
    }

    private void FindCanvases(GameObject go)
    {
        if (!go.IsLive) return;
        var canvas = go.GetComponent<Canvas>();
        // The search stops at an active canvas, so canvases nested in it are walked as part of it.
        // A disabled canvas does not stop the search, and its children are still examined.
        if (canvas != null && canvas.IsActiveAndEnabled) { _canvases.Add(canvas); return; }
        for (int i = 0; i < go.ChildCount; i++) FindCanvases(go.GetChild(i));
    }

    private void Walk(GameObject go, Canvas canvas, float alpha, bool hasClip, Rect clip, bool forRaycast, Vector2 point, Action<Graphic>? onHit)
    {
        if (!go.IsLive) return;
        var comps = go.Components;
        // Groups and masks are gathered before any graphic is handled, so they also affect
        // graphics on their own object, whatever the component order.
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup group)
            {
                // Leaves the whole subtree out of hit testing while it is still drawn. Alpha is
                // not consulted for hits, so a fully faded group can still take them.
                if (forRaycast && !group.BlocksRaycasts) return;
                alpha *= group.Alpha;
            }
            else if (c is RectMask2D && go.Transform is RectTransform mrt)
            {
                var r = mrt.DisplayRect;
                // Nested masks only narrow the clip, and it stays in canvas units until an item is
                // built.
                clip = hasClip ? clip.Intersect(r) : r;
                hasClip = true;
            }
        }
        if (go.Transform is RectTransform rt)
        {
            for (int i = 1; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
                var rect = rt.DisplayRect;
                if (forRaycast)
                {
                    if (g.RaycastTarget && rect.Contains(point) && (!hasClip || clip.Contains(point)) && g.IsRaycastLocationValid(rect, point)) onHit!(g);
                    continue;
                }
                var color = g.Color * g.Tint;
                color.A *= alpha;
                _items.Add(new UIDrawItem
                {
                    Graphic = g,
                    Canvas = canvas,
                    ScreenRect = canvas.CanvasToScreen(rect),
                    Color = color,
                    HasClip = hasClip,
                    ScreenClip = hasClip ? canvas.CanvasToScreen(clip) : default,
                });
            }
        }
        // Children come after their parent's graphics, and by-value arguments keep one child's
        // alpha and clip from reaching its siblings.
        for (int i = 0; i < go.ChildCount; i++) Walk(go.GetChild(i), canvas, alpha, hasClip, clip, forRaycast, point, onHit);
    }

    private static void SortStable(List<Canvas> list)
    {
        // Insertion sort: few canvases, stable, no allocation.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            // The strict comparison keeps equal canvases in scene order: sort orders 1, 0, 0
            // become 0, 0, 1 with the two zeros unswapped.
            while (j >= 0 && Order.Compare(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public int Compare(Canvas? a, Canvas? b) => a!.SortOrder.CompareTo(b!.SortOrder);
    }
}
