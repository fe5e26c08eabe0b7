using Assets;
using Brindle.Platform.DI;
using Vela.Brindle.Statistics;

namespace Vela.Brindle.Models.Installers;

/// <summary>The game-server client and what it needs: the social bridge and the server's reachability.</summary>
public partial class MainInstaller
{
    partial void InstallServer(DiContainer container)
    {
        if (!container.HasBinding<FBManager>()) container.Bind<FBManager>().AsSingle();
        // A host or a test may bind its own reachability first.
        if (!container.HasBinding<IServerReachability>())
            container.Bind<IServerReachability>().To<HttpServerReachability>().AsSingle();
        container.BindInterfacesAndSelfTo<AppServerManager>().AsSingle();
    }
}
