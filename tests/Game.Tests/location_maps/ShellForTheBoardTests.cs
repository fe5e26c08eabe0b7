/*
 * Runs the game from its bootstrap scene to check that the board ticks on each screen visited,
 * that a restart replaces the old game's objects, and that loader overlays disappear with their
 * state. The helpers build on each other: ToTheLocation passes the start screen, and EnterTheLevel
 * then needs a running location and a chosen level. They resolve objects from the current scene
 * container at each call, so they follow a restart. LoaderOverlayTests uses a LocationWorld
 * instead.
 */
using Assets;
using Brindle.Game.Tests.Shell;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Random;
using Brindle.Platform.Scene;
using Brindle.Platform.Settings;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.GUI;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;
using Fsm = Vela.Brindle.FSM.FSM;

namespace Brindle.Game.Tests.LocationMaps;

/// <summary>
/// What the board relies on of the shell, through the game as the window starts it (bootstrap,
/// then scene "Main" with its state machine): it is ticked on every screen, and loading the game
/// again gives a fresh one.
/// </summary>
public sealed class ShellForTheBoardTests : IDisposable
{
    /// <summary>
    /// A fixed step, so the board's time after a number of frames can be predicted.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Unique to each test, so no saved profile leaks from one to another; within the restart test
    /// both games use it, which is how the second finds the first one's save.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "brindle-maps-" + Guid.NewGuid().ToString("N"));
    private readonly Engine _engine;

    public ShellForTheBoardTests()
    {
        // Statics outlive a test, so they are cleared before the engine exists and again in
        // Dispose; otherwise a container or state machine of an earlier test could be picked up.
        SceneContext.ResetRunStatics();
        ContainerHelpers.ResetScenes();
        _engine = new Engine(ContentStore.Locate(), new ManualClock(), new GameRandom(5));
        var settings = GameSettings.Build(null, new[] { "--Data:Directory=" + _data, GameWorld.NoServer }, new Dictionary<string, string?>());
        // Must precede the load below, since the bootstrap scene goes on to load "Main" and that
        // has to be registered by then.
        SceneContext.RegisterMainScene(_engine, settings: settings, startStateMachine: true);
        _engine.Scenes.LoadScene(SceneManager.Bootstrap);
    }

    public void Dispose()
    {
        // The scenes go first, while the statics and the data folder they may use still exist.
        _engine.Scenes.UnloadAll();
        SceneContext.ResetRunStatics();
        ContainerHelpers.ResetScenes();
        // A folder that was never created also throws an IOException, so cleaning up does not fail
        // a test that saved nothing.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Read anew on each use. After a restart it is the new scene's container, so a test that needs
    /// the old one must keep it in a variable.
    /// </summary>
    private Brindle.Platform.DI.DiContainer C => ContainerHelpers.SceneContainer!;
    private Fsm Machine => C.Resolve<Fsm>();

    private void Frames(int n) => _engine.Run(n, Dt);

    private void RunUntil(Func<bool> done, string what, int max = 2000)
    {
        // At most 2000 frames, about 33 seconds of game time; the condition is checked before each
        // frame, so one that already holds costs none.
        for (int i = 0; i < max && !done(); i++) _engine.Frame(Dt);
        Assert.True(done(), what);
    }

    /// <summary>The board's game time moves on by the frame time in every frame.</summary>
    private void BoardTicksHere(string screen, bool exact = true)
    {
        var board = C.Resolve<Board>();
        double before = board.Scheduler.Now;
        // 30 frames of 1/60 s must add 0.5 s. A board ticked twice a frame would show 1.0 and one
        // left out 0; the small tolerance only absorbs rounding.
        Frames(30);
        double moved = board.Scheduler.Now - before;
        if (exact) Assert.True(Math.Abs(moved - 30 * Dt) < 1e-4, $"{screen}: the board moved {moved:0.0000} s in 30 frames");
        else Assert.True(moved > 0, $"{screen}: the board did not tick");
    }

    private void ToTheLocation()
    {
        // The container is null until "Main" is loaded, so it is tested before Machine, which
        // would fail without it.
        RunUntil(() => ContainerHelpers.SceneContainer != null && Machine.CurrentState is IntroVideoState, "the start screen");
        var intro = C.Resolve<IntroVideoMediator>();
        // The start button is pressed only once the content is there.
        RunUntil(() => intro.IsContentDownloaded, "the locations load");
        BoardTicksHere("start screen");
        intro.View!.StartButton!.OnClick.Invoke();
        RunUntil(() => Machine.CurrentState is LocationState && C.Resolve<LocationController>().IsLocationLoaded, "the location");
    }

    /// <summary>Opens the briefing of the profile's level and presses its start.</summary>
    private void EnterTheLevel()
    {
        // The signal only asks for the briefing; its view comes later, and its start button cannot
        // be pressed before that.
        C.Resolve<Brindle.Platform.Signals.SignalBus>().Fire(new OpenM3GamePanelSignal());
        RunUntil(() => (Machine.GetSubFSM().Current as Vela.Brindle.FSM.BaseState)?.Mediator is M3RequestMediator { ViewInstance: not null }, "the briefing");
        ((M3RequestMediator)((Vela.Brindle.FSM.BaseState)Machine.GetSubFSM().Current!).Mediator!).View!.StartM3Session!.OnClick.Invoke();
        // The level starts once its HUD is shown.
        RunUntil(() => Machine.CurrentState is M3State { Screen.LevelName: not null }, "the level");
    }

    [Fact]
    public void The_board_ticks_once_a_frame_on_every_screen()
    {
        ToTheLocation();
        BoardTicksHere("location");
        C.Resolve<Brindle.Platform.Signals.SignalBus>().Fire(new OpenLocationGlobalMapPanelSignal());
        BoardTicksHere("location map panel");
        Assert.IsType<LocationGlobalMapSubState>(Machine.GetSubFSM().Current);
        // The panel is closed first, so the global map is entered from the plain location.
        C.Resolve<Brindle.Platform.Signals.SignalBus>().Fire(new CloseLocationGlobalMapPanelSignal());
        C.Resolve<Brindle.Platform.Signals.SignalBus>().Fire(new ToGlobalMapSignal());
        Assert.IsType<GlobalMapState>(Machine.CurrentState);
        BoardTicksHere("global map");
        C.Resolve<Brindle.Platform.Signals.SignalBus>().Fire(new StartTaleSignal());
        RunUntil(() => Machine.CurrentState is LocationState && C.Resolve<LocationController>().IsLocationLoaded, "back on the location");
        // The briefing offers the profile's level, so this has to be set before EnterTheLevel.
        C.Resolve<UserProfileManager>().SetCurentLevel("q-m3-1");
        EnterTheLevel();
        // Within a level only progress is required, not the exact amount.
        BoardTicksHere("level", exact: false);
        // The match-3 services are one instance each for the whole scene.
        foreach (var t in new[] { typeof(Board), typeof(StepMaker), typeof(BoardMoveHelper), typeof(EmitterManager), typeof(FrogManager),
                     typeof(TotemManager), typeof(CoonManager), typeof(SaranchaManager), typeof(PetManager), typeof(BoosterManager), typeof(ObjectPool) })
            Assert.Same(C.Resolve(t), C.Resolve(t));
        // No binding is expected for this one, unlike the services resolved above.
        Assert.False(C.HasBinding<MovingPlatformManager>());
    }

    [Fact]
    public void Loading_the_game_again_from_a_level_gives_a_fresh_game_over_the_saved_profile()
    {
        ToTheLocation();
        // These references to the old game are taken before the restart, because C and Machine
        // will then point to the new one.
        var first = C;
        var firstMachine = Machine;
        var firstBoard = first.Resolve<Board>();
        var events = EventTable.Current;
        C.Resolve<UserProfileManager>().SetCurentLevel("q-m3-1");
        EnterTheLevel();
        Frames(30);
        // Read just before the restart, as the value the new game has to load from the saved
        // profile.
        int lives = C.Resolve<UserProfileManager>().CurrentLifes;

        // The restart: the bootstrap scene replaces every scene and loads "Main" again.
        _engine.Scenes.LoadSceneAsync(SceneManager.Bootstrap);
        // The old container may still be in place for some frames, or there may be none; only a
        // different one means that the new scene is up.
        RunUntil(() => ContainerHelpers.SceneContainer != null && !ReferenceEquals(ContainerHelpers.SceneContainer, first), "scene Main again");
        RunUntil(() => Machine.CurrentState is IntroVideoState, "the start screen again");

        Assert.NotSame(firstMachine, Machine);
        // The static accessor must have moved to the new machine as well, or code using it would
        // drive the old game.
        Assert.Same(Machine, Fsm.GetInstance());
        Assert.IsType<IntroVideoState>(Machine.CurrentState);
        Assert.Null(Machine.GetSubFSM().Current);
        Assert.NotSame(events, EventTable.Current);
        Assert.NotSame(firstBoard, C.Resolve<Board>());
        Assert.Null(C.Resolve<Board>().CurrentStep);
        Assert.Null(C.Resolve<M3State>().Screen);
        Assert.False(Vela.GUI.LocationGuiMediator.LoadedFromIntroScreen);
        // The list of bioms is static, so it would carry over if the restart did not clear it.
        Assert.Empty(Biom.GetLevels());
        // Nothing of the old game is alive or ticking.
        double oldNow = firstBoard.Scheduler.Now;
        Frames(10);
        Assert.Equal(oldNow, firstBoard.Scheduler.Now);
        Assert.DoesNotContain(_engine.Scenes.ActiveScene!.Root.GetComponentsInChildren<Component>(includeInactive: true),
            c => c is Vela.GUI.LocationGuiView);
        // The new game reads what the old one saved.
        Assert.Equal(lives, C.Resolve<UserProfileManager>().CurrentLifes);
        ToTheLocationAgain();
    }

    /// <summary>
    /// Shows that the fresh game can be played on, not merely started: the location loads a second
    /// time and its loader is gone.
    /// </summary>
    private void ToTheLocationAgain()
    {
        var intro = C.Resolve<IntroVideoMediator>();
        RunUntil(() => intro.IsContentDownloaded, "the locations load again");
        intro.View!.StartButton!.OnClick.Invoke();
        RunUntil(() => Machine.CurrentState is LocationState && C.Resolve<LocationController>().IsLocationLoaded, "the location again");
        Assert.False(((Vela.Brindle.FSM.BaseState)Machine.CurrentState!).IsLoaderExists());
    }
}

/// <summary>The loader overlay goes with the state that put it up.</summary>
public sealed class LoaderOverlayTests : IDisposable
{
    private readonly Brindle.Game.Tests.World.LocationWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Counts the overlays in the scene itself, so one left behind by a state that no longer knows
    /// of it is still found. Names are matched by their beginning, and destroyed objects are
    /// skipped.
    /// </summary>
    private int Overlays() => _w.Game.Engine.Scenes.ActiveScene!.Root.Children.Count(c => c.IsAlive && c.Name.StartsWith(Vela.Brindle.FSM.BaseState.LoaderCanvasResource, StringComparison.Ordinal));

    [Fact]
    public void A_screen_left_before_its_view_came_takes_its_overlay_with_it()
    {
        Assert.Equal(0, Overlays());
        _w.Bus.Fire(new ToGlobalMapSignal());
        var map = (GlobalMapState)_w.Fsm.CurrentState!;
        // The overlay is up as soon as the signal returns, before any frame has run.
        Assert.True(map.IsLoaderExists());
        // The map's view is still loading when the tale starts again.
        _w.Bus.Fire(new StartTaleSignal());
        // Leaves the removal two frames to take effect; by then the abandoned map must have
        // dropped its overlay, though its view was never shown.
        _w.Frames(2);
        Assert.False(map.IsLoaderExists());
        Assert.True(_w.RunUntil(() => _w.Location.IsLocationLoaded, 120));
        Assert.Equal(0, Overlays());
    }

    [Fact]
    public void A_location_change_keeps_its_overlay_over_the_rebuild_and_one_not_heard_removes_it()
    {
        var location = _w.Container.Resolve<LocationState>();
        _w.Profile.CreateLocationData("location-2");
        // Called on the state directly and not through the map panel, so only the overlay of the
        // change itself is involved.
        location.ChangeLocation("location-2");
        Assert.True(location.IsLoaderExists());
        _w.Frames(1);
        // The rebuild is under way: the overlay still covers it until the location is built.
        Assert.True(_w.RunUntil(() => _w.Location.CurrentConfig?.LocationId == "location-2" && _w.Location.IsLocationLoaded, 120));
        _w.Frames(2);
        Assert.False(location.IsLoaderExists());
        Assert.Equal(0, Overlays());

        // On the world map nobody hears the reload.
        _w.Bus.Fire(new ToGlobalMapSignal());
        // Waits until the map's own overlay is gone, so the count below can only concern the one
        // put up by the location change.
        Assert.True(_w.RunUntil(() => !((GlobalMapState)_w.Fsm.CurrentState!).IsLoaderExists(), 60));
        location.ChangeLocation("home-1");
        Assert.True(location.IsLoaderExists());
        // With no rebuild to wait for, the overlay must go within two frames and not stay over the
        // map.
        _w.Frames(2);
        Assert.False(location.IsLoaderExists());
        Assert.Equal(0, Overlays());
        Assert.IsType<GlobalMapState>(_w.Fsm.CurrentState);
        // The change still counts: the profile names the new location although nothing was rebuilt
        // and the map stays open.
        Assert.Equal("home-1", _w.Profile.LocationsData!.LocationId);
    }
}
