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
            GameBoot? game = null;
            if (options.Level is { } level) host.Boot = h => preview = LevelPreview.Open(h.Engine, level);
            else if (!options.Demo) host.Boot = h => game = GameBoot.Start(h, Array.Empty<string>(), options.Location);
            host.Run();
            preview?.Dispose();
            game?.Dispose();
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
