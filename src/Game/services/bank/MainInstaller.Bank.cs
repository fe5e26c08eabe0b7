using Assets;
using Assets.Quests;
using Brindle.Platform.DI;
using Brindle.Platform.Routines;
using Brindle.Platform.Settings;
using Brindle.Platform.Store;

namespace Vela.Brindle.Models.Installers;

/// <summary>The bank, the quest seam of its offers and the sandbox purchase service.</summary>
public partial class MainInstaller
{
    /// <summary>The sandbox store's signing key (PKCS#8, base64 or PEM); never logged.</summary>
    public const string SandboxKeySetting = "Store:SandboxPrivateKey";

    partial void InstallBank(DiContainer container)
    {
        if (!container.HasBinding<IPurchasingService>())
        {
            container.Bind<SandboxStore>().FromMethod(c =>
            {
                var settings = c.Container.Resolve<GameSettings>();
                return new SandboxStore(new SandboxStoreOptions
                {
                    PrivateKey = settings[SandboxKeySetting],
                    DataDirectory = settings.DataDirectory,
                    Prices = id => c.Container.Resolve<BankManager>().GetProductInfo(id) is { } info
                        ? new SandboxPrice(info.Price, info.Currency) : null,
                }, c.Container.Resolve<FrameSynchronizationContext>());
            }).AsSingle();
            container.Bind<IPurchasingService>().FromMethod(c => c.Container.Resolve<SandboxStore>()).AsSingle();
        }
        if (!container.HasBinding<IOfferQuests>() && container.HasBinding<QuestManager>())
            container.Bind<IOfferQuests>().FromMethod(c => new QuestManagerOfferQuests(c.Container.Resolve<QuestManager>())).AsSingle();
        container.BindInterfacesAndSelfTo<BankManager>().AsSingle();
        container.BindInterfacesAndSelfTo<BankShellHooks>().AsSingle();
    }
}

/// <summary>Tells the location whether the coin shop can open: the server reachable and the store started.</summary>
public sealed class BankShellHooks : IInitializable
{
    private readonly DiContainer _container;
    public BankShellHooks(DiContainer container) => _container = container;

    public void Initialize()
    {
        if (_container.TryResolve<FSM.States.LocationState>() is not { } location) return;
        location.CanOpenBank = () => _container.TryResolve<AppServerManager>()?.IsConnectedToInternet() == true
                                     && _container.TryResolve<BankManager>()?.IsInitialized() == true;
    }
}
