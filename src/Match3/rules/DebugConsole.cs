/// <summary>
/// The in-game debug console: named actions that a debug build offers (the console window
/// lists them and runs one when chosen). A release build has none.
/// </summary>
public sealed class DebugConsole
{
    private readonly List<(string Name, Action Run)> _actions = new();

    public bool Visible { get; private set; }

    public IReadOnlyList<string> Names => _actions.ConvertAll(a => a.Name);

    public void Show() => Visible = true;
    public void Hide() => Visible = false;

    /// <summary>Adds an action; a name already present is replaced in place.</summary>
    public void Register(string name, Action run)
    {
        int i = _actions.FindIndex(a => a.Name == name);
        if (i >= 0) _actions[i] = (name, run);
        else _actions.Add((name, run));
    }

    public void Remove(string name) => _actions.RemoveAll(a => a.Name == name);

    /// <summary>Runs the named action; false when there is none of that name.</summary>
    public bool Run(string name)
    {
        var entry = _actions.Find(a => a.Name == name);
        if (entry.Run == null) return false;
        entry.Run();
        return true;
    }
}

public partial class Board
{
    public const string WinLevelAction = "Win level";
    public const string LoseLevelAction = "Lose level";
    public const string NextSubLevelAction = "Next sub level";
    public const string AddMovesAction = "Add 5 moves";

    /// <summary>Set for debug builds only; the console actions exist only then.</summary>
    public bool DebugBuild { get; set; }

    /// <summary>The debug console the actions are registered on (the host's, or one of the board's own).</summary>
    public DebugConsole Console { get; set; } = new();

    private void RegisterConsoleActions()
    {
        if (!DebugBuild) return;
        Console.Register(WinLevelAction, () => { Console.Hide(); AutoWin(); });
        Console.Register(LoseLevelAction, () => { Console.Hide(); AutoLose(); });
        Console.Register(NextSubLevelAction, () => { Console.Hide(); NextSubLevel(); });
        Console.Register(AddMovesAction, () => { Console.Hide(); AddMoves(); });
    }

    private void RemoveConsoleActions()
    {
        Console.Remove(WinLevelAction);
        Console.Remove(LoseLevelAction);
        Console.Remove(NextSubLevelAction);
        Console.Remove(AddMovesAction);
    }

    public void AutoWin()
    {
        _autoWinGameMode = true;
        endGame = true;
    }

    public void AutoLose()
    {
        _autoLoseGameMode = true;
        endGame = true;
    }

    public void AddMoves() => StepCounter += 5;

    /// <summary>
    /// Moves on to the next board of the chain with the slide a won board makes, so input comes
    /// back when the next board is built; nothing happens without a next board or during a slide.
    /// </summary>
    public void NextSubLevel()
    {
        var level = _levelData;
        if (level?.subNextLevel_ == null || level.subNextDirection_ == Data.SubDirection.Unknown) return;
        if (_multiBoardAnim || !_levelReady || _endGame) return;
        StartSubLevelSlide();
    }
}
