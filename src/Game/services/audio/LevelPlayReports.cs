using Brindle.Platform.Signals;
using Vela.Brindle.UserProfile;

namespace Vela.Brindle.Models.Installers;

/// <summary>
/// What the level screen reports while the shipped flow plays levels one after another: the
/// level music and its progress parameter, the end jingle, the button tap, and the analytics
/// of a level's start and of a loss (a win is reported by the board).
/// </summary>
public sealed class LevelPlayReports
{
    public const string StartLevelEvent = "StartLevel";
    public const string FinishLevelEvent = "FinishLevel";

    private readonly SignalBus _signals;
    private readonly UserProfileManager? _profile;
    private int _initialGoals;

    public LevelPlayReports(SignalBus signals, UserProfileManager? profile)
    {
        _signals = signals;
        _profile = profile;
    }

    /// <summary>The last progress sent, 0 to 10.</summary>
    public float Progress { get; private set; }

    /// <summary>Before the board builds the level: the music starts, so the first goal report finds it.</summary>
    public void LevelStarting(Board? board, bool restart)
    {
        _initialGoals = 0;
        Progress = 0;
        if (board != null)
        {
            board.restart = restart;
            board.preBoostersStatData.ResetUse();
        }
        _signals.TryFire(new PlayMusicSignal { fileName = SMMusicName.GAMEPLAY_THEME, id = SMAudioIds.Match3Music });
    }

    /// <summary>The level is built and running.</summary>
    public void LevelStarted() => _signals.TryFire(new LogEventSignal(StartLevelEvent));

    /// <summary>Goals changed: the music follows how much of them is done (0 untouched, 10 all met).</summary>
    public void GoalsChanged(StepState state, bool created)
    {
        int remaining = 0;
        if (state.collectList != null)
            foreach (var goal in state.collectList) remaining += Math.Max(0, goal.count);
        if (created || _initialGoals == 0) _initialGoals = remaining;
        Progress = _initialGoals > 0 ? (1f - remaining / (float)_initialGoals) * 10f : 0f;
        _signals.TryFire(new SetMusicParameter { id = SMAudioIds.Match3Music, name = SMAudioIds.Match3ProgressParameter, value = Progress });
    }

    public void LevelEnded(bool won, bool reportLoss = true)
    {
        _signals.TryFire(new StopMusicSignal { id = SMAudioIds.Match3Music });
        if (won) return;
        _signals.TryFire(new PlaySoundSignal(SMMusicName.LOSE_THEME));
        if (!reportLoss) return;
        if (_profile is { IsReady: true }) _profile.SetLose();
        _signals.TryFire(new LogEventSignal(FinishLevelEvent));
    }

    public void ButtonTapped() => _signals.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));

    /// <summary>Until the level screen has its settings menu: M mutes or unmutes the music, N the sounds (kept in the profile).</summary>
    public void MuteKeys(global::Brindle.Platform.Input.InputState input)
    {
        if (_profile is not { IsReady: true } profile) return;
        if (input.GetKeyDown(global::Brindle.Platform.Input.Key.M)) _signals.TryFire(new MuteMusic { value = !profile.MuteMusic });
        if (input.GetKeyDown(global::Brindle.Platform.Input.Key.N)) _signals.TryFire(new MuteSound { value = !profile.MuteSound });
    }
}
