namespace Brindle.Tools.SoundGen;

public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>
/// A mono clip of samples in [-1, 1] at <see cref="Rate"/>. A looping clip wraps: what is written
/// past its end lands at its start, so a note held over the loop point joins up without a seam.
/// </summary>
public sealed class Clip
{
    public const int Rate = 22050;

    public Clip(double seconds, bool loop = false)
    {
        Samples = new double[(int)Math.Round(seconds * Rate)];
        Loop = loop;
    }

    public double[] Samples { get; }
    public bool Loop { get; }
    public int Length => Samples.Length;
    public double Seconds => Samples.Length / (double)Rate;

    public void Add(int index, double value)
    {
        if (Loop) Samples[((index % Length) + Length) % Length] += value;
        else if (index >= 0 && index < Length) Samples[index] += value;
    }
}

/// <summary>The instruments: every sound and every music layer is made of these.</summary>
public static class Synth
{
    public static double Shape(Wave wave, double phase) => wave switch
    {
        Wave.Sine => DetMath.Sin(DetMath.TwoPi * phase),
        Wave.Triangle => 4 * Math.Abs(phase - 0.5) - 1,
        Wave.Square => phase < 0.5 ? 0.8 : -0.8,
        _ => 2 * phase - 1,
    };

    /// <summary>Linear attack, exponential decay (per second), a short release to silence at the end.</summary>
    public static double Envelope(double t, double dur, double attack, double decay, double release)
    {
        if (t < 0 || t >= dur) return 0;
        double a = attack > 0 && t < attack ? t / attack : 1;
        double d = decay > 0 ? DetMath.Exp(-decay * t) : 1;
        double r = release > 0 && dur - t < release ? (dur - t) / release : 1;
        return a * d * r;
    }

    private static double LowpassFactor(double cutoff) =>
        cutoff <= 0 ? 1 : 1 - DetMath.Exp(-DetMath.TwoPi * Math.Min(cutoff, Clip.Rate * 0.45) / Clip.Rate);

    /// <summary>A tone gliding from f0 to f1, with optional vibrato and a low-pass.</summary>
    public static void Tone(Clip c, double start, double dur, double f0, double f1, double amp,
        Wave wave = Wave.Sine, double attack = 0.004, double decay = 0, double release = 0.02,
        double vibratoHz = 0, double vibratoDepth = 0, double lowpass = 0)
    {
        int first = (int)Math.Round(start * Clip.Rate);
        int count = (int)Math.Round(dur * Clip.Rate);
        double phase = 0, y = 0, k = LowpassFactor(lowpass);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Clip.Rate;
            double f = f0 + (f1 - f0) * (t / dur);
            if (vibratoDepth > 0) f *= 1 + vibratoDepth * DetMath.Sin(DetMath.TwoPi * vibratoHz * t);
            phase += f / Clip.Rate;
            phase -= Math.Floor(phase);
            double x = Shape(wave, phase);
            y = lowpass > 0 ? y + k * (x - y) : x;
            c.Add(first + i, amp * y * Envelope(t, dur, attack, decay, release));
        }
    }

    /// <summary>Noise through a low-pass (or high-pass) whose cutoff moves from cut0 to cut1.</summary>
    public static void NoiseBurst(Clip c, Noise noise, double start, double dur, double amp, double cut0, double cut1,
        double attack = 0.002, double decay = 0, double release = 0.02, bool highpass = false)
    {
        int first = (int)Math.Round(start * Clip.Rate);
        int count = (int)Math.Round(dur * Clip.Rate);
        double y = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Clip.Rate;
            double cutoff = cut0 + (cut1 - cut0) * (t / dur);
            double x = noise.Next();
            y += LowpassFactor(cutoff) * (x - y);
            double v = highpass ? x - y : y;
            c.Add(first + i, amp * v * Envelope(t, dur, attack, decay, release));
        }
    }

    /// <summary>
    /// A plucked string (Karplus-Strong): noise in a delay line that softens as it repeats. The delay is read
    /// between samples, so high notes stay in tune although their period is not a whole number of samples.
    /// </summary>
    public static void Pluck(Clip c, Noise noise, double start, double dur, double freq, double amp, double damping = 0.996)
    {
        int count = (int)Math.Round(dur * Clip.Rate);
        // The two-sample average adds half a sample of delay.
        double delay = Math.Max(2.0, Clip.Rate / freq - 0.5);
        int burst = (int)Math.Ceiling(delay) + 1;
        var y = new double[count + 1];
        for (int i = 0; i < Math.Min(burst, y.Length); i++) y[i] = noise.Next();
        for (int i = burst; i < y.Length; i++)
        {
            double t = i - delay;
            int k = (int)Math.Floor(t);
            double frac = t - k;
            double a = y[k] + (y[k + 1 < i ? k + 1 : k] - y[k]) * frac;
            double b = k >= 1 ? y[k - 1] + (y[k] - y[k - 1]) * frac : a;
            y[i] = damping * 0.5 * (a + b);
        }
        int first = (int)Math.Round(start * Clip.Rate);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Clip.Rate;
            c.Add(first + i, amp * y[i] * Envelope(t, dur, 0.001, 0, 0.03));
        }
    }

    public static void Kick(Clip c, double start, double amp) =>
        Tone(c, start, 0.28, 140, 42, amp, Wave.Sine, attack: 0.001, decay: 11, release: 0.03);

    public static void Hat(Clip c, Noise noise, double start, double amp, double length = 0.05) =>
        NoiseBurst(c, noise, start, length, amp, 6000, 6000, attack: 0.001, decay: 60, release: 0.01, highpass: true);

    public static void Snare(Clip c, Noise noise, double start, double amp)
    {
        NoiseBurst(c, noise, start, 0.18, amp, 5000, 2500, attack: 0.001, decay: 22, release: 0.02);
        Tone(c, start, 0.12, 220, 160, amp * 0.5, Wave.Triangle, attack: 0.001, decay: 25);
    }

    /// <summary>A soft chord of detuned saws through a low-pass, slow in and out.</summary>
    public static void Pad(Clip c, double start, double dur, IReadOnlyList<double> midiNotes, double amp, double cutoff = 900)
    {
        foreach (double note in midiNotes)
        {
            double f = DetMath.Note(note);
            Tone(c, start, dur, f * 0.997, f * 0.997, amp, Wave.Saw, attack: dur * 0.25, release: dur * 0.35, lowpass: cutoff);
            Tone(c, start, dur, f * 1.003, f * 1.003, amp, Wave.Saw, attack: dur * 0.25, release: dur * 0.35, lowpass: cutoff);
        }
    }

    /// <summary>A bell-like note: a sine with two quieter inharmonic partials.</summary>
    public static void Bell(Clip c, double start, double dur, double midi, double amp, double decay = 5)
    {
        double f = DetMath.Note(midi);
        Tone(c, start, dur, f, f, amp, Wave.Sine, attack: 0.002, decay: decay);
        Tone(c, start, dur, f * 2.01, f * 2.01, amp * 0.35, Wave.Sine, attack: 0.002, decay: decay * 1.6);
        Tone(c, start, dur, f * 3.98, f * 3.98, amp * 0.12, Wave.Sine, attack: 0.002, decay: decay * 2.4);
    }

    /// <summary>The clips scaled together so the loudest sample of all of them reaches <paramref name="peak"/>.</summary>
    public static void Normalize(IEnumerable<Clip> clips, double peak)
    {
        var list = clips.ToList();
        double max = 0;
        foreach (var c in list)
            foreach (double v in c.Samples)
                max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        double scale = peak / max;
        foreach (var c in list)
            for (int i = 0; i < c.Length; i++) c.Samples[i] *= scale;
    }

    /// <summary>A few milliseconds of fade at both ends of a one-shot, so it starts and stops without a click.</summary>
    public static void SoftEdges(Clip c, double seconds = 0.004)
    {
        if (c.Loop) return;
        int n = Math.Min(c.Length / 2, (int)Math.Round(seconds * Clip.Rate));
        for (int i = 0; i < n; i++)
        {
            double g = i / (double)n;
            c.Samples[i] *= g;
            c.Samples[c.Length - 1 - i] *= g;
        }
    }
}
