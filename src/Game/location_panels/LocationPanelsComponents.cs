/*
 * Registers the view and widget component types of the location panels with a template registry,
 * which has to happen before a template that names one of them is built from it.
 */
using Brindle.Platform.Templates;

/// <summary>Makes the location panels' components known to templates by their class names.</summary>
public static class LocationPanelsComponents
{
    public static void Register(ComponentRegistry registry)
    {
        // A component class that a panel template names needs its own line here, since the list is
        // written out by hand.
        registry.Register<Localize>();
        registry.Register<LocalizeParams>();
        registry.Register<LocationGenericPopupView>();
        registry.Register<LocationSettingsPanelView>();
        registry.Register<SettingsPanelView>();
        registry.Register<LocationQuestRewardPanelView>();
        registry.Register<LocationContentFinishedPanelView>();
        registry.Register<InventoryPanelView>();
        registry.Register<InventoryScroll>();
        registry.Register<Assets.View.InventoryPanelItem>();
        registry.Register<WindowAnimation>();
        registry.Register<ResizeGameObject>();
        registry.Register<SkeletonGraphic>();
        registry.Register<TopPanelManager>();
        registry.Register<Assets.SkeletalGraphicScaler>();
    }
}
