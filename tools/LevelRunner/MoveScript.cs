using System.Globalization;
using System.Text;

namespace Brindle.Tools.LevelRunner;

/// <summary>What a player does at a cell: a swipe in one of four directions, or a tap.</summary>
public enum MoveAction { Up, Right, Down, Left, Tap }

/// <summary>One move of a game: the cell pressed and what was done there. Written "X,Y,DIR".</summary>
public readonly record struct ScriptedMove(int X, int Y, MoveAction Action)
{
    public Vector2Int Position => new(X, Y);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{MoveScript.Name(Action)}");
}

/// <summary>
/// The text form of a game's moves, "X,Y,DIR;X,Y,DIR;...", with DIR one of up, right, down,
/// left or tap. Bot games print their moves in this form so that any game can be replayed.
/// </summary>
public static class MoveScript
{
    public static string Name(MoveAction action) => action switch
    {
        MoveAction.Up => "up",
        MoveAction.Right => "right",
        MoveAction.Down => "down",
        MoveAction.Left => "left",
        _ => "tap",
    };

    private static bool TryAction(string text, out MoveAction action)
    {
        foreach (var a in Enum.GetValues<MoveAction>())
            if (string.Equals(Name(a), text, StringComparison.OrdinalIgnoreCase)) { action = a; return true; }
        action = default;
        return false;
    }

    public static string Format(IEnumerable<ScriptedMove> moves)
    {
        var text = new StringBuilder();
        foreach (var m in moves)
        {
            if (text.Length > 0) text.Append(';');
            text.Append(m.ToString());
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads a move text. An empty text is no moves at all; otherwise every entry between the
    /// semicolons must be two non-negative integers and a direction, spaces around the parts
    /// allowed. On failure <paramref name="error"/> names the first bad entry and why.
    /// </summary>
    public static bool TryParse(string? text, out List<ScriptedMove> moves, out string error)
    {
        moves = new List<ScriptedMove>();
        error = "";
        if (text == null || text.Trim().Length == 0) return true;
        string[] entries = text.Split(';');
        for (int i = 0; i < entries.Length; i++)
        {
            string entry = entries[i];
            string? why = ParseEntry(entry, out var move);
            if (why != null)
            {
                moves.Clear();
                error = $"move {i + 1} '{entry.Trim()}' {why}";
                return false;
            }
            moves.Add(move);
        }
        return true;
    }

    private static string? ParseEntry(string entry, out ScriptedMove move)
    {
        move = default;
        if (entry.Trim().Length == 0) return "is empty (moves are separated by single semicolons)";
        string[] parts = entry.Split(',');
        if (parts.Length != 3) return "is not X,Y,DIR";
        if (!int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int x))
            return $"has x '{parts[0].Trim()}', which is not a non-negative integer";
        if (!int.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int y))
            return $"has y '{parts[1].Trim()}', which is not a non-negative integer";
        if (!TryAction(parts[2].Trim(), out var action))
            return $"has direction '{parts[2].Trim()}'; it is up, right, down, left or tap";
        move = new ScriptedMove(x, y, action);
        return null;
    }
}
