/*
 * Registers the component types that HUD templates may name, including pet, progress and preview
 * ones declared elsewhere; a new component used in such a template needs its own line in Register.
 */
using Brindle.Platform.Templates;

/// <summary>Makes the in-level HUD's components known to templates.</summary>
public static class M3HudComponents
{
    public static void Register(ComponentRegistry registry)
    {
        registry.Register<M3GuiView>();
        registry.Register<SetupMenuAnimator>();
        registry.Register<HudSpriteName>();
        registry.Register<FrontM3CanvasView>();
        registry.Register<Vela.Brindle.Models.PreviewLevelTask>();
        registry.Register<Vela.Brindle.Models.PreviewAnimator>();
        registry.Register<PetFigure>();
        registry.Register<ProgressBar>();
        registry.Register<PetProgress>();
    }
}
