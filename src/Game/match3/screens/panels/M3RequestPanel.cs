/*
 * Lays out the level briefing and runs it while it is open. Attaching the view loads the current
 * level's chain of boards, then binds each booster and pet slot to an entry in its manager's list;
 * that order matters, because boosters and pets are set up from the first board loaded. Handlers
 * must be put in their delegates before they are attached to the buttons, and both need an
 * attached view. Presses change the managers' own entries, and the widgets are then brought in
 * line with them, so a choice outlives the panel. Start fires a session or a restart signal
 * depending on where the briefing was opened.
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
/// The level briefing: the level's name, its goals over the whole chain of boards, three
/// pre-game booster slots, three pet slots and the start button.
/// </summary>
public class M3RequestView : M3PanelView
{
    /// <summary>
    /// These fields are null, and the arrays hold null slots, until Build has run; the mediator
    /// therefore reads them with null checks.
    /// </summary>
    public UIButton? _startM3Session;
    public UIText? _levelName;
    /// <summary>
    /// Two goal slots are the limit that DisplayLevelInfo checks the folded goals against.
    /// </summary>
    public GameObject?[] taskList = new GameObject?[2];
    public GameObject?[] _boosterUI = new GameObject?[3];
    public GameObject?[] _petUI = new GameObject?[3];

    public UIButton? StartM3Session => _startM3Session;
    public UIText? LevelName => _levelName;
    public GameObject?[] TaskList => taskList;
    public GameObject?[] GetBoosterUIArray() => _boosterUI;
    public GameObject?[] GetPetUIArray() => _petUI;
    /// <summary>The start button's label.</summary>
    public UIText? StartText { get; private set; }

    /// <summary>How far apart the goal slots and the pet slots stand, centre to centre.</summary>
    public const float GoalPitch = 220, SlotPitch = 260;

    /// <summary>
    /// The child names given here and in the slot helpers are the ones InitBoosters and InitPets
    /// look up as strings. Those lookups tolerate a missing child, so renaming one here raises no
    /// error: the mediator just stops driving that widget.
    /// </summary>
    protected override void Build(GameObject root)
    {
        var panel = MakePanel(root, new Vector2(1240, 960), PanelKit.Cream, "frame_briefing.png");
        // Made with Text and not Label, so it is not among the terms Localize rewrites;
        // DisplayLevelInfo writes the name itself.
        _levelName = Text(panel, "LevelName", new Vector2(0, 410), new Vector2(1000, 90), 64, "");
        _close = Art(Button(panel, "CloseButton", new Vector2(560, 420), new Vector2(90, 90), Red, ""), "close.png");
        Label(panel, "GoalsTitle", new Vector2(0, 335), new Vector2(900, 56), 40, "m3/pre_start_panel/goals");
        // These are the places for two goals, x -110 and 110; DisplayLevelInfo moves the slots
        // again once it knows how many are shown.
        taskList = new GameObject?[] { PanelKit.GoalSlot(panel, "task0", new Vector2(-GoalPitch / 2, 225), 160), PanelKit.GoalSlot(panel, "task1", new Vector2(GoalPitch / 2, 225), 160) };
        Label(panel, "BoostersTitle", new Vector2(0, 105), new Vector2(900, 56), 40, "m3/pre_start_panel/boosters");
        _boosterUI = new GameObject?[3];
        // The slots' centres fall at x -260, 0 and 260. The index in the array later picks the
        // booster from the manager's list.
        for (int i = 0; i < 3; i++) _boosterUI[i] = BoosterSlot(panel, "booster" + i, new Vector2(-260 + i * 260, -5));
        Label(panel, "PetsTitle", new Vector2(0, -130), new Vector2(900, 56), 40, "m3/pre_start_panel/pets");
        _petUI = new GameObject?[3];
        for (int i = 0; i < 3; i++) _petUI[i] = PetSlot(panel, "pet" + i, new Vector2(-SlotPitch + i * SlotPitch, -250));
        _startM3Session = Art(TermButton(panel, "StartButton", new Vector2(0, -420), new Vector2(460, 120), Green, "m3/pre_start_panel/play_btn", 52), "button_green.png");
        // The button's label is its first child, the same one TermButton registers for
        // translation. Keeping it here lets the mediator replace the text when there are no lives.
        StartText = _startM3Session.GameObject.GetChild(0).GetComponent<UIText>();
    }

    /// <summary>
    /// Stacks the pictures for every state of a booster in one slot; UpdateBoosters then switches
    /// them on and off, so nothing is rebuilt when the state changes.
    /// </summary>
    private GameObject BoosterSlot(GameObject parent, string name, Vector2 position)
    {
        var face = Box(parent, name, position, new Vector2(180, 180), Card);
        var button = face.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = face;
        var slot = face.GameObject;
        Picture(slot, "back notactive", new Vector2(170, 170), PanelKit.Grey);
        Picture(slot, "booster", new Vector2(140, 140), Color.White);
        Picture(slot, "booster select", new Vector2(160, 160), new Color(1f, 0.92f, 0.55f));
        Picture(slot, "notactive", new Vector2(140, 140), Color.White);
        var lockMark = Art(Box(slot, "lock", new Vector2(55, 55), new Vector2(64, 64), PanelKit.Grey), "lock.png");
        // The images laid over the face take no raycasts, which leaves the face, the button's
        // target graphic, to receive the tap.
        lockMark.RaycastTarget = false;
        lockMark.GameObject.SetActive(false);
        var count = Box(slot, "count", new Vector2(60, -60), new Vector2(70, 70), PanelKit.Blue).GameObject;
        count.GetComponent<UIImage>()!.RaycastTarget = false;
        Text(count, "text", Vector2.Zero, new Vector2(70, 60), 36, "0", Color.White);
        // The tick sits inside the count badge and covers the same area as the number;
        // UpdateBoosters shows one or the other.
        var select = Art(Box(count, "select", Vector2.Zero, new Vector2(70, 70), Green), "done.png");
        select.RaycastTarget = false;
        Bubble(slot);
        return slot;
    }

    /// <summary>
    /// Builds three alternative groups, "active", "norm" and "locked", of which UpdatePets shows
    /// one at a time. Child names repeat between the groups, so a lookup has to start from the
    /// right group and not from the slot.
    /// </summary>
    private GameObject PetSlot(GameObject parent, string name, Vector2 position)
    {
        var face = Box(parent, name, position, new Vector2(190, 190), Card);
        var button = face.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = face;
        var slot = face.GameObject;
        foreach (string group in new[] { "active", "norm" })
        {
            var g = Node(group, slot, Vector2.Zero, new Vector2(190, 190));
            Picture(g, "animal icon", new Vector2(150, 150), Color.White);
            var sign = Node("ability sign", g, new Vector2(60, -60), new Vector2(60, 60));
            Picture(sign, "ability icon", new Vector2(60, 60), Color.White);
        }
        var locked = Node("locked", slot, Vector2.Zero, new Vector2(190, 190));
        Picture(locked, "animal icon", new Vector2(150, 150), new Color(0.6f, 0.6f, 0.6f));
        Text(locked, "text", new Vector2(0, -70), new Vector2(190, 40), 26, "");
        // The bubble hangs under the locked group, so it can be seen only while that group is
        // shown.
        Bubble(locked);
        var chosen = Art(Box(slot, "choosen icon", new Vector2(-65, 65), new Vector2(50, 50), Green), "done.png");
        chosen.RaycastTarget = false;
        var recommended = Box(slot, "reccomended block", new Vector2(0, 80), new Vector2(180, 40), Gold);
        recommended.RaycastTarget = false;
        // Being a Label, this text is registered as a term and translated with the panel's titles.
        Label(recommended.GameObject, "text", Vector2.Zero, new Vector2(180, 36), 24, "m3/pre_start_panel/recommended", Color.White);
        return slot;
    }

    private static void Picture(GameObject parent, string name, Vector2 size, Color colour)
    {
        var image = Box(parent, name, Vector2.Zero, size, colour);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
    }

    /// <summary>
    /// Starts hidden, centred 170 above the middle of its parent; its text stays empty until the
    /// mediator binds a booster or pet to the slot.
    /// </summary>
    private static void Bubble(GameObject parent)
    {
        var bubble = Box(parent, "bubble", new Vector2(0, 170), new Vector2(340, 120), Ink);
        bubble.RaycastTarget = false;
        Text(bubble.GameObject, "text", Vector2.Zero, new Vector2(320, 110), 28, "", Color.White);
        bubble.GameObject.SetActive(false);
    }
}

/// <summary>
/// The level briefing opened on the location: goals over the chain of boards, pre-game boosters
/// taken from the stock (a booster with none opens the booster shop), one pet chosen, and start.
/// A selected booster is already taken from the stock; closing the briefing gives it back, and
/// reopening the briefing (after a trip to the shop) keeps it selected.
/// </summary>
public class M3RequestMediator : M3PanelMediator
{
    public const string ViewKey = "ui_m3_panel";
    public const string NoLivesTerm = "m3/pre_start_panel/play_btn_no_lifes";
    public const string TooManyGoalsError = "Заданий на уровне больше двух";

    /// <summary>
    /// Ties one booster slot's widgets to the manager's entry it shows. A widget the template lacks
    /// stays null and is skipped when drawing.
    /// </summary>
    public sealed class BoosterData
    {
        /// <summary>
        /// The slot's index in the view's array and in pgBoosterList. It can differ from the
        /// position in boostersData, because empty slots are skipped there, so presses search by
        /// this value.
        /// </summary>
        public int idx;
        /// <summary>
        /// Refers to the manager's own object: setting select on it changes what the manager holds.
        /// Null until UpdateBoosters binds it, and for good if the list is shorter than the row of
        /// slots.
        /// </summary>
        public BoosterManager.BoosterProp? prop;
        public string name = "";
        public GameObject? ui_booster, ui_booster_select, ui_notactive, ui_back_notactive, ui_lock, ui_count, ui_select, ui_bubble;
        public UIText? ui_text, ui_text_bubble;
        public UIButton? ui_btn;
        /// <summary>
        /// The running bubble animation, kept so that it can be killed before a replay, on hiding
        /// and when the listeners are detached.
        /// </summary>
        public Sequence? sq_bubble_anim;
    }

    /// <summary>
    /// The pet counterpart of BoosterData, with one set of pictures per group because "active",
    /// "norm" and "locked" each carry their own icon.
    /// </summary>
    public sealed class PetData
    {
        public int idx;
        public PetManager.PetProp? prop;
        public GameObject? group_active, group_norm, group_locked, ui_select, ui_recomended, ui_bubble;
        public UIImage? ui_icon_active, ui_icon_norm, ui_icon_locked, ui_ability_active, ui_ability_norm;
        public UIText? ui_text_bubble, ui_text_level;
        public UIButton? ui_btn;
        public Sequence? sq_bubble_anim;
    }

    [Inject(Optional = true)] protected BoosterManager? _boosterManager;
    [Inject(Optional = true)] protected PetManager? _petManager;

    protected M3RequestView? _view;
    protected Action? OnTryStartM3Session;
    /// <summary>
    /// The current level's boards in playing order. The first one sets which boosters are unlocked
    /// and which pets are offered; the last one names the tutorial event.
    /// </summary>
    protected readonly List<Data.LevelDataValueObject> _levels = new();
    protected readonly List<Data.CollectTaskData> levelTargets = new();
    /// <summary>
    /// Decides in StartSession between restarting the running level and starting a new session.
    /// </summary>
    protected bool inM3;
    protected readonly List<BoosterData> boostersData = new();
    protected readonly List<PetData> petsData = new();
    private Action? _onBoosterUpdate;
    /// <summary>
    /// Feeds the shakes of Shake and PlayBubble; no choice in the briefing depends on it.
    /// </summary>
    private readonly IGameRandom _random = new GameRandom(0xb41e);

    public M3RequestView? View => _view;
    public IReadOnlyList<BoosterData> Boosters => boostersData;
    public IReadOnlyList<PetData> Pets => petsData;
    public IReadOnlyList<Data.CollectTaskData> LevelTargets => levelTargets;

    /// <summary>
    /// Null when there is no scene engine. The helpers below then manage without motion: Shake does
    /// nothing, Fade sets the alpha at once and PlayBubble shows the bubble with no timed hiding.
    /// </summary>
    private TweenEngine? Tweens => scenes?.Engine?.Tweens;

    /// <summary>Opened inside a level: start plays the level again.</summary>
    protected virtual bool InLevel => false;

    /// <summary>
    /// Opens on the current canvas instead of the front canvas the base class would choose;
    /// M3BriefingMediator turns this back.
    /// </summary>
    protected override void AttachView(GameObject viewContainer) => AttachView(viewContainer, uiManager.CurrentCanvas?.GameObject);

    /// <summary>
    /// The base call comes first because it provides the view and translates its labels; the
    /// level's own texts are written after that. A template without an M3RequestView throws here
    /// rather than showing an empty briefing.
    /// </summary>
    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        _view = view as M3RequestView ?? throw new InvalidOperationException("the briefing's template has no M3RequestView");
        InitWithAddressable(InLevel);
        Log.Info($"[Briefing] shown{(InLevel ? " in the level" : "")}: {_view._levelName?.Text}");
    }

    /// <summary>Fills the briefing: level, boosters, pets.</summary>
    public void InitWithAddressable(bool inMatch3)
    {
        inM3 = inMatch3;
        // Has to run before the other two, which read the boards it puts in _levels.
        DisplayLevelInfo();
        InitBoosters();
        InitPets();
    }

    /// <summary>
    /// Must run before AttachDelegateToListener, which leaves the start button without a handler if
    /// OnTryStartM3Session is still null.
    /// </summary>
    public override void AttachProcessToDelegate()
    {
        OnTryClose = Close;
        OnTryStartM3Session = StartSession;
    }

    public override void DetachProcessFromDelegate()
    {
        base.DetachProcessFromDelegate();
        OnTryStartM3Session = null;
    }

    /// <summary>
    /// Needs AttachView to have filled the slot lists, since a press handler is added for each
    /// entry in them.
    /// </summary>
    public override void AttachDelegateToListener()
    {
        base.AttachDelegateToListener();
        if (_view == null) return;
        if (OnTryStartM3Session != null) _view._startM3Session?.OnClick.AddListener(OnTryStartM3Session);
        foreach (var b in boostersData) { var d = b; d.ui_btn?.OnClick.AddListener(() => OnBoosterPress(d.idx)); }
        foreach (var p in petsData) { var d = p; d.ui_btn?.OnClick.AddListener(() => OnPetPress(d.idx)); }
        // The delegate is kept in a field so that the very same one can be unsubscribed later. The
        // signal redraws the slots when the stock changes while the briefing is open.
        _onBoosterUpdate = UpdateBoosters;
        signalBus.Subscribe<M3BoosterUpdateSygnal>(_onBoosterUpdate);
        // A missing profile, one that is not ready and one with zero lives all end up here. The
        // label is written directly, so calling Localize afterwards would put the normal play text
        // back.
        if (userProfileManager is not { IsReady: true, CurrentLifes: > 0 })
        {
            if (_view.StartText != null) _view.StartText.Text = T(NoLivesTerm);
            if (_view._startM3Session != null) _view._startM3Session.Interactable = false;
        }
    }

    /// <summary>
    /// Leaves selected boosters selected and their stock taken; giving them back is left to Close.
    /// That is what lets a selection survive a trip to the shop.
    /// </summary>
    public override void DetachDelegateFromListener()
    {
        base.DetachDelegateFromListener();
        _view?._startM3Session?.OnClick.RemoveAllListeners();
        // Killing the sequences keeps their later callbacks from touching widgets of a view that
        // is being let go.
        foreach (var b in boostersData) { b.ui_btn?.OnClick.RemoveAllListeners(); b.sq_bubble_anim?.Kill(); }
        foreach (var p in petsData) { p.ui_btn?.OnClick.RemoveAllListeners(); p.sq_bubble_anim?.Kill(); }
        if (_onBoosterUpdate != null) signalBus.TryUnsubscribe<M3BoosterUpdateSygnal>(_onBoosterUpdate);
        _onBoosterUpdate = null;
        _view = null;
    }

    // ---- the level ----

    private void DisplayLevelInfo()
    {
        // Both lists are refilled from nothing, so filling the briefing again does not add the
        // same boards and goals twice.
        _levels.Clear();
        levelTargets.Clear();
        string? id = userProfileManager is { IsReady: true } p ? p.CurrentLevelID : null;
        // Leaves _levels empty. The boosters are then checked against an empty level name, and no
        // pet list is made for the level.
        if (id == null || _allData == null) { Log.Warning("[Briefing] no current level to show"); return; }
        var level = new Data.LevelDataValueObject(id, _allData);
        // The whole chain of boards; a broken chain leaves its first board.
        if (!level.LoadAllSubLevelsFromJson())
        {
            // Starts again from a fresh object instead of the one whose chain failed to load.
            // Cutting subNextLevel_ below makes the walk stop after this one board.
            level = new Data.LevelDataValueObject(id, _allData);
            if (!level.LoadFromJson()) { Log.Warning($"[Briefing] level '{id}' could not be read"); return; }
            level.subNextLevel_ = null;
        }
        Log.Info("Level Name!!! " + level.visualName_);
        // The name falls back in steps: the language table, then the level's visual name, then its
        // id.
        if (_view?._levelName != null) _view._levelName.Text = _texts?.LevelName(id, level.visualName_) ?? level.visualName_ ?? id;
        // Follows the links from board to board. The cap of 64 ends the walk even if a chain links
        // back to itself.
        for (ILevelData? l = level; l is Data.LevelDataValueObject v && _levels.Count < 64; l = v.subNextLevel_) _levels.Add(v);
        Log.Info("------Collections-----");
        // The goals of all the boards go through PanelKit.Fold together, so the limit of two below
        // applies to the folded list and not to each board.
        levelTargets.AddRange(PanelKit.Fold(_levels.SelectMany(l => l.collectList_)));
        // More than two goals is treated as a level data error: it is logged and the goal row is
        // left alone, while boosters and pets are still set up by the caller.
        if (levelTargets.Count > 2)
        {
            Log.Error(TooManyGoalsError);
            return;
        }
        var slots = _view?.taskList ?? Array.Empty<GameObject?>();
        foreach (var slot in slots) slot?.SetActive(false);
        // The goals shown stand centred in their row, one or two.
        int shown = Math.Min(levelTargets.Count, slots.Length);
        // Spreads the slots evenly around x 0 and keeps their height. One goal gives (0 - 0) * 220
        // = 0; two give -0.5 * 220 = -110 and 0.5 * 220 = 110.
        for (int i = 0; i < shown; i++)
            if (slots[i]?.Transform is RectTransform r) r.AnchoredPosition = new Vector2((i - (shown - 1) / 2f) * M3RequestView.GoalPitch, r.AnchoredPosition.Y);
        for (int i = 0; i < levelTargets.Count && i < slots.Length; i++)
            if (slots[i] is { } slot)
            {
                PanelKit.ShowGoal(slot, levelTargets[i], Sprites, marks: false);
                if (slot.FindChild("count")?.GetComponent<UIText>() is { } count)
                {
                    // Written after ShowGoal so that the folded count is what remains on the slot.
                    count.Text = PanelKit.Number(levelTargets[i].count);
                    count.GameObject.SetActive(true);
                }
            }
        // The walk above has added at least the first board by now, so a last element exists.
        TutorialMachine.FindMeta(scenes)?.SendEvent("OpenM3Briefing", _levels[^1].name_);
    }

    // ---- boosters ----

    private void InitBoosters()
    {
        boostersData.Clear();
        var slots = _view?.GetBoosterUIArray() ?? Array.Empty<GameObject?>();
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } root) continue;
            var d = new BoosterData
            {
                idx = i,
                ui_booster = root.FindChild("booster"),
                ui_booster_select = root.FindChild("booster select"),
                ui_notactive = root.FindChild("notactive"),
                ui_back_notactive = root.FindChild("back notactive"),
                ui_lock = root.FindChild("lock"),
                ui_count = root.FindChild("count"),
                ui_bubble = root.FindChild("bubble"),
                ui_btn = root.GetComponent<UIButton>(),
            };
            d.ui_text = d.ui_count?.FindChild("text")?.GetComponent<UIText>();
            d.ui_select = d.ui_count?.FindChild("select");
            d.ui_text_bubble = d.ui_bubble?.FindChild("text")?.GetComponent<UIText>();
            d.ui_bubble?.SetActive(false);
            boostersData.Add(d);
        }
        // Comes before pgBoosterList is read, both here and in UpdateBoosters.
        _boosterManager?.Init();
        int n = Board.GetLevelNumber(_levels.Count > 0 ? _levels[0].name_ ?? "" : "");
        // A booster selected before a trip to the shop stays selected: its stock is already taken.
        foreach (var b in _boosterManager?.pgBoosterList ?? new List<BoosterManager.BoosterProp>())
        {
            // The level that unlocks a booster counts as unlocked: with levelAvailable 7, level 7
            // makes it active and level 6 does not. A locked booster loses its selection, which
            // keeps the rule that a selected booster is also active; Select and Unselect both test
            // for it.
            b.active = n >= b.boosterData.levelAvailable;
            if (!b.active) b.select = false;
        }
        UpdateBoosters();
    }

    /// <summary>
    /// Redraws the slots from the managers' entries and changes no stock, so it can be called at
    /// any time, as the update signal does.
    /// </summary>
    public void UpdateBoosters()
    {
        var list = _boosterManager?.pgBoosterList;
        foreach (var d in boostersData)
        {
            // Binding happens once per slot, on the first call that finds an entry at its index;
            // later calls only refresh state and count. A slot with no entry is drawn locked and
            // without a picture.
            if (d.prop == null && list != null && d.idx < list.Count)
            {
                d.prop = list[d.idx];
                SetSprite(d.ui_booster, d.prop.boosterData.image);
                SetSprite(d.ui_booster_select, d.prop.boosterData.image);
                SetSprite(d.ui_notactive, d.prop.boosterData.notActiveImage ?? d.prop.boosterData.image);
                if (d.ui_text_bubble != null) d.ui_text_bubble.Text = T(d.prop.boosterData.helpLevelAvailable ?? "");
            }
            // An active booster shows either its plain picture with the number or its selected
            // picture with the tick, never both.
            if (d.prop is { active: true } b)
            {
                d.ui_lock?.SetActive(false);
                d.ui_notactive?.SetActive(false);
                d.ui_booster_select?.SetActive(b.select);
                d.ui_select?.SetActive(b.select);
                d.ui_booster?.SetActive(!b.select);
                d.ui_back_notactive?.SetActive(!b.select);
                d.ui_text?.GameObject.SetActive(!b.select);
                d.ui_count?.SetActive(true);
            }
            else
            {
                d.ui_back_notactive?.SetActive(true);
                d.ui_notactive?.SetActive(d.prop != null);
                d.ui_lock?.SetActive(true);
                d.ui_booster?.SetActive(false);
                d.ui_booster_select?.SetActive(false);
                d.ui_count?.SetActive(false);
                d.ui_select?.SetActive(false);
            }
            // A stock of 3 shows the number 3; zero or less shows "+", the sign that a press leads
            // to the shop.
            if (d.prop != null && d.ui_text != null) d.ui_text.Text = d.prop.count > 0 ? PanelKit.Number(d.prop.count) : "+";
        }
    }

    public void OnBoosterPress(int idx)
    {
        var d = boostersData.Find(b => b.idx == idx);
        if (d?.prop is not { } b || _boosterManager == null) return;
        Tap();
        if (b.select)
        {
            // Unselect goes first because it brings back the plain picture, which is the one to
            // shake.
            Unselect(d);
            Shake(d.ui_booster, 0.15f);
        }
        else
        {
            Shake(d.ui_booster_select, 0.15f);
            if (b.count <= 0)
            {
                // Both manager fields are set before the signal fires, so whoever handles it can
                // already read which booster is to be bought.
                _boosterManager.isSelectFoodForBuy = false;
                _boosterManager.selectBoosterForBuy = b;
                signalBus.Fire(new OpenM3BuyBoosterPanelSignal { BoosterId = b.nameBoosterData });
            }
            else Select(d);
        }
        // Select ignores a locked booster, so the press explains itself with a bubble instead. The
        // bubbles of all other slots, pets included, are closed first so that one help text is
        // open at a time.
        if (!b.active)
        {
            foreach (var other in boostersData) if (other != d) HideBubble(other.ui_bubble, ref other.sq_bubble_anim);
            foreach (var pet in petsData) HideBubble(pet.ui_bubble, ref pet.sq_bubble_anim);
            PlayBubble(d.ui_bubble, ref d.sq_bubble_anim);
        }
    }

    /// <summary>
    /// The stock is taken first and the booster is marked selected only if that succeeded. The
    /// guard on select makes a repeated call do nothing, so one selection costs one piece.
    /// </summary>
    private void Select(BoosterData d)
    {
        if (d.prop is not { active: true, select: false } b || b.count <= 0) return;
        if (!_boosterManager!.ChangeBoosterCount(b, -1)) return;
        b.select = true;
        UpdateBoosters();
    }

    /// <summary>
    /// The reverse of Select: one piece goes back only for a booster that is really selected, so
    /// calling it twice does not add stock twice.
    /// </summary>
    private void Unselect(BoosterData d)
    {
        if (d.prop is not { active: true, select: true } b) return;
        _boosterManager!.ChangeBoosterCount(b, 1);
        b.select = false;
        UpdateBoosters();
    }

    // ---- pets ----

    private void InitPets()
    {
        petsData.Clear();
        var slots = _view?.GetPetUIArray() ?? Array.Empty<GameObject?>();
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } root) continue;
            var d = new PetData
            {
                idx = i,
                group_active = root.FindChild("active"),
                group_norm = root.FindChild("norm"),
                group_locked = root.FindChild("locked"),
                ui_select = root.FindChild("choosen icon"),
                ui_recomended = root.FindChild("reccomended block"),
                ui_btn = root.GetComponent<UIButton>(),
            };
            d.ui_icon_active = d.group_active?.FindChild("animal icon")?.GetComponent<UIImage>();
            d.ui_icon_norm = d.group_norm?.FindChild("animal icon")?.GetComponent<UIImage>();
            d.ui_icon_locked = d.group_locked?.FindChild("animal icon")?.GetComponent<UIImage>();
            d.ui_ability_active = d.group_active?.FindChild("ability sign")?.FindChild("ability icon")?.GetComponent<UIImage>();
            d.ui_ability_norm = d.group_norm?.FindChild("ability sign")?.FindChild("ability icon")?.GetComponent<UIImage>();
            d.ui_bubble = d.group_locked?.FindChild("bubble");
            d.ui_text_bubble = d.ui_bubble?.FindChild("text")?.GetComponent<UIText>();
            d.ui_text_level = d.group_locked?.FindChild("text")?.GetComponent<UIText>();
            d.ui_bubble?.SetActive(false);
            petsData.Add(d);
        }
        _petManager?.Init();
        // The pets on offer depend on the first board alone, even when the level is a chain of
        // several.
        if (_levels.Count > 0) _petManager?.CreateLevelDataPetList(_levels[0]);
        UpdatePets();
    }

    public void UpdatePets()
    {
        var list = _petManager?.levelDataPetList;
        foreach (var d in petsData)
        {
            // Runs once per slot, like the booster binding. What it shows here is provisional: the
            // availability check further down hides the tick and the recommendation again for a
            // locked pet.
            if (d.prop == null && list != null && d.idx < list.Count)
            {
                var pet = d.prop = list[d.idx];
                SetSprite(d.ui_icon_active, pet.petData.imageForChange);
                SetSprite(d.ui_icon_norm, pet.petData.imageForChange);
                SetSprite(d.ui_icon_locked, pet.petData.imageSleepForChange ?? pet.petData.imageForChange);
                SetSprite(d.ui_ability_active, pet.petData.imageSelectAbility);
                SetSprite(d.ui_ability_norm, pet.petData.imageSelectAbility);
                if (d.ui_text_bubble != null) d.ui_text_bubble.Text = T(pet.petData.helpSleepingPet ?? "");
                if (d.ui_text_level != null)
                {
                    d.ui_text_level.Text = T(pet.petData.helpLevelAvailable ?? "");
                    // The line about the needed level appears only on pets held back by a low
                    // level; other locked pets show just their sleeping picture.
                    d.ui_text_level.GameObject.SetActive(pet.lowLevel);
                }
                d.group_locked?.SetActive(false);
                d.ui_recomended?.SetActive(pet.recommended);
                // The tick is switched on even for a pet that is not chosen and hidden by alpha 0
                // instead. OnPetPress can then show or hide it with Fade alone.
                d.ui_select?.SetActive(true);
                Fade(d.ui_select, pet.active ? 1 : 0, 0.2f);
            }
            // A slot with no pet to offer is not shown.
            d.ui_btn?.GameObject.SetActive(d.prop != null);
            if (d.prop is { available: true } p)
            {
                d.group_locked?.SetActive(false);
                d.group_active?.SetActive(p.active);
                d.group_norm?.SetActive(!p.active);
            }
            else
            {
                d.group_active?.SetActive(false);
                d.group_norm?.SetActive(false);
                d.group_locked?.SetActive(true);
                d.ui_recomended?.SetActive(false);
                d.ui_select?.SetActive(false);
            }
        }
        ArrangePets();
    }

    // The pet slots shown stand centred in their row.
    private void ArrangePets()
    {
        // Relies on the loop in UpdatePets having already hidden the empty slots. Three pets stand
        // at x -260, 0 and 260; two at -130 and 130; one at 0.
        var shown = petsData.Where(d => d.ui_btn?.GameObject.ActiveSelf == true).ToList();
        for (int i = 0; i < shown.Count; i++)
            if (shown[i].ui_btn!.GameObject.Transform is RectTransform r)
                r.AnchoredPosition = new Vector2((i - (shown.Count - 1) / 2f) * M3RequestView.SlotPitch, r.AnchoredPosition.Y);
    }

    public void OnPetPress(int idx)
    {
        var d = petsData.Find(p => p.idx == idx);
        if (d?.prop is not { } pet) return;
        Tap();
        Shake(d.ui_icon_active?.GameObject, 0.1f);
        // A locked pet changes no choice: it opens its own bubble and closes the others.
        if (!pet.available)
        {
            foreach (var other in petsData) if (other != d) HideBubble(other.ui_bubble, ref other.sq_bubble_anim);
            foreach (var b in boostersData) HideBubble(b.ui_bubble, ref b.sq_bubble_anim);
            PlayBubble(d.ui_bubble, ref d.sq_bubble_anim);
            return;
        }
        // Pressing the chosen pet again keeps it, so a press can move the choice but not clear it.
        if (pet.active) return;
        foreach (var other in petsData)
        {
            if (other.prop is not { active: true } chosen) continue;
            chosen.active = false;
            Fade(other.ui_select, 0, 0.1f);
            other.group_active?.SetActive(false);
            other.group_norm?.SetActive(true);
        }
        // Owned pets outside the slots are never taken in alongside the chosen one.
        foreach (var owned in _petManager?.userPetsList ?? new List<PetManager.PetProp>()) owned.active = false;
        // Must follow the loop above, which clears every owned pet and may include this very one.
        pet.active = true;
        Fade(d.ui_select, 1, 0.1f);
        d.group_norm?.SetActive(false);
        d.group_active?.SetActive(true);
    }

    // ---- start and close ----

    public void StartSession()
    {
        Tap();
        TutorialMachine.FindMeta(scenes)?.SendEvent("DefaultMetaState");
        // Checks the lives again although the button is disabled without them, because this method
        // is public and can be called without the button.
        if (userProfileManager is not { IsReady: true, CurrentLifes: > 0 }) return;
        signalBus.TryFire(new SendSaveToServerSignal());
        signalBus.TryFire(new StopMusicSignal());
        if (inM3)
        {
            // The running board is disposed before the restart signal goes out. The return after
            // it keeps the new-session signal from firing as well.
            _board?.Dispose();
            LogEvent("Briefing.Restart");
            signalBus.Fire(new M3GameRestartSignal());
            return;
        }
        LogEvent("Briefing.Start");
        signalBus.Fire(new StartM3SessionSignal());
    }

    public void Close()
    {
        // Gives the stock back before the close signal fires, while the slot list still belongs to
        // an open panel. Unselect redraws the slots but does not alter boostersData, so the loop
        // is not disturbed.
        foreach (var d in boostersData)
            if (d.prop is { active: true, select: true }) Unselect(d);
        LogEvent("Briefing.Exit");
        Tap();
        signalBus.Fire(new CloseM3GamePanelSignal());
    }

    // ---- small widget steps ----

    private void SetSprite(GameObject? go, string? name) => SetSprite(go?.GetComponent<UIImage>(), name);

    /// <summary>
    /// An empty name or a picture the library does not have leaves the image as it was.
    /// </summary>
    private void SetSprite(UIImage? image, string? name)
    {
        if (image == null || string.IsNullOrEmpty(name)) return;
        if (Sprites?.Get(name) is { } sprite) image.Sprite = sprite;
    }

    /// <summary>
    /// The scale held before the shake is put back at the end, so the widget does not keep a
    /// leftover distortion.
    /// </summary>
    private void Shake(GameObject? go, float strength)
    {
        if (go?.Transform is not { } t || Tweens == null) return;
        var start = t.LocalScale;
        Tweens.Shake(() => t.LocalScale, v => t.LocalScale = v, new Vector3(strength, strength, 0), 0.3f, _random, 20)
            .SetTarget(go).OnComplete(() => t.LocalScale = start);
    }

    /// <summary>
    /// Without tweens the alpha is set directly, so the final look is the same either way.
    /// </summary>
    private void Fade(GameObject? go, float alpha, float duration)
    {
        if (go?.GetComponent<UIImage>() is not { } image) return;
        if (Tweens == null) { image.Alpha = alpha; return; }
        Tweens.To(() => image.Alpha, a => image.Alpha = a, alpha, duration).SetTarget(go);
    }

    /// <summary>
    /// The earlier sequence is killed first, or its pending callback would close the reopened
    /// bubble too soon. The scale restarts from one because a killed shake may have left it
    /// distorted. With a shake of 0.2 and a wait of 3, the bubble closes after 3.2. The sequence is
    /// passed by ref so that the slot's own field holds the new one.
    /// </summary>
    private void PlayBubble(GameObject? bubble, ref Sequence? sequence)
    {
        sequence?.Kill();
        if (bubble == null) return;
        bubble.SetActive(true);
        if (Tweens == null) return;
        var t = bubble.Transform;
        var start = Vector3.One;
        t.LocalScale = start;
        sequence = Tweens.Sequence().SetTarget(bubble)
            .Append(Tweens.Shake(() => t.LocalScale, v => t.LocalScale = v, new Vector3(0.2f, 0.2f, 0), 0.2f, _random, 10))
            .AppendCallback(() => t.LocalScale = start)
            .AppendInterval(3f)
            .AppendCallback(() => bubble.SetActive(false));
    }

    private static void HideBubble(GameObject? bubble, ref Sequence? sequence)
    {
        sequence?.Kill();
        sequence = null;
        bubble?.SetActive(false);
    }
}

/// <summary>The briefing opened inside a level after leaving or failing it: start plays the level again, close goes back to the location.</summary>
public class M3BriefingMediator : M3RequestMediator
{
    /// <summary>
    /// Reaches StartSession through inM3, which makes the start button restart the level.
    /// </summary>
    protected override bool InLevel => true;

    /// <summary>
    /// Goes back to the front canvas that M3RequestMediator had replaced. The two-argument overload
    /// it calls still fills the briefing in the same way.
    /// </summary>
    protected override void AttachView(GameObject viewContainer) =>
        AttachView(viewContainer, PanelKit.FrontCanvas(uiManager, scenes));
}
