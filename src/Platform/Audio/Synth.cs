namespace Tinkerlo.Platform.Audio;

/// <summary>
/// Sound synthesis for the app's clips: tones with harmonics and envelopes, noise, sweeps,
/// and sequences of notes. Every clip starts and ends at zero so it never clicks.
/// </summary>
public static class Synth
{
    const int Rate = AudioClip.DefaultRate;

    /// <summary>Frequency of a note, in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>A tone with decaying harmonics, an attack and an exponential decay: bells, pianos, plucks.</summary>
    public static float[] Tone(float freq, float seconds, float[]? harmonics = null, float attack = 0.005f, float decay = 1.2f, float volume = 0.5f, float vibrato = 0f)
    {
        harmonics ??= [1f];
        int n = (int)(seconds * Rate);
        var s = new float[n];
        int count = 0;
        while (count < harmonics.Length && freq * (count + 1) < Rate / 2f) count++;
        // Long sounds (the fanfares, the slowest thing a game's opening makes) are made in pieces
        // side by side. Each piece starts from the phases the samples before it reached, found by
        // a cheap pass of additions, so every sample comes out as it would in one go.
        int pieces = (long)n * count > 100_000 ? Math.Min(Environment.ProcessorCount, 8) : 1;
        int size = (n + pieces - 1) / pieces;
        var starts = new double[pieces, count];
        // The vibrato is the same for every partial: worked out once per sample.
        float[]? wobble = null;
        if (vibrato != 0)
        {
            wobble = new float[n];
            for (int i = 0; i < n; i++) wobble[i] = 1 + vibrato * MathF.Sin(2 * MathF.PI * 5.5f * ((float)i / Rate));
        }
        for (int h = 0; h < count; h++)
        {
            double phase = 0;
            float f = freq * (h + 1);
            for (int i = 0; i < n; i++)
            {
                if (i % size == 0) starts[i / size, h] = phase;
                phase += 2 * Math.PI * (f * (wobble == null ? 1f : wobble[i])) / Rate;
            }
        }
        void Piece(int k)
        {
            int end = Math.Min(n, (k + 1) * size);
            for (int h = 0; h < count; h++)
            {
                if (harmonics[h] == 0) continue;
                float f = freq * (h + 1);
                // Higher partials die away sooner, as on a struck string.
                float hd = decay / (1f + 0.5f * h);
                double phase = starts[k, h];
                for (int i = k * size; i < end; i++)
                {
                    float t = (float)i / Rate;
                    double fm = f * (wobble == null ? 1f : wobble[i]);
                    phase += 2 * Math.PI * fm / Rate;
                    s[i] += harmonics[h] * (float)Math.Sin(phase) * MathF.Exp(-t / hd);
                }
            }
        }
        if (pieces > 1) Parallel.For(0, pieces, Piece);
        else Piece(0);
        Shape(s, attack, Math.Min(0.02f, seconds / 4));
        Normalize(s, volume);
        return s;
    }

    /// <summary>A piano-like note: bright harmonics, a slight inharmonic shimmer and a long decay.</summary>
    public static float[] Piano(float freq, float seconds = 1.6f, float volume = 0.55f)
    {
        var s = Tone(freq, seconds, [1f, 0.55f, 0.32f, 0.2f, 0.12f, 0.07f, 0.04f], attack: 0.004f, decay: 0.55f, volume: 1f);
        var shimmer = Tone(freq * 2.003f, seconds, [1f], attack: 0.004f, decay: 0.25f, volume: 1f);
        for (int i = 0; i < s.Length; i++) s[i] = s[i] * 0.85f + shimmer[i] * 0.12f;
        Shape(s, 0.004f, 0.03f);
        Normalize(s, volume);
        return s;
    }

    /// <summary>White noise through a simple low-pass, with an envelope.</summary>
    public static float[] Noise(float seconds, float lowpass = 0.3f, float attack = 0.01f, float decay = 0.3f, float volume = 0.4f, uint seed = 1)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        float y = 0;
        uint x = seed * 2654435761u + 1;
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float w = (x & 0xFFFF) / 32768f - 1f;
            y += lowpass * (w - y);
            float t = (float)i / Rate;
            s[i] = y * MathF.Exp(-t / decay);
        }
        Shape(s, attack, Math.Min(0.03f, seconds / 4));
        Normalize(s, volume);
        return s;
    }

    /// <summary>A pitch sweep (whoosh up or down), sine with a touch of the octave.</summary>
    public static float[] Sweep(float from, float to, float seconds, float volume = 0.4f)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float f = from * MathF.Pow(to / from, t);
            phase += 2 * Math.PI * f / Rate;
            s[i] = (float)(Math.Sin(phase) + 0.3 * Math.Sin(2 * phase)) * (1 - t * 0.6f);
        }
        Shape(s, 0.01f, 0.03f);
        Normalize(s, volume);
        return s;
    }

    /// <summary>Notes one after another (frequency, start second, length), mixed into one clip.</summary>
    public static float[] Sequence(IEnumerable<(float Freq, float Start, float Length)> notes, Func<float, float, float[]> voice, float volume = 0.5f)
    {
        var list = notes.ToList();
        float end = list.Max(n => n.Start + n.Length) + 0.3f;
        var s = new float[(int)(end * Rate)];
        foreach (var (f, start, len) in list) MixInto(s, voice(f, len + 0.3f), start);
        Shape(s, 0.002f, 0.05f);
        Normalize(s, volume);
        return s;
    }

    public static void MixInto(float[] dst, float[] src, float startSeconds, float gain = 1f)
    {
        int o = (int)(startSeconds * Rate);
        for (int i = 0; i < src.Length && o + i < dst.Length; i++) if (o + i >= 0) dst[o + i] += src[i] * gain;
    }

    public static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>Fades in and out so the clip starts and ends at silence.</summary>
    public static void Shape(float[] s, float attack, float release)
    {
        int a = Math.Min(s.Length, (int)(attack * Rate));
        int r = Math.Min(s.Length, (int)(release * Rate));
        for (int i = 0; i < a; i++) s[i] *= (float)i / a;
        for (int i = 0; i < r; i++) s[s.Length - 1 - i] *= (float)i / r;
        if (s.Length > 0) { s[0] = 0; s[^1] = 0; }
    }

    public static void Normalize(float[] s, float peak)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m <= 0) return;
        float k = peak / m;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    public static AudioClip Clip(string name, float[] samples) => new(name, samples);
}
