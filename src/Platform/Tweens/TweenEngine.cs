using System.Numerics;
using Brindle.Platform.Random;

namespace Brindle.Platform.Tweens;

/// <summary>
/// Owns and runs every live tween and sequence of one game. Tweens start playing
/// when created. Callbacks may create and kill tweens during <see cref="Update"/>:
/// the pass runs over the tweens that existed when it began (new ones first move on
/// the next update) and killed ones are dropped after it.
/// </summary>
public sealed partial class TweenEngine
{
    private readonly List<TweenBase> _live = new();

    /// <summary>Tweens and sequences alive and not inside a sequence.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _live) if (t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    /// <summary>Advances all tweens; called by the frame loop after routines.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        int count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _live[i];
            if (!t.IsActive || t.Parent != null) continue;
            // A tween dies with the object that owns it.
            if (t.Lifetime is { IsAlive: false }) { t.Kill(); continue; }
            if (t.IsPaused) continue;
            try { t.Advance(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime); }
            catch (Exception e) { Fail(t, e); }
        }
        Compact();
    }

    // A getter or setter that throws (its target torn down under it) ends that tween only, never the frame.
    private static void Fail(TweenBase tween, Exception e)
    {
        Logging.Log.Exception($"Tween: a tween on {tween.Target ?? tween.Id ?? "no target"} failed and was killed", e);
        tween.KillCore();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _live.Count; read++)
        {
            var t = _live[read];
            if (!t.IsActive || t.Parent != null)
            {
                if (!t.IsActive && t.Owned && t.Parent == null) Spare(t);
                continue;
            }
            if (write != read) _live[write] = t;
            write++;
        }
        if (write < _live.Count) _live.RemoveRange(write, _live.Count - write);
    }

    /// <summary>Kills every tween whose target or id equals <paramref name="targetOrId"/>; returns how many.</summary>
    public int KillAll(object targetOrId, bool complete = false)
    {
        int n = 0, count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _live[i];
            if (!t.IsActive || t.Parent != null) continue;
            if (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId)) { t.Kill(complete); n++; }
        }
        return n;
    }

    /// <summary>Kills every live tween; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0, count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _live[i];
            if (!t.IsActive || t.Parent != null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    private T Add<T>(T tween) where T : TweenBase
    {
        _live.Add(tween);
        return tween;
    }

    private static Vector4 V(float x) => new(x, 0, 0, 0);
    private static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);
    private static Vector4 V(Vector3 v) => new(v.X, v.Y, v.Z, 0);

    // ---- building -----------------------------------------------------------------

    public Sequence Sequence() => Add(new Sequence(this));

    /// <summary>From the value at the moment the tween starts to <paramref name="end"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new Tween(this, 1, Tween.Mode.Lerp, getter, setter, V(getter()), V(end), duration, true));

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new Tween(this, 2, Tween.Mode.Lerp, getter, setter, V(getter()), V(end), duration, true));

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Tween(this, 3, Tween.Mode.Lerp, getter, setter, V(getter()), V(end), duration, true));

    public Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Add(new Tween(this, 4, Tween.Mode.Lerp, getter, setter, getter(), end, duration, true));

    /// <summary>Sets <paramref name="from"/> now and tweens back to the current value.</summary>
    public Tween From(Func<float> getter, Action<float> setter, float from, float duration)
    {
        float end = getter();
        setter(from);
        return Add(new Tween(this, 1, Tween.Mode.Lerp, getter, setter, V(from), V(end), duration, false));
    }

    public Tween From(Func<Vector2> getter, Action<Vector2> setter, Vector2 from, float duration)
    {
        var end = getter();
        setter(from);
        return Add(new Tween(this, 2, Tween.Mode.Lerp, getter, setter, V(from), V(end), duration, false));
    }

    public Tween From(Func<Vector3> getter, Action<Vector3> setter, Vector3 from, float duration)
    {
        var end = getter();
        setter(from);
        return Add(new Tween(this, 3, Tween.Mode.Lerp, getter, setter, V(from), V(end), duration, false));
    }

    public Tween From(Func<Vector4> getter, Action<Vector4> setter, Vector4 from, float duration)
    {
        var end = getter();
        setter(from);
        return Add(new Tween(this, 4, Tween.Mode.Lerp, getter, setter, from, end, duration, false));
    }

    /// <summary>Calls <paramref name="onValue"/> with a value moving from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onValue) =>
        Add(new Tween(this, 1, Tween.Mode.Lerp, null, onValue, V(from), V(to), duration, false));

    public Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onValue) =>
        Add(new Tween(this, 2, Tween.Mode.Lerp, null, onValue, V(from), V(to), duration, false));

    public Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue) =>
        Add(new Tween(this, 3, Tween.Mode.Lerp, null, onValue, V(from), V(to), duration, false));

    /// <summary>An alpha value to <paramref name="endAlpha"/>.</summary>
    public Tween Fade(Func<float> getAlpha, Action<float> setAlpha, float endAlpha, float duration) =>
        To(getAlpha, setAlpha, endAlpha, duration);

    /// <summary>Only the alpha (W) of an RGBA colour to <paramref name="endAlpha"/>; RGB keep what they are.</summary>
    public Tween Fade(Func<Vector4> getColour, Action<Vector4> setColour, float endAlpha, float duration) =>
        Add(new Tween(this, 4, Tween.Mode.Lerp, getColour, setColour, getColour(),
            new Vector4(0, 0, 0, endAlpha), duration, true, alphaOnly: true));

    /// <summary>An RGBA colour to <paramref name="end"/>.</summary>
    public Tween Colour(Func<Vector4> getColour, Action<Vector4> setColour, Vector4 end, float duration) =>
        To(getColour, setColour, end, duration);

    public Tween Move(Func<Vector3> getPosition, Action<Vector3> setPosition, Vector3 end, float duration) =>
        To(getPosition, setPosition, end, duration);

    public Tween Move(Func<Vector2> getPosition, Action<Vector2> setPosition, Vector2 end, float duration) =>
        To(getPosition, setPosition, end, duration);

    public Tween Scale(Func<Vector3> getScale, Action<Vector3> setScale, Vector3 end, float duration) =>
        To(getScale, setScale, end, duration);

    /// <summary>A uniform scale to <paramref name="end"/> on every axis.</summary>
    public Tween Scale(Func<Vector3> getScale, Action<Vector3> setScale, float end, float duration) =>
        To(getScale, setScale, new Vector3(end), duration);

    public Tween AnchoredPosition(Func<Vector2> getPosition, Action<Vector2> setPosition, Vector2 end, float duration) =>
        To(getPosition, setPosition, end, duration);

    /// <summary>Swings towards <paramref name="punch"/> and back, <paramref name="vibrato"/> half swings that
    /// fade out, ending on the start value. <paramref name="elasticity"/> (0..1) scales the swing past the start.</summary>
    public Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f)
    {
        var t = new Tween(this, 3, Tween.Mode.Punch, getter, setter, V(getter()), V(punch), duration, true);
        t.InitPunch(vibrato, elasticity);
        return Add(t);
    }

    public Tween Punch(Func<Vector2> getter, Action<Vector2> setter, Vector2 punch, float duration,
        int vibrato = 10, float elasticity = 1f)
    {
        var t = new Tween(this, 2, Tween.Mode.Punch, getter, setter, V(getter()), V(punch), duration, true);
        t.InitPunch(vibrato, elasticity);
        return Add(t);
    }

    /// <summary>Random jolts up to <paramref name="strength"/> per axis, about <paramref name="vibrato"/> a second,
    /// fading out and ending on the start value. The jolts are drawn from <paramref name="random"/> now.</summary>
    public Tween Shake(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration,
        IGameRandom random, int vibrato = 10)
    {
        var t = new Tween(this, 3, Tween.Mode.Shake, getter, setter, V(getter()), V(strength), duration, true);
        t.InitShake(random, vibrato);
        return Add(t);
    }

    public Tween Shake(Func<Vector2> getter, Action<Vector2> setter, Vector2 strength, float duration,
        IGameRandom random, int vibrato = 10)
    {
        var t = new Tween(this, 2, Tween.Mode.Shake, getter, setter, V(getter()), V(strength), duration, true);
        t.InitShake(random, vibrato);
        return Add(t);
    }

    /// <summary>From the current value through each of <paramref name="points"/> on a Catmull-Rom curve,
    /// at constant speed along its length, ending on the last point.</summary>
    public Tween Path(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> points, float duration)
    {
        var pts = new Vector4[points.Count];
        for (int i = 0; i < pts.Length; i++) pts[i] = V(points[i]);
        return AddPath(3, getter, setter, V(getter()), pts, duration);
    }

    public Tween Path(Func<Vector2> getter, Action<Vector2> setter, IReadOnlyList<Vector2> points, float duration)
    {
        var pts = new Vector4[points.Count];
        for (int i = 0; i < pts.Length; i++) pts[i] = V(points[i]);
        return AddPath(2, getter, setter, V(getter()), pts, duration);
    }

    private Tween AddPath(int dims, Delegate getter, Delegate setter, Vector4 start, Vector4[] pts, float duration)
    {
        var end = pts.Length > 0 ? pts[^1] : start;
        var t = new Tween(this, dims, Tween.Mode.Path, getter, setter, start, end, duration, true);
        t.InitPath(pts);
        return Add(t);
    }
}
