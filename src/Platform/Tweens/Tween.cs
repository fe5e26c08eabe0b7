/*
 * Moves one value along a line, a punch, a shake or a path and hands it to a setter. Values of
 * each width are held as Vector4, so the arithmetic is shared and only Read and Write deal with
 * the delegate's real type. At the start of play OnStarted fixes the start value and builds a
 * path; RenderSpan and Rewound then call Render, which turns time into an eased fraction, and that
 * into a value for Write. Init clears the data of the special modes, so InitPunch, InitShake or
 * InitPath must come after it.
 */
using System.Numerics;
using Brindle.Platform.Random;

namespace Brindle.Platform.Tweens;

/// <summary>
/// One value moving over time: a float or a 2, 3 or 4 component vector (a colour is RGBA),
/// written through a setter every frame. Built by <see cref="TweenEngine"/>.
/// </summary>
public sealed class Tween : TweenBase
{
    /// <summary>
    /// The mode decides how _end is read: Lerp takes it as the target, Punch and Shake as a
    /// strength added around _start, and Path uses its points instead.
    /// </summary>
    internal enum Mode { Lerp, Punch, Shake, Path }

    private const int PathResolution = 10;

    // Set once per life; a tween the engine reuses (see TweenEngine.FadeOwned) gets a new life in Init.
    private float _duration;
    /// <summary>
    /// Picks the delegates' value type: 1 is float, 2 Vector2, 3 Vector3, anything else Vector4. A
    /// getter or setter of another type makes the casts in Read and Write throw.
    /// </summary>
    private int _dims;
    private Mode _mode;
    private Delegate? _getter;
    private Delegate _setter;
    private bool _captureStart;
    private bool _alphaOnly;
    private Vector4 _start, _end, _change;
    private Ease _ease;
    private Func<float, float>? _curve;

    // Punch
    private int _vibrato;
    private float _elasticity;
    // Shake: offsets at evenly spaced times, zero at both ends.
    private Vector4[]? _shake;
    // Path: control points, the sampled polyline and its running length.
    private Vector4[]? _pathPoints;
    private Vector4[]? _samples;
    private float[]? _lengths;

    internal Tween(TweenEngine engine, int dims, Mode mode, Delegate? getter, Delegate setter,
        Vector4 start, Vector4 end, float duration, bool captureStart, bool alphaOnly = false)
        : base(engine)
    {
        _setter = setter;
        Init(dims, mode, getter, setter, start, end, duration, captureStart, alphaOnly);
    }

    internal void Init(int dims, Mode mode, Delegate? getter, Delegate setter,
        Vector4 start, Vector4 end, float duration, bool captureStart, bool alphaOnly = false)
    {
        _dims = dims;
        _mode = mode;
        _getter = getter;
        _setter = setter;
        _start = start;
        _end = end;
        _change = end - start;
        // NaN, infinite and negative durations become 0, which Render treats as already finished.
        _duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        _captureStart = captureStart && getter != null;
        _alphaOnly = alphaOnly;
        _ease = mode == Mode.Lerp || mode == Mode.Path ? Ease.OutQuad : Ease.Linear;
        _curve = null;
        _vibrato = 0;
        _elasticity = 0;
        _shake = null;
        _pathPoints = null;
        _samples = null;
        _lengths = null;
    }

    // Back to a new tween's state with nothing referenced, for the engine's spare tweens.
    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        Init(1, Mode.Lerp, null, NoSetter, default, default, 0, false);
    }

    private static readonly Action<float> NoSetter = _ => { };

    public override float Duration => _duration;
    public Ease Ease => _ease;

    /// <summary>
    /// A curve outranks the named ease in Render, so picking a named one has to clear it.
    /// </summary>
    internal void SetEaseCore(Ease ease) { _ease = ease; _curve = null; }
    internal void SetEaseCore(Func<float, float> curve) => _curve = curve;

    internal void InitPunch(int vibrato, float elasticity)
    {
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    internal void InitShake(IGameRandom random, int vibrato)
    {
        // Vibrato counts segments per second: 10 over 0.5 s gives 5 segments and 6 points. The
        // minimum of 2 leaves at least one random point between the zero ends.
        int segments = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(_duration, 0.0001f)));
        _shake = new Vector4[segments + 1];
        var strength = _end;
        for (int i = 1; i < segments; i++)
        {
            // With 5 segments the strength falls from 0.8 at point 1 to 0.2 at point 4.
            float decay = 1f - (float)i / segments;
            var o = Vector4.Zero;
            o.X = random.Range(-1f, 1f) * strength.X * decay;
            if (_dims > 1) o.Y = random.Range(-1f, 1f) * strength.Y * decay;
            if (_dims > 2) o.Z = random.Range(-1f, 1f) * strength.Z * decay;
            _shake[i] = o;
        }
    }

    internal void InitPath(Vector4[] points)
    {
        _pathPoints = points;
        // The start value acts as an extra control point, so each given point ends one segment: 2
        // points need 21 samples.
        int count = points.Length * PathResolution + 1;
        _samples = new Vector4[count];
        _lengths = new float[count];
    }

    /// <summary>
    /// A captured start is read as play begins, not at creation, and _change must follow it. The
    /// path comes last because its first control point is that start.
    /// </summary>
    private protected override void OnStarted()
    {
        if (_captureStart)
        {
            _start = Read();
            _change = _end - _start;
        }
        if (_mode == Mode.Path) BuildPath();
    }

    private protected override void BeginLoop(int loopIndex) { }

    private protected override void RenderSpan(int loopIndex, double from, double to, bool freshLoop, bool fire) =>
        Render(loopIndex, to);

    private protected override void Rewound() => Render(0, 0);

    private void Render(int loopIndex, double localTime)
    {
        // A zero length counts as finished, which avoids dividing by zero. A backward loop mirrors
        // the time before easing, so it retraces the forward values: a quarter of the way in, it
        // eases 0.75.
        float f = _duration > 0 ? (float)(localTime / _duration) : 1f;
        if (f > 1f) f = 1f;
        if (IsBackwardLoop(loopIndex)) f = 1f - f;
        float e = _curve != null ? _curve(f) : Eases.Evaluate(_ease, f);
        Vector4 v;
        switch (_mode)
        {
            case Mode.Punch:
                v = _start + _end * PunchWave(e);
                break;
            case Mode.Shake:
                v = _start + ShakeOffset(e);
                break;
            case Mode.Path:
                v = PathPoint(e);
                break;
            default:
                v = _start + _change * e;
                // Each finished loop shifts the value by a whole change: from 0 to 10, loop 2 at e
                // = 0.5 gives 5 + 20 = 25.
                if (LoopType == LoopType.Incremental) v += _change * loopIndex;
                break;
        }
        Write(v);
    }

    // Oscillation that fades to nothing; elasticity scales the swing back past the start.
    private float PunchWave(float t)
    {
        // Vibrato counts half waves. With 2 of them and elasticity 0.5, t = 0.25 gives 0.75, and t
        // = 0.75 gives -0.25, scaled to -0.125.
        float w = MathF.Sin(MathF.PI * _vibrato * t) * (1f - t);
        return w < 0 ? w * _elasticity : w;
    }

    private Vector4 ShakeOffset(float t)
    {
        var points = _shake!;
        int segments = points.Length - 1;
        t = Math.Clamp(t, 0f, 1f);
        float x = t * segments;
        // With 5 segments, t = 0.5 gives x = 2.5, half way between points 2 and 3. The cap keeps t
        // = 1 on the last segment, where i + 1 is still a valid index.
        int i = Math.Min((int)x, segments - 1);
        return Vector4.Lerp(points[i], points[i + 1], x - i);
    }

    private void BuildPath()
    {
        var pts = _pathPoints!;
        var samples = _samples!;
        var lengths = _lengths!;
        // Control points: where the tween starts, then the given points.
        int n = pts.Length + 1;
        Vector4 P(int i) => i <= 0 ? _start : pts[Math.Min(i, n - 1) - 1];
        int s = 0;
        samples[0] = _start;
        lengths[0] = 0;
        for (int seg = 0; seg < n - 1; seg++)
        {
            // The first and last segments lack an outer neighbour and repeat the end point in its
            // place.
            Vector4 a = P(seg - 1 < 0 ? 0 : seg - 1), b = P(seg), c = P(seg + 1), d = P(Math.Min(seg + 2, n - 1));
            for (int j = 1; j <= PathResolution; j++)
            {
                float t = (float)j / PathResolution;
                var p = j == PathResolution ? c : CatmullRom(a, b, c, d, t);
                s++;
                samples[s] = p;
                lengths[s] = lengths[s - 1] + Vector4.Distance(samples[s - 1], p);
            }
        }
    }

    private static Vector4 CatmullRom(Vector4 a, Vector4 b, Vector4 c, Vector4 d, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * b + (c - a) * t + (2f * a - 5f * b + 4f * c - d) * t2 + (3f * b - a - 3f * c + d) * t3);
    }

    // Constant speed: the eased fraction is a fraction of the path's length.
    private Vector4 PathPoint(float t)
    {
        var samples = _samples!;
        var lengths = _lengths!;
        int last = samples.Length - 1;
        float total = lengths[last];
        // A path without length has nothing to interpolate, and an ease that overshoots is held at
        // the path's ends.
        if (total <= 0f || t >= 1f) return samples[last];
        if (t <= 0f) return samples[0];
        float d = t * total;
        // Narrows down to two neighbouring samples around d. For lengths 0, 1, 3, 6 and d = 2 it
        // stops at samples 1 and 2, and k is 0.5.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= d) lo = mid; else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float k = span > 0 ? (d - lengths[lo]) / span : 0f;
        return Vector4.Lerp(samples[lo], samples[hi], k);
    }

    private Vector4 Read()
    {
        switch (_dims)
        {
            case 1: return new Vector4(((Func<float>)_getter!)(), 0, 0, 0);
            case 2: { var v = ((Func<Vector2>)_getter!)(); return new Vector4(v.X, v.Y, 0, 0); }
            case 3: { var v = ((Func<Vector3>)_getter!)(); return new Vector4(v.X, v.Y, v.Z, 0); }
            default: return ((Func<Vector4>)_getter!)();
        }
    }

    private void Write(Vector4 v)
    {
        switch (_dims)
        {
            case 1: ((Action<float>)_setter)(v.X); break;
            case 2: ((Action<Vector2>)_setter)(new Vector2(v.X, v.Y)); break;
            case 3: ((Action<Vector3>)_setter)(new Vector3(v.X, v.Y, v.Z)); break;
            default:
                // Fades only the alpha: the other components are read afresh at each write, so
                // changes made to them elsewhere during the tween survive.
                if (_alphaOnly && _getter != null)
                {
                    var colour = ((Func<Vector4>)_getter)();
                    colour.W = v.W;
                    v = colour;
                }
                ((Action<Vector4>)_setter)(v);
                break;
        }
    }
}
