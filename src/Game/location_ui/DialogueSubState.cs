using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Routines;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.Installers;

namespace Vela.Brindle.FSM.SubStates;

/// <summary>
/// A running conversation that content switched to: the location's panel routes are off until
/// content switches back to the idle state. A level briefing asked for meanwhile (a match-3
/// quest's talk ending) is opened once the routes are back.
/// </summary>
public class DialogueSubState : ViewlessSubState
{
    [Inject(Optional = true)] private LocationState? _locationState = null;
    [Inject(Optional = true)] private FrameSynchronizationContext? _mainThread = null;

    private Action? _onM3Panel;
    private bool _m3PanelAsked;

    public override void StartState()
    {
        _locationState?.Dispose();
        Log.Info("In dialogue state");
        _m3PanelAsked = false;
        base.StartState();
    }

    public override void AttachProcessToDelegate() => _onM3Panel = () => _m3PanelAsked = true;

    public override void AttachDelegateToSignal() => signalBus.Subscribe<OpenM3GamePanelSignal>(_onM3Panel!);

    public override void DetachDelegateFromSignal()
    {
        if (_onM3Panel != null) signalBus.TryUnsubscribe<OpenM3GamePanelSignal>(_onM3Panel);
    }

    public override void DetachProcessFromDelegate() => _onM3Panel = null;

    public override void ExitState()
    {
        Dispose();
        bool asked = _m3PanelAsked;
        _m3PanelAsked = false;
        if (_locationState == null || fsm.CurrentState != _locationState) return;
        _locationState.AttachProcessToDelegate();
        _locationState.AttachDelegateToSignal();
        if (asked) OpenBriefingLater();
    }

    // The panel machine is still switching now; the briefing opens on the next frame.
    private async void OpenBriefingLater()
    {
        try
        {
            var context = _mainThread ?? SynchronizationContext.Current as FrameSynchronizationContext;
            if (context != null) await Awaitable.NextFrame(context);
            signalBus.TryFire(new OpenM3GamePanelSignal());
        }
        catch (Exception e) { Log.Error($"[FSM] opening the briefing after the talk failed: {e.Message}"); }
    }
}
