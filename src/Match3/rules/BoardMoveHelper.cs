/// <summary>
/// The idle move hint: after a turn the board arms a hint for the analyser's move, and it is
/// shown once the player has been idle for a few one-second beats.
/// </summary>
public class BoardMoveHelper
{
    public enum MoveHelpMode { timeout = 0, tutorial = 1, none = 2 }

    [Brindle.Platform.DI.Inject] public Board? board;
    private bool _isActive;
    public MoveHelpMode mode = MoveHelpMode.timeout;
    public int timeoutMoveHelp = 3;
    public int timeoutMoveHelpFirst = 5;
    public int counterMoveHelp;
    public float time;

    /// <summary>The cell whose stone the hint moves, or null when no hint is armed.</summary>
    public Vector2Int? helpStone;
    public List<Vector2Int> subStones = new();
    // What a reset hint shows: nothing (never filled).
    private readonly List<Vector2Int> _noStones = new();
    public StepMaker.StepDirection helpDir = StepMaker.StepDirection.unknown;

    /// <summary>The hint is on show.</summary>
    public bool IsShowing { get; private set; }

    public bool IsActive => _isActive;

    public void Tick(float deltaTime) => Update(deltaTime);

    public void Init() { _isActive = true; counterMoveHelp = timeoutMoveHelp; }

    public void Continue() => Init();

    public void Dispose() => _isActive = false;

    /// <summary>Drops the hint and its count entirely: nothing of one level's hint reaches the next.</summary>
    public void Forget()
    {
        ResetHelp();
        helpDir = StepMaker.StepDirection.unknown;
        if (mode == MoveHelpMode.tutorial) mode = MoveHelpMode.timeout;
        counterMoveHelp = 0;
        time = 0f;
    }

    public void Pause()
    {
        IsShowing = false;
        _isActive = false;
    }

    public void ResetHelp()
    {
        subStones = _noStones;
        helpStone = null;
        IsShowing = false;
    }

    public void HelpAnimOn(Vector2Int? stone, List<Vector2Int> figureStones, StepMaker.StepDirection direction, bool firstRun)
    {
        if (stone == null || mode != MoveHelpMode.timeout) return;
        ResetHelp();
        counterMoveHelp = firstRun ? timeoutMoveHelpFirst : timeoutMoveHelp;
        helpStone = stone;
        subStones = figureStones;
        helpDir = direction;
        HelpOn();
    }

    /// <summary>Shows a tutorial's hint at once: the stone at <paramref name="position"/> moving towards <paramref name="target"/>.</summary>
    public void TutorHelpAnimOn(Vector2Int position, Vector2Int target)
    {
        var state = board?.CurrentStep;
        if (state?.GetStone(position) == null) return;
        ResetHelp();
        helpStone = position;
        helpDir = StepMaker.GetDirection(target, position);
        mode = MoveHelpMode.tutorial;
        HelpOn();
    }

    /// <summary>Removes the tutorial's hint; idle hints count again from the re-armed delay.</summary>
    public void TutorHelpAnimOff()
    {
        ResetHelp();
        mode = MoveHelpMode.timeout;
        counterMoveHelp = timeoutMoveHelp;
    }

    public void Update(float deltaTime)
    {
        if (!_isActive) return;
        time += deltaTime;
        if (time > 1f)
        {
            time -= 1f;
            if (time > 1f) time = 0f;
            UpdateCounter();
        }
    }

    private void UpdateCounter()
    {
        if (mode != MoveHelpMode.timeout || helpStone == null) return;
        if (board == null || board.endGame || !board.GetLevelReady()) return;
        if (counterMoveHelp <= 0) return;
        counterMoveHelp--;
        if (counterMoveHelp == 0) HelpOn();
    }

    private void HelpOn()
    {
        if (mode == MoveHelpMode.none || helpStone == null) return;
        if (counterMoveHelp != 0 && mode != MoveHelpMode.tutorial) return;
        IsShowing = true;
    }
}
