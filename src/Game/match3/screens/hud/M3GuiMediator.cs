/*
 * Drives the level's HUD from loading to teardown. Open loads the view, AttachView fills it and
 * hides it, and AttachDelegateToListener hooks the buttons and the signal bus, which it does only
 * if a view was attached. From then on signal handlers copy board and profile state into the view,
 * while a small component on the HUD object calls Layout as frames pass. The handlers share the
 * goal slots, the starting totals used for music progress, the two flash sequences and the
 * settings gate. DetachDelegateFromListener undoes the hooks and stops the animations, and Dispose
 * then drops the view.
 */
using System.Globalization;
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Data;
using Vela.Brindle.Models.Installers;

/// <summary>
/// The in-level HUD over the running board: level name, moves with their flash, the goal slots the
/// collected pieces fly to, food and coins, the settings menu, the location's background and the
/// music's progress. It reads the board and hears its signals; what it asks for goes out as
/// signals. The booster and pet slots live in the other half of this class.
/// </summary>
public partial class M3GuiMediator : BaseMediator
{
    public const string ViewKey = "ui_canv_m3_screen";
    public const string MusicId = "m3_music";
    public const string MusicProgressName = "Match3_music_progress";
    /// <summary>
    /// The size handed back to the camera on detach, because SetCamera changes it to suit the
    /// screen.
    /// </summary>
    public const float DefaultCameraSize = 12f;

    /// <summary>A goal slot that collected pieces fly to.</summary>
    public class TaskUI
    {
        /// <summary>
        /// Links the slot to its goal: UpdateCollectStone compares it with the goal's data to find
        /// which slot to rewrite.
        /// </summary>
        public Data.BaseData? data;
        public GameObject? root;
        public GameObject? image;
        /// <summary>
        /// Takes the place of the number once nothing is left to collect; one of the two is shown
        /// and the other hidden.
        /// </summary>
        public GameObject? doneImage;
        public UIText? text;
    }

    /// <summary>
    /// Channels are written on the 0 to 255 scale and divided to the 0 to 1 range. This is the
    /// counter's resting colour, to which it returns when the flash stops.
    /// </summary>
    public static readonly Color stepColor = new(129 / 255f, 54 / 255f, 22 / 255f, 1f);
    public static readonly Color stepColorRed = new(253 / 255f, 0f, 0f, 1f);

    /// <summary>
    /// The optional dependencies may be absent, so the code reads them through null checks and
    /// falls back to defaults. Keep that up in new code, or a HUD without a board will throw.
    /// </summary>
    [Inject(Optional = true)] private Board? _board = null;
    [Inject(Optional = true)] private PetManager? _petManager = null;
    [Inject(Optional = true)] private BoosterManager? _boosterManager = null;
    [Inject(Optional = true)] private M3Config.BoardConfig? _boardConfig = null;
    [Inject(Optional = true)] private List<LocationDataConfig>? _locationsData = null;
    [Inject(Optional = true)] private LocalizationTable? _texts = null;
    [Inject(Optional = true)] private Brindle.Platform.Content.ContentStore? _content = null;

    /// <summary>
    /// The slots in use, filled from the front of taskList, so index i here is index i there. The
    /// board receives this very list, which is cleared and refilled in place rather than replaced.
    /// </summary>
    public readonly List<TaskUI> taskUIList = new();
    public GameObject?[] taskList = Array.Empty<GameObject?>();
    /// <summary>
    /// Starting total of each goal by name, the fixed base against which music progress is
    /// measured. AttachView sets it to null, so a newly attached HUD gathers its own totals.
    /// </summary>
    private Dictionary<string, int>? _tasksCountByData;
    /// <summary>
    /// Built on first need, then paused and resumed rather than rebuilt. Both loop without end, so
    /// detaching has to kill them.
    /// </summary>
    private Sequence? flashAnim, flashFoodAnim;
    private Transform? flashFoodIcon;
    /// <summary>
    /// Gate for the settings button: taps are ignored until M3ShowPreviewTask opens it, and the
    /// start of the victory panel closes it again.
    /// </summary>
    private bool _isSettingsPanelActive;
    /// <summary>
    /// Negative infinity makes the first coin pass the 0.1 s test whatever the clock reads.
    /// </summary>
    private float _lastTimeCoinSoundPlayed = float.NegativeInfinity;
    private bool muteMusic, muteSound;
    private ILevelData? _levelData;
    private M3GuiView? _view;
    private Camera2D? _camera;
    private SpriteLibrary? _sprites;
    private readonly IGameRandom _shakeRandom = new GameRandom(16);
    /// <summary>
    /// Coins still in flight. Each removes itself on landing, and detaching destroys the ones left
    /// over.
    /// </summary>
    private readonly List<GameObject> _coins = new();

    /// <summary>
    /// The handlers are kept in fields because unsubscribing needs the same delegate instances that
    /// were subscribed. This first one also serves as the mark that the subscriptions are in place.
    /// </summary>
    private Action<M3LevelNameUpdate>? _onName;
    private Action<M3MoveCountUpdate>? _onMoves;
    private Action<M3LevelTaskUpdate>? _onTasks;
    private Action<M3ShowEndGameSignal>? _onEndGame;
    private Action? _onNextStep, _onVictoryStart, _onPreview, _onRestart;
    private Action<M3PetChargeUpdate>? _onPetCharge;
    private Action<M3PetAbilityUsedSygnal>? _onPetUsed;
    private Action<M3BoosterUsedSygnal>? _onBoosterUsed;
    private Action? _onBoosterUpdate;
    private Action<UserProfileUpdated>? _onProfile;
    private Action<M3SendPrizeToVictoryPanelSignal>? _onPrize;

    public M3GuiView? View => _view;
    public bool IsSettingsPanelActive => _isSettingsPanelActive;
    public float MusicProgress { get; private set; }
    public Sequence? MovesFlashSequence => flashAnim;
    public Sequence? FoodFlash => flashFoodAnim;
    public IReadOnlyDictionary<string, int>? TasksCountByData => _tasksCountByData;
    /// <summary>The camera the HUD was given; the board is seen through it.</summary>
    public Camera2D? BoardCamera => _camera;
    /// <summary>A term in the player's language.</summary>
    public string Text(string term) => T(term);

    /// <summary>
    /// Loaded on first use and kept. Without a content store an empty library is kept instead, so
    /// callers need no null check on the library itself, only on the pictures it returns.
    /// </summary>
    public SpriteLibrary Sprites => _sprites ??= _content != null ? SpriteLibrary.Load(_content) : SpriteLibrary.Empty();

    private Engine? Engine => scenes?.Engine;
    private TweenEngine? Tweens => Engine?.Tweens;
    /// <summary>
    /// Loads the table on the first request if none was injected. When there is no table or no
    /// entry, the term itself is returned, so a label shows its key rather than nothing.
    /// </summary>
    private string T(string term) => (_texts ??= _content != null ? LocalizationTable.Load(_content) : null)?.Get(term) ?? term;

    /// <summary>
    /// Loads the HUD and runs <paramref name="ready"/> once it is shown, or at once with a warning
    /// when it cannot be loaded: a level never waits for a screen that will not come.
    /// </summary>
    public void Open(Action ready)
    {
        // Success and failure can both lead to Ready, so this flag lets the level's start run a
        // single time.
        bool done = false;
        void Ready() { if (done) return; done = true; ready(); }
        if (templates == null) { Log.Warning("[M3Gui] no template loader; the level runs without its HUD"); Ready(); return; }
        _ = RunKeyLoad(ViewKey, Ready, v =>
        {
            // A load that is no longer current must not start the level, and one that already
            // called Ready needs no warning. What remains is a failed load, and the level goes on
            // without a HUD.
            if (!IsCurrent(v) || done) return;
            Log.Warning($"[M3Gui] the HUD \"{ViewKey}\" could not be shown; the level runs without it");
            Ready();
        });
    }

    /// <summary>Shows or hides the HUD's object.</summary>
    public bool EnableView { set => viewInstance?.SetActive(value); }

    /// <summary>The HUD's canvas converts through the board camera, whose size fits the screen's shape.</summary>
    public void SetCamera(Camera2D? camera)
    {
        // Kept even when there is no view yet, but the canvas is bound only if the view exists, so
        // call this once the HUD is attached. A null camera is stored and passed to the canvas,
        // and the size and layout are then left alone.
        _camera = camera;
        if (_view?.M3GuiCanvas is { } canvas)
        {
            canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
        }
        if (camera == null) return;
        var e = Engine;
        // Without an engine a 1920 by 1080 screen is assumed. The size is set before Layout runs,
        // since the layout is worked out from this camera.
        camera.OrthographicSize = GetCameraSize(e?.ScreenWidth ?? 1920, e?.ScreenHeight ?? 1080);
        Layout();
    }

    /// <summary>The board camera's half height for a screen of this shape.</summary>
    public static float GetCameraSize(float width, float height)
    {
        // Dividing by the ratio keeps the visible width nearly constant as the shape changes. 1920
        // by 1080 gives a ratio of 1.778 and a half height of about 7.34, so a half width of about
        // 13.06; 1080 by 1920 gives 0.5625 and about 23.32. Screens wider than 2 to 1 stop at 6.5,
        // and a height of 0 counts as 16 to 9.
        float ratio = height > 0 ? width / height : 16f / 9f;
        return ratio > 2f ? 6.5f : 13.144f / ratio - 0.05f;
    }

    public override void AttachProcessToDelegate() { }

    protected override void AttachView(GameObject container)
    {
        base.AttachView(container);
        _view = viewInstance?.GetComponent<M3GuiView>();
        if (_view == null) { Log.Error("[M3Gui] the HUD template has no M3GuiView"); return; }
        _view.Build(T);
        _view.SignalBus = signalBus;
        // Hidden while it is being filled, so a half-built HUD is not seen.
        viewInstance!.SetActive(false);
        // This component calls Layout from its LateUpdate, so the HUD follows window changes
        // without a resize signal.
        viewInstance.AddComponent<HudFrame>().hud = this;
        // The background is a world picture behind the board: it leaves the canvas, whose subtree is drawn as interface.
        if (_view._backGround != null && scenes?.ActiveScene?.Root is { } sceneRoot) _view._backGround.GameObject.SetParent(sceneRoot);
        SetBackground();
        taskList = _view.Tasks;
        if (_view.M3GuiCanvas != null) uiManager.CurrentCanvas = _view.M3GuiCanvas;
        _view.CoinReward?.SetActive(false);
        // Totals from an earlier level would distort the progress of this one, as CreateTaskPanel
        // adds missing keys but does not overwrite existing ones.
        _tasksCountByData = null;
        MusicProgress = 0;
        ApplySprites();
        CollectSlotButtons();
        _view.PetsPanel?.SetActive(false);
        ShowAbilityButtonsObjects(false);
        InitBoosters();
        InitPets();
        // A duration of 0 places the panels at their shown position at once, with no tween.
        ShowParamPanel(true, 0f);
        ShowSetupButton(true, 0f);
        _view._lifePanel?.SetActive(false);
        ShowFood();
    }

    /// <summary>
    /// Finds the picture through the player's current location. The template's own background stays
    /// when the profile is not ready, the location has no entry, its picture name is empty or the
    /// picture is missing.
    /// </summary>
    private void SetBackground()
    {
        if (_view?._backGround is not { } bg || userProfileManager is not { IsReady: true } profile) return;
        string? location = profile.GetLocationId();
        var config = _locationsData?.Find(l => l.LocationId == location);
        if (config == null || string.IsNullOrEmpty(config.M3Background)) return;
        bg.Sprite = Sprites.Get(config.M3Background) ?? bg.Sprite;
    }

    private void ApplySprites()
    {
        if (viewInstance == null) return;
        var names = new List<HudSpriteName>();
        viewInstance.GetComponentsInChildren(true, names);
        foreach (var n in names) SetIcon(n.GameObject, n.sprite);
        // Without a booster manager or food data the name booster_food is used. The coin below
        // keeps its template picture if the library has none, while the food icon takes whatever
        // the lookup returns.
        if (_view?._foodActive?.FindChild("on")?.GetComponent<UIImage>() is { } food) food.Sprite = Sprites.Get(_boosterManager?.foodBoosterData?.image ?? "booster_food");
        if (_view?.CoinReward?.FindChild("icon")?.GetComponent<UIImage>() is { } coin) coin.Sprite = Sprites.Get("hud_coin") ?? coin.Sprite;
    }

    /// <summary>Shows the atlas picture on an icon button; its glyph stays when the picture is missing.</summary>
    private void SetIcon(GameObject button, string sprite)
    {
        var picture = Sprites.Get(sprite);
        var icon = button.FindChild("Icon")?.GetComponent<UIImage>();
        // Without an Icon child nothing is touched, so the glyph keeps its state too.
        if (icon == null) return;
        icon.Sprite = picture;
        // An image with no sprite is made fully transparent, so that it does not cover the glyph
        // shown in its place.
        icon.Color = picture != null ? Color.White : Color.Clear;
        button.FindChild("Glyph")?.SetActive(picture == null);
    }

    public override void AttachDelegateToListener()
    {
        if (_view == null) return;
        // The mute flags are read before the icons are set, so the buttons start in the player's
        // saved state. A profile that is not ready counts as not muted.
        muteMusic = userProfileManager is { IsReady: true } p && p.MuteMusic;
        muteSound = userProfileManager is { IsReady: true } q && q.MuteSound;
        if (_view._musicBtn != null) SetIcon(_view._musicBtn.GameObject, muteMusic ? _view._musicOffSprite : _view._musicOnSprite);
        if (_view._soundBtn != null) SetIcon(_view._soundBtn.GameObject, muteSound ? _view._soundOffSprite : _view._soundOnSprite);
        _view._setupBtn?.OnClick.AddListener(OnSetupBtn);
        _view._musicBtn?.OnClick.AddListener(OnMusicBtn);
        _view._soundBtn?.OnClick.AddListener(OnSoundBtn);
        _view._exitBtn?.OnClick.AddListener(OnExitBtn);
        BindSlotButtons();

        _onName = OnLevelNameUpdate;
        _onMoves = OnMoveUpdate;
        _onTasks = OnTaskUpdate;
        _onEndGame = OnShowEndGame;
        _onNextStep = () => Log.Info("OnNextM3Step");
        _onPetCharge = UpdatePetSignal;
        _onPetUsed = _ => { };
        _onBoosterUsed = _ => { };
        _onBoosterUpdate = UpdateBoosters;
        _onProfile = OnUserProfileUpdated;
        _onVictoryStart = OnStartVictoryPanel;
        _onPrize = OnVictoryParamPanelOff;
        _onPreview = () => _isSettingsPanelActive = true;
        _onRestart = OnRestart;
        // Handlers that take the signal let the compiler infer its type. Those held as a plain
        // Action need it spelled out, here and again when unsubscribing.
        signalBus.Subscribe(_onName);
        signalBus.Subscribe(_onMoves);
        signalBus.Subscribe(_onTasks);
        signalBus.Subscribe(_onEndGame);
        signalBus.Subscribe<NextM3Step>(_onNextStep);
        signalBus.Subscribe(_onPetCharge);
        signalBus.Subscribe(_onPetUsed);
        signalBus.Subscribe(_onBoosterUsed);
        signalBus.Subscribe<M3BoosterUpdateSygnal>(_onBoosterUpdate);
        signalBus.Subscribe(_onProfile);
        signalBus.Subscribe<M3StartVictoryPanelSignal>(_onVictoryStart);
        signalBus.Subscribe(_onPrize);
        signalBus.Subscribe<M3ShowPreviewTask>(_onPreview);
        signalBus.Subscribe<M3GameRestartSignal>(_onRestart);
    }

    public override void DetachDelegateFromListener()
    {
        // Undoes the size set by SetCamera, so the camera does not keep this level's zoom.
        if (_camera != null) _camera.OrthographicSize = DefaultCameraSize;
        if (_view != null)
        {
            foreach (var b in new[] { _view._setupBtn, _view._musicBtn, _view._soundBtn, _view._exitBtn }) b?.OnClick.RemoveAllListeners();
        }
        UnbindSlotButtons();
        flashAnim?.Kill();
        flashFoodAnim?.Kill();
        flashAnim = flashFoodAnim = null;
        KillChargeLoops();
        // Flying coins may hang under the board's root instead of the HUD, so they are destroyed
        // one by one. Some may already be dead, hence the check.
        foreach (var coin in _coins) if (coin.IsAlive) GameObject.Destroy(coin);
        _coins.Clear();
        // Null means the subscriptions were never made, because no view was attached, or have
        // already been removed. Returning here makes a second call harmless.
        if (_onName == null) return;
        signalBus.TryUnsubscribe(_onName);
        signalBus.TryUnsubscribe(_onMoves!);
        signalBus.TryUnsubscribe(_onTasks!);
        signalBus.TryUnsubscribe(_onEndGame!);
        signalBus.TryUnsubscribe<NextM3Step>(_onNextStep!);
        signalBus.TryUnsubscribe(_onPetCharge!);
        signalBus.TryUnsubscribe(_onPetUsed!);
        signalBus.TryUnsubscribe(_onBoosterUsed!);
        signalBus.TryUnsubscribe<M3BoosterUpdateSygnal>(_onBoosterUpdate!);
        signalBus.TryUnsubscribe(_onProfile!);
        signalBus.TryUnsubscribe<M3StartVictoryPanelSignal>(_onVictoryStart!);
        signalBus.TryUnsubscribe(_onPrize!);
        signalBus.TryUnsubscribe<M3ShowPreviewTask>(_onPreview!);
        signalBus.TryUnsubscribe<M3GameRestartSignal>(_onRestart!);
        _onName = null;
        if (_boosterManager != null) _boosterManager.SetBoosterUpdate(null);
    }

    public override void DetachProcessFromDelegate() { }

    public override void Dispose()
    {
        // AttachView moved the background under the scene root, out of the HUD's subtree, so it
        // has to be destroyed separately, and before the reference to the view is dropped.
        if (_view?._backGround is { } bg && bg.GameObject.IsAlive) GameObject.Destroy(bg.GameObject);
        base.Dispose();
        _view = null;
        _camera = null;
        taskUIList.Clear();
        taskList = Array.Empty<GameObject?>();
        _isSettingsPanelActive = false;
        boostersData.Clear();
        petsData.Clear();
    }

    // ---------------------------------------------------------------- what the board tells

    private void OnLevelNameUpdate(M3LevelNameUpdate n)
    {
        // The board names the level by its file; the player's language may name it itself.
        string? id = _board?.CurrentStep?.levelData?.name_ ?? _board?.MainLevelData?.name_;
        // The current step's level name is preferred to the main level's as the lookup id. If
        // there is no table or no translation, the name carried by the signal is shown.
        if (_view?.LevelNameTf != null) _view.LevelNameTf.Text = _texts?.LevelName(id, n.LevelName) ?? n.LevelName;
    }

    /// <summary>
    /// The text shown comes from the signal, but the choices below use the board's own counter,
    /// with 0 standing in when there is no board. Also refreshes the two flashes and the pets,
    /// which depend on the same move.
    /// </summary>
    public void OnMoveUpdate(M3MoveCountUpdate m)
    {
        if (_view?.StepCountTf is not { } text) return;
        int moves = _board?.StepCounter ?? 0;
        // Above the threshold the number is blanked and the Step8 object is shown in its place.
        bool unlimited = moves > Board.UnlimitedThreshold;
        text.Text = unlimited ? "" : m.MoveCount;
        _view.Step8?.SetActive(unlimited);
        // Gives the board the counter's world position as a target for its flights.
        _board?.SetStepCountCoord(HudPoint.World(text.GameObject));
        bool bonus = _board?.bonusAfterWin == true;
        MovesFlash(text, moves, bonus);
        FoodFlashUpdate(moves, bonus);
        UpdatePets();
    }

    private void MovesFlash(UIText text, int moves, bool bonus)
    {
        var tweens = Tweens;
        if (tweens == null) return;
        var t = text.Transform;
        // Built once and reused; a sequence that is no longer active is replaced. One cycle takes
        // 0.65 s: 0.1 to the normal look, 0.15 held, 0.1 to red at 1.3 times the size, 0.3 held.
        if (flashAnim == null || !flashAnim.IsActive)
        {
            var s = tweens.Sequence();
            s.Append(tweens.Colour(() => ToV(text.Color), v => text.Color = FromV(v), ToV(stepColor), 0.1f));
            s.Join(tweens.Scale(() => t.LocalScale, v => t.LocalScale = v, 1f, 0.1f));
            s.AppendInterval(0.15f);
            s.Append(tweens.Colour(() => ToV(text.Color), v => text.Color = FromV(v), ToV(stepColorRed), 0.1f));
            s.Join(tweens.Scale(() => t.LocalScale, v => t.LocalScale = v, 1.3f, 0.1f));
            s.AppendInterval(0.3f);
            s.SetLoops(-1);
            s.SetTarget(text);
            // Starts paused, so the test below alone decides whether it runs.
            s.Pause();
            flashAnim = s;
        }
        // Flashes from 5 moves down: 6 is calm, 5 flashes. The bonus after a win uses up moves
        // without danger, so it turns the flash off.
        bool flash = moves <= 5 && !bonus;
        if (flash && !flashAnim.IsPlaying) flashAnim.Play();
        else if (!flash && flashAnim.IsPlaying)
        {
            // A pause can fall anywhere in the cycle and leave the number red or enlarged, so the
            // colour is reset at once and the scale eased back to 1.
            flashAnim.Pause();
            text.Color = stepColor;
            tweens.Scale(() => t.LocalScale, v => t.LocalScale = v, 1f, 0.1f).SetTarget(text);
        }
    }

    private void FoodFlashUpdate(int moves, bool bonus)
    {
        var tweens = Tweens;
        // Food matters only to pets, so without a selected pet, or with the food slot hidden, no
        // flash is set up.
        if (tweens == null || _petManager == null || _petManager.userPetsSelected.Count == 0) return;
        if (_view?._foodActive is not { ActiveSelf: true } food) return;
        flashFoodIcon = food.FindChild("on")?.Transform;
        if (flashFoodIcon is not { } icon) return;
        // The same build-once pattern as the moves flash, but slower: 1 s of waiting, three steps
        // of 0.1 s and 3 s of rest make 4.3 s a cycle. The tweens hold on to the icon found above.
        if (flashFoodAnim == null || !flashFoodAnim.IsActive)
        {
            var s = tweens.Sequence();
            s.AppendInterval(1f);
            s.Append(tweens.Scale(() => icon.LocalScale, v => icon.LocalScale = v, 1.3f, 0.1f).SetEase(Ease.OutBack));
            s.Append(tweens.Shake(() => icon.LocalScale, v => icon.LocalScale = v, new Vector3(0.3f, 0.3f, 0), 0.1f, _shakeRandom, 50));
            s.Append(tweens.Scale(() => icon.LocalScale, v => icon.LocalScale = v, 1f, 0.1f));
            s.AppendInterval(3f);
            s.SetLoops(-1);
            s.SetTarget(icon);
            s.Pause();
            flashFoodAnim = s;
        }
        // Starts earlier than the moves flash, at 9 moves, while there is still time to feed a
        // pet.
        bool flash = moves <= 9 && !bonus;
        if (flash && !flashFoodAnim.IsPlaying) flashFoodAnim.Play();
        else if (!flash && flashFoodAnim.IsPlaying)
        {
            flashFoodAnim.Pause();
            tweens.Scale(() => icon.LocalScale, v => icon.LocalScale = v, 1f, 0.1f).SetTarget(icon);
        }
    }

    /// <summary>
    /// Colour tweens work on four-component vectors, so colours are converted on the way in and
    /// out.
    /// </summary>
    private static Vector4 ToV(Color c) => new(c.R, c.G, c.B, c.A);
    private static Color FromV(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private void OnTaskUpdate(M3LevelTaskUpdate u)
    {
        // The signal says whether the slots still have to be made. An update before that would
        // find no slots to match and change no counter.
        if (u.NotCreated) CreateTaskPanel(u.stepQuestState, u.levelData);
        else UpdateCollectStone(u.stepQuestState, u.levelData);
    }

    /// <summary>One slot per goal with a definition, in goal order, as many as the panel holds; handed to the board.</summary>
    public void CreateTaskPanel(StepState stepState, ILevelData levelData)
    {
        taskUIList.Clear();
        _levelData = levelData;
        _tasksCountByData ??= new Dictionary<string, int>(StringComparer.Ordinal);
        if (stepState.collectList != null)
        {
            foreach (var goal in stepState.collectList)
            {
                // A goal without a definition takes no slot, so the next valid one moves up.
                // Running out of slots, or meeting a null one, ends the filling instead.
                if (goal?.data == null) continue;
                if (taskUIList.Count >= taskList.Length) break;
                var slot = taskList[taskUIList.Count];
                if (slot == null) break;
                slot.SetActive(true);
                var t = new TaskUI
                {
                    data = goal.data,
                    root = slot,
                    image = slot.FindChild("Image"),
                    doneImage = slot.FindChild("DoneImg"),
                    text = slot.FindChild("Text")?.GetComponent<UIText>(),
                };
                if (t.image?.GetComponent<UIImage>() is { } icon) icon.Sprite = Sprites.Get(goal.data.taskIcon);
                // The number covers this sub-level and those that follow: 10 here and 5 in the
                // next show as 15.
                int total = goal.count + GetNextCollectCount(levelData, goal.data);
                if (t.text != null) t.text.Text = total.ToString(CultureInfo.InvariantCulture);
                string key = goal.data.name ?? "";
                // TryAdd keeps the first total seen. If a goal began at 15 and the panel is made
                // again for a sub-level with 5 left, the base stays 15 and progress does not jump
                // back.
                _tasksCountByData.TryAdd(key, total);
                t.doneImage?.SetActive(goal.count <= 0);
                t.text?.GameObject.SetActive(goal.count > 0);
                taskUIList.Add(t);
            }
        }
        // Slots beyond the last goal are hidden, including those an earlier panel had shown.
        for (int i = taskUIList.Count; i < taskList.Length; i++) taskList[i]?.SetActive(false);
        _board?.SetTaskUI(taskUIList);
        if (_board?.CurrentStep is VisualStepState live) live.view.TaskUi = taskUIList;
        ShowFood();
    }

    /// <summary>The goal's counts in the following sub-levels, up to the first one without it.</summary>
    public static int GetNextCollectCount(ILevelData levelData, BaseData? data)
    {
        // Follows the chain of sub-levels from the given one, whose own count is left out. With 3
        // in the next, 4 in the one after and none in the third, the result is 7, even if a fourth
        // has the goal again.
        int n = 0;
        var level = levelData;
        // The guard ends the walk after 64 sub-levels, so a chain that loops back on itself cannot
        // hang the game.
        for (int guard = 0; guard < 64 && level.subNextLevel_ is { } next; guard++)
        {
            var goal = next.collectList_?.Find(g => g?.data == data);
            if (goal == null) break;
            n += goal.count;
            level = next;
        }
        return n;
    }

    /// <summary>Rewrites the counters and sends how much of the goals is done to the music (0 untouched, 10 all met).</summary>
    public void UpdateCollectStone(StepState stepState, ILevelData levelData)
    {
        // Sum holds the starting totals and d what is still left. Starting totals of 15 and 5 with
        // 10 and 0 left give 20 and 10, so the music gets (1 - 10 / 20) * 10 = 5.
        int sum = 0;
        if (_tasksCountByData != null) foreach (var v in _tasksCountByData.Values) sum += v;
        int d = 0;
        if (stepState.collectList != null)
            foreach (var goal in stepState.collectList)
                foreach (var t in taskUIList)
                {
                    // Goals without a slot are skipped. They have no starting total either, so
                    // both sums cover the same goals.
                    if (goal?.data == null || t.data != goal.data) continue;
                    int total = goal.count + GetNextCollectCount(levelData, goal.data);
                    d += total;
                    if (t.text != null) t.text.Text = total.ToString(CultureInfo.InvariantCulture);
                    t.doneImage?.SetActive(total < 1);
                    t.text?.GameObject.SetActive(total > 0);
                }
        // Goals whose totals are all 0 are met from the start: the music says so instead of dividing by 0.
        MusicProgress = sum > 0 ? (1f - d / (float)sum) * 10f : 10f;
        signalBus.TryFire(new SetMusicParameter { id = MusicId, name = MusicProgressName, value = MusicProgress });
    }

    private void OnShowEndGame(M3ShowEndGameSignal e)
    {
        // A win is ignored here; only a lost end of the game is passed on as a failed session.
        if (e.IsEndGame && !e.IsWin) signalBus.TryFire(new FailM3SessionSignal());
    }

    private void OnUserProfileUpdated(UserProfileUpdated _)
    {
        if (_view?.FoodCountTf != null && userProfileManager is { IsReady: true } p)
            _view.FoodCountTf.Text = p.FoodCount.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowFood()
    {
        // The handler ignores its argument, so null can be passed to reuse it for refreshing the
        // count.
        OnUserProfileUpdated(null!);
        if (_view == null) return;
        // Food unlocks by the main level's number. With availability at 8, level 7 keeps it off
        // and level 8 turns it on. Missing food data counts as int.MaxValue, and with no main
        // level the slot stays off in any case.
        int level = _board?.MainLevelData?.name_ is { } name ? Board.GetLevelNumber(name) : 0;
        int available = _boosterManager?.foodBoosterData?.levelAvailable ?? int.MaxValue;
        bool on = _board?.MainLevelData != null && level >= available;
        _view._foodActive?.SetActive(on);
        if (_view._foodBtn != null) _view._foodBtn.Interactable = on;
    }

    // ---------------------------------------------------------------- settings menu

    private void Tap() => signalBus.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));

    public void OnSetupBtn()
    {
        if (!_isSettingsPanelActive) return;
        Tap();
        // In the tutorial the tap is heard but the menu does not open.
        if (_board?.GetActiveLevelData()?.id_ == "Tutorial") return;
        ShowSetupPanel(!(_view?._setupAnimator?.GetBool("state") ?? false));
    }

    public void ShowSetupPanel(bool show)
    {
        var animator = _view?._setupAnimator;
        // The animator's state flag is the record of whether the menu is open. Asking for the
        // state it already has does nothing, so the ChangeState trigger is not set needlessly.
        if (animator == null || animator.GetBool("state") == show) return;
        animator.SetTrigger("ChangeState");
        animator.SetBool("state", show);
    }

    public void OnMusicBtn()
    {
        Tap();
        // Flips the HUD's own copy, redraws the icon from it and announces the new value. The
        // profile is not written here; whoever handles the signal acts on it.
        muteMusic = !muteMusic;
        if (_view?._musicBtn != null) SetIcon(_view._musicBtn.GameObject, muteMusic ? _view._musicOffSprite : _view._musicOnSprite);
        signalBus.TryFire(new MuteMusic { value = muteMusic });
    }

    public void OnSoundBtn()
    {
        Tap();
        muteSound = !muteSound;
        if (_view?._soundBtn != null) SetIcon(_view._soundBtn.GameObject, muteSound ? _view._soundOffSprite : _view._soundOnSprite);
        signalBus.TryFire(new MuteSound { value = muteSound });
    }

    public void OnExitBtn()
    {
        Tap();
        // Until the board reports ready the tap is heard but nothing opens, so the exit panel
        // cannot appear in the middle of a move.
        if (_board?.GetBoardReady() != true) return;
        ShowSetupPanel(false);
        signalBus.TryFire(new OpenM3ExitPanelSignal());
    }

    // ---------------------------------------------------------------- slides

    private void Slide(GameObject? panel, float shownX, float hiddenX, bool show, float duration, Action? done = null)
    {
        // With no panel to move, the completion callback still runs, so a caller waiting on it is
        // not left hanging.
        if (panel?.Transform is not RectTransform rt) { done?.Invoke(); return; }
        float x = show ? shownX : hiddenX;
        // Stops an earlier slide of the same panel first; otherwise two tweens would pull its x
        // towards different ends.
        Tweens?.KillAll(rt);
        if (duration <= 0 || Tweens == null)
        {
            rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
            done?.Invoke();
            return;
        }
        // Only x is animated, and rounded to whole units on the way. Y is read afresh at each
        // step, so a layout change during the slide is kept.
        Tweens.To(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = new Vector2(MathF.Round(v), rt.AnchoredPosition.Y), x, duration)
            .SetTarget(rt).OnComplete(done);
    }

    public void ShowParamPanel(bool show, float duration) => Slide(_view?.ParamPanel, 0, -350, show, duration);
    public void ShowSetupButton(bool show, float duration) => Slide(_view?.SetupPanel, 0, 160, show, duration);
    public void ShowBoosterPanel(bool show, float duration) => Slide(_view?.Boosters, 0, -350, show, duration);

    /// <summary>
    /// The charge bar moves with the panel, so its world position goes to the board after the slide
    /// has ended, and only when the panel was being shown.
    /// </summary>
    public void ShowPetPanel(bool show, float duration) => Slide(_view?.PetsPanel, 0, 500, show, duration, () =>
    {
        if (show && petsData.Count > 0 && petsData[0].petProp != null && petsData[0].ui_progress is { } bar)
            _board?.SetPetChargeAbilityCoord(HudPoint.World(bar));
    });

    // ---------------------------------------------------------------- victory

    private void OnStartVictoryPanel()
    {
        // Closes the gate before the menu is folded away, so the button cannot open it again
        // during the victory. ShowSetupPanel does not check the gate itself.
        _isSettingsPanelActive = false;
        SetGrayBoosters(true);
        ShowSetupPanel(false);
    }

    private void OnVictoryParamPanelOff(M3SendPrizeToVictoryPanelSignal prize)
    {
        if (_view == null) return;
        var tweens = Tweens;
        // One signal can carry up to three independent steps: start prepares the coin counter, a
        // valid position sends a coin, and finish slides the panels out.
        if (prize.start)
        {
            UpdatePets();
            foreach (var slot in taskList) slot?.SetActive(false);
            if (_view.CoinRewardTf != null) _view.CoinRewardTf.Text = prize.coin.ToString(CultureInfo.InvariantCulture);
            if (_view.CoinReward is { } counter)
            {
                var t = counter.Transform;
                if (tweens == null) { t.LocalScale = Vector3.One; counter.SetActive(true); }
                else
                {
                    var s = tweens.Sequence();
                    // The counter is still hidden during this 0.5 s, so the step serves as a delay
                    // that also ensures full scale. It then appears and shakes for 0.3 s.
                    s.Append(tweens.Scale(() => t.LocalScale, v => t.LocalScale = v, 1f, 0.5f));
                    s.AppendCallback(() => counter.SetActive(true));
                    s.Append(tweens.Shake(() => t.LocalScale, v => t.LocalScale = v, new Vector3(0.2f, 0.2f, 0), 0.3f, _shakeRandom, 20));
                    s.SetTarget(t);
                }
            }
        }
        if (prize.pos != Vector2Int.none && _board != null) FlyCoin(prize);
        if (prize.isFinish)
        {
            ShowPetPanel(false, 0.3f);
            ShowParamPanel(false, 0.3f);
            ShowSetupButton(false, 0.3f);
        }
    }

    /// <summary>
    /// Needs a board, which the caller has checked. Builds a coin at the prize's cell, flies it to
    /// the counter and lets Land do the rest.
    /// </summary>
    private void FlyCoin(M3SendPrizeToVictoryPanelSignal prize)
    {
        var tweens = Tweens;
        var board = _board!;
        var from = board.GetCellPosition(prize.pos);
        from.Z = BoardVisualLayer.FlyZ;
        var coin = new GameObject("Coin");
        // The coin goes under the live step's view root when there is one, otherwise under the HUD
        // object.
        var holder = (board.CurrentStep as VisualStepState)?.view.Root ?? viewInstance;
        coin.SetParent(holder);
        coin.Transform.Position = from;
        // Zero size keeps the coin invisible until its growth starts after the first wait.
        coin.Transform.LocalScale = new Vector3(0, 0, 1);
        var sr = coin.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.Get(_boardConfig?.Coin ?? "coin") ?? Sprites.Get("hud_coin");
        sr.Size = new Vector2(0.9f, 0.9f);
        _coins.Add(coin);
        // The amount is kept for this coin's landing and replaces the counter's text rather than
        // adding to it, so each signal has to carry the total to show.
        int value = prize.coin;
        void Land()
        {
            var now = (float)(Engine?.Clock.Time ?? 0);
            // Coins landing close together share a sound: landings at 1.00, 1.05 and 1.12 s play
            // at 1.00 and 1.12.
            if (now - _lastTimeCoinSoundPlayed >= 0.1f)
            {
                signalBus.TryFire(new PlaySoundSignal(SMSoundName.COINS_FLYING_TO_UI));
                _lastTimeCoinSoundPlayed = now;
            }
            if (_view?.CoinRewardTf != null) _view.CoinRewardTf.Text = value.ToString(CultureInfo.InvariantCulture);
            _coins.Remove(coin);
            if (coin.IsAlive) GameObject.Destroy(coin);
        }
        // Without tweens the coin lands at once, so the counter still reaches the right amount.
        if (tweens == null) { Land(); return; }
        var to = _view?.CoinReward != null ? HudPoint.World(_view.CoinReward) : Vector3.Zero;
        // Same depth at both ends, so the coin does not sink behind the board on its way.
        to.Z = from.Z;
        var path = from == to ? new[] { to } : VisualStepState.GetListPathOffset(from, to, true);
        var t = coin.Transform;
        var s = tweens.Sequence();
        // The coin lands 1.3 s after the signal: 0.5 waiting, 0.2 growing to 1.8 times its size
        // and 0.6 along the path.
        s.AppendInterval(0.5f);
        s.Append(tweens.Scale(() => t.LocalScale, v => t.LocalScale = v, new Vector3(1.8f, 1.8f, 1), 0.2f).SetEase(Ease.OutBack));
        s.Append(tweens.Path(() => t.Position, v => t.Position = v, path, 0.6f));
        s.AppendCallback(Land);
        s.SetTarget(t);
    }

    /// <summary>Coin sounds at least 0.1 s apart: true when a coin landing now plays one.</summary>
    public bool CoinSoundDue(float now) => now - _lastTimeCoinSoundPlayed >= 0.1f;

    private void OnRestart()
    {
        // Reverses the end of the victory: the counter is hidden and the three panels slide back
        // in.
        _view?.CoinReward?.SetActive(false);
        ShowPetPanel(true, 0.3f);
        ShowParamPanel(true, 0.3f);
        ShowSetupButton(true, 0.3f);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Keeps the canvas, the background and the corner groups fitted to the window.</summary>
    public void Layout()
    {
        var e = Engine;
        if (_view == null || e == null) return;
        // Held to at least 1, so a window with no area does not bring a zero into the size
        // calculations.
        int w = Math.Max(1, e.ScreenWidth), h = Math.Max(1, e.ScreenHeight);
        _view.M3GuiCanvas?.SetScreenSize(w, h);
        // Runs again with each frame's call, so it should place things from current values and not
        // add to earlier ones.
        HudLayout.Apply(_view, w, h, _camera, BoardHalfExtent());
        // The window may have changed shape: the board's flights follow the counters where they are now.
        if (_board != null && _view.StepCountTf != null) _board.SetStepCountCoord(HudPoint.World(_view.StepCountTf.GameObject));
        if (_board != null && petsData.Count > 0 && petsData[0].petProp != null && petsData[0].ui_progress is { } bar)
            _board.SetPetChargeAbilityCoord(HudPoint.World(bar));
    }

    /// <summary>How far the board reaches from the camera's centre each way (world units), its border included.</summary>
    public System.Numerics.Vector2 BoardHalfExtent()
    {
        var state = _board?.CurrentStep;
        // With no board or current step, a standard half size stands in, as it does below for a
        // board without cells.
        if (state == null || _board == null) return HudLayout.BoardHalf;
        var centre = _camera?.Center ?? System.Numerics.Vector2.Zero;
        float x = 0, y = 0;
        bool any = false;
        // Only the cells the board has: a level's grid may keep empty columns or rows.
        for (int cx = 0; cx < state.width; cx++)
            for (int cy = 0; cy < state.height; cy++)
            {
                var p = new Vector2Int(cx, cy);
                if (state.GetCell(p) == null) continue;
                var c = _board.GetCellPosition(p);
                // Keeps the greatest distance on either side of the centre. Cells reaching from -3
                // to 4 give 4, so the box stays centred on the camera and still covers the farther
                // side.
                x = Math.Max(x, Math.Abs(c.X - centre.X));
                y = Math.Max(y, Math.Abs(c.Y - centre.Y));
                // Separates a board with no cells from one whose single cell lies at the centre,
                // where both distances are also 0.
                any = true;
            }
        if (!any) return HudLayout.BoardHalf;
        // Distances run to cell centres, so half a cell is added to reach the outer edge, and 0.35
        // more for the border.
        const float edge = Board.CELLS_DISTANCE / 2f + 0.35f;
        return new System.Numerics.Vector2(x + edge, y + edge);
    }

    /// <summary>
    /// Ties the layout to the HUD object's own life. The reference is set just after the component
    /// is added, so the call tolerates null until then.
    /// </summary>
    private sealed class HudFrame : Component
    {
        public M3GuiMediator? hud;
        protected override void LateUpdate() => hud?.Layout();
    }
}
