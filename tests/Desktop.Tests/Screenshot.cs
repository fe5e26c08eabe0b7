using Raylib_cs;

namespace Brindle.Desktop.Tests;

/// <summary>Pixels of a PNG, read through raylib's image loader (CPU only, no window needed).</summary>
internal sealed class Screenshot
{
    private readonly Color[] _pixels;

    public int Width { get; }
    public int Height { get; }

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0 && image.Height > 0, $"cannot read the PNG {path}");
        try
        {
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static Screenshot FromPixels(int width, int height, Color[] pixels) => new(width, height, pixels);

    public Color At(int x, int y) => _pixels[y * Width + x];

    /// <summary>Number of distinct colours, with channels rounded to 16 levels so antialiasing does not count.</summary>
    public int DistinctColours() =>
        _pixels.Select(c => (c.R >> 4, c.G >> 4, c.B >> 4)).Distinct().Count();

    /// <summary>How many pixels of the area (x, y, w, h) are close to <paramref name="target"/>.</summary>
    public int CountNear(int x, int y, int w, int h, Color target, int tolerance = 40)
    {
        int count = 0;
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
        for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
            if (Near(At(xx, yy), target, tolerance)) count++;
        return count;
    }

    public static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
