using Brindle.Tools.GameServer;

// Load on the test game server: --clients N (50), --seconds T (10), --no-pool (one SQLite
// connection per request, as before pooling). Exits 1 when the rows do not match the writes
// the server acknowledged.
int clients = 50;
double seconds = 10;
bool pooling = true;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--clients" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0: clients = n; i++; break;
        case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out double t) && t > 0: seconds = t; i++; break;
        case "--no-pool": pooling = false; break;
        default:
            Console.Error.WriteLine("usage: ServerLoad [--clients N] [--seconds T] [--no-pool]");
            return 2;
    }
}
string data = Path.Combine(Path.GetTempPath(), "brindle-load-" + Guid.NewGuid().ToString("N"));
try
{
    Console.WriteLine($"{clients} clients for {seconds} s, SQLite connections {(pooling ? "pooled" : "one per request")}, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
    var result = await new LoadRun { Clients = clients, Duration = TimeSpan.FromSeconds(seconds), Pooling = pooling }.RunAsync(data);
    result.Print(Console.Out);
    return result.RowsMatch ? 0 : 1;
}
finally
{
    try { Directory.Delete(data, true); } catch (IOException) { }
}
