namespace Tinkerlo.Platform.Audio;

/// <summary>
/// The last stage of the mix, run on the sound card's thread. Below the threshold the sound
/// passes untouched; a louder mix (a chord under a whole hand) is turned down at once, so no
/// sample ever passes the threshold, and comes back up slowly as it dies away. It also fades the
/// whole output out, so quitting never cuts a ringing note.
/// </summary>
public sealed class Limiter(float threshold = Limiter.DefaultThreshold, int rate = AudioClip.DefaultRate, float release = 0.3f)
{
    /// <summary>About −2.5 dBFS: a single clip (peaks up to 0.6) is never touched.</summary>
    public const float DefaultThreshold = 0.75f;

    readonly float _releaseCoef = MathF.Exp(-1f / (release * rate));
    float _envelope;
    float _fade = 1f;
    volatile float _fadeStep;
    long _silentFrames;

    /// <summary>Starts a fade to silence over the given time; <see cref="SilentFor"/> says when it is done.</summary>
    public void FadeOut(float seconds) => _fadeStep = 1f / MathF.Max(1f, seconds * rate);

    /// <summary>
    /// Seconds of silence given out since the fade ended (0 before). The card plays what it was
    /// given a buffer's length later, so closing it waits for about that much silence.
    /// </summary>
    public float SilentFor => Interlocked.Read(ref _silentFrames) / (float)rate;

    /// <summary>Processes interleaved frames in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        float step = _fadeStep;
        for (int i = 0; i + channels <= samples.Length; i += channels)
        {
            float peak = 0;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[i + c]));
            // Instant attack, slow release: the gain already holds the loudest sample of this frame.
            _envelope = MathF.Max(peak, _envelope * _releaseCoef);
            // Long silence would decay it into denormal floats, slow on the card's thread.
            if (_envelope < 1e-6f) _envelope = 0;
            float gain = _envelope > threshold ? threshold / _envelope : 1f;
            if (step > 0)
            {
                // A raised-cosine fade: no corner where it starts or where it ends.
                _fade = MathF.Max(0f, _fade - step);
                gain *= 0.5f - 0.5f * MathF.Cos(MathF.PI * _fade);
            }
            for (int c = 0; c < channels; c++) samples[i + c] *= gain;
        }
        if (_fade <= 0) Interlocked.Add(ref _silentFrames, samples.Length / channels);
    }
}
