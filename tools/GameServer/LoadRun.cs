/*
 * Puts a game server under load in-process and then proves its stored data against what the
 * clients saw. RunAsync starts a server on a free port, runs the Client tasks side by side until a
 * shared deadline, stops the server, and reopens its database through ServerStore to compare rows.
 * Clients send each request through Call, which records a time per path and counts errors in state
 * shared by the tasks. They also note registered ids and last acknowledged saves in two
 * dictionaries, which are read only after the tasks have ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Brindle.Tools.GameServer;

/// <summary>
/// Load on a fresh server: N clients each create an account, register, then log in and do
/// put/get rounds for T seconds, as the game would. Reports requests per second, p50 and p99
/// per endpoint and errors, then checks the database against the writes the server
/// acknowledged: every registered account is there, and each one's save is its last
/// acknowledged put.
/// </summary>
public sealed class LoadRun
{
    public int Clients { get; init; } = 50;
    public TimeSpan Duration { get; init; } = TimeSpan.FromSeconds(10);
    public bool Pooling { get; init; } = true;
    /// <summary>
    /// The length of the base64 text sent, not of the random bytes behind it: 6000 draws 6000 * 3 /
    /// 4 = 4500 bytes, which encode to 6000 characters.
    /// </summary>
    public int SaveBytes { get; init; } = 6000;
    /// <summary>
    /// With 5, one login is followed by up to five puts and five gets. Keep it at 1 or more: at 0
    /// no round starts, and a client keeps logging in until its login cap.
    /// </summary>
    public int RoundsPerLogin { get; init; } = 5;

    /// <summary>
    /// Accounts and Saves count what the clients saw acknowledged; AccountRows and SaveRows count
    /// how many of those the reopened database holds.
    /// </summary>
    public sealed record Result(double Seconds, long Requests, long Errors, IReadOnlyDictionary<string, (double P50, double P99, int Count)> Endpoints,
        int Accounts, int AccountRows, int Saves, int SaveRows, int Mismatches)
    {
        /// <summary>
        /// Errors play no part here: a run with failed requests still passes if the acknowledged
        /// writes are in the database.
        /// </summary>
        public bool RowsMatch => Mismatches == 0 && Accounts == AccountRows && Saves == SaveRows;

        public void Print(TextWriter o)
        {
            o.WriteLine($"{Requests} requests in {Seconds:0.0} s: {Requests / Seconds:0} per second, {Errors} errors");
            foreach (var (path, (p50, p99, count)) in Endpoints.OrderBy(e => e.Key, StringComparer.Ordinal))
                o.WriteLine($"  {path,-14} {count,7}  p50 {p50,7:0.0} ms  p99 {p99,7:0.0} ms");
            o.WriteLine($"rows: accounts {AccountRows} of {Accounts} registered, saves {SaveRows} of {Saves} acknowledged, {Mismatches} saves not the last acknowledged");
            o.WriteLine(RowsMatch ? "row check: ok" : "row check: MISMATCH");
        }
    }

    /// <summary>
    /// Neither this nor the error count is reset, so a second run on the same instance would add to
    /// the first one's figures.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentBag<double>> _times = new(StringComparer.Ordinal);
    private long _errors;
    private static readonly string Alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    public async Task<Result> RunAsync(string dataDirectory, TextWriter? log = null)
    {
        var options = new GameServerOptions
        {
            Port = 0,
            DataDirectory = dataDirectory,
            LogWriter = TextWriter.Null,
            PoolConnections = Pooling,
            TokenLifetime = TimeSpan.FromDays(1),
        };
        var server = await GameServerHost.StartAsync(options);
        var registered = new ConcurrentDictionary<string, byte>(StringComparer.Ordinal);
        var lastSave = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);
        var watch = Stopwatch.StartNew();
        // A client awaits each call before the next, so at most Clients requests are open at once
        // and the connection limit does not make them queue.
        using (var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2 }) { Timeout = TimeSpan.FromSeconds(60) })
        {
            // The deadline is set before any account exists, so creating and registering use up
            // part of Duration.
            var end = DateTime.UtcNow + Duration;
            var clients = Enumerable.Range(0, Clients).Select(i => Task.Run(() => Client(http, server.Url, i, end, registered, lastSave))).ToArray();
            await Task.WhenAll(clients);
        }
        // Read before the server is disposed, so shutdown time does not lower the requests per
        // second.
        double seconds = watch.Elapsed.TotalSeconds;
        await server.DisposeAsync();

        // The database as a fresh server finds it.
        var store = new ServerStore(dataDirectory);
        int accountRows = registered.Keys.Count(store.UserExists);
        int saveRows = 0, mismatches = 0;
        foreach (var (user, save) in lastSave)
        {
            // A missing save is null here: it is left out of saveRows and also counted as a
            // mismatch.
            string? stored = store.GetBucket(user, "save");
            if (stored != null) saveRows++;
            if (stored != save) mismatches++;
        }
        store.Close();
        var endpoints = _times.ToDictionary(kv => kv.Key, kv =>
        {
            var sorted = kv.Value.OrderBy(t => t).ToArray();
            return (Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted.Length);
        }, StringComparer.Ordinal);
        return new Result(seconds, endpoints.Values.Sum(e => (long)e.Item3), Interlocked.Read(ref _errors), endpoints,
            registered.Count, accountRows, lastSave.Count, saveRows, mismatches);
    }

    /// <summary>
    /// Nearest rank, without interpolation: for 10 samples, p50 takes index ceil(5) - 1 = 4 and p99
    /// takes index ceil(9.9) - 1 = 9, the largest.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    private async Task Client(HttpClient http, string url, int index, DateTime end,
        ConcurrentDictionary<string, byte> registered, ConcurrentDictionary<string, string> lastSave)
    {
        var random = new Random(index * 7919 + 1);
        int time = 0;
        string pass = new string(Enumerable.Range(0, 11).Select(_ => Alphabet[random.Next(Alphabet.Length)]).ToArray());
        // Every client gets its account, however long the start takes on a busy machine.
        string? user = null;
        for (int attempt = 0; attempt < 10 && user == null; attempt++)
        {
            var created = await Call(http, url, "/uuid/create", null, "", null, ++time);
            if (created?["payload"] is JsonValue id && id.TryGetValue(out string? made)) user = made;
        }
        if (user == null) return;
        bool isRegistered = false;
        // Trying again after a lost reply works because ServerStore.Register accepts a repeat with
        // the same password.
        for (int attempt = 0; attempt < 10 && !isRegistered; attempt++)
            isRegistered = await Call(http, url, "/register", new JsonObject { ["pass"] = pass, ["platform"] = "android" }, user, null, ++time) is { } r && Code(r) == 0;
        if (!isRegistered) return;
        registered[user] = 0;
        // At least one round each, then rounds until the time is up.
        bool rounded = false;
        // The login cap ends the loop for a client whose logins keep failing, since it never
        // starts a round and would otherwise run on past the deadline.
        for (int logins = 0; (DateTime.UtcNow < end || !rounded) && logins < 10_000; logins++)
        {
            var login = await Call(http, url, "/login", new JsonObject { ["pass"] = pass }, user, null, ++time);
            if (login?["payload"]?["token"] is not JsonValue t || !t.TryGetValue(out string? token)) continue;
            for (int round = 0; round < RoundsPerLogin && (DateTime.UtcNow < end || !rounded); round++)
            {
                rounded = true;
                // Fresh random data each round, so an older save left in the database cannot pass
                // for the newest.
                string save = Convert.ToBase64String(RandomNumberGenerator.GetBytes(SaveBytes * 3 / 4));
                var put = await Call(http, url, "/storage/put", new JsonObject
                {
                    ["buckets"] = new JsonArray(new JsonObject { ["id"] = "save", ["data"] = save, ["access"] = 4 }),
                }, user, token, ++time);
                // Only a put the server answered OK counts as written.
                if (put != null && Code(put) == 0) lastSave[user] = save;
                // The reply's data is not compared; the get adds only its time and any error.
                await Call(http, url, "/storage/get", new JsonObject { ["ownerId"] = user, ["bucketIds"] = new JsonArray("save") }, user, token, ++time);
            }
        }
    }

    private async Task<JsonObject?> Call(HttpClient http, string url, string path, JsonObject? payload, string user, string? token, int time)
    {
        var body = payload == null ? new JsonObject() : new JsonObject { ["payload"] = payload };
        body["appId"] = "kxtest";
        body["appVersion"] = "1.0.0";
        body["time"] = time;
        body["userId"] = user;
        // The signature covers the same time as the body, in culture-independent digits: user "u",
        // time 7 and token "t" hash "u7t".
        if (token != null) body["signature"] = Signature.Expected(user, time.ToString(CultureInfo.InvariantCulture), token);
        var watch = Stopwatch.StartNew();
        JsonObject? reply = null;
        // A network failure, timeout or malformed JSON leaves reply null, so the client carries
        // on; another kind of exception would fail the whole run.
        try
        {
            using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
            using var response = await http.PostAsync(url + path, content);
            string text = await response.Content.ReadAsStringAsync();
            if (response.StatusCode == HttpStatusCode.OK) reply = JsonNode.Parse(text) as JsonObject;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException) { }
        // Failed calls are timed too, so a timeout adds a sample of about 60,000 ms.
        _times.GetOrAdd(path, _ => new ConcurrentBag<double>()).Add(watch.Elapsed.TotalMilliseconds);
        if (reply == null || Code(reply) != 0) Interlocked.Increment(ref _errors);
        return reply;
    }

    /// <summary>
    /// A missing or non-integer code gives -1, which counts as a failure because only 0 is OK.
    /// </summary>
    private static int Code(JsonObject reply) => reply["code"] is JsonValue c && c.TryGetValue(out int code) ? code : -1;
}
