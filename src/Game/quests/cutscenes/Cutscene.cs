/*
 * Plays timed scenes from a list of clips that is given in code or read from JSON. Play picks the
 * clips, resets the progress sets and runs the first pass; after that Update (engine clock) or
 * Step (by hand) moves Time on and calls Advance. Advance enters each clip that is due, then
 * updates or exits it, and ends the run once the clips are through. CutsceneJson turns a timeline
 * into clip objects by matching class and member names, so those names are part of the file
 * format. The clip classes at the end reach the game only through CutsceneContext and do their
 * work in Enter.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Templates;
using Vela.Brindle.UserProfile;

namespace Assets.Quests;

/// <summary>One clip of a cutscene timeline: entered when the timeline's time reaches its start.</summary>
public abstract class CutsceneClip
{
    /// <summary>
    /// Seconds from the start of the timeline. The list need not be sorted, but clips falling due
    /// in the same pass run in list order.
    /// </summary>
    public float Start;

    /// <summary>Length on the timeline; a clip may set it when it is entered.</summary>
    public virtual float Length { get; set; }

    public abstract string Info { get; }

    /// <summary>
    /// Asked again on each pass. An invalid clip still counts as entered, so it cannot hold up the
    /// end, but it gets no Enter, Update or Exit.
    /// </summary>
    public virtual bool IsValid => true;

    /// <summary>
    /// Runs once per Play, before Length is read for the clip's end, so an override may set Length
    /// here. An exception is logged with Info, and the clip still goes on to Update or Exit.
    /// </summary>
    public abstract void Enter(CutsceneContext context);

    /// <summary>
    /// Both times count from the clip's start. previousTime is negative when the last pass was
    /// before it: start 2, passes at 1.9 and 2.1 give 0.1 and -0.1.
    /// </summary>
    public virtual void Update(CutsceneContext context, float time, float previousTime) { }

    /// <summary>
    /// Runs once, in the first pass at or after the clip's end. Stop does not call it for clips
    /// that are still running.
    /// </summary>
    public virtual void Exit(CutsceneContext context) { }
}

/// <summary>What the clips reach: the scene container's quest manager and location world.</summary>
public sealed class CutsceneContext
{
    public CutsceneContext(Cutscene cutscene, DiContainer? container)
    {
        Cutscene = cutscene;
        Container = container;
    }

    public Cutscene Cutscene { get; }
    public DiContainer? Container { get; }
    /// <summary>
    /// Resolved anew on each read; null without a container, which the clips answer by doing
    /// nothing.
    /// </summary>
    public QuestManager? QuestManager => Container?.TryResolve<QuestManager>();
    public IQuestWorld? World => Container?.TryResolve<IQuestWorld>();
}

/// <summary>
/// A cutscene: a timeline of clips read from JSON ("Cutscenes/NAME"), played on the engine clock.
/// While it plays the profile manager marks it; world clips act once when entered and are not undone.
/// </summary>
public class Cutscene : Component
{
    public const string ResourceFolder = "Cutscenes/";
    public const string TimelineFolder = "CutsceneTimelines/";

    /// <summary>The timeline resource; by default "CutsceneTimelines/" + the object's name.</summary>
    public string Timeline = "";

    /// <summary>A timeline given in code (tests, tools); read before <see cref="Timeline"/>.</summary>
    public List<CutsceneClip>? Clips;

    public float Duration { get; private set; }
    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }

    private List<CutsceneClip> _clips = new();
    /// <summary>
    /// Clips already begun in this run. Together with _exited it makes Enter and Exit happen once,
    /// however many passes see the clip.
    /// </summary>
    private HashSet<CutsceneClip> _entered = new();
    private HashSet<CutsceneClip> _exited = new();
    private Action? _onFinished;
    private CutsceneContext? _context;

    protected override Component Clone()
    {
        var copy = (Cutscene)base.Clone();
        // New collections keep the copy's progress apart; with shared ones, a Play on one object
        // would clear the marks of the other.
        copy._clips = new List<CutsceneClip>();
        copy._entered = new HashSet<CutsceneClip>();
        copy._exited = new HashSet<CutsceneClip>();
        return copy;
    }

    private DiContainer? Services => ContainerHelpers.SceneContainer;

    /// <summary>Plays from <paramref name="time"/>; <paramref name="onFinished"/> runs at the end.</summary>
    public void Play(float time, Action? onFinished, DiContainer? container = null)
    {
        var services = container ?? Services;
        _context = new CutsceneContext(this, services);
        // Clips given in code are reused as they are, so a Length set by Enter in one run is still
        // there at the next Play.
        _clips = Clips ?? LoadTimeline(services?.TryResolve<ContentStore>() ?? Engine?.Content);
        // Max throws on an empty list, hence the test. This is a first estimate, as clips may
        // change their Length when entered.
        Duration = _clips.Count == 0 ? 0 : _clips.Max(c => c.Start + Math.Max(0, c.Length));
        _entered.Clear();
        _exited.Clear();
        _onFinished = onFinished;
        Time = Math.Max(0, time);
        IsPlaying = true;
        // Must come before Advance: an empty timeline, or one already over at this time, finishes
        // inside that call, and marking afterwards would leave the profile flag on.
        SetMark(true);
        // Starting late catches up: Play at 5 with a clip at 1 of length 2 enters and exits it
        // here without an Update. The finish callback can therefore run before Play returns.
        Advance(Time, Time);
    }

    private List<CutsceneClip> LoadTimeline(ContentStore? content)
    {
        // A Timeline that is set is the whole resource path; the folder is put only before the
        // object's name.
        string path = string.IsNullOrEmpty(Timeline) ? TimelineFolder + GameObject.Name : Timeline;
        var text = content?.LoadTextResource(path);
        if (text == null)
        {
            Log.Warning($"[Cutscene] no timeline \"{path}\" for {GameObject.Name}; it plays nothing");
            return new List<CutsceneClip>();
        }
        return CutsceneJson.Read(text, path);
    }

    /// <summary>
    /// Ends the run early without calling the finish callback. A second call does nothing.
    /// </summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        SetMark(false);
    }

    private void SetMark(bool playing)
    {
        var profile = _context?.Container?.TryResolve<UserProfileManager>();
        if (profile != null) profile.isCutsceneStarted = playing;
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        float dt = Engine?.Clock.DeltaTime ?? 0;
        float previous = Time;
        Time += dt;
        Advance(Time, previous);
    }

    /// <summary>Steps the timeline by hand (no engine).</summary>
    public void Step(float dt)
    {
        if (!IsPlaying) return;
        float previous = Time;
        Time += dt;
        Advance(Time, previous);
    }

    /// <summary>
    /// One pass over the timeline, for times in seconds. A long step skips no clip: everything due
    /// is entered, and what is also over is exited in the same pass.
    /// </summary>
    private void Advance(float time, float previous)
    {
        var context = _context!;
        foreach (var clip in _clips)
        {
            // The small tolerance lets a clip start on time when summed float steps land just
            // short of its Start.
            if (time + 1e-6f < clip.Start) continue;
            if (_entered.Add(clip))
            {
                if (!clip.IsValid) continue;
                try { clip.Enter(context); }
                catch (Exception e) { Log.Error($"[Cutscene] clip {clip.Info} failed: {e.Message}"); }
            }
            if (!clip.IsValid) continue;
            // Read after Enter on purpose: a walk at 2 whose Enter sets Length to 3 ends at 5, not
            // at 2. A negative Length counts as 0.
            float end = clip.Start + Math.Max(0, clip.Length);
            if (time < end) clip.Update(context, time - clip.Start, previous - clip.Start);
            else if (_exited.Add(clip)) clip.Exit(context);
        }
        // Measured again because Enter may have changed a Length; the end test below needs the new
        // value.
        Duration = _clips.Count == 0 ? 0 : _clips.Max(c => c.Start + Math.Max(0, c.Length));
        // Time alone is not enough: the tolerance can pass while the last clip is a hair short of
        // its end and not yet exited. The counts hold the finish back until a later pass has
        // exited it.
        if (time + 1e-6f >= Duration && _entered.Count == _clips.Count && _exited.Count >= _clips.Count(c => c.IsValid))
        {
            IsPlaying = false;
            SetMark(false);
            // Taken out and cleared before the call, so a callback that starts Play again does not
            // lose the new callback it passes.
            var done = _onFinished;
            _onFinished = null;
            done?.Invoke();
        }
    }
}

/// <summary>Reads a cutscene timeline: {"clips": [{"kind": "MoveQuestObjectAction", "start": 0.5, ...fields}]}.</summary>
public static class CutsceneJson
{
    /// <summary>
    /// Maps simple class names, case-sensitive, to the concrete clip types of this assembly. A new
    /// clip class needs no registration, but renaming one breaks the timelines that use it, and two
    /// with the same simple name would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<string, Type> Kinds = typeof(CutsceneClip).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && typeof(CutsceneClip).IsAssignableFrom(t))
        .ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>
    /// Builds clips in file order. A clip with an unknown kind, unknown field or bad value is
    /// logged and left out while the rest are kept; text that is not JSON gives an empty list.
    /// </summary>
    public static List<CutsceneClip> Read(string json, string source)
    {
        var clips = new List<CutsceneClip>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("clips", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"[Cutscene] {source}: no \"clips\" list");
                return clips;
            }
            foreach (var e in list.EnumerateArray())
            {
                string kind = e.TryGetProperty("kind", out var k) ? k.GetString() ?? "" : "";
                if (!Kinds.TryGetValue(kind, out var type))
                {
                    Log.Error($"[Cutscene] {source}: unknown clip kind \"{kind}\"; skipped");
                    continue;
                }
                // Needs a public parameterless constructor. Fields absent from the JSON keep the
                // defaults set in the class.
                var clip = (CutsceneClip)Activator.CreateInstance(type)!;
                bool ok = true;
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "kind") continue;
                    // Fields come before properties and case is ignored, so "start" fills Start
                    // and "length" finds the inherited Length property.
                    var member = (MemberInfo?)type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                                 ?? type.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
                    try
                    {
                        switch (member)
                        {
                            case FieldInfo f: f.SetValue(clip, p.Value.Deserialize(f.FieldType, ComponentRegistry.JsonOptions)); break;
                            case PropertyInfo pi when pi.CanWrite: pi.SetValue(clip, p.Value.Deserialize(pi.PropertyType, ComponentRegistry.JsonOptions)); break;
                            // Also reached by properties without a setter, such as Info.
                            default:
                                Log.Error($"[Cutscene] {source}: {kind} has no field \"{p.Name}\"; the clip is skipped");
                                ok = false;
                                break;
                        }
                    }
                    catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
                    {
                        Log.Error($"[Cutscene] {source}: bad \"{p.Name}\" of {kind} ({ex.Message}); the clip is skipped");
                        ok = false;
                    }
                    if (!ok) break;
                }
                if (ok) clips.Add(clip);
            }
        }
        catch (JsonException ex)
        {
            Log.Error($"[Cutscene] {source}: not valid JSON ({ex.Message})");
        }
        return clips;
    }
}

public class ChangeQuestObjectStateAction : CutsceneClip
{
    public string ObjectName = "";
    public bool Enable;
    public bool Instantly;

    public override string Info => string.Format(CultureInfo.InvariantCulture, "Change quest object state: {0}; {1}; {2}", ObjectName, Enable, Instantly);

    public override void Enter(CutsceneContext context)
    {
        if (Enable) context.QuestManager?.EnableQuestObject(ObjectName, Instantly);
        else context.QuestManager?.DisableQuestObject(ObjectName, Instantly);
    }
}

public class MoveQuestObjectAction : CutsceneClip
{
    public string ObjectName = "";
    public Vector3 TargetPos;
    public bool Instantly;

    public override string Info => string.Format(CultureInfo.InvariantCulture, "Move quest object: {0} {1}; {2}", ObjectName, TargetPos, Instantly);

    public override void Enter(CutsceneContext context) =>
        context.QuestManager?.MoveQuestObjectWithoutDataChange(new ObjectToMove { Name = ObjectName, TargetPos = TargetPos }, Instantly);
}

public class ReplaceQuestObjectAction : CutsceneClip
{
    public string ObjectToDisableName = "";
    public string ObjectToEnableName = "";
    public bool Instantly;

    public override string Info => string.Format(CultureInfo.InvariantCulture, "Replace quest object: {0} -> {1}; {2}", ObjectToDisableName, ObjectToEnableName, Instantly);

    public override void Enter(CutsceneContext context) =>
        context.QuestManager?.ReplaceQuestObjectWithoutDataChange(ObjectToDisableName, ObjectToEnableName, Instantly);
}

/// <summary>
/// Without a "scale" in the timeline the giver is sent scale 1, 1, 1.
/// </summary>
public class ScaleQuestGiverAction : CutsceneClip
{
    public string ObjectName = "";
    public Vector3 Scale = Vector3.One;

    public override string Info => string.Format(CultureInfo.InvariantCulture, "Scale quest giver: {0} {1}", ObjectName, Scale);

    public override void Enter(CutsceneContext context) =>
        context.QuestManager?.ScaleQuestGiver(new ObjectToScale { Name = ObjectName, TargetScale = Scale });
}

public class SetEmoticonAction : CutsceneClip
{
    public string ObjectName = "";
    public List<EmoticonType> Emoticons = new();

    public override string Info => "Set emoticons: " + ObjectName;

    public override void Enter(CutsceneContext context) => context.QuestManager?.SetEmoticons(ObjectName, Emoticons);
}

public class SetCharIdleAnimDirectionAction : CutsceneClip
{
    public CharDirection Direction;

    public override string Info => string.Format(CultureInfo.InvariantCulture, "Set char idle anim: {0}", Direction);

    public override void Enter(CutsceneContext context) => context.World?.ShowCharIdle(Direction);
}

public class MoveMetaCameraAction : CutsceneClip
{
    public Vector3 TargetPoint;

    public override string Info => string.Format(CultureInfo.InvariantCulture, "Move meta camera: {0}", TargetPoint);

    public override void Enter(CutsceneContext context) => context.World?.CameraJumpTo(TargetPoint);
}

/// <summary>
/// Its length comes from the walk: Enter overwrites any "length" from the timeline, which counts
/// only towards Duration until then.
/// </summary>
public class MoveCharToPointAction : CutsceneClip
{
    public Vector3 TargetPoint;
    public bool Instantly;
    public bool CameraShouldFollow;
    public bool Run;

    public override string Info =>
        string.Format(CultureInfo.InvariantCulture, "Move char to point: {0}; {1}; {2}; {3}", TargetPoint, Instantly, CameraShouldFollow, Run);

    public override void Enter(CutsceneContext context)
    {
        var world = context.World;
        // A missing world lands here too, as does one that cannot walk characters; the clip then
        // takes no time.
        if (Instantly || world is not ICutsceneWorld walker)
        {
            Length = 0;
            world?.TeleportChar(TargetPoint);
            return;
        }
        Length = walker.MoveChar(TargetPoint, Run);
        // A walk of 0 seconds means the point cannot be reached, so the camera is left alone and
        // the clip ends at once.
        if (CameraShouldFollow && Length > 0) walker.FollowChar(Length);
    }
}

/// <summary>What a walking cutscene needs beyond the quest world: a walk with its time, and the camera following it.</summary>
public interface ICutsceneWorld
{
    /// <summary>Starts the walk; answers its time in seconds, 0 when the point cannot be reached.</summary>
    float MoveChar(Vector3 isoPoint, bool run);

    /// <summary>The camera keeps the character in its shot for <paramref name="seconds"/>.</summary>
    void FollowChar(float seconds);
}
