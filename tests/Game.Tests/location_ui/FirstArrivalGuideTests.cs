/*
 * Follows the first location tutorial from arrival to a second visit in one world. The tutorial
 * machine's variable, its arrow object and the saved tutorial state are checked together, because
 * all three must change when Granny's talk starts. The location is then rebuilt to show that the
 * completed state keeps the arrow away.
 */
using Assets.Quests;
using Brindle.Game.Tests.World;
using Brindle.Platform.Dialogue;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.LocationUi;

/// <summary>On the first arrival nothing but the location tutorial's arrow shows the way: over the first giver, until her first line.</summary>
public sealed class FirstArrivalGuideTests
{
    [Fact]
    public void The_tutorial_arrow_points_at_granny_until_her_first_line_and_not_on_later_arrivals()
    {
        // The world is entered without marking tutorials done, which the arrow depends on.
        using var w = new LocationWorld();
        w.Frames(30);
        var quests = w.Container.Resolve<QuestManager>();
        var talks = w.Container.Resolve<DialogueRuntime>();
        var machine = w.Location.Location!.GameObject.GetComponentInChildren<TutorialMachine>()!;
        var granny = quests.GetQuestGiver("granny")!;
        Assert.False(w.Profile.UserProfile.TutorialStates!.Single(t => t.Id == TutorialId.IntroLocation_1).completed);

        Assert.True(machine.GetBool(TutorialMachine.ArrowDisplayedVariable));
        var arrow = machine.Arrow;
        Assert.NotNull(arrow);
        Assert.Same(granny.GameObject, arrow!.Parent);
        Assert.True(arrow.ActiveInHierarchy);
        Assert.True(arrow.Transform.Position.Y > granny.Indicator!.Transform.Position.Y, "the arrow floats above her mark");

        granny.StartDialog(w.Char.CharObject);
        Assert.True(talks.IsConversationActive);
        w.Frames(2);
        Assert.True(w.Profile.UserProfile.TutorialStates!.Single(t => t.Id == TutorialId.IntroLocation_1).completed);
        Assert.False(machine.GetBool(TutorialMachine.ArrowDisplayedVariable));
        Assert.Null(machine.Arrow);
        // The machine has dropped its reference by now, so the earlier one is used to show that
        // the object was destroyed and not merely forgotten.
        Assert.False(arrow.IsAlive);

        talks.StopConversation();
        Rebuild.ThroughTheCurtain(w);
        // Looked up again so that the checks read the machine of the rebuilt location.
        var again = w.Location.Location!.GameObject.GetComponentInChildren<TutorialMachine>()!;
        Assert.False(again.GetBool(TutorialMachine.ArrowDisplayedVariable));
        Assert.Null(again.Arrow);
    }
}
