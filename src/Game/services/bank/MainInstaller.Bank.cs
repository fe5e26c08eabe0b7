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
    /// <summary>The file of the sandbox store's signing key (PKCS#8 PEM, made per data folder by ./play); never logged.</summary>
    public const string SandboxKeySetting = "Store:SandboxKeyFile";

    partial void InstallBank(DiContainer container)
    {
        // The sandbox store exists only where the test server verifies its receipts.
        bool test = container.TryResolve<GameSettings>()?.BuildKind == BuildKind.Test;
        if (!container.HasBinding<IPurchasingService>() && test)
        {
            container.Bind<SandboxStore>().FromMethod(c =>
            {
                var settings = c.Container.Resolve<GameSettings>();
                return new SandboxStore(new SandboxStoreOptions
                {
                    PrivateKey = SandboxStore.ReadKeyFile(settings[SandboxKeySetting]),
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

    public SandboxPurchaseDialog? Dialog { get; private set; }

    public void Initialize()
    {
        // The sandbox store asks in the window, above everything of the active scene.
        if (_container.TryResolve<SandboxStore>() is { } store && _container.TryResolve<global::Brindle.Platform.Scene.SceneManager>() is { } scenes)
            Dialog = new SandboxPurchaseDialog(store, () => scenes.ActiveScene?.Root, DialogTexts());
        if (_container.TryResolve<FSM.States.LocationState>() is not { } location) return;
        location.CanOpenBank = () => _container.TryResolve<AppServerManager>()?.IsConnectedToInternet() == true
                                     && _container.TryResolve<BankManager>()?.IsInitialized() == true;
    }

    public const string DialogTitleTerm = "m3/bank/sandbox/title", DialogMessageTerm = "m3/bank/sandbox/confirm",
        DialogBuyTerm = "m3/bank/sandbox/buy", DialogCancelTerm = "m3/bank/sandbox/cancel";

    /// <summary>The dialog speaks the player's language and names the product by its title.</summary>
    public SandboxDialogTexts DialogTexts()
    {
        string T(string term) => _container.TryResolve<LocalizationTable>()?.Get(term) ?? term;
        return new SandboxDialogTexts
        {
            Title = () => T(DialogTitleTerm),
            Buy = () => T(DialogBuyTerm),
            Cancel = () => T(DialogCancelTerm),
            Message = (productId, price) =>
            {
                var product = _container.TryResolve<BankManager>()?.BankProductsData.Find(productId);
                string name = product != null ? T(BankRequestMediator.TitleTermPrefix + product.id) : productId;
                return T(DialogMessageTerm).Replace("{product}", name, StringComparison.Ordinal).Replace("{price}", price, StringComparison.Ordinal);
            },
        };
    }

}
