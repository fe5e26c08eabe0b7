/*
 * Plays one level headless and in the real window, and checks that both reach the same boards.
 * HeadlessMove finds a legal vertical swap, plays it, and returns the board text before and after
 * along with the next swap. The test turns those cells into pixels from the geometry the window
 * logs, taps the first swap, then drags the second through XTest. It waits for the board to rest
 * before each input, because the planned cells fit only that board.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Color = Raylib_cs.Color;
using Brindle.Platform.Random;
using Raylib_cs;

namespace Brindle.Desktop.Tests;

public sealed class LevelWindowTests : IDisposable
{
    private const string Level = "q-m3-1";
    private readonly string _temp = Directory.CreateTempSubdirectory("brindle-level-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, true); } catch (IOException) { }
    }

    // The moves the same level offers headless, one after the other: the level's seed builds the same board in both.
    internal static (Vector2Int From, Vector2Int To, string Board, string After, Vector2Int NextFrom, Vector2Int NextTo) HeadlessMove()
    {
        var content = new ContentStore(Path.Combine(HostProcess.RepositoryRoot(), "content"));
        var engine = new Engine(content, new ManualClock(), new GameRandom(7));
        using var preview = LevelPreview.Open(engine, Level);
        var s = preview.Presenter.State!;
        // Taken as text before the swap, because s is live: the same object gives the later board
        // and the next move.
        string board = LevelPreview.BoardText(s);
        var (a, b) = VerticalMove(s);
        var session = preview.Session.Board;
        int movesBefore = session.StepCounter;
        session.SelectCell(a);
        session.ChangeCellUp(a);
        // The StepCounter test keeps the loop going until the swap has counted, so a board still
        // at rest from before cannot end it early. The cap of 60 * 60 frames is one simulated
        // minute.
        for (int f = 0; f < 60 * 60 && (s.moveRoutineRun > 0 || session.StepCounter == movesBefore || !(session.IsAtRest && s.IsReady())); f++)
            engine.Frame(1f / 60f);
        var (c, d) = VerticalMove(s);
        return (a, b, board, LevelPreview.BoardText(s), c, d);
    }

    /// <summary>
    /// Scans columns from the left, each from the bottom up, and returns the first pair whose swap
    /// Step accepts. The second cell is the one above the first, which matches ChangeCellUp. The
    /// trial runs on a new StepState, not on s.
    /// </summary>
    private static (Vector2Int, Vector2Int) VerticalMove(StepState s)
    {
        for (int x = 0; x < s.width; x++)
        for (int y = 0; y + 1 < s.height; y++)
        {
            var a = new Vector2Int(x, y);
            var b = new Vector2Int(x, y + 1);
            if (s.GetStone(a) != null && s.GetStone(b) != null && new StepState(s, true).Step(a, b)) return (a, b);
        }
        throw new InvalidOperationException("the level offers no vertical move");
    }

    [Fact]
    public void Two_quick_taps_on_neighbouring_stones_swap_them_and_a_swipe_with_the_mouse_plays_the_next_move_in_the_level_window()
    {
        var (from, to, board, after, nextFrom, nextTo) = HeadlessMove();
        using var game = HostProcess.Start(Path.Combine(_temp, "data"), "--level", Level);
        game.WaitForLine($"[Level] {Level} open");
        game.WaitForLine("[Level] at rest, moves left 33");
        var open = Regex.Match(game.Errors, @"\[Level\] \S+ open: (\d+) x (\d+) cells, origin ([-\d.]+),([-\d.]+), camera half height ([\d.]+)");
        Assert.True(open.Success, game.Errors);
        int w = int.Parse(open.Groups[1].Value), h = int.Parse(open.Groups[2].Value);
        float ox = F(open.Groups[3].Value), oy = F(open.Groups[4].Value), half = F(open.Groups[5].Value);
        Assert.Contains(board, game.Errors);

        // World to the 1280 x 720 window, as the camera at the origin draws it.
        float k = 720f / (2 * half);
        (int X, int Y) Screen(Vector2Int c)
        {
            // Cells lie 1.3 world units apart around the board's middle: with w = 9, column 4
            // lands on ox and column 0 on ox - 5.2. Window y grows downwards, hence the minus on
            // wy.
            float wx = ox + (c.x - (w - 1) / 2f) * 1.3f, wy = oy + (c.y - (h - 1) / 2f) * 1.3f;
            return ((int)MathF.Round(640 + wx * k), (int)MathF.Round(360 - wy * k));
        }
        // A touchpad tap on each: press and release arrive in one frame.
        XTest.QuickTaps(800, Screen(from), Screen(to));

        game.WaitForLine("[Level] moves left 32");
        game.WaitForLine("[Level] at rest, moves left 32");
        // The same seed and the same move give the same board in the window as headless.
        Assert.Contains("[Level] at rest, moves left 32, board " + after, game.Errors);

        // Stones fill the board: red pixels in the board's area.
        int boardLeft = Screen(new Vector2Int(0, 0)).X, boardTop = Screen(new Vector2Int(0, h - 1)).Y;
        // Nine cell pitches in pixels, 585 when k is 50. The searched area starts at the centre of
        // the top-left cell, not at its edge.
        int span = (int)(9 * 1.3f * k);
        game.Look("level", Expect.All(
            Expect.Colours(20),
            Expect.Near(boardLeft, boardTop, span - 40, span - 40, new Color(230, 60, 60, 255), 60, 1000, "no red stones on the board")), settled: true);

        // Chosen on the headless board after the first swap, so these cells fit here only because
        // the two boards matched.
        var a = Screen(nextFrom);
        var b = Screen(nextTo);
        Drag(a.X, a.Y, b.X, b.Y);
        game.WaitForLine("[Level] moves left 31");

        var run = game.Quit();
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.DoesNotContain("ERROR", run.Errors);
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delayMs);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delayMs);

    // A press on one point, the pointer carried to the other in steps a frame or more apart, a release.
    internal static void Drag(int x1, int y1, int x2, int y2)
    {
        IntPtr d = XOpenDisplay(IntPtr.Zero);
        Assert.True(d != IntPtr.Zero, "cannot open the X display for XTest input");
        try
        {
            XTestFakeMotionEvent(d, -1, x1, y1, 0);
            XTestFakeButtonEvent(d, 1, 1, 100);
            // Multiplying before dividing makes step 8 land exactly on the end point: from 100 to
            // 165 the steps go 108, 116 and so on to 165. The delays are milliseconds, about half
            // a second in all.
            for (int i = 1; i <= 8; i++)
                XTestFakeMotionEvent(d, -1, x1 + (x2 - x1) * i / 8, y1 + (y2 - y1) * i / 8, 40);
            XTestFakeButtonEvent(d, 1, 0, 100);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }
}
