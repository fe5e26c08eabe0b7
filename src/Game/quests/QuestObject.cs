/*
 * Shows, hides and moves a map object by scaling its sprite along keyed curves. Init has to run
 * before the scaling can work: it picks the curves and records the sprite's resting scale, which
 * later steps multiply. Enable, Disable and MoveTo either apply the end state at once or go
 * through Fade, whose running sequence is held in _fade. Each new change kills the sequence found
 * there first, so two fades never drive the same scales. Particles run on their own sequence,
 * outside _fade.
 */
using System.Numerics;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Assets.Quests;

/// <summary>A curve of keys (time, value), linear between keys and flat outside them.</summary>
public class ScaleCurve
{
    public List<Vector2> Keys = new();

    public ScaleCurve() { }

    public ScaleCurve(params Vector2[] keys) => Keys = keys.ToList();

    /// <summary>
    /// Time of the last key, so keys must be listed in ascending time.
    /// </summary>
    public float Duration => Keys.Count == 0 ? 0 : Keys[^1].X;

    public float Evaluate(float time)
    {
        // An empty curve yields 1, which leaves the sprite at its resting scale.
        if (Keys.Count == 0) return 1f;
        if (time <= Keys[0].X) return Keys[0].Y;
        for (int i = 1; i < Keys.Count; i++)
        {
            var a = Keys[i - 1];
            var b = Keys[i];
            if (time > b.X) continue;
            float span = b.X - a.X;
            // Time lies after a and not after b here. On the default appear curve, time 0.25 falls
            // between (0.2, 1.12) and (0.3, 1) and gives 1.12 - 0.12 * 0.5 = 1.06.
            return span <= 0 ? b.Y : a.Y + (b.Y - a.Y) * (time - a.X) / span;
        }
        return Keys[^1].Y;
    }
}

/// <summary>The scale curves of quest objects appearing and disappearing on a location.</summary>
public partial class QuestObjectCurves
{
    public ScaleCurve ObjectAppearScaleCurve = new(new Vector2(0, 0), new Vector2(0.2f, 1.12f), new Vector2(0.3f, 1f));
    public ScaleCurve ObjectDisappearScaleCurve = new(new Vector2(0, 1), new Vector2(0.08f, 1.1f), new Vector2(0.25f, 0f));
}

/// <summary>A map object that quests show, hide, move or replace, addressed by its object name.</summary>
public class QuestObject : Component
{
    /// <summary>
    /// Selects only the particle delay; showing and hiding are separate calls.
    /// </summary>
    public enum StateChange
    {
        Disappear = 0,
        Appear = 1,
        Replace = 2,
    }

    public const float DisappearParticlesDelay = 0.15f;
    public const float AppearParticlesDelay = 0.1f;
    public const float ReplaceParticlesDelay = 0.25f;

    /// <summary>
    /// When false, Enable and Disable switch at once; MoveTo goes by its forceInstantly argument
    /// alone.
    /// </summary>
    public bool UseFade = true;

    /// <summary>Template of the particles played on a change; none plays nothing.</summary>
    public GameObject? ParticlesTemplate;

    /// <summary>Where the particles appear.</summary>
    public GameObject? ChangeStateParticlesPosition;

    private QuestObjectCurves _locationAnimations = new();
    private List<SpriteRenderer> _spriteRenderers = new();
    /// <summary>
    /// Resting scales taken at Init. Scaling starts from these and not from the current scale, so
    /// repeated or interrupted fades don't accumulate.
    /// </summary>
    private Dictionary<GameObject, Vector3> _renderersScale = new();
    private Sequence? _fade;

    protected override Component Clone()
    {
        var copy = (QuestObject)base.Clone();
        // The sequence drives the source object; a copy that kept it would kill the source's fade
        // on its own first change.
        copy._fade = null;
        // Each instance finds its own renderers at Init.
        copy._spriteRenderers = new List<SpriteRenderer>();
        copy._renderersScale = new Dictionary<GameObject, Vector3>();
        return copy;
    }

    /// <summary>
    /// Curves come from the argument, then the scene container, then the built-in defaults. Call it
    /// while the sprite is at rest, because its current scale is what gets recorded.
    /// </summary>
    public void Init(QuestObjectCurves? curves = null)
    {
        _locationAnimations = curves ?? ContainerHelpers.SceneContainer?.TryResolve<QuestObjectCurves>() ?? new QuestObjectCurves();
        _spriteRenderers.Clear();
        _renderersScale.Clear();
        var sprite = GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (sprite == null) return;
        _spriteRenderers.Add(sprite);
        _renderersScale[sprite.GameObject] = sprite.Transform.LocalScale;
    }

    public void Enable(bool forceInstantly)
    {
        if (UseFade && !forceInstantly)
        {
            Fade(true, null);
            return;
        }
        // A disappear still running would otherwise hide the object again when it ends.
        _fade?.Kill();
        _fade = null;
        RestoreScales(1f);
        GameObject.SetActive(true);
    }

    public void Disable(bool forceInstantly)
    {
        if (!UseFade || forceInstantly)
        {
            // Scales may stay partly shrunk here; Enable and Fade both reset them before the
            // object is shown.
            _fade?.Kill();
            _fade = null;
            GameObject.SetActive(false);
            return;
        }
        Fade(false, null);
    }

    public void MoveTo(Vector3 isoPosition, bool forceInstantly, IQuestWorld? world = null)
    {
        world ??= ContainerHelpers.SceneContainer?.TryResolve<IQuestWorld>();
        if (forceInstantly)
        {
            // A later instant move wins over a fading one still on its way.
            if (_fade != null)
            {
                _fade.Kill();
                _fade = null;
                RestoreScales(1f);
                GameObject.SetActive(true);
            }
            Place(isoPosition, world);
            return;
        }
        // Placement happens while the object is hidden, between two fades. With the default curves
        // the whole move takes 0.25 + 0.3 = 0.55.
        Fade(false, () =>
        {
            Place(isoPosition, world);
            Fade(true, null);
        });
    }

    private void Place(Vector3 isoPosition, IQuestWorld? world)
    {
        if (world != null) world.SetIsoPosition(GameObject, isoPosition);
        else Transform.Position = isoPosition;
    }

    private void RestoreScales(float k)
    {
        foreach (var (obj, scale) in _renderersScale) obj.Transform.LocalScale = scale * k;
    }

    /// <summary>Scales the renderers along the appear or disappear curve; shows first or hides last; then the callback.</summary>
    public void Fade(bool show, Action? callback)
    {
        var tweens = Engine?.Tweens;
        _fade?.Kill();
        _fade = null;
        var curve = show ? _locationAnimations.ObjectAppearScaleCurve : _locationAnimations.ObjectDisappearScaleCurve;
        if (tweens == null)
        {
            // No running engine: the end state at once.
            RestoreScales(1f);
            GameObject.SetActive(show);
            callback?.Invoke();
            return;
        }
        // The starting scale is set before activation, so the object doesn't flash at full size
        // before it grows.
        RestoreScales(show ? 0f : 1f);
        if (show) GameObject.SetActive(true);
        float duration = curve.Duration;
        var seq = tweens.Sequence().SetTarget(this);
        // Progress p is turned back into curve time: halfway through the default appear, 0.3 * 0.5
        // = 0.15 evaluates to 1.12 * 0.15 / 0.2 = 0.84.
        seq.Append(tweens.Value(0f, 1f, duration, p => RestoreScales(curve.Evaluate(duration * p))));
        seq.AppendCallback(() =>
        {
            // Cleared before the callback, because MoveTo's callback starts the next fade and
            // stores it here; clearing afterwards would lose that one.
            _fade = null;
            if (!show)
            {
                GameObject.SetActive(false);
                RestoreScales(1f);
            }
            callback?.Invoke();
        });
        _fade = seq;
    }

    public bool IsFading => _fade != null;

    public void ShowStateChangeParticles(StateChange change)
    {
        if (ParticlesTemplate == null || ChangeStateParticlesPosition == null) return;
        float delay = change switch
        {
            StateChange.Disappear => DisappearParticlesDelay,
            StateChange.Appear => AppearParticlesDelay,
            _ => ReplaceParticlesDelay,
        };
        var tweens = Engine?.Tweens;
        var template = ParticlesTemplate;
        var at = ChangeStateParticlesPosition;
        void Spawn()
        {
            // Spawned beside the object and not below it, so hiding or scaling the object leaves
            // the particles alone. Their position is read now, after the delay.
            var parent = GameObject.Parent;
            var particles = GameObject.Instantiate(template, parent);
            particles.Transform.Position = at.Transform.Position;
        }
        if (tweens == null)
        {
            Spawn();
            return;
        }
        var seq = tweens.Sequence().SetTarget(this);
        seq.AppendInterval(delay);
        seq.AppendCallback(Spawn);
    }
}
