using System.Runtime.InteropServices;

namespace Brindle.Desktop;

/// <summary>There is no screen to open the game window on.</summary>
public sealed class NoDisplayException : InvalidOperationException
{
    public NoDisplayException(string reason)
        : base($"no display to open the game window on ({reason}); start the game with ./play, " +
               "which uses a virtual screen (Xvfb) when there is none")
    {
    }
}

/// <summary>
/// Asks the X server whether a window can be opened before raylib tries: raylib goes on after
/// a failed start-up and crashes the process instead of reporting it.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be opened here, else why not.</summary>
    public static string? WhyNoDisplay(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        try
        {
            IntPtr handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return $"the X display {display} cannot be opened";
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
