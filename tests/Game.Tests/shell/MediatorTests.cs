/*
 * Checks how UIMediator opens, attaches and closes panels, and how the panel machine SubFSM drives
 * it. PanelFixture writes panel files into a ShellWorld, starts its container with test sub-states
 * and mediators bound, adds a canvas and counts the HUD signals. An open puts an InputBlocker on
 * the canvas at once; within the frames the tests then run, the loaded view takes its place with a
 * dark backdrop behind it. Tests therefore alternate calls with frames and read the canvas
 * children by name. Dispose closes a panel, and a frame is run before checking that its objects
 * are gone.
 */
using System.Numerics;
using Brindle.Platform.DI;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.UI;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Shell;

/// <summary>A panel that counts its close requests and reads its data when it attaches.</summary>
public class TestPanelMediator : UIMediator
{
    public int CloseRequests;
    /// <summary>
    /// Keeps the data as it was at the latest attach, so a test can tell whether the data was there
    /// in time.
    /// </summary>
    public IMediatorData? DataAtAttach;
    public int Attaches;

    /// <summary>
    /// The close delegate just counts. A close request therefore leaves the panel open, and tests
    /// close it by calling Dispose.
    /// </summary>
    public override void AttachProcessToDelegate() => OnTryClose = () => CloseRequests++;

    protected override void AttachView(GameObject viewContainer)
    {
        // The base attaches the view first, so a counted attach is one that got through the base
        // call without an exception.
        base.AttachView(viewContainer);
        Attaches++;
        DataAtAttach = _data;
    }
}

/// <summary>A panel shown inside a level: it goes under the front canvas.</summary>
public class TestFrontPanelMediator : TestPanelMediator
{
    /// <summary>
    /// Passes on to the overload that takes a parent and so goes past the counting override above:
    /// Attaches and DataAtAttach stay untouched for this type, and its tests look at the canvas
    /// children instead. FrontCanvas is read at attach time, so it must be set before the view
    /// arrives.
    /// </summary>
    protected override void AttachView(GameObject viewContainer) => AttachView(viewContainer, uiManager.FrontCanvas);
}

/// <summary>A panel sub-state that opens its view by key, as the panel sub-states do.</summary>
public class TestPanelSubState : SubState
{
    public const string Key = "test_panel";
    /// <summary>
    /// The one thing the derived sub-states change. StartState reads it, so an override is enough
    /// to open another panel file.
    /// </summary>
    protected virtual string ViewKey => Key;
    /// <summary>
    /// The four hooks are left empty because these sub-states connect nothing to signals; opening
    /// and closing the view is what the tests are about.
    /// </summary>
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToSignal() { }
    public override void DetachDelegateFromSignal() { }
    public override void DetachProcessFromDelegate() { }

    public override void StartState()
    {
        // The base runs before the open. The open is skipped when no mediator was injected.
        base.StartState();
        mediator?.InitWithAddressable(ViewKey, null, false);
    }
}

/// <summary>
/// Opens the same view key as its base class. It exists as a separate type so that a change of
/// state can be told by type.
/// </summary>
public class OtherPanelSubState : TestPanelSubState { }

public class PopupPanelSubState : TestPanelSubState
{
    protected override string ViewKey => "test_popup";
}

public class MissingPanelSubState : TestPanelSubState
{
    /// <summary>
    /// No file is written for this key, so its load fails and a test can follow a panel that is not
    /// shown.
    /// </summary>
    protected override string ViewKey => "no_such_panel";
}

public sealed class PanelFixture : IDisposable
{
    public readonly ShellWorld World = new();
    public readonly DiContainer Container;
    public readonly Canvas Canvas;
    /// <summary>
    /// The instance bound for TestPanelSubState. Tests can thus look at the very mediator that the
    /// sub-state opens, or open it themselves without a state machine.
    /// </summary>
    public readonly TestPanelMediator Mediator = new();
    public int Hides, Appears;

    public PanelFixture(bool writePanel = true)
    {
        // Leaving the file out makes the load of the test_panel key fail. The popup file is
        // written in either case.
        if (writePanel) World.WritePanel("addressables/test_panel.json");
        World.WritePanel("addressables/test_popup.json", "Popup");
        Container = World.StartMain(c =>
        {
            c.Bind<TestPanelSubState>().AsSingle();
            c.Bind<OtherPanelSubState>().AsSingle();
            c.Bind<PopupPanelSubState>().AsSingle();
            c.Bind<MissingPanelSubState>().AsSingle();
            c.Bind<IMediator>().FromInstance(Mediator).WhenInjectedInto<TestPanelSubState>();
            // AsSingle on one binding gives these three sub-states a common mediator, separate
            // from the fixture's Mediator. Its attaches are thus missing from Mediator.Attaches,
            // while its HUD signals still count in Hides and Appears.
            c.Bind<IMediator>().To<TestPanelMediator>().AsSingle().WhenInjectedInto(typeof(OtherPanelSubState), typeof(PopupPanelSubState), typeof(MissingPanelSubState));
        }).Container!;
        // Injected by hand because tests also use the mediator directly, without a sub-state
        // having been resolved first.
        Container.Inject(Mediator);
        Canvas = World.AddCanvas(Container);
        var bus = Container.Resolve<SignalBus>();
        // Counted from the bus, so the numbers cover panels opened through either mediator.
        bus.Subscribe<HUDHidedSignal>(() => Hides++);
        bus.Subscribe<HUDAppearSignal>(() => Appears++);
    }

    public GameObject CanvasObject => Canvas.GameObject;

    /// <summary>
    /// Names of the live children in sibling order, which the tests use to check what lies in front
    /// of what. The query runs anew whenever it is enumerated, so it shows the canvas at that
    /// moment.
    /// </summary>
    public IEnumerable<string> CanvasChildren => CanvasObject.Children.Where(c => c.IsAlive).Select(c => c.Name);

    public GameObject? Child(string name) => CanvasObject.Children.FirstOrDefault(c => c.IsAlive && c.Name == name);

    public void Open() => Mediator.InitWithAddressable(TestPanelSubState.Key, null, false);

    public void Dispose() => World.Dispose();
}

public class MediatorTests
{
    [Fact]
    public void A_panel_sits_under_the_current_canvas_with_the_dark_backdrop_directly_behind_it()
    {
        using var f = new PanelFixture();
        // Two existing children make the order meaningful: with an empty canvas a backdrop placed
        // at the very bottom would look the same as one directly behind the panel.
        new GameObject("Hud").SetParent(f.CanvasObject);
        new GameObject("Map").SetParent(f.CanvasObject);

        f.Open();
        // Checked before a frame has run, so the blocker is added by the open call itself.
        Assert.Equal(new[] { "Hud", "Map", "InputBlocker" }, f.CanvasChildren);
        f.World.Frames(2);

        Assert.Equal(new[] { "Hud", "Map", "BackgroundCloseButton", "Panel" }, f.CanvasChildren);
        var backdrop = f.Child("BackgroundCloseButton")!;
        var rect = (RectTransform)backdrop.Transform;
        // Anchors from zero to one with no size difference stretch the backdrop over the whole
        // canvas, whatever its size.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta));
        Assert.Equal(new Color(0, 0, 0, 0.5f), backdrop.GetComponent<UIImage>()!.Color);
        Assert.Equal(UIView.UiLayer, backdrop.Layer);
        Assert.False(f.Mediator.IsLoading());
    }

    [Fact]
    public void A_level_panel_goes_under_the_front_canvas_with_its_backdrop_while_taps_are_blocked_on_the_current_canvas()
    {
        using var f = new PanelFixture();
        var front = new GameObject("FrontCanvas");
        front.AddComponent(new RectTransform());
        front.SetParent(f.World.Engine.Scenes.ActiveScene!.Root);
        new GameObject("Goals").SetParent(front);
        // Has to be set before the open, as the mediator reads it when the view attaches.
        f.Container.Resolve<UIManager>().FrontCanvas = front;
        var mediator = new TestFrontPanelMediator();
        f.Container.Inject(mediator);

        mediator.InitWithAddressable(TestPanelSubState.Key, null, false);
        // The blocker goes to the current canvas even for a panel that will end up on the front
        // canvas. It must be gone from there once the panel is shown, which the empty list below
        // checks.
        Assert.Equal(new[] { "InputBlocker" }, f.CanvasChildren);
        f.World.Frames(2);

        Assert.Empty(f.CanvasChildren);
        Assert.Equal(new[] { "Goals", "BackgroundCloseButton", "Panel" }, front.Children.Where(c => c.IsAlive).Select(c => c.Name));
        mediator.Dispose();
        f.World.Frame();
        Assert.Equal(new[] { "Goals" }, front.Children.Where(c => c.IsAlive).Select(c => c.Name));
    }

    [Fact]
    public void Taps_meet_the_input_blocker_while_a_panel_loads_then_the_backdrop_then_the_hud_again()
    {
        using var f = new PanelFixture();
        var hud = new GameObject("Hud");
        // Stretched over the full canvas and open to raycasts, the HUD is hit wherever nothing
        // lies above it. That makes the hit name show which layer takes the tap.
        hud.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        hud.AddComponent<UIImage>().RaycastTarget = true;
        hud.SetParent(f.CanvasObject);
        // A corner of the screen, outside the panel.
        string Hit() => f.World.Engine.Pointer.HitTest(new Vector2(100, 100)).Hit?.Name ?? "-";

        f.Open();
        // The first probe comes before a frame, while the view loads; the second after the panel
        // is attached; the third after it is closed and a frame has removed it.
        var seen = new List<string> { Hit() };
        f.World.Frames(2);
        seen.Add(Hit());
        f.Mediator.Dispose();
        f.World.Frame();
        seen.Add(Hit());

        Assert.Equal(new[] { "InputBlocker", "BackgroundCloseButton", "Hud" }, seen);
    }

    [Fact]
    public void A_tap_on_the_backdrop_is_the_same_close_request_as_the_close_button()
    {
        using var f = new PanelFixture();
        f.Open();
        f.World.Frames(2);

        f.Mediator.DarkBackButton!.OnPointerClick(new Brindle.Platform.Input.PointerEvent());
        f.Child("Panel")!.GetComponent<UIView>()!.CloseButton!.OnPointerClick(new Brindle.Platform.Input.PointerEvent());

        Assert.Equal(2, f.Mediator.CloseRequests);
    }

    /// <summary>
    /// The second and third rows show that the two signals need not pair up: a failed load, or a
    /// close before the view arrives, hides nothing, yet the close still sends the appear signal
    /// once.
    /// </summary>
    public static IEnumerable<object[]> HudCounts => new[]
    {
        // panel file present?, frames before close -> hides, appears
        new object[] { true, 2, 1, 1 },
        new object[] { false, 2, 0, 1 },
        new object[] { true, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(HudCounts))]
    public void Each_attach_hides_the_hud_once_and_each_close_shows_it_once(bool panelExists, int frames, int hides, int appears)
    {
        using var f = new PanelFixture(writePanel: panelExists);
        f.Open();
        f.World.Frames(frames);
        f.Mediator.Dispose();
        // Three more frames give a load that was still running at the close time to finish, so a
        // late attach would show up in the counts or on the canvas.
        f.World.Frames(3);

        Assert.Equal((hides, appears), (f.Hides, f.Appears));
        Assert.Empty(f.CanvasChildren);
        Assert.False(f.Mediator.IsLoading());
    }

    /// <summary>
    /// In the second route the panel, the popup and the panel again are shown, giving 3 hides, and
    /// each is closed in turn, giving 3 appears. In the third the first idle comes while the view
    /// loads and is refused, so the panel still attaches and the second idle closes it: 1 and 1.
    /// </summary>
    public static IEnumerable<object[]> HudRoutes => new[]
    {
        // panel machine steps ("~" runs two frames) -> hides, appears, panels left on the canvas
        new object[] { "panel ~ idle ~", 1, 1, 0 },
        new object[] { "panel ~ popup ~ back ~ idle ~", 3, 3, 0 },
        new object[] { "panel idle ~ idle ~", 1, 1, 0 },
        new object[] { "missing ~ idle ~", 0, 1, 0 },
        new object[] { "panel ~ popup ~", 2, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(HudRoutes))]
    public void The_hud_is_hidden_once_per_shown_panel_and_shown_again_once_per_closed_one(string steps, int hides, int appears, int panelsLeft)
    {
        using var f = new PanelFixture();
        var sub = f.Container.Resolve<SubFSM>();
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "panel": sub.SetState<TestPanelSubState>(); break;
                case "popup": sub.SetStateWithData<PopupPanelSubState>(new PopupData()); break;
                case "missing": sub.SetStateWithData<MissingPanelSubState>(new PopupData()); break;
                case "back": sub.SetPrevState(); break;
                case "idle": sub.SetState<LocationIdleState>(); break;
                // The "~" step. Two frames let a load end, so the next step meets a machine that
                // accepts a change.
                default: f.World.Frames(2); break;
            }
        }

        Assert.Equal((hides, appears), (f.Hides, f.Appears));
        Assert.Equal(panelsLeft, f.CanvasChildren.Count(n => n is "Panel" or "Popup"));
        // Backdrops are counted apart from panels, as a closed panel that left its backdrop behind
        // would keep the screen dark and take the taps.
        Assert.Equal(panelsLeft, f.CanvasChildren.Count(n => n == "BackgroundCloseButton"));
        Assert.DoesNotContain("InputBlocker", f.CanvasChildren);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("bundle")]
    public void A_panel_closed_while_its_view_loads_never_shows_that_view(string from)
    {
        using var f = new PanelFixture();
        f.World.WritePanel("bundles/location_gui/ui_inventory_panel.json", "Inventory");
        if (from == "key") f.Open();
        else f.Mediator.Init("location_gui", "ui_inventory_panel", null);
        Assert.True(f.Mediator.IsLoading());

        // Closed before a frame has run, so the load is still under way. The frames after it would
        // bring the view in if the close did not cancel it.
        f.Mediator.Dispose();
        f.World.Frames(3);

        Assert.Empty(f.CanvasChildren);
        Assert.Equal(0, f.Mediator.Attaches);
        Assert.False(f.Mediator.IsLoading());
        Assert.Null(f.Mediator.ViewInstance);
    }

    [Fact]
    public void A_reopen_after_a_close_during_loading_shows_one_panel()
    {
        using var f = new PanelFixture();
        f.Open();
        // The first load is abandoned and a second one asked for in the same frame. If the first
        // still delivered its view, there would be two panels and two attaches.
        f.Mediator.Dispose();
        f.Open();
        f.World.Frames(3);

        Assert.Equal(new[] { "BackgroundCloseButton", "Panel" }, f.CanvasChildren);
        Assert.Equal(1, f.Mediator.Attaches);
    }

    [Fact]
    public void The_template_is_loaded_once_and_a_second_open_attaches_at_once()
    {
        using var f = new PanelFixture();
        f.Open();
        f.World.Frames(2);
        f.Mediator.Dispose();
        f.World.Frame();

        // No frame follows this open. The checks hold because the template is kept from the first
        // time, so neither a loading phase nor a blocker is needed.
        f.Open();

        Assert.False(f.Mediator.IsLoading());
        Assert.Equal(new[] { "BackgroundCloseButton", "Panel" }, f.CanvasChildren);
        Assert.Equal(2, f.Mediator.Attaches);
    }

    [Fact]
    public void A_failed_load_is_tried_again_at_the_next_open()
    {
        using var f = new PanelFixture(writePanel: false);
        f.Open();
        f.World.Frames(2);
        Assert.Empty(f.CanvasChildren);
        f.Mediator.Dispose();

        // The file appears after the first attempt has failed. The second open finds it, so a
        // failure must not be remembered the way a loaded template is.
        f.World.WritePanel("addressables/test_panel.json");
        f.Open();
        f.World.Frames(2);

        Assert.Equal(new[] { "BackgroundCloseButton", "Panel" }, f.CanvasChildren);
    }

    [Fact]
    public void Data_set_before_the_open_is_read_on_attach_and_kept_for_the_next_open()
    {
        using var f = new PanelFixture();
        var data = new PopupData();
        f.Mediator.SetData(data);
        f.Open();
        f.World.Frames(2);
        f.Mediator.Dispose();
        // Opened again without another SetData. The template is already loaded, so this attaches
        // at once, and DataAtAttach then comes from the second attach.
        f.Open();

        Assert.Same(data, f.Mediator.DataAtAttach);
        Assert.Equal(2, f.Mediator.Attaches);
    }

    [Fact]
    public void A_panel_from_a_bundle_is_destroyed_with_its_backdrop_on_close()
    {
        using var f = new PanelFixture();
        f.World.WritePanel("bundles/location_gui/ui_inventory_panel.json", "Inventory");

        // The bundle name is written with capitals while the folder is in lower case, so the name
        // has to match regardless of case.
        f.Mediator.Init("Location_GUI", "ui_inventory_panel", null);
        f.World.Frames(3);
        Assert.Equal(new[] { "BackgroundCloseButton", "Inventory" }, f.CanvasChildren);

        f.Mediator.Dispose();
        f.World.Frame();
        Assert.Empty(f.CanvasChildren);
    }

    /// <summary>
    /// Opening by key raises the window event and the bundle route does not. An empty log text
    /// means that no log line is checked for that row.
    /// </summary>
    public static IEnumerable<object[]> Loads => new[]
    {
        // how the panel is opened -> "UIWindowDisplay" events, panels shown, log line expected
        new object[] { "key", 1, 1, "Event: UIWindowDisplay" },
        new object[] { "bundle", 0, 1, "" },
        new object[] { "bundle without the asset", 0, 0, "Failed to load asset 'no_such_panel' from bundle 'location_gui'." },
        new object[] { "missing bundle", 0, 0, "Failed to load AssetBundle!" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Panels_load_by_key_behind_the_window_event_or_from_a_bundle_and_a_failed_load_ends(string how, int windowEvents, int panels, string logLine)
    {
        using var f = new PanelFixture();
        f.World.WritePanel("bundles/location_gui/ui_inventory_panel.json", "Inventory");
        int events = 0;
        f.Container.Resolve<Assets.EventTable>().StartListening(UIMediator.WindowDisplayEvent, () => events++);
        using var log = Brindle.Platform.Logging.Log.Capture();

        switch (how)
        {
            case "key": f.Open(); break;
            case "bundle": f.Mediator.Init("Location_GUI", "ui_inventory_panel", null); break;
            case "bundle without the asset": f.Mediator.Init("location_gui", "no_such_panel", null); break;
            default: f.Mediator.Init("no_such_bundle", "ui_inventory_panel", null); break;
        }
        f.World.Frames(3);

        Assert.Equal(windowEvents, events);
        Assert.Equal(panels, f.CanvasChildren.Count(n => n is "Panel" or "Inventory"));
        // Holds for the failing rows too: a load that fails must still end the loading state, or
        // the panel machine would go on refusing changes.
        Assert.False(f.Mediator.IsLoading());
        if (logLine != "") Assert.True(log.Contains(logLine), logLine);
    }

    [Fact]
    public void The_panel_machine_refuses_a_change_while_the_panel_view_loads_and_accepts_it_after()
    {
        using var f = new PanelFixture();
        var sub = f.Container.Resolve<SubFSM>();
        sub.SetState<TestPanelSubState>();

        // Asked for while the view loads, and dropped rather than queued: the same request has to
        // be made again after the frames to take effect.
        sub.SetState<OtherPanelSubState>();
        Assert.IsType<TestPanelSubState>(sub.Current);

        f.World.Frames(2);
        sub.SetState<OtherPanelSubState>();
        Assert.IsType<OtherPanelSubState>(sub.Current);
    }

    [Fact]
    public void The_loader_overlay_is_kept_rather_than_stacked_and_removed_by_DestroyLoader()
    {
        using var f = new PanelFixture();
        var state = f.Container.Resolve<TestPanelSubState>();
        var root = f.World.Engine.Scenes.ActiveScene!.Root;

        state.AddLoader();
        state.AddLoader();
        // Counts destroyed children as well, so a second overlay that replaced the first would be
        // noticed, not just two live ones.
        Assert.Single(root.Children, c => c.Name == BaseState.LoaderCanvasResource);
        Assert.True(state.IsLoaderExists());

        state.DestroyLoader();
        // The frame lets the destruction take effect before the root's children are read, and
        // IsAlive leaves out an object that is still listed.
        f.World.Frame();
        Assert.DoesNotContain(root.Children, c => c.Name == BaseState.LoaderCanvasResource && c.IsAlive);
        Assert.False(state.IsLoaderExists());
    }
}
