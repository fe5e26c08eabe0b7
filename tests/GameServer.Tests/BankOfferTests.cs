/*
 * Exercises special offers from the text of their conditions to the count the server keeps of
 * their uses. The tests of campaign data hand their own campaigns to RebuildOffers with no server
 * running, while the purchase tests start a test server and receive its sample offers 101 and 102.
 * Offer states live in the profile's OffersStates, which StateOf reads; SetQuest changes the
 * quests they depend on, and RaiseQuestStateChanged makes the bank look at them. A purchase is
 * tied to an offer through OffersPendingPurchase, which has to be filled before Buy.
 */
using Assets;
using Assets.Quests;
using Vela.Brindle.UserProfile;

namespace Brindle.GameServer.Tests;

/// <summary>Special offers: condition texts, the offer list built from campaigns, states moved by quests, offer purchases.</summary>
public class BankOfferTests
{
    /// <summary>
    /// The rows fix the grammar: entries before the first star go to the start list, those between
    /// the first and second star to the close list, and anything after a second star is dropped.
    /// Blank entries are skipped and a third colon part is ignored, but an entry lacking its
    /// location or its quest fails the whole text.
    /// </summary>
    [Theory]
    [InlineData("home-1:q-a", "home-1:q-a", "", true)]
    [InlineData("home-1:q-a,location-2:q-b*home-1:q-c", "home-1:q-a|location-2:q-b", "home-1:q-c", true)]
    [InlineData("", "", "", true)]
    [InlineData("   ", "", "", true)]
    [InlineData("home-1:q-a,,home-1:q-b,*", "home-1:q-a|home-1:q-b", "", true)]
    [InlineData("*home-1:q-c", "", "home-1:q-c", true)]
    [InlineData("home-1:q-a*home-1:q-c*home-1:q-d", "home-1:q-a", "home-1:q-c", true)]
    [InlineData("home-1:q-a:extra", "home-1:q-a", "", true)]
    [InlineData("q-m3-1*", "", "", false)]
    [InlineData("home-1:*", "", "", false)]
    [InlineData(":q-a", "", "", false)]
    [InlineData("home-1:q-a*q-c", "home-1:q-a", "", false)]
    public void Condition_texts_give_start_and_close_lists(string text, string start, string close, bool usable)
    {
        var starts = new List<BankManager.OfferCondition>();
        var closes = new List<BankManager.OfferCondition>();

        bool ok = BankManager.TryParseConditions(text, starts, closes, out string? problem);

        Assert.Equal(usable, ok);
        Assert.Equal(usable, problem == null);
        // After a failure the lists are not compared, so the start text "home-1:q-a" in the last
        // row documents the input without being checked.
        if (!usable) return;
        Assert.Equal(start, string.Join("|", starts.Select(c => c.LocationId + ":" + c.QuestId)));
        Assert.Equal(close, string.Join("|", closes.Select(c => c.LocationId + ":" + c.QuestId)));
    }

    /// <summary>
    /// Every Data value is a string, even the percentage and the item list, so a test can plant
    /// unreadable text in it. Null conditions leave the questFinish key out altogether, while an
    /// empty string stores the key with nothing in it.
    /// </summary>
    private static AppServerManager.OfferExtendedInfo Offer(int id, string product, string? conditions, string items = "{\"coin\":100}", string sale = "30")
    {
        var offer = new AppServerManager.OfferExtendedInfo { Id = id };
        offer.Data["purchaseID"] = product;
        offer.Data["items"] = items;
        offer.Data["salePercents"] = sale;
        if (conditions != null) offer.Data["questFinish"] = conditions;
        return offer;
    }

    /// <summary>
    /// CreateLocationData comes first because the next line indexes straight into that location's
    /// quests. Callers follow up with RaiseQuestStateChanged, or with a rebuild, before they look
    /// at an offer's state.
    /// </summary>
    private static void SetQuest(BankWorld world, string location, string quest, QuestState state)
    {
        world.Game.Profile.CreateLocationData(location);
        world.Game.Profile.LocationsData!.Locations![location].Quests![quest] = new Vela.Brindle.UserProfile.QuestData { State = state };
    }

    /// <summary>
    /// Gives null when the offer has no record, which keeps "no state" apart from Initial.
    /// </summary>
    private static OfferStateType? StateOf(BankWorld world, int offerId) =>
        world.Game.Profile.OffersStates!.FirstOrDefault(s => s.OfferId == offerId)?.Type;

    [Fact]
    public void Campaigns_become_offers_with_end_times_and_unreadable_offers_are_left_out()
    {
        using var key = new StoreKey();
        using var world = new BankWorld("http://127.0.0.1:" + StoreKey.FreePort(), key);
        // 3,600,000 ms in total less 600,000 ms already passed leaves 3,000,000 ms, the 50 minutes
        // expected of each end time below.
        var campaign = new AppServerManager.ExclusiveInfo { Id = 7, TotalTimeMs = 3_600_000, TimePassedFromStartMs = 600_000 };
        campaign.Offers.Add(Offer(1, "brindle.offer.starter", "home-1:q-a"));
        campaign.Offers.Add(Offer(2, "brindle.offer.baker", null, items: "{\"coin\":5,\"food\":2}"));
        // Offers 3 to 6 carry one defect each: a condition without a location, items that are not
        // JSON, a percentage in words and an empty product id. They account for the four "skipped"
        // log lines.
        campaign.Offers.Add(Offer(3, "brindle.offer.baker", "q-a*"));
        campaign.Offers.Add(Offer(4, "brindle.offer.baker", "", items: "not json"));
        campaign.Offers.Add(Offer(5, "brindle.offer.baker", "", sale: "forty"));
        campaign.Offers.Add(Offer(6, "", ""));
        int loaded = 0;
        world.Bank.OffersLoaded += () => loaded++;

        world.Bank.RebuildOffers(new[] { campaign });

        var offers = world.Bank.GetOffers();
        Assert.Equal(new[] { 1, 2 }, offers.Select(o => o.OfferId));
        Assert.All(offers, o => Assert.Equal(world.Game.Time.UtcNow.AddMinutes(50), o.EndTime));
        Assert.Equal(7, offers[0].ExclusiveId);
        Assert.Equal(30, offers[0].SalePercents);
        Assert.Equal(new[] { "coin", "food" }, offers[1].Drop.Keys);
        // Only the offer with conditions has a state record.
        Assert.Equal(new[] { 1 }, world.Game.Profile.OffersStates!.Select(s => s.OfferId));
        Assert.Equal(1, loaded);
        Assert.Equal(4, world.Game.Log.Lines.Count(l => l.Message.Contains("skipped", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A start quest opens the offer from Initial onwards, but a missing or Disabled one does not.
    /// A close quest has to reach Completed or Final; merely Active leaves the offer open. The last
    /// row closes an offer that was never active.
    /// </summary>
    [Theory]
    [InlineData(null, null, OfferStateType.Initial)]
    [InlineData(QuestState.Disabled, null, OfferStateType.Initial)]
    [InlineData(QuestState.Initial, null, OfferStateType.Active)]
    [InlineData(QuestState.Active, QuestState.Active, OfferStateType.Active)]
    [InlineData(QuestState.Active, QuestState.Completed, OfferStateType.Closed)]
    [InlineData(null, QuestState.Final, OfferStateType.Closed)]
    public void Quest_progress_moves_an_initial_offer_and_close_beats_start(QuestState? start, QuestState? close, OfferStateType expected)
    {
        using var key = new StoreKey();
        using var world = new BankWorld("http://127.0.0.1:" + StoreKey.FreePort(), key);
        var campaign = new AppServerManager.ExclusiveInfo { Id = 1, TotalTimeMs = 1000 };
        campaign.Offers.Add(Offer(11, "brindle.offer.starter", "home-1:q-start*location-2:q-close"));
        world.Bank.RebuildOffers(new[] { campaign });
        Assert.Equal(OfferStateType.Initial, StateOf(world, 11));

        // A null row value writes no quest at all, which is a different case from a quest stored
        // as Disabled.
        if (start is { } s) SetQuest(world, "home-1", "q-start", s);
        if (close is { } c) SetQuest(world, "location-2", "q-close", c);
        world.Quests.RaiseQuestStateChanged();

        Assert.Equal(expected, StateOf(world, 11));
        // A later reload keeps what the quests decided.
        world.Bank.RebuildOffers(new[] { campaign });
        Assert.Equal(expected, StateOf(world, 11));
    }

    [Fact]
    public async Task The_sample_offers_activate_with_their_quests_and_a_bought_offer_is_bought_once()
    {
        using var key = new StoreKey();
        await using var server = await TestServer.StartAsync(o => o.StorePublicKeyPath = key.PublicKeyFile);
        using var world = new BankWorld(server.Url, key);
        world.RunUntilStoreReady();
        Assert.Equal(new[] { 101, 102 }, world.Bank.GetOffers().Select(o => o.OfferId));
        Assert.Equal(OfferStateType.Initial, StateOf(world, 101));

        SetQuest(world, "home-1", "q-intro", QuestState.Initial);
        world.Quests.RaiseQuestStateChanged();
        Assert.Equal(OfferStateType.Active, StateOf(world, 101));
        Assert.Equal(OfferStateType.Initial, StateOf(world, 102));

        int coins = world.Coins;
        // This entry links the product to offer 101. Without it the same kind of purchase reports
        // offer -1, as the next test shows for another product.
        world.Game.Profile.OffersPendingPurchase!.Add(new OfferPendingPurchase { ProductId = "brindle.offer.starter", OfferId = 101 });
        var result = world.Buy("brindle.offer.starter");
        // The offer buy and the save upload are queued behind the grant, so the queue has to drain
        // before the server's count and the file on disk are read.
        world.Game.RunUntilIdle();

        Assert.True(result.success, result.error);
        Assert.Equal(101, result.offerId);
        Assert.Equal(coins + 800, world.Coins);
        Assert.Equal(OfferStateType.Bought, StateOf(world, 101));
        Assert.Empty(world.Game.Profile.OffersPendingPurchase!);
        Assert.Equal(1, server.Store.OfferUses(world.Game.Profile.UserId!, 101));
        Assert.Equal(OfferStateType.Bought, world.Game.ReadSaveFromDisk().OffersStates!.Single(s => s.OfferId == 101).Type);
    }

    [Fact]
    public async Task An_offer_product_bought_with_no_pending_offer_still_gives_its_catalogue_drop()
    {
        using var key = new StoreKey();
        await using var server = await TestServer.StartAsync(o => o.StorePublicKeyPath = key.PublicKeyFile);
        using var world = new BankWorld(server.Url, key);
        world.RunUntilStoreReady();
        int coins = world.Coins;

        // With nothing pending the bank falls back on the product's catalogue drop, here 1500
        // coins, and offer 102 keeps its Initial state.
        var result = world.Buy("brindle.offer.baker");

        Assert.True(result.success, result.error);
        Assert.Equal(-1, result.offerId);
        Assert.Equal(coins + 1500, world.Coins);
        Assert.Equal(OfferStateType.Initial, StateOf(world, 102));
    }

    /// <summary>
    /// The body picks its path by looking for "lost", "over" and "no purchase" in these texts, so
    /// rewording a row can silently change what it tests.
    /// </summary>
    [Theory]
    [InlineData("the first reply lost")]
    [InlineData("the campaign over before the buy")]
    [InlineData("a buy with no purchase")]
    public async Task An_offer_use_is_counted_once_per_verified_purchase_and_a_refused_buy_leaves_the_queue(string situation)
    {
        using var key = new StoreKey();
        await using var server = await TestServer.StartAsync(o =>
        {
            o.StorePublicKeyPath = key.PublicKeyFile;
            // The token has to outlive the 15 days the server clock is moved below; otherwise an
            // expired session could answer in place of the missing campaign.
            o.TokenLifetime = TimeSpan.FromDays(30);
        });
        // Only the first reply to /offer/buy is lost, and only in the "lost" case. The game talks
        // to the server through the proxy throughout.
        await using var proxy = await LossyProxy.StartAsync(() => server.Url, (path, n) => situation.Contains("lost") && path == "/offer/buy" && n == 1);
        using var world = new BankWorld(proxy.Url, key);
        world.RunUntilStoreReady();
        string user = world.Game.Profile.UserId!;
        SetQuest(world, "home-1", "q-intro", QuestState.Initial);
        world.Quests.RaiseQuestStateChanged();
        int coins = world.Coins;

        if (situation.Contains("no purchase"))
        {
            // Nothing was paid for: the buy is answered with the counts as they stand and counts nothing.
            world.Game.Client.BuyOffer(101);
            world.Game.RunUntilIdle();
            Assert.Equal(0, server.Store.OfferUses(user, 101));
            Assert.Contains(server.Lines("/offer/buy"), l => l.Contains("-> 0 OK"));
            return;
        }
        // Only the server's clock moves, so the game still holds an offer whose campaign the
        // server considers over.
        if (situation.Contains("over")) server.Time.Advance(TimeSpan.FromDays(15));
        world.Game.Profile.OffersPendingPurchase!.Add(new OfferPendingPurchase { ProductId = "brindle.offer.starter", OfferId = 101 });
        var result = world.Buy("brindle.offer.starter");
        world.Game.RunUntilIdle();

        Assert.True(result.success, result.error);
        // The coins arrive even when the server refuses the offer use, since the grant rests on
        // the verified payment and not on the answer to /offer/buy.
        Assert.Equal(coins + 800, world.Coins);
        var buys = server.Lines("/offer/buy");
        if (situation.Contains("lost"))
        {
            // The server counted the first buy; the retry after the lost reply counts nothing more.
            Assert.Equal(2, proxy.Calls("/offer/buy"));
            // Each log line is cut from its arrow onwards, so only the answer code is compared and
            // the retry must be answered like the first call.
            Assert.Equal(new[] { "-> 0 OK", "-> 0 OK" }, buys.Select(l => l[l.IndexOf("->", StringComparison.Ordinal)..].Trim()));
            Assert.Equal(1, server.Store.OfferUses(user, 101));
        }
        else
        {
            // A refusal is a final answer: exactly one such line means the buy was not sent again,
            // unlike the buy whose reply was lost.
            Assert.Single(buys, l => l.Contains("-> 65 OFFER_NOT_FOUND"));
            Assert.Equal(0, server.Store.OfferUses(user, 101));
        }
        // The upload queued behind the buy landed: the server's copy has the coins the player has.
        Assert.Empty(world.Game.Client.Tasks);
        Assert.Equal(world.Coins, world.Game.Profile.GetDeserializedSave(server.Store.GetBucket(user, "save")!)!.Coins);
        Assert.Equal(world.Coins, world.ReadCoinsOnDisk());
    }
}
