/// <summary>
/// A keyed curve with flat tangents: between two keys the value eases from one to the other
/// (cubic Hermite with zero slopes). No keys evaluates to 0; outside the keys it holds the end value.
/// </summary>
public sealed class Curve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public Curve(params (float Time, float Value)[] keys)
    {
        _times = new float[keys.Length];
        _values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++) { _times[i] = keys[i].Time; _values[i] = keys[i].Value; }
    }

    public int Length => _times.Length;

    public float Evaluate(float t)
    {
        int n = _times.Length;
        if (n == 0) return 0f;
        if (t <= _times[0]) return _values[0];
        if (t >= _times[n - 1]) return _values[n - 1];
        int i = 1;
        while (_times[i] < t) i++;
        float t0 = _times[i - 1], t1 = _times[i];
        float s = (t - t0) / (t1 - t0);
        float h = s * s * (3f - 2f * s);
        return _values[i - 1] + (_values[i] - _values[i - 1]) * h;
    }

    /// <summary>A curve of no keys (0 everywhere); curves never change, so one serves every holder.</summary>
    public static readonly Curve None = new();

    /// <summary>The stone views' landing curves, shared by every view the board builds.</summary>
    public static readonly Curve SharedCompressing = DefaultCompressing(), SharedJump = DefaultJump();

    public static Curve DefaultCompressing() =>
        new((0f, 0f), (0.25f, -0.046f), (0.72f, 0.02f), (1.1f, -0.006f), (1.4f, 0f));

    public static Curve DefaultJump() =>
        new((0f, 0f), (0.2f, -0.22f), (0.66f, 0.06f), (1.05f, -0.02f), (1.4f, 0f));
}
