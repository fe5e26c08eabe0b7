using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brindle.Tools.GameServer;

/// <summary>The result codes the server answers with (the client's numbering).</summary>
public enum Code
{
    OK = 0,
    INVALID_REQUEST = 2,
    SESSION_NOT_FOUND = 3,
    LOGIN_FAILED = 5,
    AUTHENTICATION_FAILED = 8,
    APPLICATION_NOT_FOUND = 9,
    UNSUPPORTED_PLATFORM = 10,
    UNSUPPORTED_LINK_TYPE = 12,
    UNSUPPORTED_RESOLVE_METHOD = 13,
    LINK_NOT_FOUND = 14,
    USER_NOT_REGISTERED = 16,
    USER_ALREADY_REGISTERED = 31,
    OFFER_OUT_OF_STOCK = 64,
    OFFER_NOT_FOUND = 65,
    STORAGE_NOT_FOUND = 70,
    INVALID_PAYMENT = 80,
    PAYMENT_ALREADY_VERIFIED = 81,
    INVALID_LINK_COMMIT = 90,
    SERVER_ERROR = 500,
}

/// <summary>One request as it arrived: the envelope read and checked, the payload left to the endpoint.</summary>
public sealed class Call
{
    public required string Path { get; init; }
    public required string UserId { get; init; }
    public required JsonObject Body { get; init; }

    /// <summary>The "payload" object, or an empty one.</summary>
    public JsonObject Payload => Body["payload"] as JsonObject ?? new JsonObject();

    public string? Text(string key) => Payload[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    public int? Int(string key) =>
        Payload[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i : null;
}

/// <summary>What an endpoint answers: a code with a message, or OK with a payload.</summary>
public readonly record struct Reply(Code Code, JsonNode? Payload, string Message)
{
    public static Reply Ok(JsonNode? payload) => new(Code.OK, payload, "");
    public static Reply Fail(Code code, string message) => new(code, null, message);

    public string ToJson()
    {
        var o = new JsonObject { ["code"] = (int)Code };
        if (Code == Code.OK) o["payload"] = Payload;
        else o["msg"] = Message;
        return o.ToJsonString();
    }
}

public static class Signature
{
    /// <summary>MD5 of user id + the decimal "time" + token, as 32 lower-case hex digits.</summary>
    public static string Expected(string userId, string timeText, string token) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(userId + timeText + token)));

    /// <summary>Compares in constant time for texts of the same length.</summary>
    public static bool Matches(string expected, string? given) =>
        given != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));
}
