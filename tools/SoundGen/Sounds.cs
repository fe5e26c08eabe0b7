/*
 * Builds one short mono clip per method by adding synthesised layers (gliding tones, filtered
 * noise, bells, pads) into a new Clip and returning it. Layers sum sample by sample, so the
 * amplitudes set the balance inside a clip, and nothing here limits the total. Start and duration
 * are in seconds and stay within the clip's length, because a one-shot Clip drops whatever falls
 * past its end. The jingles share the Melody helper, while the two looping clips rely on evenly
 * spaced events to repeat in rhythm. No state is kept between calls.
 */
namespace Brindle.Tools.SoundGen;

using static Synth;

/// <summary>The one-shot sounds: taps, swaps, matches, bonuses, obstacles, flights, panels and jingles.</summary>
public static class Sounds
{
    // ---- the board

    public static Clip ElementTap()
    {
        var c = new Clip(0.09);
        // Decay is an exponential rate per second: at 45, the tone has fallen to about 2%
        // (e^-4.05) by 0.09 s, so the clip's end cuts off almost nothing.
        Tone(c, 0, 0.09, 1320, 1180, 0.6, Wave.Sine, attack: 0.001, decay: 45);
        Tone(c, 0, 0.05, 2640, 2400, 0.15, Wave.Triangle, attack: 0.001, decay: 70);
        return c;
    }

    public static Clip ElementFall()
    {
        var c = new Clip(0.14);
        Tone(c, 0, 0.14, 210, 120, 0.7, Wave.Sine, attack: 0.002, decay: 28);
        NoiseBurst(c, new Noise("fall"), 0, 0.05, 0.15, 1800, 600, decay: 60);
        return c;
    }

    public static Clip ElementSwap()
    {
        var c = new Clip(0.2);
        // The cutoff rises from 500 to 3500 Hz, so the noise brightens as it passes; the slow 0.05
        // s attack makes it a swish, not a hit.
        NoiseBurst(c, new Noise("swap"), 0, 0.2, 0.5, 500, 3500, attack: 0.05, release: 0.08);
        Tone(c, 0, 0.18, 420, 700, 0.25, Wave.Triangle, attack: 0.03, decay: 8);
        return c;
    }

    public static Clip ElementSwapNoMatch()
    {
        var c = new Clip(0.3);
        // Two muffled buzzes, the second lower and starting 0.01 s after the first ends. The
        // low-pass dulls the hard jumps of the square wave.
        Tone(c, 0, 0.13, 330, 300, 0.45, Wave.Square, attack: 0.002, decay: 14, lowpass: 1400);
        Tone(c, 0.14, 0.16, 247, 200, 0.45, Wave.Square, attack: 0.002, decay: 14, lowpass: 1200);
        return c;
    }

    /// <summary>A match: a bright major-third chime.</summary>
    public static Clip ElementCount()
    {
        var c = new Clip(0.35);
        Bell(c, 0, 0.35, 84, 0.5, decay: 12);
        Bell(c, 0.03, 0.32, 88, 0.35, decay: 12);
        return c;
    }

    public static Clip BonusAppear()
    {
        var c = new Clip(0.45);
        int[] notes = { 79, 83, 86, 91 };
        // Every bell rings until the clip's end, so a later start means a shorter note: the fourth
        // starts at 0.21 s and lasts 0.24 s. If the step or the number of notes grows, the clip
        // must grow too, or the duration reaches zero.
        for (int i = 0; i < notes.Length; i++) Bell(c, i * 0.07, 0.45 - i * 0.07, notes[i], 0.35, decay: 9);
        return c;
    }

    /// <summary>A rocket's line: a rushing whoosh over a falling tone.</summary>
    public static Clip ExplosionRocket()
    {
        var c = new Clip(0.5);
        NoiseBurst(c, new Noise("rocket"), 0, 0.5, 0.7, 4000, 700, attack: 0.01, decay: 5, release: 0.1);
        Tone(c, 0, 0.4, 900, 260, 0.3, Wave.Saw, attack: 0.005, decay: 7, lowpass: 1800);
        return c;
    }

    /// <summary>A bomb: a deep boom with a crackle.</summary>
    public static Clip ExplosionBomb()
    {
        var c = new Clip(0.7);
        // The boom outlasts the noise by 0.1 s, leaving only the low end, which glides down to 38
        // Hz.
        Tone(c, 0, 0.7, 110, 38, 0.9, Wave.Sine, attack: 0.002, decay: 5.5);
        NoiseBurst(c, new Noise("bomb"), 0, 0.6, 0.6, 2500, 300, attack: 0.002, decay: 7);
        return c;
    }

    /// <summary>A kite's strike: a shimmering sweep upwards.</summary>
    public static Clip ExplosionKite()
    {
        var c = new Clip(0.55);
        Tone(c, 0, 0.55, 600, 1500, 0.35, Wave.Triangle, attack: 0.01, decay: 4, vibratoHz: 18, vibratoDepth: 0.03);
        // With highpass set, the burst keeps what the low-pass removes, so the cutoff rising to
        // 6000 Hz thins the noise as the tone climbs.
        NoiseBurst(c, new Noise("kite"), 0.05, 0.45, 0.3, 3000, 6000, attack: 0.02, decay: 6, highpass: true);
        return c;
    }

    /// <summary>A rainbow ball: a sparkling cascade of bells.</summary>
    public static Clip ExplosionRainbow()
    {
        var c = new Clip(0.65);
        int[] notes = { 96, 91, 88, 84, 79, 76 };
        for (int i = 0; i < notes.Length; i++) Bell(c, i * 0.06, 0.65 - i * 0.06, notes[i], 0.3, decay: 8);
        NoiseBurst(c, new Noise("rainbow"), 0, 0.4, 0.15, 7000, 7000, decay: 8, highpass: true);
        return c;
    }

    /// <summary>A collected piece lands in its goal slot.</summary>
    public static Clip GoalCount()
    {
        var c = new Clip(0.16);
        Tone(c, 0, 0.16, 990, 1480, 0.5, Wave.Sine, attack: 0.002, decay: 24);
        return c;
    }

    public static Clip BonusConvert()
    {
        var c = new Clip(0.38);
        Tone(c, 0, 0.38, 400, 1600, 0.4, Wave.Triangle, attack: 0.01, decay: 5);
        // The bell enters when the glide has reached about 1190 Hz and faded to under a third of
        // its level, and both end together at 0.38 s.
        Bell(c, 0.25, 0.13, 96, 0.25, decay: 15);
        return c;
    }

    public static Clip BoostFill()
    {
        var c = new Clip(0.22);
        Tone(c, 0, 0.22, 500, 900, 0.45, Wave.Sine, attack: 0.01, decay: 10, vibratoHz: 30, vibratoDepth: 0.02);
        return c;
    }

    public static Clip BoostGet()
    {
        var c = new Clip(0.6);
        Pad(c, 0, 0.6, new double[] { 72, 76, 79 }, 0.12, cutoff: 2500);
        Bell(c, 0.1, 0.5, 84, 0.3, decay: 6);
        return c;
    }

    public static Clip BoostWork(int variant)
    {
        var c = new Clip(0.45);
        // Variant 1 keeps the base pitch; any other value raises it by 1.26, about four semitones,
        // so the sweep runs from 378 to 1512 Hz instead of 300 to 1200.
        double up = variant == 1 ? 1.0 : 1.26;
        Tone(c, 0, 0.45, 300 * up, 1200 * up, 0.35, Wave.Saw, attack: 0.005, decay: 6, lowpass: 2500);
        NoiseBurst(c, new Noise("boost" + variant), 0, 0.3, 0.3, 1500, 5000, decay: 9);
        return c;
    }

    /// <summary>Water takes a cell: a few bubbles.</summary>
    public static Clip WaterAppear()
    {
        var c = new Clip(0.4);
        var n = new Noise("water");
        for (int i = 0; i < 5; i++)
        {
            // One draw per bubble sets its starting pitch, and the glide to 1.8 times that pitch
            // gives the rising blip. Bubbles last 0.1 s but start 0.06 s apart, so neighbours
            // overlap.
            double f = 500 + 500 * n.Unit();
            Tone(c, i * 0.06, 0.1, f, f * 1.8, 0.3, Wave.Sine, attack: 0.003, decay: 30);
        }
        return c;
    }

    public static Clip FishJump()
    {
        var c = new Clip(0.35);
        Tone(c, 0, 0.15, 600, 1200, 0.35, Wave.Sine, attack: 0.005, decay: 12);
        NoiseBurst(c, new Noise("splash"), 0.08, 0.27, 0.5, 3000, 800, attack: 0.005, decay: 10);
        return c;
    }

    public static Clip ComboRockets()
    {
        var c = new Clip(0.7);
        // Both bursts draw from this one generator, the second carrying on where the first
        // stopped, so swapping them or changing the first one's length alters the second's samples
        // too.
        var n = new Noise("combo");
        NoiseBurst(c, n, 0, 0.45, 0.6, 4500, 800, attack: 0.01, decay: 5, release: 0.08);
        NoiseBurst(c, n, 0.18, 0.5, 0.6, 5000, 700, attack: 0.01, decay: 5, release: 0.1);
        Tone(c, 0, 0.6, 1200, 300, 0.25, Wave.Saw, attack: 0.005, decay: 5, lowpass: 2000);
        return c;
    }

    /// <summary>A quest changes an object of the location.</summary>
    public static Clip NewContent()
    {
        var c = new Clip(0.5);
        int[] notes = { 84, 88, 91, 96 };
        for (int i = 0; i < notes.Length; i++) Bell(c, i * 0.05, 0.5 - i * 0.05, notes[i], 0.25, decay: 7);
        return c;
    }

    // ---- jingles

    private static Clip Melody(double seconds, (double At, double Length, int Note)[] notes, double decay, int[]? chord = null)
    {
        // Notes are (start, length, pitch) in seconds and semitone numbers. Each sounds as a bell
        // with a quiet triangle an octave (12) below for body. An optional chord lies under the
        // whole clip, swelling over its first quarter and fading over its last 35%. The clip does
        // not stretch to fit: the last note must end by the given seconds, as in GoalAppear, where
        // 0.24 + 0.46 = 0.7.
        var c = new Clip(seconds);
        foreach (var (at, length, note) in notes)
        {
            Bell(c, at, length, note, 0.35, decay);
            Tone(c, at, length, DetMath.Note(note - 12), DetMath.Note(note - 12), 0.12, Wave.Triangle, attack: 0.005, decay: decay);
        }
        if (chord != null) Pad(c, 0, seconds, chord.Select(n => (double)n).ToArray(), 0.05, cutoff: 1500);
        return c;
    }

    public static Clip GoalAppear() =>
        Melody(0.7, new[] { (0.0, 0.3, 72), (0.12, 0.3, 76), (0.24, 0.46, 79) }, 5);

    public static Clip GoalComplete() =>
        Melody(1.0, new[] { (0.0, 0.25, 72), (0.12, 0.25, 76), (0.24, 0.25, 79), (0.36, 0.64, 84) }, 4, new[] { 60, 64, 67 });

    public static Clip LoadStart() =>
        Melody(0.6, new[] { (0.0, 0.3, 79), (0.15, 0.45, 84) }, 5);

    public static Clip WinJingle() =>
        Melody(1.8, new[]
        {
            (0.0, 0.2, 72), (0.15, 0.2, 76), (0.3, 0.2, 79), (0.45, 0.4, 84),
            (0.8, 0.2, 81), (0.95, 0.85, 84),
        }, 3, new[] { 60, 64, 67, 72 });

    /// <summary>A level lost: a gentle falling figure.</summary>
    public static Clip LoseJingle() =>
        Melody(1.4, new[] { (0.0, 0.35, 72), (0.3, 0.35, 69), (0.6, 0.35, 65), (0.9, 0.5, 64) }, 3.5, new[] { 53, 57, 60 });

    // ---- panels and the location

    public static Clip CurtainAppear()
    {
        var c = new Clip(0.55);
        // With no decay, the noise holds its level between the 0.1 s attack and the 0.15 s release
        // while its cutoff falls. CurtainDisappear runs the same sweeps in reverse, so the two
        // should be changed as a pair.
        NoiseBurst(c, new Noise("curtain-in"), 0, 0.55, 0.5, 3500, 400, attack: 0.1, release: 0.15);
        Tone(c, 0, 0.5, 500, 200, 0.15, Wave.Triangle, attack: 0.1, release: 0.15);
        return c;
    }

    public static Clip CurtainDisappear()
    {
        var c = new Clip(0.55);
        NoiseBurst(c, new Noise("curtain-out"), 0, 0.55, 0.5, 400, 3500, attack: 0.1, release: 0.15);
        Tone(c, 0, 0.5, 200, 500, 0.15, Wave.Triangle, attack: 0.1, release: 0.15);
        return c;
    }

    public static Clip ButtonTap()
    {
        var c = new Clip(0.07);
        Tone(c, 0, 0.07, 1760, 1500, 0.5, Wave.Triangle, attack: 0.001, decay: 60);
        // The release is shortened because the default 0.02 s is longer than this 0.015 s burst:
        // the fade would already be under way at the first sample, capping it at 75%.
        NoiseBurst(c, new Noise("button"), 0, 0.015, 0.2, 5000, 5000, decay: 200, release: 0.005);
        return c;
    }

    public static Clip Coins()
    {
        var c = new Clip(0.3);
        Bell(c, 0, 0.3, 95, 0.35, decay: 14);
        Bell(c, 0.07, 0.23, 100, 0.3, decay: 14);
        return c;
    }

    public static Clip QuestAppear()
    {
        var c = new Clip(0.6);
        Bell(c, 0, 0.6, 79, 0.35, decay: 6);
        Bell(c, 0.1, 0.5, 86, 0.3, decay: 6);
        return c;
    }

    public static Clip DialogOpen()
    {
        var c = new Clip(0.25);
        Tone(c, 0, 0.25, 300, 700, 0.4, Wave.Sine, attack: 0.01, decay: 14);
        return c;
    }

    /// <summary>Typing of a conversation line: soft ticks, looped while the text appears.</summary>
    public static Clip ComicText()
    {
        // The length is six ticks of 0.08 s. The last tick starts at 0.40 s, so the gap across the
        // loop point equals the others; a change to the count or spacing needs a matching length.
        var c = new Clip(0.48, loop: true);
        var n = new Noise("typing");
        for (int i = 0; i < 6; i++)
        {
            double f = 1400 + 400 * n.Unit();
            Tone(c, i * 0.08, 0.03, f, f * 0.9, 0.3, Wave.Triangle, attack: 0.001, decay: 90, release: 0.005);
        }
        return c;
    }

    /// <summary>Two soft steps on earth, looped while the character walks.</summary>
    public static Clip Footsteps()
    {
        var c = new Clip(0.8, loop: true);
        var n = new Noise("steps");
        for (int i = 0; i < 2; i++)
        {
            // Steps fall at 0 and 0.4 s in a 0.8 s loop, which keeps the walk even when it
            // repeats. The shared generator gives the second step different noise, while the thud
            // below it is identical.
            NoiseBurst(c, n, i * 0.4, 0.12, 0.5, 900, 400, attack: 0.004, decay: 28);
            Tone(c, i * 0.4, 0.08, 120, 80, 0.3, Wave.Sine, attack: 0.002, decay: 35);
        }
        return c;
    }
}
