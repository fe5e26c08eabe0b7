using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using static ShopWidgets;

/// <summary>
/// The lives shop's panel: the heart, the offer's text, the buy button with its price and the
/// player's coins (hidden in this shop). The template gives the root; the panel lays itself out.
/// </summary>
public class LifeRequestView : UIView
{
    public static readonly Vector2 Size = new(600, 420);

    public UIImage? _lifeIcon;
    public GameObject? _userCoinsPanel;
    public UIText? _lifePriceTf;
    public UIText? _playerCoinsTf;
    public UIButton? _buyLifes;
    public UIText? _titleTf;
    public UIText? _offerTf;

    private bool _built;
    // The texts set from terms, so a later Build with the player's language can set them again.
    private readonly TermTexts _terms = new();

    protected override void Awake() => Build();

    /// <summary>Lays the panel out once; texts are the terms given.</summary>
    public void Build(Func<string, string>? text = null)
    {
        text ??= t => t;
        if (_built)
        {
            _terms.Apply(text);
            return;
        }
        _built = true;
        var panel = ShopPanels.Frame(GameObject, Size, out var close);
        _close = close;
        _titleTf = _terms.Track(Text(panel, "Title", new Vector2(0, 160), new Vector2(460, 64), 44, text("m3/buy_lifes/title")), "m3/buy_lifes/title");
        _lifeIcon = ShopPanels.Picture(panel, "Icon", new Vector2(-160, 20), new Vector2(170, 170), ShopPanels.LifeIcon);
        _offerTf = _terms.Track(Text(panel, "Offer", new Vector2(100, 20), new Vector2(330, 190), 30, text("m3/buy_lifes/offer")), "m3/buy_lifes/offer");
        _offerTf.Alignment = TextAlignment.MiddleLeft;
        _buyLifes = ShopPanels.BuyButton(panel, new Vector2(0, -150), out var price);
        _lifePriceTf = price;
        _lifePriceTf.Text = LifeRequestMediator.price5Lifes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _userCoinsPanel = ShopPanels.CoinsPanel(panel, new Vector2(0, Size.Y / 2 + 50), out var coins);
        _playerCoinsTf = coins;
    }
}
