/*
 * Wires the world map and the action-points panel to signals, and runs the level buttons and the
 * photo list. Both mediators work in the same order: AttachView takes the view,
 * AttachProcessToDelegate builds the delegates that fire signals, and AttachDelegateToListener
 * hangs them on the buttons, doing nothing where a view or delegate is still null. Biom puts one
 * of its sprites on its own image and enters itself in a per-thread list that lasts until
 * ResetLevels. Collections rebuilds its entries in ShowCollections, which also starts the scroll
 * that Update then carries to the top.
 */
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Vela.Brindle.Models.GUI;
using Vela.Brindle.Models.Installers;

// The world map screens the game can show but does not reach in its flow: the global map of
// the global map state, the play-for-action-points panel and the photo collection.

namespace Vela.Brindle.Models.GUI
{
    /// <summary>The world map: its picture, the first-level button, cutscene holders and the level buttons ("bioms").</summary>
    public class GlobalMapView : BaseView
    {
        public SpriteRenderer? _map;
        public UIButton? _firstLevelBtn;
        public GameObject? _cutscenesWrapper;
        public GameObject? trigerWrapper;
        public UIButton? _skipButton;
        public List<GameObject> _gameObjects = new();
        /// <summary>
        /// Filled by the first read of Bioms and then kept, so a biom added under the view later is
        /// not in it.
        /// </summary>
        private Biom[]? _bioms;
        public global::Brindle.Platform.Signals.SignalBus? signalBus => SignalBus;

        public SpriteRenderer? Map => _map;
        public UIButton? FirstLevelBtn => _firstLevelBtn;
        public GameObject? CutscenesWrapper => _cutscenesWrapper;
        public GameObject? TrigerWrapper => trigerWrapper;
        public UIButton? SkipButton => _skipButton;
        public List<GameObject> MapObjects => _gameObjects;

        /// <summary>Every biom under the view, in scene order.</summary>
        public Biom[] Bioms => _bioms ??= GameObject.GetComponentsInChildren<Biom>(includeInactive: true).ToArray();
    }
}

namespace Vela.GUI
{
    /// <summary>The global map state's screen: any biom tapped starts the tale again.</summary>
    public class GlobalMapMediator : BaseMediator
    {
        public Action? OnLevelTapped;
        private GlobalMapView? _globalMapView;
#pragma warning disable CS0414 // held for the map's lifetime; nothing reads them yet
        [Inject(Optional = true)] private global::Vela.Brindle.UserProfile.UserProfileManager? _userProfileManager = null;
        [Inject(Optional = true)] private CutscenesHolder? _cutsceneHolder = null;
#pragma warning restore CS0414

        public GlobalMapView? View => _globalMapView;

        protected override void AttachView(GameObject viewContainer)
        {
            base.AttachView(viewContainer);
            // A view of another type gives null here, and AttachDelegateToListener then returns
            // without wiring a button.
            _globalMapView = view as GlobalMapView;
            if (_globalMapView != null) _globalMapView.SignalBus = signalBus;
        }

        /// <summary>
        /// The bioms share this one delegate and the signal is built without arguments, so nothing
        /// tells the receiver which biom was tapped.
        /// </summary>
        public override void AttachProcessToDelegate() => OnLevelTapped = () => signalBus.Fire(new StartTaleSignal());

        public override void AttachDelegateToListener()
        {
            if (_globalMapView == null || OnLevelTapped == null) return;
            // Inactive bioms are wired too, so one that is switched on later already answers a
            // tap. A biom with no UIButton on its own object is skipped.
            foreach (var biom in _globalMapView.Bioms) biom.Button?.OnClick.AddListener(OnLevelTapped);
        }

        // The listeners go with the view.
        public override void DetachDelegateFromListener() { }

        /// <summary>
        /// Clears the field only: a button that was wired holds the delegate itself until its
        /// listeners go.
        /// </summary>
        public override void DetachProcessFromDelegate() => OnLevelTapped = null;

        public override void Dispose()
        {
            base.Dispose();
            _globalMapView = null;
        }

        public void OnSkipTutorial() { }
    }
}

/// <summary>A level button of the global map with its three pictures.</summary>
public class Biom : Component
{
    public enum GlobalLevelState
    {
        Active = 0,
        NotActive = 1,
        Completed = 2,
    }

    public string _name = "";
    public Sprite? _active;
    public Sprite? _notActive;
    public Sprite? _completed;
    private UIImage? _img;
    /// <summary>
    /// The sprite last given to Show, kept even when there is no image to put it on.
    /// </summary>
    private Sprite? _current;
    private GlobalLevelState _state;

    // Every biom that has started in this run; it goes with the run, not with a view.
    [ThreadStatic] private static List<Biom>? _levels;

    public new string Name => _name;
    public UIButton? Button => GameObject.GetComponent<UIButton>();
    public Sprite? Current => _current;

    /// <summary>
    /// GetLevels and GetLevel find a biom only once this has run, and only on the same thread. A
    /// thread static starts as null on each thread, so the list is created on first use.
    /// </summary>
    protected override void Start()
    {
        (_levels ??= new List<Biom>()).Add(this);
        _img = GameObject.GetComponent<UIImage>();
        _state = GlobalLevelState.Active;
        Show(_active);
    }

    public void SetState()
    {
        _state = GlobalLevelState.Active;
        Show(_active);
    }

    // Bioms are never anything but active.
    public GlobalLevelState GetState() => _state;

    public void WriteState() { }

    /// <summary>
    /// Changes the picture and leaves _state alone: after SetStateImg(Completed) the completed
    /// sprite shows while GetState still returns Active.
    /// </summary>
    public void SetStateImg(GlobalLevelState state)
    {
        switch (state)
        {
            case GlobalLevelState.Active: Show(_active); break;
            case GlobalLevelState.NotActive: Show(_notActive); break;
            case GlobalLevelState.Completed: Show(_completed); break;
            // A number outside the enum, such as 7, keeps the present picture.
            default: Show(_current); break;
        }
    }

    private void Show(Sprite? sprite)
    {
        _current = sprite;
        // SetStateImg or SetState may be called before Start has looked the image up, so it is
        // looked up here as well.
        _img ??= GameObject.GetComponent<UIImage>();
        if (_img != null) _img.Sprite = sprite;
    }

    /// <summary>
    /// Hands out the live list, not a copy. After ResetLevels the next call makes a new list, and a
    /// caller still holding the old one sees no new bioms.
    /// </summary>
    public static List<Biom> GetLevels() => _levels ??= new List<Biom>();

    /// <summary>
    /// The first match in the order the bioms started, with case counting; null when no started
    /// biom has the name.
    /// </summary>
    public static Biom? GetLevel(string name) => GetLevels().FirstOrDefault(b => string.Equals(b._name, name, StringComparison.Ordinal));

    /// <summary>Forgets the bioms of the ended run.</summary>
    public static void ResetLevels() => _levels = null;
}

/// <summary>The play-for-action-points panel's view: its trigger opens the level briefing.</summary>
public class PlayForActionPointsView : UIView
{
    public UIButton? _m3RequestPanelTrigger;
    public UIButton? M3RequestPanelTrigger => _m3RequestPanelTrigger;
}

/// <summary>The play-for-action-points panel: the trigger opens the level briefing, close or backdrop closes it.</summary>
public class PlayForActionPointsMediator : UIMediator
{
    private PlayForActionPointsView? _view;
    private Action? OnTryOpenM3RequestPanel;

    public PlayForActionPointsView? View => _view;

    public override void AttachProcessToDelegate()
    {
        base.AttachProcessToDelegate();
        // Set after the base call, so this close action is the one that stays.
        OnTryClose = () => signalBus.Fire(new ClosePlayForActionPointsSignal());
        OnTryOpenM3RequestPanel = () => signalBus.Fire(new OpenM3GamePanelSignal());
    }

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        _view = view as PlayForActionPointsView;
    }

    public override void AttachDelegateToListener()
    {
        base.AttachDelegateToListener();
        // Both the view's trigger and the delegate must be there, so AttachView and
        // AttachProcessToDelegate have to come first.
        if (_view?._m3RequestPanelTrigger != null && OnTryOpenM3RequestPanel != null)
            _view._m3RequestPanelTrigger.OnClick.AddListener(OnTryOpenM3RequestPanel);
    }

    public override void DetachDelegateFromListener()
    {
        base.DetachDelegateFromListener();
        // Clears every listener on the trigger, including any added from elsewhere.
        _view?._m3RequestPanelTrigger?.OnClick.RemoveAllListeners();
    }

    public override void DetachProcessFromDelegate()
    {
        base.DetachProcessFromDelegate();
        OnTryOpenM3RequestPanel = null;
    }

    public override void Dispose()
    {
        base.Dispose();
        _view = null;
    }
}

/// <summary>The scroll position the photo panel moves; the vertical position is 0 at the bottom, 1 at the top.</summary>
public class CollectionsScroll : Component
{
    /// <summary>
    /// Speed of the glide in Collections.Update, where a larger value reaches the top sooner.
    /// </summary>
    public float Elasticity = 0.1f;
    public float VerticalNormalizedPosition;
}

/// <summary>The photo collection panel: pictures kept sorted by name, listed from the last to the first.</summary>
public class Collections : Component
{
    public const string ResetTrigger = "Reset";
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    public CollectionsScroll? scroll;
    public GameObject? scrollContent;
    public GameObject? photoPrefab;
    public List<Sprite> startingPhotos = new();
    /// <summary>
    /// Add through AddPhotoToCollection: a direct Add skips both the duplicate check and the sort
    /// that ShowCollections relies on.
    /// </summary>
    public List<Sprite> collections = new();
    private bool _show;
    /// <summary>
    /// True while the glide to the top is running: ShowCollections sets it and Update clears it on
    /// arrival.
    /// </summary>
    public bool verticalNormalized;
    public float vPosition;

    public bool show
    {
        get => _show;
        set
        {
            _show = value;
            // Child 1 exists only when there are at least two children. It is switched on before
            // the Show trigger is set; hiding sets its trigger and leaves the child active.
            if (value && GameObject.ChildCount > 1) GameObject.GetChild(1).SetActive(true);
            Animator?.SetTrigger(value ? ShowTrigger : HideTrigger);
        }
    }

    private ViewAnimator? Animator => GameObject.GetComponent<ViewAnimator>();

    protected override void Awake()
    {
        foreach (var photo in startingPhotos) AddPhotoToCollection(photo);
    }

    protected override void Start() => Animator?.SetTrigger(ResetTrigger);

    public void AddPhotoToCollection(Sprite photo)
    {
        // Compares by the sprite's own equality and not by NameOf, so unequal sprites that share a
        // file name can both be kept.
        if (collections.Contains(photo)) return;
        collections.Add(photo);
        // Ordinal order compares character by character, so "photo10" comes before "photo2". The
        // sort is not stable: pictures with equal names may change places.
        collections.Sort((a, b) => string.CompareOrdinal(NameOf(a), NameOf(b)));
    }

    public void ShowCollections()
    {
        if (scrollContent != null)
        {
            // Counting down keeps the remaining indexes valid while children are destroyed.
            for (int i = scrollContent.ChildCount - 1; i >= 0; i--) scrollContent.GetChild(i).DestroyImmediate();
            if (photoPrefab != null)
                for (int i = collections.Count - 1; i >= 0; i--)
                {
                    var entry = GameObject.Instantiate(photoPrefab, scrollContent);
                    // Shows the entry even when the prefab itself is kept inactive.
                    entry.SetActive(true);
                    var image = entry.GetComponent<UIImage>();
                    if (image != null) image.Sprite = collections[i];
                }
        }
        show = true;
        // Each opening starts from the bottom, and Update glides from there to the top.
        vPosition = 0;
        verticalNormalized = true;
    }

    /// <summary>
    /// The entries stay under scrollContent until the next ShowCollections rebuilds them.
    /// </summary>
    public void OnClose() => show = false;

    protected override void Update()
    {
        if (!verticalNormalized) return;
        float elasticity = scroll?.Elasticity ?? 0.1f;
        // The share of the remaining way to cover in this frame. With elasticity 0.1 and a frame
        // of 0.016 s it is 0.16, so the position goes from 0 to 0.16 and then to 0.2944. The clamp
        // keeps a long frame from overshooting: from 0.1 s on, the share is 1 and the top is
        // reached at once. Without an engine it is 0 and nothing moves.
        float t = Math.Clamp(elasticity * 100f * (Engine?.Clock.DeltaTime ?? 0f), 0f, 1f);
        vPosition += (1f - vPosition) * t;
        if (scroll != null) scroll.VerticalNormalizedPosition = vPosition;
        // Each step covers only part of the gap, so the position creeps towards 1. Within 0.001 it
        // is set to exactly 1 and the glide ends.
        if (MathF.Abs(1f - vPosition) < 1e-3f)
        {
            vPosition = 1f;
            if (scroll != null) scroll.VerticalNormalizedPosition = 1f;
            verticalNormalized = false;
        }
    }

    /// <summary>A picture's name: the file name of its texture.</summary>
    public static string NameOf(Sprite s) => Path.GetFileNameWithoutExtension(s.Texture);
}
