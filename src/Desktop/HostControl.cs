using Brindle.Platform.Logging;

namespace Brindle.Desktop;

/// <summary>
/// The window tests' line to a running game (--control): each frame is reported on standard
/// output ("frame N drawn" or "frame N still"), and "quit" on standard input closes the window
/// as the player would. Reading the input blocks, so it has a thread of its own; the frame loop
/// only looks at a flag.
/// </summary>
internal sealed class HostControl : IDisposable
{
    private readonly TextWriter _out;
    private volatile bool _quit;

    private HostControl(TextWriter output) => _out = output;

    public static HostControl Start()
    {
        var control = new HostControl(Console.Out);
        var reader = new Thread(() => control.Read(Console.In)) { IsBackground = true, Name = "host control" };
        reader.Start();
        Log.Info("[Host] control: frames reported on standard output, commands read from standard input");
        return control;
    }

    private void Read(TextReader input)
    {
        try
        {
            while (input.ReadLine() is { } line)
            {
                if (line.Trim() == "quit") _quit = true;
                else Log.Warning($"[Host] control: unknown command ignored ({line.Length} characters)");
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>True once after "quit" arrived.</summary>
    public bool TakeQuit()
    {
        if (!_quit) return false;
        _quit = false;
        return true;
    }

    public void Report(long frame, bool drawn)
    {
        try { _out.WriteLine(drawn ? $"frame {frame} drawn" : $"frame {frame} still"); }
        catch (IOException) { }
    }

    public void Dispose() { }
}
