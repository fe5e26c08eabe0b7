/*
 * Checks how the client's task queue behaves when the server turns a task down or sends a reply it
 * can't use. Endings pairs each task name with such replies; the theory looks the name up in
 * Paths, builds the matching task, and has a StubServer give that reply on the task's path and
 * good replies elsewhere. A second task queued behind it proves that the queue moves on. The
 * separate fact keeps logins failing and measures on the game's clock how far apart the retries
 * are spread.
 */
using Assets;

namespace Brindle.GameServer.Tests;

/// <summary>
/// Each task's refusals and unreadable replies end it: it leaves the queue after one attempt,
/// its caller hears of it, and the task behind it runs.
/// </summary>
public class TaskEndTests
{
    /// <summary>
    /// A readable list, keyed by product id, for when this task runs behind another. The unreadable
    /// rows for "payment list" break this shape: an array as payload, a product with only its id, a
    /// number in place of a product.
    /// </summary>
    private const string Payments = "{\"code\":0,\"payload\":{\"p\":{\"productId\":\"p\",\"currency\":\"USD\",\"price\":99,\"enabled\":true,\"drop\":{\"coin\":1}}}}";
    private const string Exclusives = "{\"code\":0,\"payload\":{\"exclusives\":[]}}";
    /// <summary>
    /// Code 0 reports success, so this reply fails only because the payload is absent; each task
    /// gets it as a row.
    /// </summary>
    private const string NoPayload = "{\"code\":0}";

    /// <summary>
    /// Doubled braces are literal in an interpolated string, so Code(2) gives
    /// {"code":2,"msg":"refused"}.
    /// </summary>
    private static string Code(int code) => $"{{\"code\":{code},\"msg\":\"refused\"}}";

    /// <summary>
    /// The keys must match those in Endings, since the theory indexes this map and a missing name
    /// throws.
    /// </summary>
    private static readonly Dictionary<string, string> Paths = new()
    {
        ["create"] = "/uuid/create", ["register"] = "/register", ["login"] = "/login", ["get save"] = "/storage/get",
        ["put save"] = "/storage/put", ["link check"] = "/link/check", ["link commit"] = "/link/commit",
        ["payment list"] = "/android-payment/list", ["verify"] = "/android-payment/verify", ["exclusives"] = "/exclusive/list",
        ["buy offer"] = "/offer/buy",
    };

    /// <summary>
    /// Yields one row per reply. "get save", for example, gets eight: three shared refusals, three
    /// codes of its own and two unreadable bodies.
    /// </summary>
    public static TheoryData<string, string> Endings()
    {
        var rows = new TheoryData<string, string>();
        int[] refusals = { 2, 9, 10 };
        // Codes holds only what a task adds to the shared refusals; repeating one of those here
        // would produce a duplicate row.
        var own = new Dictionary<string, (int[] Codes, string[] Unreadable)>
        {
            ["create"] = (Array.Empty<int>(), new[] { NoPayload, "{\"code\":0,\"payload\":{}}", "{\"code\":0,\"payload\":\"\"}" }),
            ["register"] = (Array.Empty<int>(), new[] { NoPayload }),
            ["login"] = (Array.Empty<int>(), new[] { NoPayload, "{\"code\":0,\"payload\":{}}" }),
            ["get save"] = (new[] { 8, 14, 70 }, new[] { NoPayload, "{\"code\":0,\"payload\":{\"buckets\":5}}" }),
            ["put save"] = (Array.Empty<int>(), new[] { NoPayload }),
            ["link check"] = (new[] { 8, 12 }, new[] { NoPayload }),
            ["link commit"] = (new[] { 1, 8, 12, 13, 14, 90, 500 }, new[] { NoPayload }),
            ["payment list"] = (Array.Empty<int>(), new[] { NoPayload, "{\"code\":0,\"payload\":[{\"productId\":\"p\",\"drop\":{}}]}",
                "{\"code\":0,\"payload\":{\"p\":{\"productId\":\"p\"}}}", "{\"code\":0,\"payload\":{\"p\":5}}" }),
            ["verify"] = (new[] { 80, 81 }, new[] { NoPayload, "{\"code\":0,\"payload\":{}}" }),
            ["exclusives"] = (new[] { 60, 61 }, new[] { NoPayload, "{\"code\":0,\"payload\":{\"exclusives\":{}}}" }),
            ["buy offer"] = (new[] { 60, 61, 63, 64, 65 }, new[] { NoPayload, "{\"code\":0,\"payload\":{}}" }),
        };
        foreach (var (task, (codes, unreadable)) in own)
        {
            foreach (int code in task == "link commit" ? codes.Concat(refusals) : refusals.Concat(codes)) rows.Add(task, Code(code));
            foreach (string reply in unreadable) rows.Add(task, reply);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task A_refusal_or_an_unreadable_reply_ends_the_task_and_the_one_behind_it_runs(string task, string reply)
    {
        string path = Paths[task];
        // The task behind needs another path, because the stub gives the bad reply to every call
        // on the tested one and the success callback would never run.
        string behindPath = task == "payment list" ? "/exclusive/list" : "/android-payment/list";
        await using var stub = await StubServer.StartAsync(call =>
            call.Path == path ? new StubReply(200, reply)
            : new StubReply(200, call.Path == "/exclusive/list" ? Exclusives : Payments));
        using var game = new ClientWorld(stub.Url, start: false);
        game.Client.Init();
        game.Frames(1);

        var c = game.Client;
        int failures = 0;
        // "buy offer" is reached through the default arm, so a new name without its own arm would
        // silently test that task instead.
        AppServerManager.ServerTask tested = task switch
        {
            "create" => new AppServerManager.CreateUserIdServerTask(c),
            "register" => new AppServerManager.RegisterServerTask(c),
            "login" => new AppServerManager.LoginServerTask(c),
            "get save" => new AppServerManager.GetSaveServerTask(c, "owner-1"),
            "put save" => new AppServerManager.PutSaveServerTask(c),
            "link check" => new AppServerManager.GetLinkedUserIdServerTask(c, AppServerManager.SocialLinkType.facebook, "s", "t"),
            "link commit" => new AppServerManager.LinkUserIdServerTask(c, AppServerManager.SocialLinkType.facebook, "s",
                new Dictionary<string, string> { ["accessToken"] = "t" }, AppServerManager.SocialLinkCommitResolveMethod.mine),
            "payment list" => new AppServerManager.GetPaymentsListServerTask(c),
            "verify" => new AppServerManager.VerifyPaymentServerTask(c, "Bank", "p", "receipt", "signature"),
            "exclusives" => new AppServerManager.GetExclusivesListServerTask(c),
            _ => new AppServerManager.BuyOfferServerTask(c, 101),
        };
        // Subscribed before the task is queued, so that no failure goes uncounted.
        tested.Failed += (_, _) => failures++;
        c.AddTask(tested);
        bool behindRan = false;
        if (task == "payment list") c.GetExclusivesList(_ => behindRan = true, () => { });
        else c.GetPaymentsList(_ => behindRan = true, () => { });
        // Waiting for the second task's success also gives a wrongly repeated first task the
        // chance to show up in the counts below.
        game.RunUntil(() => behindRan, "the task behind");

        Assert.Equal(1, failures);
        // A retry would appear here as a second request, even if Failed had been raised only once.
        Assert.Single(stub.Requests, r => r.Path == path);
        Assert.DoesNotContain(tested, c.Tasks);
        Assert.Contains(stub.Requests, r => r.Path == behindPath);
    }

    [Fact]
    public async Task A_server_that_refuses_every_login_is_not_asked_in_a_busy_loop()
    {
        // Each login ends (2); each upload then asks for a new login (3), which goes ahead of it.
        await using var stub = await StubServer.StartAsync(call => new StubReply(200, call.Path == "/login" ? Code(2) : Code(3)));
        using var game = new ClientWorld(stub.Url, start: false);
        game.Profile.UserId = "u1";
        game.Profile.Pass = "abcdefgh123";
        game.Client.Init();
        game.Frames(1);
        double start = game.Clock.RealtimeSinceStartup;
        game.Client.AddTask(new AppServerManager.LoginServerTask(game.Client));
        game.Client.SendSaveToServer();
        // The stub records a request before answering it, so the wait can end as the sixth login
        // arrives; any pause after that login is outside the measured time.
        game.RunUntil(() => stub.Requests.Count(r => r.Path == "/login") >= 6, "six logins");

        // The pauses grow from the third failure on: 0.5 + 1 + 2 + 4 s at least between them.
        Assert.True(game.Clock.RealtimeSinceStartup - start >= 3.5, $"{game.Clock.RealtimeSinceStartup - start:0.00} s");
    }
}
