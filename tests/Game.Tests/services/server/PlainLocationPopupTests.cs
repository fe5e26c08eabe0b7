/*
 * Tests the plain popup that lets the player choose between the local and the remote save. World
 * builds a signal bus, a canvas and an initialized popup; each test fires
 * OpenLocationGenericPopupSignal and then inspects popup.Shown and the canvas children. Pressing a
 * button goes through OnClick, as a player's click would, and ends in one of the two actions
 * passed to SaveChoice.
 */
using Assets;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.services.server;

public class PlainLocationPopupTests
{
    private static (SignalBus Bus, PlainLocationPopup Popup, GameObject Root) World()
    {
        var bus = new SignalBus();
        // The signal is declared before the popup is initialized and before a test fires it.
        bus.DeclareSignal<OpenLocationGenericPopupSignal>();
        var canvas = new GameObject("Canvas");
        var ui = new UIManager { CurrentCanvas = canvas.AddComponent<Canvas>() };
        var popup = new PlainLocationPopup(bus, ui);
        popup.Initialize();
        return (bus, popup, canvas);
    }

    /// <summary>
    /// Coins, food and times differ between the copies, so a value that is dropped or taken from
    /// the wrong copy leaves an expected part out of the body.
    /// </summary>
    private static LocationGenericPopupMediator.Data SaveChoice(Action local, Action remote) => new()
    {
        HeaderText = AppServerManager.SaveSelectHeader,
        BodyText = AppServerManager.SaveSelectBody,
        BodyTextParams = new() { ["remoteLastWriteTime"] = "R-TIME", ["remoteCoins"] = "900", ["remoteFood"] = "3",
            ["localLastWriteTime"] = "L-TIME", ["localCoins"] = "120", ["localFood"] = "8" },
        DisableCloseButton = true,
        Button1Text = AppServerManager.SaveSelectLocalButton,
        Button1Action = local,
        Button2Text = AppServerManager.SaveSelectRemoteButton,
        Button2Action = remote,
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_save_choice_shows_both_copies_and_runs_the_picked_action_once(int pick)
    {
        var (bus, popup, canvas) = World();
        var picked = new List<string>();
        bus.Fire(new OpenLocationGenericPopupSignal { Data = SaveChoice(() => picked.Add("local"), () => picked.Add("remote")) });

        var panel = popup.Shown!;
        Assert.Same(canvas, panel.Root.Parent);
        // SaveChoice sets DisableCloseButton, so the player cannot leave without picking a copy.
        Assert.Null(panel.CloseButton);
        Assert.Equal("Which progress do you want to keep?", panel.Header.Text);
        foreach (var part in new[] { "120 coins", "8 food", "L-TIME", "900 coins", "3 food", "R-TIME" }) Assert.Contains(part, panel.Body.Text);

        var button = pick == 1 ? panel.Button1 : panel.Button2!;
        button.OnClick.Invoke();
        // The second press stands for a double click: the action must not run again, though the
        // test still holds the button of a closed panel.
        button.OnClick.Invoke();
        Assert.Equal(new[] { pick == 1 ? "local" : "remote" }, picked);
        Assert.Null(popup.Shown);
        Assert.Equal(0, canvas.ChildCount);
    }

    [Fact]
    public void A_popup_without_a_choice_is_left_to_the_generic_popup_and_a_newer_choice_replaces_the_shown_one()
    {
        var (bus, popup, canvas) = World();
        bus.Fire(new OpenLocationGenericPopupSignal { Data = new LocationGenericPopupMediator.Data { BodyText = "map/generic_popup/connection_error_msg" } });
        // This data has a body but no buttons or actions, so the plain popup stays closed.
        Assert.Null(popup.Shown);

        int first = 0, second = 0;
        bus.Fire(new OpenLocationGenericPopupSignal { Data = SaveChoice(() => first++, () => first++) });
        bus.Fire(new OpenLocationGenericPopupSignal { Data = SaveChoice(() => second++, () => second++) });
        Assert.Equal(1, canvas.ChildCount);
        popup.Shown!.Button2!.OnClick.Invoke();
        // Replacing the first choice runs neither of its actions, and the press reaches the second
        // one only.
        Assert.Equal((0, 1), (first, second));
    }
}
