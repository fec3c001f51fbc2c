using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tinkerlo.Games.Piano;
using Tinkerlo.Shell;

namespace Tinkerlo.Bench;

/// <summary>
/// Frames of the piano scene while a song is being played: the timer bar runs, the current note
/// is lit, nothing is pressed. The note timer is topped up before each frame so the run stays in
/// guided play. The reference is a frame of an empty scene under the same host.
/// </summary>
[MemoryDiagnoser]
public class PianoBench
{
    Headless _host = null!;
    Play_control? _play;

    /// <summary>An input source that reports nothing and allocates nothing.</summary>
    sealed class QuietInput : IInputSource
    {
        public Vector3 Acceleration => new(0, 0, -1);
        public Vector2? HoverPosition => null;
        public void Poll(List<Touch> touches, List<Key> keysPressed, List<Key> keysHeld) { }
    }

    static readonly QuietInput Quiet = new();

    void Start(string scene, bool quiet)
    {
        _host = new Headless(seed: 1);
        AppShell.Install();
        SceneManager.Register("Empty", _ => { });
        _host.Load(scene);
        _host.Seconds(0.6f);
        _play = _host.Scene.FindComponent<Play_control>();
        if (quiet) Input.Source = Quiet;
        // Let first-use work (lazy tables, JIT) settle.
        for (int i = 0; i < 240; i++) Frame();
    }

    void Frame()
    {
        if (_play != null) _play.timeLeft = 5f;
        _host.Frame();
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Start("Empty", quiet: false);

    [GlobalSetup(Target = nameof(GuidedFrame))]
    public void SetupGuided() => Start("Game5_Piano", quiet: false);

    [GlobalSetup(Target = nameof(GuidedFrameQuietInput))]
    public void SetupGuidedQuiet() => Start("Game5_Piano", quiet: true);

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true, Description = "empty scene frame")]
    public void EmptyFrame() => Frame();

    [Benchmark(Description = "piano frame, song playing (scripted input)")]
    public void GuidedFrame() => Frame();

    [Benchmark(Description = "piano frame, song playing (silent input source)")]
    public void GuidedFrameQuietInput() => Frame();
}
