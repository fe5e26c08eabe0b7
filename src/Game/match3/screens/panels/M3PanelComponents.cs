/// <summary>Makes the level panels' components known to templates.</summary>
public static class M3PanelComponents
{
    /// <summary>
    /// A component type used in a panel template needs an entry here; M3GameVictoryMediator throws
    /// when its view lacks M3GameVictoryView.
    /// </summary>
    public static void Register(Brindle.Platform.Templates.ComponentRegistry registry)
    {
        registry.Register<M3RequestView>();
        registry.Register<M3ExitPanelView>();
        registry.Register<M3GameOverPanelView>();
        registry.Register<M3GameVictoryView>();
        registry.Register<PanelFit>();
    }
}
