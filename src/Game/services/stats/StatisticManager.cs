/*
 * Collects game state for named events and passes them to the analytics services and the social
 * bridge. Init must run first: it creates the service holder, subscribes to the signals and fills
 * the two lookup tables, and until then the send paths drop what they are given. Named events go
 * through SendStatMessage, which consults both tables, while focus changes and faults are built in
 * their handlers and sent directly. Collectors read the profile, board, pets and bank at the
 * moment of sending, so those must already hold the values to be reported. Dispose detaches the
 * signals and the fault hook.
 */
using System.Globalization;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Signals;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Vela.Brindle.Statistics;

/// <summary>What the analytics read of the pets in a level (the pet manager gives it).</summary>
public interface IPetStatistics
{
    /// <summary>
    /// Read only while the board has level data; otherwise, or without a pet manager, 0 is
    /// reported.
    /// </summary>
    int petUse { get; }
    int petSpeedUp { get; }
    int GetMaxPetDelay();
    string GetSelectedPetName();
}

/// <summary>What the analytics read of the last purchase (the bank gives it).</summary>
public interface IBankStatistics
{
    /// <summary>
    /// Null is reported as an empty string, so the property is present in the purchase event either
    /// way.
    /// </summary>
    string? LastPurchaseProductId { get; }
    string? LastPurchaseError { get; }
}

/// <summary>
/// Turns named game events into analytics events: for some names the player's user properties
/// go first, for others properties collected from the profile, the running level and the bank
/// come before the sender's own. Every event also goes to the social SDK's app events.
/// Caught exceptions and failed assertions become "Game.Error".
/// </summary>
public class StatisticManager : IDisposable
{
    /// <summary>
    /// Maps an event name to the function that gathers its properties. The function must return a
    /// new map on each call, because SendStatMessage adds the sender's entries to the result.
    /// </summary>
    private readonly Dictionary<string, Func<Dictionary<string, object>>> dataCollector = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the events that refresh the user properties before they are sent.
    /// </summary>
    private readonly HashSet<string> userDataPermision = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until Init; the send methods use that as their test for whether anything can be sent.
    /// </summary>
    private StatisticsServHolder? _statisticsServHolder;

    [Inject] private SignalBus _signalBus = null!;
    [Inject] private UserProfileManager _userProfileManager = null!;
    [Inject] private FBManager _fbManager = null!;
    [Inject] private AnalyticsClient _analytics = null!;
    /// <summary>
    /// The optional dependencies may be missing, for example when no level is set up. Collectors
    /// then fall back to 0, false, "0x0" or similar, so the keys of an event stay the same.
    /// </summary>
    [Inject(Optional = true)] private IPetStatistics? _petManager = null;
    [Inject(Optional = true)] private Board? _board = null;
    [Inject(Optional = true)] private FSM.FSM? _fsm = null;
    [Inject(Optional = true)] private IBankStatistics? _bankManager = null;
    [Inject(Optional = true)] private Engine? _engine = null;
    [Inject(Optional = true)] private global::Brindle.Platform.Settings.GameSettings? _settings = null;

    private IDisposable? _faultHook;
    private bool _initialized;

    public const string AnalyticsKeySetting = "Analytics:ApiKey";

    public StatisticsServHolder? Services => _statisticsServHolder;

    public void Init()
    {
        // A second call must not subscribe again, or each signal would be handled twice.
        if (_initialized) return;
        _initialized = true;
        // Without settings the key passed on is null.
        _statisticsServHolder = new StatisticsServHolder(() => new IStatService[] { new AmplitudeStatService(_analytics, _settings?[AnalyticsKeySetting]) });
        _statisticsServHolder.Init();

        _signalBus.Subscribe<LogEventSignal>(OnLogEvent);
        _signalBus.Subscribe<OnAppFocusSignal>(OnAppFocus);
        _signalBus.Subscribe<OnAppQuitSignal>(OnAppQuit);
        // Kept so that Dispose can remove the listener; otherwise the fault log would go on
        // holding this object.
        _faultHook = Log.AddFaultListener(OnLogMessageReceived);

        // A name with a collector here gets its own properties; the list further down separately
        // decides on user properties. A new event may need an entry in one, both or neither.
        dataCollector[SEName.START_LEVEL] = GetStartLevelData;
        dataCollector[SEName.FINISH_LEVEL] = GetFinishLevelData;
        dataCollector[SEName.PLAY_CUTSCENE] = GetPlayCutscene;
        dataCollector[SEName.PLAY_CUTSCENE_CUTSCENE_FINISHED] = GetPlayCutscene;
        dataCollector[SEName.PLAY_DIALOG_DIALOG_STARTED] = GetDialogId;
        dataCollector[SEName.PLAY_DIALOG_DIALOG_FINISHED] = GetDialogId;
        dataCollector[SEName.QUESTS_NO_STARS] = GetQuestId;
        dataCollector[SEName.BANK_PURCHASE] = GetBankPurchaseData;
        dataCollector[SEName.BANK_PURCHASE_FAIL] = GetBankPurchaseFailData;

        foreach (string name in new[]
                 {
                     SEName.OPEN_APP_LOGIN, SEName.BRIEFING_START, SEName.START_LEVEL, SEName.FINISH_LEVEL, SEName.PLAY_CUTSCENE,
                     SEName.PLAY_CUTSCENE_CUTSCENE_FINISHED, SEName.PLAY_DIALOG_DIALOG_STARTED, SEName.PLAY_DIALOG_DIALOG_FINISHED,
                     SEName.QUESTS_QUEST_ACTIVATED, SEName.QUESTS_QUEST_FINISHED, SEName.QUESTS_NO_STARS, SEName.BANK_PURCHASE,
                     SEName.BANK_PURCHASE_FAIL,
                 })
            userDataPermision.Add(name);
    }

    /// <summary>
    /// May be called before Init: the hook is then null and there is nothing to unsubscribe. The
    /// initialized flag stays set, so a later Init does nothing.
    /// </summary>
    public void Dispose()
    {
        _faultHook?.Dispose();
        _faultHook = null;
        if (!_initialized) return;
        _signalBus.TryUnsubscribe<LogEventSignal>(OnLogEvent);
        _signalBus.TryUnsubscribe<OnAppFocusSignal>(OnAppFocus);
        _signalBus.TryUnsubscribe<OnAppQuitSignal>(OnAppQuit);
    }

    public void SendStatMessage(string msg, IReadOnlyDictionary<string, object>? additionalParams)
    {
        if (_statisticsServHolder == null) return;
        Log.Info("--------- Event ----------");
        Log.Info(msg);
        // User properties go out before the event itself, so the services have the player's
        // current state when the event arrives. They go only to the service holder, not to the
        // social bridge.
        if (userDataPermision.Contains(msg))
        {
            Log.Info("-----User Property ------------");
            LogEntries(GetUserData());
            _statisticsServHolder.AddUserProp(GetUserData());
        }
        Dictionary<string, object>? props = null;
        if (dataCollector.TryGetValue(msg, out var collect))
        {
            props = collect();
            Log.Info("-----Event Property ------------");
            LogEntries(props);
        }
        IReadOnlyDictionary<string, object>? sent;
        // Without a collector the sender's map is passed on as it is, and may be null.
        if (props == null) sent = additionalParams;
        else if (additionalParams == null) sent = props;
        else
        {
            // Collected values win over the sender's. If the collector gave Restart = false and
            // the sender passes Restart = true and Source = "map", the event carries Restart =
            // false and Source = "map". The sender's own map is not changed.
            foreach (var (key, value) in additionalParams) props.TryAdd(key, value);
            sent = props;
        }
        _statisticsServHolder.LogEvent(msg, sent, outOfSession: false);
        _fbManager.LogEvent(msg, sent);
    }

    private static void LogEntries(IReadOnlyDictionary<string, object> map)
    {
        foreach (var (key, value) in map) Log.Info("Key = " + key + " Value = " + Text(value));
    }

    /// <summary>
    /// The invariant culture keeps the log the same on every device: 1.5 is written "1.5", not
    /// "1,5".
    /// </summary>
    private static string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    // ---- handlers

    public void OnLogEvent(LogEventSignal signal) => SendStatMessage(signal.EventName, null);

    public void OnAppFocus(OnAppFocusSignal signal)
    {
        if (_statisticsServHolder == null) return;
        var props = new Dictionary<string, object> { [SEPropName.APP_FOCUS] = signal.HasFocus };
        // The event is logged before the session call, so a loss of focus is reported before
        // EndSession is called.
        _statisticsServHolder.LogEvent(SEName.GAME_FOCUS, props, outOfSession: false);
        _fbManager.LogEvent(SEName.GAME_FOCUS, props);
        if (signal.HasFocus) _statisticsServHolder.StartSession();
        else _statisticsServHolder.EndSession();
    }

    public void OnAppQuit()
    {
        // Reports an unfinished level before the exit event. The pattern is false for a null
        // board, so without a board, or once winSend is true, only Game.Exit is sent.
        if (IsInLevel() && _board is { winSend: false })
        {
            // Must come before the finish event, whose collector reads GameResult from this same
            // profile.
            if (_userProfileManager.IsReady) _userProfileManager.SetCancel();
            OnLogEvent(new LogEventSignal(SEName.FINISH_LEVEL));
        }
        OnLogEvent(new LogEventSignal(SEName.GAME_EXIT));
    }

    /// <summary>The engine reports a caught exception or a failed assertion; sent at once, never logged, so it cannot feed itself.</summary>
    public void OnLogMessageReceived(FaultType type, string condition, string stackTrace)
    {
        if (_statisticsServHolder == null) return;
        var props = new Dictionary<string, object>
        {
            [SEPropName.ERROR_TYPE] = type.ToString(),
            [SEPropName.ERROR_CONDITION] = condition,
            [SEPropName.ERROR_STACKTRACE] = stackTrace,
        };
        // Goes directly to the services because SendStatMessage writes to the log, which is where
        // these faults come from.
        _statisticsServHolder.LogEvent(SEName.GAME_ERROR, props, outOfSession: false);
        _fbManager.LogEvent(SEName.GAME_ERROR, props);
    }

    /// <summary>A level is being played: the match-3 state, or the level screen of the shipped flow.</summary>
    private bool IsInLevel() => _fsm?.CurrentState is M3State || _board?.MainLevelData != null;

    // ---- collectors: each gives a new map

    public Dictionary<string, object> GetUserData()
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        // An empty map, not one with default values, so nothing invented is sent as the player's
        // data.
        if (!_userProfileManager.IsReady) return map;
        var p = _userProfileManager;
        map[SEPropName.FIRST_LOGIN_DATE] = p.FirstLoginTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        map[SEPropName.DAYS_FROM_FIRST_LOGIN] = p.GetDaysFromFirstLogin();
        map[SEPropName.SCREEN_RESOLUTION] = _engine != null ? $"{_engine.ScreenWidth}x{_engine.ScreenHeight}" : "0x0";
        map[SEPropName.LEVEL_ID] = p.CurrentLevelID ?? "";
        map[SEPropName.COINS] = p.CoinsCount;
        map[SEPropName.HEARTS] = p.CurrentLifes;
        map[SEPropName.FOOD] = p.FoodCount;
        // Each booster becomes a property under its own name, with its count as the value. Unnamed
        // ones are skipped, and TryAdd keeps the first value: two entries of one name with counts
        // 3 and 5 give 3.
        if (p.Boosters?.list != null)
            foreach (var b in p.Boosters.list)
                if (!string.IsNullOrEmpty(b.nameBoosterData)) map.TryAdd(b.nameBoosterData, b.count);
        return map;
    }

    public Dictionary<string, object> GetStartLevelData()
    {
        // Null without a board; each pre-booster flag below is then false.
        var pre = _board?.preBoostersStatData;
        var map = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [SEPropName.LEVEL_ID] = CurrentLevelId(),
            [SEPropName.RESTART] = _board?.restart ?? false,
            [SEPropName.PREBOOSTER_USE_RocketXBomb] = pre?.useRocketXBomb ?? false,
            [SEPropName.PREBOOSTER_USE_RainbowBall] = pre?.useRainbowBall ?? false,
            [SEPropName.PREBOOSTER_USE_DoubleKite] = pre?.useDoubleKite ?? false,
            [SEPropName.PREBOOSTER_BUY_RocketXBomb] = pre?.buyRocketXBomb ?? false,
            [SEPropName.PREBOOSTER_BUY_RainbowBall] = pre?.buyRainbowBall ?? false,
            [SEPropName.PREBOOSTER_BUY_DoubleKite] = pre?.buyDoubleKite ?? false,
            [SEPropName.PET_CHOICE] = _petManager?.GetSelectedPetName() ?? "null",
        };
        // Runs after the map is filled, since the flags are copied into it by value. Because of
        // this call the collector should run once per level start: an extra call, say for logging,
        // could change what the real event reports.
        pre?.ResetBuy();
        return map;
    }

    public Dictionary<string, object> GetFinishLevelData()
    {
        var board = _board;
        // Board figures are read only while level data exists. The level id and result come from
        // the profile instead, so they can be filled even when this is false.
        bool running = board?.MainLevelData != null;
        // Brings the move counters up to date before movesLeft, movesSpent and totalMoves are read
        // below.
        if (running) board!.UpdateMoves();
        // The array must have at least one element, as index 0 is read unchecked; a missing second
        // one becomes 0.
        int[] targets = running ? board!.GetTargetsRemains() : new int[2];
        // Guards each board read: the function is not called when no level is running, so the null
        // board is never touched.
        int Value(Func<Board, int> read) => running ? read(board!) : 0;
        return new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [SEPropName.LEVEL_ID] = CurrentLevelId(),
            [SEPropName.LEVEL_RESULT] = (_userProfileManager.IsReady ? _userProfileManager.GameResult : null) ?? "",
            [SEPropName.PET_USE] = running ? _petManager?.petUse ?? 0 : 0,
            [SEPropName.SPEEDUP_PET] = running ? _petManager?.petSpeedUp ?? 0 : 0,
            [SEPropName.REWARD_MONEY] = Value(b => b.rewardMoney),
            [SEPropName.BUY_MOVES] = Value(b => b.buyMoves),
            [SEPropName.BUY_FOOD] = Value(b => b.buyFood),
            [SEPropName.BUY_BOOSTER_HAMMER] = Value(b => b.buyBoosterHammer),
            [SEPropName.BUY_BOOSTER_GLOVE] = Value(b => b.buyBoosterGlove),
            [SEPropName.USE_BOOSTER_HAMMER] = Value(b => b.useBoosterHammer),
            [SEPropName.USE_BOOSTER_GLOVE] = Value(b => b.useBoosterGlove),
            [SEPropName.MOVES_LEFT] = Value(b => b.movesLeft),
            [SEPropName.MOVES_SPENT] = Value(b => b.movesSpent),
            [SEPropName.TOTAL_LEVEL_MOVES] = Value(b => b.totalMoves),
            [SEPropName.TARGET_0_REMAINS] = targets[0],
            [SEPropName.TARGET_1_REMAINS] = targets.Length > 1 ? targets[1] : 0,
            [SEPropName.MAX_PET_USE_DELAY] = running ? _petManager?.GetMaxPetDelay() ?? 0 : 0,
            [SEPropName.PET_ABILITY_MOVE] = running && board!.petAbilityMove,
        };
    }

    /// <summary>
    /// Adds no properties, but being registered makes the event carry an empty map instead of null.
    /// The cutscene id is sent only if the sender passes it; GetDialogId works the same way.
    /// </summary>
    public Dictionary<string, object> GetPlayCutscene() => new(StringComparer.Ordinal);

    public Dictionary<string, object> GetDialogId() => new(StringComparer.Ordinal);

    /// <summary>
    /// Takes the id from the profile's FinishedQuest, or an empty string when the profile is not
    /// ready or has none.
    /// </summary>
    public Dictionary<string, object> GetQuestId() => new(StringComparer.Ordinal)
    {
        [SEPropName.QUEST_ID] = (_userProfileManager.IsReady ? _userProfileManager.FinishedQuest : null) ?? "",
    };

    /// <summary>
    /// Without a board the purchase counts as opened from the meta game, hence the default true.
    /// </summary>
    public Dictionary<string, object> GetBankPurchaseData() => new(StringComparer.Ordinal)
    {
        [SEPropName.BANK_PRODUCT_ID] = _bankManager?.LastPurchaseProductId ?? "",
        [SEPropName.BANK_OPEN_FROM_META] = _board?.bankFromMeta ?? true,
        [SEPropName.BANK_CURRENT_LVL_ID] = CurrentLevelId(),
    };

    /// <summary>
    /// Carries only the error text; a product id must come from the sender.
    /// </summary>
    public Dictionary<string, object> GetBankPurchaseFailData() => new(StringComparer.Ordinal)
    {
        [SEPropName.BANK_PURCHASE_FAIL_LOG] = _bankManager?.LastPurchaseError ?? "",
    };

    /// <summary>
    /// Gives an empty string when the profile is not ready or has no current level, so callers can
    /// store it in a map without a null check.
    /// </summary>
    private string CurrentLevelId() => (_userProfileManager.IsReady ? _userProfileManager.CurrentLevelID : null) ?? "";
}
