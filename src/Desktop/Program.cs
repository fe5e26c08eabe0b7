/*
 * Starts the desktop player: arguments, content and settings are read first, then a Host runs
 * until it returns. What the host boots is one level preview, the full game, or nothing in demo
 * mode. The exit code is 0 after a normal run, 2 when no display exists and 1 for other exceptions
 * caught around the run.
 */
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Platform.Settings;

namespace Brindle.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The settings name the data folder, so Player.log is opened after them; what they
        // logged on the way is written into it then.
        HostOptions options;
        ContentStore content;
        GameSettings settings;
        using (var early = Log.Capture(passThrough: true))
        {
            options = HostOptions.Parse(args);
            content = Host.LocateContent(options.ContentDirectory);
            settings = GameSettings.Load(content, options.SettingsArgs);
            Log.OpenFile(settings.DataDirectory, early.Lines);
        }
        try
        {
            using var host = new Host(options, content);
            LevelPreview? preview = null;
            GameBoot? game = null;
            // A level wins over demo mode. These lambdas only fill the locals once the host calls
            // Boot, hence the null checks below.
            if (options.Level is { } level) host.Boot = h => preview = LevelPreview.Open(h.Engine, level);
            else if (!options.Demo) host.Boot = h => game = GameBoot.Start(h, settings, options.Location, options.Briefing, options.LevelEnd, options.Play);
            host.Run();
            // Runs while the engine still exists: the host is disposed last, on leaving the try
            // block.
            if (game != null) GameBoot.FinishServerWork(host.Engine, TimeSpan.FromSeconds(2));
            preview?.Dispose();
            game?.Dispose();
            return 0;
        }
        catch (NoDisplayException e)
        {
            Log.Error($"[Host] {e.Message}");
            return 2;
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
