using Brindle.Platform.DI;
using Vela.Brindle.Models.Installers;

namespace Vela.Brindle.FSM.SubStates;

/// <summary>
/// The booster and food shop on the location ("ui_buy_boosters"). Opened for food it closes to
/// the idle location; opened from the briefing it goes back to the briefing.
/// </summary>
public class BoosterRequestSubState : SubState
{
    [Inject(Optional = true)] private BoosterManager? _boosterManager = null;

    private Action? OnClose;

    public override void StartState()
    {
        base.StartState();
        mediator?.InitWithAddressable(BoosterRequestMediator.ViewKey, null, false);
    }

    public override void AttachProcessToDelegate()
    {
        var sub = fsm.GetSubFSM();
        OnClose = () =>
        {
            if (_boosterManager is { isSelectFoodForBuy: true })
            {
                _boosterManager.isSelectFoodForBuy = false;
                sub.SetState<LocationIdleState>();
            }
            else sub.SetState<M3RequestSubState>();
        };
    }

    public override void AttachDelegateToSignal() => signalBus.Subscribe<CloseBuyBoosterPanelSignal>(OnClose!);

    public override void DetachDelegateFromSignal()
    {
        if (OnClose != null) signalBus.TryUnsubscribe<CloseBuyBoosterPanelSignal>(OnClose);
    }

    public override void DetachProcessFromDelegate() => OnClose = null;
}

/// <summary>The lives shop on the location ("ui_buy_lifes"): its close or a tap beside it goes back to the idle location.</summary>
public class LifeRequestSubState : LocationPanelSubState<CloseAskLifesPanelSignal>
{
    protected override bool StopsPanning => true;
    protected override void OpenView() => mediator?.InitWithAddressable(LifeRequestMediator.ViewKey, null, false);
}

/// <summary>
/// The booster shop inside a level. A pre-game booster was bought from the in-level briefing, so
/// the close goes back to it; food or an in-game booster goes back to play. Too few coins open
/// the coin shop.
/// </summary>
public class M3BoosterRequestSubState : SubState
{
    [Inject(Optional = true)] private BoosterManager? _boosterManager = null;

    private Action? OnClose, OnShowBank;

    public override void StartState()
    {
        base.StartState();
        CameraHandler.IsActive = false;
        mediator?.InitWithAddressable(BoosterRequestMediator.ViewKey, null, false);
    }

    public override void AttachProcessToDelegate()
    {
        var sub = fsm.GetSubFSM();
        OnClose = () =>
        {
            bool preGame = _boosterManager is { isSelectFoodForBuy: false, selectBoosterForBuy: { } b }
                && b.boosterData?.type != Data.BoosterData.TypeOfBooster.InGameBooster;
            if (preGame) sub.SetState<M3BriefingSubState>();
            else sub.SetState<M3SessionIdle>();
            if (_boosterManager != null) _boosterManager.isSelectFoodForBuy = false;
        };
        OnShowBank = () => sub.SetState<M3BankRequestSubState>();
    }

    public override void AttachDelegateToSignal()
    {
        signalBus.Subscribe<CloseBuyBoosterPanelSignal>(OnClose!);
        signalBus.Subscribe<OpenBankPanelSignal>(OnShowBank!);
    }

    public override void DetachDelegateFromSignal()
    {
        if (OnClose == null) return;
        signalBus.TryUnsubscribe<CloseBuyBoosterPanelSignal>(OnClose);
        signalBus.TryUnsubscribe<OpenBankPanelSignal>(OnShowBank!);
    }

    public override void DetachProcessFromDelegate() => OnClose = OnShowBank = null;

    public override void ExitState()
    {
        base.ExitState();
        CameraHandler.IsActive = true;
    }
}

/// <summary>
/// The coin shop inside a level ("ui_bank_panel"). Its close goes back to the booster shop that
/// sent the player here for coins, else to the failed panel while the board is at its end, else
/// back to play.
/// </summary>
public class M3BankRequestSubState : SubState
{
    [Inject(Optional = true)] private Board? _board = null;

    private Action? OnClose;
    private bool _fromBoosterShop;

    public override void StartState()
    {
        // The panel machine has already made this the current one; the one before sent the player here.
        _fromBoosterShop = fsm.GetSubFSM().Prev is M3BoosterRequestSubState;
        base.StartState();
        CameraHandler.IsActive = false;
        mediator?.InitWithAddressable(BankRequestMediator.ViewKey, null, false);
    }

    public override void AttachProcessToDelegate()
    {
        var sub = fsm.GetSubFSM();
        OnClose = () =>
        {
            if (_fromBoosterShop) sub.SetState<M3BoosterRequestSubState>();
            else if (_board != null && _board.IsEndGame()) sub.SetState<M3GameOverSubState>();
            else sub.SetState<M3SessionIdle>();
        };
    }

    public override void AttachDelegateToSignal() => signalBus.Subscribe<CloseBankPanelSignal>(OnClose!);

    public override void DetachDelegateFromSignal()
    {
        if (OnClose != null) signalBus.TryUnsubscribe<CloseBankPanelSignal>(OnClose);
    }

    public override void DetachProcessFromDelegate() => OnClose = null;

    public override void ExitState()
    {
        base.ExitState();
        CameraHandler.IsActive = true;
    }
}
