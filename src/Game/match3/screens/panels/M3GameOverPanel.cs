/*
 * Builds the failed panel and handles its two ways out, a paid continue and leaving. AttachView
 * writes the price, the coins and the open goals into the view, and must run before
 * AttachDelegateToListener, which does nothing without a view. ContinueGameM3 checks the player's
 * coins and either opens the coin shop or charges the price and resumes the board. GameOverM3
 * picks the next screen by the lives left. The detach methods release the listeners, the view and
 * the actions.
 */
using System.Numerics;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;
using static ShopWidgets;

/// <summary>The failed panel: the open goals with what is left of each, a paid continue, leaving.</summary>
public class M3GameOverPanelView : M3PanelView
{
    public GameObject? taskOne;
    public GameObject?[] taskList = new GameObject?[2];
    public UIButton? continueBtn, exitBtn, exitBtn1;
    public UIText? continuePriceTf, countCoinsPanelTf;
    /// <summary>The continue's price in coins; the template may set it.</summary>
    public int priceContinue = 900;

    public GameObject? TaskOne => taskOne;
    public GameObject?[] TaskList => taskList;
    public UIButton? ContinueBtn => continueBtn;
    public UIButton? DarkBackBtn => exitBtn;
    public UIButton? ExitBtn1 => exitBtn1;
    public UIText? ContinuePriceTf => continuePriceTf;
    public UIText? CountCoinsPanelTf => countCoinsPanelTf;
    public int PriceContinue => priceContinue;

    protected override void Build(GameObject root)
    {
        // The layer darkens the screen but does not react, so a tap beside the panel neither
        // leaves nor continues; the player has to choose a button.
        DarkLayer(root, "DarkBack").Interactable = false;
        var panel = MakePanel(root, new Vector2(1000, 780), PanelKit.Cream, "frame_failed.png");
        Label(panel, "Title", new Vector2(0, 310), new Vector2(800, 90), 64, "m3/gameover_panel/title");
        var coins = Box(panel, "CoinsPanel", new Vector2(-330, 210), new Vector2(260, 70), Card);
        ShopWidgets.SetPicture(Box(coins.GameObject, "icon", new Vector2(-90, 0), new Vector2(56, 56), Gold), ItemPictures.Coin, Gold);
        countCoinsPanelTf = Text(coins.GameObject, "count", new Vector2(30, 0), new Vector2(180, 60), 40, "0");
        Label(panel, "Goals", new Vector2(0, 130), new Vector2(800, 60), 40, "m3/gameover_panel/goals_left");
        taskList = PanelKit.GoalSlots(panel, 0, out taskOne);
        Label(panel, "Offer", new Vector2(0, -130), new Vector2(860, 60), 38, "m3/gameover_panel/offer");
        // Assembled by hand because the button carries two lines: the caption at y 22 and the coin
        // with its price at -32.
        var face = Art(Box(panel, "continueBtn", new Vector2(-220, -270), new Vector2(400, 130), Green), "button_green.png");
        continueBtn = face.GameObject.AddComponent<UIButton>();
        continueBtn.TargetGraphic = face;
        Label(face.GameObject, "Text", new Vector2(0, 22), new Vector2(380, 60), 40, "m3/gameover_panel/continue", Brindle.Platform.Core.Color.White);
        var coin = Box(continueBtn.GameObject, "coin", new Vector2(-70, -32), new Vector2(44, 44), Gold);
        ShopWidgets.SetPicture(coin, ItemPictures.Coin, Gold);
        coin.RaycastTarget = false;
        // Left empty here, as the mediator writes the price from priceContinue when it attaches
        // the view.
        continuePriceTf = Text(continueBtn.GameObject, "price", new Vector2(30, -32), new Vector2(200, 50), 40, "", Brindle.Platform.Core.Color.White);
        exitBtn1 = Art(TermButton(panel, "exitBtn1", new Vector2(220, -270), new Vector2(400, 130), Red, "m3/gameover_panel/leave"), "button_red.png");
        // Clears any button the template assigned, so DarkBackBtn returns null once the panel is
        // built.
        exitBtn = null;
    }
}

/// <summary>
/// The failed panel's mediator. A paid continue takes the price, gives the board its moves back
/// (at least five) and resumes play; too few coins open the coin shop. Leaving opens the briefing
/// to try again, or goes back to the location when no life is left.
/// </summary>
public class M3GameOverMediator : M3PanelMediator
{
    public const string ViewKey = "ui_m3_gameover_panel";

    private M3GameOverPanelView? _view;
    /// <summary>
    /// Set while the process is attached and null otherwise; the null-conditional calls then skip
    /// the signal.
    /// </summary>
    private Action? OnContinueGameM3, OnNeedCoins;

    public M3GameOverPanelView? View => _view;

    public override void AttachProcessToDelegate()
    {
        OnContinueGameM3 = () => signalBus.Fire(new M3GameContunueSignal());
        OnNeedCoins = () => signalBus.Fire(new OpenBankPanelSignal());
    }

    public override void DetachProcessFromDelegate()
    {
        base.DetachProcessFromDelegate();
        OnContinueGameM3 = OnNeedCoins = null;
    }

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        _view = view as M3GameOverPanelView ?? throw new InvalidOperationException("the failed panel's template has no M3GameOverPanelView");
        HideBackdrop();
        if (_view.continuePriceTf != null) _view.continuePriceTf.Text = PanelKit.Number(_view.priceContinue);
        // The profile may be missing or not loaded yet; the counter then keeps the "0" it was
        // built with.
        if (_view.countCoinsPanelTf != null && userProfileManager is { IsReady: true } p) _view.countCoinsPanelTf.Text = PanelKit.Number(p.CoinsCount);
        PanelKit.ShowGoals(_view.taskOne, _view.taskList, PanelKit.OpenGoals(_board, _allData), Sprites, marks: true);
        Log.Info("[Failed] the failed panel is shown");
    }

    public override void AttachDelegateToListener()
    {
        if (_view == null) return;
        _view.continueBtn?.OnClick.AddListener(ContinueGameM3);
        _view.exitBtn1?.OnClick.AddListener(GameOverM3);
    }

    /// <summary>
    /// Works without a view too, since each step is null-conditional.
    /// </summary>
    public override void DetachDelegateFromListener()
    {
        _view?.continueBtn?.OnClick.RemoveAllListeners();
        _view?.exitBtn1?.OnClick.RemoveAllListeners();
        _view = null;
    }

    /// <summary>
    /// Charges the player and resumes the level. Nothing is taken unless board, view and a ready
    /// profile are all present, so coins are not spent on a game that cannot continue.
    /// </summary>
    public void ContinueGameM3()
    {
        Tap();
        if (_board == null || _view == null || userProfileManager is not { IsReady: true } profile) return;
        // A negative price from a template counts as zero; otherwise subtracting it below would
        // add coins.
        int price = Math.Max(0, _view.priceContinue);
        // At a price of 900, a player with 899 coins is sent to the shop and keeps them all, while
        // one with exactly 900 continues with 0 left.
        if (profile.CoinsCount < price)
        {
            Log.Info("ContinueGameM3, no money !!!");
            OnNeedCoins?.Invoke();
            return;
        }
        profile.ChangeCoinsAmountBy(-price);
        Log.Info("ContinueGameM3, money -" + price);
        // Requested right after the charge and before play resumes, so the save is asked for with
        // the coins already taken.
        signalBus.TryFire(new SendSaveToServerSignal());
        // True marks the paid continue, in contrast to the quit panel's false. The board is
        // resumed before the signal tells the others.
        _board.ContinueGame(true);
        OnContinueGameM3?.Invoke();
    }

    public void GameOverM3()
    {
        Tap();
        if (_board == null) return;
        // The negated pattern also matches a missing or unready profile, so those cases are
        // treated like zero lives. With one life left and a ready profile the briefing opens.
        if (userProfileManager is not { IsReady: true, CurrentLifes: > 0 }) signalBus.Fire(new M3GameNotEnoughLifeSignal());
        else signalBus.Fire(new M3GameBriefingSignal());
    }
}
