using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Brindle.Platform.Rendering;

/// <summary>One sprite to draw, in world units.</summary>
public struct SpriteDrawItem
{
    public SpriteRenderer Renderer;
    public Sprite Sprite;
    public Vector3 Position;
    public Vector2 Size;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;
    public Vector2 Pivot;
    public Color Color;
    public bool FlipX, FlipY;
    public int SortingLayer, Order;
    /// <summary>Scene order, the last tie-break.</summary>
    public int Sequence;
    public bool HasClip;
    /// <summary>World rectangle to clip to when <see cref="HasClip"/>.</summary>
    public Rect Clip;
}

/// <summary>
/// Collects the visible world sprites in drawing order: larger z first (smaller z is nearer the
/// viewer and drawn last), then sorting layer, then order, then scene order. The list is reused,
/// so a steady frame allocates nothing. Subtrees under a <see cref="Canvas"/> belong to the UI.
/// </summary>
public sealed class SpriteCollector
{
    private struct SortKey { public float Z; public int Layer, Order, Index; }

    private readonly List<SpriteDrawItem> _items = new();
    private readonly List<SpriteDrawItem> _unsorted = new();
    private SortKey[] _keys = new SortKey[64];
    // A cached delegate: sorting with an IComparer would wrap it in a new delegate every call.
    private static readonly Comparison<SortKey> Comparer = CompareDrawOrder;

    public List<SpriteDrawItem> Items => _items;

    public List<SpriteDrawItem> Collect(IReadOnlyList<Scene.Scene> scenes, Camera2D camera, float viewportWidth, float viewportHeight)
    {
        _unsorted.Clear();
        var view = camera.ViewRect(viewportWidth, viewportHeight);
        for (int i = 0; i < scenes.Count; i++) Walk(scenes[i].Root, view, hasClip: false, default);
        return Sort();
    }

    public List<SpriteDrawItem> Collect(GameObject root, Camera2D camera, float viewportWidth, float viewportHeight)
    {
        _unsorted.Clear();
        Walk(root, camera.ViewRect(viewportWidth, viewportHeight), hasClip: false, default);
        return Sort();
    }

    /// <summary>Sorts small keys rather than the large items, then copies the items over in order.</summary>
    private List<SpriteDrawItem> Sort()
    {
        int n = _unsorted.Count;
        if (_keys.Length < n) _keys = new SortKey[Math.Max(n, _keys.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var item = _unsorted[i];
            _keys[i] = new SortKey { Z = item.Position.Z, Layer = item.SortingLayer, Order = item.Order, Index = i };
        }
        _keys.AsSpan(0, n).Sort(Comparer);
        _items.Clear();
        for (int i = 0; i < n; i++) _items.Add(_unsorted[_keys[i].Index]);
        return _items;
    }

    private void Walk(GameObject go, Rect view, bool hasClip, Rect clip)
    {
        if (!go.IsLive) return;
        var comps = go.Components;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Canvas) return;
            if (c is SpriteMask mask && c.IsActiveAndEnabled)
            {
                var r = mask.WorldRect;
                clip = hasClip ? clip.Intersect(r) : r;
                hasClip = true;
            }
        }
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i] is not SpriteRenderer sr || !sr.IsActiveAndEnabled || sr.Sprite == null) continue;
            var size = sr.WorldSize;
            var t = sr.Transform;
            var pos = t.Position;
            float radius = MathF.Max(size.X, size.Y);
            if (pos.X + radius < view.X || pos.X - radius > view.XMax || pos.Y + radius < view.Y || pos.Y - radius > view.YMax) continue;
            bool clipped = hasClip && sr.MaskInteraction == SpriteMaskInteraction.VisibleInsideMask;
            var s = t.LossyScale;
            _unsorted.Add(new SpriteDrawItem
            {
                Renderer = sr,
                Sprite = sr.Sprite,
                Position = pos,
                Size = size,
                Rotation = t.Rotation,
                Pivot = sr.Sprite.Pivot,
                Color = sr.Color,
                FlipX = sr.FlipX ^ (s.X < 0),
                FlipY = sr.FlipY ^ (s.Y < 0),
                SortingLayer = sr.SortingLayer,
                Order = sr.Order,
                Sequence = _unsorted.Count,
                HasClip = clipped,
                Clip = clipped ? clip : default,
            });
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], view, hasClip, clip);
    }

    private static int CompareDrawOrder(SortKey a, SortKey b)
    {
        int c = b.Z.CompareTo(a.Z);
        if (c != 0) return c;
        c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        return a.Index.CompareTo(b.Index);
    }
}
