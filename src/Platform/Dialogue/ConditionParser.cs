/*
 * Evaluates a condition while reading it, by recursive descent and without building a tree. Parse
 * enters at the loosest level and each level calls the next tighter one: Or, And, Not, Comparison,
 * Primary, where parentheses lead back to Or. All of them advance the shared _pos, so an instance
 * serves one Parse. Values are bool, double or string, and unreadable text ends in a
 * FormatException, which IsWellFormed turns into a problem message.
 */
using System.Globalization;

namespace Brindle.Platform.Dialogue;

/// <summary>
/// The condition language of the conversations: string and number literals, true and false,
/// function calls with literal arguments (<c>GetQtState("q-1") == "Active"</c>), comparisons
/// (== ~= != &lt; &gt; &lt;= &gt;=), not, and, or, and parentheses.
/// </summary>
internal sealed class ConditionParser
{
    private readonly string _text;
    private readonly IReadOnlyDictionary<string, Func<string[], string>> _functions;
    private int _pos;

    public ConditionParser(string text, IReadOnlyDictionary<string, Func<string[], string>> functions)
    {
        _text = text;
        _functions = functions;
    }

    /// <summary>
    /// Makes calls stop after their arguments are read, before the function lookup, so a condition
    /// can be checked before its functions are registered.
    /// </summary>
    private bool _syntaxOnly;

    /// <summary>Whether the condition reads (any function name is taken; none is called).</summary>
    public static bool IsWellFormed(string? text, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(text)) return true;
        try
        {
            new ConditionParser(text, new Dictionary<string, Func<string[], string>>()) { _syntaxOnly = true }.Parse();
            return true;
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return false;
        }
    }

    public bool Parse()
    {
        var value = Or();
        Skip();
        // Catches leftovers such as the second operator of "1 < 2 < 3", since Comparison takes
        // only one.
        if (_pos < _text.Length) throw new FormatException($"unexpected '{_text[_pos]}' at {_pos}");
        return Truthy(value);
    }

    private object Or()
    {
        var left = And();
        // The right side is read before the values are combined, because reading is what moves
        // _pos. There is no short circuit: functions on the right are called even when the left
        // already decides the result. And works the same way.
        while (Word("or") || Symbol("||")) { var right = And(); left = Truthy(left) || Truthy(right); }
        return left;
    }

    private object And()
    {
        var left = Not();
        while (Word("and") || Symbol("&&")) { var right = Not(); left = Truthy(left) && Truthy(right); }
        return left;
    }

    private object Not()
    {
        // Negation covers a whole comparison: "not 1 == 2" is not (1 == 2), hence true. The look
        // at the next character keeps "!=" from being taken for a negation.
        if (Word("not") || (Peek('!') && !PeekAt(1, '='))) { if (Peek('!')) _pos++; return !Truthy(Not()); }
        return Comparison();
    }

    private object Comparison()
    {
        var left = Primary();
        // Two-character operators come before their prefixes; if "<" were tried first, "<=" would
        // leave a "=" that Primary cannot read.
        foreach (var op in new[] { "==", "~=", "!=", "<=", ">=", "<", ">" })
        {
            if (!Symbol(op)) continue;
            var right = Primary();
            return Compare(left, right, op);
        }
        return left;
    }

    private static bool Compare(object a, object b, string op)
    {
        // Numeric order needs a number on both sides. Otherwise both become text and compare by
        // character code, so 10 < "9" is true.
        if (a is double x && b is double y)
            return op switch { "==" => x == y, "~=" or "!=" => x != y, "<" => x < y, ">" => x > y, "<=" => x <= y, _ => x >= y };
        string sa = Text(a), sb = Text(b);
        int c = string.CompareOrdinal(sa, sb);
        return op switch { "==" => c == 0, "~=" or "!=" => c != 0, "<" => c < 0, ">" => c > 0, "<=" => c <= 0, _ => c >= 0 };
    }

    private object Primary()
    {
        Skip();
        if (_pos >= _text.Length) throw new FormatException("the condition ends too early");
        char ch = _text[_pos];
        if (ch == '(') { _pos++; var v = Or(); Expect(')'); return v; }
        if (ch == '"' || ch == '\'') return StringLiteral();
        if (char.IsDigit(ch) || (ch == '-' && _pos + 1 < _text.Length && char.IsDigit(_text[_pos + 1]))) return Number();
        string name = Identifier();
        if (name == "true") return true;
        if (name == "false") return false;
        Skip();
        if (!Peek('(')) throw new FormatException($"unknown name '{name}'");
        _pos++;
        var args = new List<string>();
        Skip();
        if (!Peek(')'))
        {
            // Arguments reach the function as text, so 1.50 arrives as "1.5". Nested calls work,
            // and a trailing comma fails because Primary finds no value.
            do { args.Add(Text(Primary())); Skip(); } while (Symbol(","));
        }
        Expect(')');
        if (_syntaxOnly) return "";
        if (!_functions.TryGetValue(name, out var f)) throw new FormatException($"unknown function '{name}'");
        string result = f(args.ToArray());
        // A numeric result becomes a number, so a function returning "10" compares as greater than
        // 9, and one returning "0" counts as false.
        return double.TryParse(result, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : result;
    }

    private string StringLiteral()
    {
        char quote = _text[_pos++];
        int start = _pos;
        while (_pos < _text.Length && _text[_pos] != quote) _pos++;
        if (_pos >= _text.Length) throw new FormatException("a text is not closed");
        // The slice ends before the closing quote and the increment then steps past it: for "ab"
        // at position 0 it takes 1..3 and leaves _pos at 4. There are no escapes.
        return _text[start.._pos++];
    }

    private double Number()
    {
        int start = _pos++;
        while (_pos < _text.Length && (char.IsDigit(_text[_pos]) || _text[_pos] == '.')) _pos++;
        // The loop accepts several dots, so "1.2.3" is refused here with a FormatException.
        return double.Parse(_text[start.._pos], CultureInfo.InvariantCulture);
    }

    private string Identifier()
    {
        int start = _pos;
        while (_pos < _text.Length && (char.IsLetterOrDigit(_text[_pos]) || _text[_pos] == '_' || _text[_pos] == '.')) _pos++;
        if (_pos == start) throw new FormatException($"unexpected '{_text[_pos]}' at {_pos}");
        return _text[start.._pos];
    }

    /// <summary>
    /// Text is true unless it is empty or "false" in any case; the literal "0" is therefore true,
    /// while the number 0 is false.
    /// </summary>
    private static bool Truthy(object v) => v switch
    {
        bool b => b,
        double d => d != 0,
        string s => s.Length > 0 && !s.Equals("false", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    private static string Text(object v) => v switch
    {
        bool b => b ? "true" : "false",
        double d => d.ToString(CultureInfo.InvariantCulture),
        _ => (string)v,
    };

    private void Skip() { while (_pos < _text.Length && char.IsWhiteSpace(_text[_pos])) _pos++; }
    /// <summary>
    /// Skips white space even when the answer is false; PeekAt does not, and counts from wherever
    /// _pos stands.
    /// </summary>
    private bool Peek(char c) { Skip(); return _pos < _text.Length && _text[_pos] == c; }
    private bool PeekAt(int offset, char c) => _pos + offset < _text.Length && _text[_pos + offset] == c;

    private bool Symbol(string s)
    {
        Skip();
        if (string.CompareOrdinal(_text, _pos, s, 0, s.Length) != 0) return false;
        _pos += s.Length;
        return true;
    }

    private bool Word(string w)
    {
        Skip();
        if (string.CompareOrdinal(_text, _pos, w, 0, w.Length) != 0) return false;
        int end = _pos + w.Length;
        // Requires the word to end here, so "or" does not match the start of "order".
        if (end < _text.Length && (char.IsLetterOrDigit(_text[end]) || _text[end] == '_')) return false;
        _pos = end;
        return true;
    }

    private void Expect(char c)
    {
        if (!Peek(c)) throw new FormatException($"'{c}' expected at {_pos}");
        _pos++;
    }
}
