using Assets.Quests;
using Brindle.Platform.Content;
using Brindle.Platform.DI;

namespace Vela.Brindle.Models.Installers;

/// <summary>The quest manager, its actions executer and what they reach until the conversation runtime and the location world bind theirs.</summary>
public partial class MainInstaller
{
    partial void InstallQuests(DiContainer container)
    {
        container.Bind<QuestCatalog>().FromMethod(c => QuestCatalog.Load(c.Container.Resolve<ContentStore>())).AsSingle();
        if (!container.HasBinding<IConversationRuntime>())
            container.BindInterfacesAndSelfTo<ConversationSeam>().AsSingle();
        if (!container.HasBinding<IQuestWorld>())
            container.BindInterfacesAndSelfTo<SceneQuestWorld>().AsSingle();
        if (!container.HasBinding<IQuestAnalytics>())
            container.BindInterfacesAndSelfTo<QuestAnalyticsLog>().AsSingle();
        container.Bind<QuestObjectCurves>().AsSingle();
        if (!container.HasBinding<DebugConsole>()) container.Bind<DebugConsole>().AsSingle();
        container.BindInterfacesAndSelfTo<QuestManager>().AsSingle();
    }

    partial void InstallQuestActions(DiContainer container) => container.Bind<ActionsExecuter>().AsSingle();
}
