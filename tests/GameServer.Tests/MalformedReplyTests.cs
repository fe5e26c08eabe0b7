/*
 * Checks how the client's request queue copes with bad replies, and what its requests look like on
 * the wire. Each test starts a stub server with canned answers and a ClientWorld with start:
 * false, so nothing connects by itself; the test then calls Client.Init, runs one frame and queues
 * its own work. RunUntil and RunUntilIdle drive the frames that send requests, deliver replies and
 * count down the retry pauses. Afterwards the tests read the stub's recorded requests, the
 * client's log and the manual clock.
 */
using Assets;

namespace Brindle.GameServer.Tests;

/// <summary>Replies the real server never gives from a proxy or a broken network: each fails its attempt with a log line; the queue retries after a pause and goes on.</summary>
public class MalformedReplyTests
{
    private const string Valid = "{\"code\":0,\"payload\":{\"p\":{\"productId\":\"p\",\"currency\":\"USD\",\"price\":99,\"enabled\":true,\"drop\":{\"coin\":1}}}}";

    /// <summary>
    /// The last column is text the log must contain. A good status doesn't save a bad body, and a
    /// well-formed body doesn't save HTTP 500; a code sent as the string "0" is refused too.
    /// </summary>
    [Theory]
    [InlineData(200, "<html><body>Bad gateway</body></html>", "text/html", "not a JSON object")]
    [InlineData(200, "", "application/json", "an empty body")]
    [InlineData(200, "{\"code\":0,\"payload\":{\"p\":{\"produ", "application/json", "not a JSON object")]
    [InlineData(500, "{\"code\":0,\"payload\":{}}", "application/json", "HTTP 500")]
    [InlineData(502, "<html>proxy</html>", "text/html", "HTTP 502")]
    [InlineData(200, "[1,2,3]", "application/json", "not a JSON object")]
    [InlineData(200, "{\"code\":\"0\",\"payload\":{}}", "application/json", "not an integer")]
    [InlineData(200, "{\"code\":7,\"msg\":\"no profile\"}", "application/json", "PROFILE_NOT_FOUND")]
    public async Task A_bad_reply_fails_one_attempt_and_the_retry_after_a_pause_succeeds(int status, string body, string type, string logged)
    {
        int calls = 0;
        // The path is tested first, so only list requests are counted: the first gets the bad
        // reply, later ones get Valid.
        await using var stub = await StubServer.StartAsync(call =>
            call.Path == "/android-payment/list" && Interlocked.Increment(ref calls) == 1 ? new StubReply(status, body, type) : new StubReply(200, Valid));
        using var game = new ClientWorld(stub.Url, start: false);
        game.Client.Init();
        game.Frames(1);

        int failed = 0;
        List<AppServerManager.PaymentInfo>? list = null;
        double failedAt = 0;
        // The failure callback notes the game clock, so the pause is measured in game time, not
        // wall time.
        game.Client.GetPaymentsList(l => list = l, () => { failed++; failedAt = game.Clock.RealtimeSinceStartup; });
        game.RunUntil(() => failed == 1, "the failed attempt");
        Assert.True(game.Client.RetryWait > 0, game.AllLog);
        game.RunUntil(() => list != null, "the retry");

        Assert.Equal(1, failed);
        Assert.Equal("p", Assert.Single(list!).ProductId);
        // A frame is 1/60 s, about 0.017, so the 0.02 allows for the pause being seen one frame
        // off.
        Assert.True(game.Clock.RealtimeSinceStartup - failedAt >= AppServerManager.RetryDelayFirst - 0.02);
        Assert.Contains(logged, game.AllLog);
        // One bad attempt and one retry, nothing else.
        Assert.Equal(2, stub.Requests.Count);
    }

    [Fact]
    public async Task An_outage_spaces_the_attempts_further_apart_up_to_the_cap_and_keeps_the_task()
    {
        await using var stub = await StubServer.StartAsync(_ => new StubReply(503, "down", "text/plain"));
        using var game = new ClientWorld(stub.Url, start: false);
        game.Client.Init();
        game.Frames(1);
        var attempts = new List<double>();
        game.Client.VerifyPayment("Bank", "p", "receipt", "signature", _ => { }, _ => attempts.Add(game.Clock.RealtimeSinceStartup));
        game.RunUntil(() => attempts.Count == 6, "six attempts", limitSeconds: 60);

        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => b - a).ToList();
        // Six attempts give five gaps, each more than 1.5 times the one before: after a gap of 2 s
        // the next must exceed 3 s.
        for (int i = 1; i < gaps.Count; i++) Assert.True(gaps[i] > gaps[i - 1] * 1.5, string.Join(", ", gaps));
        // Six failures have not dropped the payment check; it still heads the queue.
        Assert.IsType<AppServerManager.VerifyPaymentServerTask>(game.Client.Tasks[0]);

        // However long it lasts, no pause is longer than the cap.
        game.Clock.AdvanceRealtime(3600);
        // The client's tick runs inside Frames, so it meets the advanced clock here, before
        // RetryWait is read.
        game.Frames(1);
        Assert.True(game.Client.RetryWait <= AppServerManager.RetryDelayCap);
    }

    [Fact]
    public async Task A_registration_sent_again_after_a_lost_reply_repeats_its_password()
    {
        int registers = 0;
        // The first registration gets a 504, which leaves open whether the server stored the
        // account; the second falls through to the plain success.
        await using var stub = await StubServer.StartAsync(call => call.Path switch
        {
            "/uuid/create" => new StubReply(200, "{\"code\":0,\"payload\":\"new-id\"}"),
            "/register" when Interlocked.Increment(ref registers) == 1 => new StubReply(504, "<html>timeout</html>", "text/html"),
            _ => new StubReply(200, "{\"code\":0,\"payload\":{}}"),
        });
        using var game = new ClientWorld(stub.Url, start: false);
        game.Client.Init();
        game.Frames(1);
        game.Client.AddTask(new AppServerManager.CreateUserIdServerTask(game.Client));
        game.Client.AddTask(new AppServerManager.RegisterServerTask(game.Client));
        game.RunUntilIdle();

        var passes = stub.Requests.Where(r => r.Path == "/register").Select(r => r.Body!["payload"]!["pass"]!.GetValue<string>()).ToList();
        Assert.Equal(2, passes.Count);
        Assert.Equal(passes[0], passes[1]);
        // The password on disk must be the one sent, or the player could not log in to the account
        // later.
        Assert.Equal(passes[0], game.ReadSaveFromDisk().Pass);
        Assert.Equal("new-id", game.Profile.UserId);
    }

    [Fact]
    public async Task The_envelope_has_its_members_in_order_and_the_first_login_is_unsigned()
    {
        await using var stub = await StubServer.StartAsync(call => call.Path switch
        {
            "/login" => new StubReply(200, "{\"code\":0,\"payload\":{\"token\":\"T\"}}"),
            "/offer/buy" => new StubReply(200, "{\"code\":0,\"payload\":{\"offer\":{\"id\":101,\"useCount\":1,\"totalCount\":1}}}"),
            _ => new StubReply(200, "{\"code\":0,\"payload\":{}}"),
        });
        using var game = new ClientWorld(stub.Url, start: false);
        game.Profile.UserId = "u1";
        game.Profile.Pass = "abcdefgh123";
        game.Client.Init();
        game.Frames(1);
        game.Client.AddTask(new AppServerManager.LoginServerTask(game.Client));
        // The first login goes out without a token and receives "T"; the second already has it and
        // must be signed.
        game.Client.AddTask(new AppServerManager.LoginServerTask(game.Client));
        game.Client.BuyOffer(101);
        game.RunUntilIdle();

        var requests = stub.Requests.ToList();
        Assert.Equal(new[] { "payload", "appId", "appVersion", "time", "userId" }, requests[0].Body!.Select(m => m.Key));
        Assert.Equal(new[] { "pass", "lang", "deviceInfo", "platform", "entries", "gdprVersion" },
            requests[0].Body!["payload"]!.AsObject().Select(m => m.Key));
        Assert.Equal("android", requests[0].Body!["payload"]!["platform"]!.GetValue<string>());
        Assert.Equal(1, requests[0].Body!["payload"]!["gdprVersion"]!.GetValue<int>());
        Assert.Equal("kxtest", requests[0].Body!["appId"]!.GetValue<string>());

        // Once there is a token every request is signed, the later login too.
        foreach (var (_, body) in requests.Skip(1))
        {
            int time = body!["time"]!.GetValue<int>();
            // An optional payload is skipped only from first place; anywhere else, the skip would
            // drop another member and the comparison would fail.
            Assert.Equal(new[] { "appId", "appVersion", "time", "userId", "signature" }, body.Select(m => m.Key).Skip(body.ContainsKey("payload") ? 1 : 0));
            // The signature is the MD5 of user id, time and token joined without separators: for
            // time 1000, the text "u11000T".
            Assert.Equal(RawClient.Md5("u1" + time + "T"), body["signature"]!.GetValue<string>());
        }
        // Index 2 is the purchase only if both logins succeeded at their first attempt, in queue
        // order.
        Assert.Equal("/offer/buy", requests[2].Path);
        Assert.Equal(101, requests[2].Body!["payload"]!["offerId"]!.GetValue<int>());
    }
}
