namespace SoundGen;

public enum Wave { Sine, Triangle, Square, Brass }

/// <summary>
/// One note: a pitch gliding from <see cref="From"/> to <see cref="To"/> (Hz) over its length, an
/// attack ramp, an exponential decay (per second, 0 holds), a release fade after its length and
/// an optional vibrato.
/// </summary>
public readonly record struct Voice(Wave Wave, double From, double To, double Amplitude,
    double Attack = 0.005, double Decay = 0, double Release = 0.05, double VibratoHz = 0, double VibratoDepth = 0);

/// <summary>Additive synthesis into sample buffers; everything is deterministic, so the files only change when this code does.</summary>
public static class Synth
{
    public const int SampleRate = 22050;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    /// <summary>Frequency of a MIDI note number (60 = middle C).</summary>
    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// Mixes a note in at <paramref name="start"/> seconds lasting <paramref name="length"/> (plus its
    /// release). With <paramref name="wrap"/> what runs past the end continues at the start, for loops.
    /// </summary>
    public static void Note(float[] buffer, double start, double length, Voice v, bool wrap = false)
    {
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)((length + v.Release) * SampleRate);
        double phase = 0;
        for (int n = 0; n < count; n++)
        {
            double t = n / (double)SampleRate;
            double glide = length > 0 ? Math.Min(t / length, 1) : 1;
            double freq = v.From + (v.To - v.From) * glide;
            if (v.VibratoDepth > 0) freq *= 1 + v.VibratoDepth * Math.Sin(2 * Math.PI * v.VibratoHz * t);
            phase += freq / SampleRate;
            double env = Math.Min(1, v.Attack > 0 ? t / v.Attack : 1) * Math.Exp(-v.Decay * t);
            if (t > length) env *= v.Release > 0 ? Math.Max(0, 1 - (t - length) / v.Release) : 0;
            int index = first + n;
            if (wrap) index %= buffer.Length;
            else if (index >= buffer.Length) break;
            buffer[index] += (float)(v.Amplitude * env * Oscillate(v.Wave, phase));
        }
    }

    /// <summary>A burst of white noise with an exponential decay (a deterministic generator).</summary>
    public static void Noise(float[] buffer, double start, double length, double amplitude, double decay)
    {
        uint state = 0x2545F491;
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)(length * SampleRate);
        for (int n = 0; n < count && first + n < buffer.Length; n++)
        {
            state = state * 1664525 + 1013904223;
            double white = (state >> 8) / (double)(1 << 24) * 2 - 1;
            double t = n / (double)SampleRate;
            buffer[first + n] += (float)(amplitude * white * Math.Exp(-decay * t));
        }
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        float max = 0;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max > 0)
            for (int i = 0; i < buffer.Length; i++) buffer[i] *= peak / max;
        return buffer;
    }

    private static double Oscillate(Wave wave, double phase)
    {
        double x = 2 * Math.PI * phase;
        return wave switch
        {
            Wave.Sine => Math.Sin(x),
            // A few harmonics only: soft edges, no aliasing at these pitches.
            Wave.Triangle => (Math.Sin(x) - Math.Sin(3 * x) / 9 + Math.Sin(5 * x) / 25) * 0.9,
            Wave.Square => (Math.Sin(x) + Math.Sin(3 * x) / 3 + Math.Sin(5 * x) / 5 + Math.Sin(7 * x) / 7) * 0.8,
            _ => Brass(x),
        };
    }

    private static double Brass(double x)
    {
        double sum = 0;
        for (int k = 1; k <= 6; k++) sum += Math.Sin(k * x) / k;
        return sum * 0.6;
    }
}
