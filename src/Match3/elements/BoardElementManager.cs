using Brindle.Platform.Random;

/// <summary>
/// What every manager of special pieces shares: the running session, the board state its last
/// level creation gave it, the engine's random stream and the level's own delayed callbacks.
/// A delayed callback runs only while the board state it was made for is still the one in play,
/// so a level left in the middle of a piece's work never touches the next level.
/// </summary>
public abstract class BoardElementManager
{
    public Board? board;

    /// <summary>The board state of the running level (or of the preview being built).</summary>
    public StepState? stepState;

    private readonly IGameRandom _ownRandom = new GameRandom(1);

    /// <summary>The engine's one stream when a session is attached; a stream of its own for a bare state.</summary>
    protected IGameRandom Random => board?.StepMaker.Random ?? _ownRandom;

    /// <summary>The board state is the running level's live state (not a copy being previewed).</summary>
    protected bool IsLive => stepState is LiveStepState && board != null && ReferenceEquals(board.CurrentStep, stepState);

    /// <summary>Game time of the running level; 0 without a session.</summary>
    protected double Now => board?.Scheduler.Now ?? 0;

    /// <summary>Runs the action after the delay on the live board, at once on any other state.</summary>
    protected void Later(float delay, Action action)
    {
        var state = stepState;
        var b = board;
        if (!IsLive || b == null)
        {
            action();
            return;
        }
        var scheduler = b.Scheduler;
        scheduler.After(delay, () =>
        {
            if (ReferenceEquals(stepState, state) && ReferenceEquals(b.CurrentStep, state) && ReferenceEquals(b.Scheduler, scheduler)) action();
        });
    }

    protected Vector2Int Step(Vector2Int p, StepMaker.StepDirection d) =>
        d == StepMaker.StepDirection.unknown ? p : p + StepMaker.directionVector2I[(int)d];
}
