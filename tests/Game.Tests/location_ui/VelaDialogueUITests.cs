/*
 * Checks the plug-in conversation UI in two ways: on a small UI assembled by hand, and on talks
 * from the game's content. MakeUI wires alert controls, a subtitle panel and a menu under the
 * active scene, and the first three tests call the UI directly and advance frames to let alerts
 * expire. The last test goes through the whole game instead: it changes location, starts a quest
 * giver's talk and reads it with pointer input. There the dialogue runtime chooses the UI, and the
 * test follows the talk from both the panel and the runtime.
 */
using Brindle.Game.Tests.World;
using Brindle.Platform.Dialogue;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Vela.GUI.VelaDialogSystemExtention;

namespace Brindle.Game.Tests.LocationUi;

/// <summary>The plug-in conversation UI's alert queue and its forwarding to the standard subtitle controls.</summary>
public sealed class VelaDialogueUITests : IDisposable
{
    private readonly LocationWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Objects are hung under the active scene's root, so that running frames updates them.
    /// </summary>
    private GameObject Root => _w.Container.Resolve<SceneManager>().ActiveScene!.Root;

    /// <summary>
    /// By default alerts are queued and repeats are refused, which is what the queue test relies
    /// on.
    /// </summary>
    private (VelaDialogueUI Ui, StandardUIAlertControls Alerts) MakeUI(bool queue = true, bool duplicates = false)
    {
        var go = new GameObject("PlugInUI");
        go.SetParent(Root);
        var text = new GameObject("AlertText");
        text.SetParent(go);
        var alerts = go.AddComponent<StandardUIAlertControls>();
        alerts.alertText = text.AddComponent<UIText>();
        alerts.queueAlerts = queue;
        alerts.allowDuplicates = duplicates;
        var panelObject = new GameObject("Subtitle");
        panelObject.SetParent(go);
        var panel = panelObject.AddComponent<VelaSubtitlePanel>();
        panel.subtitleText = panelObject.AddComponent<UIText>();
        var controls = go.AddComponent<VelaUIDialogueControls>();
        controls.subtitlePanel = panel;
        var menu = new GameObject("Menu");
        menu.SetParent(go);
        controls.defaultMenuPanel = menu;
        // The controls are handed over before the UI joins its object, so they are in place from
        // its first moment there.
        var ui = new VelaDialogueUI { alertUIElements = alerts, conversationUIElements = controls };
        go.AddComponent(ui);
        return (ui, alerts);
    }

    /// <summary>
    /// After one frame "first" is on screen and "second" waits. The forced alert replaces "first",
    /// which does not come back, and leaves the queue alone. Its 0.5 s are over within 40 frames
    /// (0.67 s), then "second" shows and its 1 s ends within the next 70 (1.17 s).
    /// </summary>
    [Fact]
    public void AlertsWaitInTurnAForcedOneJumpsTheQueueAndDuplicatesAreDropped()
    {
        var (ui, alerts) = MakeUI();
        ui.ShowAlert("first", 1f);
        ui.ShowAlert("second", 1f);
        ui.ShowAlert("second", 1f);
        ui.ShowAlert("", 1f);
        Assert.Equal(2, ui.alertQueue.Count);
        _w.Frames(1);
        Assert.Equal("first", alerts.CurrentMessage);
        ui.ShowAlert("first", 1f); // on screen already
        ui.ShowAlert("now [f]", 0.5f);
        // The [f] mark forces the alert and is cut from the text, while the space before it stays.
        Assert.Equal("now ", alerts.CurrentMessage);
        Assert.Single(ui.alertQueue);
        _w.Frames(40);
        Assert.Equal("second", alerts.CurrentMessage);
        _w.Frames(70);
        Assert.False(alerts.IsVisible);
        Assert.Empty(ui.alertQueue);
    }

    /// <summary>
    /// No frame runs between the calls, so the second alert must replace the first inside ShowAlert
    /// itself.
    /// </summary>
    [Fact]
    public void WithoutAQueueAnAlertShowsAtOnce()
    {
        var (ui, alerts) = MakeUI(queue: false);
        ui.ShowAlert("one", 1f);
        ui.ShowAlert("two", 1f);
        Assert.Equal("two", alerts.CurrentMessage);
        Assert.Empty(ui.alertQueue);
    }

    [Fact]
    public void LinesGoToTheSubtitlePanelAndTheSpeedToItsTypewriter()
    {
        var (ui, _) = MakeUI();
        var panel = ui.conversationUIElements!.subtitlePanel!;
        ui.Open();
        Assert.True(panel.IsOpen);
        var conversation = new DialogueConversation { Title = "t" };
        var line = new DialogueEntry { Id = 1, ActorId = 2, DialogueText = "Hello there." };
        ui.ShowSubtitle(new Subtitle { Entry = line, Conversation = conversation, Speaker = new DialogueActor { Id = 2, Name = "Granny" } });
        Assert.Equal("Hello there.", panel.subtitleText!.Text);
        Assert.True(panel.IsFocused);
        ui.SetTypewriterSpeed(12);
        Assert.Equal(12, ui.GetTypewriterSpeed());
        bool closed = false;
        // The callback must run within Close, since no frame passes before it is checked.
        ui.Close(() => closed = true);
        Assert.True(closed);
        Assert.False(panel.IsOpen);
    }

    /// <summary>
    /// A valley talk that content binds to one of these UIs, read with taps in the window on its
    /// continue button: a tap on a line being typed shows it whole, the next goes on, and after the
    /// last line the talk is over, the UI hidden and the quest moved on.
    /// </summary>
    [Theory]
    [InlineData("q-m3-8", "miller", typeof(VelaDialogueUI), "Miller: Let me show you a miller's trick.", "Heroine: Show me.")]
    [InlineData("q-home", "granny", typeof(VelaDialogueUIBubble), "You've mended the whole valley.", "Yes, let's go home.")]
    public void AValleyTalkShownByItsOwnUIIsReadToItsEndWithTheContinueButton(string questId, string giver, Type family, string first, string last)
    {
        var talks = _w.Container.Resolve<DialogueRuntime>();
        _w.Container.Resolve<Vela.Brindle.FSM.States.LocationState>().ChangeLocation("location-2");
        Assert.True(_w.RunUntil(() => _w.Location.CurrentConfig?.LocationId == "location-2" && _w.Location.IsLocationLoaded, 600));
        // Talks that start on arrival are continued to their end, at most 40 steps, because a talk
        // still running would hold the screen when the quest's own talk begins.
        for (int i = 0; i < 40 && talks.IsConversationActive; i++) { talks.Continue(); _w.Frames(10); }
        _w.Frames(300); // a staged arrival talk clears the screen
        var quests = _w.Container.Resolve<Assets.Quests.QuestManager>();
        // Set to Initial so that the giver has this quest's talk to offer, and so that the last
        // check on the state shows that reading the talk moved it on.
        quests.ChangeQuestState(questId, Assets.Quests.QuestState.Initial);
        quests.GetQuestGiver(giver)!.StartDialog(_w.Char.CharObject, quests.GetQuest(questId));
        Assert.Equal(questId, talks.CurrentConversation?.Title);
        var ui = talks.CurrentUI;
        Assert.IsType(family, ui);
        // The two UI classes each have their own dialogueControls, so the panel is reached through
        // the type at hand.
        var controls = ui is VelaDialogueUI plugIn ? plugIn.dialogueControls! : ((VelaDialogueUIBubble)ui!).dialogueControls!;
        var panel = Assert.IsType<VelaSubtitlePanel>(controls.subtitlePanel);
        var button = panel.continueButton!;
        Assert.True(controls.mainPanel!.ActiveInHierarchy);

        // A player's tap in the window, on the panel over the location.
        int taps = 0;
        // Counts the clicks that reach the button, which shows that the pointer really hits it in
        // the window and nothing lies over it.
        button.OnClick.AddListener(() => taps++);
        void Tap()
        {
            // Press and release fall in separate frames, so that the input is seen down in one and
            // up in the next, as a click needs.
            var input = _w.Game.Engine.InputState;
            input.SetPointer(new System.Numerics.Vector2(640, 360));
            input.Press();
            _w.Frames(1);
            input.Release();
            _w.Frames(1);
        }

        var read = new List<string>();
        for (int i = 0; i < 10 && talks.IsConversationActive; i++)
        {
            // The entry is noted before the first tap, which must only finish the typing. The
            // layout is then measured with the whole line on show, and the second tap moves on.
            var entry = talks.CurrentEntry;
            Assert.True(panel.IsTyping, $"line {read.Count + 1} is typed out");
            Tap();
            Assert.Same(entry, talks.CurrentEntry);
            // The whole line, with its speaker's name where the UI adds it, fits the panel in the window.
            var problems = Brindle.Game.Tests.Screens.LayoutCheck.Problems(_w.Game.Engine, ((Component)ui).GameObject, Array.Empty<(string, string)>());
            Assert.True(problems.Count == 0, string.Join("\n", problems));
            read.Add(panel.subtitleText!.Text.Replace("\n", " "));
            Tap();
        }
        // Two taps belong to each line, so the two lines of the talk make four clicks.
        Assert.Equal(2 * read.Count, taps);
        Assert.False(talks.IsConversationActive);
        Assert.Equal(2, read.Count);
        // Only the beginning of the first line is compared, but the whole of the last. The
        // miller's lines carry the speaker's name in front, while the bubble's do not.
        Assert.StartsWith(first, read[0]);
        Assert.Equal(last, read[1]);
        Assert.False(controls.mainPanel.ActiveInHierarchy);
        Assert.NotEqual(Assets.Quests.QuestState.Initial, quests.GetQuest(questId)!.State);
        // The kept UI's button does nothing once its talk is over.
        button.OnClick.Invoke();
        Assert.False(talks.IsConversationActive);
    }
}
