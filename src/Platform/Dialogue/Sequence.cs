using System.Text;

namespace Brindle.Platform.Dialogue;

/// <summary>One command of a line's sequence: its name and positional text parameters.</summary>
public readonly record struct SequenceCommand(string Name, string[] Parameters)
{
    /// <summary>Parameter <paramref name="index"/>, or <paramref name="fallback"/> when the line gave fewer.</summary>
    public string GetParameter(int index, string fallback = "") =>
        index >= 0 && index < Parameters.Length ? Parameters[index] : fallback;

    /// <summary>
    /// Reads "Name(a, 'b, c'); Other()". Parameters are split at commas outside quotes and trimmed;
    /// quotes around a parameter are dropped; an empty list gives no parameters.
    /// </summary>
    public static List<SequenceCommand> Parse(string? sequence)
    {
        var result = new List<SequenceCommand>();
        if (string.IsNullOrWhiteSpace(sequence)) return result;
        foreach (var part in SplitOutsideQuotes(sequence, ';'))
        {
            string text = part.Trim();
            if (text.Length == 0) continue;
            int open = text.IndexOf('(');
            string name = (open < 0 ? text : text[..open]).Trim();
            if (name.Length == 0) continue;
            var args = new List<string>();
            if (open >= 0)
            {
                int close = text.LastIndexOf(')');
                string inner = close > open ? text[(open + 1)..close] : text[(open + 1)..];
                if (inner.Trim().Length > 0)
                    foreach (var a in SplitOutsideQuotes(inner, ',')) args.Add(Unquote(a.Trim()));
            }
            result.Add(new SequenceCommand(name, args.ToArray()));
        }
        return result;
    }

    private static string Unquote(string s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    private static List<string> SplitOutsideQuotes(string text, char separator)
    {
        var parts = new List<string>();
        var current = new StringBuilder();
        char quote = '\0';
        foreach (char c in text)
        {
            if (quote != '\0') { if (c == quote) quote = '\0'; }
            else if (c == '"' || c == '\'') quote = c;
            else if (c == separator) { parts.Add(current.ToString()); current.Clear(); continue; }
            current.Append(c);
        }
        parts.Add(current.ToString());
        return parts;
    }
}
