namespace Vela.Brindle.FSM.SubStates;

/// <summary>View-less panel sub-state: it opens nothing and never loads.</summary>
public class DialogueSubState : SubState
{
    public override bool IsLoading() => false;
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
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>View-less panel sub-state: it opens nothing and never loads.</summary>
public class M3SessionTaskIntro : SubState
{
    public override bool IsLoading() => false;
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
