
namespace Tinkerlo.Shell;

/// <summary>The app's shared sounds, synthesized once, from their first use.</summary>
public static class Sounds
{
    static readonly MadeOnce<string, AudioClip> _made = new();

    // Made on a worker from the first ask: a game that holds them opens without waiting, and a
    // sound is heard a moment later at the earliest (a tap), a win's fanfare seconds later.
    static AudioClip Get(string name, Func<float[]> make) => _made.Get(name, make, static (n, m) => AudioClip.Soon(n, m));

    static float N(int semis) => Synth.Note(semis);
    // Semitones from A4: C5 = 3, E5 = 7, G5 = 10, C6 = 15.
    static float[] Bell(float f, float len) => Synth.Tone(f, len, [1f, 0.4f, 0.25f, 0.1f], attack: 0.005f, decay: 0.35f, volume: 1f);
    static float[] Brass(float f, float len) => Synth.Tone(f, len, [1f, 0.7f, 0.5f, 0.35f, 0.2f, 0.1f], attack: 0.02f, decay: 0.6f, volume: 1f, vibrato: 0.004f);

    /// <summary>A soft tap for buttons.</summary>
    public static AudioClip Click => Get("click", () => Synth.Tone(1400, 0.07f, [1f, 0.3f], attack: 0.001f, decay: 0.02f, volume: 0.5f));
    /// <summary>A bubbly pop: something appears or is put down.</summary>
    public static AudioClip Pop => Get("pop", () => Synth.Sweep(300, 900, 0.12f, 0.5f));
    /// <summary>Something removed.</summary>
    public static AudioClip Remove => Get("remove", () => Synth.Sweep(700, 200, 0.18f, 0.45f));
    /// <summary>A friendly "not quite" (two falling notes).</summary>
    public static AudioClip Error => Get("error", () => Synth.Sequence([(N(-2), 0f, 0.15f), (N(-7), 0.16f, 0.3f)], (f, l) => Synth.Tone(f, l, [1f, 0.5f, 0.3f], decay: 0.25f, volume: 1f), 0.5f));
    /// <summary>A soft, low "uh-uh" for a tap the game cannot take.</summary>
    public static AudioClip No => Get("no", () => Synth.Sequence([(N(-5), 0f, 0.09f), (N(-9), 0.12f, 0.14f)], (f, l) => Synth.Tone(f, l, [1f, 0.2f], attack: 0.01f, decay: 0.08f, volume: 1f), 0.75f));

    /// <summary>The answer to a refused tap: the soft "no" and a wiggle of what was tapped.</summary>
    public static void Refuse(SceneObject? tapped)
    {
        AudioOut.Play(No, 0.5f);
        if (tapped != null) Wiggle.Start(tapped);
    }

    /// <summary>A bright "right!" chime.</summary>
    public static AudioClip Correct => Get("correct", () => Synth.Sequence([(N(3), 0f, 0.12f), (N(10), 0.1f, 0.35f)], Bell, 0.5f));
    public static AudioClip Whoosh => Get("whoosh", () => Synth.Noise(0.4f, lowpass: 0.08f, attack: 0.12f, decay: 0.2f, volume: 0.35f));
    public static AudioClip Splash => Get("splash", () => Synth.Noise(0.8f, lowpass: 0.35f, attack: 0.005f, decay: 0.25f, volume: 0.5f, seed: 7));
    public static AudioClip Crash => Get("crash", () =>
    {
        var n = Synth.Noise(0.7f, lowpass: 0.6f, attack: 0.002f, decay: 0.15f, volume: 0.6f, seed: 3);
        Synth.MixInto(n, Synth.Tone(70, 0.5f, [1f, 0.5f], attack: 0.002f, decay: 0.15f, volume: 0.6f), 0);
        Synth.Normalize(n, 0.6f);
        return n;
    });
    public static AudioClip Cheer => Get("cheer", () => Synth.Sequence([(N(3), 0f, 0.1f), (N(7), 0.1f, 0.1f), (N(10), 0.2f, 0.1f), (N(15), 0.3f, 0.5f)], Bell, 0.5f));
    public static AudioClip Applause => Get("applause", () =>
    {
        var s = new float[(int)(2.5f * AudioClip.DefaultRate)];
        var rng = new Random(5);
        for (int i = 0; i < 160; i++)
        {
            var clap = Synth.Noise(0.05f, lowpass: 0.7f, attack: 0.001f, decay: 0.012f, volume: 1f, seed: (uint)i + 1);
            float t = (float)rng.NextDouble() * 2.2f;
            Synth.MixInto(s, clap, t, 0.3f + 0.7f * (float)rng.NextDouble() * (1 - t / 2.6f));
        }
        Synth.Shape(s, 0.05f, 0.3f);
        Synth.Normalize(s, 0.5f);
        return s;
    });

    /// <summary>The three fanfares of the win overlay: a rising call, a march, a final chord.</summary>
    public static AudioClip Win1 => Get("win1", () => Synth.Sequence([(N(-9), 0f, 0.18f), (N(-5), 0.18f, 0.18f), (N(-2), 0.36f, 0.18f), (N(3), 0.54f, 0.7f)], Brass, 0.55f));
    public static AudioClip Win2 => Get("win2", () => Synth.Sequence([(N(3), 0f, 0.15f), (N(3), 0.2f, 0.15f), (N(7), 0.4f, 0.15f), (N(10), 0.6f, 0.3f), (N(7), 0.95f, 0.15f), (N(10), 1.15f, 0.6f)], Bell, 0.5f));
    public static AudioClip Win3 => Get("win3", () => Synth.Sequence([(N(3), 0f, 1.2f), (N(7), 0.03f, 1.2f), (N(10), 0.06f, 1.2f), (N(15), 0.09f, 1.4f)], Brass, 0.55f));
}
