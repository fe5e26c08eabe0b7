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
            else if (!options.Demo) host.Boot = h => game = GameBoot.Start(h, SettingFlags(args), options.Location);
            host.Run();
            if (game != null) GameBoot.FinishServerWork(host.Engine, TimeSpan.FromSeconds(2));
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

    /// <summary>The --Section:Key=value flags, which set runtime settings (the host's own flags are not settings).</summary>
    private static string[] SettingFlags(string[] args) =>
        args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':') && a.Contains('=')).ToArray();
}
