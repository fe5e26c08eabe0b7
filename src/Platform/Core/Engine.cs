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

    private readonly List<Component> _frameComponents = new();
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

            _frameComponents.Clear();
            var scenes = Scenes.LoadedScenes;
            for (int i = 0; i < scenes.Count; i++) scenes[i].Root.CollectActive(_frameComponents);

            for (int i = 0; i < _frameComponents.Count; i++)
            {
                var c = _frameComponents[i];
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                c.Invoke(LifecycleHook.Start);
            }

            RunFixedSteps();
            Pointer.Dispatch(InputState);
            RunPhase(LifecycleHook.Update);
            Routines.Update();
            MainThread.Pump();
            Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
            RunPhase(LifecycleHook.LateUpdate);
            MainThread.PumpEndOfFrame();
            Scenes.DestroyQueue.Process();
            InputState.EndFrame();
        }
        finally
        {
            _frameComponents.Clear();
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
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
                RunPhase(LifecycleHook.FixedUpdate);
            }
            if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        }
        finally { Clock.InFixedStep = false; }
    }

    private void RunPhase(LifecycleHook hook)
    {
        var list = _frameComponents;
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
