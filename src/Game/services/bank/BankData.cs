/*
 * Reads the shop's packaged JSON resources into plain objects: one list of products, and one
 * description per drop key. BankManager.LoadCatalogue fills a fresh BankInAppsObject through
 * LoadFromJson, then calls LoadAll; afterwards products are looked up by productId and
 * descriptions by id. Both loaders tolerate comments and trailing commas, ignore case in type
 * names, and log and skip an entry of unknown type. What a purchase grants comes from the server's
 * payment list or an offer, not from here.
 */
using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;

namespace Data;

public enum BankInAppType
{
    Small = 0,
    Big = 1,
    /// <summary>
    /// BankManager takes the reward of this kind from the current offer first, and from the
    /// product's own drop only when that gives nothing.
    /// </summary>
    Offer = 2,
}

/// <summary>One product of the packaged product list.</summary>
public class BankInApp
{
    public BankInAppType type;
    public string id = "";
    public string icon = "";
    public string productId = "";
}

public class BankItem
{
    public string id = "";
    public int count;
}

/// <summary>The packaged product list, resource "Bank/InApps/BankInApps".</summary>
public class BankInAppsObject
{
    public const string ResourcePath = "Bank/InApps/BankInApps";

    public List<BankInApp> list = new();

    /// <summary>
    /// The match is exact, case included; of duplicates the first in file order wins, and an
    /// unknown id gives null.
    /// </summary>
    public BankInApp? Find(string productId) => list.FirstOrDefault(p => p.productId == productId);

    /// <summary>
    /// True does not promise products: a root object without a "list" array also returns true, with
    /// an empty list. A missing, blank or "{}" resource returns false and leaves the current list
    /// as it was.
    /// </summary>
    public bool LoadFromJson(ContentStore content)
    {
        string? text = content.LoadTextResource(ResourcePath);
        if (text == null)
        {
            Log.Info("Файл <BankInApps> не найден");
            return false;
        }
        if (text.Trim().Length == 0 || text.Trim() == "{}")
        {
            Log.Error("<BankInApps> проблема c json данными");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            list = new List<BankInApp>();
            if (!doc.RootElement.TryGetProperty("list", out var items) || items.ValueKind != JsonValueKind.Array) return true;
            foreach (var e in items.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                string typeText = Text(e, "type");
                // TryParse also accepts quoted digits: "1" becomes Big, while "7" parses and is
                // turned down only by IsDefined. An unquoted 1 is read as empty text, so it is
                // skipped too.
                if (!Enum.TryParse(typeText, ignoreCase: true, out BankInAppType type) || !Enum.IsDefined(type))
                {
                    Log.Warning($"[BankManager] a product of <BankInApps> has an unknown type \"{typeText}\"; skipped");
                    continue;
                }
                list.Add(new BankInApp { type = type, id = Text(e, "id"), icon = Text(e, "icon"), productId = Text(e, "productId") });
            }
            return true;
        }
        catch (JsonException e)
        {
            Log.Error($"<BankInApps> проблема c json данными: {e.Message}");
            // Malformed text fails in Parse, before the list is replaced above, so products of an
            // earlier load are dropped here.
            list = new List<BankInApp>();
            return false;
        }
    }

    /// <summary>
    /// A missing or non-string value becomes "", so a product without a productId is still listed.
    /// </summary>
    private static string Text(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}

/// <summary>The description of a drop key: its kind and picture; one settings asset under "Bank/Items".</summary>
public class BankItemData
{
    public const string ResourceFolder = "Bank/Items";

    public enum Type
    {
        Booster = 0,
        Money = 1,
        Life = 2,
        Food = 3,
    }

    public Type type;
    public string id = "";
    public string icon = "";

    /// <summary>Every description under "Bank/Items", in file-name order; unreadable ones are logged and skipped.</summary>
    public static List<BankItemData> LoadAll(ContentStore content)
    {
        var result = new List<BankItemData>();
        foreach (string name in content.ListResources(ResourceFolder))
        {
            string path = ResourceFolder + "/" + name;
            string? text = content.LoadTextResource(path);
            try
            {
                // A null text becomes "", which Parse rejects with a JsonException, so an
                // unreadable resource ends in the same warning as malformed JSON.
                using var doc = JsonDocument.Parse(text ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                var o = doc.RootElement;
                string typeText = o.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
                // Thrown to reach the catch below, which adds the path to the warning and lets the
                // loop go on.
                if (!Enum.TryParse(typeText, ignoreCase: true, out Type type) || !Enum.IsDefined(type)) throw new JsonException($"unknown type \"{typeText}\"");
                result.Add(new BankItemData
                {
                    type = type,
                    id = o.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString()! : "",
                    icon = o.TryGetProperty("icon", out var icon) && icon.ValueKind == JsonValueKind.String ? icon.GetString()! : "",
                });
            }
            catch (JsonException e)
            {
                Log.Warning($"[BankManager] the item description {path} cannot be read: {e.Message}");
            }
        }
        return result;
    }
}
