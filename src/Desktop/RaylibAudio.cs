using Raylib_cs;
using Tinkerlo.Platform.Audio;

namespace Tinkerlo.Desktop;

/// <summary>
/// Plays clips on the sound card; each clip has a few aliases (voices) so one-shots overlap. A
/// playing is named by its voice and that voice's count of plays, so a stop that comes after the
/// voice has been given to a newer one-shot leaves the newer one alone.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    const int Voices = 4;
    readonly Dictionary<AudioClip, (Sound[] Voices, int Next, int FirstSlot)> _sounds = new(ReferenceEqualityComparer.Instance);
    readonly List<Sound> _slots = new();
    readonly List<int> _plays = new();

    public int Play(AudioClip clip, float volume)
    {
        if (!_sounds.TryGetValue(clip, out var entry)) entry = Load(clip);
        var s = entry.Voices[entry.Next];
        int slot = entry.FirstSlot + entry.Next;
        _sounds[clip] = (entry.Voices, (entry.Next + 1) % Voices, entry.FirstSlot);
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
        int plays = (_plays[slot] + 1) & 0xFFFF;
        _plays[slot] = plays;
        return slot << 16 | plays;
    }

    public void Stop(int playing)
    {
        int slot = playing >> 16;
        if (playing < 0 || slot >= _slots.Count || _plays[slot] != (playing & 0xFFFF)) return;
        Raylib.StopSound(_slots[slot]);
    }

    (Sound[], int, int) Load(AudioClip clip)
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
        var entry = (voices, 0, _slots.Count);
        foreach (var v in voices)
        {
            _slots.Add(v);
            _plays.Add(0);
        }
        _sounds[clip] = entry;
        return entry;
    }

    public void Dispose()
    {
        foreach (var (voices, _, _) in _sounds.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _sounds.Clear();
        _slots.Clear();
        _plays.Clear();
    }
}
