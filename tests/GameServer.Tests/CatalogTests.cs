/*
 * Starts a real server on catalog text and checks two things: the lines it logs about what it left
 * out, and what it then serves to a freshly made account. Start writes the JSON to a temporary
 * file and hands the path to the server. Each theory row holds one fault, the log line expected
 * for it and a compact form of what must still be on sale. The log is read first; then a RawClient
 * creates an account, because the list requests are sent with its id and token.
 */
using System.Text.Json.Nodes;

namespace Brindle.GameServer.Tests;

/// <summary>Each product, campaign and offer of the server's catalog stands on its own: a bad one is left out with a line, the server always listens.</summary>
public class CatalogTests
{
    /// <summary>
    /// The valid product that must survive next to a faulty one; the expected results refer to it
    /// by its id "good".
    /// </summary>
    private const string Good = "{\"productId\":\"good\",\"currency\":\"USD\",\"price\":199,\"enabled\":true,\"drop\":{\"coin\":5}}";
    /// <summary>
    /// Its purchaseID names the product above, so a catalog that uses this offer has to contain
    /// Good as well.
    /// </summary>
    private const string Offer = "{\"id\":101,\"totalCount\":1,\"attributes\":{\"purchaseID\":\"good\"}}";

    private static string Products(params string[] products) => "{\"products\":[" + string.Join(",", products) + "]}";

    /// <summary>
    /// Good is always included, so the offers have a product to point to and the only fault in the
    /// catalog is in its campaigns.
    /// </summary>
    private static string Campaigns(params string[] campaigns) => "{\"products\":[" + Good + "],\"campaigns\":[" + string.Join(",", campaigns) + "]}";

    /// <summary>
    /// The last column lists the campaigns served, split by "|", each written as its id and then
    /// its offer ids. "1:102|7" means campaign 1 kept only offer 102 and campaign 7 is there too; a
    /// bare "7" is short for "7:101".
    /// </summary>
    [Theory]
    [InlineData("a campaign id as text", "{\"id\":\"1\",\"durationMillis\":1000}", "campaigns[0] skipped: \"id\" is not a 32-bit integer", "7")]
    [InlineData("a campaign id as a decimal", "{\"id\":1.5,\"durationMillis\":1000}", "campaigns[0] skipped: \"id\" is not a 32-bit integer", "7")]
    [InlineData("a duration too big for 64 bits", "{\"id\":1,\"durationMillis\":1e30}", "campaigns[0] (id 1) skipped: \"durationMillis\"", "7")]
    [InlineData("an offer total \"x\"", "{\"id\":1,\"durationMillis\":1000,\"offers\":[{\"id\":101,\"totalCount\":\"x\"},{\"id\":102}]}", "campaigns[0] (id 1) offers[0] (id 101) skipped: \"totalCount\"", "1:102|7")]
    [InlineData("two campaigns with one id", "{\"id\":7,\"durationMillis\":1000}", "campaigns[1] (id 7) skipped: \"id\" is given by an earlier campaign", "7")]
    [InlineData("two offers with one id", "{\"id\":1,\"durationMillis\":1000,\"offers\":[" + Offer + "]}", "campaigns[1] (id 1) offers[0] (id 101) skipped: \"id\" is given by an earlier offer", "1|7:101")]
    [InlineData("offers as an object", "{\"id\":1,\"durationMillis\":1000,\"offers\":{}}", "campaigns[0] (id 1) skipped: \"offers\" is not an array", "7")]
    public async Task A_bad_campaign_or_offer_is_left_out_and_the_rest_is_sold(string fault, string campaign, string line, string served)
    {
        // The bad campaign comes first; a good one with an offer follows (and, for the duplicates, comes first).
        string good = "{\"id\":7,\"durationMillis\":86400000,\"offers\":[" + Offer + "]}";
        // Of two entries with one id the first is kept, so the duplicate rows need the good
        // campaign at index 0. That is why their log lines say campaigns[1] where the others say
        // campaigns[0].
        string catalog = fault.StartsWith("two ", StringComparison.Ordinal)
            ? Campaigns(good, campaign)
            : Campaigns(campaign, good);
        await using var server = await Start(catalog);

        Assert.Contains(line, server.LogText);
        // One fault gives exactly one line; a second complaint caused by the first would fail
        // here.
        Assert.Single(server.LogText.Split('\n'), l => l.StartsWith("[catalog]", StringComparison.Ordinal));
        var raw = new RawClient(server.Url);
        var (id, _, token) = await raw.NewAccount();
        var list = await raw.Post("/exclusive/list", new JsonObject { ["platform"] = "android", ["locale"] = "en" }, id, token);
        // Writes each served campaign as id:offer:offer. A campaign left without offers becomes
        // its id alone, such as "1".
        var shown = list["payload"]!["exclusives"]!.AsArray().Select(k =>
            string.Join(":", new[] { k!["id"]!.GetValue<int>().ToString() }.Concat(k["offers"]!.AsArray().Select(o => o!["id"]!.GetValue<int>().ToString()))));
        // Expands the bare "7" to "7:101" and leaves other entries as they are. Both sides are
        // sorted, so the order of campaigns in the reply does not matter.
        Assert.Equal(served.Split('|').Select(s => s.Contains(':') || s != "7" ? s : "7:101").OrderBy(s => s), shown.OrderBy(s => s));
    }

    /// <summary>
    /// A value starting with "[" is only the product array, with GOOD standing for the valid
    /// product; otherwise it is a whole catalog. The last column is the ids sold, empty when
    /// "products" itself is unusable.
    /// </summary>
    [Theory]
    [InlineData("products as an object", "{\"products\":{\"a\":" + Good + "}}", "\"products\" skipped: not an array", "")]
    [InlineData("a price \"free\"", "[{\"productId\":\"p\",\"price\":\"free\",\"drop\":{}}, GOOD]", "products[0] (\"p\") skipped: \"price\" is not an integer >= 0", "good")]
    [InlineData("a negative price", "[{\"productId\":\"p\",\"price\":-199,\"drop\":{}}, GOOD]", "products[0] (\"p\") skipped: \"price\"", "good")]
    [InlineData("a product without a drop", "[{\"productId\":\"p\",\"price\":1}, GOOD]", "products[0] (\"p\") skipped: \"drop\" is not an object", "good")]
    [InlineData("a drop that is a list", "[{\"productId\":\"p\",\"price\":1,\"drop\":[1]}, GOOD]", "products[0] (\"p\") skipped: \"drop\" is not an object", "good")]
    [InlineData("a drop count as text", "[{\"productId\":\"p\",\"price\":1,\"drop\":{\"coin\":\"5\"}}, GOOD]", "skipped: \"drop.coin\" is not a 32-bit integer", "good")]
    [InlineData("a duplicated product id", "[GOOD, GOOD]", "products[1] (\"good\") skipped: \"productId\" is given by an earlier product", "good")]
    [InlineData("a product without an id", "[{\"price\":1,\"drop\":{}}, GOOD]", "products[0] skipped: \"productId\" is not a text", "good")]
    [InlineData("a product that is a number", "[5, GOOD]", "products[0] skipped: not an object", "good")]
    public async Task A_bad_product_is_left_out_and_the_rest_is_sold(string fault, string products, string line, string sold)
    {
        // The replacement is case-sensitive, so it touches the placeholder GOOD and not the id
        // "good".
        string catalog = products.StartsWith('[') ? "{\"products\":" + products.Replace("GOOD", Good) + "}" : products;
        await using var server = await Start(catalog);

        Assert.True(server.LogText.Contains(line), fault + ":\n" + server.LogText);
        var raw = new RawClient(server.Url);
        var (id, _, token) = await raw.NewAccount();
        var payments = (await raw.Post("/android-payment/list", null, id, token))["payload"]!.AsObject();
        // The payload is an object keyed by product id, so [GOOD, GOOD] must come out as a single
        // "good".
        Assert.Equal(sold, string.Join(",", payments.Select(p => p.Key)));
        // Every product served is one the client can read.
        Assert.All(payments, p => Assert.IsType<JsonObject>(p.Value!["drop"]));
    }

    /// <summary>
    /// Here the fault lies in the document as a whole, so no entry can be saved. "[1,2]" is valid
    /// JSON but has no object at its root.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "{\"products\":[")]
    [InlineData("a list", "[1,2]")]
    [InlineData("a member twice", "{\"products\":[],\"products\":[]}")]
    public async Task An_unreadable_catalog_leaves_a_server_with_nothing_to_sell_that_still_listens(string fault, string catalog)
    {
        await using var server = await Start(catalog);
        Assert.True(server.LogText.Contains("cannot be read"), fault);
        var raw = new RawClient(server.Url);
        var (id, _, token) = await raw.NewAccount();
        Assert.Empty((await raw.Post("/android-payment/list", null, id, token))["payload"]!.AsObject());
    }

    [Fact]
    public async Task The_sample_catalog_loads_whole()
    {
        await using var server = await TestServer.StartAsync();
        // Silence in the log means nothing was skipped. The count below has to change along with
        // the sample when products are added or removed.
        Assert.DoesNotContain("[catalog]", server.LogText);
        Assert.Equal(10, server.Store.Products().Count);
    }

    private static async Task<TestServer> Start(string catalog)
    {
        string file = Path.Combine(Path.GetTempPath(), "brindle-catalog-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(file, catalog);
        try
        {
            // The await matters: returning the bare task would run the finally block and delete
            // the file while the server is still starting. It also means the server must have read
            // the catalog by the time StartAsync completes.
            return await TestServer.StartAsync(o => o.CatalogPath = file);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
