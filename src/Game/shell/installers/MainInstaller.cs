using Assets;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.GUI;
using Vela.Brindle.Models.Utils;
using Vela.GUI;

namespace Vela.Brindle.Models.Installers;

/// <summary>
/// The composition root of scene "Main": every long-lived object as one shared instance, the
/// signal bus with its signals, and one mediator per state chosen by the state it is injected
/// into. Each subsystem adds its own bindings by implementing its Install* method in its own
/// file of this partial class; the order of the steps is the container's tick order.
/// </summary>
public partial class MainInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        // 1. The state machines, the canvases and the early managers.
        container.Bind<FSM.FSM>().AsSingle();
        container.Bind<SubFSM>().AsSingle();
        container.Bind<UIManager>().AsSingle();
        InstallDialogue(container);
        InstallLocationController(container);
        InstallStatistics(container);

        // 2. Managers ticked every frame.
        InstallProfile(container);
        InstallQuests(container);

        // 3.
        InstallQuestActions(container);
        InstallMigrations(container);
        container.Bind<FxManager>().AsSingle();
        InstallLevelData(container);
        InstallSound(container);

        // 4.
        InstallAudio(container);

        // 5.
        InstallInventory(container);
        container.Bind<ObjectPool>().AsSingle();
        InstallNotifications(container);

        // 6.
        InstallServer(container);

        // 7.
        InstallBank(container);

        // 8. The top-level states and the bundle loader.
        container.Bind<M3State>().AsSingle();
        container.Bind<LocationState>().AsSingle();
        container.Bind<AppLoaderState>().AsSingle();
        container.Bind<GlobalMapState>().AsSingle();
        container.Bind<BundlesManager>().AsSingle();
        container.Bind<IntroVideoState>().AsSingle();

        // 9. The panel sub-states.
        container.Bind<DialogueSubState>().AsSingle();
        container.Bind<SettingsSubState>().AsSingle();
        container.Bind<InventorySubState>().AsSingle();
        container.Bind<M3RequestSubState>().AsSingle();
        container.Bind<LocationIdleState>().AsSingle();
        container.Bind<M3SessionTaskIntro>().AsSingle();
        container.Bind<M3TutorialSubState>().AsSingle();
        container.Bind<LifeRequestSubState>().AsSingle();
        container.Bind<BoosterRequestSubState>().AsSingle();
        container.Bind<M3BoosterRequestSubState>().AsSingle();
        container.Bind<BankRequestSubState>().AsSingle();
        container.Bind<LocationQuestRewardSubState>().AsSingle();
        container.Bind<LocationGlobalMapSubState>().AsSingle();
        container.Bind<LocationSettingsSubState>().AsSingle();
        container.Bind<LocationGenericPopupSubState>().AsSingle();
        container.Bind<LocationSpecialOfferSubState>().AsSingle();
        container.Bind<LocationContentFinishedSubState>().AsSingle();
        container.Bind<PlayForActionPointsSubState>().AsSingle();
        container.Bind<M3SessionIdle>().AsSingle();
        container.Bind<M3ExitSubState>().AsSingle();
        container.Bind<M3GameOverSubState>().AsSingle();
        container.Bind<M3GameVictorySubState>().AsSingle();
        container.Bind<M3BankRequestSubState>().AsSingle();
        container.Bind<M3BriefingSubState>().AsSingle();

        // 10. The signal bus and the analytics signals.
        container.BindSignalBus();
        container.Install(new StatSignalInstaller());

        // 11. The game's signals.
        SignalDeclarations.Declare(container, SignalNames.Main, nameof(MainInstaller));

        // 12. The match-3 engine services.
        InstallMatch3Engine(container);

        // 13. One mediator per screen or panel, given to the state named.
        BindMediator<GlobalMapMediator>(container, typeof(GlobalMapState));
        BindMediator<LocationGuiMediator>(container, typeof(LocationState));
        container.BindInterfacesAndSelfTo<IntroVideoMediator>().AsSingle();
        BindMediator<StartScreenMediator>(container, typeof(AppLoaderState));
        BindMediator<M3RequestMediator>(container, typeof(M3RequestSubState));
        BindMediator<M3BriefingMediator>(container, typeof(M3BriefingSubState));
        BindMediator<LifeRequestMediator>(container, typeof(LifeRequestSubState));
        BindMediator<BoosterRequestMediator>(container, typeof(BoosterRequestSubState));
        BindMediator<M3BoosterRequestMediator>(container, typeof(M3BoosterRequestSubState));
        BindMediator<BankRequestMediator>(container, typeof(BankRequestSubState));
        BindMediator<M3BankRequestMediator>(container, typeof(M3BankRequestSubState));
        BindMediator<M3TutorialMediator>(container, TutorialMediatorConsumers());
        BindMediator<PlayForActionPointsMediator>(container, typeof(PlayForActionPointsSubState));
        BindMediator<SettingsMediator>(container, typeof(SettingsSubState));
        BindMediator<InventoryMediator>(container, typeof(InventorySubState));
        BindMediator<M3GuiMediator>(container, typeof(M3State));
        BindMediator<M3GameOverMediator>(container, typeof(M3GameOverSubState));
        BindMediator<LocationQuestRewardMediator>(container, typeof(LocationQuestRewardSubState));
        BindMediator<LocationGlobalMapMediator>(container, typeof(LocationGlobalMapSubState));
        BindMediator<LocationSettingsMediator>(container, typeof(LocationSettingsSubState));
        BindMediator<LocationGenericPopupMediator>(container, typeof(LocationGenericPopupSubState));
        BindMediator<LocationSpecialOfferMediator>(container, typeof(LocationSpecialOfferSubState));
        BindMediator<LocationContentFinishedMediator>(container, typeof(LocationContentFinishedSubState));
        BindMediator<M3GameVictoryMediator>(container, typeof(M3GameVictorySubState));
        BindMediator<M3ExitMediator>(container, typeof(M3ExitSubState));
    }

    /// <summary>A single mediator served as <see cref="IMediator"/> only to the consumers named.</summary>
    protected static void BindMediator<TMediator>(DiContainer container, params Type[] consumers) where TMediator : IMediator =>
        container.Bind<IMediator>().To<TMediator>().AsSingle().WhenInjectedInto(consumers);

    /// <summary>The tutorial hand is one object shared by its sub-state, the dispatcher and the match-3 engine.</summary>
    private Type[] TutorialMediatorConsumers()
    {
        var consumers = new List<Type> { typeof(M3TutorialSubState), typeof(SignalDispatcher) };
        AddTutorialMediatorConsumers(consumers);
        return consumers.ToArray();
    }

    // Each subsystem implements its step in its own file of this class.
    partial void InstallDialogue(DiContainer container);
    partial void InstallLocationController(DiContainer container);
    partial void InstallStatistics(DiContainer container);
    partial void InstallProfile(DiContainer container);
    partial void InstallQuests(DiContainer container);
    partial void InstallQuestActions(DiContainer container);
    partial void InstallMigrations(DiContainer container);
    partial void InstallLevelData(DiContainer container);
    partial void InstallSound(DiContainer container);
    partial void InstallAudio(DiContainer container);
    partial void InstallInventory(DiContainer container);
    partial void InstallNotifications(DiContainer container);
    partial void InstallServer(DiContainer container);
    partial void InstallBank(DiContainer container);
    partial void InstallMatch3Engine(DiContainer container);
    /// <summary>The match-3 engine adds StepMaker and Board here.</summary>
    partial void AddTutorialMediatorConsumers(List<Type> consumers);
}

/// <summary>Declares the analytics signals: LogEventSignal and the 22 analytics records.</summary>
public class StatSignalInstaller : Installer
{
    public override void InstallBindings(DiContainer container) =>
        SignalDeclarations.Declare(container, SignalNames.Stat, nameof(StatSignalInstaller));
}

/// <summary>Declares signal records by name, in the order given.</summary>
public static class SignalDeclarations
{
    /// <summary>Declares every name that has a record; answers the names that have none, each logged.</summary>
    public static List<string> Declare(DiContainer container, IReadOnlyList<string> names, string installer)
    {
        var missing = new List<string>();
        foreach (var name in names)
        {
            var type = SignalNames.Find(name);
            if (type == null)
            {
                missing.Add(name);
                Log.Warning($"[{installer}] signal {name} has no record type; it is not declared");
                continue;
            }
            container.DeclareSignal(type);
        }
        return missing;
    }
}
