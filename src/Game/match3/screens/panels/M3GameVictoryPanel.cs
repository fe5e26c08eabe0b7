/*
 * Runs the win screen of a match-3 level, from the first prize shown during the last blow to the
 * report of the win. The view's Build makes the widgets once, and the mediator moves them by
 * tweens and finds some children by name. AttachView must come before AttachDelegateToListener,
 * which wires the buttons, subscribes to prize signals and then reads the board for what was
 * missed. OnUpdatePrize stores each prize in tekCoin and tekFood, and a final one leads to Phase2;
 * OnExitBtn leads to Phase3, whose sequence ends in Finish. The flags _phase2 and _phase3 keep the
 * steps in order and block repeats.
 */
using System.Numerics;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;
using static ShopWidgets;
using Color = Brindle.Platform.Core.Color;

/// <summary>
/// The victory panel: the win banner and the prize counters while the last blow plays, then the
/// location's picture with the heroine, the pet and the totals, and the coins flying home.
/// Every widget the mediator moves sits on <see cref="Panel"/>, so positions compare directly.
/// </summary>
public class M3GameVictoryView : M3PanelView
{
    /// <summary>
    /// Ties a pet's name to the figure shown for it. PetFigure looks for the active pet's name and
    /// falls back to the first entry, so an empty list shows no pet.
    /// </summary>
    public sealed class PetAnimation
    {
        public string Name = "";
        public GameObject? Object;
        public int IdleAnimIndex;
        public int HappyAnimIndex = 1;
    }

    public UIButton? skipBtn, exitBtn;
    public GameObject? girl, pet, coin, food, textWinPanel, coinPanel, foodPanel, coinPanelToPos, foodPanelToPos;
    public GameObject? darkBack, background, textPerfect;
    public UIImage? backGroundImage;
    public UIText? countCoinsTf, countFoodTf, countCoinsPanelTf, countFoodPanelTf;
    public List<PetAnimation> _petAnimations = new();

    public UIButton? SkipBtn => skipBtn;
    public UIButton? ExitBtn => exitBtn;
    public GameObject? Girl => girl;
    public GameObject? Pet => pet;
    public GameObject? Coin => coin;
    public GameObject? Food => food;
    public GameObject? TextWinPanel => textWinPanel;
    public GameObject? CoinPanel => coinPanel;
    public GameObject? FoodPanel => foodPanel;
    public GameObject? CoinPanelToPos => coinPanelToPos;
    public GameObject? FoodPanelToPos => foodPanelToPos;
    public GameObject? DarkBack => darkBack;
    public UIImage? BackGroundImage => backGroundImage;
    public GameObject? Background => background;
    public GameObject? TextPerfect => textPerfect;
    public UIText? CountCoinsTf => countCoinsTf;
    public UIText? CountFoodTf => countFoodTf;
    public UIText? CountCoinsPanelTf => countCoinsPanelTf;
    public UIText? CountFoodTPanelf => countFoodPanelTf;
    public List<PetAnimation> PetAnimations => _petAnimations;

    /// <summary>A full-window button over the board: a tap on it skips the last blow like the skip button.</summary>
    public UIButton? tapCatcher;

    protected override void Build(GameObject root)
    {
        background = Stretch("background", root);
        backGroundImage = background.AddComponent<UIImage>();
        backGroundImage.Color = new Color(0.45f, 0.68f, 0.4f);
        // The picture covers the window but must not take the taps meant for the board and the tap
        // catcher.
        backGroundImage.RaycastTarget = false;
        var dark = Stretch("darkBack", root);
        dark.AddComponent<UIImage>().Color = new Color(0, 0, 0, 0);
        darkBack = dark;
        tapCatcher = DarkLayer(root, "TapCatcher", 0f);

        var panel = MakePanel(root, new Vector2(1300, 1000), new Color(0, 0, 0, 0));
        // The panel covers 1300 by 1000 of the window. With its own raycast off, a tap on an empty
        // part of it can reach the tap catcher behind it.
        panel.GetComponent<UIImage>()!.RaycastTarget = false;

        // The banner hangs above the panel's top edge and drops in.
        var win = Art(Box(panel, "textWinPanel", Vector2.Zero, new Vector2(900, 180), Gold, new Vector2(0.5f, 1)), "banner.png");
        ((RectTransform)win.Transform).Pivot = new Vector2(0.5f, 0);
        Label(win.GameObject, "Text", new Vector2(0, -5), new Vector2(760, 120), 88, "m3/victory_panel/win", Deep);
        textWinPanel = win.GameObject;

        // The banner's ribbon stands behind the word from the start; its glow joins a second later.
        var perfect = Node("textPerfect", panel, new Vector2(0, 300), new Vector2(800, 160));
        // One alpha for the word, ribbon and glow together; Perfect fades the whole group through
        // it.
        perfect.AddComponent<CanvasGroup>();
        // The glow is the ribbon's own shape, larger and pale, behind it.
        var glow = Art(Box(perfect, "Perfect glow", Vector2.Zero, new Vector2(840, 200), Gold), "banner.png");
        (glow.Color, glow.RaycastTarget) = (new Color(1f, 0.97f, 0.7f, 0.55f), false);
        // Perfect finds this child by the name "Perfect glow", so the two strings must stay the
        // same.
        glow.GameObject.SetActive(false);
        Art(Box(perfect, "ribbon", Vector2.Zero, new Vector2(760, 152), Gold), "banner.png").RaycastTarget = false;
        var armature = Node("Armature", perfect, Vector2.Zero, new Vector2(800, 160));
        Label(armature, "Text", new Vector2(0, -4), new Vector2(620, 120), 96, "m3/victory_panel/perfect", Deep);
        textPerfect = perfect;

        // The heroine stands left of the prizes and the pet right of them; each slides in to its place.
        var girlPlace = Node("girlPlace", panel, new Vector2(-470, -110), new Vector2(300, 520));
        // The heroine sits in a holder of her own, so her home is x 0 in the holder wherever the
        // holder stands, and the slides need no panel position.
        girl = Art(Box(girlPlace, "girl", Vector2.Zero, new Vector2(300, 520), new Color(0.85f, 0.29f, 0.37f)), "heroine.png").GameObject;
        girl.GetComponent<UIImage>()!.RaycastTarget = false;
        girl.GetComponent<UIImage>()!.PreserveAspect = true;
        pet = Node("pet", panel, new Vector2(470, -240), new Vector2(300, 300));
        // The figure slides inside the pet node, while showing and hiding is done on the node
        // itself.
        var petFigure = Box(pet, "figure", Vector2.Zero, new Vector2(240, 200), new Color(0.9f, 0.55f, 0.25f)).GameObject;
        _petAnimations = new List<PetAnimation> { new() { Name = "", Object = petFigure } };

        // The totals hang above the top edge and slide down to y 0.
        coinPanel = Total(panel, "coinPanel", new Vector2(-260, 0), ItemPictures.Coin, out countCoinsPanelTf);
        foodPanel = Total(panel, "foodPanel", new Vector2(260, 0), ItemPictures.Food, out countFoodPanelTf);
        // The flights end on the totals' icons.
        coinPanelToPos = Node("coinPanelToPos", panel, new Vector2(-380, 450), new Vector2(10, 10));
        // The numbers follow from Total: the box centre x 260 plus the icon's -120 gives 140, and
        // the top edge at 500 less half the box height of 100 gives 450. The coin target is -260 -
        // 120 = -380. Move these nodes whenever the totals move.
        foodPanelToPos = Node("foodPanelToPos", panel, new Vector2(140, 450), new Vector2(10, 10));

        // The layout starts disabled and the prizes stand at fixed places that match it: width 150
        // plus spacing 60 is 210 between centres, so -105 and 105.
        var row = Node("PrizeRow", panel, new Vector2(0, 40), new Vector2(500, 260));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        (layout.Spacing, layout.ChildAlignment, layout.Enabled) = (60, LayoutAlignment.Center, false);
        coin = Prize(row, "coin", new Vector2(-105, 0), Gold, ItemPictures.Coin, out countCoinsTf);
        food = Prize(row, "food", new Vector2(105, 0), new Color(0.55f, 0.78f, 0.3f), ItemPictures.Food, out countFoodTf);

        skipBtn = Art(TermButton(panel, "skipBtn", new Vector2(0, -420), new Vector2(360, 110), PanelKit.Blue, "m3/victory_panel/skip"), "button_blue.png");
        exitBtn = Art(TermButton(panel, "exitBtn", new Vector2(0, -420), new Vector2(400, 120), Green, "m3/victory_panel/exit"), "button_green.png");
        // Over the location's bright picture the labels are dark, so they read on the button faces too.
        foreach (var button in new[] { skipBtn, exitBtn }) button.GameObject.GetChild(0).GetComponent<UIText>()!.Color = Deep;
        _close = exitBtn;
    }

    // The near-black of the victory texts: they stand on gold, cream and the buttons' faces.
    private static readonly Color Deep = new(0.12f, 0.07f, 0.03f);

    /// <summary>
    /// Anchor and pivot are both at the top, so y 0 puts the box's top edge on the panel's top edge
    /// and a positive y lifts it out of the panel.
    /// </summary>
    private static GameObject Total(GameObject panel, string name, Vector2 position, string icon, out UIText count)
    {
        var box = Box(panel, name, position, new Vector2(360, 100), Card, new Vector2(0.5f, 1));
        ((RectTransform)box.Transform).Pivot = new Vector2(0.5f, 1);
        var picture = Box(box.GameObject, "icon", new Vector2(-120, 0), new Vector2(76, 76), Gold);
        ShopWidgets.SetPicture(picture, icon, Gold);
        count = Text(box.GameObject, "count", new Vector2(40, 0), new Vector2(240, 80), 52, "0");
        return box.GameObject;
    }

    // A prize: its picture and, below it on a cream plate, its count ("text", hidden on the flying copies).
    private static GameObject Prize(GameObject row, string name, Vector2 position, Color colour, string picture, out UIText count)
    {
        // The outer box is invisible and only groups the parts, so a flying copy takes them all
        // along. Fly looks up "text", "CoinTrail_p", "CoinGlow_p" and "icon" by name in that copy;
        // rename them in both places.
        var icon = Box(row, name, position, new Vector2(150, 150), new Color(0, 0, 0, 0));
        icon.RaycastTarget = false;
        var plate = Box(icon.GameObject, "text", new Vector2(0, -112), new Vector2(170, 66), Card);
        plate.RaycastTarget = false;
        count = Text(plate.GameObject, "count", Vector2.Zero, new Vector2(160, 62), 50, "0", Deep);
        Node("CoinTrail_p", icon.GameObject, Vector2.Zero, new Vector2(150, 150)).SetActive(false);
        var glow = Box(icon.GameObject, "CoinGlow_p", Vector2.Zero, new Vector2(200, 200), new Color(1f, 0.95f, 0.6f, 0.5f));
        glow.RaycastTarget = false;
        glow.GameObject.SetActive(false);
        var inner = Box(icon.GameObject, "icon", Vector2.Zero, new Vector2(150, 150), colour);
        ShopWidgets.SetPicture(inner, picture, colour);
        inner.RaycastTarget = false;
        return icon.GameObject;
    }
}

/// <summary>
/// The victory sequence. Phase 1 shows the banner and the prize as it grows while the last blow
/// plays (the skip button, or a tap, ends the blow at once); the level's reward, the star and the
/// life taken at the start were credited when the level was won. The final prize starts phase 2:
/// the last blow's bonus is credited, then the picture, the figures and the totals come in. The exit button starts phase 3: the coins and food fly into
/// the totals, the figures leave and the win is reported. A final prize sent before the panel
/// listened is read from the board when the panel attaches.
/// </summary>
public class M3GameVictoryMediator : M3PanelMediator
{
    public const string ViewKey = "ui_m3_victory";
    /// <summary>
    /// Limit for each of the two currencies. The last flight carries all that is left: 12 coins fly
    /// as 1, 2, 3, 4 and then 12 reached, while 3 coins fly as 1, 2, 3.
    /// </summary>
    public const int MaxFlights = 5;
    /// <summary>
    /// Seconds in the air. Phase3 launches every 0.15 s, so a flight starts when the one before it
    /// has half its time left.
    /// </summary>
    public const float FlightTime = 0.3f;

    /// <summary>
    /// Without a pet manager no pet is shown; without locations the background keeps the plain
    /// colour given in Build.
    /// </summary>
    [Inject(Optional = true)] protected PetManager? _petManager;
    [Inject(Optional = true)] protected List<LocationDataConfig>? _locationsData;

    /// <summary>
    /// Null until AttachView and again after detaching; handlers test it to ignore late calls.
    /// </summary>
    private M3GameVictoryView? _view;
    /// <summary>
    /// Kept so that detaching unsubscribes the same delegate that was subscribed; null means there
    /// is no subscription.
    /// </summary>
    private Action<M3SendPrizeToVictoryPanelSignal>? _onPrize;
    // Shakes draw from their own stream: the board's draws stay the same with or without the panel.
    private readonly IGameRandom _random = new GameRandom(0x5eed);
    /// <summary>
    /// Within one showing these only go from false to true, and _phase3 is set only after _phase2.
    /// AttachView clears them for the next showing.
    /// </summary>
    private bool _phase2, _phase3;
    /// <summary>
    /// The latest prize amounts, replaced by each signal and not summed. They stay fixed from phase
    /// 2 on, because the credit, the counters and the flights must agree on them.
    /// </summary>
    private int tekCoin, tekFood;

    public M3GameVictoryView? View => _view;
    public int Phase => _phase3 ? 3 : _phase2 ? 2 : 1;
    public int TekCoin => tekCoin;
    public int TekFood => tekFood;
    /// <summary>Coin and food flights launched in phase 3.</summary>
    public int CoinFlights { get; private set; }
    /// <summary>
    /// Both counts rise in Flight, even when Fly then finds no widget to copy.
    /// </summary>
    public int FoodFlights { get; private set; }

    /// <summary>
    /// Null when there is no scene engine. MoveX and MoveY then jump to the end position, and
    /// Phase3 goes straight to Finish.
    /// </summary>
    private TweenEngine? Tweens => scenes?.Engine?.Tweens;

    public override void AttachProcessToDelegate() { }
    public override void DetachProcessFromDelegate() { }

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        // The base call comes first because the view is read right after it. A template without
        // the right component throws here, before any phase starts.
        base.AttachView(viewContainer, parent);
        _view = view as M3GameVictoryView ?? throw new InvalidOperationException("the victory panel's template has no M3GameVictoryView");
        HideBackdrop();
        _phase2 = _phase3 = false;
        CoinFlights = FoodFlights = 0;
        Phase1();
    }

    public override void AttachDelegateToListener()
    {
        // CatchUp goes last because it may start phase 2 at once, and by then the exit button
        // needs its listener.
        if (_view == null) return;
        _view.skipBtn?.OnClick.AddListener(OnSkipBtn);
        _view.tapCatcher?.OnClick.AddListener(OnTapBoard);
        _view.exitBtn?.OnClick.AddListener(OnExitBtn);
        _onPrize = OnUpdatePrize;
        signalBus.Subscribe(_onPrize);
        CatchUp();
    }

    public override void DetachDelegateFromListener()
    {
        _view?.skipBtn?.OnClick.RemoveAllListeners();
        _view?.tapCatcher?.OnClick.RemoveAllListeners();
        _view?.exitBtn?.OnClick.RemoveAllListeners();
        if (_onPrize != null) signalBus.TryUnsubscribe(_onPrize);
        _onPrize = null;
        // After this a pending Flight or a late button press returns without doing anything.
        _view = null;
    }

    // The board sends the first prize as it opens the panel, and may finish the last blow before the
    // view is loaded: what it has paid so far, or its final prize, is taken from it.
    private void CatchUp()
    {
        if (_board == null) return;
        var level = _board.CurrentStep?.levelData ?? _board.MainLevelData;
        // The food is the level's reward in both cases; only the coins depend on whether the board
        // has finished.
        int food = level?.rewardFood_ ?? 0;
        bool finished = _board.Result == Board.GameResult.Win;
        // While the blow runs, the larger of bonus and reward is shown: with a reward of 50, a
        // bonus of 0 gives 50 and a bonus of 70 gives 70. After the win the reward is left out, as
        // it is already credited, so a bonus of 0 gives 0.
        int coin = Math.Max(_board.StepMaker.lastBlowBonus, finished ? 0 : level?.reward_ ?? 0);
        OnUpdatePrize(new M3SendPrizeToVictoryPanelSignal(coin, !finished, finished, finished, food, Vector2Int.none));
    }

    // ---- widget steps ----

    private Sequence NewSequence() => Tweens!.Sequence().SetTarget(_view!.GameObject);

    /// <summary>
    /// Gives null for a missing object or one without a RectTransform; the movers then skip the
    /// widget.
    /// </summary>
    private static RectTransform? R(GameObject? go) => go?.Transform as RectTransform;

    /// <summary>
    /// Slides a widget to y and keeps the x it has at the call. With no duration or no engine it
    /// jumps and runs done before returning; for a missing widget done is not run. The tween writes
    /// the whole position, so a MoveX on the same widget at the same time would fight with it.
    /// </summary>
    private void MoveY(GameObject? go, float y, float duration, Action? done = null)
    {
        if (R(go) is not { } r) return;
        if (duration <= 0 || Tweens == null) { r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, y); done?.Invoke(); return; }
        Tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, new Vector2(r.AnchoredPosition.X, y), duration).SetTarget(go).OnComplete(done);
    }

    /// <summary>
    /// The same for x, keeping the y of the moment of the call. A duration of 0 is used to set the
    /// starting place before a slide.
    /// </summary>
    private void MoveX(GameObject? go, float x, float duration)
    {
        if (R(go) is not { } r) return;
        if (duration <= 0 || Tweens == null) { r.AnchoredPosition = new Vector2(x, r.AnchoredPosition.Y); return; }
        Tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, new Vector2(x, r.AnchoredPosition.Y), duration).SetTarget(go);
    }

    private void ShakeScale(GameObject? go, float duration, float strength, int vibrato)
    {
        if (go?.Transform is not { } t || Tweens == null) return;
        // The scale is remembered and put back at the end, so the shake leaves no drift. A second
        // shake started before this one ends would take a disturbed scale as its rest value.
        var start = t.LocalScale;
        Tweens.Shake(() => t.LocalScale, v => t.LocalScale = v, new Vector3(strength, strength, 0), duration, _random, vibrato)
            .SetTarget(go).OnComplete(() => t.LocalScale = start);
    }

    private void WinBanner(bool on, float d)
    {
        var banner = _view?.textWinPanel;
        if (banner == null) return;
        // Hiding slides the banner back to y 0, where its bottom edge lies on the panel's top
        // edge, and only then switches it off.
        if (!on) { MoveY(banner, 0, d, () => banner.SetActive(false)); return; }
        banner.SetActive(true);
        // At -450 the banner's bottom edge is 50 above the panel's centre, since half the height
        // is 500. The small punch waits for the drop to end, because both write the same position.
        MoveY(banner, -450, d, () =>
        {
            if (R(banner) is { } r && Tweens != null)
                Tweens.Punch(() => r.AnchoredPosition, v => r.AnchoredPosition = v, new Vector2(0, -10), 0.3f, 10, 1f).SetTarget(banner);
        });
    }

    private void BoardFade(bool on)
    {
        var v = _view!;
        if (v.backGroundImage == null || v.background == null) return;
        if (!on)
        {
            // Off means present but fully transparent; the object itself stays active.
            v.background.SetActive(true);
            v.backGroundImage.Alpha = 0;
            return;
        }
        // Switched off while the sprite and colour change, then shown again at alpha 0 for the
        // fade.
        v.background.SetActive(false);
        if (userProfileManager is { IsReady: true } p && _locationsData?.Find(l => l.LocationId == p.GetLocationId()) is { } location
            && Picture(location.M3Background) is { } picture)
        {
            v.backGroundImage.Sprite = picture;
            // White, because the plain green from Build would tint the picture.
            v.backGroundImage.Color = new Color(1, 1, 1, 0);
        }
        // Needed when no picture was found: the plain colour then fades in instead.
        v.backGroundImage.Alpha = 0;
        v.background.SetActive(true);
        var image = v.backGroundImage;
        Tweens?.To(() => image.Alpha, a => image.Alpha = a, 1f, 0.5f).SetTarget(v.background);
    }

    // A location's picture is a whole picture of the art folder ("world/tiles/grass"), else a sprite of the atlas.
    private Brindle.Platform.Rendering.Sprite? Picture(string name)
    {
        // Settings name the picture: only plain names, folder by folder, become a file.
        if (string.IsNullOrEmpty(name) || !name.Split('/').All(Data.LevelAllData.IsPlainName)) return null;
        // For "world/tiles/grass" this is "art/world/tiles/grass.png". If no such file exists the
        // unchanged name is looked up in the atlas, and a null result leaves BoardFade with its
        // plain colour.
        string file = "art/" + name + ".png";
        if (_content?.Exists(file) == true) return new Brindle.Platform.Rendering.Sprite(file, default);
        return Sprites?.Get(name);
    }

    private void Heroine(bool on)
    {
        var girl = _view?.girl;
        if (girl == null) return;
        if (!on) { girl.SetActive(false); return; }
        // Placed 370 to the left before she is switched on, so she does not appear at her home
        // place first.
        MoveX(girl, -370, 0);
        girl.SetActive(true);
        MoveX(girl, 0, 0.3f);
    }

    private void PetFigure(bool on)
    {
        var v = _view!;
        if (!on) { v.pet?.SetActive(false); return; }
        // With no active pet the method returns early, and the pet node stays hidden as Phase1
        // left it.
        var chosen = _petManager?.userPetsSelected.Find(p => p.active);
        if (chosen == null || v._petAnimations.Count == 0) return;
        var entry = v._petAnimations.Find(a => a.Name == chosen.namePetData) ?? v._petAnimations[0];
        if (entry.Object == null) return;
        entry.Object.SetActive(true);
        MoveX(entry.Object, 430, 0);
        v.pet?.SetActive(true);
        MoveX(entry.Object, 0, 0.3f);
    }

    private void Perfect(bool on)
    {
        var perfect = _view?.textPerfect;
        if (perfect == null) return;
        var group = perfect.GetComponent<CanvasGroup>();
        var glow = perfect.FindChild("Perfect glow");
        if (on)
        {
            perfect.SetActive(true);
            // An earlier hide leaves the alpha at 0, so it is set back before the ribbon is shown.
            if (group != null) group.Alpha = 1;
            NewSequence().AppendInterval(1f).AppendCallback(() => glow?.SetActive(true));
            return;
        }
        if (group == null || Tweens == null) { glow?.SetActive(false); perfect.SetActive(false); return; }
        Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.5f).SetTarget(perfect).OnComplete(() =>
        {
            // The glow goes off with the ribbon, so that the next showing again starts without it.
            glow?.SetActive(false);
            perfect.SetActive(false);
        });
    }

    private void SkipButton(bool on)
    {
        var skip = _view?.skipBtn?.GameObject;
        if (skip == null) return;
        if (on)
        {
            // Prize signals can ask for the button again and again; only the first request
            // switches it on and writes the log line.
            if (skip.ActiveSelf) return;
            skip.SetActive(true);
            Log.Info("[Victory] the skip is offered");
            return;
        }
        if (!skip.ActiveSelf) return;
        // Presses are refused at once, while the button stays in sight for one more second.
        if (_view!.skipBtn != null) _view.skipBtn.Interactable = false;
        NewSequence().AppendInterval(1f).AppendCallback(() => skip.SetActive(false));
    }

    private void ExitButton(bool on)
    {
        var exit = _view?.exitBtn;
        if (exit == null) return;
        if (on)
        {
            exit.Interactable = true;
            exit.GameObject.SetActive(true);
            Log.Info("[Victory] the exit is offered");
            return;
        }
        // Disabled first and hidden a second later, like the skip button.
        exit.Interactable = false;
        NewSequence().AppendInterval(1f).AppendCallback(() => exit.GameObject.SetActive(false));
    }

    /// <summary>
    /// At 250 a total is out of the panel: the box is 100 high, so its bottom edge is 150 above the
    /// panel's top edge.
    /// </summary>
    private void TotalPanel(GameObject? panel, bool on, float d) => MoveY(panel, on ? 0 : 250, d);

    private void PrizeIcon(GameObject? icon, bool on)
    {
        if (icon == null) return;
        icon.SetActive(on);
        // The icon must be active before it shakes. The shake lasts 0.5 s, just the pause Phase2
        // leaves before the exit button, so the scale is at rest before copies can be made.
        if (on) ShakeScale(icon, 0.5f, 0.2f, 20);
    }

    private void PrizeRowLayout(bool on)
    {
        // The layout sits on the row that holds both prizes, reached here through the food icon's
        // parent.
        if (_view?.food?.Parent?.GetComponent<HorizontalLayoutGroup>() is { } row) row.Enabled = on;
    }

    // ---- phases ----

    private void Phase1()
    {
        var v = _view!;
        // The whole view stays hidden for the first 1.8 s. A skip button switched on in that time
        // comes into sight together with the view.
        v.GameObject.SetActive(false);
        BoardFade(false);
        WinBanner(false, 0);
        Heroine(false);
        PetFigure(false);
        v.textPerfect?.SetActive(false);
        v.skipBtn?.GameObject.SetActive(false);
        v.exitBtn?.GameObject.SetActive(false);
        TotalPanel(v.coinPanel, false, 0);
        TotalPanel(v.foodPanel, false, 0);
        v.coin?.SetActive(false);
        v.food?.SetActive(false);
        if (v.darkBack != null)
        {
            v.darkBack.SetActive(false);
            if (v.darkBack.GetComponent<UIImage>() is { } dark) dark.Alpha = 0;
        }
        tekCoin = tekFood = 0;
        ShowCounters();
        if (userProfileManager is { IsReady: true } p)
        {
            // The totals start from the profile's balance at opening; Flight rewrites them later.
            if (v.countCoinsPanelTf != null) v.countCoinsPanelTf.Text = PanelKit.Number(p.CoinsCount);
            if (v.countFoodPanelTf != null) v.countFoodPanelTf.Text = PanelKit.Number(p.FoodCount);
        }
        if (Tweens == null) { v.GameObject.SetActive(true); return; }
        // The banner enters at 1.8 s, starts to leave at 1.8 + 2.1 = 3.9 s and is gone at 4.2 s.
        // This sequence does not wait for prizes, so phase 2 can start while it is still running.
        NewSequence()
            .AppendInterval(1.8f)
            .AppendCallback(() => { v.GameObject.SetActive(true); WinBanner(true, 0.3f); })
            .AppendInterval(0.6f + 1.5f)
            .AppendCallback(() => WinBanner(false, 0.3f));
    }

    private void ShowCounters()
    {
        if (_view?.countCoinsTf != null) _view.countCoinsTf.Text = PanelKit.Number(tekCoin);
        if (_view?.countFoodTf != null) _view.countFoodTf.Text = PanelKit.Number(tekFood);
    }

    public void OnUpdatePrize(M3SendPrizeToVictoryPanelSignal prize)
    {
        // Once phase 2 has begun the amounts are credited, so later prizes must not change them.
        if (_view == null || _phase2) return;
        tekCoin = prize.coin;
        tekFood = prize.food;
        // The amounts and counters are set before Phase2 is called, because the credit uses these
        // same fields.
        ShowCounters();
        if (!prize.start) SkipButton(true);
        if (prize.isFinish) Phase2();
    }

    public void OnSkipBtn()
    {
        if (_view == null || _phase2) return;
        // Listeners come off and the button is disabled before the board is told, so a second
        // press or tap cannot ask for the skip again.
        _view.skipBtn?.OnClick.RemoveAllListeners();
        _view.tapCatcher?.OnClick.RemoveAllListeners();
        SkipButton(false);
        _board?.SkipLastBlow();
        LogEvent("M3.LastblowSkip");
    }

    // A tap on the board skips too, once the skip button is offered.
    private void OnTapBoard()
    {
        if (_view?.skipBtn?.GameObject is { ActiveSelf: true }) OnSkipBtn();
    }

    private void Phase2()
    {
        if (_phase2 || _view == null) return;
        // Set before the credit, so that a prize arriving during the steps below cannot credit a
        // second time.
        _phase2 = true;
        var v = _view;
        v.tapCatcher?.GameObject.SetActive(false);
        SkipButton(false);
        LogEvent("M3.VictoryPanel.Open");
        Log.Info($"[Victory] prize {tekCoin} coins, {tekFood} food");
        // Credited before the animation starts, so the profile does not depend on the sequence
        // reaching its end.
        Credit();
        if (Tweens == null) { ExitButton(true); return; }
        // Counted from the start: picture at 0.2 s, figures at 0.4, ribbon at 0.9, totals at 1.7,
        // prizes at 2.2 and exit at 2.7. The ribbon's glow comes on 1 s after the ribbon, at 1.9,
        // so it is in place before the exit can be pressed.
        NewSequence()
            .AppendInterval(0.2f).AppendCallback(() => BoardFade(true))
            .AppendInterval(0.2f).AppendCallback(() => { Heroine(true); PetFigure(true); })
            .AppendInterval(0.5f).AppendCallback(() => Perfect(true))
            .AppendInterval(0.8f).AppendCallback(() =>
            {
                TotalPanel(v.coinPanel, true, 0.3f);
                // The row's layout is on before the icons appear, so they come up in their
                // arranged places.
                PrizeRowLayout(true);
                // With no food in the prize its total stays above the edge and its icon stays
                // hidden.
                if (tekFood > 0) TotalPanel(v.foodPanel, true, 0.3f);
            })
            .AppendInterval(0.5f).AppendCallback(() =>
            {
                PrizeIcon(v.coin, true);
                if (tekFood > 0) PrizeIcon(v.food, true);
            })
            .AppendInterval(0.5f).AppendCallback(() => ExitButton(true));
    }

    // The level's reward, star and life were credited when the level was won; the final prize adds
    // the last blow's bonus. Quitting before the exit press loses none of it.
    private void Credit()
    {
        // With no ready profile nothing is credited, but the show goes on.
        if (userProfileManager is not { IsReady: true } p) return;
        p.CreditM3Prize(tekCoin, tekFood);
    }

    public void OnExitBtn()
    {
        // Only a press in phase 2 counts, and only the first one.
        if (_view == null || !_phase2 || _phase3) return;
        _view.exitBtn?.OnClick.RemoveAllListeners();
        ExitButton(false);
        Phase3();
        LogEvent("M3.VictoryPanel.Skip");
    }

    private void Phase3()
    {
        _phase3 = true;
        var v = _view!;
        int userCoin = 0, userFood = 0;
        if (userProfileManager is { IsReady: true } p)
        {
            // The prize is already in the balance, so it is taken off to get the starting number:
            // a balance of 130 with a prize of 30 starts at 100, and the flights then show 101,
            // 102, 103, 104 and 130. Without a ready profile the count starts from 0.
            userCoin = p.CoinsCount - tekCoin;
            userFood = p.FoodCount - tekFood;
        }
        if (Tweens == null) { Finish(); return; }
        var s = NewSequence();
        s.AppendCallback(() => Perfect(false)).AppendInterval(0.3f);
        int nc = Math.Min(tekCoin, MaxFlights);
        for (int i = 1; i <= nc; i++)
        {
            // The callbacks run after the loop has ended, and they would all see the last value of
            // i. c and trail are new in each round, so each callback keeps its own.
            int c = i == nc ? tekCoin : i;
            bool trail = i == 1;
            s.AppendCallback(() => Flight(isCoin: true, c, trail, userCoin)).AppendInterval(0.15f);
        }
        // With a prize of 0 coins no flight runs to hide the icon, so it is hidden here.
        s.AppendCallback(() => v.coin?.SetActive(false));
        if (tekFood > 0) s.AppendInterval(0.25f);
        int nf = Math.Min(tekFood, MaxFlights);
        for (int i = 1; i <= nf; i++)
        {
            int f = i == nf ? tekFood : i;
            bool trail = i == 1;
            s.AppendCallback(() => Flight(isCoin: false, f, trail, userFood)).AppendInterval(0.15f);
        }
        // With the 0.15 s after the launch, the last flight gets 1.15 s against its 0.3 s in the
        // air, so it lands before the totals leave.
        s.AppendCallback(() => v.food?.SetActive(false)).AppendInterval(1f);
        s.AppendCallback(() => { TotalPanel(v.coinPanel, false, 0.1f); TotalPanel(v.foodPanel, false, 0.1f); }).AppendInterval(0.1f);
        s.AppendCallback(() => { MoveX(v.girl, -370, 0.1f); MoveX(v.pet, 450, 0.1f); }).AppendInterval(0.1f);
        s.AppendCallback(() => { Heroine(false); PetFigure(false); }).AppendInterval(0.1f);
        // The win is reported last, when the totals and figures are gone.
        s.AppendCallback(Finish);
    }

    private void Finish()
    {
        // The save is asked for before the win is reported; the prize has been in the profile
        // since phase 2.
        signalBus.Fire(new SendSaveToServerSignal());
        signalBus.Fire(new WinM3SessionSignal());
    }

    // Flight number n carries the total up to n; the prize counter shows what is left to fly.
    private void Flight(bool isCoin, int n, bool trail, int before)
    {
        var v = _view;
        if (v == null) return;
        int total = isCoin ? tekCoin : tekFood;
        var icon = isCoin ? v.coin : v.food;
        var counter = isCoin ? v.countCoinsTf : v.countFoodTf;
        if (isCoin) CoinFlights++;
        else FoodFlights++;
        // With 12 coins the counter goes 11, 10, 9, 8, and the last flight hides the icon instead
        // of showing 0.
        if (n < total) { if (counter != null) counter.Text = PanelKit.Number(total - n); }
        else
        {
            // The layout goes off before the coin icon is hidden, so it cannot rearrange the row
            // while the food flights still have to start from their icon.
            if (isCoin) PrizeRowLayout(false);
            icon?.SetActive(false);
        }
        var totalText = isCoin ? v.countCoinsPanelTf : v.countFoodPanelTf;
        // The total goes up at launch, not at landing.
        if (totalText != null) totalText.Text = PanelKit.Number(before + n);
        Fly(icon, isCoin ? v.coinPanelToPos : v.foodPanelToPos, isCoin ? 0.15f : 0.12f, trail, isCoin);
    }

    private void Fly(GameObject? icon, GameObject? to, float bulge, bool trail, bool isCoin)
    {
        var v = _view;
        if (v?.Panel == null || icon == null || to == null || Tweens == null) return;
        var from = PanelPoint(icon, v.Panel);
        var target = PanelPoint(to, v.Panel);
        var copy = GameObject.Instantiate(icon, v.Panel);
        // On the last flight the icon has just been hidden and its copy is hidden too, so the copy
        // is switched on here.
        copy.SetActive(true);
        if (R(copy) is not { } r) return;
        // PanelPoint measures from the panel's centre, so the copy must be anchored there before
        // it gets that position.
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = from;
        copy.FindChild("text")?.SetActive(false);
        copy.FindChild("CoinTrail_p")?.SetActive(trail);
        // The path helper works in three dimensions; z is 0 on the way in and dropped on the way
        // out.
        var points = VisualStepState.GetListPathOffsetPercent(new Vector3(from, 0), new Vector3(target, 0), bulge, true)
            .Select(p => new Vector2(p.X, p.Y)).ToList();
        Tweens.Path(() => r.AnchoredPosition, p => r.AnchoredPosition = p, points, FlightTime).SetTarget(copy).OnComplete(() =>
        {
            signalBus.TryFire(new PlaySoundSignal(SMSoundName.COINS_FLYING_TO_UI));
            // Plain copies vanish on landing; only the first flight of each currency stays on to
            // show its glow.
            if (!trail) { GameObject.Destroy(copy); return; }
            copy.FindChild("CoinGlow_p")?.SetActive(true);
            // The food picture waits 0.6 s and fades for 0.3 s, so it is gone at 0.9 s, just
            // before the copy is destroyed at 1 s.
            if (!isCoin && copy.FindChild("icon")?.GetComponent<UIImage>() is { } image)
                NewSequence().AppendInterval(0.6f).Append(Tweens.To(() => image.Alpha, a => image.Alpha = a, 0f, 0.3f));
            GameObject.Destroy(copy, 1f);
        });
    }

    // Where a widget's centre is, in the anchored coordinates of the panel's centre.
    private static Vector2 PanelPoint(GameObject go, GameObject panel)
    {
        // If either object has no rectangle, the result is the panel's centre.
        if (go.Transform is not RectTransform r || panel.Transform is not RectTransform p) return Vector2.Zero;
        // Centre minus centre: a widget at x 700 with width 150 has its centre at 775, a panel at
        // x 300 with width 1300 has it at 950, so the result is -175.
        var a = r.WorldRect;
        var b = p.WorldRect;
        // Layout rectangles leave scale out, so the difference is in the panel's own units.
        return new Vector2(a.X + a.Width / 2 - (b.X + b.Width / 2), a.Y + a.Height / 2 - (b.Y + b.Height / 2));
    }
}
