using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brindle.GameServer.Tests;

/// <summary>What the stub answers: a status and a body as given, or no answer at all.</summary>
public sealed record StubReply(int Status, string Body, string ContentType = "application/json", bool Hang = false);

/// <summary>A server on the loopback that answers whatever the test says, for replies the real server never gives.</summary>
public sealed class StubServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public string Url { get; }
    public ConcurrentQueue<(string Path, JsonObject? Body)> Requests { get; }

    private StubServer(WebApplication app, string url, ConcurrentQueue<(string, JsonObject?)> requests)
    {
        _app = app;
        Url = url;
        Requests = requests;
    }

    /// <param name="answer">given the path and the request body, the reply</param>
    public static async Task<StubServer> StartAsync(Func<(string Path, JsonObject? Body), StubReply> answer)
    {
        var requests = new ConcurrentQueue<(string, JsonObject?)>();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(async http =>
        {
            string text = await new StreamReader(http.Request.Body).ReadToEndAsync();
            JsonObject? body = null;
            try { body = JsonNode.Parse(text) as JsonObject; } catch (System.Text.Json.JsonException) { }
            var call = (http.Request.Path.Value ?? "", body);
            requests.Enqueue(call);
            var reply = answer(call);
            if (reply.Hang)
            {
                try { await Task.Delay(Timeout.Infinite, http.RequestAborted); } catch (OperationCanceledException) { }
                return;
            }
            http.Response.StatusCode = reply.Status;
            http.Response.ContentType = reply.ContentType;
            await http.Response.WriteAsync(reply.Body);
        });
        await app.StartAsync();
        string url = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new StubServer(app, url.TrimEnd('/'), requests);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(2)).Token);
        await _app.DisposeAsync();
    }
}

/// <summary>
/// A proxy on the loopback in front of a real server: every request goes through, and the reply
/// of the calls the test names is replaced by a proxy's error page (the server did the work, the
/// client never hears of it).
/// </summary>
public sealed class LossyProxy : IAsyncDisposable
{
    private static readonly HttpClient Http = new();
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, int> _calls = new();

    public string Url { get; }

    private LossyProxy(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    /// <summary>Calls made to a path so far.</summary>
    public int Calls(string path) => _calls.TryGetValue(path, out int n) ? n : 0;

    /// <param name="lose">given the path and its call number (1 for the first), true to lose the reply</param>
    public static async Task<LossyProxy> StartAsync(Func<string> target, Func<string, int, bool> lose)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        LossyProxy? proxy = null;
        app.Run(async http =>
        {
            string path = http.Request.Path.Value ?? "";
            int n = proxy!._calls.AddOrUpdate(path, 1, (_, c) => c + 1);
            using var forward = new HttpRequestMessage(new HttpMethod(http.Request.Method), target() + path);
            if (http.Request.Method == "POST")
            {
                var body = new MemoryStream();
                await http.Request.Body.CopyToAsync(body);
                forward.Content = new ByteArrayContent(body.ToArray());
                forward.Content.Headers.TryAddWithoutValidation("Content-Type", http.Request.ContentType ?? "application/json");
            }
            using var reply = await Http.SendAsync(forward);
            string text = await reply.Content.ReadAsStringAsync();
            if (lose(path, n))
            {
                http.Response.StatusCode = 502;
                http.Response.ContentType = "text/html";
                await http.Response.WriteAsync("<html><body>502 Bad Gateway</body></html>");
                return;
            }
            http.Response.StatusCode = (int)reply.StatusCode;
            http.Response.ContentType = reply.Content.Headers.ContentType?.ToString() ?? "application/json";
            await http.Response.WriteAsync(text);
        });
        await app.StartAsync();
        string url = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        proxy = new LossyProxy(app, url.TrimEnd('/'));
        return proxy;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(2)).Token);
        await _app.DisposeAsync();
    }
}
