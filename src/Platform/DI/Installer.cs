namespace Brindle.Platform.DI;

/// <summary>Records bindings and declares signals; installing creates no bound object.</summary>
public abstract class Installer
{
    public abstract void InstallBindings(DiContainer container);
}
