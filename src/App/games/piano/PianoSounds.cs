
namespace Tinkerlo.Games.Piano;

/// <summary>
/// The eight piano notes, do (C4) to do' (C5) in equal temperament, synthesized once per process:
/// slightly stretched partials, two strings a hair apart, a two-stage decay and a soft hammer knock.
/// </summary>
public static class PianoSounds
{
    const int Rate = AudioClip.DefaultRate;
    public const float Seconds = 2.2f;

    /// <summary>Semitones from A4 of the C-major scale from C4 to C5.</summary>
    static readonly int[] Semitones = [-9, -7, -5, -4, -2, 0, 2, 3];

    static AudioClip[]? _notes;
    static readonly object _lock = new();

    public static float Frequency(int keyIndex) => 440f * MathF.Pow(2f, Semitones[keyIndex] / 12f);

    /// <summary>The note clips, index = key index.</summary>
    public static AudioClip[] Notes
    {
        get
        {
            lock (_lock)
            {
                if (_notes != null) return _notes;
                // The notes are independent and the slowest part of opening the piano: made side by
                // side on workers while the piano opens; a key pressed before its note is ready waits
                // only for what is left of it.
                var n = new AudioClip[8];
                for (int k = 0; k < 8; k++)
                {
                    float f = Frequency(k);
                    n[k] = AudioClip.Soon("piano-" + Config.NoteNames[k], () => Note(f));
                }
                return _notes = n;
            }
        }
    }

    /// <summary>One struck note of a frequency.</summary>
    public static float[] Note(float freq, float seconds = Seconds, float peak = 0.55f)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        const float inharmonicity = 0.0004f;
        const int partials = 10;
        for (int k = 1; k <= partials; k++)
        {
            double fk = freq * k * Math.Sqrt(1 + inharmonicity * k * k);
            if (fk >= Rate / 2.2) break;
            // Brightness falls with the partial number; high partials die away sooner.
            double amp = Math.Pow(k, -1.35) * (k == 2 ? 1.15 : 1.0);
            double slow = 2.6 / (1 + 0.35 * k);
            double fast = 0.22 / (1 + 0.2 * k);
            double ds = Math.Exp(-1.0 / (slow * Rate)), df = Math.Exp(-1.0 / (fast * Rate));
            for (int str = 0; str < 2; str++)
            {
                // Two strings tuned a fraction apart give the slow beating of a real piano.
                double f = fk * (str == 0 ? 0.99965 : 1.00035);
                double w = 2 * Math.PI * f / Rate;
                double cw = Math.Cos(w), sw = Math.Sin(w);
                double re = 1, im = 0, es = 0.55, ef = 0.45;
                for (int i = 0; i < n; i++)
                {
                    s[i] += (float)(amp * 0.5 * im * (es + ef));
                    double nre = re * cw - im * sw;
                    im = re * sw + im * cw;
                    re = nre;
                    es *= ds; ef *= df;
                    if ((i & 4095) == 0)
                    {
                        double m = Math.Sqrt(re * re + im * im);
                        re /= m; im /= m;
                    }
                }
            }
        }
        // A short, dull knock of the hammer under the first milliseconds.
        uint x = (uint)(freq * 1000) | 1;
        float y = 0;
        int knock = (int)(0.012f * Rate);
        for (int i = 0; i < knock && i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float noise = (x & 0xFFFF) / 32768f - 1f;
            y += 0.25f * (noise - y);
            s[i] += y * 0.12f * (1 - (float)i / knock);
        }
        Fade(s, 0.003f, 0.08f);
        Synth.Normalize(s, peak);
        return s;
    }

    /// <summary>Raised-cosine fades so the note starts and ends at silence, without a click.</summary>
    static void Fade(float[] s, float attack, float release)
    {
        int a = Math.Min(s.Length, (int)(attack * Rate));
        int r = Math.Min(s.Length, (int)(release * Rate));
        for (int i = 0; i < a; i++) s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / a);
        for (int i = 0; i < r; i++) s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / r);
        if (s.Length > 0) { s[0] = 0; s[^1] = 0; }
    }
}
