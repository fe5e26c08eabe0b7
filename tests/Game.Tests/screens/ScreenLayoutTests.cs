/*
 * Builds a named screen in a fresh ScreenWorld, in English and in German, and fails if a text
 * overflows its box or two elements overlap outside an agreed pair. The keys of Allowed are the
 * list of screens: Screens crosses them with the languages, Open switches on the same string to
 * bring the screen up and return its root object, and LayoutCheck.Problems then gets that root
 * with the screen's agreed pairs. A new screen therefore needs both an entry in Allowed and a case
 * in Open. A second test plays a victory through and watches, frame by frame, that the prizes keep
 * clear of the heroine, with contrast checks at the rests.
 */
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Screens;

/// <summary>
/// Every screen built as the player meets it, in both languages, with the longest texts the
/// game ships: each shown text fits its box and nothing covers anything else, but for the
/// overlaps a screen is drawn with on purpose.
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Stands for a screen with no agreed overlap. Such a screen still needs its entry, because the
    /// keys decide which screens are tested and the test indexes Allowed by name.
    /// </summary>
    private static readonly (string, string)[] None = Array.Empty<(string, string)>();

    // Overlaps drawn on purpose, per screen: a badge or mark on its picture, a count on its icon.
    private static readonly Dictionary<string, (string, string)[]> Allowed = new()
    {
        ["briefing"] = new[]
        {
            // A booster slot stacks its pictures and marks on one face; a pet slot its marks on the animal.
            ("booster*/*", "booster*/*"), ("booster*/*", "booster*/*/*"), ("booster*/*/*", "booster*/*/*"),
            ("pet*/*", "pet*/*/*"), ("pet*/*/*", "pet*/*/*"), ("pet*/*/*", "pet*/*/*/*"), ("pet*/*", "pet*/*"),
            ("task*/check", "task*/img"),
        },
        ["victory"] = new[] { ("textPerfect/ribbon", "textPerfect/*"), ("textPerfect/ribbon", "textPerfect/Armature/Text"), ("textPerfect/Perfect glow", "textPerfect/Armature/Text") },
        ["coin shop"] = None,
        ["coin shop, all packs"] = None,
        ["offer"] = new[] { ("Badge", "OfferIcon"), ("Badge/Text", "OfferIcon") },
        ["purchase success"] = None,
        ["location hud"] = new[]
        {
            // A quest entry's plate lies under its icon and title; the shop buttons sit on their counters' ends.
            ("ActiveQuestsPanelItem*/BgMain", "ActiveQuestsPanelItem*/Elements/*"),
            ("ResourcesPanel/Coins", "ResourcesPanel/Bank"), ("ResourcesPanel/Food", "ResourcesPanel/BuyFood"), ("ResourcesPanel/Lifes", "ResourcesPanel/BuyLife"),
        },
        ["valley hud"] = new[]
        {
            // The valley's first level is offered on arrival: its entry carries the "New!" mark on its plate.
            ("ActiveQuestsPanelItem*/BgMain", "ActiveQuestsPanelItem*/Elements/*"), ("ActiveQuestsPanelItem*/BgMain", "ActiveQuestsPanelItem*/Elements/New/Label"),
            ("ResourcesPanel/Coins", "ResourcesPanel/Bank"), ("ResourcesPanel/Food", "ResourcesPanel/BuyFood"), ("ResourcesPanel/Lifes", "ResourcesPanel/BuyLife"),
        },
        ["level hud"] = None,
        ["quit"] = None,
        ["failed"] = None,
        ["lives shop"] = None,
        // The pack size stands on the booster's picture.
        ["food shop"] = new[] { ("Panel/Icon", "Panel/PackSize") },
        ["booster shop"] = new[] { ("Panel/Icon", "Panel/PackSize") },
        ["settings"] = None,
        ["quest reward"] = None,
        ["generic popup"] = None,
    };

    /// <summary>
    /// Taken from the keys of Allowed, so the names cannot drift from the screens under test.
    /// </summary>
    public static IEnumerable<string> ScreenNames => Allowed.Keys;

    /// <summary>
    /// Crosses the screen names with the two languages: 17 names give 34 cases. The row order, name
    /// then language, must match the parameters of the theory that uses it.
    /// </summary>
    public static TheoryData<string, string> Screens()
    {
        var data = new TheoryData<string, string>();
        foreach (var screen in Allowed.Keys)
        foreach (var language in new[] { "en", "de" })
            data.Add(screen, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryTextFitsItsBoxAndNothingCoversAnything(string screen, string language)
    {
        // The location has to be picked here, before Open runs, because ScreenWorld writes it into
        // the profile ahead of entering the location. The world also has to outlive the check,
        // since root belongs to its scene.
        using var s = new ScreenWorld(language, LocationOf(screen));
        var root = Open(s, screen);
        var problems = LayoutCheck.Problems(s.Engine, root, Allowed[screen]);
        // Joins the whole list into the message, so one failing run shows all the problems of the
        // screen and not just the first.
        Assert.True(problems.Count == 0, $"{screen} ({language}):\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Follows the victory show through its phases: a contrast check while phase 1 can be skipped,
    /// an overlap check on the frames after phase 2 begins, and a last contrast check once the exit
    /// is there.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public void TheVictoryPrizesNeverMeetTheHeroineAndEveryTextStandsOutFromWhatIsBehindIt(string language)
    {
        using var s = new ScreenWorld(language);
        s.EnterLevel();
        s.Board.AutoWin();
        var m = s.WaitPanel<M3GameVictoryMediator>();
        var view = m.View!;
        // Waits for the skip button, or for phase 2 in case the show has moved on without the
        // button being caught. Waiting for the button alone could then run out of time.
        Assert.True(s.W.RunUntil(() => view.SkipBtn!.GameObject.ActiveSelf || m.Phase == 2, 3000), "the last blow plays");
        // When the wait ended on phase 2 there is no phase 1 picture left to judge, so this check
        // is passed over.
        if (m.Phase == 1)
        {
            s.Settle(30);
            Assert.Empty(Contrast.Problems(s.Engine, m.ViewInstance!));
        }
        // The overlap check below is about the final prize, so the loop must not start before
        // phase 2.
        Assert.True(s.W.RunUntil(() => m.Phase == 2, 6000), "the final prize comes");
        int frames = 0;
        // Advances one frame per pass, because prizes in motion could cross the heroine between
        // two coarser samples. The bound of 600 ends the loop if the exit does not appear, and the
        // assertion after it then reports that instead of the test hanging.
        while (!view.ExitBtn!.GameObject.ActiveSelf && frames++ < 600)
        {
            s.W.Frames(1);
            // Collected anew on each pass, as the ink boxes move with the animation.
            var items = LayoutCheck.Collect(s.Engine, m.ViewInstance!);
            var girl = items.FirstOrDefault(i => i.Graphic.GameObject == view.Girl);
            // On a frame where the heroine is not among the collected items there is nothing to
            // meet, so the frame is skipped.
            if (girl == null) continue;
            // Takes the items at or below the coin and food objects. A meeting counts when the
            // shared area is more than half a unit both wide and high: a sliver 0.4 wide and 20
            // high passes, one 0.6 by 0.6 fails. This keeps edges that just touch from failing the
            // test.
            foreach (var prize in items.Where(i => Under(i.Graphic.GameObject, view.Coin!) || Under(i.Graphic.GameObject, view.Food!)))
                Assert.False(prize.Ink.Overlaps(girl.Ink) && prize.Ink.Intersect(girl.Ink) is { Width: > 0.5f, Height: > 0.5f },
                    $"frame {frames} of the prize show: {prize} meets the heroine");
        }
        Assert.True(view.ExitBtn.GameObject.ActiveSelf, "the exit is offered");
        // Lets the exit button finish coming in, so that contrast is judged on the resting
        // picture.
        s.Settle(60);
        var problems = Contrast.Problems(s.Engine, m.ViewInstance!);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Climbs from the object through its parents, so the root counts as under itself. Reaching the
    /// top without meeting the root gives false.
    /// </summary>
    private static bool Under(GameObject go, GameObject root)
    {
        for (var g = go; g != null; g = g.Parent)
            if (g == root) return true;
        return false;
    }

    /// <summary>
    /// Brings the named screen up and returns the object whose subtree is to be checked. It expects
    /// a world that has just reached its location, and goes through the game's own signals and
    /// states rather than building views by hand. Most cases end with a settle, so that boxes are
    /// measured at rest and not in mid-animation.
    /// </summary>
    internal static GameObject Open(ScreenWorld s, string screen)
    {
        switch (screen)
        {
            case "briefing":
            {
                s.W.Profile.SetCurentLevel("q-m3-2");
                s.W.Bus.Fire(new OpenM3GamePanelSignal());
                var m = s.WaitPanel<M3RequestMediator>();
                s.Settle();
                // Written after the panel has opened and settled, so the longest name replaces the
                // one the panel set for itself. The level opened here does not need to have a long
                // name.
                m.View!.LevelName!.Text = s.LongestLevelName();
                return m.ViewInstance!;
            }
            case "victory":
            {
                s.EnterLevel();
                s.Board.AutoWin();
                var m = s.WaitPanel<M3GameVictoryMediator>();
                // The null-conditional chain makes a missing view or button count as not yet
                // there, so the wait goes on instead of throwing. The exit marks the end of the
                // prize show, when the panel has its full set of elements.
                Assert.True(s.W.RunUntil(() => m.View?.ExitBtn?.GameObject.ActiveSelf == true, 6000), "the victory panel offers its exit");
                s.Settle(30);
                return m.ViewInstance!;
            }
            case "coin shop":
            // Both shop screens open the same panel; the one with all packs also presses Next and
            // settles a second time before it is measured.
            case "coin shop, all packs":
            {
                s.W.Bus.Fire(new OpenBankPanelSignal());
                var m = s.WaitPanel<BankRequestMediator>();
                s.Settle();
                if (screen != "coin shop")
                {
                    ShopNext(m);
                    s.Settle();
                }
                return m.ViewInstance!;
            }
            case "offer":
            {
                // The offer is filled from a real catalogue product, so its rewards and price text
                // are as long as a sold one's. The price can be looked up because ScreenWorld gave
                // the same sample products to the bank. A missing product makes First throw.
                var product = ScreenWorld.SamplePayments().First(p => p.ProductId == "brindle.offer.starter");
                s.W.Bus.Fire(new OpenLocationSpecialOfferPanelSignal
                {
                    Data = new LocationSpecialOfferMediator.Data
                    {
                        ProductId = product.ProductId, OfferId = 101, SalePercents = 50,
                        Rewards = new Dictionary<string, int>(product.Drop), PriceText = s.Bank.GetLocalizedPrice(product.ProductId),
                    },
                });
                var m = s.WaitPanel<LocationSpecialOfferMediator>();
                s.Settle();
                return m.ViewInstance!;
            }
            case "purchase success":
            {
                s.W.Bus.Fire(new OpenPurchaseSuccessPopupSignal { ProductId = "brindle.pack.garden", OfferId = -1 });
                // This popup hangs on the location's HUD and is not fetched as a panel, so there
                // is no WaitPanel here, just a fixed run of frames.
                s.Settle(10);
                return s.Hud!.PurchaseSuccessPopup!.GameObject;
            }
            // The label is overwritten where it already holds text; an empty label stays empty, so
            // the check does not measure a text the HUD is not showing.
            case "location hud":
                // The play button names the next quest's level: the longest name of all.
                if (s.Hud!.View!.PlayQuestButtonText is { } play && play.Text.Length > 0) play.Text = s.LongestLevelName();
                return s.Hud!.View!.GameObject;
            case "valley hud":
            {
                // The valley's first quest has the longest title of the quest list.
                string title = s.Texts.Get("map/quests_panel/quests/location-2/q-arrive_common");
                var root = s.Hud!.View!.GameObject;
                // Proves that the long title is really on show. Without it the layout check could
                // pass on a list that holds other, shorter titles.
                Assert.Contains(title, LayoutCheck.Collect(s.Engine, root).Select(i => i.Text));
                return root;
            }
            case "level hud":
            {
                // The level has its own HUD, reached through the state that EnterLevel returns;
                // s.Hud is the location's.
                var state = s.EnterLevel();
                s.Settle(120);
                // Set after the settle, so that the opening frames cannot put the level's own name
                // back over it.
                state.Hud!.View!.LevelNameTf!.Text = s.LongestLevelName();
                return state.Hud!.View!.GameObject;
            }
            case "quit":
            {
                s.EnterLevel();
                s.W.Bus.Fire(new OpenM3ExitPanelSignal());
                var m = s.WaitPanel<M3ExitMediator>();
                s.Settle();
                return m.ViewInstance!;
            }
            case "failed":
            {
                s.EnterLevel();
                s.Board.AutoLose();
                var m = s.WaitPanel<M3GameOverMediator>();
                s.Settle();
                return m.ViewInstance!;
            }
            case "lives shop":
                return s.OpenSub<Vela.Brindle.FSM.SubStates.LifeRequestSubState>();
            case "food shop":
            {
                // The food shop and the booster shop open the same sub-state; isSelectFoodForBuy,
                // set before it opens, tells it which goods to show.
                var boosters = s.W.Container.Resolve<BoosterManager>();
                boosters.Init();
                boosters.isSelectFoodForBuy = true;
                return s.OpenSub<Vela.Brindle.FSM.SubStates.BoosterRequestSubState>();
            }
            case "booster shop":
            {
                // The pre-game booster with the longest description, bought from the briefing.
                var boosters = s.W.Container.Resolve<BoosterManager>();
                boosters.Init();
                boosters.isSelectFoodForBuy = false;
                // With the food flag off, the sub-state needs a booster to sell, so one is
                // selected before it opens.
                boosters.selectBoosterForBuy = boosters.GetBooster("PGB_RocketXBomb");
                return s.OpenSub<Vela.Brindle.FSM.SubStates.BoosterRequestSubState>();
            }
            case "settings":
                return s.OpenSub<Vela.Brindle.FSM.SubStates.LocationSettingsSubState>();
            case "quest reward":
                // The reward data must travel with the state change. OpenSub enters a state
                // without data, so the state is set here and just the wait is shared.
                s.W.Fsm.GetSubFSM().SetStateWithData<Vela.Brindle.FSM.SubStates.LocationQuestRewardSubState>(new LocationQuestRewardMediator.Data { RewardCount = 5 });
                return s.WaitCurrent();
            case "generic popup":
                // The popup is opened by a signal but shows up as the current sub-state, hence
                // WaitCurrent and not WaitPanel.
                s.W.Bus.Fire(new OpenLocationGenericPopupSignal { Data = new LocationGenericPopupMediator.Data { BodyText = BankRequestMediator.ConnectionErrorTerm } });
                return s.WaitCurrent();
        }
        // Reached by a name that has an entry in Allowed but no case above, so a half-added screen
        // fails loudly.
        throw new ArgumentException("no screen " + screen);
    }

    /// <summary>The valley's HUD lists its own quests ("Welcome to the valley"); every other screen opens on the farm.</summary>
    internal static string LocationOf(string screen) => screen == "valley hud" ? "location-2" : "home-1";

    /// <summary>
    /// Raises the button's click event directly, so no pointer position or hit test is involved.
    /// The child must be called "Next"; if it is renamed, the lookup fails here.
    /// </summary>
    private static void ShopNext(BankRequestMediator m)
    {
        var next = m.View!._scrollGridSmallItems!.FindChild("Next")!.GetComponent<UIButton>()!;
        next.OnClick.Invoke();
    }
}
