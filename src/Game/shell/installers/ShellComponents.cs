/*
 * Fills an engine's component registry with the component types that templates can name.
 * SceneContext.RegisterMainScene runs it on engine.Components before it registers the scene
 * "Main". The class holds no state; the result lives in the registry passed in.
 */
using Brindle.Platform.Templates;
using Utils;
using Utils.Timers;
using Utils.Utils;
using Vela.Brindle.Models.Utils;

namespace Vela.Brindle.Models.Installers;

/// <summary>Makes the shell's components known to templates by their class names.</summary>
public static class ShellComponents
{
    /// <summary>
    /// The registry belongs to one engine, so another engine needs its own call. A new component
    /// class that templates name needs an entry here or in one of the group methods called at the
    /// end.
    /// </summary>
    public static void Register(ComponentRegistry registry)
    {
        registry.Register<BaseView>();
        registry.Register<UIView>();
        registry.Register<LoaderCarperView>();
        registry.Register<AnimEventPreloader>();
        registry.Register<CarpetAnimator>();
        registry.Register<TimerHelper>();
        registry.Register<SignalDispatcher>();
        registry.Register<ApplicationEventsListener>();
        registry.Register<CallSignal>();
        registry.Register<GenerateCloseSignalByClick>();
        registry.Register<TapsEvents>();
        registry.Register<FMSSignalSender>();
        registry.Register<FsmInjector>();
        registry.Register<FsmInjectorWithStart>();
        registry.Register<VelaGraphicalAsset>();
        registry.Register<CutscenesHolder>();
        registry.Register<StaticCoroutine>();
        registry.Register<SetSubState>();
        // RegisterMainScene creates its context with new; this entry serves templates that carry
        // one. Clone then gives the copy its own installer list and a null container.
        registry.Register<SceneContext>();
        registry.Register<Assets.Meta.UI.MetaDialogUI>();
        registry.Register<Assets.Meta.UI.MetaDialogControls>();
        registry.Register<Assets.Meta.UI.MetaDialogSubtitleControls>();
        registry.Register<Assets.Meta.UI.MetaDialogContinueButton>();
        registry.Register<Assets.Meta.UI.ActiveQuestsPanelView>();
        registry.Register<Assets.Meta.UI.ActiveQuestsPanelItem>();
        registry.Register<Vela.GUI.LocationGuiView>();
        // From here on the same registry is passed to group classes, which keep their own lists.
        WorldComponents.Register(registry);
        Assets.Quests.QuestComponents.Register(registry);
        Assets.View.ShopComponents.Register(registry);
        M3HudComponents.Register(registry);
        LocationPanelsComponents.Register(registry);
        Assets.Meta.UI.TalkComponents.Register(registry);
        MapComponents.Register(registry);
        M3PanelComponents.Register(registry);
    }
}
