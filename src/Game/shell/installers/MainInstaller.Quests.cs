/*
 * Registers the quest services as lazy single instances; where a binding is guarded by HasBinding,
 * one made earlier by a host or test wins, so such overrides must be in the container before this
 * step runs.
 */
using Assets.Quests;
using Brindle.Platform.Content;
using Brindle.Platform.DI;

namespace Vela.Brindle.Models.Installers;

/// <summary>The quest manager, its actions executer, and how the quests reach the conversation runtime and the built location.</summary>
public partial class MainInstaller
{
    partial void InstallQuests(DiContainer container)
    {
        container.Bind<QuestCatalog>().FromMethod(c => QuestCatalog.Load(c.Container.Resolve<ContentStore>())).AsSingle();
        if (!container.HasBinding<IConversationRuntime>())
            container.Bind<IConversationRuntime>().To<DialogueConversations>().AsSingle();
        // The guard covers both bindings: with an IQuestWorld already bound, LocationQuestWorld is
        // not registered here either.
        if (!container.HasBinding<IQuestWorld>())
        {
            container.Bind<LocationQuestWorld>().AsSingle();
            container.BindInterfacesAndSelfTo<QuestWorldSwitch>().AsSingle();
        }
        if (!container.HasBinding<IQuestAnalytics>())
            container.BindInterfacesAndSelfTo<QuestAnalyticsLog>().AsSingle();
        // The animations are looked up at first resolve, not now, and From receives null when none
        // are bound.
        container.Bind<QuestObjectCurves>()
            .FromMethod(c => QuestObjectCurves.From(c.Container.TryResolve<LocationsConfig.Animations>())).AsSingle();
        if (!container.HasBinding<DebugConsole>()) container.Bind<DebugConsole>().AsSingle();
        container.BindInterfacesAndSelfTo<QuestManager>().AsSingle();
    }

    partial void InstallQuestActions(DiContainer container) => container.Bind<ActionsExecuter>().AsSingle();
}
