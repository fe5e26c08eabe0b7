/*
 * Builds the in-level HUD in code and keeps references to its widgets for the screen that drives
 * it. Build runs once, called either by the screen with its texts or by Start as a fallback, and
 * fills the public fields that the getters below expose; before that the fields hold whatever the
 * template set. Small factories make the repeated shapes: corner holders, icon buttons, booster
 * slots and pet slots. IconButton leaves the sprite's name in a HudSpriteName for later lookup,
 * and SetupMenuAnimator holds the open state of the settings menu that Build hands to it.
 */
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using static ShopWidgets;

/// <summary>
/// The in-level HUD's widgets, under the template "ui_canv_m3_screen". The template gives the root
/// (canvas, scaler, this view); the view lays its widgets out once with the child names the screen
/// looks for: the goal panel (level name, moves, two goal slots), the settings group, the booster
/// and pet slots with their dark backs, the ability buttons and the victory coin counter. The
/// location's background is a world picture behind the board, since every canvas draws over it.
/// </summary>
public class M3GuiView : BaseView
{
    public static readonly Color PanelColour = new(0.98f, 0.93f, 0.8f, 0.94f);
    public static readonly Color SlotColour = new(1f, 0.98f, 0.92f);
    /// <summary>
    /// Byte values divided by 255f, as the constructor takes fractions: 129, 54, 22 becomes about
    /// 0.51, 0.21, 0.09.
    /// </summary>
    public static readonly Color StepColour = new(129 / 255f, 54 / 255f, 22 / 255f);
    public static readonly Color DarkBack = new(0, 0, 0, 0.45f);

    // Sizes of the corner groups the layout places (canvas units at the 1080-high reference).
    public static readonly Vector2 ParamSize = new(360, 600);
    public static readonly Vector2 BoostersSize = new(360, 190);
    public static readonly Vector2 SetupSize = new(140, 470);
    public static readonly Vector2 PetsSize = new(300, 420);

    public Canvas? _canvas;
    public SpriteRenderer? _backGround;
    public GameObject? _paramPanel, _petsPanel, _boosters, _setupPanel;
    public UIText? _stepCountTf;
    public GameObject? _step8;
    public UIText? _levelNameTf;
    /// <summary>
    /// The lengths of this array and of the pet and booster arrays decide how many slots Build
    /// makes. The contents are replaced there, so a reference to the array taken before Build goes
    /// stale.
    /// </summary>
    public GameObject?[] _taskList = new GameObject?[2];
    public UIText? _foodCountTf;
    public GameObject? _lifePanel;
    public UIText? _countLifePanelTf;
    public GameObject? _coinReward;
    public UIText? _coinRewardTf;
    public GameObject? _blackBackForTasks, _blackBackForSteps;
    public RectTransform? _inGameUI;
    public Transform? _DarkBackForBoosters, _DarkBackForPets;
    public Transform?[] _petUI = new Transform?[1];
    public Transform?[] _boosterUI = new Transform?[2];
    public UIButton? _abilityOkBtn;
    public GameObject? _abilityOkBtnImage, _abilityOkBtnAnim;
    public UIButton? _abilityCancelBtn;
    public UIButton? _foodBtn;
    public GameObject? _foodActive;
    public SetupMenuAnimator? _setupAnimator;
    public UIButton? _setupBtn, _musicBtn, _soundBtn, _exitBtn;
    public string _musicOnSprite = "hud_music_on", _musicOffSprite = "hud_music_off";
    public string _soundOnSprite = "hud_sound_on", _soundOffSprite = "hud_sound_off";

    /// <summary>The corner holders the layout moves: goal panel, boosters, settings, pets.</summary>
    public RectTransform? ParamHolder, BoostersHolder, SetupHolder, PetsHolder, AbilityHolder;

    /// <summary>
    /// Set at the start of Build and not reset here, so one instance lays out its widgets a single
    /// time.
    /// </summary>
    private bool _built;

    public Canvas? M3GuiCanvas => _canvas;
    public GameObject? ParamPanel => _paramPanel;
    public GameObject? PetsPanel => _petsPanel;
    public GameObject? Boosters => _boosters;
    public GameObject? SetupPanel => _setupPanel;
    public UIText? StepCountTf => _stepCountTf;
    public GameObject? Step8 => _step8;
    public UIText? LevelNameTf => _levelNameTf;
    /// <summary>
    /// Hands out the live array, not a copy; writing to it changes the view's own slots.
    /// </summary>
    public GameObject?[] Tasks => _taskList;
    /// <summary>
    /// Out-of-range indexes give null instead of throwing: with two slots, -1 and 2 both return
    /// null. A valid index also gives null until Build has filled the array.
    /// </summary>
    public GameObject? TaskList(int i) => i >= 0 && i < _taskList.Length ? _taskList[i] : null;
    public UIText? FoodCountTf => _foodCountTf;
    public GameObject? CoinReward => _coinReward;
    public UIText? CoinRewardTf => _coinRewardTf;
    public RectTransform? InGameUi => _inGameUI;
    public Transform? BoosterDarkBck => _DarkBackForBoosters;
    public Transform? PetDarkBck => _DarkBackForPets;
    public Transform?[] GetPetUIArray() => _petUI;
    public Transform?[] GetBoosterUIArray() => _boosterUI;
    public void SetSignalBus(Brindle.Platform.Signals.SignalBus bus) => SignalBus = bus;
    public Brindle.Platform.Signals.SignalBus? GetSignalBus() => SignalBus;

    // The screen builds the view with its texts as it attaches it; a view nobody built builds itself.
    protected override void Start()
    {
        // Does nothing if the screen has already built the view. The two covers below are hidden
        // here and not in Build, so they stay active between Build and Start, and whatever was set
        // on them before Start is overridden.
        Build();
        _blackBackForTasks?.SetActive(false);
        _blackBackForSteps?.SetActive(false);
    }

    /// <summary>Lays the HUD out once; texts are the terms given.</summary>
    public void Build(Func<string, string>? text = null)
    {
        // A second call is ignored along with its texts, so the caller whose terms should show
        // must come first. The flag is raised before the work, so a Build that throws halfway is
        // not run again.
        if (_built) return;
        _built = true;
        // Without a lookup the labels show their own keys, for example "m3/hud/moves".
        text ??= t => t;
        var root = GameObject;
        // A canvas already assigned by the template is kept; otherwise the one on the root is
        // used, and the field stays null if there is none.
        _canvas ??= root.GetComponent<Canvas>();
        // Arrays of their own: a copied template would share them.
        _taskList = new GameObject?[Math.Max(1, _taskList.Length)];
        // The length comes from the old array but is at least one, so a template with an empty
        // list still gets a slot: length 0 becomes 1, length 2 stays 2.
        _boosterUI = new Transform?[Math.Max(1, _boosterUI.Length)];
        _petUI = new Transform?[Math.Max(1, _petUI.Length)];

        // Parented to the root and not to InGameUi, so hiding or moving the HUD group leaves the
        // background alone.
        var bg = new GameObject("BackGround");
        bg.SetParent(root);
        _backGround = bg.AddComponent<SpriteRenderer>();
        _backGround.SortingLayer = -100;
        _backGround.Order = -1000;
        // Far behind every layer of the board.
        bg.Transform.LocalPosition = new Vector3(0, 0, 90);

        // Parent of the corner holders, so the whole HUD can be shown, hidden or moved through
        // this one rectangle.
        var ui = Stretch("InGameUi", root);
        _inGameUI = (RectTransform)ui.Transform;

        // Goal panel: top left.
        ParamHolder = Holder("ParamHolder", ui, new Vector2(0, 1), ParamSize);
        var param = Box(ParamHolder.GameObject, "ParamPanel", Vector2.Zero, ParamSize, PanelColour).GameObject;
        _paramPanel = param;
        // Sized for the longest level name of either language.
        _levelNameTf = Text(param, "LevelNameTf", new Vector2(0, 255), new Vector2(350, 60), 28, "");
        Text(param, "MovesLabel", new Vector2(0, 200), new Vector2(300, 40), 28, text("m3/hud/moves"));
        // The number and the infinity sign share this box and the same rectangle. Step8 starts
        // hidden; showing it calls for hiding or emptying the number, or the two overlap.
        var steps = Box(param, "Steps", new Vector2(0, 120), new Vector2(200, 120), SlotColour).GameObject;
        _stepCountTf = Text(steps, "StepCountTf", Vector2.Zero, new Vector2(200, 120), 88, "", StepColour);
        _step8 = Text(steps, "Step8", Vector2.Zero, new Vector2(200, 120), 88, "\u221e", StepColour).GameObject;
        _step8.SetActive(false);
        // Added after the number and the infinity sign, so as the later sibling it dims both. The
        // goals' cover below is likewise added after its slots.
        _blackBackForSteps = Box(steps, "BlackBackForSteps", Vector2.Zero, new Vector2(200, 120), DarkBack).GameObject;
        Text(param, "GoalsLabel", new Vector2(0, 30), new Vector2(300, 40), 28, text("m3/hud/goals"));
        var tasks = Node("Tasks", param, new Vector2(0, -130), new Vector2(340, 270));
        for (int i = 0; i < _taskList.Length; i++)
        {
            // Slots step down by 135 for a height of 120, leaving a gap of 15: slot 0 is centred
            // at 65 and slot 1 at -70. A third would land at -205, outside the 270-high Tasks
            // node, so a longer list needs new sizes.
            var slot = Box(tasks, "Task" + i, new Vector2(0, 65 - i * 135), new Vector2(320, 120), SlotColour).GameObject;
            var icon = Box(slot, "Image", new Vector2(-90, 0), new Vector2(100, 100), Color.White);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            Text(slot, "Text", new Vector2(60, 0), new Vector2(170, 100), 64, "", StepColour);
            // The tick takes the same place as the count in "Text", so a finished goal should show
            // one and not the other. It starts hidden, as does the slot itself until a goal is
            // assigned to it.
            var done = Text(slot, "DoneImg", new Vector2(60, 0), new Vector2(170, 100), 72, "\u2714", new Color(0.2f, 0.6f, 0.25f));
            done.GameObject.SetActive(false);
            slot.SetActive(false);
            _taskList[i] = slot;
        }
        _blackBackForTasks = Box(tasks, "BlackBackForTasks", Vector2.Zero, new Vector2(340, 270), DarkBack).GameObject;

        // Lives: kept for the template, never shown.
        _lifePanel = Box(param, "LifePanel", new Vector2(0, -290), new Vector2(120, 40), SlotColour).GameObject;
        _countLifePanelTf = Text(_lifePanel, "CountLifePanelTf", Vector2.Zero, new Vector2(120, 40), 28, "");
        _lifePanel.SetActive(false);

        // Boosters: bottom left.
        BoostersHolder = Holder("BoostersHolder", ui, new Vector2(0, 0), BoostersSize);
        var boosters = Node("Boosters", BoostersHolder.GameObject, Vector2.Zero, BoostersSize);
        _boosters = boosters;
        // Made before the slots, so it lies behind them as a backdrop, unlike the covers in the
        // goal panel.
        _DarkBackForBoosters = Box(boosters, "BoosterDarkBck", Vector2.Zero, BoostersSize, DarkBack).Transform;
        _DarkBackForBoosters.GameObject.SetActive(false);
        // Slots are 160 wide and 170 apart: the first is centred at -85 and the second at 85,
        // which together span -165 to 165 inside the 360-wide group. A third at 255 would stick
        // out.
        for (int i = 0; i < _boosterUI.Length; i++)
            _boosterUI[i] = BoosterSlot(boosters, "Booster" + i, new Vector2(-85 + i * 170, 0)).Transform;

        // Settings: top right.
        SetupHolder = Holder("SetupHolder", ui, new Vector2(1, 1), SetupSize);
        var setup = Node("SetupPanel", SetupHolder.GameObject, Vector2.Zero, SetupSize);
        _setupPanel = setup;
        // The button fills 105 to 225 of the panel's height and the menu below it -235 to 95, so
        // they do not touch. Change SetupSize together with these numbers.
        _setupBtn = IconButton(setup, "SetupBtn", new Vector2(0, 165), 120, "hud_settings", "\u2699");
        var menu = Node("Menu", setup, new Vector2(0, -70), new Vector2(130, 330));
        // The three buttons are 110 high and 110 apart (105, -5, -115), so they stack without
        // gaps.
        _musicBtn = IconButton(menu, "MusicBtn", new Vector2(0, 105), 110, _musicOnSprite, "\u266b");
        _soundBtn = IconButton(menu, "SoundBtn", new Vector2(0, -5), 110, _soundOnSprite, "\u266a");
        _exitBtn = IconButton(menu, "ExitBtn", new Vector2(0, -115), 110, "hud_exit", "\u2192");
        _setupAnimator = setup.AddComponent<SetupMenuAnimator>();
        // The animator shows and hides this node. Hiding it on the next line matches the
        // animator's initial closed state; leaving it active would make the two disagree until the
        // first SetBool.
        _setupAnimator.menu = menu;
        menu.SetActive(false);

        // Pets and food: bottom right.
        PetsHolder = Holder("PetsHolder", ui, new Vector2(1, 0), PetsSize);
        var pets = Node("PetsPanel", PetsHolder.GameObject, Vector2.Zero, PetsSize);
        _petsPanel = pets;
        _DarkBackForPets = Box(pets, "PetDarkBck", Vector2.Zero, PetsSize, DarkBack).Transform;
        _DarkBackForPets.GameObject.SetActive(false);
        // The position does not depend on the index, which suits the default of one pet; further
        // slots would lie on top of each other.
        for (int i = 0; i < _petUI.Length; i++)
            _petUI[i] = PetSlot(pets, "Pet" + i, new Vector2(0, 60)).Transform;
        _foodActive = Box(pets, "FoodActive", new Vector2(0, -150), new Vector2(260, 90), PanelColour).GameObject;
        var foodIcon = Box(_foodActive, "on", new Vector2(-80, 0), new Vector2(70, 70), Color.White);
        foodIcon.PreserveAspect = true;
        foodIcon.RaycastTarget = false;
        // Starts at "0" so the counter reads sensibly before the real amount is written.
        _foodCountTf = Text(_foodActive, "FoodCountTf", new Vector2(5, 0), new Vector2(90, 80), 44, "0", StepColour);
        _foodBtn = Button(_foodActive, "FoodBtn", new Vector2(85, 0), new Vector2(80, 70), Green, "+", 48);

        // Ability confirm and cancel: under the board's bottom edge, in the middle.
        AbilityHolder = Holder("AbilityHolder", ui, new Vector2(0.5f, 0), new Vector2(420, 130));
        // Gets no caption, because its tick is drawn by two overlaid children: the plain "Image"
        // and the larger gold "Anim", which starts hidden so that it can be switched on by itself.
        _abilityOkBtn = Button(AbilityHolder.GameObject, "AbilityOkBtn", new Vector2(-105, 0), new Vector2(190, 110), Green, "");
        _abilityOkBtnImage = Text(_abilityOkBtn.GameObject, "Image", Vector2.Zero, new Vector2(190, 110), 64, "\u2714", Color.White).GameObject;
        _abilityOkBtnAnim = Text(_abilityOkBtn.GameObject, "Anim", Vector2.Zero, new Vector2(190, 110), 72, "\u2714", Gold).GameObject;
        _abilityOkBtnAnim.SetActive(false);
        _abilityCancelBtn = Button(AbilityHolder.GameObject, "AbilityCancelBtn", new Vector2(105, 0), new Vector2(190, 110), Red, "\u2716", 60);
        // Both buttons start hidden, while their holder stays active; showing them means
        // activating the buttons themselves.
        _abilityOkBtn.GameObject.SetActive(false);
        _abilityCancelBtn.GameObject.SetActive(false);

        // The victory coin counter: top middle.
        var coinHolder = Holder("CoinHolder", ui, new Vector2(0.5f, 1), new Vector2(300, 110));
        _coinReward = Box(coinHolder.GameObject, "CoinReward", Vector2.Zero, new Vector2(300, 110), PanelColour).GameObject;
        var coin = Box(_coinReward, "icon", new Vector2(-90, 0), new Vector2(80, 80), Gold);
        coin.PreserveAspect = true;
        _coinRewardTf = Text(_coinReward, "CoinRewardTf", new Vector2(40, 0), new Vector2(180, 100), 60, "0", StepColour);
        // Hidden at the panel, not at its holder, so activating CoinReward is enough to show the
        // counter.
        _coinReward.SetActive(false);
    }

    /// <summary>
    /// Makes a group that hangs inwards from the given corner or edge. The pivot is set to the same
    /// point as the anchor: with (1, 1) the group's top right corner meets the parent's. A centred
    /// pivot would push half its width and half its height off the screen.
    /// </summary>
    private static RectTransform Holder(string name, GameObject parent, Vector2 anchor, Vector2 size)
    {
        var go = Node(name, parent, Vector2.Zero, size, anchor);
        var rect = (RectTransform)go.Transform;
        rect.Pivot = anchor;
        return rect;
    }

    /// <summary>
    /// Makes a square button whose glyph shows at once. The picture is a child at 80% of the size,
    /// made fully transparent until a sprite is applied; the sprite's name waits in a HudSpriteName
    /// on the button's object. A size of 110 gives an 88 wide icon and a glyph of 60, as the cast
    /// cuts 60.5.
    /// </summary>
    private static UIButton IconButton(GameObject parent, string name, Vector2 position, float size, string sprite, string glyph)
    {
        var face = Box(parent, name, position, new Vector2(size, size), new Color(0.42f, 0.27f, 0.14f));
        var button = face.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = face;
        var icon = Box(face.GameObject, "Icon", Vector2.Zero, new Vector2(size * 0.8f, size * 0.8f), Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.Color = Color.Clear;
        Text(face.GameObject, "Glyph", Vector2.Zero, new Vector2(size, size), (int)(size * 0.55f), glyph, Color.White);
        face.GameObject.AddComponent<HudSpriteName>().sprite = sprite;
        return button;
    }

    /// <summary>
    /// Builds one booster slot in its available state. "btn active" and "notactive" are
    /// alternatives in the same place, so whoever shows one hides the other. The child names are
    /// what the screen looks up, spaces included, so renaming one breaks that lookup.
    /// </summary>
    private static GameObject BoosterSlot(GameObject parent, string name, Vector2 position)
    {
        var slot = Box(parent, name, position, new Vector2(160, 160), SlotColour);
        var button = slot.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = slot;
        var on = Node("btn active", slot.GameObject, Vector2.Zero, new Vector2(150, 150));
        Picture(on, "on", new Vector2(130, 130));
        var off = Node("notactive", slot.GameObject, Vector2.Zero, new Vector2(150, 150));
        Picture(off, "img", new Vector2(130, 130));
        off.SetActive(false);
        // Added after both pictures so that it dims them, and before the count badge so that the
        // number stays bright.
        var dark = Box(slot.GameObject, "btn dark", Vector2.Zero, new Vector2(160, 160), DarkBack).GameObject;
        dark.SetActive(false);
        var count = Box(slot.GameObject, "count text", new Vector2(55, -55), new Vector2(64, 64), Red);
        count.RaycastTarget = false;
        Text(count.GameObject, "Text", Vector2.Zero, new Vector2(64, 64), 40, "", Color.White);
        return slot.GameObject;
    }

    /// <summary>
    /// Builds one pet slot, hidden as a whole until it is activated. The figure, glow, picture and
    /// ability button share a centre at y 25, and the charge bar sits below them at -110. As in the
    /// booster slot, the child names are used for lookup.
    /// </summary>
    private static GameObject PetSlot(GameObject parent, string name, Vector2 position)
    {
        var slot = Box(parent, name, position, new Vector2(280, 280), SlotColour).GameObject;
        var anim = Node("pet anim", slot, new Vector2(0, 25), new Vector2(200, 200));
        anim.SetActive(false);
        var glow = Box(slot, "PetGlow", new Vector2(0, 25), new Vector2(230, 230), new Color(1f, 0.9f, 0.35f, 0.55f));
        glow.RaycastTarget = false;
        glow.GameObject.SetActive(false);
        // Picture puts its image at the parent's centre, so the image is moved up to y 25
        // afterwards to line up with the glow. The null-forgiving lookup relies on the child
        // having just been made under this exact name.
        Picture(slot, "pet image", new Vector2(200, 200)).Transform.LocalPosition = Vector3.Zero;
        ((RectTransform)slot.FindChild("pet image")!.Transform).AnchoredPosition = new Vector2(0, 25);
        // An alpha of 0.01 makes the graphic practically invisible while it still serves as the
        // button's target over the pet. Only the star label is really seen once the button is
        // activated.
        var ability = Box(slot, "ability_btn", new Vector2(0, 25), new Vector2(230, 230), new Color(1, 1, 1, 0.01f));
        var abilityButton = ability.GameObject.AddComponent<UIButton>();
        abilityButton.TargetGraphic = ability;
        Text(ability.GameObject, "Label", new Vector2(0, -85), new Vector2(230, 50), 34, "\u2605", Gold);
        ability.GameObject.SetActive(false);
        var bar = Node("progress bar", slot, new Vector2(0, -110), new Vector2(240, 44));
        Box(bar, "back", Vector2.Zero, new Vector2(240, 44), new Color(0.3f, 0.22f, 0.15f));
        // The charge: a green bar seen through a mask as wide as the charge (ProgressBar).
        var mask = LeftAnchored("mask", bar, new Vector2(240, 44));
        // Clips the green bar to the mask's rectangle. The bar keeps its full 240 width, so a mask
        // narrowed to 120 shows its left half without squeezing it.
        mask.GameObject.AddComponent<RectMask2D>();
        var value = LeftAnchored("value", mask.GameObject, new Vector2(240, 44));
        var green = value.GameObject.AddComponent<UIImage>();
        green.Color = new Color(0.3f, 0.8f, 0.35f);
        green.RaycastTarget = false;
        var progress = bar.AddComponent<ProgressBar>();
        progress.mask = mask;
        progress.value = value;
        var abilityIcon = Box(bar, "ability", new Vector2(-110, 0), new Vector2(60, 60), Color.White);
        abilityIcon.PreserveAspect = true;
        abilityIcon.RaycastTarget = false;
        // The ability's picture is veiled until the pet is charged.
        var fill = Box(bar, "fill", new Vector2(-110, 0), new Vector2(60, 60), Color.White);
        fill.RaycastTarget = false;
        fill.PreserveAspect = true;
        // Lets the veil cover part of the icon's height. It has the icon's position and size and
        // is added after it, so it lies exactly on top.
        fill.FillMethod = ImageFillMethod.Vertical;
        var barGlow = Box(bar, "pAbility_glow", Vector2.Zero, new Vector2(250, 54), new Color(1f, 0.9f, 0.35f, 0.5f));
        barGlow.RaycastTarget = false;
        barGlow.GameObject.SetActive(false);
        var charge = Node("charge", slot, new Vector2(110, 110), new Vector2(60, 60));
        var help = Box(charge, "help_btn", Vector2.Zero, new Vector2(56, 56), new Color(0.42f, 0.27f, 0.14f));
        help.GameObject.AddComponent<UIButton>().TargetGraphic = help;
        Text(help.GameObject, "Label", Vector2.Zero, new Vector2(56, 56), 36, "?", Color.White);
        slot.SetActive(false);
        return slot;
    }

    /// <summary>
    /// Makes a rectangle fixed to the left middle of its parent. With the pivot on the left edge, a
    /// change of width moves just the right edge: going from 240 to 120 leaves the left side in
    /// place, which the charge bar's mask depends on.
    /// </summary>
    private static RectTransform LeftAnchored(string name, GameObject parent, Vector2 size)
    {
        var go = new GameObject(name) { Layer = UIView.UiLayer };
        var rect = new RectTransform { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), SizeDelta = size };
        go.AddComponent(rect);
        go.SetParent(parent);
        return rect;
    }

    /// <summary>
    /// A centred image that keeps its proportions and takes no taps itself, leaving them to the
    /// slot around it.
    /// </summary>
    private static UIImage Picture(GameObject parent, string name, Vector2 size)
    {
        var image = Box(parent, name, Vector2.Zero, size, Color.White);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }
}

/// <summary>The atlas picture a widget shows once the sprites are known (its glyph stands in until then).</summary>
public class HudSpriteName : Component
{
    public string sprite = "";
}

/// <summary>
/// The settings menu's animator: the bool "state" says whether the menu is open, the trigger
/// "ChangeState" plays the change (the menu's scale pops), as the template's animator would.
/// </summary>
public class SetupMenuAnimator : Component
{
    public GameObject? menu;
    private bool _state;
    /// <summary>
    /// The latest trigger names, oldest first, repeats included.
    /// </summary>
    private readonly List<string> _triggers = new();

    /// <summary>
    /// A live view of the list, so it changes with later triggers; copy it to keep a snapshot.
    /// </summary>
    public IReadOnlyList<string> Triggers => _triggers;

    /// <summary>
    /// Any name other than "state" reads as false.
    /// </summary>
    public bool GetBool(string name) => name == "state" && _state;

    /// <summary>
    /// Other names are ignored. The state is stored even when no menu is assigned, so GetBool stays
    /// right, but a menu assigned later is not brought in line until the next call.
    /// </summary>
    public void SetBool(string name, bool value)
    {
        if (name != "state") return;
        _state = value;
        menu?.SetActive(value);
    }

    /// <summary>
    /// Records the name and changes nothing visible; the menu is switched by SetBool. The list
    /// holds at most 16 names, so the seventeenth call drops the first one.
    /// </summary>
    public void SetTrigger(string name)
    {
        if (_triggers.Count >= 16) _triggers.RemoveAt(0);
        _triggers.Add(name);
    }
}
