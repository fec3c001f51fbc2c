using Tinkerlo.Platform.Audio;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

public class SoundLevelTests
{
    /// <summary>RMS in dBFS over the part that sounds (10 ms blocks above −60 dBFS), at the volume it is played with.</summary>
    static double Loudness(AudioClip clip, float volume)
    {
        var s = clip.Samples;
        double sum = 0;
        int n = 0;
        for (int i = 0; i + 441 <= s.Length; i += 441)
        {
            double block = 0;
            for (int j = i; j < i + 441; j++) block += s[j] * s[j];
            if (Math.Sqrt(block / 441) * volume < 1e-3) continue;
            sum += block;
            n += 441;
        }
        return 20 * Math.Log10(Math.Sqrt(sum / n) * volume);
    }

    [Fact]
    public void The_soft_no_is_about_as_loud_as_the_other_answers_to_a_tap()
    {
        // The refused tap plays "no" at half volume; the others play at full.
        double no = Loudness(Sounds.No, 0.5f);
        foreach (var other in new[] { Sounds.Error, Sounds.Correct, Sounds.Click, Sounds.Cheer })
            Assert.True(Math.Abs(no - Loudness(other, 1f)) < 4, $"no {no:F1} dBFS, {other.Name} {Loudness(other, 1f):F1} dBFS");
    }
}
