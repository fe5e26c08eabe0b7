using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Input;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Models.Utils;

/// <summary>How a level ended, as the scene reports it.</summary>
public enum M3Result
{
    Win = 0,
    Fail = 1,
    Exit = 2,
}

namespace Vela.Brindle.Models.Utils
{
    /// <summary>
    /// Turns animation events, template buttons and state-machine calls into signals. Sits with
    /// <see cref="ApplicationEventsListener"/> on the scene object tagged "Dispatcher".
    /// </summary>
    public class SignalDispatcher : Component
    {
        public const string DispatcherTag = "Dispatcher";

        [Inject(Optional = true)] private SignalBus? _signalBus = null;
        [Inject(Optional = true)] private LevelDataManager? _levelDataManager = null;
        [Inject(Optional = true)] private IMediator? _m3TutorialMediator = null;
        [Inject(Optional = true)] private Board? _board = null;

        public SignalBus? SignalBus => _signalBus;

        /// <summary>The tutorial hand mediator; held, not used.</summary>
        internal IMediator? TutorialMediator => _m3TutorialMediator;

        /// <summary>The goal preview has ended: the board takes input first, so listeners see a ready board.</summary>
        public void OnPreviewAnimationEnd()
        {
            _board?.OnPreviewEnd();
            _signalBus?.Fire(new BoardReady(_board?.MainLevelData?.name_ ?? ""));
        }

        public LevelDataManager? GetLevelDataManager() => _levelDataManager;

        /// <summary>Moves the level list on to its next level.</summary>
        public void NextLevel() => _levelDataManager?.GetNext();

        public void SendM3Result(M3Result result)
        {
            switch (result)
            {
                case M3Result.Win: _signalBus?.Fire(new WinM3SessionSignal()); break;
                case M3Result.Fail: _signalBus?.Fire(new FailM3SessionSignal()); break;
                case M3Result.Exit: _signalBus?.Fire(new CloseM3SessionSignal()); break;
            }
        }

        public void M3StartLoading() => _signalBus?.Fire(new M3StartLoadingSignal());

        public void ShowM3PanelRequest() => _signalBus?.Fire(new OpenM3GamePanelSignal());

        public void ExitFromM3() => _signalBus?.Fire(new FailM3SessionSignal());

        public void SendHUDHide() => _signalBus?.Fire(new HUDHidedSignal());

        public void SendHUDAppear() => _signalBus?.Fire(new HUDAppearSignal());
    }

    /// <summary>Reports single and double taps on its object: a single tap 0.2 s after the touch, a double tap at the second touch.</summary>
    public class TapsEvents : Component, IPointerDownHandler
    {
        public const float TimeBetweenTaps = 0.2f;

        public UIEvent OnSingleTap { get; private set; } = new();
        public UIEvent OnDoubleTap { get; private set; } = new();

        [Inject(Optional = true)] public Clock? Clock;

        private float _firstTapTime;
        private bool _doubleTapInitialized;
        private readonly List<double> _scheduledSingleTaps = new();

        private double Now => (Clock ?? Engine?.Clock)?.Time ?? 0;

        public void OnPointerDown(PointerEvent e) => Tap();

        /// <summary>One touch on the object.</summary>
        public void Tap()
        {
            _scheduledSingleTaps.Add(Now + TimeBetweenTaps);
            if (_doubleTapInitialized && Now - _firstTapTime < TimeBetweenTaps)
            {
                _scheduledSingleTaps.Clear();
                _doubleTapInitialized = false;
                OnDoubleTap.Invoke();
                return;
            }
            if (!_doubleTapInitialized)
            {
                _doubleTapInitialized = true;
                _firstTapTime = (float)Now;
            }
        }

        public void SingleTap()
        {
            _doubleTapInitialized = false;
            OnSingleTap.Invoke();
        }

        public void DoubleTap()
        {
            _doubleTapInitialized = false;
            OnDoubleTap.Invoke();
        }

        protected override void Update()
        {
            for (int i = 0; i < _scheduledSingleTaps.Count; i++)
            {
                if (_scheduledSingleTaps[i] > Now + 1e-6) continue;
                _scheduledSingleTaps.RemoveAt(i--);
                SingleTap();
            }
        }

        protected override Component Clone()
        {
            var copy = (TapsEvents)base.Clone();
            copy.OnSingleTap = new UIEvent();
            copy.OnDoubleTap = new UIEvent();
            return copy;
        }
    }
}

/// <summary>Turns the application's quit, focus and pause into signals once the start-up has attached it.</summary>
public class ApplicationEventsListener : Component
{
    [Inject(Optional = true)] private SignalBus? _signalBus = null;

    public void OnApplicationQuit() => _signalBus?.Fire(new OnAppQuitSignal());

    public void OnApplicationFocus(bool hasFocus) => _signalBus?.Fire(new OnAppFocusSignal { HasFocus = hasFocus });

    public void OnApplicationPause(bool pauseStatus) => _signalBus?.Fire(new OnAppPauseSignal { PauseStatus = pauseStatus });
}

/// <summary>A clickable scene object that opens the level briefing through the scene's dispatcher.</summary>
public class CallSignal : Component, IPointerDownHandler
{
    private SignalDispatcher? _signalDispatcher;

    public void OnPointerDown(PointerEvent e)
    {
        _signalDispatcher ??= GameObject.Root.GetComponentInChildren<SignalDispatcher>(includeInactive: true);
        _signalDispatcher?.ShowM3PanelRequest();
    }
}

/// <summary>A panel's own dark background: a click on it is a close request.</summary>
public class GenerateCloseSignalByClick : Component, IPointerClickHandler
{
    [Inject(Optional = true)] private SignalBus? _signalBus;

    public void SetSignalBus(SignalBus signalBus) => _signalBus = signalBus;

    public void OnPointerClick(PointerEvent e) => _signalBus?.Fire(new DarkBackgroundClickedSignal());
}

namespace Utils
{
    /// <summary>Shows and hides the location HUD from state-machine scripts.</summary>
    public class FMSSignalSender : Component
    {
        [Inject(Optional = true)] private SignalBus? _signalBus = null;

        public void ShowLocationGui() => _signalBus?.Fire(new OpenLocationGui());

        public void HideLocationGui() => _signalBus?.Fire(new CloseLocationGui());
    }

    /// <summary>A visual state machine whose state actions take injection.</summary>
    public interface IInjectableStateMachine
    {
        IEnumerable<object> Actions { get; }
    }

    /// <summary>Injects the container into every action of the state machines on its object, at once.</summary>
    public class FsmInjector : Component
    {
        protected DiContainer? container;

        public virtual void Inject(DiContainer container)
        {
            this.container = container;
            InjectActions();
        }

        protected void InjectActions()
        {
            if (container == null) return;
            foreach (var component in GameObject.Components)
            {
                if (component is not IInjectableStateMachine machine) continue;
                foreach (var action in machine.Actions) container.Inject(action);
            }
        }
    }
}

namespace Utils.Utils
{
    /// <summary>Stores the container; the actions are injected when the object starts.</summary>
    public class FsmInjectorWithStart : global::Utils.FsmInjector
    {
        public override void Inject(Brindle.Platform.DI.DiContainer container) => this.container = container;

        protected override void Start() => InjectActions();
    }
}
