using System.Runtime.InteropServices;
using Brindle.Tools.GameServer;

// The test game server: the first line printed names the address it listens on.
var options = GameServerOptions.Parse(args, Console.Error);
if (options == null) return 2;
GameServerHost server;
try
{
    server = await GameServerHost.StartAsync(options);
}
catch (IOException e)
{
    Console.Error.WriteLine($"the game server cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
    return 1;
}
await using (server)
{
    options.LogWriter.WriteLine($"Brindle game server listening on {server.Url} port {server.Port} (data {options.DataDirectory})");
    options.LogWriter.Flush();
    var stop = new TaskCompletionSource();
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
    await stop.Task;
    options.LogWriter.WriteLine("Brindle game server stopped");
}
return 0;
