using Brindle.Platform.Logging;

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

/// <summary>Panel sub-state.</summary>
public class SettingsSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>Panel sub-state.</summary>
public class InventorySubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>Panel sub-state.</summary>
public class M3RequestSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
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

/// <summary>Panel sub-state.</summary>
public class LifeRequestSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>Panel sub-state.</summary>
public class BoosterRequestSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>Panel sub-state.</summary>
public class M3BoosterRequestSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>The coin shop's sub-state: opens the shop and goes back to the idle location when it closes.</summary>
public class BankRequestSubState : SubState
{
    private Action? _onClose;

    public override void StartState()
    {
        base.StartState();
        mediator?.InitWithAddressable(BankRequestMediator.ViewKey, null, false);
    }

    public override void AttachProcessToDelegate() => _onClose = () => fsm.GetSubFSM().SetState<LocationIdleState>();
    public override void AttachDelegateToSignal() => signalBus.Subscribe<Vela.Brindle.Models.Installers.CloseBankPanelSignal>(_onClose!);
    public override void DetachDelegateFromSignal() { if (_onClose != null) signalBus.TryUnsubscribe<Vela.Brindle.Models.Installers.CloseBankPanelSignal>(_onClose); }
    public override void DetachProcessFromDelegate() => _onClose = null;
}

/// <summary>Panel sub-state.</summary>
public class LocationQuestRewardSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>Panel sub-state.</summary>
public class LocationGlobalMapSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>Panel sub-state.</summary>
public class LocationSettingsSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>Panel sub-state.</summary>
public class LocationGenericPopupSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>The offer popup's sub-state: opens the popup with its offer and goes back to the idle location when it closes.</summary>
public class LocationSpecialOfferSubState : SubState
{
    private Action? _onClose;

    public override void StartState()
    {
        base.StartState();
        mediator?.InitWithAddressable(LocationSpecialOfferMediator.ViewKey, null, false);
    }

    public override void AttachProcessToDelegate() => _onClose = () => fsm.GetSubFSM().SetState<LocationIdleState>();
    public override void AttachDelegateToSignal() => signalBus.Subscribe<Vela.Brindle.Models.Installers.CloseLocationSpecialOfferPanelSignal>(_onClose!);
    public override void DetachDelegateFromSignal() { if (_onClose != null) signalBus.TryUnsubscribe<Vela.Brindle.Models.Installers.CloseLocationSpecialOfferPanelSignal>(_onClose); }
    public override void DetachProcessFromDelegate() => _onClose = null;
}

/// <summary>Panel sub-state.</summary>
public class LocationContentFinishedSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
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

/// <summary>Panel sub-state.</summary>
public class M3ExitSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>Panel sub-state.</summary>
public class M3GameOverSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>Panel sub-state.</summary>
public class M3GameVictorySubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>Panel sub-state.</summary>
public class M3BankRequestSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>Panel sub-state.</summary>
public class M3BriefingSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}
