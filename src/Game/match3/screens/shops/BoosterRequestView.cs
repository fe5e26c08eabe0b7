using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using static ShopWidgets;

/// <summary>
/// The booster shop's panel: the booster's picture with the pack size, its name and description,
/// the buy button with the pack's price, and (inside a level) the player's coins. The template
/// gives the root; the panel lays itself out.
/// </summary>
public class BoosterRequestView : UIView
{
    public static readonly Vector2 Size = new(600, 420);

    public UIImage? _boosterIcon;
    public UIButton? _btnBuyBooster;
    public GameObject? _userCoinsPanel;
    public UIText? _boosterNameTf;
    public UIText? _boosterDescTf;
    public UIText? _boosterPriceTf;
    public UIText? _playerCoinsTf;
    public UIText? _packSizeTf;

    private bool _built;

    protected override void Awake() => Build();

    public void Build()
    {
        if (_built) return;
        _built = true;
        var panel = ShopPanels.Frame(GameObject, Size, out var close);
        _close = close;
        _boosterNameTf = Text(panel, "Name", new Vector2(0, 160), new Vector2(460, 64), 44, "");
        _boosterIcon = ShopPanels.Picture(panel, "Icon", new Vector2(-160, 20), new Vector2(170, 170));
        _boosterIcon.Color = Brindle.Platform.Core.Color.White;
        _packSizeTf = Text(panel, "PackSize", new Vector2(-100, -50), new Vector2(100, 50), 38, "x3");
        _boosterDescTf = Text(panel, "Description", new Vector2(100, 20), new Vector2(330, 190), 28, "");
        _boosterDescTf.Alignment = TextAlignment.MiddleLeft;
        _btnBuyBooster = ShopPanels.BuyButton(panel, new Vector2(0, -150), out var price);
        _boosterPriceTf = price;
        _userCoinsPanel = ShopPanels.CoinsPanel(panel, new Vector2(0, Size.Y / 2 + 50), out var coins);
        _playerCoinsTf = coins;
    }
}
