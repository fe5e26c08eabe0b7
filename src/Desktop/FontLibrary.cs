using Brindle.Platform.Logging;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// The UI font, loaded from content/fonts/ with the glyphs the texts need: Latin and
/// Cyrillic up front, and any other codepoint a text asks for on first sight. Falls back
/// to raylib's built-in font (ASCII only) when the file is missing.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string DefaultFontFile = "fonts/DejaVuSans.ttf";
    private const int AtlasSize = 64;

    private readonly string? _path;
    private readonly SortedSet<int> _codepoints = new(BaseCodepoints());
    private Font _font;
    private bool _loaded;
    private bool _dirty;

    public FontLibrary(string? fontPath)
    {
        _path = fontPath;
        if (_path == null || !File.Exists(_path))
            Log.Warning($"[Host] font not found at {_path ?? DefaultFontFile}; using raylib's default font");
    }

    public bool UsesFile => _path != null && File.Exists(_path);

    public Font Font
    {
        get
        {
            if (!_loaded || _dirty) Load();
            return _font;
        }
    }

    /// <summary>Makes sure every codepoint of <paramref name="text"/> has a glyph; reloads the atlas when one was missing.</summary>
    public void Require(string text)
    {
        if (!UsesFile) return;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32) continue;
            if (_codepoints.Add(cp)) _dirty = true;
        }
    }

    private void Load()
    {
        if (_loaded) Unload();
        _dirty = false;
        _loaded = true;
        if (!UsesFile)
        {
            _font = Raylib.GetFontDefault();
            return;
        }
        int[] codepoints = _codepoints.ToArray();
        _font = Raylib.LoadFontEx(_path!, AtlasSize, codepoints, codepoints.Length);
        if (_font.Texture.Id == 0 || _font.GlyphCount == 0)
        {
            Log.Warning($"[Host] cannot load font {_path}; using raylib's default font");
            _font = Raylib.GetFontDefault();
            return;
        }
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    private void Unload()
    {
        if (_loaded && _font.Texture.Id != 0 && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            // Text drawn earlier this frame may still wait in the batch with the old atlas.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(_font);
        }
        _loaded = false;
    }

    internal static IEnumerable<int> BaseCodepoints()
    {
        for (int c = 0x20; c <= 0x7E; c++) yield return c;     // ASCII
        for (int c = 0xA0; c <= 0x17F; c++) yield return c;    // Latin-1 and Latin Extended-A
        for (int c = 0x400; c <= 0x45F; c++) yield return c;   // Cyrillic
        for (int c = 0x2010; c <= 0x2026; c++) yield return c; // dashes, quotes, ellipsis
        yield return 0x20AC; // euro
        yield return 0x2116; // numero
    }

    public void Dispose() => Unload();
}
