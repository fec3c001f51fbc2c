using Raylib_cs;
using Tinkerlo.Platform.Audio;

namespace Tinkerlo.Desktop;

/// <summary>Plays clips on the sound card; each clip has a few aliases so one-shots overlap.</summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    const int Voices = 4;
    readonly Dictionary<AudioClip, (Sound[] Voices, int Next)> _sounds = new(ReferenceEqualityComparer.Instance);

    public void Play(AudioClip clip, float volume)
    {
        if (!_sounds.TryGetValue(clip, out var entry)) entry = Load(clip);
        var s = entry.Voices[entry.Next];
        _sounds[clip] = (entry.Voices, (entry.Next + 1) % Voices);
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
    }

    (Sound[], int) Load(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(clip.Samples[i] * 32767f, -32768f, 32767f);
        Sound main;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            main = Raylib.LoadSoundFromWave(wave);
        }
        var voices = new Sound[Voices];
        voices[0] = main;
        for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(main);
        var entry = (voices, 0);
        _sounds[clip] = entry;
        return entry;
    }

    public void Dispose()
    {
        foreach (var (voices, _) in _sounds.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _sounds.Clear();
    }
}
