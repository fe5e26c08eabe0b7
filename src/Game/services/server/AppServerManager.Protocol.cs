using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Assets;

public partial class AppServerManager
{
    /// <summary>Result codes of the game server; sent as numbers, logged by name.</summary>
    public enum ResultCode
    {
        NONE = -1,
        OK = 0,
        SERVER_LOCKED = 1,
        INVALID_REQUEST = 2,
        SESSION_NOT_FOUND = 3,
        LOGIN_FAILED = 5,
        REFTYPE_NOT_FOUND = 6,
        PROFILE_NOT_FOUND = 7,
        AUTHENTICATION_FAILED = 8,
        APPLICATION_NOT_FOUND = 9,
        UNSUPPORTED_PLATFORM = 10,
        LEADERBOARD_NOT_FOUND = 11,
        UNSUPPORTED_LINK_TYPE = 12,
        UNSUPPORTED_RESOLVE_METHOD = 13,
        LINK_NOT_FOUND = 14,
        FRIEND_NOT_FOUND = 15,
        USER_NOT_REGISTERED = 16,
        UNSUPPORTED_INCOME_TYPE = 17,
        USER_ALREADY_REGISTERED = 31,
        REFCODE_NOT_FOUND = 51,
        REFCODE_CANT_BE_USED_BY_OWNER = 52,
        REFCODE_USE_LIMIT_EXCEEDED = 53,
        REFCODE_LIFETIME_EXPIRED = 54,
        REFCODE_CANT_BE_REUSED = 55,
        USER_ALREADY_USED_INVITE_REFCODE = 56,
        EXCLUSIVE_NOT_FOUND = 60,
        EXCLUSIVE_NOT_AVAILABLE = 61,
        EXCLUSIVE_IS_OVER = 63,
        OFFER_OUT_OF_STOCK = 64,
        OFFER_NOT_FOUND = 65,
        STORAGE_NOT_FOUND = 70,
        INVALID_PAYMENT = 80,
        PAYMENT_ALREADY_VERIFIED = 81,
        INVALID_LINK_COMMIT = 90,
        OVERLIMIT_DAILY_GIFT_PER_USER = 101,
        RECEIVER_HAS_TOO_MUCH_UNACCEPTED_INCOMES = 102,
        SERVER_ERROR = 500,
    }

    public enum Platform { none = 0, android = 1, ios = 2 }

    public enum SocialLinkType { facebook = 0, google = 1, apple = 2, amazon = 3, device_id = 4 }

    public enum SocialLinkCommitResolveMethod { mine = 0, theirs = 1 }

    /// <summary>What one request yields to its task: the code and the "payload" node (none unless the code is 0).</summary>
    public sealed class Response
    {
        public int Code;
        public JsonNode? Data;

        /// <summary>The client was disposed while the request was in flight; nobody is told.</summary>
        internal bool Cancelled;

        /// <summary>The server's reply was read (a JSON object with a code): a missing payload is then the server's doing, not the network's.</summary>
        internal bool Read;

        public ResultCode ResultCode => (ResultCode)Code;
    }

    public sealed class PaymentInfo
    {
        public string ProductId = "";
        public string Currency = "";
        public int Price;
        public bool IsEnabled;
        public Dictionary<string, int> Drop = new(StringComparer.Ordinal);
    }

    public sealed class ExclusiveInfo
    {
        public int Id;
        public long TimePassedFromStartMs;
        public long TotalTimeMs;
        public List<OfferExtendedInfo> Offers = new();
        public Dictionary<string, string> Data = new(StringComparer.Ordinal);
        public Dictionary<string, string> LocalizedStrings = new(StringComparer.Ordinal);
    }

    public sealed class OfferExtendedInfo
    {
        public int Id;
        public int UseCount;
        public int TotalCount;
        public Dictionary<string, string> Data = new(StringComparer.Ordinal);
        public Dictionary<string, string> LocalizedStrings = new(StringComparer.Ordinal);
    }

    public sealed class OfferBasicInfo
    {
        public int Id;
        public int UseCount;
        public int TotalCount;
    }

    /// <summary>The name of a code for the log; a value without a name is logged by its number.</summary>
    public static string CodeName(int code) =>
        Enum.IsDefined(typeof(ResultCode), code) ? ((ResultCode)code).ToString() : code.ToString(CultureInfo.InvariantCulture);

    /// <summary>MD5 of the UTF-8 text as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5Hash(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The signature of a request sent at <paramref name="time"/>; empty without a user id or a token.</summary>
    public static string GenerateSignature(string userId, string authToken, int time) =>
        string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(authToken)
            ? ""
            : GetMD5Hash(userId + time.ToString(CultureInfo.InvariantCulture) + authToken);

    /// <summary>
    /// The device text: an operating-system text with "Android OS " keeps what stands before its
    /// first "/" with every "Android OS " removed; then "|" and the model; at most 94 characters.
    /// </summary>
    public static string BuildDeviceInfo(string operatingSystem, string model)
    {
        const string android = "Android OS ";
        string os = operatingSystem;
        if (os.Contains(android, StringComparison.Ordinal))
        {
            os = os.Replace(android, "", StringComparison.Ordinal);
            int slash = os.IndexOf('/');
            if (slash >= 0) os = os[..slash];
        }
        string text = os + "|" + model;
        return text.Length > 94 ? text[..94] : text;
    }

    /// <summary>The "time" of a request: game seconds (single precision) times 1000, truncated to 32 bits.</summary>
    public static int RequestTime(double gameSeconds)
    {
        float ms = (float)gameSeconds * 1000f;
        if (float.IsNaN(ms)) return 0;
        if (ms >= int.MaxValue) return int.MaxValue;
        if (ms <= int.MinValue) return int.MinValue;
        return (int)ms;
    }

    // ---- reading replies: a missing member reads as 0, false or empty; a member of another kind too ----

    internal static int ReadInt(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i
        : o[key] is JsonValue d && d.GetValueKind() == JsonValueKind.Number && d.TryGetValue(out double x) && x is >= int.MinValue and <= int.MaxValue ? (int)x
        : 0;

    internal static long ReadLong(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out long l) ? l : 0;

    internal static bool ReadBool(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.True;

    /// <summary>A text member; numbers and booleans read as their JSON text, anything else as null.</summary>
    internal static string? ReadText(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.ToJsonString(),
        _ => null,
    };

    internal static string? ReadText(JsonObject o, string key) => ReadText(o[key]);

    /// <summary>Every member of an object as text, in member order; a repeated key keeps its last value.</summary>
    internal static Dictionary<string, string> ReadTextMap(JsonNode? node)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (node is not JsonObject o) return map;
        foreach (var (key, value) in o) map[key] = ReadText(value) ?? "";
        return map;
    }

    /// <summary>The records of a payment-list payload, or null when it is not an object of records with a "drop" each.</summary>
    internal static List<PaymentInfo>? ReadPayments(JsonNode? payload)
    {
        if (payload is not JsonObject o) return null;
        var list = new List<PaymentInfo>();
        foreach (var (_, node) in o)
        {
            if (node is not JsonObject r || r["drop"] is not JsonObject drop) return null;
            var info = new PaymentInfo
            {
                ProductId = ReadText(r, "productId") ?? "",
                Currency = ReadText(r, "currency") ?? "",
                Price = ReadInt(r, "price"),
                IsEnabled = ReadBool(r, "enabled"),
            };
            foreach (var (key, _) in drop) info.Drop[key] = ReadInt(drop, key);
            list.Add(info);
        }
        return list;
    }

    /// <summary>The campaigns of an exclusives payload, or null when "exclusives" is not an array of objects.</summary>
    internal static List<ExclusiveInfo>? ReadExclusives(JsonNode? payload)
    {
        if (payload is not JsonObject o || o["exclusives"] is not JsonArray array) return null;
        var list = new List<ExclusiveInfo>();
        foreach (var node in array)
        {
            if (node is not JsonObject e) return null;
            var info = new ExclusiveInfo
            {
                Id = ReadInt(e, "id"),
                TimePassedFromStartMs = ReadLong(e, "sinceStartedMillis"),
                TotalTimeMs = ReadLong(e, "durationMillis"),
                Data = ReadTextMap(e["attributes"]),
                LocalizedStrings = ReadTextMap(e["localizedStrings"]),
            };
            if (e["offers"] is JsonArray offers)
            {
                foreach (var offerNode in offers)
                {
                    if (offerNode is not JsonObject offer) return null;
                    info.Offers.Add(new OfferExtendedInfo
                    {
                        Id = ReadInt(offer, "id"),
                        UseCount = ReadInt(offer, "useCount"),
                        TotalCount = ReadInt(offer, "totalCount"),
                        Data = ReadTextMap(offer["attributes"]),
                        LocalizedStrings = ReadTextMap(offer["localizedStrings"]),
                    });
                }
            }
            else if (e["offers"] != null) return null;
            list.Add(info);
        }
        return list;
    }

    /// <summary>
    /// Parses a reply; a repeated member keeps its last value. Null (never an exception) when the
    /// text is not JSON.
    /// </summary>
    internal static JsonNode? ParseReply(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            return ToNode(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static JsonNode? ToNode(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject()) o[p.Name] = ToNode(p.Value);
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in e.EnumerateArray()) a.Add(ToNode(item));
                return a;
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            default:
                return JsonValue.Create(e.Clone());
        }
    }

    private static readonly string[] SecretKeys = { "pass", "signature", "token", "data", "accessToken", "signedData", "dataSignature" };

    /// <summary>A JSON text with the values of secret members (password, token, signature, save, receipt) replaced.</summary>
    internal static string Redact(string json)
    {
        try
        {
            var node = JsonNode.Parse(json);
            Redact(node);
            return node?.ToJsonString() ?? "";
        }
        catch (JsonException)
        {
            return "(not JSON)";
        }
    }

    private static void Redact(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(kv => kv.Key).ToList())
                {
                    if (SecretKeys.Contains(key, StringComparer.Ordinal)) o[key] = "***";
                    else Redact(o[key]);
                }
                break;
            case JsonArray a:
                foreach (var item in a) Redact(item);
                break;
        }
    }
}
