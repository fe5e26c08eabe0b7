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
            host.Run();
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
