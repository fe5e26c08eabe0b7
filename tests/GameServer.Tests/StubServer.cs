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
