/*
 * Tests how the main scene's container is put together: which mediator each state receives, which
 * services and signals are bound, and what lives as long as the scene. Most tests start the main
 * scene in a ShellWorld and resolve from its container. The last two end the scene and start it
 * again, checking that the static access points (ContainerHelpers.SceneContainer, Fsm.GetInstance,
 * EventTable.Current and the timer manager) do not carry the old game into the new one.
 */
using Assets;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Timer = Utils.Timers.Timer;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.GUI;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Models.Utils;
using Vela.GUI;
using Fsm = Vela.Brindle.FSM.FSM;

namespace Brindle.Game.Tests.Shell;

public class CompositionRootTests
{
    /// <summary>
    /// Pairs a state type with the exact mediator type it must receive, and each row becomes one
    /// test case. A state with a mediator binding of its own belongs here with that type; the rows
    /// at the end cover states that fall back to IntroVideoMediator.
    /// </summary>
    public static IEnumerable<object[]> MediatorsByState => new[]
    {
        new object[] { typeof(GlobalMapState), typeof(GlobalMapMediator) },
        new object[] { typeof(LocationState), typeof(LocationGuiMediator) },
        new object[] { typeof(IntroVideoState), typeof(IntroVideoMediator) },
        new object[] { typeof(AppLoaderState), typeof(StartScreenMediator) },
        new object[] { typeof(M3State), typeof(M3GuiMediator) },
        new object[] { typeof(M3RequestSubState), typeof(M3RequestMediator) },
        new object[] { typeof(M3BriefingSubState), typeof(M3BriefingMediator) },
        new object[] { typeof(LifeRequestSubState), typeof(LifeRequestMediator) },
        new object[] { typeof(BoosterRequestSubState), typeof(BoosterRequestMediator) },
        new object[] { typeof(M3BoosterRequestSubState), typeof(M3BoosterRequestMediator) },
        new object[] { typeof(BankRequestSubState), typeof(BankRequestMediator) },
        new object[] { typeof(M3BankRequestSubState), typeof(M3BankRequestMediator) },
        new object[] { typeof(M3TutorialSubState), typeof(M3TutorialMediator) },
        new object[] { typeof(PlayForActionPointsSubState), typeof(PlayForActionPointsMediator) },
        new object[] { typeof(SettingsSubState), typeof(SettingsMediator) },
        new object[] { typeof(InventorySubState), typeof(InventoryMediator) },
        new object[] { typeof(M3GameOverSubState), typeof(M3GameOverMediator) },
        new object[] { typeof(LocationQuestRewardSubState), typeof(LocationQuestRewardMediator) },
        new object[] { typeof(LocationGlobalMapSubState), typeof(LocationGlobalMapMediator) },
        new object[] { typeof(LocationSettingsSubState), typeof(LocationSettingsMediator) },
        new object[] { typeof(LocationGenericPopupSubState), typeof(LocationGenericPopupMediator) },
        new object[] { typeof(LocationSpecialOfferSubState), typeof(LocationSpecialOfferMediator) },
        new object[] { typeof(LocationContentFinishedSubState), typeof(LocationContentFinishedMediator) },
        new object[] { typeof(M3GameVictorySubState), typeof(M3GameVictoryMediator) },
        new object[] { typeof(M3ExitSubState), typeof(M3ExitMediator) },
        // No conditional binding: the preloader's mediator.
        new object[] { typeof(DialogueSubState), typeof(IntroVideoMediator) },
        new object[] { typeof(LocationIdleState), typeof(IntroVideoMediator) },
        new object[] { typeof(M3SessionIdle), typeof(IntroVideoMediator) },
        new object[] { typeof(M3SessionTaskIntro), typeof(IntroVideoMediator) },
    };

    [Theory]
    [MemberData(nameof(MediatorsByState))]
    public void Each_state_gets_the_mediator_bound_for_it_and_keeps_one_instance(Type state, Type mediator)
    {
        using var world = new ShellWorld();
        var container = world.StartMain().Container!;

        var first = (BaseState)container.Resolve(state);
        var second = (BaseState)container.Resolve(state);

        // Both resolves must give one object, otherwise the state machine and other users of a
        // state could hold different copies with different mediators.
        Assert.Same(first, second);
        // IsType wants the exact type, so a derived mediator would fail as well.
        Assert.IsType(mediator, first.Mediator);
    }

    [Theory]
    [InlineData("test", true)]
    [InlineData("production", false)]
    public void The_sandbox_store_is_bound_only_for_the_test_build_kind(string kind, bool bound)
    {
        // The build kind is passed as a command-line style setting and must be there before the
        // container is built, as it decides the binding.
        using var world = new ShellWorld("--Build:Kind=" + kind);
        var container = world.StartMain().Container!;

        Assert.Equal(bound, container.TryResolve<Brindle.Platform.Store.IPurchasingService>() is Brindle.Platform.Store.SandboxStore);
        // The line above would also pass in production with some other store bound; this one
        // demands that no purchasing service exists there at all.
        Assert.Equal(bound, container.TryResolve<Brindle.Platform.Store.IPurchasingService>() != null);
        // BankManager has to resolve in both cases, so a missing store must not break its
        // construction.
        Assert.NotNull(container.Resolve<BankManager>());
    }

    [Fact]
    public void The_tutorial_hand_is_one_object_for_its_sub_state_and_the_dispatcher()
    {
        using var world = new ShellWorld();
        var container = world.StartMain().Container!;
        var dispatcher = new SignalDispatcher();
        world.Engine.Scenes.ActiveScene!.Root.AddComponent(dispatcher);

        container.Inject(dispatcher);

        // If the two had separate mediators, the dispatcher would drive a hand that the tutorial
        // sub-state does not show.
        Assert.Same(container.Resolve<M3TutorialSubState>().Mediator, dispatcher.TutorialMediator);
    }

    [Fact]
    public void All_112_signals_are_declared_and_the_never_declared_records_are_not()
    {
        using var world = new ShellWorld();
        // Capture begins before the scene starts, because the signals are declared during start-up
        // and a missing record type would be logged then.
        using var log = Log.Capture();
        var bus = world.StartMain().Container!.Resolve<SignalBus>();

        Assert.Equal(89, SignalNames.Main.Distinct().Count());
        Assert.Equal(23, SignalNames.Stat.Distinct().Count());
        foreach (var name in SignalNames.Main.Concat(SignalNames.Stat))
        {
            var type = SignalNames.Find(name);
            // The name is the failure message, so a broken entry is identified without debugging.
            Assert.True(type != null && bus.IsDeclared(type), name);
        }
        // 89 main and 23 statistics signals make 112. As each listed name was found above, an
        // equal count means nothing outside the lists was declared; a new signal needs its list
        // and these numbers updated.
        Assert.Equal(112, bus.DeclaredCount);
        Assert.False(log.Contains("has no record type"));
        Assert.False(bus.IsDeclared<AddQuestStar>());
        Assert.False(bus.IsDeclared<M3StartLoading>());
    }

    [Fact]
    public void Signal_defaults_are_set_by_the_records()
    {
        var music = new PlayMusicSignal();
        // Code that fires these signals may leave fields out, so a changed default alters its
        // behaviour without a compile error.
        Assert.Equal((true, 0.5f, 0.5f, ""), (music.loop, music.fadeOut, music.fadeIn, music.id));
        Assert.Null(music.fileName);
        Assert.Equal("", new StopMusicSignal().id);
        Assert.Equal("", new PlaySoundSignal("Interface/CurtainAppear").id);
        Assert.Equal(-1, new OpenPurchaseSuccessPopupSignal().OfferId);
    }

    [Fact]
    public void Starting_the_container_creates_the_tick_objects()
    {
        using var world = new ShellWorld();
        var container = world.StartMain().Container!;

        // The mediator must be reachable as an ITickable too, or the container's tick loop would
        // not include it.
        Assert.Contains(container.ResolveAll<ITickable>(), t => t is IntroVideoMediator);
    }

    [Fact]
    public void The_scene_container_is_cached_for_the_run_and_a_restart_gets_a_clean_one()
    {
        using var world = new ShellWorld();
        var first = world.StartMain();
        Assert.Same(first.Container, ContainerHelpers.SceneContainer);
        // Reading the property twice must not build a second container.
        Assert.Same(ContainerHelpers.SceneContainer, ContainerHelpers.SceneContainer);
        var fsm = first.Container!.Resolve<Fsm>();
        // Starting the loader state comes before the check that the static instance is this
        // container's Fsm.
        first.Container.Resolve<AppLoaderState>().StartState();
        Assert.Same(fsm, Fsm.GetInstance());
        var firstEvents = EventTable.Current;
        // Left running on purpose, so that the unload has a live timer to drop; the count goes
        // from 1 to 0.
        Timer.Countdown(5, () => { });
        Assert.Equal(1, Timer.TimerManager.WorkingCount);

        // Ending the scene must clear the static state by itself; the test does no cleanup before
        // the checks that follow.
        world.Engine.Scenes.Unload(world.Engine.Scenes.GetScene(SceneManager.Main)!);

        Assert.Null(ContainerHelpers.SceneContainer);
        Assert.Null(Fsm.GetInstance());
        Assert.Equal(0, Timer.TimerManager.WorkingCount);
        // Current is replaced, not emptied, so handlers registered on the old table are not
        // reached through the new one.
        Assert.NotSame(firstEvents, EventTable.Current);

        var second = world.StartMain();
        Assert.NotSame(first.Container, second.Container);
        Assert.Same(second.Container, ContainerHelpers.SceneContainer);
        // The static table and the one injected from the new container must be the same object, or
        // events raised through one would miss listeners on the other.
        Assert.Same(second.Container!.Resolve<EventTable>(), EventTable.Current);
    }

    [Fact]
    public void Loading_scene_Main_again_after_it_ended_starts_a_new_game_in_the_same_process()
    {
        using var world = new ShellWorld();
        // Registers how scene Main is built, so the loads below go through the scene manager
        // instead of StartMain.
        SceneContext.RegisterMainScene(world.Engine, settings: world.Settings);
        var scenes = world.Engine.Scenes;

        scenes.LoadSceneAsync(SceneManager.Main);
        // The load is asynchronous and needs frames to finish before the container can be read.
        world.Frames(2);
        var first = ContainerHelpers.SceneContainer!;
        first.Resolve<AppLoaderState>().StartState();
        Assert.NotNull(Fsm.GetInstance());

        // Loading Bootstrap is what ends scene Main here, without a direct unload.
        scenes.LoadSceneAsync(SceneManager.Bootstrap);
        world.Frames(2);
        Assert.Null(ContainerHelpers.SceneContainer);
        Assert.Null(Fsm.GetInstance());

        scenes.LoadSceneAsync(SceneManager.Main);
        world.Frames(2);
        var second = ContainerHelpers.SceneContainer!;
        Assert.NotSame(first, second);
        // The first container is kept by the test and still resolves after its scene has ended,
        // which allows the old and new Fsm to be compared.
        Assert.NotSame(first.Resolve<Fsm>(), second.Resolve<Fsm>());
    }
}
