using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;

namespace Vela.Brindle.FSM.SubStates;

/// <summary>
/// A sub-state with no view: it opens nothing, never loads, and leaves without disposing the
/// mediator, which it never uses.
/// </summary>
public abstract class ViewlessSubState : SubState
{
    public override bool IsLoading() => false;

    public override void ExitState() => Dispose();

    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>
/// The level briefing on the location ("ui_m3_panel"). Its start closes the curtain over the
/// location, holds it closed and enters the level.
/// </summary>
public class M3RequestSubState : SubState
{
    public const string ViewKey = "ui_m3_panel";

    [Inject(Optional = true)] private FxManager? _fxManager = null;

    private Action? OnClose, OnStartM3Session;

    public override void StartState()
    {
        base.StartState();
        CameraHandler.IsActive = false;
        signalBus.TryFire(new HUDHidedSignal());
        signalBus.TryFire(new CloseLocationGui());
        mediator?.InitWithAddressable(ViewKey, null, false);
    }

    public override void AttachProcessToDelegate()
    {
        var sub = fsm.GetSubFSM();
        OnClose = () => sub.SetState<LocationIdleState>();
        OnStartM3Session = StartSession;
    }

    private void StartSession()
    {
        // A second start is ignored.
        if (OnStartM3Session != null) signalBus.TryUnsubscribe<StartM3SessionSignal>(OnStartM3Session);
        if (_fxManager == null) { EnterLevel(); return; }
        _fxManager.InitLoader(() =>
        {
            _fxManager.StopCarpetAnimation();
            EnterLevel();
        }, null);
    }

    private void EnterLevel()
    {
        signalBus.TryFire(new CloseM3GamePanelSignal());
        signalBus.TryFire(new CloseLocationGui());
        fsm.SetState<M3State>();
        if (fsm.CurrentState is M3State) fsm.GetSubFSM().SetState<M3SessionIdle>();
    }

    public override void AttachDelegateToSignal()
    {
        signalBus.Subscribe<CloseM3GamePanelSignal>(OnClose!);
        signalBus.Subscribe<DarkBackgroundClickedSignal>(OnClose!);
        signalBus.Subscribe<StartM3SessionSignal>(OnStartM3Session!);
    }

    public override void DetachDelegateFromSignal()
    {
        if (OnClose == null) return;
        signalBus.TryUnsubscribe<CloseM3GamePanelSignal>(OnClose);
        signalBus.TryUnsubscribe<DarkBackgroundClickedSignal>(OnClose);
        if (OnStartM3Session != null) signalBus.TryUnsubscribe<StartM3SessionSignal>(OnStartM3Session);
    }

    public override void DetachProcessFromDelegate() => OnClose = OnStartM3Session = null;

    public override void ExitState()
    {
        base.ExitState();
        CameraHandler.IsActive = true;
        signalBus.TryFire(new HUDAppearSignal());
        signalBus.TryFire(new OpenLocationGui());
    }
}

/// <summary>View-less idle sub-state of the location: no panel is open.</summary>
public class LocationIdleState : ViewlessSubState
{
    public override void ExitState()
    {
        base.ExitState();
        Log.Info(GetType().FullName + " state: Exit");
    }
}

/// <summary>View-less sub-state of the level's task intro.</summary>
public class M3SessionTaskIntro : ViewlessSubState
{
}

/// <summary>The coin shop's sub-state: opens the shop and goes back to the idle location when it closes.</summary>
public class BankRequestSubState : LocationPanelSubState<CloseBankPanelSignal>
{
    protected override bool ClosesOnBackdrop => false;
    protected override void OpenView() => mediator?.InitWithAddressable(BankRequestMediator.ViewKey, null, false);
}

/// <summary>The offer popup's sub-state: opens the popup with its offer and goes back to the idle location when it closes.</summary>
public class LocationSpecialOfferSubState : LocationPanelSubState<CloseLocationSpecialOfferPanelSignal>
{
    protected override bool ClosesOnBackdrop => false;
    protected override void OpenView() => mediator?.InitWithAddressable(LocationSpecialOfferMediator.ViewKey, null, false);
}

/// <summary>View-less idle sub-state of the level: no panel is open.</summary>
public class M3SessionIdle : ViewlessSubState
{
    public override void ExitState()
    {
        base.ExitState();
        Log.Info(GetType().FullName + " state: Exit");
    }
}

/// <summary>The quit panel in a level ("ui_m3_exit_panel"): quit leads to the in-level briefing, continue back to play.</summary>
public class M3ExitSubState : SubState
{
    public const string ViewKey = "ui_m3_exit_panel";

    private Action? OnClose, OnContinue;

    public override void StartState()
    {
        base.StartState();
        mediator?.InitWithAddressable(ViewKey, null, false);
    }

    public override void AttachProcessToDelegate()
    {
        OnClose = () =>
        {
            signalBus.Fire(new M3GameBriefingSignal());
            userProfileManager?.SetCancel();
            signalBus.TryFire(new LogEventSignal(LevelPlayReports.FinishLevelEvent));
        };
        OnContinue = () => fsm.GetSubFSM().SetState<M3SessionIdle>();
    }

    public override void AttachDelegateToSignal()
    {
        signalBus.Subscribe<CloseM3ExitPanelSignal>(OnClose!);
        signalBus.Subscribe<M3GameContunueSignal>(OnContinue!);
    }

    public override void DetachDelegateFromSignal()
    {
        if (OnClose == null) return;
        signalBus.TryUnsubscribe<CloseM3ExitPanelSignal>(OnClose);
        signalBus.TryUnsubscribe<M3GameContunueSignal>(OnContinue!);
    }

    public override void DetachProcessFromDelegate() => OnClose = OnContinue = null;
}

/// <summary>The failed panel ("ui_m3_gameover_panel"): no lives leads back to the location, a paid continue back to play, too few coins to the coin shop.</summary>
public class M3GameOverSubState : SubState
{
    public const string ViewKey = "ui_m3_gameover_panel";

    [Inject(Optional = true)] private FxManager? _fxManager = null;

    private Action? OnReturnForBuyLife, OnBuyContinue, OnShowBank;

    public override void StartState()
    {
        base.StartState();
        mediator?.InitWithAddressable(ViewKey, null, false);
    }

    public override void AttachProcessToDelegate()
    {
        var sub = fsm.GetSubFSM();
        OnReturnForBuyLife = () =>
        {
            M3State.CloseCurtainToLocation(fsm, _fxManager);
            if (fsm.CurrentState is M3State) sub.SetState<M3SessionIdle>();
        };
        OnBuyContinue = () =>
        {
            sub.SetState<M3SessionIdle>();
            signalBus.TryFire(new PlayMusicSignal { fileName = SMMusicName.GAMEPLAY_THEME, id = M3State._musicId });
        };
        OnShowBank = () => sub.SetState<M3BankRequestSubState>();
    }

    public override void AttachDelegateToSignal()
    {
        signalBus.Subscribe<M3GameNotEnoughLifeSignal>(OnReturnForBuyLife!);
        signalBus.Subscribe<M3GameContunueSignal>(OnBuyContinue!);
        signalBus.Subscribe<OpenBankPanelSignal>(OnShowBank!);
    }

    public override void DetachDelegateFromSignal()
    {
        if (OnReturnForBuyLife == null) return;
        signalBus.TryUnsubscribe<M3GameNotEnoughLifeSignal>(OnReturnForBuyLife);
        signalBus.TryUnsubscribe<M3GameContunueSignal>(OnBuyContinue!);
        signalBus.TryUnsubscribe<OpenBankPanelSignal>(OnShowBank!);
    }

    public override void DetachProcessFromDelegate() => OnReturnForBuyLife = OnBuyContinue = OnShowBank = null;
}

/// <summary>The victory panel ("ui_m3_victory"); the level state leaves it when the win is reported.</summary>
public class M3GameVictorySubState : SubState
{
    public const string ViewKey = "ui_m3_victory";

    public override void StartState()
    {
        base.StartState();
        mediator?.InitWithAddressable(ViewKey, null, false);
    }

    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>The briefing inside a level ("ui_m3_panel"): its close brings the curtain down over the level and returns to the location.</summary>
public class M3BriefingSubState : SubState
{
    [Inject(Optional = true)] private FxManager? _fxManager = null;

    private Action? OnClose, OnStartM3Session;

    public override void StartState()
    {
        base.StartState();
        CameraHandler.IsActive = false;
        mediator?.InitWithAddressable(M3RequestSubState.ViewKey, null, false);
    }

    public override void AttachProcessToDelegate()
    {
        var sub = fsm.GetSubFSM();
        OnClose = () =>
        {
            M3State.CloseCurtainToLocation(fsm, _fxManager);
            if (fsm.CurrentState is M3State) sub.SetState<M3SessionIdle>();
        };
        OnStartM3Session = () => sub.SetState<M3SessionIdle>();
    }

    public override void AttachDelegateToSignal()
    {
        signalBus.Subscribe<CloseM3GamePanelSignal>(OnClose!);
        signalBus.Subscribe<DarkBackgroundClickedSignal>(OnClose!);
        signalBus.Subscribe<StartM3SessionSignal>(OnStartM3Session!);
    }

    public override void DetachDelegateFromSignal()
    {
        if (OnClose == null) return;
        signalBus.TryUnsubscribe<CloseM3GamePanelSignal>(OnClose);
        signalBus.TryUnsubscribe<DarkBackgroundClickedSignal>(OnClose);
        signalBus.TryUnsubscribe<StartM3SessionSignal>(OnStartM3Session!);
    }

    public override void DetachProcessFromDelegate() => OnClose = OnStartM3Session = null;

    public override void ExitState()
    {
        base.ExitState();
        CameraHandler.IsActive = true;
    }
}
