using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Assets;
using Brindle.Platform.Store;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Brindle.GameServer.Tests;

/// <summary>The sandbox store's key pair for one test: the server gets the public half as a PEM file.</summary>
public sealed class StoreKey : IDisposable
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly bool _ownsFile = true;

    public StoreKey()
    {
        PublicKeyFile = Path.GetTempFileName();
        File.WriteAllText(PublicKeyFile, _key.ExportSubjectPublicKeyInfoPem());
        PrivateKey = Convert.ToBase64String(_key.ExportPkcs8PrivateKey());
    }

    /// <summary>The pair as ./play keeps it in a data folder: the game reads the private file, the server the public one.</summary>
    public StoreKey(string privateKeyFile, string publicKeyFile)
    {
        _ownsFile = false;
        PrivateKey = SandboxStore.ReadKeyFile(privateKeyFile) ?? throw new FileNotFoundException(privateKeyFile);
        _key.ImportFromPem(PrivateKey);
        PublicKeyFile = publicKeyFile;
    }

    public string PublicKeyFile { get; }
    public string PrivateKey { get; }

    public string Sign(string data) => Convert.ToBase64String(_key.SignData(System.Text.Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA256));

    public void Dispose()
    {
        _key.Dispose();
        if (_ownsFile) File.Delete(PublicKeyFile);
    }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

/// <summary>Quest changes raised by the test.</summary>
public sealed class ManualOfferQuests : IOfferQuests
{
    public event Action QuestStateChanged = delegate { };
    public event Action DialogStateChanged = delegate { };
    public bool IsConversationActive { get; set; }
    public void RaiseQuestStateChanged() => QuestStateChanged();
    public void RaiseDialogStateChanged() => DialogStateChanged();
}

/// <summary>
/// A game with its bank: the server client of <see cref="ClientWorld"/>, the sandbox store signing
/// with the test's key and keeping its unconfirmed purchases in the game's data folder, and the
/// bank, started before the client logs in. Every purchase result is recorded.
/// </summary>
public sealed class BankWorld : IDisposable
{
    public ClientWorld Game { get; }
    public SandboxStore Store { get; }
    public BankManager Bank { get; }
    public ManualOfferQuests Quests { get; } = new();
    public List<BankPurchaseSygnal> Results { get; } = new();
    public List<string> Requests { get; } = new();

    public BankWorld(string serverUrl, StoreKey key, string? dataDir = null, bool autoConfirm = false)
    {
        Game = new ClientWorld(serverUrl, dataDir, start: false);
        Game.Bus.DeclareSignal<BankPurchaseSygnal>();
        Game.Bus.DeclareSignal<LogEventSignal>();
        Game.Bus.DeclareSignal<M3BoosterUpdateSygnal>();
        Game.Bus.Subscribe<BankPurchaseSygnal>(Results.Add);
        BankManager? bank = null;
        Store = new SandboxStore(new SandboxStoreOptions
        {
            PrivateKey = key.PrivateKey,
            DataDirectory = Game.DataDir,
            Prices = id => bank!.GetProductInfo(id) is { } i ? new SandboxPrice(i.Price, i.Currency) : null,
        }, Game.Engine.MainThread);
        Store.ConfirmationRequested += r =>
        {
            Requests.Add(r.Product.definition.id);
            if (autoConfirm) r.Confirm();
        };
        bank = Bank = new BankManager(Game.Client, Game.Bus, Game.Profile, Store, Game.Engine.Content, Game.Time, questManager: Quests);
        Bank.Init();
        Game.Client.Init();
        Game.Client.ConnectToServer();
    }

    public int Coins => Game.Profile.CoinsCount;

    /// <summary>The signals the shop screens fire.</summary>
    public void DeclareScreenSignals()
    {
        Game.Bus.DeclareSignal<HUDHidedSignal>();
        Game.Bus.DeclareSignal<HUDAppearSignal>();
        Game.Bus.DeclareSignal<OpenPurchaseSuccessPopupSignal>();
        Game.Bus.DeclareSignal<CloseBankPanelSignal>();
        Game.Bus.DeclareSignal<PlaySoundSignal>();
        Game.Bus.DeclareSignal<OpenLocationSpecialOfferPanelSignal>();
        Game.Bus.DeclareSignal<CloseLocationSpecialOfferPanelSignal>();
    }

    public int ReadCoinsOnDisk() => Game.ReadSaveFromDisk().Coins;

    public void RunUntilStoreReady() => Game.RunUntil(() => Bank.IsInitialized() && Game.Client.Tasks.Count == 0 && Game.Client.TaskInProgress == null, "the store to start");

    /// <summary>Taps buy and answers the sandbox dialog; runs until the purchase has a result.</summary>
    public BankPurchaseSygnal Buy(string productId, bool confirm = true)
    {
        int before = Results.Count;
        Bank.BuyProduct(productId);
        var request = Store.PendingRequest;
        if (request != null)
        {
            if (confirm) request.Confirm();
            else request.Cancel();
        }
        Game.RunUntil(() => Results.Count > before, "a purchase result for " + productId);
        return Results[before];
    }

    public void Dispose()
    {
        Bank.Dispose();
        Store.Dispose();
        Game.Dispose();
    }
}
