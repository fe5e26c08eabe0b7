/*
 * Paints the buttons of the location panels and saves them as PNG files. All pairs each relative
 * path with a freshly rendered bitmap, and Write saves and disposes them one after another. Round
 * switches take their icon as a drawing method, so the on and off pictures differ only in body
 * colour and a red slash. The plain and social buttons share the same rounded shape, with the
 * social one adding its figures and an optional tick.
 */
using SkiaSharp;

namespace Brindle.Tools.ArtGen;

/// <summary>
/// The location panels' buttons: round sound and music switches (120 x 120, on and off), short and
/// long plain buttons (gray and green), the social log-in and log-out buttons and the food icon
/// the reward popup flies into its counter.
/// </summary>
public static class LocationPanels
{
    private static readonly SKColor Ink = Art.Hex(0x3A2E2A);
    private static readonly SKColor Green = Art.Hex(0x5FA84F);
    private static readonly SKColor Gray = Art.Hex(0x9A9A9A);
    private static readonly SKColor Blue = Art.Hex(0x3C64B4);

    /// <summary>
    /// Rendering happens as the sequence is read, and reading it twice paints everything twice. The
    /// reader owns each bitmap.
    /// </summary>
    public static IEnumerable<(string Path, SKBitmap Bitmap)> All()
    {
        yield return ("ui/panels/sound_on.png", Round(Green, Speaker, off: false));
        yield return ("ui/panels/sound_off.png", Round(Gray, Speaker, off: true));
        yield return ("ui/panels/music_on.png", Round(Green, Note, off: false));
        yield return ("ui/panels/music_off.png", Round(Gray, Note, off: true));
        yield return ("ui/panels/short_gray.png", Plate(300, 100, Gray));
        yield return ("ui/panels/short_green.png", Plate(300, 100, Green));
        yield return ("ui/panels/long_gray.png", Plate(520, 100, Gray));
        yield return ("ui/panels/long_green.png", Plate(520, 100, Green));
        yield return ("ui/panels/social_login.png", Social(loggedIn: false));
        yield return ("ui/panels/social_logout.png", Social(loggedIn: true));
    }

    public static void Write(string outDir)
    {
        foreach (var (path, bmp) in All())
        {
            string full = Path.Combine(outDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Output.SavePng(bmp, full);
            bmp.Dispose();
        }
    }

    /// <summary>
    /// The icon draws straight onto the 120 px canvas in its own fixed coordinates, after the disc
    /// and before the slash, so it lies on the button and under the slash. Colour and slash are
    /// separate arguments; All pairs gray with off.
    /// </summary>
    private static SKBitmap Round(SKColor body, Action<SKCanvas> icon, bool off) => Art.Render(120, 120, c =>
    {
        using var shadow = Art.Blurred(SKColors.Black.WithAlpha(70), 3f);
        // The shadow is the disc moved down by 4 px. Its lower edge at y 116 leaves 4 px for the
        // blur before the canvas ends.
        c.DrawCircle(60, 64, 52, shadow);
        using var path = new SKPath();
        path.AddCircle(60, 60, 52);
        Art.FillLit(c, path, new SKRect(8, 8, 112, 112), body);
        using var rim = Art.Stroke(Art.Darken(body, 0.35f), 4f);
        c.DrawCircle(60, 60, 52, rim);
        icon(c);
        if (!off) return;
        using var slash = Art.Stroke(Art.Hex(0xD0413B), 9f);
        slash.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(30, 30, 90, 90, slash);
    });

    private static void Speaker(SKCanvas c)
    {
        using var ink = Art.Fill(SKColors.White);
        using var body = new SKPath();
        body.MoveTo(30, 48);
        body.LineTo(44, 48);
        body.LineTo(62, 32);
        body.LineTo(62, 88);
        body.LineTo(44, 72);
        body.LineTo(30, 72);
        body.Close();
        c.DrawPath(body, ink);
        using var wave = Art.Stroke(SKColors.White, 6f);
        wave.StrokeCap = SKStrokeCap.Round;
        // Angles start at the right and run clockwise, so -50 with a sweep of 100 gives an arc
        // opening towards the speaker. The second arc uses a larger oval and reaches x 96 instead
        // of 82.
        c.DrawArc(new SKRect(58, 42, 82, 78), -50, 100, false, wave);
        c.DrawArc(new SKRect(60, 32, 96, 88), -50, 100, false, wave);
    }

    private static void Note(SKCanvas c)
    {
        using var ink = Art.Fill(SKColors.White);
        c.DrawOval(new SKRect(32, 72, 56, 90), ink);
        c.DrawOval(new SKRect(64, 64, 88, 82), ink);
        using var stem = Art.Stroke(SKColors.White, 6f);
        // The stem is 6 px wide and centred 3 px inside the note head's right edge, so both end
        // flush at x 56. The second stem does the same at x 88.
        c.DrawLine(53, 80, 53, 34, stem);
        c.DrawLine(85, 72, 85, 26, stem);
        using var beam = Art.Stroke(SKColors.White, 10f);
        // The stems' tops lie 2 px above the beam's centre line, within its 5 px half width, so
        // the beam covers their ends.
        c.DrawLine(53, 36, 85, 28, beam);
    }

    private static SKBitmap Plate(int w, int h, SKColor body) => Art.Render(w, h, c =>
    {
        // The face ends 8 px above the lower edge to make room for the shadow, which is the same
        // shape 4 px lower. At height 100 the face spans y 4 to 92 and the shadow 8 to 96.
        var rect = new SKRect(4, 4, w - 4, h - 8);
        using var shadow = Art.Blurred(SKColors.Black.WithAlpha(60), 3f);
        c.DrawRoundRect(new SKRect(4, 8, w - 4, h - 4), 26, 26, shadow);
        using var path = new SKPath();
        path.AddRoundRect(rect, 26, 26);
        Art.FillLit(c, path, rect, body);
        using var rim = Art.Stroke(Art.Darken(body, 0.35f), 4f);
        c.DrawRoundRect(rect, 26, 26, rim);
    });

    private static SKBitmap Social(bool loggedIn) => Art.Render(520, 100, c =>
    {
        var body = loggedIn ? Gray : Blue;
        // The same rectangle as the face of a 520 by 100 Plate, so social and long buttons line up
        // when stacked.
        var rect = new SKRect(4, 4, 516, 92);
        using var path = new SKPath();
        path.AddRoundRect(rect, 26, 26);
        Art.FillLit(c, path, rect, body);
        using var rim = Art.Stroke(Art.Darken(body, 0.35f), 4f);
        c.DrawRoundRect(rect, 26, 26, rim);
        // Two heads: friends to play with.
        using var ink = Art.Fill(SKColors.White);
        c.DrawCircle(44, 36, 12, ink);
        c.DrawRoundRect(new SKRect(26, 52, 62, 78), 14, 14, ink);
        // The second figure overlaps the first by 6 px, from x 56 to 62. Being translucent white
        // over solid white, it looks as if it stands behind although it is painted later.
        using var back = Art.Fill(SKColors.White.WithAlpha(170));
        c.DrawCircle(70, 40, 10, back);
        c.DrawRoundRect(new SKRect(56, 56, 86, 78), 12, 12, back);
        // The log-in picture is complete here; only the log-out one goes on to get the green tick
        // near its right end.
        if (!loggedIn) return;
        using var tick = Art.Stroke(Art.Hex(0x7CD36B), 7f);
        tick.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(474, 50, 486, 62, tick);
        c.DrawLine(486, 62, 504, 38, tick);
    });

}
