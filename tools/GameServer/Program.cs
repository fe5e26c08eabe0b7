using System.Runtime.InteropServices;
using Brindle.Tools.GameServer;

// The test game server: the first line printed names the address it listens on.
// --make-store-key PRIVATE PUBLIC makes the sandbox store's key pair once and exits.
if (args is ["--make-store-key", var privateKey, var publicKey]) return StoreKeyFiles.Make(privateKey, publicKey, Console.Error);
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
    var stop = new TaskCompletionSource();
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
    await stop.Task;
    options.LogWriter.WriteLine("Brindle game server stopped");
}
return 0;
