using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tinkerlo.Platform.Audio;
using Tinkerlo.Platform.Core;
using Tinkerlo.Platform.Scenes;

namespace Tinkerlo.Desktop;

/// <summary>
/// Plays clips on the sound card; each clip has a few aliases (voices) so one-shots overlap. A
/// playing is named by its voice and that voice's count of plays, so a stop that comes after the
/// voice has been given to a newer one-shot leaves the newer one alone.
/// <para>
/// The sound card can go away while the app runs (its sound server restarted). The mixed output
/// passes through a <see cref="Limiter"/> on the card's thread, which also marks when the card
/// last asked for sound: when it stops asking, the device is taken as lost, closed on a worker
/// and opened again every few seconds. Closing waits on the card's own thread, which can wait
/// for ever on a dead server, so no close is ever waited for without a time limit.
/// </para>
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput
{
    const int Voices = 4;
    const int Channels = 2;
    static readonly long Second = Stopwatch.Frequency;
    /// <summary>How long the card may stay quiet before it counts as gone; it asks every few ms.</summary>
    static readonly long Silence = 2 * Second;
    static readonly long RetryAfter = 4 * Second;
    static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(2);

    static readonly Limiter Stage = new();
    static long _heard;

    readonly Dictionary<AudioClip, (Sound[] Voices, int Next, int FirstSlot)> _sounds = new(ReferenceEqualityComparer.Instance);
    readonly List<Sound> _slots = new();
    readonly List<int> _plays = new();

    bool _open;
    Task<bool>? _opening;
    Task? _closing;
    long _closingSince, _nextTry, _lastPoll, _lastWake;
    /// <summary>A close that never came back: the device's state is in use by that thread for good.</summary>
    bool _stuck;

    RaylibAudio() { }

    /// <summary>Opens the sound card; without one the app runs silent and tries again every few seconds.</summary>
    public static RaylibAudio Start()
    {
        QuietAlsa.Install();
        AskForLatency();
        var audio = new RaylibAudio();
        if (Open()) audio.Opened();
        else
        {
            Log.Warning("No audio device: the app runs silent and tries again every few seconds.");
            audio._nextTry = Stopwatch.GetTimestamp() + RetryAfter;
        }
        Runtime.BeforeUpdate += audio.Poll;
        return audio;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// The sound server's default buffer for this stream is about 20 ms: on a busy machine the
    /// card's thread now and then comes 30 to 80 ms late, and the server fills the gap with silence
    /// (a tick in the middle of a tune). Asking for 80 ms rides most of those out and still answers
    /// a key at once to a child's ear; a latency the user set is kept.
    /// </summary>
    static void AskForLatency()
    {
        if (OperatingSystem.IsLinux()) SetEnv("PULSE_LATENCY_MSEC", "80", 0);
    }

    static bool Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return false;
        Volatile.Write(ref _heard, Stopwatch.GetTimestamp());
        AttachAudioMixedProcessor(&Mix);
        return true;
    }

    void Opened()
    {
        _open = true;
        _lastPoll = Stopwatch.GetTimestamp();
    }

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    static extern void AttachAudioMixedProcessor(delegate* unmanaged[Cdecl]<float*, uint, void> processor);

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    static extern void DetachAudioMixedProcessor(delegate* unmanaged[Cdecl]<float*, uint, void> processor);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Mix(float* samples, uint frames)
    {
        Stage.Process(new Span<float>(samples, (int)frames * Channels), Channels);
        Volatile.Write(ref _heard, Stopwatch.GetTimestamp());
    }

    /// <summary>Once a frame: notices a lost device, and opens one again when it can.</summary>
    void Poll()
    {
        long now = Stopwatch.GetTimestamp();
        // After a pause of the whole app (a suspended laptop) the card gets its turn to ask again.
        bool paused = now - _lastPoll > Second / 2;
        _lastPoll = now;
        if (_open)
        {
            if (paused) Volatile.Write(ref _heard, now);
            if (now - Volatile.Read(ref _heard) < Silence) return;
            Log.Warning("The sound device went away: the app runs silent and tries to open it again every few seconds.");
            _open = false;
            BeginClose();
            return;
        }
        if (_closing != null)
        {
            if (_closing.IsCompleted)
            {
                _closing = null;
                _nextTry = now + RetryAfter;
                return;
            }
            if (now - _closingSince > Second / 4 && now - _lastWake > Second / 2)
            {
                _lastWake = now;
                PollWake.Wake();
            }
            if (!_stuck && now - _closingSince > CloseLimit.TotalSeconds * Second)
            {
                _stuck = true;
                Log.Warning("The sound device does not close: the sound stays off until the app starts again.");
            }
            return;
        }
        if (_opening != null)
        {
            if (!_opening.IsCompleted) return;
            bool ok = _opening.Result;
            _opening = null;
            if (ok)
            {
                Opened();
                Log.Info("The sound device is open now.");
            }
            else _nextTry = now + RetryAfter;
            return;
        }
        // Opening looks for a server and a card, which can take a while: never on the frame.
        if (!_stuck && now >= _nextTry) _opening = Task.Run(Open);
    }

    /// <summary>Drops every loaded sound and closes the device on a worker; nothing of it is touched again until it is done.</summary>
    void BeginClose()
    {
        var loaded = _sounds.Values.Select(e => e.Voices).ToList();
        _sounds.Clear();
        _slots.Clear();
        _plays.Clear();
        _closingSince = Stopwatch.GetTimestamp();
        _closing = Task.Run(() =>
        {
            DetachAudioMixedProcessor(&Mix);
            foreach (var voices in loaded)
            {
                for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
                Raylib.UnloadSound(voices[0]);
            }
            Raylib.CloseAudioDevice();
        });
    }

    /// <summary>
    /// At quit, after the window has gone: fades what still rings, then closes the device, giving
    /// up after a short time so that a dead sound server never keeps the app from ending.
    /// </summary>
    public void Close()
    {
        Runtime.BeforeUpdate -= Poll;
        if (_open)
        {
            Stage.FadeOut(0.12f);
            // The fade, then silence until the sound server's buffer (80 ms) has played it out.
            var until = Stopwatch.GetTimestamp() + Second * 6 / 10;
            while (Stage.SilentFor < 0.15f && Stopwatch.GetTimestamp() < until) Thread.Sleep(5);
            _open = false;
            BeginClose();
        }
        if (_opening != null)
        {
            // A device that opens just now is closed as well, once it has.
            if (!_opening.Wait(CloseLimit)) return;
            if (_opening.Result) BeginClose();
        }
        if (_closing != null && !_stuck && !WaitClosed(_closing))
            Log.Warning("The sound device did not close in time: quitting without waiting for it.");
    }

    static bool WaitClosed(Task closing)
    {
        var until = Stopwatch.GetTimestamp() + (long)(CloseLimit.TotalSeconds * Second);
        while (!closing.Wait(250))
        {
            if (Stopwatch.GetTimestamp() > until) return false;
            PollWake.Wake();
        }
        return true;
    }

    public int Play(AudioClip clip, float volume)
    {
        if (!_open) return -1;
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
        if (!_open || playing < 0 || slot >= _slots.Count || _plays[slot] != (playing & 0xFFFF)) return;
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
}

/// <summary>
/// Once its sound server has died, the server's client loop on the card's thread waits in poll()
/// for an event that never comes, and closing the device waits for that thread to end. A signal
/// ends such a wait (poll() is never restarted after a handler ran): the loop then sees the device
/// is closing and returns. The signal is one whose handler does nothing here, sent only to the
/// threads of this process that sit in poll() at that moment; their loops go round once more.
/// </summary>
static class PollWake
{
    const int SigWinch = 28;
    static PosixSignalRegistration? _handler;

    [DllImport("libc", EntryPoint = "tgkill")]
    static extern int TgKill(int tgid, int tid, int sig);

    public static void Wake()
    {
        if (!OperatingSystem.IsLinux()) return;
        (int poll, int ppoll) = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => (7, 271),
            Architecture.Arm64 => (-1, 73),
            _ => (-1, -1),
        };
        if (ppoll < 0) return;
        // Without a handler the signal would be dropped and wake nothing.
        _handler ??= PosixSignalRegistration.Create(PosixSignal.SIGWINCH, _ => { });
        int pid = Environment.ProcessId;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            string call;
            try { call = File.ReadAllText(Path.Combine(task, "syscall")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { return; }
            int end = call.IndexOf(' ');
            if (end > 0 && int.TryParse(call.AsSpan(0, end), out int nr) && (nr == poll || nr == ppoll)
                && int.TryParse(Path.GetFileName(task), out int tid))
                TgKill(pid, tid, SigWinch);
        }
    }
}
