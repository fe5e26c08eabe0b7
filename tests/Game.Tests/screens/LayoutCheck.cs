using System.Buffers.Binary;
using System.Text;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Brindle.Game.Tests.Screens;

/// <summary>One graphic as the window would draw it: its path of names, its box and what it covers (screen pixels, y down).</summary>
internal sealed record LayoutItem(Graphic Graphic, string Path, Rect Box, Rect Ink, float FontPixels)
{
    public bool IsText => Graphic is UIText;
    public string Text => (Graphic as UIText)?.Text ?? "";
    public override string ToString() => IsText ? $"{Path} \"{Text}\"" : Path;
}

/// <summary>
/// Checks a built screen the way a player sees it in a 1280 x 720 window: every shown text fits
/// its box (measured with the game's font), and no text or picture covers another, apart from
/// the pairs a screen allows (a badge on a picture, a label on its own button is never counted:
/// an object and what it holds are one widget).
/// </summary>
internal static class LayoutCheck
{
    public const int Width = 1280, Height = 720;

    /// <summary>The graphics drawn in the engine's scenes under <paramref name="root"/> (all when null), in drawing order.</summary>
    public static List<LayoutItem> Collect(Engine engine, GameObject? root = null)
    {
        var collector = new UICollector();
        var items = new List<LayoutItem>();
        foreach (var d in collector.Collect(engine.Scenes.LoadedScenes, Width, Height))
        {
            if (root != null && !Under(d.Graphic.GameObject, root)) continue;
            if (d.Color.A < 0.05f) continue;
            var box = d.ScreenRect;
            if (box.Width < 1 || box.Height < 1) continue;
            // A layer over the whole window (backdrop, dark back, picture behind) is the screen's ground.
            if (box.Width >= Width * 0.95f && box.Height >= Height * 0.95f) continue;
            Rect ink;
            float px = 0;
            if (d.Graphic is UIText text)
            {
                if (string.IsNullOrWhiteSpace(text.Text)) continue;
                px = text.FontSize * d.Canvas.ScaleFactor * ScaleOf(text);
                ink = TextInk(text.Text, box, px, text.Alignment);
            }
            else if (d.Graphic is UIImage image)
            {
                if (image.FillAmount <= 0) continue;
                ink = image.PreserveAspect && Aspect(engine.Content, image) is { } aspect ? Fit(box, aspect) : box;
            }
            else continue;
            if (d.HasClip)
            {
                if (!ink.Overlaps(d.ScreenClip)) continue;
                ink = ink.Intersect(d.ScreenClip);
                if (ink.Width < 1 || ink.Height < 1) continue;
            }
            items.Add(new LayoutItem(d.Graphic, PathOf(d.Graphic.GameObject, root), box, ink, px));
        }
        return items;
    }

    /// <summary>Texts wider or taller than their boxes.</summary>
    public static IEnumerable<string> Overflows(IEnumerable<LayoutItem> items)
    {
        foreach (var item in items.Where(i => i.IsText))
        {
            var size = FontMeasure.Game.Measure(item.Text, item.FontPixels);
            float height = item.FontPixels + (item.Text.Split('\n').Length - 1) * item.FontPixels * 1.15f;
            if (size.X > item.Box.Width + 0.5f || height > item.Box.Height + 0.5f)
                yield return $"{item} needs {size.X:F0} x {height:F0} px, its box is {item.Box.Width:F0} x {item.Box.Height:F0}";
        }
    }

    /// <summary>Pairs of texts or pictures that cover each other by more than a pixel, apart from the allowed ones.</summary>
    public static IEnumerable<string> Overlaps(IReadOnlyList<LayoutItem> items, IReadOnlyCollection<(string A, string B)> allowed)
    {
        for (int i = 0; i < items.Count; i++)
        for (int j = i + 1; j < items.Count; j++)
        {
            var a = items[i];
            var b = items[j];
            var ga = a.Graphic.GameObject;
            var gb = b.Graphic.GameObject;
            if (ga == gb || Under(ga, gb) || Under(gb, ga)) continue;
            if (!a.Ink.Overlaps(b.Ink)) continue;
            var cut = a.Ink.Intersect(b.Ink);
            if (cut.Width <= 1 || cut.Height <= 1) continue;
            if (allowed.Any(p => (Matches(a.Path, p.A) && Matches(b.Path, p.B)) || (Matches(a.Path, p.B) && Matches(b.Path, p.A)))) continue;
            yield return $"{a} meets {b} ({cut.Width:F0} x {cut.Height:F0} px)";
        }
    }

    public static List<string> Problems(Engine engine, GameObject? root, IReadOnlyCollection<(string, string)> allowed)
    {
        var items = Collect(engine, root);
        return Overflows(items).Concat(Overlaps(items, allowed)).ToList();
    }

    // ---- pieces ----

    private static bool Under(GameObject go, GameObject root)
    {
        for (var g = go.Parent; g != null; g = g.Parent)
            if (g == root) return true;
        return false;
    }

    private static string PathOf(GameObject go, GameObject? root)
    {
        var names = new List<string>();
        for (var g = go; g != null && g != root; g = g.Parent) names.Add(g.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>A pattern names the last segments of a path; "*" stands for any run of characters within a segment.</summary>
    public static bool Matches(string path, string pattern)
    {
        var p = path.Split('/');
        var q = pattern.Split('/');
        if (q.Length > p.Length) return false;
        for (int i = 0; i < q.Length; i++)
            if (!Glob(p[p.Length - q.Length + i], q[i])) return false;
        return true;
    }

    private static bool Glob(string s, string pattern)
    {
        var rx = "^" + System.Text.RegularExpressions.Regex.Escape(pattern).Replace("\\*", ".*") + "$";
        return System.Text.RegularExpressions.Regex.IsMatch(s, rx);
    }

    private static float ScaleOf(UIText text)
    {
        float scale = 1f;
        for (var go = text.GameObject; go != null; go = go.Parent)
            if (go.Transform is RectTransform rt) scale *= MathF.Abs(rt.LocalScale.Y);
        return scale;
    }

    /// <summary>Where the window draws a text's letters in its box.</summary>
    public static Rect TextInk(string text, Rect box, float px, TextAlignment alignment)
    {
        var size = FontMeasure.Game.Measure(text, px);
        int lines = text.Split('\n').Length;
        float lineHeight = px * 1.15f, block = lineHeight * lines;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float top = row switch { 0 => box.Y, 2 => box.Y + box.Height - block, _ => box.Y + (box.Height - block) / 2f };
        float x = column switch { 1 => box.X + (box.Width - size.X) / 2f, 2 => box.X + box.Width - size.X, _ => box.X };
        float inkTop = top + (lineHeight - px) / 2f;
        return new Rect(x, inkTop, size.X, px + (lines - 1) * lineHeight);
    }

    private static Rect Fit(Rect r, float aspect)
    {
        if (r.Height <= 0 || aspect <= 0) return r;
        if (r.Width / r.Height > aspect) { float w = r.Height * aspect; return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private static readonly Dictionary<string, (int W, int H)?> Sizes = new();

    private static float? Aspect(ContentStore content, UIImage image)
    {
        var sprite = image.Sprite;
        if (sprite == null || string.IsNullOrEmpty(sprite.Texture)) return null;
        if (sprite.Rect.Width > 0 && sprite.Rect.Height > 0) return sprite.Rect.Width / sprite.Rect.Height;
        var size = PngSize(content, sprite.Texture);
        return size is { } s && s.H > 0 ? s.W / (float)s.H : null;
    }

    public static (int W, int H)? PngSize(ContentStore content, string texture)
    {
        lock (Sizes)
        {
            if (Sizes.TryGetValue(texture, out var known)) return known;
            (int, int)? size = null;
            if (content.Resolve(texture) is { } file && File.Exists(file))
            {
                var head = new byte[24];
                using (var f = File.OpenRead(file)) f.ReadExactly(head);
                if (Encoding.ASCII.GetString(head, 12, 4) == "IHDR")
                    size = (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
            }
            Sizes[texture] = size;
            return size;
        }
    }
}
