/*
 * Synthesizes the game's sound clips as mono float samples, with no recorded input. Each private
 * method allocates a silent buffer, mixes notes into it by addition and finally scales the whole
 * to a peak, so the amplitudes inside one clip only set the balance between its parts. Times are
 * in seconds, and pitches are in Hz or are MIDI note numbers passed through Synth.Hz. Without
 * wrap, a note is cut off at the buffer's end, so a buffer must cover the last start plus length
 * plus release.
 */
namespace SoundGen;

/// <summary>The eight clips of the game by sound number.</summary>
public static class Clips
{
    /// <summary>
    /// Runs lazily: each clip is synthesized when the caller's loop reaches it, and again on
    /// another enumeration. The number becomes part of the output file's name.
    /// </summary>
    public static IEnumerable<(int Number, float[] Samples)> All()
    {
        yield return (1001, Button());
        yield return (1002, Click());
        yield return (1003, Coin());
        yield return (1004, Star());
        yield return (1005, Win());
        yield return (1006, Failure());
        yield return (1007, Horn());
        yield return (2001, Music());
    }

    /// <summary>A soft pop falling in pitch.</summary>
    private static float[] Button()
    {
        var b = Synth.Buffer(0.14);
        Synth.Note(b, 0, 0.07, new Voice(Wave.Sine, 900, 600, 1, Attack: 0.003, Decay: 30, Release: 0.04));
        // Twice the frequency throughout the glide, so it stays an octave above the first note;
        // the faster decay makes the sound duller as it fades.
        Synth.Note(b, 0, 0.07, new Voice(Wave.Sine, 1800, 1200, 0.25, Attack: 0.003, Decay: 45, Release: 0.03));
        return Synth.Normalize(b, 0.8f);
    }

    /// <summary>A short wooden tick.</summary>
    private static float[] Click()
    {
        var b = Synth.Buffer(0.07);
        Synth.Noise(b, 0, 0.03, 0.5, 160);
        Synth.Note(b, 0, 0.03, new Voice(Wave.Sine, 2400, 1900, 1, Attack: 0.001, Decay: 90, Release: 0.02));
        return Synth.Normalize(b, 0.75f);
    }

    /// <summary>Two rising tones.</summary>
    private static float[] Coin()
    {
        var b = Synth.Buffer(0.5);
        Synth.Note(b, 0, 0.07, new Voice(Wave.Square, Synth.Hz(83), Synth.Hz(83), 0.6, Release: 0.01));
        // Starts as the first tone begins its 0.01 s release, so the two join without a gap; it
        // ends at 0.07 + 0.35 + 0.05 = 0.47 s, inside the 0.5 s buffer.
        Synth.Note(b, 0.07, 0.35, new Voice(Wave.Square, Synth.Hz(88), Synth.Hz(88), 0.6, Decay: 7, Release: 0.05));
        return Synth.Normalize(b, 0.7f);
    }

    /// <summary>A quick bell arpeggio with a shimmer.</summary>
    private static float[] Star()
    {
        var b = Synth.Buffer(0.75);
        int[] notes = [84, 88, 91, 96];
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Synth.Hz(notes[i]);
            // Notes start 0.06 s apart but last 0.12 s, so they overlap; the last rings from 0.18
            // to 0.68 s with its release.
            double length = i == notes.Length - 1 ? 0.4 : 0.12;
            Synth.Note(b, i * 0.06, length, new Voice(Wave.Sine, f, f, 0.5, Attack: 0.002, Decay: 6, Release: 0.1));
            // A partial at 2.76 times the pitch is no whole multiple, which gives the metallic
            // colour of a bell.
            Synth.Note(b, i * 0.06, length, new Voice(Wave.Sine, f * 2.76, f * 2.76, 0.12, Attack: 0.002, Decay: 12, Release: 0.05));
        }
        return Synth.Normalize(b, 0.75f);
    }

    /// <summary>A rising fanfare ending on a held major chord.</summary>
    private static float[] Win()
    {
        var b = Synth.Buffer(1.75);
        int[] run = [67, 72, 76, 79];
        for (int i = 0; i < run.Length; i++)
        {
            double f = Synth.Hz(run[i]);
            Synth.Note(b, i * 0.13, 0.12, new Voice(Wave.Triangle, f, f, 0.5, Attack: 0.005, Decay: 3, Release: 0.05));
        }
        foreach (int note in (int[])[72, 76, 79, 84])
        {
            double f = Synth.Hz(note);
            // The run's last note starts at 0.39 s and fades out at 0.56 s, just as the chord
            // enters; the chord ends at 1.70 s of 1.75.
            Synth.Note(b, 0.55, 0.75, new Voice(Wave.Triangle, f, f, 0.3, Attack: 0.01, Decay: 1.2, Release: 0.4, VibratoHz: 5, VibratoDepth: 0.003));
        }
        return Synth.Normalize(b, 0.8f);
    }

    /// <summary>Four falling notes, the last one sagging with a wobble.</summary>
    private static float[] Failure()
    {
        var b = Synth.Buffer(1.65);
        int[] notes = [67, 66, 65];
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Synth.Hz(notes[i]);
            Synth.Note(b, i * 0.28, 0.24, new Voice(Wave.Triangle, f, f, 0.6, Attack: 0.01, Decay: 1.5, Release: 0.05));
        }
        double last = Synth.Hz(64);
        // Starts at 0.84 s, the next step of the 0.28 s spacing, and glides down 4 percent, about
        // 0.7 of a semitone.
        Synth.Note(b, 0.84, 0.6, new Voice(Wave.Triangle, last, last * 0.96, 0.6, Attack: 0.01, Decay: 1, Release: 0.2, VibratoHz: 5.5, VibratoDepth: 0.012));
        return Synth.Normalize(b, 0.8f);
    }

    /// <summary>A two-tone train horn.</summary>
    private static float[] Horn()
    {
        var b = Synth.Buffer(1.05);
        foreach (double f in (double[])[311.1, 370.0])
            Synth.Note(b, 0, 0.8, new Voice(Wave.Brass, f, f * 0.99, 0.45, Attack: 0.04, Release: 0.2, VibratoHz: 4, VibratoDepth: 0.003));
        return Synth.Normalize(b, 0.75f);
    }

    /// <summary>
    /// Four bars at 90 beats a minute over C, A minor, F and G: a soft pad, a bass on the first and
    /// third beats and a plucked melody in eighths. Mixed circularly, so the end runs into the start.
    /// </summary>
    private static float[] Music()
    {
        const double beat = 60.0 / 90;
        const double bar = beat * 4;
        // Exactly four bars, 10.67 s: wrapped notes keep time across the loop only while the
        // buffer matches the music's length.
        var b = Synth.Buffer(bar * 4);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        // One row per chord, eight eighths each; 0 is a rest.
        int[][] melody =
        [
            [76, 79, 81, 79, 76, 0, 74, 72],
            [72, 76, 81, 79, 76, 0, 72, 0],
            [69, 72, 77, 81, 79, 0, 77, 76],
            [79, 0, 74, 79, 71, 0, 74, 0],
        ];
        for (int i = 0; i < 4; i++)
        {
            double at = i * bar;
            foreach (int note in chords[i])
            {
                double f = Synth.Hz(note);
                // The pad sounds for a bar plus 0.4 s, so its release crosses the next chord's 0.4
                // s attack; in the last bar it wraps onto the first.
                Synth.Note(b, at, bar - 0.1, new Voice(Wave.Sine, f, f, 0.09, Attack: 0.4, Release: 0.5), wrap: true);
                // The 0.7 Hz offset makes the pair swell and fade about every 1.4 s.
                Synth.Note(b, at, bar - 0.1, new Voice(Wave.Sine, f + 0.7, f + 0.7, 0.05, Attack: 0.4, Release: 0.5), wrap: true);
            }
            // Two octaves below the chord's first note, such as 60 to 36.
            double root = Synth.Hz(chords[i][0] - 24);
            for (int k = 0; k < 2; k++)
                Synth.Note(b, at + k * 2 * beat, beat * 0.9, new Voice(Wave.Triangle, root, root, 0.28, Attack: 0.01, Decay: 2, Release: 0.2), wrap: true);
            for (int k = 0; k < 8; k++)
            {
                // Without this skip a rest would sound as MIDI note 0, about 8 Hz.
                if (melody[i][k] == 0) continue;
                double f = Synth.Hz(melody[i][k]);
                Synth.Note(b, at + k * beat / 2, beat * 0.45, new Voice(Wave.Sine, f, f, 0.16, Attack: 0.008, Decay: 4, Release: 0.15), wrap: true);
                Synth.Note(b, at + k * beat / 2, beat * 0.45, new Voice(Wave.Sine, 2 * f, 2 * f, 0.04, Attack: 0.008, Decay: 7, Release: 0.1), wrap: true);
            }
        }
        return Synth.Normalize(b, 0.7f);
    }
}
