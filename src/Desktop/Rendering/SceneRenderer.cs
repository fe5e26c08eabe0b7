using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Raylib_cs;
using Camera2D = Brindle.Platform.Rendering.Camera2D;
using RColor = Raylib_cs.Color;

namespace Brindle.Desktop.Rendering;

/// <summary>
/// Draws an engine's loaded scenes: the world sprites through the world camera (far to near,
/// clipped by their masks), then the UI canvases on top in sort order. The collectors' lists
/// are reused, so a steady frame allocates nothing here.
/// </summary>
internal sealed class SceneRenderer
{
    public static readonly RColor DefaultBackground = new(24, 26, 38, 255);

    private readonly Painter _painter;
    private readonly SpriteCollector _sprites = new();
    private readonly UICollector _ui = new();

    public SceneRenderer(Painter painter) => _painter = painter;

    public Painter Painter => _painter;

    /// <summary>Sprites and UI graphics drawn in the last frame.</summary>
    public int SpritesDrawn { get; private set; }
    public int GraphicsDrawn { get; private set; }

    /// <summary>Writes the frame down in the painter; <see cref="Painter.Replay"/> draws it.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        _painter.BeginFrame();
        var scenes = engine.Scenes.LoadedScenes;
        var camera = WorldCamera(engine);
        _painter.Clear(camera != null ? Painter.ToRaylib(camera.Background) : DefaultBackground);
        SpritesDrawn = 0;
        GraphicsDrawn = 0;
        if (camera != null) DrawWorld(_sprites.Collect(scenes, camera, width, height), camera, width, height);
        DrawUI(_ui.Collect(scenes, width, height));
    }

    /// <summary>The pointer's world camera when set, else the first active camera in scene order.</summary>
    public static Camera2D? WorldCamera(Engine engine)
    {
        var chosen = engine.Pointer.WorldCamera;
        if (chosen != null && chosen.IsActiveAndEnabled) return chosen;
        var scenes = engine.Scenes.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++)
        {
            var cam = scenes[i].Root.GetComponentInChildren<Camera2D>();
            if (cam != null && cam.IsActiveAndEnabled) return cam;
        }
        return null;
    }

    private void DrawWorld(List<SpriteDrawItem> items, Camera2D camera, int width, int height)
    {
        float k = camera.PixelsPerUnit(height);
        bool clipped = false;
        Rect clip = default;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.HasClip != clipped || (item.HasClip && item.Clip != clip))
            {
                if (clipped) _painter.PopScissor();
                clipped = item.HasClip;
                clip = item.Clip;
                if (clipped) _painter.PushScissor(WorldToScreen(camera, clip, width, height));
            }
            var sprite = item.Sprite;
            Texture2D? texture = string.IsNullOrEmpty(sprite.Texture) ? null : _painter.Textures.Get(sprite.Texture);
            var size = item.Size;
            if (size == Vector2.Zero && texture is { } t && sprite.PixelsPerUnit > 0)
            {
                // No region given: the whole texture at its own pixel size.
                var s = item.Renderer.Transform.LossyScale;
                size = new Vector2(t.Width * MathF.Abs(s.X), t.Height * MathF.Abs(s.Y)) / sprite.PixelsPerUnit;
            }
            if (size.X <= 0 || size.Y <= 0) continue;
            var at = camera.WorldToScreen(new Vector2(item.Position.X, item.Position.Y), width, height);
            var dest = new Rectangle(at.X, at.Y, size.X * k, size.Y * k);
            // The pivot counts from the bottom-left; raylib's origin from the top-left.
            var origin = new Vector2(item.Pivot.X * dest.Width, (1 - item.Pivot.Y) * dest.Height);
            var source = texture is { } tex ? Painter.Source(tex, sprite.Rect, item.FlipX, item.FlipY) : default;
            // World rotation is counter-clockwise with y up; on screen raylib turns clockwise with y down.
            _painter.Quad(texture, source, dest, origin, -item.Rotation, Painter.ToRaylib(item.Color));
            SpritesDrawn++;
        }
        if (clipped) _painter.PopScissor();
    }

    private static Rectangle WorldToScreen(Camera2D camera, Rect world, int width, int height)
    {
        var a = camera.WorldToScreen(new Vector2(world.X, world.YMax), width, height);
        var b = camera.WorldToScreen(new Vector2(world.XMax, world.Y), width, height);
        return new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private void DrawUI(List<UIDrawItem> items)
    {
        bool clipped = false;
        Rect clip = default;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.HasClip != clipped || (item.HasClip && item.ScreenClip != clip))
            {
                if (clipped) _painter.PopScissor();
                clipped = item.HasClip;
                clip = item.ScreenClip;
                if (clipped) _painter.PushScissor(ToRectangle(clip));
            }
            var colour = Painter.ToRaylib(item.Color);
            var rect = ToRectangle(item.ScreenRect);
            switch (item.Graphic)
            {
                case UIImage image:
                    DrawImage(image, rect, colour);
                    break;
                case UIText text:
                    _painter.Text(text.Text, rect, text.FontSize * item.Canvas.ScaleFactor * ScaleOf(text), colour, text.Alignment);
                    break;
            }
            GraphicsDrawn++;
        }
        if (clipped) _painter.PopScissor();
    }

    // A text grows and shrinks with the scales of its rectangle and its ancestors, as its box does.
    private static float ScaleOf(UIText text)
    {
        float scale = 1f;
        for (var go = text.GameObject; go != null; go = go.Parent)
            if (go.Transform is RectTransform rt) scale *= MathF.Abs(rt.LocalScale.Y);
        return scale;
    }

    private void DrawImage(UIImage image, Rectangle rect, RColor colour)
    {
        var sprite = image.Sprite;
        Texture2D? texture = sprite == null || string.IsNullOrEmpty(sprite.Texture) ? null : _painter.Textures.Get(sprite.Texture);
        var source = texture is { } t ? Painter.Source(t, sprite!.Rect, false, false) : default;
        if (image.PreserveAspect && texture != null && source.Width != 0 && source.Height != 0)
            rect = Fit(rect, MathF.Abs(source.Width) / MathF.Abs(source.Height));
        _painter.Filled(texture, source, rect, colour, image.FillAmount, image.FillMethod);
    }

    /// <summary>The largest rectangle of <paramref name="aspect"/> centred in <paramref name="r"/>.</summary>
    internal static Rectangle Fit(Rectangle r, float aspect)
    {
        if (r.Height <= 0 || aspect <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rectangle(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rectangle(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private static Rectangle ToRectangle(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
