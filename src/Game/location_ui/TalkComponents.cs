/*
 * Adds the component types of the conversation, tutorial and alert UIs, and one global map button
 * effect, to the registry the caller passes in. It keeps no state of its own, so Register has to
 * run on a registry before templates that name these types are built from it.
 */
using Brindle.Platform.Templates;
using Vela.GUI.VelaDialogSystemExtention;

namespace Assets.Meta.UI;

/// <summary>Makes the conversation UIs and the tutorial step known to templates.</summary>
public static class TalkComponents
{
    public static void Register(ComponentRegistry registry)
    {
        registry.Register<VelaDialogUIBack>();
        registry.Register<VelaDialogBgControls>();
        registry.Register<VelaDialogBgSubtitleControls>();
        registry.Register<VelaTutorialUIBack>();
        registry.Register<VelaTutorialControls>();
        registry.Register<VelaTutorialSubtitileControls>();
        registry.Register<TutorialTalk>();
        registry.Register<VelaSubtitlePanel>();
        registry.Register<VelaUISubtitilePanel>();
        registry.Register<VelaUIDialogueControls>();
        registry.Register<VelaDialogueUIBubble>();
        registry.Register<VelaDialogueUI>();
        registry.Register<Vela.GUI.GlobalMapButtonAppearEffect>();
        registry.Register<Brindle.Platform.Dialogue.StandardUISubtitlePanel>();
        // The platform's own alert type is registered directly, since VelaDialogueUI holds its
        // alert line as this type.
        registry.Register<Brindle.Platform.Dialogue.StandardUIAlertControls>();
    }
}
