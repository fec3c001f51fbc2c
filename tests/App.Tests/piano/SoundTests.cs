/*
 * Checks the piano's eight note clips by their samples, without playing them. Power measures how
 * strongly one frequency is present, so a clip's pitch is judged against the other seven keys. A
 * second test bounds the shape of each note over time, from a soft attack to a faded tail.
 */
using Tinkerlo.Games.Piano;
using Xunit;

namespace Tinkerlo.Tests.Piano;

public class SoundTests
{
    /// <summary>
    /// The result is not divided by n, so compare only powers taken over the same number of
    /// samples.
    /// </summary>
    static double Power(float[] s, double freq, int n)
    {
        // Goertzel over the first n samples.
        double w = 2 * Math.PI * freq / 44100, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++) { double s0 = s[i] + c * s1 - s2; s2 = s1; s1 = s0; }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }

    [Theory]
    [InlineData(0, 261.63f)]
    [InlineData(1, 293.66f)]
    [InlineData(2, 329.63f)]
    [InlineData(3, 349.23f)]
    [InlineData(4, 392.00f)]
    [InlineData(5, 440.00f)]
    [InlineData(6, 493.88f)]
    [InlineData(7, 523.25f)]
    public void Each_key_sounds_its_note_of_the_c_major_octave(int key, float hz)
    {
        Assert.Equal(hz, PianoSounds.Frequency(key), 0.01f);
        var clip = PianoSounds.Notes[key];
        Assert.Equal("piano-" + Config.NoteNames[key], clip.Name);
        var s = clip.Samples;
        // Half a second tells apart tones about 2 Hz from each other; the closest keys, 2 and 3,
        // differ by 19.6 Hz.
        int n = 44100 / 2;
        double own = Power(s, hz, n);
        for (int other = 0; other < 8; other++)
            if (other != key) Assert.True(own > 4 * Power(s, PianoSounds.Frequency(other), n), $"key {key} against {other}");
    }

    [Fact]
    public void Notes_start_and_end_in_silence_without_a_click()
    {
        foreach (var clip in PianoSounds.Notes)
        {
            var s = clip.Samples;
            Assert.Equal(0f, s[0]);
            Assert.Equal(0f, s[^1]);
            Assert.InRange(clip.Length, 1.5f, 3f);
            float peak = s.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 0.8f);
            // The attack rises over milliseconds, and the tail fades to nothing.
            for (int i = 1; i < 44; i++) Assert.True(MathF.Abs(s[i]) <= peak * 0.5f, $"{clip.Name} jumps at sample {i}");
            for (int i = s.Length - 200; i < s.Length - 1; i++) Assert.True(MathF.Abs(s[i + 1] - s[i]) < 0.01f, $"{clip.Name} clicks at its end");
            // Struck, then dying away.
            float early = s.Skip(2205).Take(4410).Max(MathF.Abs), late = s.Skip(s.Length - 8820).Take(4410).Max(MathF.Abs);
            // The early stretch runs from 0.05 to 0.15 s; the late one stops 0.1 s before the end,
            // leaving the last of the tail out.
            Assert.True(late < early * 0.5f);
        }
    }
}
