/*
 * Exercises the bridges to the publisher, social and game services SDKs inside a started
 * GameWorld. The tests fire signals or call the sandbox SDKs directly, then judge the outcome from
 * the log files in the world's data folder, from captured log messages and from signals on the
 * bus. Consent comes first: Sdk.Agree has to run before NextStart for the new bridge to work with
 * a started SDK. NextStart imitates a second launch by injecting another HarborManager from the
 * same container, so SDK state, counters and log lines carry over from the first.
 */
using Brindle.Game.Tests.services.stats;
using Brindle.Game.Tests.Shell;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Statistics;

namespace Brindle.Game.Tests.services.sdk;

public sealed class PublisherAndSocialTests : IDisposable
{
    private readonly GameWorld _world = new();
    private SignalBus Bus => _world.Container.Resolve<SignalBus>();
    private PublisherSdk Sdk => _world.Container.Resolve<PublisherSdk>();
    /// <summary>
    /// Reads the file anew on each call, so a later call also holds the lines written in between.
    /// </summary>
    private List<AnalyticsLine> SdkLines() => AnalyticsLine.Read(Path.Combine(_world.DataDir, PublisherSdk.LogFile));
    private string[] SdkOps() => SdkLines().Select(l => l.Op).ToArray();

    public void Dispose() => _world.Dispose();

    /// <summary>The bridge as the next start of the game makes it.</summary>
    private HarborManager NextStart()
    {
        // Built by hand, because the world already has a bridge from its own start-up; the callers
        // dispose this one.
        var harbor = new HarborManager();
        _world.Container.Inject(harbor);
        harbor.Init();
        return harbor;
    }

    [Fact]
    public void Without_consent_the_publisher_SDK_stays_silent_and_after_it_metrics_begin_at_the_next_start()
    {
        Bus.Fire(new LogEventSignal("StartLevel"));
        Bus.Fire(new OnAppFocusSignal { HasFocus = true });
        // Neither the event nor the focus change leaves a line; the agreement shown at start-up is
        // the single entry.
        Assert.Equal(new[] { "agreement_shown" }, SdkOps());
        Assert.False(Sdk.Started);

        Sdk.Agree();
        Assert.Equal(new[] { "agreement_shown", "agreement_accepted", "start", "log", "register_user", "log", "log", "authorize_user", "log", "log" },
            SdkOps());
        // Registering also gives the analytics client the SDK's user as its device id, so both
        // report the same player.
        Assert.Equal(Sdk.CurrentUser, _world.Container.Resolve<AnalyticsClient>().DeviceId);
        Bus.Fire(new LogEventSignal("StartLevel"));
        // Agreeing in the middle of a run starts the SDK, but the bridge of this run still sends
        // no metric for StartLevel.
        Assert.DoesNotContain("metric", SdkOps());

        using var harbor = NextStart();
        using var log = Log.Capture();
        Bus.Fire(new LogEventSignal("StartLevel"));
        Bus.Fire(new LogEventSignal("GlobalMap.Open"));
        _world.Container.Resolve<StatisticManager>().OnAppQuit();
        var metrics = SdkLines().Where(l => l.Op == "metric").ToList();
        // Of the two events and the quit call, StartLevel alone has a metric. The count also shows
        // that the first bridge, still on the same bus, does not send it a second time.
        Assert.Single(metrics);
        Assert.True(log.Contains("Harbor Metric: 977"));
        Assert.True(log.Contains("Harbor: No Metric for event GlobalMap.Open"));
    }

    [Fact]
    public void A_refusing_SDK_gets_one_registration_per_start_not_an_endless_retry()
    {
        Sdk.RefuseAuthorization = true;
        Sdk.Agree();
        // The refusal has to be set before Agree, since agreeing already registers and authorizes
        // once.
        Assert.Equal((1, 1), (Sdk.RegisterCalls, Sdk.AuthorizeCalls));
        using var harbor = NextStart();
        // The counters run on across starts: the second start adds one registration (1 to 2) and
        // two authorizations (1 to 3), then stops although the SDK still refuses.
        Assert.Equal((2, 3), (Sdk.RegisterCalls, Sdk.AuthorizeCalls));
    }

    [Fact]
    public void A_consent_error_is_logged_and_the_game_goes_on_without_the_SDK()
    {
        var filter = new SecretFilter();
        // A folder of its own keeps this SDK's log apart from the one the world's SDK has already
        // written.
        string dir = Path.Combine(_world.DataDir, "other");
        var sdk = new PublisherSdk(dir, filter, "error");
        // The world's bridge has been through its agreement already, so a fresh container is
        // needed to see a first Init meet the error result.
        var container = new DiContainer();
        container.BindInstance(Bus);
        container.BindInstance(sdk);
        container.BindInstance(new AnalyticsClient(dir, filter));
        container.Bind<HarborManager>().AsSingle();
        using var log = Log.Capture();
        container.Resolve<HarborManager>().Init();
        Assert.True(log.Contains("[Harbor] the agreement failed", LogLevel.Error));
        Assert.False(sdk.Started);
    }

    [Fact]
    public void The_store_callback_alone_never_grants_a_purchase_and_a_failure_is_reported()
    {
        Sdk.Agree();
        using var harbor = NextStart();
        var purchases = new List<BankPurchaseSygnal>();
        Bus.Subscribe<BankPurchaseSygnal>(p => purchases.Add(p));
        var product = new PublisherProduct("coins_100", "100 coins", "0.99");

        // The SDK's success callback only leaves the product id on the bridge; no
        // BankPurchaseSygnal follows, so nothing that waits for that signal hands out coins.
        Sdk.SimulatePurchaseSuccess(product);
        Assert.Empty(purchases);
        Assert.Equal("coins_100", harbor.ProductId);

        Sdk.SimulatePurchaseFailure(product, "cancelled by the player");
        // Exactly one signal may match, and since the list was empty before, it comes from the
        // failure and carries both id and reason.
        Assert.Single(purchases, p => !p.success && p.id == "coins_100" && p.error == "cancelled by the player");
        Assert.Equal("cancelled by the player", harbor.PurchaseFailLog);
        var events = AnalyticsLine.Read(Path.Combine(_world.DataDir, AnalyticsClient.LogFile)).Where(l => l.Op == "event");
        Assert.Contains(events, e => e.Name == "Bank.Purchase.Fail");
    }

    [Fact]
    public void A_payment_report_writes_neither_the_signed_data_nor_the_signature()
    {
        Sdk.Agree();
        using var harbor = NextStart();
        harbor.SendPaymentInfo("{\"orderId\":\"GPA.1234-5678\"}", "c2lnbmF0dXJlLW9mLXRoZS1yZWNlaXB0");
        string text = File.ReadAllText(Path.Combine(_world.DataDir, PublisherSdk.LogFile));
        Assert.Contains("payment_report", text);
        // The order id is searched for without its surrounding JSON, so it would be found even if
        // the quotes had been escaped in the log.
        Assert.DoesNotContain("GPA.1234-5678", text);
        Assert.DoesNotContain("c2lnbmF0dXJlLW9mLXRoZS1yZWNlaXB0", text);
    }

    [Fact]
    public void A_log_in_without_a_sandbox_account_fails_quietly_and_a_log_out_is_announced_a_frame_later()
    {
        var fb = _world.Container.Resolve<FBManager>();
        var changes = new List<bool>();
        fb.LoginStatusChanged += changes.Add;
        using var log = Log.Capture();
        fb.LogIn();
        Assert.False(fb.IsLoggedIn);
        Assert.True(log.Contains("Not logged in to facebook", LogLevel.Warning));
        var failed = AnalyticsLine.Read(Path.Combine(_world.DataDir, AnalyticsClient.LogFile)).Single(l => l.Name == "FacebookLoginFailed");
        Assert.Equal("True; no sandbox account", failed.Text("Error"));

        fb.LogOut();
        // Still empty after both calls: the failed log-in announced no change, and the log-out has
        // not yet been announced because no frame has run.
        Assert.Empty(changes);
        _world.Frames(2);
        Assert.Equal(new[] { false }, changes);
    }

    [Fact]
    public void A_sandbox_log_in_keeps_its_token_out_of_the_log()
    {
        var filter = new SecretFilter();
        var sdk = new SocialSdk(_world.DataDir + "/social", filter, "sandbox-player-7", "sandbox-secret-7",
            (account, secret) => Task.FromResult<string?>(account == "sandbox-player-7" && secret == "sandbox-secret-7" ? "T0KEN-" + Guid.NewGuid().ToString("N") : null));
        sdk.Init(() => { });
        SocialLoginResult? result = null;
        sdk.LogInWithReadPermissions(FBManager.ReadPermissions, r => result = r);
        Assert.True(result!.Value.LoggedIn);
        // Tries two ways to leak: the real token inside the text of a harmless key, which must be
        // masked by value, and a key named access_token, whose plain "x" must be masked by its
        // name.
        sdk.AppEvent("Leak", null, new Dictionary<string, object> { ["echo"] = "token " + sdk.CurrentAccessToken, ["access_token"] = "x" });
        string text = File.ReadAllText(sdk.LogPath);
        Assert.Contains("sandbox-player-7", text);
        Assert.DoesNotContain(sdk.CurrentAccessToken!, text);
        Assert.DoesNotContain("sandbox-secret-7", text);
        Assert.Contains("\"access_token\":\"***\"", text);
    }

    [Fact]
    public void The_game_services_bridge_is_a_stub()
    {
        var gpg = _world.Container.Resolve<Assets.GooglePlayGamesManager>();
        bool raised = false;
        gpg.LoginStatusChanged += _ => raised = true;
        gpg.LogIn();
        // Even a callback reporting success neither marks the player as logged in nor raises the
        // event.
        gpg.LogInCallback(true, "");
        Assert.False(gpg.IsLoggedIn() || raised);
    }
}
