using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Brindle.Tools.GameServer;

/// <summary>
/// The latest "time" accepted per token: a signed request below it, or at it with a body seen
/// there already, is a replay or a late copy and must not overwrite what came after it. Two
/// different requests may share a time (one frame). The body itself is not signed: this only
/// stops a request from being used twice or out of order.
/// </summary>
public sealed class Freshness
{
    private sealed class Latest
    {
        public int Time = int.MinValue;
        public readonly HashSet<string> Bodies = new(StringComparer.Ordinal);
    }

    private readonly ConcurrentDictionary<string, Latest> _byToken = new(StringComparer.Ordinal);

    /// <summary>True (and remembered) when the request is newer than every one accepted before with its token.</summary>
    public bool Accept(string token, int time, string body)
    {
        var latest = _byToken.GetOrAdd(Digest(token), _ => new Latest());
        string digest = Digest(body);
        lock (latest)
        {
            if (time < latest.Time) return false;
            if (time == latest.Time) return latest.Bodies.Add(digest);
            latest.Time = time;
            latest.Bodies.Clear();
            latest.Bodies.Add(digest);
            return true;
        }
    }

    /// <summary>A token that is no longer valid needs no memory.</summary>
    public void Forget(string token) => _byToken.TryRemove(Digest(token), out _);

    private static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
