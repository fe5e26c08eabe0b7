using Brindle.Platform.Logging;

namespace Vela.Brindle.FSM.SubStates;

/// <summary>View-less panel sub-state: it opens nothing and never loads.</summary>
public class DialogueSubState : SubState
{
    public override bool IsLoading() => false;

    /// <summary>Leaves without disposing the mediator: a conversation has no panel of its own.</summary>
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

/// <summary>View-less panel sub-state: it opens nothing and never loads.</summary>
public class LocationIdleState : SubState
{
    public override bool IsLoading() => false;

    /// <summary>Leaves without disposing the mediator: an idle panel slot shows nothing of its own.</summary>
    public override void ExitState()
    {
        Dispose();
        Log.Info(GetType().FullName + " state: Exit");
    }

    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>View-less panel sub-state: it opens nothing and never loads.</summary>
public class M3SessionTaskIntro : SubState
{
    public override bool IsLoading() => false;

    /// <summary>Leaves without disposing the mediator.</summary>
    public override void ExitState() => Dispose();

    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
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

/// <summary>Panel sub-state.</summary>
public class BankRequestSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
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

/// <summary>Panel sub-state.</summary>
public class LocationSpecialOfferSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>Panel sub-state.</summary>
public class LocationContentFinishedSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>View-less panel sub-state: it opens nothing and never loads.</summary>
public class M3SessionIdle : SubState
{
    public override bool IsLoading() => false;

    /// <summary>Leaves without disposing the mediator: an idle panel slot shows nothing of its own.</summary>
    public override void ExitState()
    {
        Dispose();
        Log.Info(GetType().FullName + " state: Exit");
    }

    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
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
