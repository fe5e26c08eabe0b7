using System.Reflection;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.Templates;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;

namespace Vela.Brindle.Managers
{
    /// <summary>
    /// The loading curtain between the location and a level: closes over the screen, holds while
    /// the next screen loads, opens again. One curtain at a time: a new one replaces an old one
    /// still up, so no forgotten cover is left swallowing input.
    /// </summary>
    public class FxManager
    {
        /// <summary>The packaged curtain used when no template is set.</summary>
        public const string CurtainKey = "ui_loader_curtain";
        public const string HideTrigger = "Hide";
        public const string CurtainAppearSound = "Interface/CurtainAppear";
        public const string CurtainDisappearSound = "Interface/CurtainDisappear";

        [Inject] private SignalBus _signalBus = null!;
        [Inject] private UIManager _uiManager = null!;
        [Inject(Optional = true)] private M3Config.BoardConfig? _boardConfig = null;
        [Inject(Optional = true)] private TemplateLoader? _templates = null;
        [Inject(Optional = true)] private SceneManager? _scenes = null;
        [Inject(Optional = true)] private Clock? _clock = null;

        private CarpetAnimator? carpetAnimator;
        private CarpetAnimator? _loadingAnimator;
        private AnimEventPreloader? _animEventPreloader;
        private GameObject? _loader;

        /// <summary>A curtain template given in code; when null the board settings name it, else the packaged curtain is used.</summary>
        public GameObject? LoaderPrefab { get; set; }

        public LoaderCarperView? LoaderView { get; private set; }

        public bool IsActive { get; private set; }

        public void Init() { }

        internal UIManager Canvases => _uiManager;

        public void InitLoader(Action? closeEndCallBack, Action? openEndCallBack)
        {
            if (_loader != null && _loader.IsAlive)
            {
                Log.Warning("[FxManager] a curtain was still up; it is replaced");
                DestroyLoader();
            }
            IsActive = true;
            var template = LoaderPrefab ?? LoadCurtainTemplate();
            if (template == null)
            {
                // Without a curtain nobody would ever call back: move on at once instead.
                Log.Error("[FxManager] no curtain template; the screen changes without a curtain");
                IsActive = false;
                closeEndCallBack?.Invoke();
                return;
            }
            _loader = GameObject.Instantiate(template, _scenes?.ActiveScene?.Root);
            _loader.SetActive(true);
            LoaderView = _loader.GetComponentInChildren<LoaderCarperView>(includeInactive: true);
            _animEventPreloader = LoaderView?.AnimEventPreloader;
            carpetAnimator = LoaderView?.CoverAnimObj?.GetComponent<CarpetAnimator>();
            _loadingAnimator = LoaderView?.LoaderMatch3?.GetComponent<CarpetAnimator>();
            if (carpetAnimator != null) carpetAnimator.Clock ??= _clock;
            if (_loadingAnimator != null) _loadingAnimator.Clock ??= _clock;
            if (LoaderView != null) LoaderView.Clock ??= _clock;
            if (_animEventPreloader == null) Log.Warning("[FxManager] the curtain has no animation event relay");
            _animEventPreloader?.Init(closeEndCallBack, openEndCallBack);
            LoaderView?.StartLoadingPoints();
            _signalBus.Fire(new PlaySoundSignal(CurtainAppearSound));
        }

        /// <summary>The template the board settings name (read at every opening), else the packaged curtain.</summary>
        private GameObject? LoadCurtainTemplate()
        {
            if (_templates == null) return null;
            string? named = _boardConfig?.LoaderTemplate;
            if (!string.IsNullOrEmpty(named))
            {
                var fromSettings = _templates.LoadView(named);
                if (fromSettings != null) return fromSettings;
                Log.Warning($"[FxManager] the curtain \"{named}\" of the board settings is missing; the packaged curtain is used");
            }
            return _templates.LoadView(CurtainKey);
        }

        /// <summary>Freezes the cover where it is (closed).</summary>
        public void StopCarpetAnimation()
        {
            if (IsCarpetExist() && carpetAnimator != null) carpetAnimator.Speed = 0;
        }

        public bool IsCarpetExist() => _loader != null && _loader.IsAlive;

        /// <summary>Lets the cover run on, which opens the curtain.</summary>
        public void ContinueCarpetAnimation()
        {
            if (!IsCarpetExist() || carpetAnimator == null || !carpetAnimator.IsAlive) return;
            carpetAnimator.Speed = 1;
            _loadingAnimator?.SetTrigger(HideTrigger);
            _signalBus.Fire(new PlaySoundSignal(CurtainDisappearSound));
        }

        public void AtachOpenEndCallBack(Action? openEndCallBack) => _animEventPreloader?.AtachOpenEndCallBack(openEndCallBack);

        public void DestroyLoader()
        {
            // The relay of a removed curtain calls nobody any more.
            _animEventPreloader?.Init(null, null);
            if (_loader != null && _loader.IsAlive) GameObject.Destroy(_loader);
            _loader = null;
            _animEventPreloader = null;
            carpetAnimator = null;
            _loadingAnimator = null;
            LoaderView = null;
            IsActive = false;
        }
    }
}

/// <summary>The curtain's view: the cover, the loading picture, the event relay, its camera and the running dots.</summary>
public class LoaderCarperView : Component
{
    public const float DotStep = 0.7f;

    public GameObject? LoaderMatch3;
    public GameObject? CoverAnimObj;
    public AnimEventPreloader? AnimEventPreloader;
    public Camera2D? LoaderCamera;
    public UIText? LoadingPoints;
    // A property, so templates naming "LoadingPoints" find the label unambiguously.
    public bool loadingPoints { get; private set; }
    public float timer;
    public int count;
    public List<string> pnt = new() { " ", ".", "..", "..." };

    /// <summary>The frame time source; the engine's clock when not set.</summary>
    public Clock? Clock;

    public void StartLoadingPoints()
    {
        loadingPoints = true;
        timer = 0;
        count = 0;
    }

    public void StopLoadingPoints() => loadingPoints = false;

    protected override void Update()
    {
        var clock = Clock ?? Engine?.Clock;
        if (!loadingPoints || clock == null || pnt.Count == 0) return;
        timer -= clock.DeltaTime;
        if (timer >= 0) return;
        if (count >= pnt.Count) count = 0;
        if (LoadingPoints != null) LoadingPoints.Text = pnt[count];
        count = (count + 1) % pnt.Count;
        timer = DotStep;
    }

    protected override Component Clone()
    {
        var copy = (LoaderCarperView)base.Clone();
        copy.pnt = new List<string>(pnt);
        return copy;
    }
}

/// <summary>Relays the curtain animation's events at the end of closing and of opening to the callbacks.</summary>
public class AnimEventPreloader : Component
{
    private Action? _closeEndCallBack;
    private Action? _openEndCallBack;

    public void Init(Action? closeEndCallBack, Action? openEndCallBack)
    {
        _closeEndCallBack = closeEndCallBack;
        _openEndCallBack = openEndCallBack;
    }

    public void AtachOpenEndCallBack(Action? openEndCallBack) => _openEndCallBack = openEndCallBack;

    /// <summary>Animation event: closing has ended.</summary>
    public void CloseEnd()
    {
        Log.Info(">>> Anim Close End !!!");
        _closeEndCallBack?.Invoke();
    }

    /// <summary>Animation event: opening has ended.</summary>
    public void OpenEnd()
    {
        Log.Info(">>> Anim Open End !!!");
        _openEndCallBack?.Invoke();
    }

    protected override Component Clone()
    {
        var copy = (AnimEventPreloader)base.Clone();
        copy._closeEndCallBack = null;
        copy._openEndCallBack = null;
        return copy;
    }
}

/// <summary>A timed event of a <see cref="CarpetAnimator"/> clip: at <see cref="Time"/> it calls <see cref="Function"/> on its object.</summary>
public class AnimationEventMark
{
    public float Time;
    public string Function = "";
}

/// <summary>
/// A one-clip animator for the curtain: plays its clip at <see cref="Speed"/> (0 freezes it) and,
/// as the playhead passes each event, calls the named method without arguments on the
/// components of its object. Triggers are kept for the clips that read them.
/// </summary>
public class CarpetAnimator : Component
{
    public float Speed = 1;
    public float Length = 1;
    public List<AnimationEventMark> Events = new();

    /// <summary>The frame time source; the engine's clock when not set.</summary>
    public Clock? Clock;

    public float PlayTime { get; private set; }
    private HashSet<string> _triggers = new(StringComparer.Ordinal);

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    protected override void Update()
    {
        var clock = Clock ?? Engine?.Clock;
        if (clock == null || Speed <= 0 || PlayTime >= Length) return;
        float from = PlayTime;
        float to = MathF.Min(Length, from + clock.DeltaTime * Speed);
        PlayTime = to;
        foreach (var mark in Events)
        {
            if (mark.Time > from && mark.Time <= to) Send(mark.Function);
            // An event may freeze the clip: the rest waits until it runs again.
            if (Speed <= 0 && mark.Time > from && mark.Time <= to)
            {
                PlayTime = mark.Time;
                break;
            }
        }
    }

    private void Send(string function)
    {
        foreach (var component in GameObject.Components.ToArray())
        {
            var method = component.GetType().GetMethod(function, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (method == null) continue;
            try { method.Invoke(component, null); }
            catch (TargetInvocationException e) { Log.Error($"[Animator] event {function} on {GameObject.Path} failed: {e.InnerException?.Message}"); }
        }
    }

    protected override Component Clone()
    {
        var copy = (CarpetAnimator)base.Clone();
        copy.Events = Events.Select(e => new AnimationEventMark { Time = e.Time, Function = e.Function }).ToList();
        copy._triggers = new HashSet<string>(StringComparer.Ordinal);
        copy.PlayTime = 0;
        return copy;
    }
}
