/*
 * Joins the shop to the location HUD through the signal bus. Start passes the scene's container to
 * Setup, which resolves the services, creates and shows the offers panel, and subscribes to the
 * purchase-success, HUD-hidden and HUD-shown signals. The three handlers are kept in fields so
 * that OnDestroy can take the same delegates off the bus. A separate static class registers the
 * shop's component types for use in templates.
 */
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
/// The shop's part of the location HUD: the special-offers panel in the HUD's offers slot and
/// the purchase-success popup made on OpenPurchaseSuccessPopupSignal. The panel follows the HUD
/// as it hides and shows; the HUD's own bank button opens the coin shop.
/// </summary>
public class LocationShopHud : Component
{
    private SignalBus? _signalBus;
    private BankManager? _bankManager;
    private UserProfileManager? _profile;
    private Action<OpenPurchaseSuccessPopupSignal>? _onSuccess;
    private Action? _onHide, _onShow;

    public const string OffersRootName = "OffersRoot";

    public SpecialOffersPanel? OffersPanel { get; private set; }
    public PurchaseSuccessPopup? SuccessPopup { get; private set; }

    protected override void Start()
    {
        var container = ContainerHelpers.SceneContainer;
        if (container != null) Setup(container);
    }

    public void Setup(DiContainer container)
    {
        // A resolved bus doubles as the "already set up" mark, so Start after an explicit Setup
        // does not build a second panel or subscribe twice.
        if (_signalBus != null) return;
        _signalBus = container.TryResolve<SignalBus>();
        _bankManager = container.TryResolve<BankManager>();
        _profile = container.TryResolve<UserProfileManager>();
        // Without a bus nothing is built, and since the field is still null a later Setup with a
        // fuller container can succeed.
        if (_signalBus == null) return;
        // The HUD's own slot for the offers when it has one, else the left edge.
        var slot = GameObject.Parent is { } hud ? ShopWidgets.Find(hud, OffersRootName) : null;
        var offers = slot != null ? Stretch("SpecialOffersPanel", slot)
            : Node("SpecialOffersPanel", GameObject, new Vector2(150, 0), new Vector2(300, 400), new Vector2(0, 0.5f));
        OffersPanel = offers.AddComponent<SpecialOffersPanel>();
        OffersPanel.Setup(container);
        // The panel's own Setup leaves it hidden, so it is shown once here; after that the HUD
        // signals switch it.
        OffersPanel.Show();
        _onSuccess = s =>
        {
            // Removes the popup of an earlier purchase so that two never stack. The player may
            // have closed it already, which Hide allows for by checking that its object is alive.
            SuccessPopup?.Hide();
            SuccessPopup = PurchaseSuccessPopup.Create(GameObject);
            SuccessPopup.Show(_bankManager, s.ProductId ?? "", s.OfferId);
        };
        _onHide = () => OffersPanel?.Hide();
        _onShow = () => OffersPanel?.Show();
        _signalBus.Subscribe(_onSuccess);
        _signalBus.Subscribe<HUDHidedSignal>(_onHide);
        _signalBus.Subscribe<HUDAppearSignal>(_onShow);
    }

    protected override void OnDestroy()
    {
        // No bus means that Setup subscribed nothing. The offers panel drops its own event
        // handlers in its own OnDestroy.
        if (_signalBus == null) return;
        if (_onSuccess != null) _signalBus.TryUnsubscribe(_onSuccess);
        if (_onHide != null) _signalBus.TryUnsubscribe<HUDHidedSignal>(_onHide);
        if (_onShow != null) _signalBus.TryUnsubscribe<HUDAppearSignal>(_onShow);
    }
}

/// <summary>Makes the shop's components known to templates.</summary>
public static class ShopComponents
{
    /// <summary>
    /// Lists the types one by one, so a new shop component that templates are to use needs its own
    /// line here.
    /// </summary>
    public static void Register(Brindle.Platform.Templates.ComponentRegistry registry)
    {
        registry.Register<BankRequestView>();
        registry.Register<LocationSpecialOfferPanelView>();
        registry.Register<LocationSpecialOfferPanelViewItem>();
        registry.Register<SpecialOffersPanel>();
        registry.Register<SpecialOffersPanelItem>();
        registry.Register<PurchaseSuccessPopup>();
        registry.Register<LocationShopHud>();
        registry.Register<BoosterRequestView>();
        registry.Register<LifeRequestView>();
        registry.Register<M3TutorialView>();
        registry.Register<HandAnimator>();
        registry.Register<TapPulse>();
        registry.Register<TutorialHandController>();
    }
}
