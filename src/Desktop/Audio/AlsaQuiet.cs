using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brindle.Desktop.Audio;

/// <summary>
/// ALSA prints its own errors straight to stderr while raylib probes for an output (dozens of
/// lines on a machine without sound). raylib already reports the outcome in the engine log,
/// so ALSA's lines are dropped.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // ALSA's handler is variadic; the extra arguments are never read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
