using System.Numerics;
using Assets;
using Assets.Quests;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Vela.Brindle.UserProfile;

/// <summary>
/// The visual tutorial machines' stand-in ("MetaTutManager" by tag, "TutMetaFSM" by name): named
/// events with optional data and bool variables, driven by a small script of rules. A rule fires
/// on an event (in a state, when given) and may set bools, move to a state and raise another event.
/// Screens send events and read no state, except the bools they are allowed to read.
/// While "ArrowDisplayed" holds and a rule has named a quest giver, the machine shows its own
/// arrow bobbing over that giver (the quest list makes no arrows of its own meanwhile).
/// </summary>
public class TutorialMachine : Component, IM3TutorialMachine
{
    public const string MetaTag = "MetaTutManager";
    public const string MetaMachineName = "TutMetaFSM";

    public const string ArrowDisplayedVariable = "ArrowDisplayed";
    /// <summary>Sent by the HUD when a tutorial record is completed, with the record's name as data.</summary>
    public const string TutorialCompletedEvent = "TutorialCompleted";

    public class Rule
    {
        public string Event = "";
        /// <summary>Only in this state; empty in any.</summary>
        public string State = "";
        /// <summary>Only for an event with this data; empty for any.</summary>
        public string Data = "";
        /// <summary>Only while the profile holds this tutorial record not yet completed; empty always.</summary>
        public string WhenOpen = "";
        public string Goto = "";
        public Dictionary<string, bool> Set = new();
        public string Raise = "";
        /// <summary>The quest giver the machine's arrow points at from now on; empty keeps the last.</summary>
        public string Arrow = "";
    }

    public string MachineName = MetaMachineName;
    public string InitialState = "Start";
    public List<Rule> Rules = new();
    public Dictionary<string, bool> Bools = new();
    /// <summary>The arrow's picture, copied over the giver while it shows.</summary>
    public GameObject? _arrowTemplate;
    /// <summary>Height of the arrow's foot above the giver's indicator (or the giver).</summary>
    public float ArrowHeight = 0f;

    private string? _state;
    private string _arrowOver = "";
    private GameObject? _arrow;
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
            if (rule.Data.Length > 0 && rule.Data != eventData) continue;
            if (rule.WhenOpen.Length > 0 && !IsTutorialOpen(rule.WhenOpen)) continue;
            foreach (var (k, v) in rule.Set) Bools[k] = v;
            if (rule.Goto.Length > 0) _state = rule.Goto;
            if (rule.Arrow.Length > 0) _arrowOver = rule.Arrow;
            if (rule.Raise.Length > 0)
            {
                _depth++;
                try { SendEvent(rule.Raise); }
                finally { _depth--; }
            }
            break;
        }
    }

    /// <summary>Whether the profile holds the named tutorial record and it is not completed (a missing record counts as passed).</summary>
    private static bool IsTutorialOpen(string name)
    {
        if (!Enum.TryParse<TutorialId>(name, out var id)) return false;
        var profile = ContainerHelpers.SceneContainer?.TryResolve<UserProfileManager>();
        var record = profile is { IsReady: true } p ? p.UserProfile.TutorialStates?.FirstOrDefault(t => t.Id == id) : null;
        return record is { completed: false };
    }

    /// <summary>The arrow over the named giver while it is to be shown.</summary>
    public GameObject? Arrow => _arrow is { IsAlive: true } a ? a : null;

    protected override void LateUpdate()
    {
        if (_arrow == null && (_arrowOver.Length == 0 || !GetBool(ArrowDisplayedVariable))) return;
        var giver = GetBool(ArrowDisplayedVariable) && _arrowOver.Length > 0 ? ArrowGiver() : null;
        if (giver == null)
        {
            if (Arrow is { } gone)
            {
                GameObject.Destroy(gone);
                Log.Info($"[Tutorial] {MachineName}: the arrow is gone");
            }
            _arrow = null;
            return;
        }
        var baseY = (giver.Indicator?.Transform.LocalPosition.Y ?? 1f) + ArrowHeight;
        if (Arrow == null || _arrow!.Parent != giver.GameObject)
        {
            if (Arrow is { } old) GameObject.Destroy(old);
            _arrow = null;
            if (_arrowTemplate == null) return;
            _arrow = GameObject.Instantiate(_arrowTemplate, giver.GameObject);
            _arrow.Name = "TutorialArrow";
            _arrow.SetActive(true);
            Log.Info($"[Tutorial] {MachineName}: the arrow points at {_arrowOver}");
        }
        // A gentle bob draws the eye.
        float t = (float)(Engine?.Clock.UnscaledTime ?? 0);
        _arrow!.Transform.LocalPosition = new Vector3(0, baseY + 0.08f * MathF.Abs(MathF.Sin(t * 4f)), -0.05f);
    }

    private QuestGiver? _arrowGiver;

    // Looked up once per giver named, not every frame.
    private QuestGiver? ArrowGiver()
    {
        if (_arrowGiver is { IsAlive: true } known && known.Id == _arrowOver) return known;
        _arrowGiver = null;
        var quests = ContainerHelpers.SceneContainer?.TryResolve<QuestManager>();
        if (quests == null) return null;
        foreach (var giver in quests.GetAllQuestGivers())
            if (giver.Id == _arrowOver && giver.GameObject.IsAlive) return _arrowGiver = giver;
        return null;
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
        copy._arrowOver = "";
        copy._arrow = null;
        copy._arrowGiver = null;
        return copy;
    }
}
