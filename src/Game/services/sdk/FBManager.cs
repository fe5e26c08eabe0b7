namespace Vela.Brindle.Statistics;

/// <summary>The social network's current access token: its user id and its token text (a credential: never logged).</summary>
public sealed record SocialAccessToken(string UserId, string TokenString)
{
    public override string ToString() => $"SocialAccessToken {{ UserId = {UserId}, TokenString = *** }}";
}

/// <summary>
/// The bridge to the social network SDK. There is no social network on the desktop: nobody is
/// logged in until a sandbox login gives a token (tests, and the settings panel once it exists).
/// </summary>
public class FBManager
{
    /// <summary>Raised with the new logged-in flag whenever it changes.</summary>
    public event Action<bool> LoginStatusChanged = delegate { };

    public SocialAccessToken? AccessToken { get; private set; }

    public bool IsLoggedIn => AccessToken != null;

    /// <summary>Logs the sandbox social account in (a token) or out (null) and tells the listeners.</summary>
    public void SetSandboxLogin(SocialAccessToken? token)
    {
        AccessToken = token;
        LoginStatusChanged(token != null);
    }
}
