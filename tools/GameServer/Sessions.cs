using System.Security.Cryptography;

namespace Brindle.Tools.GameServer;

/// <summary>
/// Login tokens, in memory only: a restart logs everybody out (the client logs in again on code 3).
/// The last few tokens of a user stay valid, so two installs of one account do not log each other
/// out on every request. A request names no token, so each of them is tried against its signature.
/// </summary>
public sealed class Sessions
{
    /// <summary>Tokens kept per user; a further login drops the oldest.</summary>
    public const int PerUser = 4;

    private readonly Dictionary<string, List<(string Token, long IssuedMs)>> _byUser = new(StringComparer.Ordinal);
    private readonly Freshness _freshness;

    public Sessions(Freshness freshness) => _freshness = freshness;

    public string Issue(string userId, long nowMs)
    {
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        lock (_byUser)
        {
            if (!_byUser.TryGetValue(userId, out var list)) _byUser[userId] = list = new();
            list.Add((token, nowMs));
            while (list.Count > PerUser)
            {
                _freshness.Forget(list[0].Token);
                list.RemoveAt(0);
            }
        }
        return token;
    }

    /// <summary>The tokens of a user, newest first, with the time each was issued.</summary>
    public List<(string Token, long IssuedMs)> Of(string userId)
    {
        lock (_byUser)
            return _byUser.TryGetValue(userId, out var list) ? Enumerable.Reverse(list).ToList() : new();
    }
}
