using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using static ShopWidgets;

/// <summary>
/// The coin shop's panel: title, the player's coins, a row of big cards, a row of small cards
/// with the "next" card, the wait overlay and the error and success windows. The template gives
/// the root; the panel lays itself out, and its cards are made by <see cref="CreateBigCard"/>,
/// <see cref="CreateSmallCard"/> and <see cref="CreateNextCard"/> with the child names the shop fills.
/// </summary>
public class BankRequestView : UIView
{
    public const float BigWidth = 440f, BigHeight = 440f, SmallWidth = 230f;

    public GameObject? _titleBank;
    public GameObject? _scrollGridBigItems;
    public GameObject? _scrollGridSmallItems;
    public UIText? _coinsBarTf;
    public GameObject? _darkWaitPurchase;
    public GameObject? _errorWindow;
    public UIButton? _errorWindowOkBtn;
    public UIText? _errorMessageTf;
    public GameObject? _successWindow;
    public UIButton? _successWindowOkBtn;
    public GameObject? _successItemsGrid;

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
        var root = GameObject;
        var panel = Box(root, "Panel", Vector2.Zero, new Vector2(1560, 940), Panel).GameObject;
        _titleBank = _terms.Track(Text(panel, "Title", new Vector2(0, 410), new Vector2(900, 90), 64, text("m3/bank/title")), "m3/bank/title").GameObject;
        var coins = Box(panel, "CoinsBar", new Vector2(-600, 410), new Vector2(280, 80), Card);
        ShopWidgets.SetPicture(Box(coins.GameObject, "icon", new Vector2(-100, 0), new Vector2(56, 56), Gold), ShopWidgets.CoinPicture, Gold);
        _coinsBarTf = Text(coins.GameObject, "count", new Vector2(30, 0), new Vector2(200, 70), 44, "0");
        _close = Button(panel, "CloseButton", new Vector2(720, 410), new Vector2(90, 90), Red, "X", 48);
        _scrollGridBigItems = Node("BigItems", panel, new Vector2(0, 120), new Vector2(1500, BigHeight));
        _scrollGridSmallItems = Node("SmallItems", panel, new Vector2(0, -300), new Vector2(1500, 260));

        _darkWaitPurchase = Stretch("DarkWaitPurchase", root);
        _darkWaitPurchase.AddComponent<UIImage>().Color = new Brindle.Platform.Core.Color(0, 0, 0, 0.6f);
        _terms.Track(Text(_darkWaitPurchase, "Wait", Vector2.Zero, new Vector2(900, 100), 56, text("m3/bank/wait"), Brindle.Platform.Core.Color.White), "m3/bank/wait");

        _errorWindow = Box(root, "ErrorWindow", Vector2.Zero, new Vector2(820, 420), Card).GameObject;
        _errorMessageTf = _terms.Track(Text(_errorWindow, "Message", new Vector2(0, 60), new Vector2(760, 200), 44, text("m3/bank/bank_purchase_failed")), "m3/bank/bank_purchase_failed");
        _errorWindowOkBtn = _terms.Track(Button(_errorWindow, "OkButton", new Vector2(0, -130), new Vector2(280, 100), Green, text("m3/bank/ok")), "m3/bank/ok");

        _successWindow = Box(root, "SuccessWindow", Vector2.Zero, new Vector2(820, 460), Card).GameObject;
        _terms.Track(Text(_successWindow, "Title", new Vector2(0, 160), new Vector2(760, 90), 52, text("m3/bank/success_title")), "m3/bank/success_title");
        _successItemsGrid = Node("grid", _successWindow, new Vector2(0, 10), new Vector2(700, 180));
        _successWindowOkBtn = _terms.Track(Button(_successWindow, "OkButton", new Vector2(0, -160), new Vector2(280, 100), Green, text("m3/bank/ok")), "m3/bank/ok");
    }

    /// <summary>A big card: title, picture and coin amount, a grid of two rows of three item cells, and the buy button below them.</summary>
    public GameObject CreateBigCard(GameObject parent, string name)
    {
        var card = Box(parent, name, Vector2.Zero, new Vector2(BigWidth - 20, BigHeight), Card).GameObject;
        Text(card, "Title", new Vector2(0, 185), new Vector2(400, 50), 36, "");
        Box(card, "icon", new Vector2(-140, 110), new Vector2(90, 90), Gold);
        var coins = Node("coins", card, new Vector2(60, 110), new Vector2(240, 70));
        Text(coins, "count", Vector2.Zero, new Vector2(240, 70), 48, "");
        var grid = Node("grid", card, new Vector2(0, -40), new Vector2(390, 200));
        for (int r = 0; r < 2; r++)
        {
            var row = Node("row" + r, grid, new Vector2(0, 50 - r * 100), new Vector2(390, 92));
            for (int c = 0; c < 3; c++) Cell(row, "cell" + c, new Vector2(-120 + c * 120, 0), 90);
        }
        var buy = Button(card, "buy_btn", new Vector2(0, -182), new Vector2(300, 68), Green, "");
        buy.GameObject.GetChild(0).Name = "sale_price_text";
        return card;
    }

    /// <summary>A small card: picture, one amount and the buy button.</summary>
    public GameObject CreateSmallCard(GameObject parent, string name)
    {
        var card = Box(parent, name, Vector2.Zero, new Vector2(SmallWidth - 16, 250), Card).GameObject;
        Box(card, "icon", new Vector2(0, 65), new Vector2(90, 90), Gold);
        var coins = Node("coins", card, new Vector2(0, -10), new Vector2(200, 50));
        Text(coins, "count", Vector2.Zero, new Vector2(200, 50), 38, "");
        var buy = Button(card, "buy_btn", new Vector2(0, -85), new Vector2(190, 64), Green, "", 32);
        buy.GameObject.GetChild(0).Name = "sale_price_text";
        return card;
    }

    /// <summary>
    /// The card that unfolds the full list: the picture of a pack still folded away, how many more
    /// there are ("+N") and its label.
    /// </summary>
    public GameObject CreateNextCard(GameObject parent, string name, string label, int more = 0, string? picture = null)
    {
        var card = Box(parent, name, Vector2.Zero, new Vector2(SmallWidth - 16, 250), Card).GameObject;
        var button = card.AddComponent<UIButton>();
        button.TargetGraphic = card.GetComponent<UIImage>();
        var icon = Box(card, "icon", new Vector2(0, 60), new Vector2(100, 100), Gold);
        icon.RaycastTarget = false;
        ShopWidgets.SetPicture(icon, picture, Gold);
        Text(card, "more", new Vector2(0, -22), new Vector2(200, 56), 46, more > 0 ? "+" + more.ToString(System.Globalization.CultureInfo.InvariantCulture) : "+");
        Text(card, "Label", new Vector2(0, -84), new Vector2(200, 50), 34, label);
        return card;
    }

    /// <summary>Places the cards of a grid side by side, centred.</summary>
    public static void Arrange(GameObject grid, float width)
    {
        int n = grid.ChildCount;
        for (int i = 0; i < n; i++)
        {
            if (grid.GetChild(i).Transform is RectTransform rect)
                rect.AnchoredPosition = new Vector2((i - (n - 1) / 2f) * width, 0);
        }
    }
}
