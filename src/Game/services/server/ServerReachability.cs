using Brindle.Platform.Logging;

namespace Assets;

/// <summary>Whether the game server can be reached; read once a frame, so it must be cheap.</summary>
public interface IServerReachability
{
    bool IsReachable { get; }

    /// <summary>Starts watching the server at <paramref name="baseUrl"/> (again, when it changes).</summary>
    void Watch(string baseUrl);
}

/// <summary>
/// On the desktop the network counts as reachable when the configured server answers: any HTTP
/// reply to GET / within a short time. Probed in the background every few seconds, so a machine
/// with no outside network still plays with the local server, and an outage stops the queue
/// instead of sending into a closed port. The production placeholder is never probed.
/// </summary>
public sealed class HttpServerReachability : IServerReachability, IDisposable
{
    public static readonly TimeSpan ProbeInterval = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = ProbeTimeout,
        AllowAutoRedirect = false,
    }) { Timeout = ProbeTimeout };

    private volatile bool _reachable;
    private CancellationTokenSource? _watch;
    private string? _url;

    public bool IsReachable => _reachable;

    public void Watch(string baseUrl)
    {
        if (baseUrl == _url) return;
        _watch?.Cancel();
        _url = baseUrl;
        _reachable = false;
        if (!AppServerManager.Reachable(baseUrl))
        {
            Log.Info($"[AppServerManager] {baseUrl} is a placeholder address; the game plays without its server");
            return;
        }
        var watch = _watch = new CancellationTokenSource();
        _ = Task.Run(() => Loop(baseUrl + "/", watch.Token));
    }

    private async Task Loop(string url, CancellationToken token)
    {
        bool? last = null;
        while (!token.IsCancellationRequested)
        {
            bool ok;
            try
            {
                using var reply = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                ok = true;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { return; }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException) { ok = false; }
            _reachable = ok;
            if (last != ok) Log.Info($"[AppServerManager] the game server {(ok ? "answers" : "does not answer")} at {url}");
            last = ok;
            try { await Task.Delay(ProbeInterval, token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    public void Dispose()
    {
        _watch?.Cancel();
        _watch = null;
    }
}
