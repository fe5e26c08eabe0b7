/*
 * Turns the catalog JSON into the lists of products and campaigns that GameServerHost hands to the
 * store at start. Load wraps Parse and answers a failure of the whole file with an empty catalog,
 * while Parse walks the products and then the campaigns and keeps the entries that pass. Text,
 * Int32 and Int64 give null for a missing member or one of the wrong kind, so a check can report a
 * problem instead of throwing. Accepted entries also keep their JSON text, and ExclusiveList later
 * reads ids and counts from such text without checking them again.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brindle.Tools.GameServer;

/// <summary>
/// The products and special-offer campaigns the server sells, read from a JSON file:
/// { "products": [ payment records ], "campaigns": [ { "id", "durationMillis", "attributes",
/// "localizedStrings", "offers": [ { "id", "totalCount", "attributes", "localizedStrings" } ] } ] }.
/// Each product, campaign and offer is checked on its own: a bad one is left out with one line
/// naming the file, the entry and the field, and the server sells the rest.
/// </summary>
public sealed class Catalog
{
    /// <summary>
    /// Record is the entry's whole JSON text, including members that Parse does not look at, so
    /// they reach the client unchanged.
    /// </summary>
    public sealed record Product(string Id, string Record);
    public sealed record Offer(int Id, int TotalCount, string? ProductId = null);
    public sealed record Campaign(int Id, long DurationMs, string Record, List<Offer> Offers);

    public List<Product> Products { get; } = new();
    public List<Campaign> Campaigns { get; } = new();

    /// <summary>The catalog of a file; an empty one (with a message) when the file is missing or unreadable.</summary>
    public static Catalog Load(string path, TextWriter log)
    {
        if (!File.Exists(path))
        {
            log.WriteLine($"[catalog] {path} not found; no products or campaigns");
            return new Catalog();
        }
        try
        {
            // File.ReadAllText can still fail after the Exists test, for example on a locked file,
            // so reading and parsing share one catch.
            return Parse(File.ReadAllText(path), path, log);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"[catalog] {path} cannot be read ({e.Message}); no products or campaigns");
            return new Catalog();
        }
    }

    /// <summary>Reads a catalog text; throws only when it is no JSON object at all.</summary>
    public static Catalog Parse(string json, string file = "catalog", TextWriter? log = null)
    {
        log ??= TextWriter.Null;
        var catalog = new Catalog();
        // With duplicate properties disallowed, a member named twice anywhere fails the whole
        // parse with a JsonException, and Load then returns an empty catalog. Valid JSON of
        // another kind, such as an array, becomes null through the cast and throws
        // InvalidDataException.
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                   ?? throw new InvalidDataException("the catalog is not a JSON object");
        void Skip(string entry, string problem) => log.WriteLine($"[catalog] {file}: {entry} skipped: {problem}");

        switch (root["products"])
        {
            case null: break;
            case JsonArray products:
                var productIds = new HashSet<string>(StringComparer.Ordinal);
                for (int i = 0; i < products.Count; i++)
                {
                    string entry = $"products[{i}]";
                    if (products[i] is not JsonObject p) { Skip(entry, "not an object"); continue; }
                    if (Text(p["productId"]) is not { Length: > 0 } id) { Skip(entry, "\"productId\" is not a text"); continue; }
                    entry += $" (\"{id}\")";
                    // The record is checked before its id goes into productIds, so a bad product
                    // does not block a later good one with the same id.
                    if (ProductProblem(p) is { } problem) { Skip(entry, problem); continue; }
                    if (!productIds.Add(id)) { Skip(entry, "\"productId\" is given by an earlier product"); continue; }
                    catalog.Products.Add(new Product(id, p.ToJsonString()));
                }
                break;
            default:
                Skip("\"products\"", "not an array; no products");
                break;
        }

        switch (root["campaigns"])
        {
            case null: break;
            case JsonArray campaigns:
                var campaignIds = new HashSet<int>();
                // This set lives outside the campaign loop, so offer ids are unique across
                // campaigns. BuyOffer depends on that: its request names an offer id and no
                // campaign.
                var offerIds = new HashSet<int>();
                for (int i = 0; i < campaigns.Count; i++)
                {
                    string entry = $"campaigns[{i}]";
                    if (campaigns[i] is not JsonObject k) { Skip(entry, "not an object"); continue; }
                    if (Int32(k["id"]) is not { } id) { Skip(entry, "\"id\" is not a 32-bit integer"); continue; }
                    entry += $" (id {id})";
                    // A campaign of duration 0 could not be shown at any moment, because
                    // ExclusiveList lists it only while the time since its start is below the
                    // duration.
                    if (Int64(k["durationMillis"]) is not { } duration || duration <= 0) { Skip(entry, "\"durationMillis\" is not a 64-bit integer above 0"); continue; }
                    if (k["offers"] is not (null or JsonArray)) { Skip(entry, "\"offers\" is not an array"); continue; }
                    if (!campaignIds.Add(id)) { Skip(entry, "\"id\" is given by an earlier campaign"); continue; }
                    var offers = new List<Offer>();
                    var kept = new JsonArray();
                    var list = k["offers"] as JsonArray ?? new JsonArray();
                    for (int j = 0; j < list.Count; j++)
                    {
                        string offerEntry = $"{entry} offers[{j}]";
                        if (list[j] is not JsonObject o) { Skip(offerEntry, "not an object"); continue; }
                        if (Int32(o["id"]) is not { } offerId) { Skip(offerEntry, "\"id\" is not a 32-bit integer"); continue; }
                        offerEntry += $" (id {offerId})";
                        int total = 1;
                        // A missing or null totalCount passes and leaves total at 1, and 0 is
                        // accepted. With -1, 2.5 or "3" the offer is left out. ExclusiveList uses
                        // the same default of 1, so the two must change together.
                        if (o["totalCount"] != null && (Int32(o["totalCount"]) is not { } t || t < 0)) { Skip(offerEntry, "\"totalCount\" is not an integer >= 0"); continue; }
                        if (o["totalCount"] != null) total = Int32(o["totalCount"])!.Value;
                        if (o["attributes"] is not (null or JsonObject)) { Skip(offerEntry, "\"attributes\" is not an object"); continue; }
                        string? product = null;
                        // Missing attributes or a missing purchaseID leave product null, and the
                        // offer is kept without a product id. Only a purchaseID that is present
                        // and not a text drops the offer.
                        if (o["attributes"]?["purchaseID"] is { } purchase && (product = Text(purchase)) == null)
                        {
                            Skip(offerEntry, "\"attributes.purchaseID\" is not a text");
                            continue;
                        }
                        // This check comes last, so an offer refused above does not use up its id.
                        if (!offerIds.Add(offerId)) { Skip(offerEntry, "\"id\" is given by an earlier offer"); continue; }
                        offers.Add(new Offer(offerId, total, product));
                        kept.Add(o.DeepClone());
                    }
                    // The campaign is served as stored: with the offers that passed only.
                    var record = (JsonObject)k.DeepClone();
                    // A campaign without offers, or with null there, keeps that form in its
                    // record; ExclusiveList turns both into an empty array.
                    if (record["offers"] != null) record["offers"] = kept;
                    catalog.Campaigns.Add(new Campaign(id, duration, record.ToJsonString(), offers));
                }
                break;
            default:
                Skip("\"campaigns\"", "not an array; no campaigns");
                break;
        }
        return catalog;
    }

    /// <summary>What makes a payment record unreadable by the client, or null.</summary>
    private static string? ProductProblem(JsonObject p)
    {
        // Currency and enabled may be missing or null, as both read as a C# null here; price and
        // drop are required.
        if (p["currency"] is { } currency && Text(currency) == null) return "\"currency\" is not a text";
        if (Int32(p["price"]) is not { } price || price < 0) return "\"price\" is not an integer >= 0";
        if (p["enabled"] is { } enabled && enabled.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) return "\"enabled\" is not true or false";
        if (p["drop"] is not JsonObject drop) return "\"drop\" is not an object";
        // An empty drop passes, but a null value inside it does not, since Int32 gives null for
        // it.
        foreach (var (key, value) in drop)
            if (Int32(value) is null) return $"\"drop.{key}\" is not a 32-bit integer";
        return null;
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// The kind is tested first, so the text "5" is no number here. TryGetValue then refuses what
    /// does not fit: 2.5 and 3000000000 both give null.
    /// </summary>
    private static int? Int32(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i : null;

    private static long? Int64(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out long l) ? l : null;
}
