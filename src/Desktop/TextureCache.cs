using Brindle.Platform.Logging;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// Textures loaded from PNG files under the content folder, once each. A missing or broken
/// file is warned about once and drawn as a magenta placeholder.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Func<string, string?> _resolve;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private Texture2D? _placeholder;

    /// <param name="resolve">Maps a content-relative path to a file, or null when the path is refused.</param>
    public TextureCache(Func<string, string?> resolve) => _resolve = resolve;

    public int Count => _textures.Count;

    public Texture2D Get(string path)
    {
        if (_textures.TryGetValue(path, out var cached)) return cached;
        var texture = Load(path);
        _textures[path] = texture;
        return texture;
    }

    private Texture2D Load(string path)
    {
        string relative = Path.HasExtension(path) ? path : path + ".png";
        string? file = _resolve(relative);
        if (file == null || !File.Exists(file))
        {
            Log.Warning($"[Host] missing texture '{path}'; drawing a placeholder");
            return Placeholder();
        }
        var texture = Raylib.LoadTexture(file);
        if (texture.Id == 0)
        {
            Log.Warning($"[Host] cannot load texture '{path}'; drawing a placeholder");
            return Placeholder();
        }
        // Sprites are often drawn smaller than their files: mipmaps keep them smooth.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        // Filtering at a picture's edge must not pull in its opposite edge (a roof's tip drew a line under the house).
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private Texture2D Placeholder()
    {
        if (_placeholder is { } p) return p;
        var image = Raylib.GenImageColor(16, 16, new Color(255, 0, 255, 255));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _placeholder = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (_placeholder is not { } p || t.Id != p.Id) Raylib.UnloadTexture(t);
        _textures.Clear();
        if (_placeholder is { } ph) Raylib.UnloadTexture(ph);
        _placeholder = null;
    }
}
