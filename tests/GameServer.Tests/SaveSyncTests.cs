/*
 * Plays save conflicts between two game clients and a test server, and checks who holds the social
 * link, whose coins the player has and what the server stores. In the conflict cases player B
 * connects first and takes the link, then player A logs in with the same social account. Clients
 * are built with start: false, so that profile and social login can be set before Init and
 * ConnectToServer. A run lasts until a popup opens or the task queue empties, and a popup waits
 * until the test calls a button action. The last class checks the social log-in itself.
 */
using Assets;
using Vela.Brindle.Statistics;

namespace Brindle.GameServer.Tests;

/// <summary>The save reconciliation on connect and on a social login change, against the real server.</summary>
public class SaveSyncTests
{
    /// <summary>
    /// Makes player B's coins differ from player A's, so a coin count tells whose copy won.
    /// </summary>
    private const int RemoteBonus = 777;

    /// <summary>
    /// The setup below looks for parts of the situation text, so rewording a case can change what
    /// it sets up. linkOwner names the expected owner of the link afterwards, A for the tested
    /// player and B for the other one; profileFrom names the copy the player must end with.
    /// </summary>
    [Theory]
    [InlineData("not logged in", false, "none", "local")]
    [InlineData("linked to nobody", false, "A", "local")]
    [InlineData("own, same write time, coins differ", false, "A", "local")]
    [InlineData("own, other write time, same coins and food", false, "A", "local")]
    [InlineData("own, other write time, coins differ, local chosen", true, "A", "local")]
    [InlineData("own, other write time, coins differ, remote chosen", true, "A", "remote")]
    [InlineData("own, server copy undecodable", false, "A", "local")]
    [InlineData("other, fresh install", false, "B", "remote")]
    [InlineData("other, progress, local chosen", true, "A", "local")]
    [InlineData("other, progress, remote chosen", true, "B", "remote")]
    [InlineData("other, server copy undecodable", false, "A", "local")]
    [InlineData("other, server copy without a version", false, "A", "local")]
    public async Task The_decision_tree(string situation, bool popup, string linkOwner, string profileFrom)
    {
        await using var server = await TestServer.StartAsync();
        var Social = new SocialAccessToken("social-7", await server.SocialToken("social-7"));
        using var a = new ClientWorld(server.Url, start: false);
        string? b = null;
        int localCoins, remoteCoins;

        if (situation.StartsWith("other", StringComparison.Ordinal))
        {
            // Player B owns the social account and has a save with more coins.
            using var other = new ClientWorld(server.Url, start: false);
            other.Social.SetSandboxLogin(Social);
            other.Profile.ChangeCoinsAmountBy(RemoteBonus);
            other.Profile.CreateLocationData("home-1");
            other.Client.Init();
            other.Client.ConnectToServer();
            other.RunUntilIdle("player B's first connect");
            b = other.Profile.UserId!;
            remoteCoins = other.Profile.CoinsCount;
            Assert.Equal(b, server.Store.LinkOwner("facebook", Social.UserId));
            // The link stays valid here while the save behind it cannot be decoded; player A's
            // copy must then win without a popup.
            if (situation.EndsWith("undecodable", StringComparison.Ordinal)) server.Store.PutBucket(b, "save", "not a save", 4, 0);
            // This text decodes but has no version, which must count the same as an undecodable
            // copy.
            if (situation.EndsWith("without a version", StringComparison.Ordinal))
                server.Store.PutBucket(b, "save", other.Serializer.Encode("{\"_coins\":5}"), 4, 0);

            // Without location data the player counts as a fresh install and takes the remote copy
            // unasked.
            if (!situation.Contains("fresh install")) a.Profile.CreateLocationData("home-1");
            localCoins = a.Profile.CoinsCount;
            a.Social.SetSandboxLogin(Social);
            a.Client.Init();
            a.Client.ConnectToServer();
            // Stops at the popup too, since the choice is still to be made; otherwise the queue
            // must be empty with no task running.
            a.RunUntil(() => a.Popups.Count > 0 || a.Client.Tasks.Count == 0 && a.Client.TaskInProgress == null, "the flow");
        }
        else
        {
            a.Profile.CreateLocationData("home-1");
            if (situation != "not logged in") a.Social.SetSandboxLogin(Social);
            a.Client.Init();
            a.Client.ConnectToServer();
            a.RunUntilIdle("the first connect");
            remoteCoins = a.Profile.CoinsCount;
            localCoins = remoteCoins;
            if (situation.StartsWith("own", StringComparison.Ordinal))
            {
                Assert.Empty(a.Popups);
                if (situation.Contains("coins differ"))
                {
                    // Added after the upload, so the local count is 5 above the server's copy.
                    a.Profile.ChangeCoinsAmountBy(5);
                    localCoins = a.Profile.CoinsCount;
                }
                // Moves the recorded write time away from the server's. With equal times a coin
                // difference alone brings up no popup.
                if (situation.Contains("other write time")) a.Profile.LastServerWriteTime = a.Profile.LastServerWriteTime.AddHours(-1);
                if (situation.EndsWith("undecodable", StringComparison.Ordinal))
                    server.Store.PutBucket(a.Profile.UserId!, "save", "garbage", 4, 0);
                a.Time.Advance(TimeSpan.FromMinutes(3));
                // The social login changes again: the flow runs once more.
                a.Social.SetSandboxLogin(Social);
                a.RunUntil(() => a.Popups.Count > 0 || a.Client.Tasks.Count == 0 && a.Client.TaskInProgress == null, "the second flow");
            }
        }

        Assert.Equal(popup, a.Popups.Count == 1);
        if (popup)
        {
            var data = a.Popups[0];
            Assert.Equal(("common/save_select_popup/header", "common/save_select_popup/local_or_remote_body_text"), (data.HeaderText, data.BodyText));
            Assert.Equal(("common/save_select_popup/local_btn", "common/save_select_popup/remote_btn"), (data.Button1Text, data.Button2Text));
            Assert.True(data.DisableCloseButton);
            Assert.False(data.UseOneButton);
            Assert.Equal(new[] { "remoteLastWriteTime", "remoteCoins", "remoteFood", "localLastWriteTime", "localCoins", "localFood" },
                data.BodyTextParams.Keys);
            Assert.Equal(remoteCoins.ToString(), data.BodyTextParams["remoteCoins"]);
            Assert.Equal(localCoins.ToString(), data.BodyTextParams["localCoins"]);
            (profileFrom == "local" ? data.Button1Action : data.Button2Action)!();
            // Only the link commit of another owner's copy holds the screen while it runs.
            Assert.Equal(profileFrom == "remote" && linkOwner == "B", a.Client.SaveSyncBlocker != null);
            a.RunUntilIdle("the choice");
        }

        string expectedOwner = linkOwner switch { "A" => a.Client.UserId, "B" => b!, _ => "" };
        // For none, a missing link reads as an empty text on both sides.
        Assert.Equal(expectedOwner, server.Store.LinkOwner("facebook", Social.UserId) ?? "");
        // Where both counts are equal, the ToIntroVideo checks below tell the copies apart.
        Assert.Equal(profileFrom == "local" ? localCoins : remoteCoins, a.Profile.CoinsCount);
        Assert.Null(a.Client.SaveSyncBlocker);

        // Whoever's copy won, the player keeps the own account, and the server's copy decodes.
        Assert.Equal(a.Client.UserId, a.Profile.UserId);
        if (profileFrom == "remote")
        {
            Assert.Contains("ToIntroVideo", a.States);
            // Taking the remote copy must leave a file marked before-remote in the data folder.
            Assert.Contains(Directory.GetFiles(a.DataDir), f => Path.GetFileName(f).Contains("before-remote"));
            // The contents came from the server's copy, yet the id on disk must be the player's
            // own, not B's.
            Assert.Equal(a.Client.UserId, a.ReadSaveFromDisk().UserId);
        }
        else
        {
            Assert.DoesNotContain("ToIntroVideo", a.States);
            // In the case of the player's own garbage copy, this shows that a good upload replaced
            // it.
            var uploaded = a.Profile.GetDeserializedSave(server.Store.GetBucket(a.Client.UserId, "save")!);
            Assert.Equal(localCoins, uploaded!.Coins);
        }
        // With no social login the flow has nothing to compare, so neither request may be sent.
        if (situation == "not logged in")
        {
            Assert.Empty(server.Lines("/link/check"));
            Assert.Empty(server.Lines("/storage/get"));
        }
        Assert.DoesNotContain(Social.TokenString, a.AllLog);
    }

    /// <summary>
    /// 31 minutes outlast only the link check, and the commit still passes because it brings the
    /// social token itself; 180 minutes outlast the token too, and the commit is refused with 8.
    /// </summary>
    [Theory]
    [InlineData("local", 31, true)]
    [InlineData("remote", 31, true)]
    [InlineData("local", 180, false)]
    [InlineData("remote", 180, false)]
    public async Task A_link_commit_after_a_long_choice_goes_through_or_ends_with_a_word_to_the_player(string choice, int minutes, bool linked)
    {
        await using var server = await TestServer.StartAsync();
        var Social = new SocialAccessToken("social-7", await server.SocialToken("social-7"));
        using var other = new ClientWorld(server.Url, start: false);
        other.Social.SetSandboxLogin(Social);
        other.Profile.ChangeCoinsAmountBy(RemoteBonus);
        other.Client.Init();
        other.Client.ConnectToServer();
        other.RunUntilIdle();
        string b = other.Profile.UserId!;
        int remoteCoins = other.Profile.CoinsCount;

        using var a = new ClientWorld(server.Url, start: false);
        a.Profile.CreateLocationData("home-1");
        int coins = a.Profile.CoinsCount;
        a.Social.SetSandboxLogin(Social);
        a.Client.Init();
        a.Client.ConnectToServer();
        a.RunUntil(() => a.Popups.Count > 0, "the popup");

        // The popup stays open: the link check goes stale after half an hour, the social token after two hours.
        server.Time.Advance(TimeSpan.FromMinutes(minutes));
        (choice == "local" ? a.Popups[0].Button1Action : a.Popups[0].Button2Action)!();
        if (choice == "remote")
        {
            Assert.NotNull(a.Client.SaveSyncBlocker);
            // The blocker must hang on the canvas now shown, or it would not cover the screen.
            Assert.Same(a.UI.CurrentCanvas!.GameObject, a.Client.SaveSyncBlocker!.Parent);
        }
        a.RunUntilIdle();

        // Exactly one commit by this player may be logged, ending in 0 OK or in code 8.
        Assert.Single(server.Lines("/link/commit"), l => l.Contains($"user {a.Client.UserId} -> {(linked ? "0 OK" : "8 ")}"));
        // The link moves only with a local choice that was accepted; a remote choice leaves it
        // with B, as does a refusal.
        Assert.Equal(choice == "local" && linked ? a.Client.UserId : b, server.Store.LinkOwner("facebook", Social.UserId));
        Assert.Equal(choice == "remote" && linked ? remoteCoins : coins, a.Profile.CoinsCount);
        Assert.Null(a.Client.SaveSyncBlocker);
        Assert.Equal(choice == "remote" && linked, a.States.Contains("ToIntroVideo"));
        // The own save is uploaded even when the commit is refused.
        if (choice == "local")
            Assert.Equal(coins, a.Profile.GetDeserializedSave(server.Store.GetBucket(a.Client.UserId, "save")!)!.Coins);
        if (linked)
        {
            Assert.Single(a.Popups);
            return;
        }
        // The player hears why the other copy was not linked, in the popup's one-button form.
        var told = a.Popups[^1];
        Assert.Equal(2, a.Popups.Count);
        Assert.Equal(("common/save_select_popup/link_refused_header", $"common/save_select_popup/link_refused_{choice}"), (told.HeaderText, told.BodyText));
        Assert.True(told.UseOneButton);
        // No child on the canvas means that no blocker is left there after the refusal.
        Assert.Equal(0, a.UI.CurrentCanvas!.GameObject.ChildCount);
        Assert.Contains("the link commit was refused (AUTHENTICATION_FAILED)", a.AllLog);
    }

    /// <summary>
    /// Either refusal must leave player B's link alone and keep player A's coins, with no question
    /// asked: one stops at the link check with 8, the other at the download with 14.
    /// </summary>
    [Theory]
    [InlineData("a social token the server did not issue", "/link/check", 8)]
    [InlineData("the check has gone stale at the download", "/storage/get", 14)]
    public async Task A_social_log_in_the_server_does_not_believe_ends_with_a_plain_upload(string situation, string refused, int code)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            // A negative lifetime makes a check stale at once, so the next download is refused
            // without moving the clock.
            if (situation.Contains("stale")) o.LinkCheckLifetime = TimeSpan.FromMilliseconds(-1);
        });
        var Social = new SocialAccessToken("social-7", await server.SocialToken("social-7"));
        using var other = new ClientWorld(server.Url, start: false);
        other.Social.SetSandboxLogin(Social);
        other.Profile.ChangeCoinsAmountBy(RemoteBonus);
        other.Client.Init();
        other.Client.ConnectToServer();
        other.RunUntilIdle();
        string b = other.Profile.UserId!;

        using var a = new ClientWorld(server.Url, start: false);
        a.Profile.CreateLocationData("home-1");
        int coins = a.Profile.CoinsCount;
        a.Social.SetSandboxLogin(situation.Contains("did not issue") ? new SocialAccessToken("social-7", "made-up-token") : Social);
        a.Client.Init();
        a.Client.ConnectToServer();
        a.RunUntilIdle("the flow");

        Assert.Single(server.Lines(refused), l => l.Contains($"user {a.Client.UserId} -> {code} "));
        Assert.Empty(a.Popups);
        Assert.Equal(b, server.Store.LinkOwner("facebook", "social-7"));
        Assert.Equal(coins, a.Profile.CoinsCount);
        Assert.Equal(coins, a.Profile.GetDeserializedSave(server.Store.GetBucket(a.Client.UserId, "save")!)!.Coins);
        // No commit by player A may follow; B's own commit may be in the log, hence the filter by
        // user id.
        Assert.DoesNotContain(server.Lines("/link/commit"), l => l.Contains(a.Client.UserId));
    }
}

/// <summary>The social stand-in logs in through the server's sandbox social network.</summary>
public class SandboxSocialTests
{
    [Theory]
    [InlineData("the account's secret", true)]
    [InlineData("another secret", false)]
    public async Task The_social_stand_in_asks_the_server_for_its_token_at_log_in(string secret, bool loggedIn)
    {
        await using var server = await TestServer.StartAsync();
        // The first use of an account fixes its secret, so this decides which of the two cases
        // matches.
        await server.SocialToken("social-9", "the account's secret");
        using var game = new ClientWorld(server.Url, start: false);
        var sdk = new SocialSdk(game.DataDir, new SecretFilter(), "social-9", secret, SocialSdk.ServerIssuer(server.Url), game.Engine.MainThread);
        sdk.Init(() => { });
        SocialLoginResult? result = null;
        int thread = -1;
        // The callback stores the thread it ran on, because the log-in must report back on the
        // game's main thread and not on a network thread.
        sdk.LogInWithReadPermissions(FBManager.ReadPermissions, r => { result = r; thread = Environment.CurrentManagedThreadId; });
        game.RunUntil(() => result != null, "the log-in");

        Assert.Equal(loggedIn, result!.Value.LoggedIn);
        Assert.Equal(game.MainThreadId, thread);
        Assert.Equal(loggedIn, sdk.CurrentAccessToken != null);
        // Checked before the early return, so it covers a refused log-in as well.
        Assert.DoesNotContain(secret, File.ReadAllText(sdk.LogPath));
        if (!loggedIn) return;
        // The token is one the server believes for this social id.
        var raw = new RawClient(server.Url);
        // A separate account asks the server about the token, so the proof does not rest on the
        // SDK's own word.
        var (id, _, token) = await raw.NewAccount();
        var check = await raw.Post("/link/check", new System.Text.Json.Nodes.JsonObject
        {
            ["linkType"] = "facebook", ["socialId"] = "social-9", ["accessToken"] = sdk.CurrentAccessToken,
        }, id, token);
        Assert.Equal(0, RawClient.Code(check));
        Assert.DoesNotContain(sdk.CurrentAccessToken!, File.ReadAllText(sdk.LogPath));
    }
}
