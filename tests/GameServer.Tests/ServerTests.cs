/*
 * Sends raw requests to a test server and checks the rules it keeps by itself: signatures and
 * tokens, accounts, social links, replay order, storage limits, malformed bodies, receipts and
 * offers. A test starts its own server, usually makes an account through NewAccount and signs
 * later requests with the token it got. Refusals come as a code in the reply, 0 meaning success;
 * the oversized body is the exception, with HTTP status 413. Lifetimes are tested by moving
 * server.Time, not by waiting. Some tests then look past the replies, into the store, the database
 * files and the log.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Brindle.GameServer.Tests;

public class ServerTests
{
    /// <summary>
    /// The five faults leave the request itself alone and spoil only its signature or the token
    /// behind it, so each must end in code 3.
    /// </summary>
    [Theory]
    [InlineData("wrong digest")]
    [InlineData("no signature")]
    [InlineData("upper-case digest")]
    [InlineData("other time")]
    [InlineData("old token")]
    public async Task A_request_not_signed_with_the_current_token_asks_for_a_login(string fault)
    {
        await using var server = await TestServer.StartAsync();
        var raw = new RawClient(server.Url);
        var (id, pass, token) = await raw.NewAccount();
        var payload = new JsonObject { ["ownerId"] = id, ["bucketIds"] = new JsonArray("save") };

        // The right signature is the MD5 of id, time and token with nothing between them, in
        // lower-case hex. The request goes out with time 1234, so a digest made for 1235 must
        // fail.
        string? signature = fault switch
        {
            "wrong digest" => RawClient.Md5(id + "1234" + token + "x"),
            "no signature" => null,
            "upper-case digest" => RawClient.Md5(id + "1234" + token).ToUpperInvariant(),
            "other time" => RawClient.Md5(id + "1235" + token),
            _ => null,
        };
        JsonObject reply;
        if (fault == "old token")
        {
            // A few installs of one account each keep their token; the oldest goes when more log in.
            for (int i = 0; i < Brindle.Tools.GameServer.Sessions.PerUser; i++)
            {
                // After PerUser more logins the first token is the oldest of PerUser + 1 and drops
                // out. Were the limit 3, it would still work after two more logins and fail after
                // the third.
                var later = await raw.Post("/login", new JsonObject { ["pass"] = pass }, id);
                Assert.NotEqual(token, later["payload"]!["token"]!.GetValue<string>());
                // 70 means the signature was accepted and only the save is missing; the last round
                // is left out because the token is gone by then.
                if (i < Brindle.Tools.GameServer.Sessions.PerUser - 1)
                    Assert.Equal(70, RawClient.Code(await raw.Post("/storage/get", (JsonObject)payload.DeepClone(), id, token)));
            }
            reply = await raw.Post("/storage/get", payload, id, token);
        }
        else
        {
            // A JsonNode can have only one parent, so the payload is cloned when it may be sent
            // again. Without a signature the request goes out twice, first with an empty one and
            // then with no token given, and the second reply is the one checked.
            reply = await raw.Post("/storage/get", (JsonObject)payload.DeepClone(), id, time: 1234, signature: signature ?? "");
            if (signature == null) reply = await raw.Post("/storage/get", payload, id);
        }
        Assert.Equal(3, RawClient.Code(reply));

        // The same request signed right is answered (no save yet: 70).
        var good = await raw.Post("/storage/get", new JsonObject { ["ownerId"] = id, ["bucketIds"] = new JsonArray("save") }, id,
            fault == "old token" ? (await raw.Post("/login", new JsonObject { ["pass"] = pass }, id))["payload"]!["token"]!.GetValue<string>() : token);
        Assert.Equal(70, RawClient.Code(good));
    }

    [Fact]
    public async Task A_token_goes_stale_after_its_lifetime_and_a_new_login_works_again()
    {
        await using var server = await TestServer.StartAsync(o => o.TokenLifetime = TimeSpan.FromHours(1));
        var raw = new RawClient(server.Url);
        var (id, pass, token) = await raw.NewAccount();
        Assert.Equal(0, RawClient.Code(await raw.Post("/ping", null, id, token)));

        server.Time.Advance(TimeSpan.FromMinutes(61));
        // The ping checks the token too, although it stays out of the time order kept for other
        // requests.
        Assert.Equal(3, RawClient.Code(await raw.Post("/ping", null, id, token)));
        Assert.Equal(3, RawClient.Code(await raw.Post("/android-payment/list", null, id, token)));

        // A login signed with the stale token still logs in: it proves itself by its password.
        var login = await raw.Post("/login", new JsonObject { ["pass"] = pass }, id, token);
        Assert.Equal(0, RawClient.Code(login));
        string fresh = login["payload"]!["token"]!.GetValue<string>();
        Assert.Equal(0, RawClient.Code(await raw.Post("/android-payment/list", null, id, fresh)));
    }

    [Fact]
    public async Task Login_tells_an_unknown_user_and_a_wrong_password_apart_and_registration_cannot_be_taken_over()
    {
        await using var server = await TestServer.StartAsync();
        var raw = new RawClient(server.Url);
        Assert.Equal(16, RawClient.Code(await raw.Post("/login", new JsonObject { ["pass"] = "abcdefgh123" }, "nobody")));
        Assert.Equal(16, RawClient.Code(await raw.Post("/login", new JsonObject { ["pass"] = "abcdefgh123" })));

        var (id, pass, _) = await raw.NewAccount();
        // A known id with a wrong password gives 5, not 16, so a client can tell a lost account
        // from a lost password.
        Assert.Equal(5, RawClient.Code(await raw.Post("/login", new JsonObject { ["pass"] = "zzzzzzzz999" }, id)));

        // A registration whose reply was lost may be sent again; another password for the id is refused.
        Assert.Equal(0, RawClient.Code(await raw.Post("/register", new JsonObject { ["pass"] = pass }, id)));
        // The password set first stands; the login after this shows that the refused registration
        // did not change it.
        Assert.Equal(31, RawClient.Code(await raw.Post("/register", new JsonObject { ["pass"] = "zzzzzzzz999" }, id)));
        Assert.Equal(0, RawClient.Code(await raw.Post("/login", new JsonObject { ["pass"] = pass }, id)));
        // Registration needs an id the server handed out itself; one made up by the client is
        // unknown to it.
        Assert.Equal(16, RawClient.Code(await raw.Post("/register", new JsonObject { ["pass"] = pass }, "made-up-id")));
    }

    /// <summary>
    /// Code 8 stands for a social token that is missing, made up, issued for another account or
    /// expired; the check and the commit must judge it alike.
    /// </summary>
    [Theory]
    [InlineData("the social account's own token", 0, 0)]
    [InlineData("no token", 8, 8)]
    [InlineData("a made-up token", 8, 8)]
    [InlineData("another social account's token", 8, 8)]
    [InlineData("an expired token", 8, 8)]
    public async Task A_social_id_counts_only_with_a_token_the_sandbox_social_network_issued_for_it(string token, int checkCode, int commitCode)
    {
        await using var server = await TestServer.StartAsync();
        var raw = new RawClient(server.Url);
        var owner = await raw.NewAccount();
        var reader = await raw.NewAccount("qwertyuiop1");
        var put = new JsonObject { ["buckets"] = new JsonArray(new JsonObject { ["id"] = "save", ["data"] = "OWNER-SAVE", ["access"] = 4 }) };
        Assert.Equal(0, RawClient.Code(await raw.Post("/storage/put", put, owner.UserId, owner.Token)));
        // Builds a new request on each call, since a JsonNode already placed in one request cannot
        // be put in another.
        JsonObject Get() => new() { ["ownerId"] = owner.UserId, ["bucketIds"] = new JsonArray("save") };
        // A null token leaves params empty, so the no token case sends no accessToken member.
        JsonObject Commit(string? social, string method) => new()
        {
            ["linkType"] = "facebook", ["socialId"] = "social-1",
            ["params"] = social == null ? new JsonObject() : new JsonObject { ["accessToken"] = social }, ["resolveMethod"] = method,
        };
        Assert.Equal(0, RawClient.Code(await raw.Post("/link/commit", Commit(await server.SocialToken("social-1"), "mine"), owner.UserId, owner.Token)));

        // Before a check nobody else reads the owner's save.
        Assert.Equal(14, RawClient.Code(await raw.Post("/storage/get", Get(), reader.UserId, reader.Token)));
        string? given = token switch
        {
            "the social account's own token" => await server.SocialToken("social-1"),
            "a made-up token" => "0123456789abcdef",
            "another social account's token" => await server.SocialToken("social-2"),
            "an expired token" => await server.SocialToken("social-1"),
            _ => null,
        };
        // The token was issued properly and is now one second past its lifetime, so only its age
        // can be at fault.
        if (token == "an expired token") server.Time.Advance(server.Options.SocialTokenLifetime + TimeSpan.FromSeconds(1));
        var check = new JsonObject { ["linkType"] = "facebook", ["socialId"] = "social-1" };
        if (given != null) check["accessToken"] = given;
        var checkReply = await raw.Post("/link/check", check, reader.UserId, reader.Token);
        Assert.Equal(checkCode, RawClient.Code(checkReply));
        var got = await raw.Post("/storage/get", Get(), reader.UserId, reader.Token);
        // A passed check opens the owner's save to the reader; after a failed one the answer stays
        // 14, as before the check.
        Assert.Equal(checkCode == 0 ? 0 : 14, RawClient.Code(got));
        if (checkCode == 0)
        {
            Assert.Equal(owner.UserId, checkReply["payload"]!["ownerId"]!.GetValue<string>());
            Assert.Equal("OWNER-SAVE", got["payload"]!["buckets"]![0]!["data"]!.GetValue<string>());
        }

        // Taking the link over needs the same proof; with it no earlier check is needed.
        Assert.Equal(commitCode, RawClient.Code(await raw.Post("/link/commit", Commit(given, "mine"), reader.UserId, reader.Token)));
        Assert.Equal(commitCode == 0 ? reader.UserId : owner.UserId, server.Store.LinkOwner("facebook", "social-1"));

        // A checked link goes stale, and no social token is kept in the database or the log.
        server.Time.Advance(TimeSpan.FromHours(1));
        // By now the reader may hold the link, but that gives no right to the former owner's save.
        Assert.Equal(14, RawClient.Code(await raw.Post("/storage/get", Get(), reader.UserId, reader.Token)));
        if (given != null)
        {
            Assert.DoesNotContain(given, DatabaseText(server));
            Assert.DoesNotContain(given, server.LogText);
        }
    }

    [Fact]
    public async Task A_sandbox_social_account_keeps_the_secret_of_its_first_use()
    {
        await using var server = await TestServer.StartAsync();
        var raw = new RawClient(server.Url);
        // Asks the sandbox social network for a token with a plain, unsigned body: no user id,
        // time or signature.
        async Task<int> Ask(string account, string secret) => RawClient.Code((await raw.PostText(Brindle.Tools.GameServer.GameServerHost.SocialTokenPath,
            new JsonObject { ["accountId"] = account, ["secret"] = secret }.ToJsonString())).Reply!);
        // The first request fixes the secret; the same secret is then accepted again, another one
        // is refused with 8, and an empty one is refused with 2.
        Assert.Equal(0, await Ask("social-1", "first-secret"));
        Assert.Equal(0, await Ask("social-1", "first-secret"));
        Assert.Equal(8, await Ask("social-1", "other-secret"));
        Assert.Equal(2, await Ask("social-1", ""));
        Assert.DoesNotContain("first-secret", DatabaseText(server));
        Assert.DoesNotContain("first-secret", server.LogText);

        // A commit with a token that verifies is taken whatever was checked before; "theirs" needs a link.
        var (id, _, token) = await raw.NewAccount();
        JsonObject Commit(string social, string method) => new()
        {
            ["linkType"] = "facebook", ["socialId"] = "social-3", ["params"] = new JsonObject { ["accessToken"] = social }, ["resolveMethod"] = method,
        };
        string social3 = await server.SocialToken("social-3");
        // The method theirs needs an existing link, so it is refused with 14 until mine has made
        // one and accepted after that; both is not accepted as a method and gives 13.
        Assert.Equal(14, RawClient.Code(await raw.Post("/link/commit", Commit(social3, "theirs"), id, token)));
        Assert.Equal(13, RawClient.Code(await raw.Post("/link/commit", Commit(social3, "both"), id, token)));
        Assert.Equal(0, RawClient.Code(await raw.Post("/link/commit", Commit(social3, "mine"), id, token)));
        Assert.Equal(0, RawClient.Code(await raw.Post("/link/commit", Commit(social3, "theirs"), id, token)));
    }

    /// <summary>
    /// The last accepted time sets the bar: an older one is refused, and so is the same request at
    /// the same time. Two different uploads may share one time, because both can be made in one
    /// frame. After 500, time 400 fails and 501 passes, while 500 passes only with other contents.
    /// </summary>
    [Theory]
    [InlineData("the same upload again", 500, "SAVE-1", 500, "SAVE-1", 8, "SAVE-1")]
    [InlineData("an earlier upload arriving late", 500, "SAVE-NEW", 400, "SAVE-OLD", 8, "SAVE-NEW")]
    [InlineData("another upload in the same frame", 500, "SAVE-1", 500, "SAVE-2", 0, "SAVE-2")]
    [InlineData("a later upload", 500, "SAVE-1", 501, "SAVE-2", 0, "SAVE-2")]
    public async Task A_signed_request_is_taken_only_when_it_is_newer_than_the_last_one(string situation,
        int firstTime, string firstSave, int secondTime, string secondSave, int secondCode, string kept)
    {
        await using var server = await TestServer.StartAsync();
        var raw = new RawClient(server.Url);
        var (id, _, token) = await raw.NewAccount();
        JsonObject Put(string data) => new() { ["buckets"] = new JsonArray(new JsonObject { ["id"] = "save", ["data"] = data, ["access"] = 4 }) };

        Assert.Equal(0, RawClient.Code(await raw.Post("/storage/put", Put(firstSave), id, token, firstTime)));
        var second = await raw.Post("/storage/put", Put(secondSave), id, token, secondTime);
        Assert.True(secondCode == RawClient.Code(second), situation);
        // The message tells this use of 8 from a refused social token.
        if (secondCode != 0) Assert.Equal("stale time", second["msg"]!.GetValue<string>());
        Assert.Equal(kept, server.Store.GetBucket(id, "save"));

        // Any other signed endpoint counts too; the ping, beside the queue, does not.
        Assert.Equal(8, RawClient.Code(await raw.Post("/android-payment/list", null, id, token, firstTime - 1)));
        // Time 1 would be far too old for a queued request; the ping passes with it.
        Assert.Equal(0, RawClient.Code(await raw.Post("/ping", null, id, token, 1)));
        // One above the larger time is newer than whatever was accepted, 502 in the last case.
        Assert.Equal(0, RawClient.Code(await raw.Post("/android-payment/list", null, id, token, Math.Max(firstTime, secondTime) + 1)));
    }

    [Fact]
    public async Task Tokens_live_in_memory_and_two_installs_of_one_account_keep_theirs()
    {
        await using var server = await TestServer.StartAsync();
        var raw = new RawClient(server.Url);
        var (id, pass, first) = await raw.NewAccount();
        string second = (await raw.Post("/login", new JsonObject { ["pass"] = pass }, id))["payload"]!["token"]!.GetValue<string>();
        // Both installs go on signing with their own token, in turns.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0, RawClient.Code(await raw.Post("/android-payment/list", null, id, first)));
            Assert.Equal(0, RawClient.Code(await raw.Post("/android-payment/list", null, id, second)));
        }
        // The tokens must not reach the disk, which is also why the restart below ends them.
        Assert.DoesNotContain(first, DatabaseText(server));
        Assert.DoesNotContain(second, DatabaseText(server));

        // A restart forgets them: the client hears 3 and logs in again.
        await server.RestartAsync();
        raw = new RawClient(server.Url);
        Assert.Equal(3, RawClient.Code(await raw.Post("/android-payment/list", null, id, first)));
        string fresh = (await raw.Post("/login", new JsonObject { ["pass"] = pass }, id))["payload"]!["token"]!.GetValue<string>();
        Assert.Equal(0, RawClient.Code(await raw.Post("/android-payment/list", null, id, fresh)));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_data_folder_and_the_database_are_the_owners_alone()
    {
        string data = Path.Combine(Path.GetTempPath(), "brindle-server-" + Guid.NewGuid().ToString("N"));
        // Starts from modes that are too open, 755 for the folder and 644 for an existing
        // database, so the server has to tighten what it finds and not only what it creates.
        Directory.CreateDirectory(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.WriteAllBytes(Path.Combine(data, "gameserver.db"), Array.Empty<byte>());
        // Set on its own, because the mode of a newly written file depends on the umask.
        File.SetUnixFileMode(Path.Combine(data, "gameserver.db"), (UnixFileMode)0b110_100_100);
        try
        {
            await using (var server = await TestServer.StartAsync(dataDir: data))
            {
                var raw = new RawClient(server.Url);
                await raw.NewAccount();
            }
            Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(data));
            // Covers each file the server left there, not just the database; the file name is the
            // failure message.
            foreach (var file in Directory.GetFiles(data)) Assert.True(File.GetUnixFileMode(file) == (UnixFileMode)0b110_000_000, file);

            // The second start has to create the folder itself. It lies inside data, so the one
            // delete at the end removes both.
            string fresh = Path.Combine(data, "new");
            await using (var server = await TestServer.StartAsync(dataDir: fresh)) { }
            Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(fresh));
            Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(Path.Combine(fresh, "gameserver.db")));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Two limits apply. One put takes at most 4 buckets, and 5 are refused as a whole, with none
    /// stored. One owner has at most 16: the case of 17 sends 4, 4, 4, 4 and 1, and only the last
    /// put is refused.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 0)]
    [InlineData(5, 0, 2)]
    [InlineData(16, 16, 0)]
    [InlineData(17, 16, 2)]
    public async Task An_owner_keeps_a_bounded_number_of_buckets(int buckets, int kept, int lastCode)
    {
        await using var server = await TestServer.StartAsync();
        var raw = new RawClient(server.Url);
        var (id, _, token) = await raw.NewAccount();
        // One put for a few buckets, else four a put until the last.
        var ids = Enumerable.Range(1, buckets).Select(i => "b" + i).ToList();
        var puts = buckets <= 5 ? new List<List<string>> { ids } : ids.Chunk(4).Select(c => c.ToList()).ToList();
        int code = -1;
        foreach (var put in puts)
            code = RawClient.Code(await raw.Post("/storage/put", new JsonObject
            {
                ["buckets"] = new JsonArray(put.Select(b => (JsonNode)new JsonObject { ["id"] = b, ["data"] = "x", ["access"] = 4 }).ToArray()),
            }, id, token));
        Assert.Equal(lastCode, code);
        Assert.Equal(kept, ids.Count(b => server.Store.GetBucket(id, b) != null));
    }

    [Fact]
    public async Task An_account_never_registered_is_gone_after_an_hour()
    {
        await using var server = await TestServer.StartAsync();
        var raw = new RawClient(server.Url);
        // Only an id was handed out here; no password is registered for it.
        string idle = (await raw.Post("/uuid/create"))["payload"]!.GetValue<string>();
        var (registered, _, _) = await raw.NewAccount();
        // At 59 minutes the id must still be there, and at 61 it must be gone. Each look comes
        // right after a new id was asked for, so the server has handled a request at that time.
        server.Time.Advance(TimeSpan.FromMinutes(59));
        await raw.Post("/uuid/create");
        Assert.True(server.Store.UserExists(idle));
        server.Time.Advance(TimeSpan.FromMinutes(2));
        string late = (await raw.Post("/uuid/create"))["payload"]!.GetValue<string>();
        Assert.False(server.Store.UserExists(idle));
        // The registered account is about as old as the lost one, so registration and not age
        // makes the difference.
        Assert.True(server.Store.UserExists(registered));
        Assert.True(server.Store.UserExists(late));
        Assert.Equal(16, RawClient.Code(await raw.Post("/register", new JsonObject { ["pass"] = "abcdefgh123" }, idle)));
    }

    [Fact]
    public async Task An_oversized_body_is_refused_and_the_server_goes_on()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxRequestBodyBytes = 64 * 1024);
        var raw = new RawClient(server.Url);
        var (id, _, token) = await raw.NewAccount();
        // The request is complete and signed correctly, so its size is the only ground for
        // refusing it.
        var big = new JsonObject
        {
            ["payload"] = new JsonObject { ["buckets"] = new JsonArray(new JsonObject { ["id"] = "save", ["data"] = new string('a', 100_000) }) },
            ["appId"] = "kxtest", ["time"] = 1, ["userId"] = id, ["signature"] = RawClient.Md5(id + "1" + token),
        };
        var (status, _) = await raw.PostText("/storage/put", big.ToJsonString());
        Assert.Equal(413, status);
        Assert.Null(server.Store.GetBucket(id, "save"));
        Assert.Equal(0, RawClient.Code(await raw.Post("/ping", null, id, token)));
    }

    /// <summary>
    /// None of these needs a particular code, only one that is not 0 in a normal reply; the request
    /// after it shows that the server still answers.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"appId\":\"other\",\"time\":1,\"userId\":\"\"}")]
    [InlineData("{\"appId\":\"kxtest\",\"time\":\"soon\",\"userId\":\"\"}")]
    [InlineData("{\"appId\":\"kxtest\",\"time\":1,\"userId\":\"\",\"payload\":{\"pass\":5}}")]
    public async Task A_malformed_request_gets_a_code_not_a_crash(string body)
    {
        await using var server = await TestServer.StartAsync();
        var raw = new RawClient(server.Url);
        var (status, reply) = await raw.PostText("/register", body);
        Assert.Equal(200, status);
        Assert.NotEqual(0, RawClient.Code(reply!));
        Assert.Equal(0, RawClient.Code(await raw.Post("/uuid/create")));
    }

    /// <summary>
    /// TAIL is replaced by a correct time, user id and signature, so only the named fault can cause
    /// the refusal. The cases without TAIL have the user u and no signature, and still get 2 rather
    /// than 3: the form is judged before the signature.
    /// </summary>
    [Theory]
    [InlineData("a member twice at the top", "{\"appId\":\"kxtest\",\"appId\":\"kxtest\",TAIL}", "\"appId\" is given twice")]
    [InlineData("a member twice in a bucket", "{\"payload\":{\"buckets\":[{\"id\":\"save\",\"data\":\"A\",\"data\":\"B\",\"access\":4}]},\"appId\":\"kxtest\",TAIL}", "\"payload.buckets[].data\" is given twice")]
    [InlineData("a body that is not UTF-8", "{\"payload\":{\"buckets\":[{\"id\":\"save\",\"data\":\"A\\xFF\\xFEB\",\"access\":4}]},\"appId\":\"kxtest\",TAIL}", "not valid UTF-8")]
    [InlineData("a time with a fraction", "{\"payload\":{},\"appId\":\"kxtest\",\"time\":1.5,\"userId\":\"u\"}", "\"time\" is not a 32-bit integer")]
    [InlineData("a time beyond 32 bits", "{\"payload\":{},\"appId\":\"kxtest\",\"time\":4294967296,\"userId\":\"u\"}", "\"time\" is not a 32-bit integer")]
    [InlineData("a time as text", "{\"payload\":{},\"appId\":\"kxtest\",\"time\":\"12\",\"userId\":\"u\"}", "\"time\" is not a 32-bit integer")]
    [InlineData("no time", "{\"payload\":{},\"appId\":\"kxtest\",\"userId\":\"u\"}", "no \"time\"")]
    [InlineData("a negative access", "{\"payload\":{\"buckets\":[{\"id\":\"save\",\"data\":\"A\",\"access\":-1}]},\"appId\":\"kxtest\",TAIL}", "\"access\" is not an integer >= 0")]
    [InlineData("an access as text", "{\"payload\":{\"buckets\":[{\"id\":\"save\",\"data\":\"A\",\"access\":\"4\"}]},\"appId\":\"kxtest\",TAIL}", "\"access\" is not an integer >= 0")]
    [InlineData("an access with a fraction", "{\"payload\":{\"buckets\":[{\"id\":\"save\",\"data\":\"A\",\"access\":4.5}]},\"appId\":\"kxtest\",TAIL}", "\"access\" is not an integer >= 0")]
    public async Task A_malformed_upload_is_refused_with_code_2_naming_what_is_wrong(string fault, string body, string message)
    {
        await using var server = await TestServer.StartAsync();
        var raw = new RawClient(server.Url);
        var (id, _, token) = await raw.NewAccount();
        string text = body.Replace("TAIL", $"\"time\":5000,\"userId\":\"{id}\",\"signature\":\"{RawClient.Md5(id + "5000" + token)}\"");
        // \xFF and \xFE stand for bytes no UTF-8 text has.
        var bytes = new List<byte>();
        // Turns each \xNN into one raw byte and the rest into UTF-8. Exactly two hex digits are
        // read: in \xFEB the byte is FE and the B remains a letter of the data.
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\\' && i + 3 < text.Length && text[i + 1] == 'x')
            {
                bytes.Add(Convert.ToByte(text.Substring(i + 2, 2), 16));
                i += 3;
            }
            else bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
        }
        var (status, reply) = await raw.PostBytes("/storage/put", bytes.ToArray());

        Assert.True(status == 200, fault);
        Assert.Equal(2, RawClient.Code(reply!));
        // For a repeated member the message gives its path, with [] for a position in an array.
        Assert.Contains(message, reply!["msg"]!.GetValue<string>());
        Assert.Null(server.Store.GetBucket(id, "save"));
        Assert.Equal(0, RawClient.Code(await raw.Post("/ping", null, id, token)));
    }

    [Fact]
    public async Task A_restart_keeps_accounts_saves_links_offer_uses_and_receipts()
    {
        // A throwaway key pair plays the store: the server gets the public half as a PEM file, and
        // the test signs receipts with the private half.
        using var store = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string keyFile = Path.GetTempFileName();
        await File.WriteAllTextAsync(keyFile, store.ExportSubjectPublicKeyInfoPem());
        try
        {
            await using var server = await TestServer.StartAsync(o => o.StorePublicKeyPath = keyFile);
            var raw = new RawClient(server.Url);
            var (id, pass, token) = await raw.NewAccount();
            var put = new JsonObject { ["buckets"] = new JsonArray(new JsonObject { ["id"] = "save", ["data"] = "SAVE-1", ["access"] = 4 }) };
            Assert.Equal(0, RawClient.Code(await raw.Post("/storage/put", put, id, token)));
            // The signature covers the UTF-8 bytes of exactly this text, so the receipt is sent as
            // a string and not as nested JSON, which could be written out differently.
            string receipt = "{\"productId\":\"brindle.offer.starter\",\"orderId\":\"order-1\"}";
            var verify = new JsonObject
            {
                ["signedData"] = receipt,
                ["dataSignature"] = Convert.ToBase64String(store.SignData(Encoding.UTF8.GetBytes(receipt), HashAlgorithmName.SHA256)),
                ["from"] = "Bank",
            };
            var verified = await raw.Post("/android-payment/verify", verify, id, token);
            Assert.Equal("brindle.offer.starter", verified["payload"]!.GetValue<string>());
            Assert.Equal(0, RawClient.Code(await raw.Post("/offer/buy", new JsonObject { ["platform"] = "android", ["offerId"] = 101 }, id, token)));

            await server.RestartAsync();
            raw = new RawClient(server.Url);
            // Tokens do not survive the restart, so a new login comes first; it also proves that
            // the password was kept.
            var login = await raw.Post("/login", new JsonObject { ["pass"] = pass }, id);
            Assert.Equal(0, RawClient.Code(login));
            token = login["payload"]!["token"]!.GetValue<string>();
            var got = await raw.Post("/storage/get", new JsonObject { ["ownerId"] = id, ["bucketIds"] = new JsonArray("save") }, id, token);
            Assert.Equal("SAVE-1", got["payload"]!["buckets"]![0]!["data"]!.GetValue<string>());
            var again = await raw.Post("/offer/buy", new JsonObject { ["platform"] = "android", ["offerId"] = 101 }, id, token);
            // Two buys of offer 101, one before and one after the restart, leave the use count at
            // 1 in the reply and in the store.
            Assert.Equal(1, again["payload"]!["offer"]!["useCount"]!.GetValue<int>());
            Assert.Equal(1, server.Store.OfferUses(id, 101));
            Assert.Equal(81, RawClient.Code(await raw.Post("/android-payment/verify", (JsonObject)verify.DeepClone(), id, token)));

            // Secrets stay out of the database file (the password only as a hash) and out of the log.
            string db = DatabaseText(server);
            Assert.DoesNotContain(pass, db);
            Assert.DoesNotContain(pass, server.LogText);
            Assert.DoesNotContain(token, server.LogText);
            Assert.DoesNotContain("SAVE-1", server.LogText);
        }
        finally { File.Delete(keyFile); }
    }

    [Fact]
    public async Task Receipts_verify_only_with_the_store_key_and_a_known_product()
    {
        using var store = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string keyFile = Path.GetTempFileName();
        await File.WriteAllTextAsync(keyFile, store.ExportSubjectPublicKeyInfoPem());
        try
        {
            await using var server = await TestServer.StartAsync(o => o.StorePublicKeyPath = keyFile);
            var raw = new RawClient(server.Url);
            var (id, _, token) = await raw.NewAccount();
            // Signs with the given key, so one helper makes both good and forged receipts.
            async Task<int> Verify(ECDsa key, string receipt) => RawClient.Code(await raw.Post("/android-payment/verify", new JsonObject
            {
                ["signedData"] = receipt,
                ["dataSignature"] = Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(receipt), HashAlgorithmName.SHA256)),
                ["from"] = "Bank",
            }, id, token));
            // The first three receipts have different order ids, so a wrong key or an unknown
            // product gives 80 by itself, and 81 comes only from the repeat of order c.
            Assert.Equal(80, await Verify(stranger, "{\"productId\":\"brindle.coins.big\",\"orderId\":\"a\"}"));
            Assert.Equal(80, await Verify(store, "{\"productId\":\"no.such.product\",\"orderId\":\"b\"}"));
            Assert.Equal(0, await Verify(store, "{\"productId\":\"brindle.coins.big\",\"orderId\":\"c\"}"));
            Assert.Equal(81, await Verify(store, "{\"productId\":\"brindle.coins.big\",\"orderId\":\"c\"}"));
        }
        finally { File.Delete(keyFile); }
    }

    /// <summary>
    /// A purchase is known by its order id, whatever the JSON around it looks like. The account
    /// that used it hears 81, another account 80, and a receipt with no order id has nothing to be
    /// remembered by and gets 80 too.
    /// </summary>
    [Theory]
    [InlineData("the same text again", true, 81)]
    [InlineData("the same order written another way", true, 81)]
    [InlineData("the same text, another account", false, 80)]
    [InlineData("the same order written another way, another account", false, 80)]
    [InlineData("another order", true, 0)]
    [InlineData("a receipt without an order id", true, 80)]
    public async Task A_purchase_is_remembered_by_its_order_id(string second, bool sameAccount, int code)
    {
        using var store = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string keyFile = Path.GetTempFileName();
        await File.WriteAllTextAsync(keyFile, store.ExportSubjectPublicKeyInfoPem());
        try
        {
            await using var server = await TestServer.StartAsync(o => o.StorePublicKeyPath = keyFile);
            var raw = new RawClient(server.Url);
            var buyer = await raw.NewAccount();
            var other = await raw.NewAccount("qwertyuiop1");
            async Task<int> Verify((string UserId, string Pass, string Token) who, string receipt) => RawClient.Code(await raw.Post("/android-payment/verify", new JsonObject
            {
                ["signedData"] = receipt,
                ["dataSignature"] = Convert.ToBase64String(store.SignData(Encoding.UTF8.GetBytes(receipt), HashAlgorithmName.SHA256)),
                ["from"] = "Bank",
            }, who.UserId, who.Token));
            Assert.Equal(0, await Verify(buyer, "{\"orderId\":\"SBX.1\",\"productId\":\"brindle.coins.big\"}"));

            // The arms are tried in order; the last one sends the first receipt unchanged, and the
            // one before it changes spacing and member order and adds a member but keeps order
            // SBX.1.
            string receipt = second switch
            {
                "another order" => "{\"orderId\":\"SBX.2\",\"productId\":\"brindle.coins.big\"}",
                "a receipt without an order id" => "{\"productId\":\"brindle.coins.big\",\"purchaseTime\":1}",
                _ when second.Contains("another way") => "{ \"productId\": \"brindle.coins.big\", \"orderId\": \"SBX.1\", \"purchaseState\": 0 }",
                _ => "{\"orderId\":\"SBX.1\",\"productId\":\"brindle.coins.big\"}",
            };
            Assert.Equal(code, await Verify(sameAccount ? buyer : other, receipt));
            // One order is stored from the first purchase, so 2 means the second was accepted;
            // only another order does that.
            Assert.Equal(code == 0 ? 2 : 1, server.Store.OrderCount());
            Assert.Equal(sameAccount && code == 0 ? 2 : 1, server.Store.ReceiptProducts(buyer.UserId).Count);
            Assert.Empty(server.Store.ReceiptProducts(other.UserId));
        }
        finally { File.Delete(keyFile); }
    }

    [Fact]
    public async Task Lists_have_the_shapes_the_client_reads()
    {
        // The clock moves 15 days on below, and the one token from the start has to last that
        // long.
        await using var server = await TestServer.StartAsync(o => o.TokenLifetime = TimeSpan.FromDays(30));
        var raw = new RawClient(server.Url);
        var (id, _, token) = await raw.NewAccount();
        var reply = await raw.Post("/android-payment/list", null, id, token);
        var payments = reply["payload"] as JsonObject;
        // Fails with the reply's text when the payload is no object, before the members are read.
        Assert.True(payments != null, reply.ToJsonString());
        Assert.NotNull(payments);
        Assert.Equal(500, payments!["brindle.coins.small"]!["drop"]!["coin"]!.GetValue<int>());

        server.Time.Advance(TimeSpan.FromSeconds(5));
        var list = await raw.Post("/exclusive/list", new JsonObject { ["platform"] = "android", ["locale"] = "en" }, id, token);
        var campaign = list["payload"]!["exclusives"]![0]!;
        // The campaign began with the test clock, so 5 seconds moved on read as exactly 5000 ms.
        Assert.Equal(5000, campaign["sinceStartedMillis"]!.GetValue<long>());
        Assert.Equal(101, campaign["offers"]![0]!["id"]!.GetValue<int>());
        Assert.Equal(0, campaign["offers"]![0]!["useCount"]!.GetValue<int>());
        Assert.Equal("40", campaign["offers"]![0]!["attributes"]!["salePercents"]!.GetValue<string>());

        // After 15 more days the campaign is over: it leaves the list, and its offer can no longer
        // be bought even by a client that still knows the id.
        server.Time.Advance(TimeSpan.FromDays(15));
        list = await raw.Post("/exclusive/list", new JsonObject { ["platform"] = "android", ["locale"] = "en" }, id, token);
        Assert.Empty(list["payload"]!["exclusives"]!.AsArray());
        Assert.Equal(65, RawClient.Code(await raw.Post("/offer/buy", new JsonObject { ["platform"] = "android", ["offerId"] = 101 }, id, token)));
    }

    /// <summary>
    /// Joins the files of the data folder into one text that can be searched for secrets.
    /// </summary>
    private static string DatabaseText(TestServer server)
    {
        var sb = new StringBuilder();
        foreach (var file in Directory.GetFiles(server.DataDir))
        {
            // The server still has its files open, so the stream must allow others to read, write
            // and delete.
            using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // Latin1 turns each byte into one character and fails on none, so ASCII secrets can be
            // found inside binary data.
            using var r = new StreamReader(s, Encoding.Latin1);
            sb.Append(r.ReadToEnd());
        }
        return sb.ToString();
    }
}
