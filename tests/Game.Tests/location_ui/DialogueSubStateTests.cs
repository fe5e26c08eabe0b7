/*
 * Drives the location's sub-state machine through a conversation and back, firing panel requests
 * meanwhile to see that the talk holds its state and the match-3 briefing opens only afterwards.
 */
using Brindle.Game.Tests.World;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.LocationUi;

public class DialogueSubStateTests
{
    [Fact]
    public void WhileATalkRunsThePanelsStayShutAndABriefingAskedForOpensAfterIt()
    {
        using var w = new LocationWorld();
        var sub = w.Fsm.GetSubFSM();
        var content = new SetSubState();
        w.Frames(5);
        content.SetDialogueState();
        Assert.IsType<DialogueSubState>(sub.Current);
        w.Bus.Fire(new OpenInventoryPanelSignal());
        w.Frames(2);
        Assert.IsType<DialogueSubState>(sub.Current);
        w.Bus.Fire(new OpenM3GamePanelSignal());
        // Counted just before the talk ends, so music started on arrival is not mistaken for the
        // restart.
        int music = w.Fired.OfType<PlayMusicSignal>().Count();
        content.SetLocationIdleState();
        Assert.True(w.Fired.OfType<PlayMusicSignal>().Count() > music, "the location music restarts");
        w.Frames(3);
        Assert.IsType<M3RequestSubState>(sub.Current);
    }
}
