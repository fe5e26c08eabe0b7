/*
 * Passes the given registry one generic Register call per component type, from the map, character
 * and navigation to the tutorial machine and start-up screens. It keeps no state of its own, so
 * the names become known just to the registry it is called with, and it has to run before a
 * template that uses one of these components is built through that registry.
 */
using Assets;
using Assets.Meta;
using Brindle.Platform.Templates;

/// <summary>Makes the components of the location world and of start-up known to templates by their class names.</summary>
public static class WorldComponents
{
    public static void Register(ComponentRegistry registry)
    {
        registry.Register<Location>();
        registry.Register<MapDialogueActor>();
        registry.Register<MapClickableObjectNotifier>();
        registry.Register<MapObjectFader>();
        registry.Register<SelectableObject>();
        registry.Register<MapClickHelper>();
        registry.Register<PlayAnimOnKeyUp>();
        registry.Register<M3Starter>();
        registry.Register<PickableItem>();
        registry.Register<EmoticonHolder>();
        registry.Register<NavigationController>();
        registry.Register<NavigationObstacle>();
        registry.Register<CharController>();
        registry.Register<CharAnimator>();
        registry.Register<CharEventsNotifier>();
        registry.Register<MusicArea>();
        registry.Register<LocationCameraController>();
        registry.Register<CameraHandler>();
        registry.Register<TutorialMachine>();
        registry.Register<IsoFloorTiles>();
        registry.Register<GroundBackdrop>();
        registry.Register<ConversationTrigger>();
        registry.Register<ListenToConverstationEndEvent>();
        registry.Register<BootstrapManager>();
        // The usings above do not open these namespaces, so the types are named in full.
        registry.Register<Vela.Brindle.Managers.MainGameManager>();
        registry.Register<Vela.Brindle.Models.GUI.IntroVideoView>();
        registry.Register<StartScreenView>();
    }
}
