using Tinkerlo.Games.Piano;
using Tinkerlo.Platform.Audio;
using Xunit;

namespace Tinkerlo.Tests.Platform;

/// <summary>The last stage of the mix, fed as the sound card feeds it: stereo blocks of a few hundred frames.</summary>
public class AudioMixTests
{
    /// <summary>Clips mixed into one stereo signal, all starting together.</summary>
    static float[] Stereo(params float[][] clips)
    {
        var mix = new float[clips.Max(c => c.Length) * 2];
        foreach (var c in clips)
            for (int i = 0; i < c.Length; i++) { mix[2 * i] += c[i]; mix[2 * i + 1] += c[i]; }
        return mix;
    }

    static void Run(Limiter limiter, float[] stereo, int block = 441)
    {
        for (int i = 0; i < stereo.Length; i += block * 2)
            limiter.Process(stereo.AsSpan(i, Math.Min(block * 2, stereo.Length - i)), 2);
    }

    [Fact]
    public void A_single_note_passes_untouched_and_all_eight_keys_at_once_stay_under_the_threshold()
    {
        var notes = PianoSounds.Notes.Select(n => n.Samples).ToArray();
        var one = Stereo(notes[0]);
        var before = (float[])one.Clone();
        Run(new Limiter(), one);
        Assert.Equal(before, one);

        var chord = Stereo(notes);
        float raw = chord.Max(MathF.Abs), rawStep = LargestStep(chord);
        Assert.True(raw > 1f, $"the test's chord should clip without the limiter (peak {raw})");
        Run(new Limiter(), chord);
        float peak = chord.Max(MathF.Abs);
        Assert.True(peak <= Limiter.DefaultThreshold + 1e-6f, $"peak {peak}");
        // Turned down, not squashed to nothing, and with no step from one sample to the next
        // that the chord itself does not have.
        Assert.True(peak > 0.6f, $"peak {peak}");
        float step = LargestStep(chord);
        Assert.True(step <= rawStep, $"largest step {step}, {rawStep} before");
    }

    static float LargestStep(float[] stereo)
    {
        float step = 0;
        for (int i = 2; i < stereo.Length; i += 2) step = MathF.Max(step, MathF.Abs(stereo[i] - stereo[i - 2]));
        return step;
    }

    [Fact]
    public void A_fade_out_brings_a_ringing_note_to_silence_smoothly_and_stays_silent()
    {
        var note = Stereo(PianoSounds.Notes[5].Samples);
        var limiter = new Limiter();
        int half = 44100 / 10 * 2;
        Run(limiter, note.AsSpan(0, half).ToArray());
        Assert.Equal(0f, limiter.SilentFor);
        limiter.FadeOut(0.1f);
        var rest = note[half..];
        var before = (float[])rest.Clone();
        Run(limiter, rest);
        Assert.True(limiter.SilentFor > 0.1f);
        // Silent from 0.1 s on; before that, never louder than the note itself, and each sample
        // close to the one before it (no cut).
        Assert.All(rest[(4410 * 2)..], v => Assert.Equal(0f, v));
        for (int i = 2; i < 4410 * 2; i++) Assert.True(MathF.Abs(rest[i]) <= MathF.Abs(before[i]) + 1e-6f);
        Assert.True(LargestStep(rest) <= LargestStep(before));
    }
}
