using Vela.Brindle.FSM.SubStates;

// These two sub-states live outside the sub-states' namespace.

/// <summary>Panel sub-state.</summary>
public class PlayForActionPointsSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}
