/*
 * Composes the music and ambience clips by adding notes and noise to looping Clips through the
 * Synth primitives. The private helpers turn chord tables and melodies, given as MIDI notes and
 * beats, into timed calls, and each public method combines them into one clip or a set of layers.
 * Each noise source starts from a fixed text seed and advances as it is drawn from, so the order
 * of calls sharing one affects the output.
 */
namespace Brindle.Tools.SoundGen;

using static Synth;

/// <summary>
/// The music loops and the location ambience. Every loop is 8 seconds (four bars at 120 beats
/// a minute) and wraps, so it repeats without a seam. Layered music comes as a base and
/// layers of the same length that play in step; the event table turns layers up and down by a parameter.
/// </summary>
public static class Music
{
    /// <summary>
    /// In seconds. Sixteen beats give the 8-second loop, and the helpers below count on exactly
    /// four bars of four beats.
    /// </summary>
    public const double Beat = 0.5;
    public const double LoopSeconds = 16 * Beat;
    /// <summary>
    /// Ambience clips have their own length, since they do not have to keep step with the music.
    /// </summary>
    public const double AmbienceSeconds = 6.0;

    private static Clip Loop() => new(LoopSeconds, loop: true);

    /// <summary>
    /// One chord per bar, so each table needs four rows. The root must come first because Bass
    /// reads element 0, and Arpeggio's octave pattern expects three notes.
    /// </summary>
    private static readonly int[][] Match3Chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
    private static readonly int[][] MetaChords = { new[] { 53, 57, 60 }, new[] { 50, 53, 57 }, new[] { 46, 50, 53 }, new[] { 48, 52, 55 } };
    private static readonly int[][] MenuChords = { new[] { 55, 59, 62 }, new[] { 52, 55, 59 }, new[] { 48, 52, 55 }, new[] { 50, 54, 57 } };

    private static double Bar(int bar) => bar * 4 * Beat;

    /// <summary>
    /// Each pad lasts 2.3 seconds in a 2-second bar, so neighbouring chords overlap by 0.3; the
    /// last one runs past the end and wraps into the opening.
    /// </summary>
    private static void Chords(Clip c, int[][] chords, double amp, double cutoff)
    {
        for (int bar = 0; bar < 4; bar++)
            Pad(c, Bar(bar), 4 * Beat + 0.3, chords[bar].Select(n => (double)n).ToArray(), amp, cutoff);
    }

    /// <summary>
    /// With eighths there are eight notes of 0.25 seconds that alternate between the root and its
    /// octave; otherwise two of one second, both on the root. For a chord on 60 that gives 48, 60,
    /// 48 and so on. Each note rings for 1.6 steps and so overlaps the next.
    /// </summary>
    private static void Bass(Clip c, Noise n, int[][] chords, double amp, bool eighths)
    {
        for (int bar = 0; bar < 4; bar++)
        {
            int root = chords[bar][0] - 12;
            int steps = eighths ? 8 : 2;
            double length = 4 * Beat / steps;
            for (int i = 0; i < steps; i++)
            {
                int note = eighths && i % 2 == 1 ? root + 12 : root;
                Pluck(c, n, Bar(bar) + i * length, length * 1.6, DetMath.Note(note), amp, damping: 0.993);
            }
        }
    }

    /// <summary>
    /// Times are in beats from the start of the loop: (3.5, 0.5, 83) sounds at 1.75 seconds for
    /// 0.25. Bell takes the MIDI number itself, while Tone needs a frequency. The vibrato has an
    /// effect only when bell is false.
    /// </summary>
    private static void Lead(Clip c, (double Beat, double Beats, int Note)[] melody, double amp, bool bell, double vibrato = 0)
    {
        foreach (var (at, beats, note) in melody)
        {
            double start = at * Beat, dur = beats * Beat;
            if (bell) Bell(c, start, dur + 0.2, note, amp, decay: 4);
            else
            {
                double f = DetMath.Note(note);
                Tone(c, start, dur, f, f, amp, Wave.Triangle, attack: 0.04, release: 0.08, vibratoHz: 5, vibratoDepth: vibrato);
            }
        }
    }

    private static void Arpeggio(Clip c, int[][] chords, double amp, int perBeat, int octaveUp)
    {
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            int steps = 4 * perBeat;
            for (int i = 0; i < steps; i++)
            {
                // Climbs the triad, then repeats it an octave higher, a cycle of six steps that
                // restarts in each bar. With octaveUp 2 the chord 60, 64, 67 gives 84, 88, 91, 96,
                // 100, 103.
                int note = chord[i % chord.Length] + 12 * octaveUp + (i % 6 >= 3 ? 12 : 0);
                double f = DetMath.Note(note);
                Tone(c, Bar(bar) + i * Beat / perBeat, Beat / perBeat * 0.9, f, f, amp, Wave.Triangle, attack: 0.003, decay: 12);
            }
        }
    }

    // ---- the level: a base and three layers that the goal progress brings in

    public static Clip[] Match3()
    {
        var base_ = Loop();
        Chords(base_, Match3Chords, 0.045, 1100);
        Bass(base_, new Noise("m3-bass"), Match3Chords, 0.5, eighths: true);

        var drums = Loop();
        var n = new Noise("m3-drums");
        // Kicks fall on even beats counted from zero, snares on odd ones, and hats on every beat
        // and half-beat, softer on the half. Snare and hats draw from the same noise source.
        for (int beat = 0; beat < 16; beat++)
        {
            if (beat % 2 == 0) Kick(drums, beat * Beat, 0.8);
            else Snare(drums, n, beat * Beat, 0.35);
            Hat(drums, n, beat * Beat, 0.18);
            Hat(drums, n, beat * Beat + Beat / 2, 0.12);
        }

        var lead = Loop();
        Lead(lead, new (double, double, int)[]
        {
            (0, 1, 76), (1, 1, 79), (2, 1.5, 84), (3.5, 0.5, 83),
            (4, 1, 81), (5, 1, 76), (6, 2, 81),
            (8, 1, 77), (9, 1, 81), (10, 1.5, 84), (11.5, 0.5, 81),
            (12, 1, 79), (13, 1, 83), (14, 2, 86),
        }, 0.3, bell: true);

        var sparkle = Loop();
        Arpeggio(sparkle, Match3Chords, 0.28, perBeat: 4, octaveUp: 2);
        // The order must match the names in the catalogue's set, which are paired with these clips
        // by index.
        return new[] { base_, drums, lead, sparkle };
    }

    // ---- the location: a base and three narrative variations, one at a time

    public static Clip[] Meta()
    {
        var base_ = Loop();
        Chords(base_, MetaChords, 0.05, 800);
        Bass(base_, new Noise("meta-bass"), MetaChords, 0.45, eighths: false);

        var flute = Loop();
        Lead(flute, new (double, double, int)[]
        {
            (0, 2, 72), (2, 1, 69), (3, 1, 72), (4, 3, 74), (7, 1, 72),
            (8, 2, 70), (10, 2, 74), (12, 3, 72), (15, 1, 67),
        }, 0.22, bell: false, vibrato: 0.006);

        var strings = Loop();
        var n = new Noise("meta-pluck");
        for (int bar = 0; bar < 4; bar++)
            for (int i = 0; i < 8; i++)
            {
                // Eight plucks per bar cycle through the chord, and the second half jumps an
                // octave: the first bar plays 65, 69, 72, 65, 81, 84, 77, 81.
                int note = MetaChords[bar][i % 3] + (i >= 4 ? 24 : 12);
                Pluck(strings, n, Bar(bar) + i * Beat / 2, Beat * 1.2, DetMath.Note(note), 0.3, damping: 0.995);
            }

        var bells = Loop();
        Lead(bells, new (double, double, int)[]
        {
            (0, 1, 84), (1.5, 1, 81), (3, 1, 79), (4, 2, 77), (6, 2, 81),
            (8, 1, 82), (9.5, 1, 81), (11, 1, 77), (12, 3, 79),
        }, 0.2, bell: true);
        return new[] { base_, flute, strings, bells };
    }

    // ---- the start screen

    public static Clip Menu()
    {
        // All parts share a single clip, because this music has no layers to be turned up or down
        // separately.
        var c = Loop();
        Chords(c, MenuChords, 0.05, 1000);
        Bass(c, new Noise("menu-bass"), MenuChords, 0.35, eighths: false);
        Arpeggio(c, MenuChords, 0.08, perBeat: 2, octaveUp: 1);
        Lead(c, new (double, double, int)[]
        {
            (0, 2, 79), (2, 2, 83), (4, 3, 79), (8, 2, 76), (10, 2, 79), (12, 2, 78), (14, 2, 74),
        }, 0.22, bell: true);
        return c;
    }

    // ---- ambience

    /// <summary>Wind: noise whose brightness and strength swell and ebb, looped with a cross-fade at the seam.</summary>
    private static void Wind(Clip c, Noise n, double amp, double low, double high)
    {
        // The noise runs 0.6 seconds beyond the loop, and that tail wraps onto the opening. The
        // fade-out and fade-in add up to one there: 0.15 seconds in, the new start has weight 0.25
        // and the tail 0.75.
        double length = c.Seconds, overlap = 0.6;
        int count = (int)Math.Round((length + overlap) * Clip.Rate);
        double y1 = 0, y2 = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Clip.Rate;
            // Swells repeat exactly once and twice per loop, so they join at the seam.
            double swell = 0.5 + 0.3 * DetMath.Sin(DetMath.TwoPi * t / length) + 0.2 * DetMath.Sin(DetMath.TwoPi * 2 * t / length + 1.3);
            // The swell stays within 0 and 1, as its two sines add at most 0.5 either way, so the
            // cutoff never leaves the range from low to high.
            double cutoff = low + (high - low) * swell;
            // Smoothing factor of a one-pole low-pass at this cutoff. It is applied twice in a row
            // below, for a steeper roll-off, and y1 and y2 must carry over from sample to sample.
            double k = 1 - DetMath.Exp(-DetMath.TwoPi * cutoff / Clip.Rate);
            y1 += k * (n.Next() - y1);
            y2 += k * (y1 - y2);
            double edge = Math.Min(1, Math.Min(t / overlap, (length + overlap - t) / overlap));
            // The index goes past the clip's length during the overlap, so this relies on Add
            // wrapping in a looping clip. The swell also moves the strength, between 40 and 100
            // percent.
            c.Add(i, amp * y2 * (0.4 + 0.6 * swell) * edge);
        }
    }

    public static Clip WindGeneral()
    {
        var c = new Clip(AmbienceSeconds, loop: true);
        Wind(c, new Noise("wind"), 1.0, 250, 1200);
        return c;
    }

    public static Clip Forest()
    {
        var c = new Clip(AmbienceSeconds, loop: true);
        Wind(c, new Noise("forest-wind"), 0.6, 300, 900);
        var n = new Noise("birds");
        foreach (double at in new[] { 0.4, 0.62, 2.1, 3.5, 3.68, 3.86, 5.2 })
        {
            // Each chirp starts somewhere from 2600 up to 3800 Hz and glides up by 35 percent. The
            // pitches come from the fixed seed, so they are the same on every run.
            double f = 2600 + 1200 * n.Unit();
            Tone(c, at, 0.12, f, f * 1.35, 0.12, Wave.Sine, attack: 0.01, decay: 8, vibratoHz: 40, vibratoDepth: 0.04);
        }
        return c;
    }

    public static Clip Town()
    {
        var c = new Clip(AmbienceSeconds, loop: true);
        Wind(c, new Noise("town-murmur"), 0.7, 350, 700);
        // One quiet bell rings from 1.0 to 3.5 seconds, overlapping the first two of the four
        // steps, which come 0.35 seconds apart.
        Bell(c, 1.0, 2.5, 67, 0.08, decay: 1.5);
        var n = new Noise("town-steps");
        foreach (double at in new[] { 3.0, 3.35, 3.7, 4.05 })
            NoiseBurst(c, n, at, 0.06, 0.12, 1500, 800, decay: 40);
        return c;
    }
}
