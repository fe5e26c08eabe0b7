using Brindle.Platform.Logging;
using Brindle.Platform.Scene;

/// <summary>
/// The visual tutorial machines' stand-in ("MetaTutManager" by tag, "TutMetaFSM" by name): named
/// events with optional data and bool variables, driven by a small script of rules. A rule fires
/// on an event (in a state, when given) and may set bools, move to a state and raise another event.
/// Screens send events and read no state, except the bools they are allowed to read.
/// </summary>
public class TutorialMachine : Component, IM3TutorialMachine
{
    public const string MetaTag = "MetaTutManager";
    public const string MetaMachineName = "TutMetaFSM";

    public class Rule
    {
        public string Event = "";
        /// <summary>Only in this state; empty in any.</summary>
        public string State = "";
        public string Goto = "";
        public Dictionary<string, bool> Set = new();
        public string Raise = "";
    }

    public string MachineName = MetaMachineName;
    public string InitialState = "Start";
    public List<Rule> Rules = new();
    public Dictionary<string, bool> Bools = new();

    private string? _state;
    private List<(string Event, string? Data)> _received = new();
    private int _depth;

    public string State => _state ??= InitialState;
    public string ActiveStateName => State;
    public IReadOnlyList<(string Event, string? Data)> Received => _received;

    public bool GetBool(string name) => Bools.TryGetValue(name, out bool v) && v;

    public void SendEvent(string name, string? eventData = null)
    {
        _received.Add((name, eventData));
        if (_depth > 8) { Log.Warning($"[Tutorial] {MachineName}: events raise each other too deep at \"{name}\""); return; }
        foreach (var rule in Rules)
        {
            if (rule.Event != name || (rule.State.Length > 0 && rule.State != State)) continue;
            foreach (var (k, v) in rule.Set) Bools[k] = v;
            if (rule.Goto.Length > 0) _state = rule.Goto;
            if (rule.Raise.Length > 0)
            {
                _depth++;
                try { SendEvent(rule.Raise); }
                finally { _depth--; }
            }
            break;
        }
    }

    /// <summary>The machine tagged "MetaTutManager" in the loaded scenes, if any.</summary>
    public static TutorialMachine? FindMeta(SceneManager? scenes) => scenes?.FindWithTag(MetaTag)?.GetComponent<TutorialMachine>();

    protected override Component Clone()
    {
        var copy = (TutorialMachine)base.Clone();
        copy.Bools = new Dictionary<string, bool>(Bools);
        copy.Rules = Rules;
        copy._state = null;
        copy._received = new List<(string, string?)>();
        return copy;
    }
}
