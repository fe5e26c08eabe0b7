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

    private GameObject Root => _w.Container.Resolve<SceneManager>().ActiveScene!.Root;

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
        var ui = new VelaDialogueUI { alertUIElements = alerts, conversationUIElements = controls };
        go.AddComponent(ui);
        return (ui, alerts);
    }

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
        Assert.Equal("now ", alerts.CurrentMessage);
        Assert.Single(ui.alertQueue);
        _w.Frames(40);
        Assert.Equal("second", alerts.CurrentMessage);
        _w.Frames(70);
        Assert.False(alerts.IsVisible);
        Assert.Empty(ui.alertQueue);
    }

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
        ui.Close(() => closed = true);
        Assert.True(closed);
        Assert.False(panel.IsOpen);
    }
}
