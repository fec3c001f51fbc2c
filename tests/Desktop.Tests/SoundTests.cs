using System.Numerics;
using Tinkerlo.Games.Piano;
using Tinkerlo.Platform.Scenes;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>
/// The app heard through a sound server of the test's own: the piano played in real time with
/// the keyboard (a scripted run steps its clock faster than the sound plays), the sink recorded,
/// and the recording measured.
/// </summary>
[Collection("window")]
public sealed class SoundTests(XvfbFixture screen) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tinkerlo-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    const int Rate = PulseServer.Rate;
    static readonly string[] Keys = ["a", "s", "d", "f", "g", "h", "j", "k"];
    const double Gap = 1.2;

    /// <summary>The free-piano button, in X's top-left pixels at the virtual screen's size.</summary>
    static Vector2 FreeButton()
    {
        var host = new Headless(width: 1280, height: 720);
        try
        {
            SceneTable.RegisterAll();
            host.Load("Game5_Piano");
            host.Frame();
            var c = host.ScreenPoint(host.Find("BtnFree"));
            return new Vector2(c.X, 720 - c.Y);
        }
        finally { Runtime.Reset(); }
    }

    AppProcess.Running StartPiano(PulseServer pulse, params string[] more)
    {
        var env = screen.Env();
        foreach (var (k, v) in pulse.Env()) env[k] = v;
        var app = AppProcess.Start(["--data-dir", _dir, "--scene", "Game5_Piano", .. more], env);
        Assert.True(app.WaitFor("Scene loaded: Game5_Piano") >= 0, app.Log);
        // The free-piano button answers once the first song is laid out, about a second in.
        var free = FreeButton();
        screen.Xdo("sleep", "3", "mousemove", ((int)free.X).ToString(), ((int)free.Y).ToString(), "click", "1", "sleep", "0.5");
        return app;
    }

    /// <summary>Each key alone, <see cref="Gap"/> seconds apart, then all eight at once, held.</summary>
    void PlayScaleThenChord()
    {
        var args = new List<string>();
        foreach (var k in Keys) args.AddRange(["key", k, "sleep", Gap.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        args.Add("keydown"); args.AddRange(Keys);
        args.AddRange(["sleep", "2.5", "keyup"]); args.AddRange(Keys);
        screen.Xdo([.. args]);
    }

    /// <summary>Asks the window to close, as its close button does, and gives the exit code (null: still running).</summary>
    int? CloseWindow(AppProcess.Running app, double seconds)
    {
        screen.AskToClose();
        return app.WaitForExit(seconds);
    }

    [Fact]
    public void Each_piano_key_sounds_in_tune_alone_and_all_eight_together_never_reach_full_scale()
    {
        screen.Require();
        using var pulse = PulseServer.Start();
        using var app = StartPiano(pulse);
        using var rec = pulse.Record();
        rec.WaitUntilRunning();
        PlayScaleThenChord();
        // A note still ringing when the window closes.
        screen.Xdo("key", "h", "sleep", "0.3");
        Assert.Equal(0, CloseWindow(app, 10));
        var s = rec.Stop();

        int first = Array.FindIndex(s, v => MathF.Abs(v) > 0.01f);
        Assert.True(first >= 0, "nothing was heard:\n" + app.Log);
        var report = new List<string>();
        for (int k = 0; k <= Keys.Length; k++)
        {
            // Found near where it was played, from the rise of its sound.
            int at = first + (int)(k * Gap * Rate);
            int onset = k == 0 ? first : Onset(s, at - Rate / 4, at + Rate / 4);
            Assert.True(onset >= 0, $"no onset near {at / (double)Rate:F2} s: {string.Join("; ", report)}");
            int from = onset + Rate / 20, length = 2 * Rate / 5;
            float peak = 0;
            for (int i = onset; i < Math.Min(s.Length, onset + Rate); i++) peak = MathF.Max(peak, MathF.Abs(s[i]));
            var notes = k < Keys.Length ? [k] : Enumerable.Range(0, Keys.Length).ToArray();
            foreach (int n in notes)
            {
                double want = PianoSounds.Frequency(n);
                double cents = 1200 * Math.Log2(Pitch(s, from, length, want) / want);
                report.Add($"{(k < Keys.Length ? "" : "chord ")}{Config.NoteNames[n]} {cents:+0.0;-0.0} cents");
                Assert.True(Math.Abs(cents) < 5, string.Join("; ", report));
            }
            report.Add($"peak {20 * Math.Log10(peak):F1} dBFS");
            // As loud as a note was before the mix got its limiter (about −8.5 dBFS).
            Assert.True(peak > 0.25f, string.Join("; ", report));
        }
        // That note fades into silence at quit: its last 10 ms are far softer than it was 0.1 s
        // before (a cut would end it at full strength).
        int last = Array.FindLastIndex(s, v => MathF.Abs(v) > 1e-4f);
        float Peak(int from) => s.AsSpan(from, Rate / 100).ToArray().Max(MathF.Abs);
        float ending = Peak(last - Rate / 100), before = Peak(last - Rate / 10);
        report.Add($"at quit {20 * Math.Log10(before):F1} dBFS, then {20 * Math.Log10(ending):F1} dBFS at the end");
        Assert.True(ending < 0.1f * before, string.Join("; ", report));
        float top = s.Max(MathF.Abs);
        TestContext.Current.TestOutputHelper?.WriteLine($"peak {20 * Math.Log10(top):F1} dBFS; " + string.Join("; ", report));
        // The sink holds 16-bit samples: full scale is 32767 / 32768.
        Assert.True(top < 0.99f, $"peak {top} ({20 * Math.Log10(top):F1} dBFS): {string.Join("; ", report)}");
    }

    [Fact]
    public void A_muted_app_plays_nothing_at_all()
    {
        screen.Require();
        using var pulse = PulseServer.Start();
        using var app = StartPiano(pulse, "--mute");
        using var rec = pulse.Record();
        rec.WaitUntilRunning();
        screen.Xdo("key", "a", "sleep", "0.3", "keydown", "a", "s", "d", "f", "g", "h", "j", "k", "sleep", "1", "keyup", "a", "s", "d", "f", "g", "h", "j", "k");
        var s = rec.Stop();
        Assert.Equal(0, CloseWindow(app, 10));
        Assert.True(s.Length > Rate, $"only {s.Length} samples recorded");
        Assert.All(s, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void When_the_sound_server_dies_the_app_says_so_once_plays_again_on_a_new_one_and_quits_within_seconds()
    {
        screen.Require();
        using var pulse = PulseServer.Start();
        using var app = StartPiano(pulse);
        screen.Xdo("key", "a", "sleep", "0.3");
        int from = app.LineCount;
        pulse.Kill();
        Assert.True(app.WaitFor("The sound device went away", from, 10) >= 0, app.Log);
        screen.Xdo("key", "s", "sleep", "0.5");
        pulse.Restart();
        Assert.True(app.WaitFor("The sound device is open now", from, 20) >= 0, app.Log);
        using (var rec = pulse.Record())
        {
            rec.WaitUntilRunning();
            screen.Xdo("key", "d", "sleep", "1");
            Assert.True(rec.Stop().Max(MathF.Abs) > 0.25f, "no sound after the server came back:\n" + app.Log);
        }
        // Gone again, and the window closed at once, before the app has noticed: the window goes
        // first, the ringing note fades into nothing, and the dead device never holds the app.
        screen.Xdo("key", "f", "sleep", "0.2");
        pulse.Kill();
        Assert.Equal(0, CloseWindow(app, 8));
        Assert.Single(app.Log.Split('\n'), l => l.Contains("sound device went away"));
    }

    [Fact]
    public void A_sound_server_that_starts_after_the_app_is_found_and_played_into()
    {
        screen.Require();
        using var pulse = PulseServer.Start(running: false);
        using var app = StartPiano(pulse);
        Assert.Contains("No audio device", app.Log);
        pulse.Launch();
        Assert.True(app.WaitFor("The sound device is open now", 0, 20) >= 0, app.Log);
        using (var rec = pulse.Record())
        {
            rec.WaitUntilRunning();
            screen.Xdo("key", "g", "sleep", "1");
            Assert.True(rec.Stop().Max(MathF.Abs) > 0.25f, "no sound from the server found late:\n" + app.Log);
        }
        Assert.Equal(0, CloseWindow(app, 8));
    }

    /// <summary>The 10 ms block in the range whose energy rises most above the block before it; -1 if none.</summary>
    static int Onset(float[] s, int from, int to)
    {
        const int block = Rate / 100;
        from = Math.Max(block, from);
        to = Math.Min(s.Length - block, to);
        int best = -1;
        double bestRise = 0;
        for (int i = from; i < to; i += block / 4)
        {
            double now = 0, before = 0;
            for (int j = 0; j < block; j++) { now += s[i + j] * s[i + j]; before += s[i - block + j] * s[i - block + j]; }
            double rise = now - 4 * before;
            if (now > block * 1e-4 && rise > bestRise) { bestRise = rise; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The frequency near <paramref name="expected"/> (within 60 cents) where the Hann-windowed
    /// spectrum of the segment peaks, found to a fraction of a cent.
    /// </summary>
    static double Pitch(float[] s, int from, int length, double expected)
    {
        length = Math.Min(length, s.Length - from);
        double Power(double f)
        {
            double w = 2 * Math.PI * f / Rate, re = 0, im = 0;
            for (int i = 0; i < length; i++)
            {
                double v = s[from + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / length));
                re += v * Math.Cos(w * i);
                im += v * Math.Sin(w * i);
            }
            return re * re + im * im;
        }
        double best = expected, bestPower = -1;
        for (double c = -60; c <= 60; c += 2)
        {
            double f = expected * Math.Pow(2, c / 1200), p = Power(f);
            if (p > bestPower) { bestPower = p; best = f; }
        }
        // Golden-section search around the best step.
        double lo = best * Math.Pow(2, -2 / 1200.0), hi = best * Math.Pow(2, 2 / 1200.0);
        for (int i = 0; i < 30; i++)
        {
            double a = hi - (hi - lo) * 0.618, b = lo + (hi - lo) * 0.618;
            if (Power(a) > Power(b)) hi = b; else lo = a;
        }
        return (lo + hi) / 2;
    }
}
