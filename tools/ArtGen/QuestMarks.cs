/*
 * Draws four small marks in code and saves them as PNG files under the output folder. All pairs
 * each relative path with a freshly drawn bitmap, and Write saves and disposes them one at a time.
 * Offer and Timer build on Disc, Talk and TimerBubble on Bubble, and each adds its own symbol on
 * top, so the shared shape has to be painted first.
 */
using SkiaSharp;

namespace Brindle.Tools.ArtGen;

/// <summary>
/// The marks a quest giver shows above its head (48 x 48): an offer (an exclamation mark on a
/// gold disc), a running timer (a clock face) and a reason to talk (a speech bubble), plus the
/// bubble that a tap on the timer opens (96 x 48).
/// </summary>
public static class QuestMarks
{
    /// <summary>
    /// Runs lazily: a bitmap is drawn when the loop reaches it and then belongs to the caller, who
    /// must dispose it.
    /// </summary>
    public static IEnumerable<(string Path, SKBitmap Bitmap)> All()
    {
        yield return ("world/quests/offer.png", Offer());
        yield return ("world/quests/timer.png", Timer());
        yield return ("world/quests/talk.png", Talk());
        yield return ("world/quests/timer_bubble.png", TimerBubble());
    }

    public static void Write(string outDir)
    {
        foreach (var (path, bmp) in All())
        {
            string full = Path.Combine(outDir, path);
            // Does nothing when the folder exists, so it can run for every mark.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Output.SavePng(bmp, full);
            bmp.Dispose();
        }
    }

    private static readonly SKColor Ink = Art.Hex(0x3A2E2A);

    /// <summary>
    /// With radius 19 and half of the 2.5 px rim outside it, the disc reaches 20.25 px from the
    /// centre and stays inside the 48 px image.
    /// </summary>
    private static void Disc(SKCanvas c, SKColor body)
    {
        using var shadow = Art.Blurred(SKColors.Black.WithAlpha(70), 2f);
        c.DrawCircle(24, 26, 19, shadow);
        using var path = new SKPath();
        path.AddCircle(24, 24, 19);
        Art.FillLit(c, path, new SKRect(5, 5, 43, 43), body);
        using var rim = Art.Stroke(Art.Darken(body, 0.35f), 2.5f);
        c.DrawCircle(24, 24, 19, rim);
    }

    private static SKBitmap Offer() => Art.Render(48, 48, c =>
    {
        Disc(c, Art.Hex(0xF6C945));
        using var ink = Art.Fill(Ink);
        c.DrawRoundRect(new SKRect(21, 11, 27, 29), 3, 3, ink);
        c.DrawCircle(24, 35, 3.5f, ink);
    });

    private static SKBitmap Timer() => Art.Render(48, 48, c =>
    {
        Disc(c, Art.Hex(0x8FC6E8));
        using var face = Art.Fill(SKColors.White);
        c.DrawCircle(24, 24, 13, face);
        using var hand = Art.Stroke(Ink, 2.5f);
        hand.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(24, 24, 24, 15, hand);
        c.DrawLine(24, 24, 30, 27, hand);
        using var dot = Art.Fill(Ink);
        c.DrawCircle(24, 24, 2, dot);
    });

    private static void Bubble(SKCanvas c, SKRect body, float tailX)
    {
        using var shadow = Art.Blurred(SKColors.Black.WithAlpha(60), 2f);
        c.DrawRoundRect(new SKRect(body.Left, body.Top + 2, body.Right, body.Bottom + 2), 10, 10, shadow);
        using var fill = Art.Fill(SKColors.White);
        c.DrawRoundRect(body, 10, 10, fill);
        using var tail = new SKPath();
        // The tail starts 1 px inside the body so no gap shows, and ends 8 px below it: y = 43 for
        // Talk and 44 for TimerBubble, both within 48.
        tail.MoveTo(tailX - 5, body.Bottom - 1); tail.LineTo(tailX, body.Bottom + 8); tail.LineTo(tailX + 5, body.Bottom - 1); tail.Close();
        c.DrawPath(tail, fill);
        using var rim = Art.Stroke(Art.Hex(0xB9B2AA), 2f);
        c.DrawRoundRect(body, 10, 10, rim);
    }

    private static SKBitmap Talk() => Art.Render(48, 48, c =>
    {
        Bubble(c, new SKRect(5, 7, 43, 35), 18);
        using var dot = Art.Fill(Art.Hex(0x5C8F3C));
        foreach (float x in new[] { 15f, 24f, 33f }) c.DrawCircle(x, 21, 3.5f, dot);
    });

    private static SKBitmap TimerBubble() => Art.Render(96, 48, c =>
    {
        Bubble(c, new SKRect(4, 4, 92, 36), 48);
    });
}
