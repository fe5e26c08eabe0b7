/*
 * Routes raylib's native trace messages into Log: Install registers OnTrace as the C callback,
 * which formats each message and maps its level through ToLevel.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brindle.Platform.Logging;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>Sends raylib's own trace log into the engine log.</summary>
internal static unsafe class RaylibLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        // A raw function pointer to a static method, so no delegate has to be kept alive.
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        // An exception must never cross back into native code.
        try
        {
            // The text is a printf format and args its native argument list, valid only during
            // this call.
            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            Log.Write(ToLevel((TraceLogLevel)level), "[raylib] " + message);
        }
        catch
        {
        }
    }

    /// <summary>
    /// Trace and Debug would fall to Info.
    /// </summary>
    internal static LogLevel ToLevel(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Info,
    };
}
