namespace Tinkerlo.Platform.Audio;

/// <summary>Mono PCM samples (-1..1) made in code.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = AudioClip.DefaultRate)
{
    public const int DefaultRate = 44100;
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => (float)Samples.Length / SampleRate;
    public override string ToString() => Name;
}

/// <summary>Where sounds go: the sound card on the desktop, a list in tests, nowhere when muted.</summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, float volume);
}

/// <summary>The process-wide sound output.</summary>
public static class AudioOut
{
    public static IAudioOutput? Output { get; set; }
    public static float MasterVolume { get; set; } = 1f;

    public static void Play(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        Output?.Play(clip, Math.Clamp(volume * MasterVolume, 0f, 1f));
    }
}

/// <summary>Keeps what was played, for tests.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public readonly record struct Played(string Clip, float Volume, double Time);
    public List<Played> Log { get; } = new();
    public void Play(AudioClip clip, float volume) => Log.Add(new Played(clip.Name, volume, Platform.Time.TimeAsDouble));
    public IEnumerable<string> Names => Log.Select(p => p.Clip);
}

/// <summary>A scene's sound source: one-shots overlap; volume scales them.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) => AudioOut.Play(clip, Volume * volumeScale);
    public void Play() => PlayOneShot(Clip);
}
