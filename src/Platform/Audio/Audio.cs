namespace Tinkerlo.Platform.Audio;

/// <summary>Mono PCM samples (-1..1) made in code.</summary>
public sealed class AudioClip
{
    public const int DefaultRate = 44100;
    float[]? _samples;
    readonly Task<float[]>? _making;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultRate)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    AudioClip(string name, Task<float[]> making, int sampleRate)
    {
        Name = name;
        _making = making;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are made on a worker from now on, for a long sound heard only later
    /// (a fanfare at a win): the scene holding it opens without waiting, and the first reader of
    /// <see cref="Samples"/> waits for what is left. A sound that fails to be made is a moment of
    /// silence, with a warning, rather than a fault at the win.
    /// </summary>
    public static AudioClip Soon(string name, Func<float[]> make, int sampleRate = DefaultRate) =>
        new(name, Task.Run(() =>
        {
            try { return make(); }
            catch (Exception e)
            {
                Core.Log.Warning($"The sound '{name}' could not be made; it stays silent. ({e.GetType().Name}: {e.Message})");
                return new float[1];
            }
        }), sampleRate);

    public string Name { get; }
    public float[] Samples => _samples ??= _making!.Result;
    public int SampleRate { get; }
    public float Length => (float)Samples.Length / SampleRate;
    public override string ToString() => Name;
}

/// <summary>Where sounds go: the sound card on the desktop, a list in tests, nowhere when muted.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; the number returned names this playing for <see cref="Stop"/>.</summary>
    int Play(AudioClip clip, float volume);
    /// <summary>Silences a playing started by <see cref="Play"/>; nothing if it has ended or its voice plays something else now.</summary>
    void Stop(int playing);
}

/// <summary>The process-wide sound output.</summary>
public static class AudioOut
{
    public static IAudioOutput? Output { get; set; }
    public static float MasterVolume { get; set; } = 1f;

    /// <summary>Plays a clip once; returns the playing's number, or -1 when nothing plays.</summary>
    public static int Play(AudioClip? clip, float volume = 1f)
    {
        if (clip == null || Output == null) return -1;
        return Output.Play(clip, Math.Clamp(volume * MasterVolume, 0f, 1f));
    }

    public static void Stop(int playing)
    {
        if (playing >= 0) Output?.Stop(playing);
    }
}

/// <summary>Keeps what was played, for tests.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public readonly record struct Played(string Clip, float Volume, double Time);
    public List<Played> Log { get; } = new();
    /// <summary>The clips stopped while playing, in order, with the time of the stop.</summary>
    public List<Played> Stopped { get; } = new();

    public int Play(AudioClip clip, float volume)
    {
        Log.Add(new Played(clip.Name, volume, Timing.Time.TimeAsDouble));
        return Log.Count - 1;
    }

    public void Stop(int playing)
    {
        if (playing < 0 || playing >= Log.Count) return;
        var p = Log[playing];
        Stopped.Add(p with { Time = Timing.Time.TimeAsDouble });
    }

    public IEnumerable<string> Names => Log.Select(p => p.Clip);
}

/// <summary>A scene's sound source: one-shots overlap; volume scales them; a stop silences them.</summary>
public sealed class AudioSource : Component
{
    /// <summary>How many of the latest one-shots a stop can reach (older ones have long ended).</summary>
    const int Tracked = 8;
    readonly int[] _playing = [-1, -1, -1, -1, -1, -1, -1, -1];
    int _next;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        int p = AudioOut.Play(clip, Volume * volumeScale);
        if (p < 0) return;
        _playing[_next] = p;
        _next = (_next + 1) % Tracked;
    }

    public void Play() => PlayOneShot(Clip);

    /// <summary>Silences every sound this source is still playing.</summary>
    public void Stop()
    {
        for (int i = 0; i < Tracked; i++)
        {
            AudioOut.Stop(_playing[i]);
            _playing[i] = -1;
        }
    }
}
