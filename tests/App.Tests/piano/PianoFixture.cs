using System.Numerics;
using Tinkerlo.Games.Piano;

namespace Tinkerlo.Tests.Piano;

/// <summary>The piano scene in a test host, with ways to press its keys as a child would.</summary>
public sealed class PianoFixture : IDisposable
{
    public TestHost Host { get; }
    public Play_control Play => Host.Component<Play_control>();
    public Piano_key_control Key(int i) => Play.piano_key_control_script_array[i];

    public PianoFixture(int? stored = null, int width = 1920, int height = 1080, bool gentle = false)
    {
        var store = new MemorySettingsStore();
        if (stored.HasValue) store.SetInt("GAME5_PIANO", stored.Value);
        if (gentle) store.SetInt(Play_control.GentleKey, 1);
        Host = new TestHost(width: width, height: height, store: store);
        Host.Load("Game5_Piano");
        Host.Frame();
    }

    /// <summary>Past the half second in which the first note cannot yet be played.</summary>
    public PianoFixture Ready()
    {
        Host.Seconds(0.6f);
        return this;
    }

    /// <summary>The screen point of a key's coloured note plate, where a child would touch it.</summary>
    public Vector2 KeyPoint(int i) => Host.ScreenPoint(Key(i).Owner.Find("Note")!);

    public void Tap(int key) => Host.Tap(KeyPoint(key));

    /// <summary>Plays notes (1..8) one tap each.</summary>
    public void PlayNotes(IEnumerable<int> notes)
    {
        foreach (var n in notes) Tap(n - 1);
    }

    public int Sounds(string clip) => Host.Audio.Names.Count(n => n == clip);
    public static string Note(int key) => "piano-" + Config.NoteNames[key];
    public float PivotAngle(int key) => Norm(Key(key).Pivot.EulerAngles.X);
    static float Norm(float a) => a > 180 ? a - 360 : a;

    public SceneObject Cell(int i) => Play.zonaNotas!.GetChild(i);
    public int Stored => Host.Store.GetInt("GAME5_PIANO", -99);

    public void Dispose() => Host.Dispose();
}
