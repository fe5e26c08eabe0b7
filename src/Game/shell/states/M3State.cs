using Brindle.Platform.DI;
using Brindle.Platform.Dialogue;
using Brindle.Platform.Logging;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;

namespace Vela.Brindle.FSM.States;

/// <summary>
/// One match-3 level: entered from the location under a held curtain, it opens the level screen,
/// takes a life for the start, opens the curtain and routes the level's end to its panels and back
/// to the location. A start that cannot happen (no lives, a level missing from the list) is logged
/// and goes straight back to the location, which opens the curtain, so it never stays closed.
/// </summary>
public partial class M3State : State
{
    public const string _musicId = "m3_music";
    public const string HudKey = "ui_canv_m3_screen";

    [Inject(Optional = true)] private DiContainer? _container = null;
    [Inject(Optional = true)] private Board? _board = null;
    [Inject(Optional = true)] private LevelDataManager? _levelDataManager = null;
    [Inject(Optional = true)] private FxManager? _fxManager = null;
    [Inject(Optional = true)] private DialogueRuntime? _dialogue = null;
    [Inject(Optional = true)] private BoosterManager? _boosterManager = null;
    [Inject(Optional = true)] private M3Config.BoardConfig? _boardConfig = null;
    [Inject(Optional = true)] private UIManager? _uiManager = null;
    [Inject(Optional = true)] private global::Brindle.Platform.Templates.TemplateLoader? _templates = null;

    private Action? OnStartVictoryPanel, OnWin, OnFail, OnExit, OnExitPanel, OnRestart, OnBriefing;
    private Action<OpenM3BuyBoosterPanelSignal>? OnShowBoosterRequest;

    /// <summary>The level's board on screen while the state is current.</summary>
    public M3BoardScreen? Screen { get; private set; }

    /// <summary>Why the last start did not happen; null when it did.</summary>
    public string? SkippedStart { get; private set; }

    /// <summary>The in-level HUD once it is shown; null before and without one.</summary>
    public M3GuiMediator? Hud => mediator as M3GuiMediator is { View: not null } hud ? hud : null;

    public override void StartState()
    {
        base.StartState();
        fsm.GetSubFSM().SetState<M3SessionIdle>();
        signalBus.TryFire(new SendSaveToServerSignal());
        if (mediator is M3GuiMediator hud) hud.Open(OnHudLoaded);
        else OnHudLoaded();
    }

    // The HUD is shown: the front canvas goes up, the board's screen opens under the HUD, the level starts.
    private void OnHudLoaded()
    {
        if (fsm.CurrentState != this) return;
        OpenFrontCanvas();
        OpenScreen();
        if (Hud is { } hud)
        {
            hud.EnableView = true;
            hud.SetCamera(mainCamera);
        }
        // Last: a skipped start leaves this state from inside its own start.
        StartM3(restart: false);
    }

    // The board goes on screen under the HUD; the level's end goes to the victory and failed panels.
    private void OpenScreen()
    {
        if (_container == null) return;
        Screen = M3BoardScreen.Open(_container);
        mainCamera = Screen.Camera;
        mainCamera.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        // The goal preview opens the board's input; without a front canvas there is no preview to wait for.
        if (_board != null) _board.WaitForPreview = Hud != null && _frontCanvas != null;
    }

    /// <summary>Starts the profile's current level; false (logged) when the start is skipped.</summary>
    public bool StartM3(bool restart)
    {
        SkippedStart = null;
        if (userProfileManager is not { IsReady: true } profile) return Skip("the profile is not ready");
        if (profile.CurrentLifes <= 0) return Skip("no lives left");
        string? name = PickLevel(profile);
        if (name == null) return false;
        profile.CurrentLifes -= 1;
        profile.ResetM3WinCredit();
        // Read before the level is built: putting a booster on the board clears its selection.
        _chosenPreGame = ChosenPreGameBoosters();
        bool opened = Screen?.OpenLevel(name, restart) ?? _board?.Init(name) ?? false;
        if (!opened)
        {
            _chosenPreGame = null;
            profile.CurrentLifes += 1; // nothing was played
            return Skip($"level '{name}' could not be opened");
        }
        // A chain of boards builds its playable board after its preview; the boosters are settled then.
        if (_board?.GetLevelReady() == true) SettlePreGameBoosters();
        OpenCurtain();
        return true;
    }

    // The pre-game boosters chosen for the start being built; null once settled.
    private List<BoosterManager.BoosterProp>? _chosenPreGame;
    private Action<M3LevelTaskUpdate>? _onBoardBuilt;

    private List<BoosterManager.BoosterProp> ChosenPreGameBoosters()
    {
        var chosen = new List<BoosterManager.BoosterProp>();
        if (_boosterManager == null) return chosen;
        foreach (var booster in _boosterManager.PreGameBoosters)
            if (booster.active && booster.select && booster.boosterData?.name != null) chosen.Add(booster);
        return chosen;
    }

    /// <summary>
    /// Once the playable board is built: a chosen booster the board took counts as used; one that
    /// found no cell (still selected) goes back to the stock, so it is never lost.
    /// </summary>
    private void SettlePreGameBoosters()
    {
        var chosen = _chosenPreGame;
        _chosenPreGame = null;
        if (chosen == null) return;
        foreach (var booster in chosen)
        {
            if (!booster.select)
            {
                _board?.UseBooster(booster.boosterData.name);
                continue;
            }
            booster.select = false;
            _boosterManager?.ChangeBoosterCount(booster, 1);
            Log.Info($"[M3] pre-game booster {booster.boosterData.name} found no cell; it is given back");
        }
    }

    private string? PickLevel(global::Vela.Brindle.UserProfile.UserProfileManager profile)
    {
        if (_levelDataManager == null) { Skip("no level list"); return null; }
        string? id = profile.CurrentLevelID;
        if (!string.IsNullOrEmpty(id))
        {
            var level = _levelDataManager.FindLevelById(id);
            if (level == null)
            {
                Log.Error("Level '" + id + "' not found in levelDataManager !");
                Skip($"level '{id}' is not in the level list");
                return null;
            }
            _levelDataManager.current = level;
            _levelDataManager.currentName = id;
            profile.SetCurentLevel(id);
            return id;
        }
        var current = _levelDataManager.GetCurrent();
        if (current?.name_ is not { } first) { Skip("the level list is empty"); return null; }
        profile.SetCurentLevel(first);
        return first;
    }

    private bool Skip(string why)
    {
        SkippedStart = why;
        Log.Warning($"[M3] the level start is skipped ({why}); back to the location");
        // The location opens a held curtain once it is built.
        fsm.SetState<LocationState>();
        return false;
    }

    private void OpenCurtain()
    {
        if (_fxManager == null) return;
        bool existed = _fxManager.IsCarpetExist();
        _fxManager.ContinueCarpetAnimation();
        if (existed) _fxManager.AtachOpenEndCallBack(_fxManager.DestroyLoader);
    }

    /// <summary>Closes the curtain and goes back to the location behind it.</summary>
    internal static void CloseCurtainToLocation(FSM fsm, FxManager? fxManager)
    {
        if (fxManager == null) { fsm.SetState<LocationState>(); return; }
        fxManager.InitLoader(() => fsm.SetState<LocationState>(), fxManager.DestroyLoader);
    }

    /// <summary>
    /// Opens a level's end panel. A win or a loss is never dropped, even while another panel is
    /// still loading (the change that drops would leave the level with no way out).
    /// </summary>
    private void OpenEndPanel<T>() where T : ISubState
    {
        var sub = fsm.GetSubFSM();
        if (sub.Current?.IsLoading() == true) sub.SetStateWithData<T>(new BaseMediator.MediatorData());
        else sub.SetState<T>();
    }

    // Credited with one save as the level is won: the victory show that follows may be cut short.
    private void CreditWin()
    {
        if (userProfileManager is not { IsReady: true } p) return;
        var level = _board?.CurrentStep?.levelData ?? _board?.MainLevelData;
        p.CreditM3Win(level?.reward_ ?? 0, level?.rewardFood_ ?? 0);
    }

    public override void AttachProcessToDelegate()
    {
        var sub = fsm.GetSubFSM();
        OnStartVictoryPanel = () =>
        {
            CreditWin();
            OpenEndPanel<M3GameVictorySubState>();
        };
        OnWin = () =>
        {
            // The win credit gives the life of the start back; a win that was not credited gives it here.
            if (userProfileManager is { IsReady: true, M3WinCredited: false } p) p.CurrentLifes += 1;
            CloseCurtainToLocation(fsm, _fxManager);
            if (fsm.CurrentState == this) sub.SetState<M3SessionIdle>();
        };
        OnFail = () =>
        {
            userProfileManager?.SetLose();
            signalBus.TryFire(new LogEventSignal(LevelPlayReports.FinishLevelEvent));
            OpenEndPanel<M3GameOverSubState>();
        };
        OnExit = () =>
        {
            userProfileManager?.SetCancel();
            signalBus.TryFire(new LogEventSignal(LevelPlayReports.FinishLevelEvent));
            sub.SetState<LocationIdleState>();
        };
        OnExitPanel = () => sub.SetState<M3ExitSubState>();
        OnRestart = () =>
        {
            sub.SetState<M3SessionIdle>();
            StartM3(restart: true);
        };
        OnBriefing = () => sub.SetState<M3BriefingSubState>();
        OnShowBoosterRequest = _ => sub.SetState<M3BoosterRequestSubState>();
    }

    public override void AttachDelegateToSignal()
    {
        signalBus.Subscribe<CloseM3SessionSignal>(OnExit!);
        signalBus.Subscribe<FailM3SessionSignal>(OnFail!);
        signalBus.Subscribe<M3StartVictoryPanelSignal>(OnStartVictoryPanel!);
        signalBus.Subscribe<WinM3SessionSignal>(OnWin!);
        signalBus.Subscribe<OpenM3ExitPanelSignal>(OnExitPanel!);
        signalBus.Subscribe<M3GameRestartSignal>(OnRestart!);
        signalBus.Subscribe(OnShowBoosterRequest!);
        signalBus.Subscribe<M3GameBriefingSignal>(OnBriefing!);
        _onBoardBuilt = u => { if (u.NotCreated && _board?.GetLevelReady() == true) SettlePreGameBoosters(); };
        signalBus.Subscribe(_onBoardBuilt);
        SubscribeFront();
    }

    public override void DetachDelegateFromSignal()
    {
        if (OnExit == null) return;
        signalBus.TryUnsubscribe<CloseM3SessionSignal>(OnExit);
        signalBus.TryUnsubscribe<FailM3SessionSignal>(OnFail!);
        signalBus.TryUnsubscribe<M3StartVictoryPanelSignal>(OnStartVictoryPanel!);
        signalBus.TryUnsubscribe<WinM3SessionSignal>(OnWin!);
        signalBus.TryUnsubscribe<OpenM3ExitPanelSignal>(OnExitPanel!);
        signalBus.TryUnsubscribe<M3GameRestartSignal>(OnRestart!);
        signalBus.TryUnsubscribe(OnShowBoosterRequest!);
        signalBus.TryUnsubscribe<M3GameBriefingSignal>(OnBriefing!);
        if (_onBoardBuilt != null) signalBus.TryUnsubscribe(_onBoardBuilt);
        _onBoardBuilt = null;
        _chosenPreGame = null;
        UnsubscribeFront();
    }

    public override void DetachProcessFromDelegate()
    {
        OnStartVictoryPanel = OnWin = OnFail = OnExit = OnExitPanel = OnRestart = OnBriefing = null;
        OnShowBoosterRequest = null;
    }

    public override void ExitState()
    {
        CameraHandler.canProcess = true;
        base.ExitState();
        CloseFrontCanvas();
        if (_board != null) _board.WaitForPreview = false;
        // Disposing the screen disposes the board with its views.
        if (Screen != null) Screen.Dispose();
        else _board?.Dispose();
        Screen = null;
        signalBus.TryFire(new StopMusicSignal());
        _dialogue?.ResetDatabase();
    }
}
