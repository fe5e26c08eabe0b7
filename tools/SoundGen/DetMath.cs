namespace Brindle.Tools.SoundGen;

/// <summary>
/// Sine and exponential from plain IEEE arithmetic only, so the same sound gives the same
/// bytes on every machine and runtime (the library functions may differ in the last bit).
/// </summary>
public static class DetMath
{
    public const double TwoPi = 6.283185307179586;
    private const double Ln2 = 0.6931471805599453;

    public static double Sin(double x)
    {
        x -= TwoPi * Math.Round(x / TwoPi);
        // Fold into [-pi/2, pi/2], where the series is short and exact enough.
        if (x > Math.PI / 2) x = Math.PI - x;
        else if (x < -Math.PI / 2) x = -Math.PI - x;
        double x2 = x * x;
        return x * (1 - x2 / 6 * (1 - x2 / 20 * (1 - x2 / 42 * (1 - x2 / 72 * (1 - x2 / 110 * (1 - x2 / 156))))));
    }

    public static double Exp(double x)
    {
        if (x < -700) return 0;
        double k = Math.Round(x / Ln2);
        double r = x - k * Ln2;
        double term = 1, sum = 1;
        for (int n = 1; n <= 14; n++)
        {
            term *= r / n;
            sum += term;
        }
        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>The frequency of a MIDI note number (69 is A4 at 440 Hz).</summary>
    public static double Note(double midi) => 440.0 * Exp((midi - 69) / 12.0 * Ln2);
}

/// <summary>A small seeded noise source (xorshift32); every sound seeds its own from its name.</summary>
public sealed class Noise
{
    private uint _state;

    public Noise(string seed)
    {
        uint h = 2166136261;
        foreach (char c in seed) h = (h ^ c) * 16777619;
        _state = h == 0 ? 1u : h;
    }

    public uint NextUInt()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state;
    }

    /// <summary>A value in [-1, 1).</summary>
    public double Next() => NextUInt() / 2147483648.0 - 1.0;

    /// <summary>A value in [0, 1).</summary>
    public double Unit() => NextUInt() / 4294967296.0;
}
