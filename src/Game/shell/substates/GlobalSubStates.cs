using Vela.Brindle.FSM.SubStates;

// These sub-states live outside the sub-states' namespace (PlayForActionPointsSubState: location_maps).

/// <summary>Panel sub-state.</summary>
public class M3TutorialSubState : SubState
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }
}
