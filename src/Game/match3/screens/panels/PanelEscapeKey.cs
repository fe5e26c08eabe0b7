using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Input;
using Brindle.Platform.Signals;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;

/// <summary>
/// Escape, read once a frame: in a level with no panel open it opens the quit panel (while the
/// board takes moves, as the HUD's leave button does); with a panel open it closes that panel as
/// its close button would. A panel that cannot be closed (victory, failed) ignores it.
/// </summary>
public sealed class PanelEscapeKey : ITickable
{
    private readonly FSM _fsm;
    private readonly Engine _engine;
    private readonly SignalBus _signals;
    private readonly Board? _board;

    public PanelEscapeKey(FSM fsm, Engine engine, SignalBus signals, [Inject(Optional = true)] Board? board = null)
    {
        _fsm = fsm;
        _engine = engine;
        _signals = signals;
        _board = board;
    }

    public void Tick()
    {
        if (_engine.InputState.GetKeyDown(Key.Escape)) Press();
    }

    /// <summary>What one press of Escape does; false when it did nothing.</summary>
    public bool Press()
    {
        var current = _fsm.GetSubFSM().Current;
        if (current is null or LocationIdleState or M3SessionIdle)
        {
            if (_fsm.CurrentState is not M3State || !BoardTakesMoves()) return false;
            _signals.Fire(new OpenM3ExitPanelSignal());
            return true;
        }
        if (current.IsLoading() || current is not BaseState { Mediator: UIMediator panel }) return false;
        return panel.TryClose();
    }

    private bool BoardTakesMoves() =>
        _board is { BoardReady: true } b && b.GetLevelReady() && !b.IsEndGame() && b.CurrentStep != null;
}
