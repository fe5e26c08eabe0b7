using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brindle.Tools.GameServer;

/// <summary>
/// The products and special-offer campaigns the server sells, read from a JSON file:
/// { "products": [ payment records ], "campaigns": [ { "id", "durationMillis", "attributes",
/// "localizedStrings", "offers": [ { "id", "totalCount", "attributes", "localizedStrings" } ] } ] }.
/// </summary>
public sealed class Catalog
{
    public sealed record Product(string Id, string Record);
    public sealed record Offer(int Id, int TotalCount, string? ProductId = null);
    public sealed record Campaign(int Id, long DurationMs, string Record, List<Offer> Offers);

    public List<Product> Products { get; } = new();
    public List<Campaign> Campaigns { get; } = new();

    /// <summary>The catalog of a file; an empty one (with a message) when the file is missing or broken.</summary>
    public static Catalog Load(string path, TextWriter log)
    {
        if (!File.Exists(path))
        {
            log.WriteLine($"[catalog] {path} not found; no products or campaigns");
            return new Catalog();
        }
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
        {
            log.WriteLine($"[catalog] {path} cannot be read ({e.Message}); no products or campaigns");
            return new Catalog();
        }
    }

    public static Catalog Parse(string json)
    {
        var catalog = new Catalog();
        var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("the catalog is not a JSON object");
        if (root["products"] is JsonArray products)
        {
            foreach (var node in products)
            {
                if (node is not JsonObject p || p["productId"]?.GetValueKind() != JsonValueKind.String)
                    throw new InvalidDataException("a product has no \"productId\" text");
                catalog.Products.Add(new Product(p["productId"]!.GetValue<string>(), p.ToJsonString()));
            }
        }
        if (root["campaigns"] is JsonArray campaigns)
        {
            foreach (var node in campaigns)
            {
                if (node is not JsonObject k) throw new InvalidDataException("a campaign is not an object");
                int id = k["id"]?.GetValue<int>() ?? throw new InvalidDataException("a campaign has no \"id\"");
                long duration = k["durationMillis"]?.GetValue<long>() ?? throw new InvalidDataException($"campaign {id} has no \"durationMillis\"");
                var offers = new List<Offer>();
                if (k["offers"] is JsonArray list)
                    foreach (var o in list.OfType<JsonObject>())
                        offers.Add(new Offer(o["id"]?.GetValue<int>() ?? throw new InvalidDataException($"an offer of campaign {id} has no \"id\""),
                            o["totalCount"]?.GetValue<int>() ?? 1, o["attributes"]?["purchaseID"]?.GetValue<string>()));
                catalog.Campaigns.Add(new Campaign(id, duration, k.ToJsonString(), offers));
            }
        }
        return catalog;
    }
}
