/*
 * Follows a purchase from the store dialog through the server's receipt check to the grant, the
 * save file and the store's confirmation. BankWorld joins the game, the bank and the sandbox
 * store; Buy answers the dialog and returns the result, while BuyProduct with PendingRequest lets
 * a test stop in between. A transaction stays unconfirmed until its grant is done, and the
 * profile's GrantedPurchases keeps a repeated delivery from paying twice. Tests that break the
 * path stop the server, go offline, or reopen the same data folder. The last class checks the
 * dialog's own buttons.
 */
using System.Text.Json.Nodes;
using Assets;
using Brindle.Platform.Store;
using Vela.Brindle.UserProfile;

namespace Brindle.GameServer.Tests;

/// <summary>The bank against the real test server and the sandbox store: receipts, grants, retries and restarts.</summary>
public class BankTests
{
    /// <summary>
    /// Tests that stop the server and bring it back pass a fixed port, because the game keeps the
    /// address it was given.
    /// </summary>
    private static async Task<TestServer> Server(StoreKey key, int port = 0) =>
        await TestServer.StartAsync(o =>
        {
            o.StorePublicKeyPath = key.PublicKeyFile;
            o.Port = port;
        });

    /// <summary>
    /// The small pack gives 500 and the medium one 1200, so the last row gains 500 + 1200 + 500 =
    /// 2200. Buying the small pack twice shows that purchases are told apart by transaction and not
    /// by product.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "brindle.coins.small" }, 500)]
    [InlineData(new[] { "brindle.coins.small", "brindle.coins.medium", "brindle.coins.small" }, 2200)]
    public async Task Coin_packs_are_granted_once_each_and_both_the_profile_and_the_server_show_them(string[] packs, int gained)
    {
        using var key = new StoreKey();
        await using var server = await Server(key);
        using var world = new BankWorld(server.Url, key);
        world.RunUntilStoreReady();
        int before = world.Coins;

        foreach (string pack in packs)
        {
            var result = world.Buy(pack);
            Assert.True(result.success, result.error);
            Assert.Equal(pack, result.id);
            Assert.Equal(-1, result.offerId);
        }
        // Buy returns with the result, but the save may still be on its way; the disk and the
        // server are read only once nothing is queued.
        world.Game.RunUntilIdle();

        Assert.Equal(packs, world.Requests);
        Assert.Equal(before + gained, world.Coins);
        var saved = world.Game.ReadSaveFromDisk();
        Assert.Equal(before + gained, saved.Coins);
        // The distinct count shows that two purchases of the same pack left two different ids.
        Assert.Equal(packs.Length, saved.GrantedPurchases!.Distinct().Count());
        Assert.Equal(packs, server.Store.ReceiptProducts(world.Game.Profile.UserId!));
        Assert.Empty(world.Store.UnconfirmedTransactions);
        Assert.Equal(packs.Length, world.Results.Count);
        // Both sides' logs are searched as one text, since neither may carry key material, a
        // signature field or an order id.
        string logs = world.Game.AllLog + server.LogText;
        Assert.DoesNotContain(key.PrivateKey[..40], logs);
        Assert.DoesNotContain("\"signature\"", logs);
        Assert.DoesNotContain("orderId", logs);
    }

    [Fact]
    public async Task Boosters_of_a_pack_reach_a_player_who_never_held_them()
    {
        using var key = new StoreKey();
        await using var server = await Server(key);
        using var world = new BankWorld(server.Url, key);
        world.RunUntilStoreReady();
        // Starts from an empty list, so the grant has to add the missing entries; one that only
        // raised existing counts would leave GetBooster with nothing to return.
        world.Game.Profile.UserProfile.Boosters = new Data.BoosterList();

        var result = world.Buy("brindle.coins.big");
        Assert.True(result.success, result.error);
        world.Game.RunUntilIdle();

        var saved = world.Game.ReadSaveFromDisk();
        Assert.Equal(1, saved.Boosters!.GetBooster("IGB_Hammer")?.count);
        Assert.Equal(1, saved.Boosters.GetBooster("IGB_Glove")?.count);
    }

    [Theory]
    [InlineData("the signed data changed")]
    [InlineData("a receipt of another product")]
    [InlineData("no payload")]
    public async Task A_receipt_that_is_not_the_purchase_grants_nothing(string tamper)
    {
        using var key = new StoreKey();
        await using var server = await Server(key);
        using var world = new BankWorld(server.Url, key);
        world.RunUntilStoreReady();
        int before = world.Coins;

        string data = $"{{\"orderId\":\"forged-1\",\"productId\":\"brindle.coins.small\",\"purchaseTime\":1}}";
        // Signed before any tampering, so in the first case the signature covers the small pack
        // while the data sent names the chest.
        string signature = key.Sign(data);
        string bought = "brindle.coins.small";
        if (tamper == "the signed data changed") data = data.Replace("brindle.coins.small", "brindle.coins.chest");
        // Here data and signature still agree, but they belong to the small pack while the store
        // product claims to be the chest.
        if (tamper == "a receipt of another product") bought = "brindle.coins.chest";
        // The payload is JSON text stored as a string inside the receipt's own JSON, so a reader
        // has to parse twice to reach the signed data.
        string payload = new JsonObject { ["json"] = data, ["signature"] = signature }.ToJsonString();
        string receipt = tamper == "no payload"
            ? "{\"Store\":\"x\"}"
            : new JsonObject { ["Store"] = SandboxStore.StoreName, ["TransactionID"] = "forged-1", ["Payload"] = payload }.ToJsonString();
        var product = new Product(new ProductDefinition(bought, bought, ProductType.Consumable), new ProductMetadata(), true)
        {
            transactionID = "forged-1",
            receipt = receipt,
        };

        // The bank is called directly, as the store would call it. It answers Pending in all three
        // cases, so the forged transaction is not reported to the store as finished.
        Assert.Equal(PurchaseProcessingResult.Pending, world.Bank.ProcessPurchase(new PurchaseEventArgs(product)));
        world.Game.RunUntilIdle();

        Assert.Equal(before, world.Coins);
        Assert.Empty(world.Game.Profile.UserProfile.GrantedPurchases!);
        Assert.DoesNotContain(world.Results, r => r.success);
        // Without a payload no result is raised at all; the two receipts that can be read each end
        // in a single INVALID_PAYMENT.
        if (tamper == "no payload") Assert.Empty(world.Results);
        else Assert.Equal("INVALID_PAYMENT", Assert.Single(world.Results).error);
    }

    [Fact]
    public async Task A_verification_lost_in_transport_is_retried_and_granted_exactly_once()
    {
        using var key = new StoreKey();
        await using var server = await Server(key, StoreKey.FreePort());
        using var world = new BankWorld(server.Url, key);
        world.RunUntilStoreReady();
        int before = world.Coins;

        // Stopped only after the store is ready, so the payment itself goes through and just its
        // verification is lost.
        await server.StopAsync();
        var first = world.Buy("brindle.coins.small");
        Assert.False(first.success);
        // A failure in transport carries the text "OK" with success false, so success has to be
        // tested first and the error text cannot decide it.
        Assert.Equal("OK", first.error);
        Assert.Equal(before, world.Coins);
        // Leaving the transaction unconfirmed is what keeps the paid product recoverable until a
        // verification succeeds.
        Assert.Single(world.Store.UnconfirmedTransactions);

        await server.StartAgainAsync();
        world.Game.RunUntil(() => world.Results.Any(r => r.success), "the retried verification");
        world.Game.RunUntilIdle();

        Assert.Single(world.Results, r => r.success);
        // The restarted server knows no token (3) until the client has logged in again.
        Assert.All(world.Results.Where(r => !r.success), r => Assert.Contains(r.error, new[] { "OK", "SESSION_NOT_FOUND" }));
        Assert.Equal(before + 500, world.Coins);
        Assert.Empty(world.Store.UnconfirmedTransactions);
        Assert.Equal(new[] { "brindle.coins.small" }, server.Store.ReceiptProducts(world.Game.Profile.UserId!));
    }

    [Fact]
    public async Task A_reconnect_keeps_the_queued_verification()
    {
        using var key = new StoreKey();
        await using var server = await Server(key);
        using var world = new BankWorld(server.Url, key);
        world.RunUntilStoreReady();
        int before = world.Coins;

        world.Game.Reachability.IsReachable = false;
        // Gives the client frames in which to notice the lost connection before the purchase
        // starts.
        world.Game.Frames(2);
        world.Bank.BuyProduct("brindle.coins.medium");
        world.Store.PendingRequest!.Confirm();
        world.Game.Frames(5);
        // The sandbox payment needs no network, so the purchase completes offline and its
        // verification waits in the client's queue. Reconnecting must not clear that queue, or the
        // coins would not arrive.
        Assert.Contains(world.Game.Client.Tasks, t => t is AppServerManager.VerifyPaymentServerTask);

        world.Game.Reachability.IsReachable = true;
        world.Game.RunUntil(() => world.Results.Any(r => r.success), "the verification after the reconnect");

        Assert.Equal(before + 1200, world.Coins);
    }

    [Fact]
    public async Task A_purchase_left_pending_across_two_runs_verifies_with_the_key_pair_of_the_data_folder()
    {
        string data = Path.Combine(Path.GetTempPath(), "brindle-bank-" + Guid.NewGuid().ToString("N"));
        string priv = Path.Combine(data, "server", "store-key.pem"), pub = Path.Combine(data, "server", "store-key.pub.pem");
        try
        {
            int before;
            Assert.Equal(0, Brindle.Tools.GameServer.StoreKeyFiles.Make(priv, pub, TextWriter.Null));
            // Unix file modes cannot be read on Windows, so the check that only the owner can read
            // and write the private key is left out there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(priv));
            string first = File.ReadAllText(priv);
            int port = StoreKey.FreePort();
            // The block ends the first run completely: game, server and key are disposed, in that
            // order, before the second run opens the same folder and port.
            using (var key = new StoreKey(priv, pub))
            {
                await using var server = await Server(key, port);
                using var world = new BankWorld(server.Url, key, Path.Combine(data, "game"));
                world.RunUntilStoreReady();
                before = world.Coins;
                await server.StopAsync();
                Assert.False(world.Buy("brindle.coins.small").success);
                Assert.Single(world.Store.UnconfirmedTransactions);
            }

            // The next run makes no new pair: the receipt signed in the first run still verifies.
            Assert.Equal(0, Brindle.Tools.GameServer.StoreKeyFiles.Make(priv, pub, TextWriter.Null));
            Assert.Equal(first, File.ReadAllText(priv));
            using var again = new StoreKey(priv, pub);
            await using var restarted = await Server(again, port);
            using var next = new BankWorld(restarted.Url, again, Path.Combine(data, "game"));
            // The second run buys nothing. The purchase comes back from the data folder, so a
            // success here proves that both the pending record and the key outlived the restart.
            next.Game.RunUntil(() => next.Results.Any(r => r.success), "the pending purchase verified");
            Assert.Equal(before + 500, next.Coins);
            Assert.Empty(next.Store.UnconfirmedTransactions);
        }
        finally
        {
            // A folder that cannot be deleted must not hide the test's own outcome. The second
            // run's objects are disposed when the try block ends, so they have let go of their
            // files by now.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The two rows stop the first run on either side of the grant: one leaves the coins still
    /// owed, the other leaves them saved while the store still counts the purchase as open.
    /// </summary>
    [Theory]
    [InlineData("before the verification")]
    [InlineData("after the grant, before the store heard of it")]
    public async Task A_restart_delivers_the_purchase_again_and_it_is_granted_once(string crash)
    {
        using var key = new StoreKey();
        await using var server = await Server(key);
        string data = Path.Combine(Path.GetTempPath(), "brindle-bank-" + Guid.NewGuid().ToString("N"));
        try
        {
            int before;
            string userId;
            using (var world = new BankWorld(server.Url, key, data))
            {
                world.RunUntilStoreReady();
                before = world.Coins;
                userId = world.Game.Profile.UserId!;
                world.Bank.BuyProduct("brindle.coins.small");
                world.Store.PendingRequest!.Confirm();
                // Copied right after the payment, while the transaction is still listed as
                // pending; the second case writes this copy back later.
                string pending = File.ReadAllText(world.Store.PendingPath);
                if (crash != "before the verification")
                {
                    world.Game.RunUntil(() => world.Results.Any(r => r.success), "the first grant");
                    Assert.Equal(before + 500, world.ReadCoinsOnDisk());
                    // The store never heard of the confirmation.
                    File.WriteAllText(world.Store.PendingPath, pending);
                }
            }

            using var again = new BankWorld(server.Url, key, data);
            again.RunUntilStoreReady();
            // Waits for the store to be settled instead of for a success, because in the second
            // case the coins were already granted in the first run.
            again.Game.RunUntil(() => again.Store.UnconfirmedTransactions.Count == 0, "the purchase delivered again to be settled");
            again.Game.RunUntilIdle();

            Assert.Equal(before + 500, again.Coins);
            Assert.Equal(before + 500, again.ReadCoinsOnDisk());
            // One id in the list and one receipt on the server: the second delivery is recognised
            // as the same purchase in both cases.
            Assert.Single(again.Game.Profile.UserProfile.GrantedPurchases!);
            Assert.Equal(new[] { "brindle.coins.small" }, server.Store.ReceiptProducts(userId));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_purchase_on_a_store_that_never_started_fails_at_once()
    {
        using var key = new StoreKey();
        // Nothing answers here: the payment list never comes, so the store never starts.
        using var world = new BankWorld("http://127.0.0.1:" + StoreKey.FreePort(), key);
        world.Game.Frames(3);

        world.Bank.BuyProduct("brindle.coins.small");

        // No frame runs between the call and this check, so the failure has to be reported before
        // BuyProduct returns. No dialog is opened and no request reaches the store.
        var result = Assert.Single(world.Results);
        Assert.False(result.success);
        Assert.Equal(BankManager.NotAvailableError, result.error);
        Assert.Null(world.Store.PendingRequest);
        Assert.Empty(world.Requests);
    }

    [Fact]
    public async Task A_cancelled_purchase_grants_nothing_and_asks_the_server_nothing()
    {
        using var key = new StoreKey();
        await using var server = await Server(key);
        using var world = new BankWorld(server.Url, key);
        world.RunUntilStoreReady();
        int before = world.Coins;

        var result = world.Buy("brindle.coins.small", confirm: false);

        Assert.False(result.success);
        // The error of a store failure is the name of its PurchaseFailureReason, whereas a failed
        // verification carries the server's code name.
        Assert.Equal(nameof(PurchaseFailureReason.UserCancelled), result.error);
        Assert.Equal(before, world.Coins);
        Assert.Empty(server.Store.ReceiptProducts(world.Game.Profile.UserId!));
    }

    [Fact]
    public async Task A_replayed_receipt_is_already_verified_for_its_buyer_and_invalid_for_anyone_else()
    {
        using var key = new StoreKey();
        await using var server = await Server(key);
        // Works without the game, so the same signed data can be sent repeatedly and under two
        // accounts.
        var raw = new RawClient(server.Url);
        var (buyer, _, buyerToken) = await raw.NewAccount();
        var (other, _, otherToken) = await raw.NewAccount();
        string data = "{\"orderId\":\"r-1\",\"productId\":\"brindle.coins.small\"}";
        JsonObject Verify() => new() { ["signedData"] = data, ["dataSignature"] = key.Sign(data), ["from"] = "Bank" };

        // The order matters: the first accepted call ties the order to its buyer. After that the
        // same receipt gives 81 to the buyer, meaning already verified, and 80 to the other
        // account, meaning invalid.
        Assert.Equal(0, RawClient.Code(await raw.Post("/android-payment/verify", Verify(), buyer, buyerToken)));
        Assert.Equal(81, RawClient.Code(await raw.Post("/android-payment/verify", Verify(), buyer, buyerToken)));
        Assert.Equal(80, RawClient.Code(await raw.Post("/android-payment/verify", Verify(), other, otherToken)));
    }
}

/// <summary>The sandbox store's dialog in the window.</summary>
public class SandboxDialogTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_dialog_names_the_product_and_its_price_and_its_buttons_answer_the_store(bool buy)
    {
        using var key = new StoreKey();
        await using var server = await TestServer.StartAsync(o => o.StorePublicKeyPath = key.PublicKeyFile);
        using var world = new BankWorld(server.Url, key);
        var window = new Brindle.Platform.Scene.GameObject("Window");
        // The dialog listens to the store and asks for its parent through the function, so it must
        // exist before BuyProduct opens a request.
        using var dialog = new SandboxPurchaseDialog(world.Store, () => window);
        world.RunUntilStoreReady();
        int before = world.Coins;

        world.Bank.BuyProduct("brindle.coins.small");
        // The dialog appears within BuyProduct and is gone as soon as a button is pressed; no
        // frame is needed for either.
        Assert.NotNull(dialog.Root);
        Assert.Equal("Buy brindle.coins.small for $1.99?", dialog.Message!.Text);
        (buy ? dialog.BuyButton! : dialog.CancelButton!).OnClick.Invoke();
        Assert.Null(dialog.Root);
        // Both buttons end in a result: cancelling reports a failure and adds 0 coins, buying
        // reports a success and adds 500.
        world.Game.RunUntil(() => world.Results.Count > 0, "the purchase result");
        world.Game.RunUntilIdle();

        Assert.Equal(buy, world.Results.Single().success);
        Assert.Equal(before + (buy ? 500 : 0), world.Coins);
    }
}
