using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Signals;
using Vela.Brindle.FSM;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

/// <summary>
/// A tester's way in: once the location is built and idle, the named level becomes the current
/// one and its briefing opens, as a match-3 quest's talk would open it. Once per run. With an
/// end given ("win" or "lose"), the level started from the briefing then ends that way as soon
/// as its board takes moves, as the debug console's actions do.
/// </summary>
public sealed class StartupBriefing : ITickable
{
    private readonly string _level;
    private readonly FSM _fsm;
    private readonly SignalBus _signals;
    private readonly UserProfileManager _profile;
    private readonly LocationController _location;
    private readonly LevelDataManager _levels;
    private readonly Board? _board;
    private readonly string? _end;
    private bool _done, _ended;

    public StartupBriefing(string level, string? end, FSM fsm, SignalBus signals, UserProfileManager profile, LocationController location,
        LevelDataManager levels, Board? board)
    {
        _level = level;
        _end = end;
        _board = board;
        _fsm = fsm;
        _signals = signals;
        _profile = profile;
        _location = location;
        _levels = levels;
    }

    public void Tick()
    {
        if (_done) { EndLevel(); return; }
        if ( _fsm.CurrentState is not LocationState || _fsm.GetSubFSM().Current is not LocationIdleState) return;
        if (!_location.IsLocationLoaded || !_profile.IsReady) return;
        _done = true;
        if (_levels.FindLevelById(_level) == null)
        {
            Log.Warning($"[Briefing] level '{_level}' is not in the level list; no briefing opens");
            return;
        }
        _profile.SetCurentLevel(_level);
        Log.Info($"[Briefing] opening the briefing of {_level}");
        _signals.Fire(new OpenM3GamePanelSignal());
    }

    private void EndLevel()
    {
        if (_ended || _end == null || _board == null || _fsm.CurrentState is not M3State) return;
        if (!_board.BoardReady || !_board.IsAtRest) return;
        _ended = true;
        Log.Info($"[Briefing] the level ends: {_end}");
        if (_end == "win") _board.AutoWin();
        else _board.AutoLose();
    }
}
