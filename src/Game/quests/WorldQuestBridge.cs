/*
 * Connects the quests to the location world. QuestManager offers its loading, dialog flag and
 * dialog event through the location's interface, while QuestWorldSwitch forwards quest calls to
 * whichever world is current. Its cutscene methods need the real location: without a usable walk
 * MoveChar teleports, and FollowChar does nothing. QuestObjectCurves.From turns configured keys
 * into the curves that QuestObject.Init accepts.
 */
using System.Numerics;
using Brindle.Platform.DI;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.World;
using Vela.Brindle.FSM.States;

namespace Assets.Quests;

/// <summary>The quest manager as the location world sees it.</summary>
public partial class QuestManager : ILocationQuests
{
    void ILocationQuests.InitData(LocationDataConfig config) => InitData(config.LocationId);

    bool ILocationQuests.IsDialogActive => IsConversationActive;

    event Action ILocationQuests.DialogStateChanged
    {
        add => DialogStateChanged += value;
        remove => DialogStateChanged -= value;
    }
}

/// <summary>
/// Where the quests find their location: the one the location controller built
/// (<see cref="LocationQuestWorld"/>), or a location put together by hand (tests, tools) while
/// <see cref="HandBuilt"/> is set. Walks in cutscenes go to the location's character.
/// </summary>
public sealed class QuestWorldSwitch : IQuestWorld, ICutsceneWorld
{
    [Inject] private LocationQuestWorld _location = null!;
    [Inject] private LocationController _controller = null!;
    [Inject(Optional = true)] private TweenEngine? _tweens = null;

    public SceneQuestWorld? HandBuilt { get; set; }

    /// <summary>
    /// Looked up on every call, so setting or clearing HandBuilt takes effect with the next one.
    /// </summary>
    private IQuestWorld Current => (IQuestWorld?)HandBuilt ?? _location;

    public bool IsLocationLoaded => Current.IsLocationLoaded;
    public GameObject? World => Current.World;
    public GameObject? Char => Current.Char;
    public void TeleportChar(Vector3 isoPosition) => Current.TeleportChar(isoPosition);
    public void ShowCharIdle(CharDirection direction) => Current.ShowCharIdle(direction);
    public void ForgetTouched(GameObject obj) => Current.ForgetTouched(obj);
    public void SetIsoPosition(GameObject obj, Vector3 isoPosition) => Current.SetIsoPosition(obj, isoPosition);
    public Vector3 GetIsoPosition(GameObject obj) => Current.GetIsoPosition(obj);
    public void CameraJumpTo(Vector3 target) => Current.CameraJumpTo(target);
    public void CameraGlideTo(Vector3 target) => Current.CameraGlideTo(target);
    public void ChangeLocation(string locationId) => Current.ChangeLocation(locationId);
    public void SendTutorialEvent(string machineName, string eventName) => Current.SendTutorialEvent(machineName, eventName);

    public void CountLocationClick()
    {
        Current.CountLocationClick();
        // A tap on a giver puts shortened teleports back to their defaults.
        var c = _controller.CharController;
        // Skipped for a hand-built world, since the controller's character belongs to the real
        // location.
        if (HandBuilt == null && c is { IsTeleportDistanceReduced: true }) c.SetTeleportDistanceBack();
    }

    /// <summary>
    /// Returns how long the walk takes, or 0 when the character was teleported and there is nothing
    /// to wait for.
    /// </summary>
    public float MoveChar(Vector3 isoPoint, bool run)
    {
        var c = _controller.CharController;
        float time = HandBuilt == null && c != null ? c.GetMoveTime(isoPoint, run) : 0;
        // Written as a negation so that NaN also ends in a teleport. Past this block c is not
        // null, because a missing character gives time 0.
        if (!(time > 0))
        {
            TeleportChar(isoPoint);
            return 0;
        }
        c!.MoveTo(isoPoint, run);
        return time;
    }

    public void FollowChar(float seconds)
    {
        var follow = _controller.Camera?.GetComponent<CameraFollow2D>();
        var character = Char;
        if (HandBuilt != null || follow == null || character == null || _tweens == null) return;
        void Keep()
        {
            // Checked at every step, as the character may be destroyed or the target list emptied
            // while the tween runs.
            if (!character.IsAlive || follow.Targets.Count == 0 || follow.Targets[0] == null) return;
            var t = follow.Targets[0];
            var p = character.Transform.Position;
            // Only X and Y follow the character; the target keeps its own depth.
            t.Position = new Vector3(p.X, p.Y, t.Position.Z);
        }
        // Puts the target on the character right away, without waiting for the first tween step.
        Keep();
        // The tween's value is ignored; it serves only to call Keep repeatedly for the given time.
        _tweens.Value(0f, 1f, seconds, _ => Keep()).SetTarget(follow);
    }
}

public partial class QuestObjectCurves
{
    /// <summary>The location settings' curves, given as (time, value) keys.</summary>
    public static QuestObjectCurves From(LocationsConfig.Animations? animations)
    {
        // Starts from the defaults, and each curve is replaced on its own. A list counts only if
        // it has keys and each key has at least two numbers: {0, 0}, {0.3} is rejected whole and
        // the default stays. Numbers after the second are ignored.
        var curves = new QuestObjectCurves();
        if (animations == null) return curves;
        static ScaleCurve? Read(List<float[]>? keys) =>
            keys is { Count: > 0 } && keys.All(k => k.Length >= 2)
                ? new ScaleCurve(keys.Select(k => new Vector2(k[0], k[1])).ToArray())
                : null;
        curves.ObjectAppearScaleCurve = Read(animations.ObjectAppearScaleCurve) ?? curves.ObjectAppearScaleCurve;
        curves.ObjectDisappearScaleCurve = Read(animations.ObjectDisappearScaleCurve) ?? curves.ObjectDisappearScaleCurve;
        return curves;
    }
}
