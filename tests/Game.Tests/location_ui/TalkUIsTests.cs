/*
 * Plays short made-up conversations, and one of the location's own, through the dialogue runtime
 * and checks what the conversation UIs do on taps, over time and at the end. Line, Tutorial and
 * Staged build the talks, and a field on each conversation names the UI that shows it; AddTalks
 * must register them before StartConversation can find them by title. TutorialUI and StagedUI then
 * read the runtime's current UI and fail if it is of another type. Time is counted in frames at 60
 * to the second, so the frame counts in the tests stand for points in the UIs' animations.
 */
using System.Numerics;
using Assets;
using Assets.Meta.UI;
using Assets.Quests;
using Brindle.Game.Tests.World;
using Brindle.Platform.Dialogue;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;
using Vela.GUI.VelaDialogSystemExtention;

namespace Brindle.Game.Tests.LocationUi;

/// <summary>The staged and the tutorial conversation UIs, and the tutorial step that plays a talk on the real home location.</summary>
public sealed class TalkUIsTests : IDisposable
{
    private readonly LocationWorld _w = new();
    private DialogueRuntime Talks => _w.Container.Resolve<DialogueRuntime>();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A negative next gives the entry no links, which makes it the last line of its talk; any
    /// other value becomes its single link.
    /// </summary>
    private static DialogueEntry Line(int id, int speaker, int listener, string text, int next, Dictionary<string, string>? fields = null) => new()
    {
        Id = id, ActorId = speaker, ConversantId = listener, DialogueText = text, Fields = fields ?? new(),
        Links = next < 0 ? new() : new() { new DialogueLink { DestinationEntryId = next } },
    };

    /// <summary>A database of test talks next to the location's, the heroine (1) and Granny (2) as speakers.</summary>
    private void AddTalks(params DialogueConversation[] conversations)
    {
        // The ids 1 and 2 are the ones that Line, Tutorial and Staged use for speaker and
        // listener.
        var db = new DialogueDatabase { Name = "test" };
        db.Actors.Add(new DialogueActor { Id = 1, Name = "Heroine", Fields = new() { ["Portrait"] = "art/world/portraits/heroine.png" } });
        db.Actors.Add(new DialogueActor { Id = 2, Name = "Granny", Fields = new() { ["Portrait"] = "art/world/portraits/granny.png", ["Display Name"] = "Granny" } });
        db.Conversations.AddRange(conversations);
        Talks.AddDatabase(db);
    }

    /// <summary>
    /// Both lines are spoken by Granny to the heroine, and entry 0 already carries text, so the
    /// talk opens on "Tap me.". The flags are copied before the UI field is added, which leaves the
    /// caller's dictionary unchanged.
    /// </summary>
    private static DialogueConversation Tutorial(int id, string title, Dictionary<string, string> flags)
    {
        var fields = new Dictionary<string, string>(flags) { [ConversationUIs.UIField] = "ui_dialog_tutorial" };
        return new DialogueConversation { Id = id, Title = title, Fields = fields, Entries = { Line(0, 2, 1, "Tap me.", 1), Line(1, 2, 1, "Once more.", -1) } };
    }

    private VelaTutorialUIBack TutorialUI => Assert.IsType<VelaTutorialUIBack>(Talks.CurrentUI);

    /// <summary>
    /// The second talk sets no flag at all, so its expected true can only come from the first; the
    /// third sets false and releases the tap. The order of the three talks is therefore part of the
    /// test.
    /// </summary>
    [Fact]
    public void BlockClickCarriesOverToTheNextTutorialTalkUntilAFieldClearsIt()
    {
        AddTalks(
            Tutorial(901, "t-block", new() { ["BlockClick"] = "true", ["TopAlign"] = "true" }),
            Tutorial(902, "t-plain", new()),
            Tutorial(903, "t-free", new() { ["BlockClick"] = "false" }));
        var seen = new List<VelaTutorialUIBack>();
        foreach (var (title, blocked) in new[] { ("t-block", true), ("t-plain", true), ("t-free", false) })
        {
            Assert.True(Talks.StartConversation(title));
            var ui = TutorialUI;
            seen.Add(ui);
            Assert.Equal(blocked, ui.BlockClick);
            // TopAlign was set once and never cleared: it stays for every later talk too.
            Assert.True(ui.AlignTop);
            // Two seconds are enough for the short line to be typed out, so an unblocked tap moves
            // on to "Once more." instead of only completing the text.
            _w.Frames(120);
            ui.OnClicked();
            Assert.Equal(blocked ? "Tap me." : "Once more.", Talks.CurrentEntry!.DialogueText);
            // A blocked talk cannot be tapped to its end, so each one is stopped here before the
            // next starts.
            Talks.StopConversation();
            Assert.False(ui.IsOpen);
        }
        // One UI object serves all three talks, which is how a flag set by one can reach the next.
        Assert.All(seen, ui => Assert.Same(seen[0], ui));
    }

    [Fact]
    public void ATapWhileTheBubbleTypesShowsTheWholeLineFirst()
    {
        AddTalks(Tutorial(901, "t-free", new() { ["BlockClick"] = "false" }));
        Talks.StartConversation("t-free");
        var line = TutorialUI.dialogue!.ActorSubtitle!.line!;
        // After a single frame the line is only partly typed, so the first tap completes it and
        // leaves the entry as it was; the second tap changes the entry.
        _w.Frames(1);
        Assert.NotEqual("Tap me.", line.Text);
        TutorialUI.OnClicked();
        Assert.Equal("Tap me.", line.Text);
        Assert.Equal("Tap me.", Talks.CurrentEntry!.DialogueText);
        TutorialUI.OnClicked();
        Assert.Equal("Once more.", Talks.CurrentEntry!.DialogueText);
        Assert.Equal("Granny", TutorialUI.dialogue!.ActorSubtitle!.portraitName!.Text);
    }

    /// <summary>
    /// Each row holds the two anchors, then the expected position and size. In the first row the
    /// vertical stretch uses Bottom 0 and Top 60: the height is 60 less and the centre lies (0 -
    /// 60) / 2 = -30 from the middle. In the second row the vertical anchors are equal, so y takes
    /// 50 and 300 straight from Pos and Size.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2> Layouts => new()
    {
        // Equal horizontal anchors: placed by Pos.x and Size.x; stretched vertically by Bottom and Top.
        { new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(120, -30), new Vector2(800, -60) },
        // Stretched horizontally: Left 40 and Right 100 make the width 140 less, the centre 30 left.
        { new Vector2(0, 0.2f), new Vector2(1, 0.2f), new Vector2(-30, 50), new Vector2(-140, 300) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheLayoutRecordPlacesTheBubbleByPositionOrByOffsets(Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        AddTalks(Tutorial(901, "t-free", new()));
        Talks.StartConversation("t-free");
        // The record carries both the offsets and the position with size, the same for both rows;
        // only the anchors decide, axis by axis, which of them is used.
        var data = new DialogManager.DialogTransformData
        {
            AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = new Vector2(0.5f, 0.5f),
            Left = 40, Right = 100, Bottom = 0, Top = 60, Pos = new Vector2(120, 50), Size = new Vector2(800, 300),
        };
        TutorialUI.SetTransform(data);
        Assert.Equal(position, TutorialUI.ActorBubble!.AnchoredPosition);
        Assert.Equal(size, TutorialUI.ActorBubble!.SizeDelta);
    }

    private static DialogueConversation Staged(int firstSpeaker) => new()
    {
        Id = 950, Title = "staged", ActorId = 1, ConversantId = 2,
        Fields = new() { [ConversationUIs.UIField] = "ui_dialog_back" },
        Entries =
        {
            new DialogueEntry { Id = 0, Links = { new DialogueLink { DestinationEntryId = 1 } } },
            Line(1, firstSpeaker, 3 - firstSpeaker, "The bridge is down.", 2, new() { ["ShowQuest"] = "map/quests_panel/quests/location-2/q-m3-5_common" }),
            Line(2, 1, 2, "I will mend it.", -1, new() { ["End"] = "" }),
        },
    };

    private VelaDialogUIBack StagedUI => Assert.IsType<VelaDialogUIBack>(Talks.CurrentUI);

    /// <summary>
    /// The portrait watched is the heroine's, who is the conversation's actor. When she speaks
    /// first it has begun to move at 1.6 s; when Granny does, it is still in its starting place.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void PortraitsSlideInAtHalfASecondOrAFifthLaterWhenTheOtherSideSpeaksFirst(int firstSpeaker, bool movedAt1_6)
    {
        AddTalks(Staged(firstSpeaker));
        Talks.StartConversation("staged");
        var actor = StagedUI.dialogue!.ActorSubtitle!.PortraitRectTransform!;
        Assert.Equal(-538, actor.AnchoredPosition.X, 1);
        _w.Frames(96); // 1.6 s: the fade took 1 s, the slides start at 1.5 s or 1.7 s
        Assert.Equal(movedAt1_6, actor.AnchoredPosition.X > -537);
        // This makes 186 frames, or 3.1 s, by which time the slide has ended in both cases.
        _w.Frames(90);
        Assert.Equal(0, actor.AnchoredPosition.X, 1);
    }

    [Fact]
    public void ATapOnTheEndLinePlaysTheClosingThenTheUIIsGoneAndTheHudBack()
    {
        // Watching starts before the talk does, because the HUD is hidden while the talk opens.
        _w.Watch<HUDHidedSignal>();
        AddTalks(Staged(2));
        Talks.StartConversation("staged");
        var ui = StagedUI;
        var card = ui.dialogue!._asignQuestTemplateRoot!;
        _w.Frames(240); // fade 1 s, slides 1.7-2.5 s, the card 2.5-3.5 s
        Assert.Contains(_w.Fired, s => s is HUDHidedSignal);
        Assert.True(card.GameObject.ActiveSelf, "the first line brings the quest card in");
        Assert.Equal(-550, card.AnchoredPosition.Y, 0);
        Assert.Equal("The broken bridge", card.GameObject.Find("Title")!.GetComponent<Brindle.Platform.UI.UIText>()!.Text);
        // The UI breaks the text into rows, so line breaks are turned back into spaces before
        // comparing.
        Assert.Equal("The bridge is down.", ui.dialogue.ConversantSubtitle!.line!.Text.Replace("\n", " "));
        ui.OnClicked();
        Assert.Equal("I will mend it.", Talks.CurrentEntry!.DialogueText);
        _w.Frames(120);
        Assert.Equal("I will mend it.", ui.dialogue.ActorSubtitle!.line!.Text);
        // Counted just before the closing, so that signals fired earlier do not matter and the
        // closing must add exactly one, even after two taps.
        int appeared = _w.Fired.OfType<HUDAppearSignal>().Count();
        ui.OnClicked();
        ui.OnClicked(); // a second tap during the closing does nothing more
        _w.Frames(170); // card out, fade in, fade out: the talk is still on
        Assert.True(Talks.IsConversationActive);
        Assert.Equal(appeared, _w.Fired.OfType<HUDAppearSignal>().Count());
        // The two waits bracket the closing: at 170 frames the talk is still active, and by 190 it
        // has ended, the UI object is gone and the HUD has been called back.
        _w.Frames(20);
        Assert.False(Talks.IsConversationActive);
        Assert.False(ui.GameObject.IsAlive);
        Assert.Equal(appeared + 1, _w.Fired.OfType<HUDAppearSignal>().Count());
        Assert.True(CameraHandler.IsActive);
    }

    /// <summary>The talk's moods pick each side's picture; no mood, or one that is no plain name, keeps the plain portrait.</summary>
    [Theory]
    [InlineData("happy", "worried", "heroine_happy", "granny_worried")]
    [InlineData("", "worried", "heroine", "granny_worried")]
    [InlineData("../happy", "", "heroine", "granny")]
    public void ATalksMoodsChooseThePortraitOfEachSide(string actorMood, string conversantMood, string actorPicture, string conversantPicture)
    {
        // The moods are fields of the conversation, so they are set before it is added and
        // started. Granny speaks first here, yet the actor side still shows the heroine, since the
        // sides follow the conversation's actor and conversant.
        var staged = Staged(2);
        staged.Fields[Vela.Brindle.Models.Utils.DialogField.ACTOR_PORT] = actorMood;
        staged.Fields[Vela.Brindle.Models.Utils.DialogField.CONVERSANT_PORT] = conversantMood;
        AddTalks(staged);
        Talks.StartConversation("staged");
        _w.Frames(240);
        var sides = StagedUI.dialogue!;
        Assert.Equal($"art/world/portraits/{actorPicture}.png", sides.ActorSubtitle!.portraitImage!.Sprite!.Texture);
        Assert.Equal($"art/world/portraits/{conversantPicture}.png", sides.ConversantSubtitle!.portraitImage!.Sprite!.Texture);
    }

    /// <summary>
    /// Stopping through the runtime skips the timed closing, so two frames must be enough to remove
    /// the UI and bring the HUD back, with one signal as in the normal ending.
    /// </summary>
    [Fact]
    public void AStagedTalkStoppedWithoutItsClosingStillLeavesNothingOnScreen()
    {
        AddTalks(Staged(1));
        Talks.StartConversation("staged");
        var ui = StagedUI;
        _w.Frames(200);
        int appeared = _w.Fired.OfType<HUDAppearSignal>().Count();
        Talks.StopConversation();
        _w.Frames(2);
        Assert.False(ui.GameObject.IsAlive);
        Assert.Equal(appeared + 1, _w.Fired.OfType<HUDAppearSignal>().Count());
        Assert.True(CameraHandler.IsActive);
    }

    [Fact]
    public void AfterGrannysFirstTalkTheTutorialStepPlaysItsTalkInTheConversationSubStateOnce()
    {
        var quests = _w.Container.Resolve<QuestManager>();
        var sub = _w.Fsm.GetSubFSM();
        quests.GetQuestGiver("granny")!.StartDialog(_w.Char.CharObject);
        // Continue walks the quest talk without taps. The loop leaves as soon as the title
        // changes, so that the tutorial talk which follows is not advanced too; the limit of 20
        // stops a talk that never ends.
        for (int i = 0; i < 20 && Talks.CurrentConversation?.Title == "q-intro"; i++) Talks.Continue();
        Assert.Equal(QuestState.Active, quests.GetQuest("q-intro")!.State);
        Assert.Equal("tut-pick", Talks.CurrentConversation?.Title);
        Assert.IsType<DialogueSubState>(sub.Current);
        // Kept in a variable because it is checked again after the talk, when the runtime may have
        // no current UI.
        var ui = TutorialUI;
        // The location's panels stay shut while it runs.
        _w.Bus.Fire(new OpenInventoryPanelSignal());
        _w.Frames(2);
        Assert.IsType<DialogueSubState>(sub.Current);
        for (int i = 0; i < 12 && Talks.IsConversationActive; i++) { ui.OnClicked(); _w.Frames(1); }
        Assert.False(Talks.IsConversationActive);
        Assert.IsType<LocationIdleState>(sub.Current);
        Assert.Contains(_w.Profile.TutorialStates!, t => t.Id == TutorialId.TutorialMetaStep_1 && t.completed);
        Assert.False(ui.IsOpen);
        // A later move of the same quest to Active (a cheat, a restore) plays nothing.
        quests.ChangeQuestState("q-intro", QuestState.Initial);
        quests.ChangeQuestState("q-intro", QuestState.Active);
        Assert.NotEqual("tut-pick", Talks.CurrentConversation?.Title);
    }
}
