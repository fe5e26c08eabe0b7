using System.Runtime.InteropServices;

namespace Brindle.Desktop.Tests;

/// <summary>Real mouse input on the X display through the XTest extension, as a player's click would arrive.</summary>
internal static class XTest
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delayMs);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delayMs);

    /// <summary>
    /// Moves the pointer to (x, y) and presses and releases the left button; the X server
    /// spaces the events by <paramref name="gapMs"/> so the game sees them in separate frames.
    /// </summary>
    public static void Click(int x, int y, int gapMs = 150)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "cannot open the X display for XTest input");
        try
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XTestFakeButtonEvent(display, 1, 1, (nuint)gapMs);
            XTestFakeButtonEvent(display, 1, 0, (nuint)gapMs);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern ulong XStringToKeysym(string name);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delayMs);

    /// <summary>Presses and releases a key named as X names it ("Escape"), the events a frame or more apart.</summary>
    public static void Key(string name, int gapMs = 150)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "cannot open the X display for XTest input");
        try
        {
            uint code = XKeysymToKeycode(display, XStringToKeysym(name));
            Assert.True(code != 0, "no key code for " + name);
            XTestFakeKeyEvent(display, code, 1, 0);
            XTestFakeKeyEvent(display, code, 0, (nuint)gapMs);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Taps each point in turn, a touchpad tap each: press and release sent together, so the
    /// game sees both in one frame; the taps are <paramref name="apartMs"/> apart.
    /// </summary>
    public static void QuickTaps(int apartMs, params (int X, int Y)[] points)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "cannot open the X display for XTest input");
        try
        {
            for (int i = 0; i < points.Length; i++)
            {
                XTestFakeMotionEvent(display, -1, points[i].X, points[i].Y, (nuint)(i == 0 ? 0 : apartMs));
                XTestFakeButtonEvent(display, 1, 1, 0);
                XTestFakeButtonEvent(display, 1, 0, 0);
            }
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
