using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Vela.Brindle.UserProfile;

namespace Data;

/// <summary>
/// The initial profile resource: one profile under "UserProfile". Every read parses the
/// text again, so each use gets its own lists and records.
/// </summary>
public class InitialUserProfile
{
    public const string ResourcePath = "GameData/InitialUserProfile";

    public VelaUserProfile? UserProfile;

    /// <summary>The template profile, or null with an error naming the resource.</summary>
    public static VelaUserProfile? Load(ContentStore content)
    {
        string? text = content.LoadTextResource(ResourcePath);
        if (text == null)
        {
            Log.Error($"[UserProfile] initial profile \"{ResourcePath}\" is missing");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("UserProfile", out var inner) && inner.ValueKind == JsonValueKind.Object)
            {
                var profile = ProfileJson.Read(inner.GetRawText());
                if (profile != null) return profile;
            }
        }
        catch (JsonException e)
        {
            Log.Error($"[UserProfile] initial profile \"{ResourcePath}\" cannot be parsed: {e.Message}");
            return null;
        }
        Log.Error($"[UserProfile] initial profile \"{ResourcePath}\" holds no \"UserProfile\" object");
        return null;
    }
}
