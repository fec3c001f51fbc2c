using Tinkerlo.Platform.Audio;
using Xunit;

namespace Tinkerlo.Tests.Platform;

public class SynthTests
{
    /// <summary>A tone made sample after sample in one go, partial after partial, before shaping.</summary>
    static float[] OneGo(float freq, float seconds, float[] harmonics, float decay, float vibrato)
    {
        const int rate = AudioClip.DefaultRate;
        var s = new float[(int)(seconds * rate)];
        for (int h = 0; h < harmonics.Length; h++)
        {
            if (harmonics[h] == 0) continue;
            float f = freq * (h + 1);
            if (f >= rate / 2f) break;
            float hd = decay / (1f + 0.5f * h);
            double phase = 0;
            for (int i = 0; i < s.Length; i++)
            {
                float t = (float)i / rate;
                double fm = f * (1 + vibrato * MathF.Sin(2 * MathF.PI * 5.5f * t));
                phase += 2 * Math.PI * fm / rate;
                s[i] += harmonics[h] * (float)Math.Sin(phase) * MathF.Exp(-t / hd);
            }
        }
        return s;
    }

    [Theory]
    [InlineData(220f, 1.5f, 0.004f)]   // long, with vibrato: made in pieces
    [InlineData(523f, 1.2f, 0f)]       // long, plain
    [InlineData(1400f, 0.07f, 0f)]     // short: made in one go
    [InlineData(9000f, 1f, 0f)]        // upper partials above what the rate can carry
    public void A_tone_made_in_pieces_is_the_same_tone_sample_for_sample(float freq, float seconds, float vibrato)
    {
        float[] harmonics = [1f, 0.7f, 0f, 0.35f, 0.2f, 0.1f];
        var expected = OneGo(freq, seconds, harmonics, 0.6f, vibrato);
        Synth.Shape(expected, 0.02f, Math.Min(0.02f, seconds / 4));
        Synth.Normalize(expected, 1f);
        var made = Synth.Tone(freq, seconds, harmonics, attack: 0.02f, decay: 0.6f, volume: 1f, vibrato: vibrato);
        Assert.Equal(expected, made);
    }
}
