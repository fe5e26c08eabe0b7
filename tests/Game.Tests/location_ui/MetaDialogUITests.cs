using Assets.Meta.UI;
using Assets.Quests;
using Brindle.Game.Tests.World;
using Brindle.Platform.Dialogue;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.LocationUi;

/// <summary>The location conversation UI on the real home location, driven by a manual clock.</summary>
public sealed class MetaDialogUITests : IDisposable
{
    // The tutorial talk that follows Granny's first talk is done already: these tests are about her talk.
    private readonly LocationWorld _w = new(beforeEnter: x => x.Profile.UserProfile.TutorialStates = new() { new() { Id = TutorialId.TutorialMetaStep_1, completed = true } });
    private QuestManager Quests => _w.Container.Resolve<QuestManager>();
    private DialogueRuntime Talks => _w.Container.Resolve<DialogueRuntime>();
    private MetaDialogUI Ui => Assert.IsType<MetaDialogUI>(Talks.CurrentUI);
    private UIText Line => Ui.GameObject.Find("UIRoot/Panel/Text")!.GetComponent<UIText>()!;
    private MetaDialogContinueButton ContinueButton => Ui.GameObject.Find("UIRoot/Panel")!.GetComponent<MetaDialogContinueButton>()!;

    public void Dispose() => _w.Dispose();

    private void TalkToGranny() => Quests.GetQuestGiver("granny")!.StartDialog(_w.Char.CharObject);

    [Fact]
    public void AGiversTalkShowsPortraitsTypesTheLineAndTapsCompleteThenAdvance()
    {
        _w.Watch<PlaySoundSignal>();
        TalkToGranny();
        Assert.True(Talks.IsConversationActive);
        Assert.True(Ui.GameObject.Find("UIRoot")!.ActiveSelf);
        // Granny speaks on the right, large and bright; the heroine listens on the left, small and grey.
        Assert.Equal("Granny", Ui.RightCharUI.Name!.Text);
        Assert.Equal("Heroine", Ui.LeftCharUI.Name!.Text);
        Assert.Equal("art/world/portraits/granny.png", Ui.RightCharUI.Image!.Sprite!.Texture);
        Assert.Equal(0.8f, Ui.LeftCharUI.Image!.Transform.LocalScale.Y, 3);
        Assert.True(Ui.RightCharUI.TalkingElements!.ActiveSelf);
        Assert.False(Ui.LeftCharUI.TalkingElements!.ActiveSelf);
        Assert.NotNull(Ui.LastTalkingBadge);
        Assert.Contains(_w.Fired, s => s is PlaySoundSignal { fileName: SMSoundName.META_DIALOG_TEXT_APPEARING });

        string first = Talks.CurrentEntry!.DialogueText;
        _w.Frames(3);
        Assert.True(Line.Text.Length > 0 && Line.Text.Length < first.Length, "the line is typed out");
        ContinueButton.OnFastForward();
        Assert.Equal(first, Line.Text.Replace("\n", " "));
        Assert.Same(first, Talks.CurrentEntry!.DialogueText);
        ContinueButton.OnFastForward();
        Assert.NotEqual(first, Talks.CurrentEntry!.DialogueText);
        // The heroine answers: she moves to the left side's speaking look, Granny's badge goes.
        Assert.True(Ui.LeftCharUI.TalkingElements!.ActiveSelf);

        for (int i = 0; i < 10 && Talks.IsConversationActive; i++) { ContinueButton.OnFastForward(); ContinueButton.OnFastForward(); }
        Assert.False(Talks.IsConversationActive);
        // The end node is never shown: the portraits slide for 0.3 s, then the UI is closed.
        Assert.True(Ui.IsHiding);
        _w.Frames(30);
        Assert.False(Ui.IsOpen);
        Assert.False(Ui.GameObject.Find("UIRoot")!.ActiveSelf);
        Assert.Equal(QuestState.Active, Quests.GetQuest("q-intro")!.State);
    }

    [Fact]
    public void TheSpeakersMarkAndTheNextLineIconArePicturesBesideTheNameAndOnThePanel()
    {
        TalkToGranny();
        ContinueButton.OnFastForward();
        var panel = Ui.GameObject.Find("UIRoot/Panel")!.GetComponent<Brindle.Platform.UI.RectTransform>()!;
        foreach (var side in new[] { Ui.LeftCharUI, Ui.RightCharUI })
        {
            var mark = side.TalkingElements!;
            Assert.True(_w.Game.Engine.Content.Resolve(mark.GetComponent<UIImage>()!.Sprite?.Texture ?? "") != null, mark.Path + " has no picture");
            // Beside the name plate, above the panel: not on the panel's corner.
            var rect = (Brindle.Platform.UI.RectTransform)mark.Transform;
            Assert.True(rect.AnchoredPosition.Y - rect.SizeDelta.Y / 2 > panel.AnchoredPosition.Y + panel.SizeDelta.Y, mark.Path + " sits on the panel");
        }
        var icon = Ui.GameObject.Find("UIRoot/Panel/NextPhraseIcon")!;
        Assert.True(icon.ActiveSelf);
        Assert.True(_w.Game.Engine.Content.Resolve(icon.GetComponent<UIImage>()!.Sprite?.Texture ?? "") != null, "the next-line icon has no picture");
    }

    [Fact]
    public void SkipAllClosesAtOnceWithoutTheSlide()
    {
        TalkToGranny();
        Ui.SkipDialog();
        Assert.False(Talks.IsConversationActive);
        Assert.False(Ui.IsOpen);
        Assert.False(Ui.IsHiding);
    }

    [Fact]
    public void ATalkAskedForDuringAnotherWaitsAndKeepsTheRunningQuest()
    {
        TalkToGranny();
        Assert.Equal("q-intro", Quests.CurrentQuestId);
        Quests.GetQuestGiver("fisher")!.StartDialog(_w.Char.CharObject);
        Assert.Equal("q-intro", Quests.CurrentQuestId);
        Assert.True(Quests.IsConversationActive);
        for (int i = 0; i < 10 && Talks.CurrentConversation?.Title == "q-intro"; i++) Talks.Continue();
        // Granny's quest moved on first; then the fisher's talk began.
        Assert.Equal(QuestState.Active, Quests.GetQuest("q-intro")!.State);
        Assert.True(Talks.IsConversationActive);
        Assert.NotEqual("q-intro", Talks.CurrentConversation!.Title);
    }
}
