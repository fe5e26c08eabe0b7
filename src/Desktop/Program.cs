using Brindle.Platform.Content;
using Brindle.Platform.Logging;

namespace Brindle.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.OpenFile(DataPaths.DataDirectory());
        var options = HostOptions.Parse(args);
        try
        {
            using var host = new Host(options);
            LevelPreview? preview = null;
            if (options.Level is { } level) host.Boot = h => preview = LevelPreview.Open(h.Engine, level);
            host.Run();
            preview?.Dispose();
            return 0;
        }
        catch (Exception e)
        {
            Log.Error($"[Host] fatal: {e}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
