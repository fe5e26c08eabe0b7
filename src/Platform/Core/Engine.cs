using Brindle.Platform.Content;
using Brindle.Platform.Input;
using Brindle.Platform.Random;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Templates;
using Brindle.Platform.Tweens;

namespace Brindle.Platform.Core;

/// <summary>
/// One game's services and its frame loop. Everything per game lives here, so two engines
/// (two tests) never share a clock, a scene or a random stream.
/// A host's loop: fill <see cref="InputState"/> and the screen size, call <see cref="Frame"/>
/// with the real frame time, then draw what <see cref="Rendering.SpriteCollector"/> and
/// <see cref="UI.UICollector"/> gather from <see cref="SceneManager.LoadedScenes"/>.
/// </summary>
public sealed class Engine
{
    /// <summary>Scaled seconds a single frame may feed into fixed steps; a longer frame is cut so steps cannot spiral.</summary>
    public const float MaximumFixedTimePerFrame = 0.2f;

    // The live components with frame hooks in scene order, rebuilt only when the scene structure
    // changed since the last frame; one list per hook so a frame visits only components that run it.
    private readonly List<Component> _frameComponents = new();
    private readonly List<Component> _unstarted = new();
    private readonly List<Component> _fixedUpdates = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private long _frameListsVersion = -1;
    private double _fixedAccumulator;

    public Clock Clock { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TweenEngine Tweens { get; }
    public IGameRandom Random { get; }
    public ContentStore Content { get; }
    public ComponentRegistry Components { get; }
    public TemplateLoader Templates { get; }
    public FrameSynchronizationContext MainThread { get; }
    public InputState InputState { get; } = new();

    /// <summary>The host's audio, when it has one; the game falls back to a silent system without it.</summary>
    public Audio.AudioSystem? Audio { get; set; }
    public PointerDispatcher Pointer { get; }

    /// <summary>Window size in pixels; the host sets it before each frame.</summary>
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;

    /// <summary>Fixed steps run during the last frame.</summary>
    public int FixedStepsThisFrame { get; private set; }

    public Engine(ContentStore content, Clock? clock = null, IGameRandom? random = null, TweenEngine? tweens = null)
    {
        Clock = clock ?? new Clock();
        Content = content;
        Random = random ?? new GameRandom();
        Tweens = tweens ?? new TweenEngine();
        Scenes = new SceneManager(Clock, this);
        Routines = new RoutineRunner(Clock);
        MainThread = new FrameSynchronizationContext(Clock);
        Components = ComponentRegistry.WithPlatformComponents();
        Templates = new TemplateLoader(content, Components, Clock);
        Scenes.DefaultBuilder = name => Templates.LoadSceneTemplate(name);
        Pointer = new PointerDispatcher(this);
    }

    /// <summary>
    /// Runs one frame after <paramref name="unscaledDelta"/> real seconds: due loads, starts, fixed steps,
    /// pointer events, Update, routines, awaitables, tweens, LateUpdate, end-of-frame awaitables, destruction.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            Clock.BeginFrame(unscaledDelta);
            Templates.Pump();
            Scenes.Pump();
            RefreshFrameLists();
            RunStarts();
            RunFixedSteps();
            Pointer.Dispatch(InputState);
            RunPhase(_updates, LifecycleHook.Update);
            Routines.Update();
            MainThread.Pump();
            Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
            RunPhase(_lateUpdates, LifecycleHook.LateUpdate);
            MainThread.PumpEndOfFrame();
            Scenes.DestroyQueue.Process();
            InputState.EndFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    // What a walk of the scene tree at the start of this frame would find; the walk runs only when
    // something that changes its result happened since the last one.
    private void RefreshFrameLists()
    {
        long version = SceneStructure.Version;
        if (version == _frameListsVersion) return;
        _frameListsVersion = version;
        _frameComponents.Clear();
        _unstarted.Clear();
        _fixedUpdates.Clear();
        _updates.Clear();
        _lateUpdates.Clear();
        var scenes = Scenes.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++) scenes[i].Root.CollectActive(_frameComponents);
        for (int i = 0; i < _frameComponents.Count; i++)
        {
            var c = _frameComponents[i];
            var hooks = c.Hooks;
            if (!c.Started) _unstarted.Add(c);
            if ((hooks & FrameHooks.FixedUpdate) != 0) _fixedUpdates.Add(c);
            if ((hooks & FrameHooks.Update) != 0) _updates.Add(c);
            if ((hooks & FrameHooks.LateUpdate) != 0) _lateUpdates.Add(c);
        }
        _frameComponents.Clear();
    }

    // Start for every component that is active and enabled and has not started; the ones that are
    // not active now wait for the next walk (making them active changes the structure).
    private void RunStarts()
    {
        if (_unstarted.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < _unstarted.Count; i++)
        {
            var c = _unstarted[i];
            if (c.Started) continue;
            if (!c.IsActiveAndEnabled) { _unstarted[kept++] = c; continue; }
            c.Started = true;
            if ((c.Hooks & FrameHooks.Start) != 0) c.Invoke(LifecycleHook.Start);
        }
        _unstarted.RemoveRange(kept, _unstarted.Count - kept);
    }

    private void RunFixedSteps()
    {
        float step = Clock.FixedDeltaTime;
        FixedStepsThisFrame = 0;
        if (step <= 0) return;
        _fixedAccumulator += Math.Min(Clock.DeltaTime, MaximumFixedTimePerFrame);
        Clock.InFixedStep = true;
        try
        {
            while (_fixedAccumulator + 1e-6 >= step)
            {
                _fixedAccumulator -= step;
                FixedStepsThisFrame++;
                RunPhase(_fixedUpdates, LifecycleHook.FixedUpdate);
            }
            if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        }
        finally { Clock.InFixedStep = false; }
    }

    private static void RunPhase(List<Component> list, LifecycleHook hook)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            c.Invoke(hook);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each (tests and tools).</summary>
    public void Run(int frames, float delta)
    {
        for (int i = 0; i < frames; i++) Frame(delta);
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the next frame pump.</summary>
    public void Post(Action action) => MainThread.Post(_ => action(), null);
}
