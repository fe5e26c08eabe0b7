using Brindle.Platform.Templates;

namespace Assets.Quests;

/// <summary>Makes the quest components known to templates by their class names.</summary>
public static class QuestComponents
{
    public static void Register(ComponentRegistry registry)
    {
        registry.Register<Quest>();
        registry.Register<QuestGiver>();
        registry.Register<QuestIndicator>();
        registry.Register<QuestObject>();
        registry.Register<Cutscene>();
        registry.Register<LocationCheatsManager>();
    }
}
