/*
 * Tests the panel that lists the locations, running on a LocationWorld, and the alpha mask that
 * decides where a badge takes a tap. Open redirects the statistics into _stats, opens the panel
 * and hands back its mediator, whose View exists only while the panel is shown. Some taps go
 * through the pointer input at screen positions, to cover hit testing; others invoke the button
 * directly.
 */
using System.Numerics;
using Brindle.Game.Tests.World;
using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.UI;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.LocationMaps;

/// <summary>The location map panel on the real home location: its buttons, taps and the trip to another location.</summary>
public sealed class LocationGlobalMapTests : IDisposable
{
    private readonly LocationWorld _w = new();
    /// <summary>
    /// Messages of the state and of the mediator land here in the order sent; those of the state
    /// carry empty properties.
    /// </summary>
    private readonly List<(string Name, string Props)> _stats = new();

    public void Dispose() => _w.Dispose();

    private LocationGlobalMapMediator Open()
    {
        // Both hooks must be in place before the signal is fired, since opening the panel already
        // sends GlobalMap.Open.
        var state = _w.Container.Resolve<LocationGlobalMapSubState>();
        state.SendStatMessage = n => _stats.Add((n, ""));
        var mediator = (LocationGlobalMapMediator)((BaseState)state).Mediator!;
        // Flattens the properties to text such as "LocationId=location-2", so that a whole message
        // can be compared as a pair.
        mediator.SendStatMessage = (n, p) => _stats.Add((n, p == null ? "" : string.Join(",", p.Select(kv => kv.Key + "=" + kv.Value))));
        _w.Bus.Fire(new OpenLocationGlobalMapPanelSignal());
        Assert.True(_w.RunUntil(() => mediator.View != null, 10), "the map panel shows");
        Assert.IsType<LocationGlobalMapSubState>(_w.Fsm.GetSubFSM().Current);
        return mediator;
    }

    private static LocationGlobalMapPanelView.LocationButton Button(LocationGlobalMapMediator m, string id) =>
        m.View!.LocationButtons.Single(b => b.LocationId == id);

    /// <summary>
    /// Counts since the world began, so a test compares it with an earlier value and not with zero.
    /// </summary>
    private int Taps() => _w.Fired.OfType<PlaySoundSignal>().Count(s => s.fileName == SMSoundName.BUTTON_TAP);

    /// <summary>
    /// Press and release each get a frame of their own, so the interface sees the button go down
    /// and then up.
    /// </summary>
    private void ClickAt(Vector2 screen)
    {
        var input = _w.Game.Engine.InputState;
        input.SetPointer(screen);
        input.Press();
        _w.Frames(1);
        input.Release();
        _w.Frames(1);
    }

    /// <summary>
    /// Goes through the button's canvas because the pointer works in screen coordinates, while
    /// DisplayRect is in those of the canvas.
    /// </summary>
    private static Rect ScreenRect(UIButton button)
    {
        var canvas = button.GameObject.GetComponentInParent<Canvas>()!;
        return canvas.CanvasToScreen(((RectTransform)button.Transform).DisplayRect);
    }

    [Fact]
    public void The_current_location_is_marked_open_and_a_location_not_in_the_profile_is_locked()
    {
        var map = Open();
        // Exactly one message: opening must not be reported twice.
        Assert.Equal(new[] { "GlobalMap.Open" }, _stats.Select(s => s.Name));
        var home = Button(map, "home-1");
        var valley = Button(map, "location-2");
        Assert.True(home.CurrentLocationLabel!.ActiveSelf);
        Assert.False(home.LockIcon!.ActiveSelf);
        Assert.Equal(map.View!.NormalLocationColor, ((UIImage)home.Button!.GameObject.GetComponent<UIImage>()!).Color);
        Assert.False(valley.CurrentLocationLabel!.ActiveSelf);
        Assert.True(valley.LockIcon!.ActiveSelf);
        Assert.Equal(map.View.LockedLocationColor, valley.Button!.GameObject.GetComponent<UIImage>()!.Color);
        Assert.Equal("Mill valley", valley.Button.GameObject.Find("Name")!.GetComponent<UIText>()!.Text);

        // A locked location: the tap sounds, the panel stays.
        int taps = Taps();
        ClickAt(ScreenRect(valley.Button).Center);
        Assert.Equal(taps + 1, Taps());
        Assert.IsType<LocationGlobalMapSubState>(_w.Fsm.GetSubFSM().Current);

        // The transparent corner of the current location's badge takes no tap; its middle closes the panel.
        var r = ScreenRect(home.Button!);
        // Six pixels in from the corner is inside the button's rectangle but on a clear part of
        // the picture, so a test of the rectangle alone would count it as a tap.
        ClickAt(new Vector2(r.X + 6, r.Y + 6));
        Assert.Equal(taps + 1, Taps());
        Assert.IsType<LocationGlobalMapSubState>(_w.Fsm.GetSubFSM().Current);
        ClickAt(r.Center);
        Assert.IsType<LocationIdleState>(_w.Fsm.GetSubFSM().Current);
        Assert.Null(map.View);
        Assert.Equal(new[] { "GlobalMap.Open", "GlobalMap.Close" }, _stats.Select(s => s.Name));
        // Tapping the current location only closes the panel; the profile still names the same
        // place.
        Assert.Equal("home-1", _w.Profile.LocationsData!.LocationId);
    }

    [Fact]
    public void An_open_location_other_than_the_current_one_travels_there()
    {
        // Having data in the profile is what unlocks a location, so this must come before the
        // panel opens.
        _w.Profile.CreateLocationData("location-2");
        var map = Open();
        var valley = Button(map, "location-2");
        Assert.False(valley.LockIcon!.ActiveSelf);
        valley.Button!.OnClick.Invoke();
        Assert.Contains(("GlobalMap.OpenLocation", "LocationId=location-2"), _stats);
        // Both conditions are needed: IsLocationLoaded alone could still be true for the location
        // being left.
        Assert.True(_w.RunUntil(() => _w.Location.CurrentConfig?.LocationId == "location-2" && _w.Location.IsLocationLoaded, 120));
        Assert.Equal("location-2", _w.Profile.LocationsData!.LocationId);
        Assert.IsType<LocationIdleState>(_w.Fsm.GetSubFSM().Current);
        Assert.False(((BaseState)_w.Fsm.CurrentState!).IsLoaderExists());
    }

    [Fact]
    public void The_dark_backdrop_closes_the_panel()
    {
        var map = Open();
        map.DarkBackButton!.OnClick.Invoke();
        Assert.IsType<LocationIdleState>(_w.Fsm.GetSubFSM().Current);
        // Reopened by the signal alone: the mediator is the same object and receives a new view,
        // so the second way of closing is tested on it too.
        _w.Bus.Fire(new OpenLocationGlobalMapPanelSignal());
        Assert.True(_w.RunUntil(() => map.View != null, 10));
        _w.Bus.Fire(new DarkBackgroundClickedSignal());
        Assert.IsType<LocationIdleState>(_w.Fsm.GetSubFSM().Current);
        Assert.Null(map.View);
    }
}

/// <summary>
/// Checks the mask on one shipped badge, with positions given as fractions of the picture: 0.02 of
/// 200 pixels is about 4 pixels from the edge. The corners need only be nearly clear, but the
/// middle must be fully opaque.
/// </summary>
public class AlphaMaskTests
{
    [Fact]
    public void A_badge_picture_is_clear_in_its_corners_and_solid_in_its_middle()
    {
        var path = Brindle.Platform.Content.ContentStore.Locate().Resolve("art/maps/home-1.png")!;
        var mask = AlphaMask.ReadPng(path)!;
        Assert.Equal((200, 200), (mask.Width, mask.Height));
        Assert.True(mask.AlphaAt(0.02f, 0.02f) < 0.1f);
        Assert.True(mask.AlphaAt(0.98f, 0.98f) < 0.1f);
        Assert.Equal(1f, mask.AlphaAt(0.5f, 0.5f));
    }

    [Fact]
    public void A_file_that_is_no_png_gives_no_mask()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "not a picture");
            // Unreadable content gives null and no exception, so callers have to allow for a
            // missing mask.
            Assert.Null(AlphaMask.ReadPng(file));
        }
        finally { File.Delete(file); }
    }
}
