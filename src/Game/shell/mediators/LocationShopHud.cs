using System.Globalization;
using System.Numerics;
using Brindle.Platform.DI;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.UI;
using Vela.Brindle.UserProfile;
using Vela.Brindle.Models.Installers;
using static ShopWidgets;

namespace Assets.View;

/// <summary>
/// The shop's part of the location HUD: the coins button (it opens the coin shop), the
/// special-offers panel, and the purchase-success popup made on OpenPurchaseSuccessPopupSignal.
/// The panel follows the HUD as it hides and shows.
/// </summary>
public class LocationShopHud : Component
{
    private SignalBus? _signalBus;
    private BankManager? _bankManager;
    private UserProfileManager? _profile;
    private Action<OpenPurchaseSuccessPopupSignal>? _onSuccess;
    private Action<UserProfileUpdated>? _onProfile;
    private Action? _onHide, _onShow;

    public UIButton? CoinsButton { get; private set; }
    public UIText? CoinsText { get; private set; }
    public SpecialOffersPanel? OffersPanel { get; private set; }
    public PurchaseSuccessPopup? SuccessPopup { get; private set; }

    protected override void Start()
    {
        var container = ContainerHelpers.SceneContainer;
        if (container != null) Setup(container);
    }

    public void Setup(DiContainer container)
    {
        if (_signalBus != null) return;
        _signalBus = container.TryResolve<SignalBus>();
        _bankManager = container.TryResolve<BankManager>();
        _profile = container.TryResolve<UserProfileManager>();
        if (_signalBus == null) return;
        var coins = Box(GameObject, "CoinsBar", new Vector2(-200, -70), new Vector2(320, 96), Card, new Vector2(1, 1)).GameObject;
        Box(coins, "icon", new Vector2(-110, 0), new Vector2(64, 64), Gold);
        CoinsText = Text(coins, "count", new Vector2(0, 0), new Vector2(160, 80), 44, "");
        CoinsButton = Button(coins, "plus", new Vector2(115, 0), new Vector2(76, 76), Green, "+", 52);
        CoinsButton.OnClick.AddListener(() => _signalBus.Fire(new OpenBankPanelSignal()));
        var offers = Node("SpecialOffersPanel", GameObject, new Vector2(150, 0), new Vector2(240, 900), new Vector2(0, 0.5f));
        OffersPanel = offers.AddComponent<SpecialOffersPanel>();
        OffersPanel.Setup(container);
        OffersPanel.Show();
        _onSuccess = s =>
        {
            SuccessPopup?.Hide();
            SuccessPopup = PurchaseSuccessPopup.Create(GameObject);
            SuccessPopup.Show(_bankManager, s.ProductId ?? "", s.OfferId);
        };
        _onProfile = _ => RefreshCoins();
        _onHide = () => OffersPanel?.Hide();
        _onShow = () => OffersPanel?.Show();
        _signalBus.Subscribe(_onSuccess);
        _signalBus.Subscribe(_onProfile);
        _signalBus.Subscribe<HUDHidedSignal>(_onHide);
        _signalBus.Subscribe<HUDAppearSignal>(_onShow);
        RefreshCoins();
    }

    private void RefreshCoins()
    {
        if (CoinsText != null && _profile is { IsReady: true } p) CoinsText.Text = p.CoinsCount.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (_signalBus == null) return;
        if (_onSuccess != null) _signalBus.TryUnsubscribe(_onSuccess);
        if (_onProfile != null) _signalBus.TryUnsubscribe(_onProfile);
        if (_onHide != null) _signalBus.TryUnsubscribe<HUDHidedSignal>(_onHide);
        if (_onShow != null) _signalBus.TryUnsubscribe<HUDAppearSignal>(_onShow);
    }
}

/// <summary>Makes the shop's components known to templates.</summary>
public static class ShopComponents
{
    public static void Register(Brindle.Platform.Templates.ComponentRegistry registry)
    {
        registry.Register<BankRequestView>();
        registry.Register<LocationSpecialOfferPanelView>();
        registry.Register<LocationSpecialOfferPanelViewItem>();
        registry.Register<SpecialOffersPanel>();
        registry.Register<SpecialOffersPanelItem>();
        registry.Register<PurchaseSuccessPopup>();
        registry.Register<LocationShopHud>();
    }
}
