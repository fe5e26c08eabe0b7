/*
 * Checks, with no server, the functions the client uses to speak to it: signing, request time,
 * device text, password generation, reply reading and log masking. Replies are parsed first and
 * then handed to a reader, which returns null when the overall shape is wrong; inside an accepted
 * shape, missing or odd members fall back to defaults. The signature cases are fixed digests, so a
 * change on the client's side shows up here.
 */
using System.Text.Json.Nodes;
using Assets;

namespace Brindle.GameServer.Tests;

public class ProtocolTests
{
    // Digests computed outside this code base (Python's hashlib.md5 of the UTF-8 text).
    [Theory]
    [InlineData("u1", "tok", 0, "440b689f9f732e1e5edf79047b1a8fbc")]
    [InlineData("0123abc", "T0k3n", 1234, "f933d2a9ae69ec7ba1e7e42d0f9ff5c2")]
    [InlineData("user", "x", -5, "2249ce78eec5b11357d98eb3df4ab848")]
    [InlineData("é", "ü", int.MaxValue, "1b1f852a19463c7e11d9f2101c7f4600")]
    [InlineData("a", "b", 7, "16fa3b71cbddfdcccee118897d306e5c")]
    public void The_signature_is_the_md5_of_user_time_and_token_in_lower_case_hex(string user, string token, int time, string digest)
    {
        // The arguments run user, token, time, but the hashed text runs user, time, token: u1, tok
        // and 0 hash as u10tok.
        Assert.Equal(digest, AppServerManager.GenerateSignature(user, token, time));
    }

    [Theory]
    [InlineData("", "tok")]
    [InlineData("u1", "")]
    public void Without_a_user_id_or_a_token_there_is_no_signature(string user, string token)
    {
        Assert.Equal("", AppServerManager.GenerateSignature(user, token, 99));
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.2345, 1234)]
    [InlineData(12.9999, 12999)]
    [InlineData(3_000_000.0, int.MaxValue)]
    public void Time_is_game_milliseconds_truncated_to_32_bits(double seconds, int expected)
    {
        // 1.2345 seconds are 1234.5 ms and drop to 1234, not rounded; 3,000,000 seconds are
        // 3,000,000,000 ms, above 2,147,483,647, and stop at that limit instead of wrapping to a
        // negative number.
        Assert.Equal(expected, AppServerManager.RequestTime(seconds));
    }

    [Theory]
    [InlineData("Android OS 13 / API-33 (TQ3A/9)", "Pixel 7", "13 |Pixel 7")]
    [InlineData("Android OS 9 / API-28", "X", "9 |X")]
    [InlineData("Linux 6.1 / Debian", "Desktop X64", "Linux 6.1 / Debian|Desktop X64")]
    [InlineData("android os 9/x", "m", "android os 9/x|m")]
    [InlineData("Android OS Android OS 8/a", "m", "8|m")]
    public void The_device_text_keeps_the_android_version_or_the_whole_system_text(string os, string model, string expected)
    {
        // The version is the text after the last Android OS prefix up to the first slash, which
        // keeps the space before the slash: 13 and a space. The prefix is matched by case, so
        // android os 9/x stays whole.
        Assert.Equal(expected, AppServerManager.BuildDeviceInfo(os, model));
    }

    [Fact]
    public void A_long_model_name_is_cut_to_94_characters()
    {
        string text = AppServerManager.BuildDeviceInfo("Android OS 13 / API-33", new string('m', 200));
        // The limit covers the whole text: 4 characters for the version part and the bar leave 90
        // of the 200 letters.
        Assert.Equal(94, text.Length);
        Assert.StartsWith("13 |mmm", text);
    }

    [Fact]
    public void A_password_is_eleven_lower_case_letters_and_digits()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 50; i++)
        {
            string p = AppServerManager.ServerTask.GeneratePassword();
            Assert.Matches("^[a-z0-9]{11}$", p);
            seen.Add(p);
        }
        // Random draws may repeat; up to 4 repeats in 50 pass, while a generator stuck on a few
        // values fails.
        Assert.True(seen.Count > 45);
    }

    [Theory]
    [InlineData("{\"a\":{\"productId\":\"p\",\"currency\":\"USD\",\"price\":199,\"enabled\":true,\"drop\":{\"coin\":5,\"coin\":7,\"life\":\"x\"}}}", true)]
    [InlineData("[{\"productId\":\"p\",\"drop\":{}}]", false)]
    [InlineData("{\"a\":{\"productId\":\"p\"}}", false)]
    [InlineData("{\"a\":5}", false)]
    [InlineData("{}", true)]
    public void A_payment_list_is_an_object_of_records_each_with_a_drop(string payload, bool valid)
    {
        // A record without a drop, or one that is no object, makes the result null instead of an
        // empty list.
        var list = AppServerManager.ReadPayments(AppServerManager.ParseReply(payload));
        Assert.Equal(valid, list != null);
        // An empty object is a valid list with no first record, so it skips these checks.
        if (list is [var first, ..])
        {
            Assert.Equal(("p", "USD", 199, true), (first.ProductId, first.Currency, first.Price, first.IsEnabled));
            // The repeated coin keeps its later value, 7 over 5, and the text x reads as 0.
            Assert.Equal(new[] { ("coin", 7), ("life", 0) }, first.Drop.Select(d => (d.Key, d.Value)));
        }
    }

    [Fact]
    public void Exclusives_read_missing_members_as_zero_and_maps_only_from_objects()
    {
        var list = AppServerManager.ReadExclusives(AppServerManager.ParseReply("""
            {"exclusives":[{"id":3,"sinceStartedMillis":5000000000,"durationMillis":9000000000,"attributes":[1],
              "offers":[{"id":4,"totalCount":2,"attributes":{"salePercents":40,"items":"{}"},"localizedStrings":"no"}]}]}
            """))!;
        var campaign = Assert.Single(list);
        // Both times exceed 32 bits, so they have to be read as long.
        Assert.Equal((3, 5_000_000_000L, 9_000_000_000L), (campaign.Id, campaign.TimePassedFromStartMs, campaign.TotalTimeMs));
        Assert.Empty(campaign.Data);
        var offer = Assert.Single(campaign.Offers);
        Assert.Equal((4, 0, 2), (offer.Id, offer.UseCount, offer.TotalCount));
        Assert.Equal("40", offer.Data["salePercents"]);
        Assert.Empty(offer.LocalizedStrings);
        Assert.Null(AppServerManager.ReadExclusives(JsonNode.Parse("{\"exclusives\":{}}")));
    }

    [Fact]
    public void Verbose_request_text_masks_every_secret()
    {
        string json = """{"payload":{"pass":"p4ss","buckets":[{"id":"save","data":"SAVE"}],"params":{"accessToken":"AT"}},"signature":"SIG","userId":"u"}""";
        string shown = AppServerManager.Redact(json);
        foreach (var secret in new[] { "p4ss", "SAVE", "AT", "SIG" }) Assert.DoesNotContain(secret, shown);
        Assert.Contains("\"userId\":\"u\"", shown);
    }

    [Theory]
    [InlineData("http://127.0.0.1:20191", true)]
    [InlineData("https://play.brindle.invalid", false)]
    [InlineData("http://tests.brindle.invalid", false)]
    [InlineData("not a url", false)]
    public void The_production_placeholder_is_never_reachable(string url, bool reachable)
    {
        // No server is started here, so the answer comes from the address alone.
        Assert.Equal(reachable, AppServerManager.Reachable(url));
    }
}
