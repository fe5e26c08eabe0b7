using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.Templates;
using Vela.Brindle.UserProfile;

namespace Vela.Brindle.FSM
{
    /// <summary>A top-level state of the application state machine.</summary>
    public interface IState
    {
        void StartState();
        void ExitState();
    }

    /// <summary>A panel sub-state of the panel state machine.</summary>
    public interface ISubState
    {
        void StartState();
        void StartStateWithData(IMediatorData data);
        void ExitState();
        bool IsLoading();
    }

    /// <summary>
    /// The life cycle shared by states and sub-states. One object serves every entry: a start
    /// builds the handler delegates and subscribes them, an exit unsubscribes, drops them and
    /// disposes the mediator's view. The virtual operations, in slot order: Construct,
    /// AttachProcessToDelegate, AttachDelegateToSignal, StartState, StartStateWithData,
    /// DestroyLoader, ExitState, Dispose, IsLoading, DetachDelegateFromSignal, DetachProcessFromDelegate.
    /// </summary>
    public abstract class BaseState
    {
        public const string LoaderCanvasResource = "LoaderCanvas";

        protected FSM fsm = null!;
        protected IMediator? mediator;
        protected SignalBus signalBus = null!;
        protected GameObject? loaderCanvas;
        protected UserProfileManager? userProfileManager;

        // Where the loader overlay comes from and where it goes; bound by the scene context.
        [Inject(Optional = true)] protected TemplateLoader? templates;
        [Inject(Optional = true)] protected SceneManager? scenes;

        [Inject]
        public virtual void Construct(FSM fsm, IMediator mediator, SignalBus signalBus,
            [Inject(Optional = true)] UserProfileManager? userProfileManager = null)
        {
            this.fsm = fsm;
            this.mediator = mediator;
            this.signalBus = signalBus;
            this.userProfileManager = userProfileManager;
        }

        /// <summary>The mediator the container chose for this state.</summary>
        public IMediator? Mediator => mediator;

        public abstract void AttachProcessToDelegate();

        public abstract void AttachDelegateToSignal();

        public virtual void StartState()
        {
            AttachProcessToDelegate();
            AttachDelegateToSignal();
        }

        public virtual void StartStateWithData(IMediatorData data)
        {
            mediator?.SetData(data);
            StartState();
        }

        public virtual void DestroyLoader()
        {
            if (loaderCanvas == null) return;
            if (loaderCanvas.IsAlive) GameObject.Destroy(loaderCanvas);
            loaderCanvas = null;
        }

        public virtual void ExitState()
        {
            Dispose();
            mediator?.Dispose();
            // The overlay belongs to this entry: once the state is left nothing would remove it.
            DestroyLoader();
        }

        public virtual void Dispose()
        {
            DetachDelegateFromSignal();
            DetachProcessFromDelegate();
        }

        public virtual bool IsLoading() => mediator != null && mediator.IsLoading();

        public abstract void DetachDelegateFromSignal();

        public abstract void DetachProcessFromDelegate();

        /// <summary>
        /// Shows the loader overlay. While one is shown it is kept rather than stacked, so no
        /// overlay is ever left on screen without the reference that removes it.
        /// </summary>
        public void AddLoader()
        {
            if (loaderCanvas != null && loaderCanvas.IsAlive) return;
            loaderCanvas = null;
            var template = templates?.LoadResource(LoaderCanvasResource);
            if (template == null)
            {
                Log.Warning($"[FSM] {GetType().Name}: no \"{LoaderCanvasResource}\" template; no loader overlay shown");
                return;
            }
            loaderCanvas = GameObject.Instantiate(template, scenes?.ActiveScene?.Root);
        }

        public bool IsLoaderExists() => loaderCanvas != null && loaderCanvas.IsAlive;
    }

    /// <summary>
    /// The application state machine: one current top-level state and the one before it.
    /// A change leaves the open panel first, then the current state.
    /// </summary>
    public class FSM : IAppStates
    {
        [Inject] private SubFSM _subFSM = null!;
        [Inject] private DiContainer _container = null!;

        public IState? CurrentState { get; private set; }
        public IState? PrevState { get; private set; }

        // The machine as seen by objects the container does not create; one game per thread.
        [ThreadStatic] internal static FSM? _instance;

        public SubFSM GetSubFSM() => _subFSM;

        public static FSM? GetInstance() => _instance;

        public void InitizlizeStaticField() => _instance = this;

        /// <summary>Forgets the stored machine (scene "Main" ends).</summary>
        public static void ResetInstance() => _instance = null;

        /// <summary>Leaves the current state without entering another (the application quits).</summary>
        public void ExitCurrentState() => CurrentState?.ExitState();

        /// <summary>Back to the preloader and start screen (the profile was replaced).</summary>
        public void ToIntroVideo() => SetState<States.IntroVideoState>();

        /// <summary>
        /// Enters <typeparamref name="T"/>; entering the current state leaves it and starts it again.
        /// A state may change the state from inside its own start; the inner change completes first.
        /// </summary>
        public void SetState<T>() where T : IState
        {
            PrevState = CurrentState;
            _subFSM.ExitFromCurrentState();
            CurrentState?.ExitState();
            CurrentState = _container.Resolve<T>();
            CurrentState.StartState();
        }
    }

    /// <summary>
    /// The panel state machine: one current panel sub-state and one previous slot. SetState is
    /// dropped while the current panel's view is loading; SetStateWithData and SetPrevState never are.
    /// </summary>
    public class SubFSM
    {
        public const string StartedSubStateEventMessage = "[FSM]StartedSubState";

        /// <summary>The top-level state that owns the panels; informational.</summary>
        public IState? Parent { get; set; }
        public ISubState? Prev { get; private set; }
        public ISubState? Current { get; private set; }

        [Inject] private DiContainer _container = null!;
        [Inject(Optional = true)] private Assets.EventTable? _events = null;

        private Assets.EventTable Events => _events ?? Assets.EventTable.Current;

        public void SetState<T>() where T : ISubState
        {
            if (Current != null && Current.IsLoading()) return;
            Prev = Current;
            Current?.ExitState();
            var next = _container.Resolve<T>();
            Current = next;
            next.StartState();
            Events.Trigger<ISubState?>(StartedSubStateEventMessage, Current, log: true);
        }

        public void SetStateWithData<T>(IMediatorData data) where T : ISubState
        {
            Prev = Current;
            Current?.ExitState();
            var next = _container.Resolve<T>();
            Current = next;
            next.StartStateWithData(data);
            Events.Trigger<ISubState?>(StartedSubStateEventMessage, Current, log: true);
        }

        /// <summary>Back to the panel that was current before; both slots then hold it.</summary>
        public void SetPrevState()
        {
            Current?.ExitState();
            Current = Prev;
            Current?.StartState();
        }

        public void ExitFromCurrentState()
        {
            Current?.ExitState();
            Prev = null;
            Current = null;
        }

        public void ExitFromParentState() => Parent?.ExitState();
    }
}

namespace Vela.Brindle.FSM.States
{
    /// <summary>A state the application state machine may hold.</summary>
    public abstract class State : BaseState, IState
    {
    }
}

namespace Vela.Brindle.FSM.SubStates
{
    /// <summary>A state the panel state machine may hold.</summary>
    public abstract class SubState : BaseState, ISubState
    {
    }
}
