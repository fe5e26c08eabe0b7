/*
 * Drives the location's generic popup through its open signal, mediator and buttons, and checks
 * callback order, shown texts and the sub-state left behind. Each test builds its own world, and
 * Show fires the request and runs frames until the mediator has a view. Presses are made by
 * invoking OnClick, and frames are run before the sub-state is read. The mediator outlives its
 * views: View is null while the popup is closed and has to be read again after a reopening.
 */
using Assets;
using Brindle.Game.Tests.World;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.LocationPanels;

public class GenericPopupTests
{
    /// <summary>
    /// The mediator comes from the resolved sub-state, so it can be fetched before the popup opens,
    /// while its View is still null.
    /// </summary>
    private static LocationGenericPopupMediator Popup(LocationWorld w) => w.Mediator<LocationGenericPopupMediator, LocationGenericPopupSubState>();

    /// <summary>
    /// Returns the mediator and not the view, because a later request gives the same mediator
    /// another view. The wait asks for any view, not for the one that belongs to this request.
    /// </summary>
    private static LocationGenericPopupMediator Show(LocationWorld w, LocationGenericPopupMediator.Data data)
    {
        var popup = Popup(w);
        w.Open(new OpenLocationGenericPopupSignal { Data = data }, () => popup.View != null);
        return popup;
    }

    /// <summary>
    /// The four cases share one expected order. A press on "button1" gives button1, the tap sound,
    /// close-callback, closed. A press on "close" gives only the last three, since that button has
    /// no action besides CloseButtonAction.
    /// </summary>
    [Theory]
    [InlineData("continue")]
    [InlineData("button1")]
    [InlineData("button2")]
    [InlineData("close")]
    public void APressRunsTheButtonsCallbackThenTheTapThenTheCloseCallbackThenCloses(string press)
    {
        using var w = PanelWorld.Location();
        var order = new List<string>();
        w.Bus.Subscribe<PlaySoundSignal>(s => order.Add("sound:" + s.fileName));
        w.Bus.Subscribe<CloseLocationGenericPopupSignal>(_ => order.Add("closed"));
        var popup = Show(w, new LocationGenericPopupMediator.Data
        {
            BodyText = "map/generic_popup/connection_error_msg",
            UseOneButton = press is "continue" or "close",
            ContinueButtonAction = () => order.Add("continue"),
            Button1Action = () => order.Add("button1"),
            Button2Action = () => order.Add("button2"),
            CloseButtonAction = () => order.Add("close-callback"),
        });
        var view = popup.View!;
        var button = press switch { "continue" => view.ContinueButton!, "button1" => view.Button1!, "button2" => view.Button2!, _ => view.CloseButton! };
        // OnClick can be invoked on a hidden button too, so visibility is checked separately:
        // UseOneButton must show Continue for the one-button cases and Button1 and Button2 for the
        // others.
        Assert.True(button.GameObject.ActiveInHierarchy);
        // Drops the sounds noted while the popup opened, so that the list holds only what the
        // press causes.
        order.Clear();
        button.OnClick.Invoke();
        // A second tap while the popup goes does nothing.
        button.OnClick.Invoke();
        w.Frames(2);

        var expected = new List<string>();
        if (press != "close") expected.Add(press);
        expected.AddRange(new[] { "sound:" + SMSoundName.BUTTON_TAP, "close-callback", "closed" });
        // Comparing the whole list also covers the second tap, because a repeated callback, sound
        // or close would add an entry.
        Assert.Equal(expected, order);
        Assert.IsType<LocationIdleState>(w.Sub().Current);
        Assert.Null(popup.View);
    }

    /// <summary>
    /// Fields left out of Data must fall back to a usable popup. The header is compared with its
    /// localized term, so the test does not depend on the wording.
    /// </summary>
    [Fact]
    public void ARequestWithOnlyABodyKeepsTheViewsHeaderAndShowsOneButtonAndAClose()
    {
        using var w = PanelWorld.Location();
        var texts = w.Container.Resolve<LocalizationTable>();
        var popup = Show(w, new LocationGenericPopupMediator.Data { BodyText = "map/generic_popup/connection_error_msg" });
        var view = popup.View!;
        Assert.Equal(texts.Get("map/generic_popup/header"), view.HeaderText!.Text);
        Assert.Equal(texts.Get("map/generic_popup/connection_error_msg"), view.BodyText!.Text);
        Assert.True(view.ContinueButton!.GameObject.ActiveSelf);
        Assert.False(view.Button1!.GameObject.ActiveSelf);
        Assert.False(view.Button2!.GameObject.ActiveSelf);
        Assert.True(view.CloseButton!.GameObject.ActiveSelf);

        // The backdrop may dismiss this popup because DisableCloseButton is left unset; the save
        // choice below sets it and must stay open.
        popup.DarkBackButton!.OnClick.Invoke();
        w.Frames(2);
        Assert.IsType<LocationIdleState>(w.Sub().Current);
    }

    /// <summary>
    /// BodyTextParams are filled in by key: localCoins "120" appears as "120 coins" and remoteFood
    /// "3" as "3 food". DisableCloseButton blocks dismissal only; CloseButtonAction still runs once
    /// when a choice closes the popup.
    /// </summary>
    [Fact]
    public void TheSaveChoiceShowsBothCopiesCannotBeDismissedAndRunsThePickedActionOnce()
    {
        using var w = PanelWorld.Location();
        int local = 0, remote = 0, closed = 0;
        var popup = Show(w, new LocationGenericPopupMediator.Data
        {
            HeaderText = AppServerManager.SaveSelectHeader,
            BodyText = AppServerManager.SaveSelectBody,
            BodyTextParams = new() { ["remoteLastWriteTime"] = "R-TIME", ["remoteCoins"] = "900", ["remoteFood"] = "3",
                ["localLastWriteTime"] = "L-TIME", ["localCoins"] = "120", ["localFood"] = "8" },
            DisableCloseButton = true,
            UseOneButton = false,
            Button1Text = AppServerManager.SaveSelectLocalButton,
            Button1Action = () => local++,
            Button2Text = AppServerManager.SaveSelectRemoteButton,
            Button2Action = () => remote++,
            CloseButtonAction = () => closed++,
        });
        var view = popup.View!;
        Assert.Equal("Which progress do you want to keep?", view.HeaderText!.Text);
        foreach (var part in new[] { "120 coins", "8 food", "L-TIME", "900 coins", "3 food", "R-TIME" }) Assert.Contains(part, view.BodyText!.Text);
        Assert.Equal("This device", view.Button1!.GameObject.GetComponentInChildren<Brindle.Platform.UI.UIText>()!.Text);
        Assert.False(view.CloseButton!.GameObject.ActiveSelf);

        // Neither the backdrop nor the hidden close button closes it.
        popup.DarkBackButton!.OnClick.Invoke();
        view.CloseButton.OnClick.Invoke();
        w.Frames(2);
        // The same view object is required, not just some view, so a popup that closed and opened
        // again would fail here.
        Assert.Same(popup.View, view);
        Assert.Equal(0, closed);

        view.Button2!.OnClick.Invoke();
        w.Frames(2);
        Assert.Equal((0, 1, 1), (local, remote, closed));
        Assert.Null(popup.View);
    }

    /// <summary>
    /// Without BodyText the parameters have nothing to fill, so they must not reach the
    /// LocalizeParams component either.
    /// </summary>
    [Fact]
    public void ParametersWithoutABodyChangeNothing()
    {
        using var w = PanelWorld.Location();
        var texts = w.Container.Resolve<LocalizationTable>();
        var popup = Show(w, new LocationGenericPopupMediator.Data { BodyTextParams = new() { ["x"] = "1" } });
        var body = popup.View!.BodyText!;
        Assert.Equal("", body.Text);
        Assert.Empty(body.GetComponent<LocalizeParams>()!.Params);
    }

    /// <summary>
    /// After one popup over the settings, closing leads back to the settings. After two popups in a
    /// row over the same settings, a single close leads to LocationIdleState, and neither the first
    /// popup nor the settings return.
    /// </summary>
    [Fact]
    public void ClosingReturnsToTheCoveredPanelAndAPopupOverAPopupClosesToTheLocation()
    {
        using var w = PanelWorld.Location();
        var settings = w.Mediator<LocationSettingsMediator, LocationSettingsSubState>();
        w.Open(new OpenLocationSettingsPanelSignal(), () => settings.View != null);

        var popup = Show(w, new LocationGenericPopupMediator.Data { BodyText = "map/generic_popup/connection_error_msg" });
        // A covered panel loses its view while its mediator remains, so the return has to be
        // awaited and View read again.
        Assert.Null(settings.View);
        popup.View!.ContinueButton!.OnClick.Invoke();
        Assert.True(w.RunUntil(() => settings.View != null, 60));
        Assert.IsType<LocationSettingsSubState>(w.Sub().Current);

        // A second request while one shows replaces it; closing that one never brings a stale popup back.
        Show(w, new LocationGenericPopupMediator.Data { BodyText = "map/generic_popup/connection_error_msg" });
        Show(w, new LocationGenericPopupMediator.Data { BodyText = "map/hud/delete_save_confirm" });
        Assert.Equal(w.Container.Resolve<LocalizationTable>().Get("map/hud/delete_save_confirm"), popup.View!.BodyText!.Text);
        popup.View.ContinueButton!.OnClick.Invoke();
        w.Frames(3);
        Assert.IsType<LocationIdleState>(w.Sub().Current);
        Assert.Null(popup.View);
    }

    /// <summary>
    /// A button's callback runs before its popup closes, so the new request arrives in the middle
    /// of the first popup's closing. The rest of that closing must still run the first close
    /// callback once, without taking the new popup down.
    /// </summary>
    [Fact]
    public void ACallbackThatOpensAnotherPopupLeavesTheNewOneOpen()
    {
        using var w = PanelWorld.Location();
        int firstClosed = 0;
        var popup = Show(w, new LocationGenericPopupMediator.Data
        {
            BodyText = "map/hud/delete_save_confirm",
            CloseButtonAction = () => firstClosed++,
            ContinueButtonAction = () => w.Bus.Fire(new OpenLocationGenericPopupSignal
            {
                Data = new LocationGenericPopupMediator.Data { BodyText = "map/generic_popup/connection_error_msg" },
            }),
        });
        popup.View!.ContinueButton!.OnClick.Invoke();
        Assert.True(w.RunUntil(() => popup.View != null, 60));
        // The extra frames give a late close of the first popup time to show its effect before the
        // state is checked.
        w.Frames(5);
        Assert.Equal(1, firstClosed);
        Assert.IsType<LocationGenericPopupSubState>(w.Sub().Current);
        Assert.Equal(w.Container.Resolve<LocalizationTable>().Get("map/generic_popup/connection_error_msg"), popup.View!.BodyText!.Text);
    }
}
