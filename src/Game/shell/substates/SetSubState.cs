using Brindle.Platform.Scene;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.SubStates;

/// <summary>Lets content in the scene (scripts, animation events, buttons) switch the panel machine.</summary>
public class SetSubState : Component
{
    public void SetDialogueState() => FSM.GetInstance()?.GetSubFSM().SetState<DialogueSubState>();

    public void SetLocationIdleState() => FSM.GetInstance()?.GetSubFSM().SetState<LocationIdleState>();
}
