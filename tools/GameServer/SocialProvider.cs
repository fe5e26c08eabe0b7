using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Brindle.Tools.GameServer;

/// <summary>
/// The sandbox social network: an account proves itself with its secret (the first use of an
/// account stores a hash of it) and gets a random access token that expires. The game's link
/// endpoints accept a social id only with a token issued here for it. Tokens live in memory
/// only, kept by their digest.
/// </summary>
public sealed class SocialProvider
{
    private readonly ServerStore _store;
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;
    private readonly ConcurrentDictionary<string, (string AccountId, long ExpiresMs)> _tokens = new(StringComparer.Ordinal);

    public SocialProvider(ServerStore store, TimeProvider time, TimeSpan lifetime)
    {
        _store = store;
        _time = time;
        _lifetime = lifetime;
    }

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A fresh token for the account, or null when the secret is not the account's.</summary>
    public string? Issue(string accountId, string secret)
    {
        if (!_store.SocialSecretMatches(accountId, secret)) return null;
        long now = NowMs;
        foreach (var (key, entry) in _tokens)
            if (entry.ExpiresMs <= now) _tokens.TryRemove(key, out _);
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        _tokens[Digest(token)] = (accountId, now + (long)_lifetime.TotalMilliseconds);
        return token;
    }

    /// <summary>True when the token was issued for this social id and has not expired.</summary>
    public bool Verifies(string? token, string socialId) =>
        !string.IsNullOrEmpty(token)
        && _tokens.TryGetValue(Digest(token), out var entry)
        && entry.ExpiresMs > NowMs
        && string.Equals(entry.AccountId, socialId, StringComparison.Ordinal);

    private static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
