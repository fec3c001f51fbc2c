using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Ship;

/// <summary>The puzzle's own pictures and sounds, made once on first use.</summary>
public static class ShipArt
{
    static readonly MadeOnce<string, Texture2D> _textures = new();
    static readonly MadeOnce<string, AudioClip> _clips = new();

    static Texture2D Texture(string name, Action<TexturePainter> paint, int size = 128) =>
        _textures.Get(name, (paint, size), static (n, a) => TexturePainter.Make(a.size, a.size, a.paint, "ship-" + n));

    static AudioClip Clip(string name, Func<float[]> make) => _clips.Get(name, make, static (n, m) => AudioClip.Soon(n, m));

    /// <summary>Counter-clockwise turn of a right-pointing arrow picture for each move code.</summary>
    static float PictureTurn(int code) => code switch { MoveCode.Up => 90, MoveCode.Down => 270, MoveCode.Left => 180, _ => 0 };

    /// <summary>A fat white arrow with a soft dark rim, for the program pieces.</summary>
    public static Texture2D PieceArrow(int code) => Texture("piece" + code, p =>
    {
        float a = PictureTurn(code);
        p.Arrow(64, 62, 112, 104, a, new Color(0.1f, 0.15f, 0.3f, 0.35f));
        p.Arrow(64, 66, 100, 92, a, Color.White);
    });

    /// <summary>A yellow arrow pointing right with a dark outline, laid on the sea around the ship.</summary>
    public static Texture2D SeaArrow => Texture("sea-arrow", p =>
    {
        p.Arrow(64, 64, 124, 116, 0, Theme.Ink);
        p.Arrow(64, 64, 104, 94, 0, Theme.Yellow);
    });

    /// <summary>A rounded frame with a clear middle: the highlight around a running piece.</summary>
    public static Texture2D Frame => Texture("frame", p =>
    {
        static float Box(Vector2 q, float half, float r)
        {
            var d = Vector2.Abs(q - new Vector2(64, 64)) - new Vector2(half - r);
            return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - r;
        }
        p.FillSdf(0, 0, 128, 128, q => MathF.Abs(Box(q, 56, 22)) - 7, Color.White);
    });

    /// <summary>A soft round glow, for the sparkles of the route markers.</summary>
    public static Texture2D Dot => Texture("dot", p =>
    {
        p.Circle(32, 32, 30, Color.White.WithAlpha(0.5f));
        p.Circle(32, 32, 20, Color.White);
    }, 64);

    public static AudioClip Touch => Sounds.Click;
    public static AudioClip Put => Sounds.Pop;
    public static AudioClip Delete => Sounds.Remove;
    public static AudioClip Crash => Sounds.Crash;
    public static AudioClip Cheer => Sounds.Cheer;
    public static AudioClip Complete => Sounds.Applause;

    /// <summary>Two quick wooden knocks: a move begins.</summary>
    public static AudioClip Move => Clip("ship-move", () => Synth.Sequence(
        [(Synth.Note(-5), 0f, 0.08f), (Synth.Note(2), 0.09f, 0.12f)],
        (f, l) => Synth.Tone(f, l, [1f, 0.2f, 0.35f], attack: 0.002f, decay: 0.07f, volume: 1f), 0.45f));

    /// <summary>A falling whistle and a splash: the ship drops off the edge of the sea.</summary>
    public static AudioClip Fall => Clip("ship-fall", () =>
    {
        var whistle = Synth.Sweep(1200, 180, 0.9f, 1f);
        var s = new float[(int)(1.9f * AudioClip.DefaultRate)];
        Synth.MixInto(s, whistle, 0f, 0.6f);
        Synth.MixInto(s, Sounds.Splash.Samples, 0.85f, 1f);
        Synth.Shape(s, 0.01f, 0.05f);
        Synth.Normalize(s, 0.55f);
        return s;
    });
}
