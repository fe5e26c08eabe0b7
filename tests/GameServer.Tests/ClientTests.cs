/*
 * Runs the client's task queue against a server and checks it from both ends: game.Completed()
 * names the tasks that finished, and server.Lines(path) gives the server's log lines for a request
 * with their result codes. A ClientWorld made with start: false leaves Init and ConnectToServer to
 * the test, which can first set up the profile, the reachability or the queue. Replies take effect
 * as the game runs, so a test sends something, runs frames until the queue is idle or a condition
 * holds, and then asserts. Two tests differ: one uses a stub that never answers, and the last
 * checks the desktop reachability probe without a game.
 */
using System.Text.Json.Nodes;
using Assets;
using Brindle.Platform.Save;
using Vela.Brindle.Models.Installers;

namespace Brindle.GameServer.Tests;

/// <summary>The game's client against the real test server, over HTTP on the loopback.</summary>
public class ClientTests
{
    [Fact]
    public async Task A_new_device_creates_registers_logs_in_and_uploads_then_a_restart_logs_in_with_the_same_account()
    {
        await using var server = await TestServer.StartAsync();
        // Both ClientWorlds get this folder, and that is what makes the second one a restart of
        // the same device.
        string data = Path.Combine(Path.GetTempPath(), "brindle-client-" + Guid.NewGuid().ToString("N"));
        try
        {
            string userId, pass;
            using (var game = new ClientWorld(server.Url, data))
            {
                Assert.False(game.Client.IsConnectedToInternet());
                game.RunUntilIdle("the first connect");
                // The order is forced: registering needs the new id, logging in needs the
                // registered account, and an upload without a session is refused.
                Assert.Equal(new[] { "PingServerTask", "CreateUserIdServerTask", "RegisterServerTask", "LoginServerTask", "PutSaveServerTask" },
                    game.Completed());

                // The account is stored with the profile, on disk, only now that the registration succeeded.
                var disk = game.ReadSaveFromDisk();
                userId = disk.UserId!;
                pass = disk.Pass!;
                Assert.Matches("^[a-z0-9]{11}$", pass);
                Assert.True(server.Store.UserExists(userId));

                // The server's copy is the profile as uploaded, its server write time the upload's; memory has it too.
                var remote = game.Profile.GetDeserializedSave(server.Store.GetBucket(userId, "save")!)!;
                // Exact equality holds only while game.Time does not move between the upload and
                // this check.
                Assert.Equal(game.Time.UtcNow, remote.LastServerWriteTime);
                Assert.Equal(game.Time.UtcNow, game.Profile.LastServerWriteTime);
                Assert.Equal(userId, remote.UserId);

                // Nothing secret reaches the game's log.
                Assert.DoesNotContain(pass, game.AllLog);
                // The token and the whole uploaded save are kept out of the log as well as the
                // password.
                Assert.DoesNotContain(game.Client.AuthToken, game.AllLog);
                Assert.DoesNotContain(server.Store.GetBucket(userId, "save")!, game.AllLog);
                // Shows that requests are logged, so the absences above do not come from an empty
                // log. The entry has the path and nothing in the field after it.
                Assert.Contains("[AppServerManager] Request -> /register; ; ", game.AllLog);

                // Replies are handled on the game's own thread.
                Assert.Equal(new[] { game.MainThreadId }, game.LoggedInThreads);
            }

            // Taken before the restart, so that the comparison afterwards shows no account was
            // created by it.
            int creations = server.Lines("/uuid/create").Count;
            using (var again = new ClientWorld(server.Url, data))
            {
                again.RunUntilIdle("the second connect");
                // The stored account is found, so the create and register tasks are not queued
                // this time.
                Assert.Equal(new[] { "PingServerTask", "LoginServerTask", "PutSaveServerTask" }, again.Completed());
                Assert.Equal(userId, again.Client.UserId);
                Assert.Equal(pass, again.Profile.Pass);
            }
            Assert.Equal(creations, server.Lines("/uuid/create").Count);
            // One login for each of the two runs, both for the same user.
            Assert.Equal(2, server.Lines("/login").Count(l => l.Contains($"user {userId} -> 0 OK")));
        }
        finally
        {
            // A file still held open must not turn a passed test into a failed one, so an
            // IOException during the clean-up is dropped.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task An_upload_asked_for_before_the_connect_goes_first_and_no_second_account_is_made()
    {
        await using var server = await TestServer.StartAsync();
        using var game = new ClientWorld(server.Url, start: false);
        game.Client.Init();
        game.Frames(1);
        // With the client initialised and the queue empty, the signal puts the upload in progress
        // at once, before any login exists.
        game.Bus.Fire(new SendSaveToServerSignal());
        Assert.IsType<AppServerManager.PutSaveServerTask>(game.Client.TaskInProgress);
        game.Client.ConnectToServer();
        game.RunUntilIdle();

        // The early upload went unsigned (3), a login put ahead of it made the account, then it went signed.
        var puts = server.Lines("/storage/put");
        Assert.Contains("-> 3 SESSION_NOT_FOUND", puts[0]);
        // This would also pass if no second upload had been sent; the bucket check at the end of
        // the test rules that out.
        Assert.All(puts.Skip(1), l => Assert.Contains("-> 0 OK", l));
        Assert.Single(server.Lines("/uuid/create"));
        Assert.True(game.Profile.IsRegistered);
        Assert.NotNull(server.Store.GetBucket(game.Profile.UserId!, "save"));
    }

    [Fact]
    public async Task An_expired_token_gives_one_login_and_the_request_goes_again_signed_with_the_new_token()
    {
        await using var server = await TestServer.StartAsync(o => o.TokenLifetime = TimeSpan.FromHours(1));
        using var game = new ClientWorld(server.Url);
        game.RunUntilIdle();
        string oldToken = game.Client.AuthToken;
        int logins = server.Lines("/login").Count;

        // Two hours against a lifetime of one expires the token on the server's clock; the client
        // learns of it only from the refusal.
        server.Time.Advance(TimeSpan.FromHours(2));
        game.Client.SendSaveToServer();
        game.Client.SendSaveToServer();
        game.RunUntilIdle("the re-login");

        Assert.Equal(logins + 1, server.Lines("/login").Count);
        Assert.NotEqual(oldToken, game.Client.AuthToken);
        // The last three lines leave out the upload made during the first connect.
        var puts = server.Lines("/storage/put").TakeLast(3).ToList();
        Assert.Contains("-> 3 SESSION_NOT_FOUND", puts[0]);
        Assert.Contains("-> 0 OK", puts[1]);
        Assert.Contains("-> 0 OK", puts[2]);
        Assert.Contains("[AppServerManager] Error in response: /storage/put; ; SESSION_NOT_FOUND;", game.AllLog);
    }

    /// <summary>
    /// No frames are run, so the queue stays as the two calls left it and no server is needed.
    /// Assert.Single fails on an empty queue as well as on two logins.
    /// </summary>
    [Fact]
    public void A_second_relogin_while_a_login_heads_the_queue_adds_none()
    {
        using var game = new ClientWorld("http://127.0.0.1:9", start: false);
        game.Client.Init();
        game.Client.Relogin();
        game.Client.Relogin();
        Assert.IsType<AppServerManager.LoginServerTask>(Assert.Single(game.Client.Tasks));
    }

    [Theory]
    [InlineData("unknown user")]
    [InlineData("wrong password")]
    public async Task A_refused_login_makes_a_new_account_and_registers_it_before_logging_in(string why)
    {
        await using var server = await TestServer.StartAsync();
        using var game = new ClientWorld(server.Url, start: false);
        if (why == "unknown user")
        {
            game.Profile.UserId = "id-of-another-server";
            game.Profile.Pass = "abcdefgh123";
        }
        else
        {
            // The account is made on the server by another client, so the id is known there and
            // only the password is wrong.
            var (id, _, _) = await new RawClient(server.Url).NewAccount("rightpass11");
            game.Profile.UserId = id;
            game.Profile.Pass = "wrongpass11";
        }
        string before = game.Profile.UserId;
        game.Client.Init();
        game.Client.ConnectToServer();
        game.RunUntilIdle();

        // The list shows one login, the one after the registration; the refused attempt did not
        // complete and is absent.
        Assert.Equal(new[] { "PingServerTask", "CreateUserIdServerTask", "RegisterServerTask", "LoginServerTask", "PutSaveServerTask" },
            game.Completed());
        Assert.NotEqual(before, game.Profile.UserId);
        // The new id must replace the refused one on disk too, or the next start would log in with
        // the old account again.
        Assert.Equal(game.Profile.UserId, game.ReadSaveFromDisk().UserId);
        Assert.NotNull(server.Store.GetBucket(game.Profile.UserId!, "save"));
    }

    [Theory]
    [InlineData("bad receipt", AppServerManager.ResultCode.INVALID_PAYMENT)]
    [InlineData("verified before", AppServerManager.ResultCode.PAYMENT_ALREADY_VERIFIED)]
    public async Task A_verification_refused_for_good_leaves_the_queue_before_its_caller_hears_of_it(string why, AppServerManager.ResultCode expected)
    {
        // The test plays the store: the server gets the public key as a PEM file, and the private
        // key signs the receipts here.
        using var store = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        string keyFile = Path.GetTempFileName();
        await File.WriteAllTextAsync(keyFile, store.ExportSubjectPublicKeyInfoPem());
        try
        {
            await using var server = await TestServer.StartAsync(o => o.StorePublicKeyPath = keyFile);
            using var game = new ClientWorld(server.Url);
            game.RunUntilIdle();
            string receipt = "{\"productId\":\"brindle.coins.small\",\"orderId\":\"o-1\"}";
            // The signature covers the exact UTF-8 bytes of the receipt, so the same string must
            // be sent to the server unchanged.
            string signature = Convert.ToBase64String(store.SignData(System.Text.Encoding.UTF8.GetBytes(receipt),
                System.Security.Cryptography.HashAlgorithmName.SHA256));
            // One row verifies the receipt successfully first, so order o-1 is used up and
            // repeating it is refused. The other row never verifies it and swaps in 64 bytes that
            // the key did not produce.
            if (why == "verified before")
            {
                string? first = null;
                game.Client.VerifyPayment("Bank", "brindle.coins.small", receipt, signature, p => first = p, _ => { });
                game.RunUntilIdle();
                Assert.Equal("brindle.coins.small", first);
            }
            else signature = Convert.ToBase64String(new byte[64]);

            var failures = new List<(AppServerManager.ResultCode, bool)>();
            // The failure handler notes, at the moment it is called, whether a verification task
            // is still queued. The expected false shows that the task was removed before the call,
            // and the single entry that the caller was told once.
            game.Client.VerifyPayment("Bank", "brindle.coins.small", receipt, signature, _ => Assert.Fail("verified"),
                code => failures.Add((code, game.Client.Tasks.Any(t => t is AppServerManager.VerifyPaymentServerTask))));
            bool listed = false;
            // A request queued behind the refused one must still be answered, which shows that the
            // refusal does not block the queue.
            game.Client.GetExclusivesList(_ => listed = true, () => { });
            game.RunUntilIdle();

            Assert.Equal(new[] { (expected, false) }, failures);
            Assert.True(listed);
        }
        finally { File.Delete(keyFile); }
    }

    [Fact]
    public async Task A_missing_own_save_leaves_the_queue_before_its_caller_hears_of_it()
    {
        await using var server = await TestServer.StartAsync();
        using var game = new ClientWorld(server.Url, start: false);
        game.Client.Init();
        game.Frames(1);
        // The tasks are queued by hand because ConnectToServer would also upload a save, and the
        // fetch would then find one.
        game.Client.AddTask(new AppServerManager.CreateUserIdServerTask(game.Client));
        game.Client.AddTask(new AppServerManager.RegisterServerTask(game.Client));
        game.Client.AddTask(new AppServerManager.LoginServerTask(game.Client));
        var get = new AppServerManager.GetSaveServerTask(game.Client);
        var seen = new List<(AppServerManager.ResultCode, bool)>();
        // Reads the queue inside the handler; checking after the run could not tell whether the
        // removal came before or after the call.
        get.Failed += (_, code) => seen.Add((code, game.Client.Tasks.Contains(get)));
        game.Client.AddTask(get);
        game.RunUntilIdle();
        Assert.Equal(new[] { (AppServerManager.ResultCode.STORAGE_NOT_FOUND, false) }, seen);
        Assert.Null(get.Save);
    }

    [Fact]
    public async Task A_reconnect_while_a_request_is_in_flight_rebuilds_the_queue_and_the_late_reply_is_ignored()
    {
        await using var server = await TestServer.StartAsync();
        using var game = new ClientWorld(server.Url);
        game.RunUntilIdle();

        var upload = new AppServerManager.PutSaveServerTask(game.Client);
        bool lateCompleted = false, lateFailed = false;
        upload.Completed += _ => lateCompleted = true;
        upload.Failed += (_, _) => lateFailed = true;
        game.Client.AddTask(upload);
        // Makes sure the upload is really in flight; if it were only waiting, the test would not
        // cover a late reply.
        Assert.Same(upload, game.Client.TaskInProgress);

        // The network goes and comes back before the reply is seen.
        game.Reachability.IsReachable = false;
        // One Tick for each state, so the client sees the network gone before it sees it back.
        game.Client.Tick();
        game.Reachability.IsReachable = true;
        game.Client.Tick();
        Assert.DoesNotContain(upload, game.Client.Tasks);
        // The ping task comes first in the rebuilt queue but does not wait for a reply, so the
        // login is already the current task.
        Assert.IsType<AppServerManager.LoginServerTask>(game.Client.TaskInProgress);

        game.RunUntilIdle("the rebuilt queue");
        // The dropped upload reports neither success nor failure, so its caller must not count on
        // hearing back after a reconnect.
        Assert.False(lateCompleted || lateFailed);
        var completed = game.Completed();
        // Only the last three belong to the reconnect; the earlier entries are from the first
        // connect.
        Assert.Equal(new[] { "PingServerTask", "LoginServerTask", "PutSaveServerTask" }, completed.TakeLast(3));
    }

    [Fact]
    public async Task While_the_server_is_unreachable_the_queue_waits_and_moves_once_it_answers()
    {
        await using var server = await TestServer.StartAsync();
        using var game = new ClientWorld(server.Url, start: false);
        game.Reachability.IsReachable = false;
        game.Client.Init();
        game.Client.ConnectToServer();
        game.Frames(120);
        // Lines starting with "[server] /" are requests. About two seconds of frames have passed
        // with a connect pending, and none may have been sent.
        Assert.DoesNotContain(server.LogText.Split("\n"), l => l.StartsWith("[server] /"));
        Assert.False(game.Client.IsConnectedToInternet());

        game.Reachability.IsReachable = true;
        game.RunUntilIdle();
        Assert.True(game.Profile.IsRegistered);
        Assert.Equal(game.Reachability.Watched, server.Url);
    }

    [Fact]
    public async Task Quitting_with_a_request_in_flight_cancels_it_quietly()
    {
        // The stub takes the request and never replies, so it is certain to be in flight when the
        // client is disposed.
        await using var stub = await StubServer.StartAsync(_ => new StubReply(200, "{}", Hang: true));
        using var game = new ClientWorld(stub.Url, start: false);
        game.Profile.UserId = "u";
        game.Profile.Pass = "abcdefgh123";
        game.Client.Init();
        var task = new AppServerManager.PutSaveServerTask(game.Client);
        bool told = false;
        task.Completed += _ => told = true;
        task.Failed += (_, _) => told = true;
        game.Frames(1);
        game.Client.AddTask(task);
        game.RunUntil(() => stub.Requests.Count > 0, "the request to arrive");

        game.Client.Dispose();
        // Gives a late callback or a logged error the frames it would need to show up before the
        // checks.
        game.Frames(30);
        Assert.False(told);
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_ping_goes_every_30_seconds_outside_the_queue_and_only_one_runs_after_a_reconnect()
    {
        await using var server = await TestServer.StartAsync();
        using var game = new ClientWorld(server.Url);
        game.RunUntilIdle();
        var ping = game.Client.PingTween;
        Assert.NotNull(ping);
        // The ping task has completed in the queue, yet nothing was sent: it starts the timer, and
        // the first request comes one interval later.
        Assert.Empty(server.Lines("/ping"));

        // At 60 frames a second 30 * 60 frames are 30 seconds; the 5 extra carry the timer past
        // its edge.
        game.Frames(30 * 60 + 5);
        game.RunUntil(() => server.Lines("/ping").Count == 1, "the first ping");
        Assert.Contains("-> 0 OK", server.Lines("/ping")[0]);

        // A reconnect queues another ping task, which finds the timer running.
        game.Reachability.IsReachable = false;
        game.Frames(1);
        game.Reachability.IsReachable = true;
        game.RunUntilIdle();
        // The same object means the running timer was kept, neither restarted nor joined by a
        // second one.
        Assert.Same(ping, game.Client.PingTween);
        game.Frames(30 * 60 + 5);
        game.RunUntil(() => server.Lines("/ping").Count == 2, "the second ping");
        // One more second of frames lets a ping from a duplicate timer arrive before the count is
        // checked again.
        game.Frames(60);
        Assert.Equal(2, server.Lines("/ping").Count);
    }

    [Fact]
    public async Task The_desktop_counts_the_network_as_reachable_when_the_configured_server_answers()
    {
        await using var server = await TestServer.StartAsync();
        using var reachability = new HttpServerReachability();
        reachability.Watch(server.Url);
        // The answer arrives in the background, so this polls for up to ten seconds and stops as
        // soon as it is there.
        Assert.True(SpinWait.SpinUntil(() => reachability.IsReachable, TimeSpan.FromSeconds(10)));

        // Checked without waiting: watching a new address must drop the answer of the previous one
        // at once. The .invalid domain is reserved and does not resolve.
        reachability.Watch("https://play.brindle.invalid");
        Assert.False(reachability.IsReachable);

        // A closed port does not answer.
        reachability.Watch("http://127.0.0.1:9");
        // SpinUntil returns false when the time runs out, so a passing run takes the full 300
        // milliseconds.
        Assert.False(SpinWait.SpinUntil(() => reachability.IsReachable, TimeSpan.FromMilliseconds(300)));
    }
}
