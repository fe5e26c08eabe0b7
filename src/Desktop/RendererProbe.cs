using System.Runtime.InteropServices;

namespace Brindle.Desktop;

/// <summary>
/// Guesses, before the window exists, whether OpenGL will draw on a graphics card. Multisampling
/// is nearly free there and costs a software rasterizer (Mesa's llvmpipe, as under Xvfb or with a
/// broken driver) several times a frame, while the sprites' own soft alpha edges and trilinear
/// filtering already look the same without it. Mesa draws in software when told to, or when the X
/// server offers no direct rendering (no DRI2, DRI3 or NVIDIA GLX extension).
/// </summary>
internal static class RendererProbe
{
    public readonly record struct Choice(bool Multisample, string Why);

    public static Choice Guess(Func<string, string?>? environment = null, Func<string, bool?>? hasExtension = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } soft && soft != "0" && !soft.Equals("false", StringComparison.OrdinalIgnoreCase))
            return new(false, "software rendering asked for (LIBGL_ALWAYS_SOFTWARE)");
        if (environment("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr")
            return new(false, $"software rendering asked for (GALLIUM_DRIVER={environment("GALLIUM_DRIVER")})");
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new(true, "a graphics card is assumed");
        hasExtension ??= XExtension;
        bool? dri3 = hasExtension("DRI3"), dri2 = hasExtension("DRI2"), nvidia = hasExtension("NV-GLX");
        // Without an answer the cheap choice: a missing edge smoothing costs little, a software rasterizer's multisampling a lot.
        if (dri3 == null) return new(false, "the X server could not be asked about direct rendering");
        if (dri3 == true || dri2 == true || nvidia == true) return new(true, "the X server offers direct rendering");
        return new(false, "the X server offers no direct rendering, so Mesa draws in software");
    }

    // Null when the display cannot be asked.
    private static bool? XExtension(string name)
    {
        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            try { return XQueryExtension(display, name, out _, out _, out _) != 0; }
            finally { XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
