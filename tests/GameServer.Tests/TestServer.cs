using System.Text;
using System.Text.Json.Nodes;
using Brindle.Tools.GameServer;

namespace Brindle.GameServer.Tests;

/// <summary>A time the test moves by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    private DateTimeOffset _now = new(2026, 6, 1, 10, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan span) => _now += span;
}

/// <summary>
/// The real game server on an ephemeral port of 127.0.0.1 over a temp database; its log lines
/// are kept. Dispose stops it and deletes its folder.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly LockedWriter _log = new();
    private GameServerHost _host = null!;
    private bool _ownsData;
    private Action<GameServerOptions>? _configure;

    public string DataDir { get; }
    public ManualTime Time { get; } = new();
    public GameServerOptions Options { get; private set; } = null!;
    public GameServerHost Host => _host;
    public string Url => _host.Url;
    public string LogText => _log.Text;
    public ServerStore Store => _host.Store;

    private TestServer(string dataDir) => DataDir = dataDir;

    public static async Task<TestServer> StartAsync(Action<GameServerOptions>? configure = null, string? dataDir = null)
    {
        var server = new TestServer(dataDir ?? Path.Combine(Path.GetTempPath(), "brindle-server-" + Guid.NewGuid().ToString("N")));
        server._ownsData = dataDir == null;
        await server.Boot(configure);
        return server;
    }

    private async Task Boot(Action<GameServerOptions>? configure)
    {
        _configure = configure;
        Options = new GameServerOptions
        {
            Port = 0,
            DataDirectory = DataDir,
            Time = Time,
            LogWriter = _log,
            CatalogPath = Path.Combine(AppContext.BaseDirectory, "sample", "catalog.json"),
            StorePublicKeyPath = null,
        };
        configure?.Invoke(Options);
        _host = await GameServerHost.StartAsync(Options);
    }

    /// <summary>Stops the server and starts it again over the same data.</summary>
    public async Task RestartAsync()
    {
        await StopAsync();
        await StartAgainAsync();
    }

    private bool _stopped;

    /// <summary>Stops the server until <see cref="StartAgainAsync"/>: requests meanwhile fail in transport.</summary>
    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        await _host.DisposeAsync();
    }

    /// <summary>Starts a stopped server again over the same data (on the same port when one was given).</summary>
    public async Task StartAgainAsync()
    {
        await Boot(_configure);
        _stopped = false;
    }

    /// <summary>A sandbox social access token for the account, from the server's own social endpoint.</summary>
    public async Task<string> SocialToken(string accountId, string secret = "sandbox-secret")
    {
        var (status, reply) = await new RawClient(Url).PostText(GameServerHost.SocialTokenPath,
            new JsonObject { ["accountId"] = accountId, ["secret"] = secret }.ToJsonString());
        Assert.True(status == 200 && RawClient.Code(reply!) == 0, reply?.ToJsonString());
        return reply!["payload"]!["token"]!.GetValue<string>();
    }

    /// <summary>Lines of the log naming <paramref name="path"/>, in order.</summary>
    public List<string> Lines(string path) =>
        LogText.Split('\n').Where(l => l.StartsWith($"[server] {path} ", StringComparison.Ordinal)).ToList();

    public async ValueTask DisposeAsync()
    {
        if (!_stopped) await _host.DisposeAsync();
        if (_ownsData)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }
}

/// <summary>A log the server's threads write while the test reads it.</summary>
public sealed class LockedWriter : TextWriter
{
    private readonly StringBuilder _text = new();

    public override Encoding Encoding => Encoding.UTF8;
    public override void Write(char value) { lock (_text) _text.Append(value); }
    public override void Write(string? value) { lock (_text) _text.Append(value); }
    public override void WriteLine(string? value) { lock (_text) _text.Append(value).Append('\n'); }
    public string Text { get { lock (_text) return _text.ToString(); } }
}

/// <summary>Plain HTTP to the server, building envelopes by hand.</summary>
public sealed class RawClient
{
    private static readonly HttpClient Http = new();
    private readonly string _url;
    private int _time = 1000;

    public RawClient(string url) => _url = url;

    public static string Md5(string text) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public Task<(int Status, JsonObject? Reply)> PostText(string path, string body) => PostBytes(path, Encoding.UTF8.GetBytes(body));

    public async Task<(int Status, JsonObject? Reply)> PostBytes(string path, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json; charset=utf-8");
        using var reply = await Http.PostAsync(_url + path, content);
        string text = await reply.Content.ReadAsStringAsync();
        JsonObject? json = null;
        try { json = JsonNode.Parse(text) as JsonObject; } catch (System.Text.Json.JsonException) { }
        return ((int)reply.StatusCode, json);
    }

    /// <summary>Posts <paramref name="payload"/> as the client would, signed when a token is given; each post's "time" is later than the last unless given.</summary>
    public async Task<JsonObject> Post(string path, JsonObject? payload = null, string userId = "", string? token = null,
        int? time = null, string? signature = null)
    {
        time ??= Interlocked.Increment(ref _time);
        var body = payload == null ? new JsonObject() : new JsonObject { ["payload"] = payload };
        body["appId"] = "kxtest";
        body["appVersion"] = "1.0.0";
        body["time"] = time;
        body["userId"] = userId;
        signature ??= token != null ? Md5(userId + time + token) : null;
        if (signature != null) body["signature"] = signature;
        var (status, reply) = await PostText(path, body.ToJsonString());
        Assert.True(status == 200, $"HTTP {status}");
        return reply!;
    }

    public static int Code(JsonObject reply) => reply["code"]!.GetValue<int>();

    /// <summary>A new registered account and its login token.</summary>
    public async Task<(string UserId, string Pass, string Token)> NewAccount(string pass = "abcdefgh123")
    {
        var created = await Post("/uuid/create");
        Assert.True(Code(created) == 0, created.ToJsonString());
        string id = created["payload"]!.GetValue<string>();
        Assert.Equal(0, Code(await Post("/register", new JsonObject { ["pass"] = pass, ["platform"] = "android" }, id)));
        var login = await Post("/login", new JsonObject { ["pass"] = pass }, id);
        Assert.Equal(0, Code(login));
        return (id, pass, login["payload"]!["token"]!.GetValue<string>());
    }
}
