namespace Tinkerlo.Desktop;

/// <summary>
/// When a flat (orthographic) camera's still things are drawn once into a picture of their own
/// and each frame starts from that picture, with only what moves drawn over it. A full drawing
/// board is thousands of still triangles and a paper as large as the window under a few toys in
/// flight; drawing it all again each frame is most of the frame.
/// </summary>
/// <remarks>
/// The picture holds no depth, so it is used only when nothing that moves lies behind anything
/// in it: what moves is then drawn over it, as it would be over the same things drawn directly.
/// It is made only once the still things have held for a frame, so a frame where they change
/// (a line settling, a toy landing) costs no more than before; once made, what changes in a small
/// part of it is drawn again there alone.
/// </remarks>
public sealed class StillLayer
{
    /// <summary>Still vertices from which the layer pays for its copy of the window.</summary>
    public const int FewestVertices = 4096;

    /// <summary>Frames without the layer before its picture is let go (it costs a window's worth of memory).</summary>
    public const int ForgetAfter = 300;

    /// <summary>Nearer than this behind a still thing is still in front: flat things share a plane.</summary>
    const float Tie = 1e-4f;

    ulong _last;
    bool _hasLast;
    int _idle;
    bool _used;

    /// <summary>The picture holds the still things of this signature.</summary>
    public ulong? Made { get; private set; }

    /// <summary>The layer is switched off (for a driver that draws render targets wrongly).</summary>
    public bool Off { get; init; }

    /// <summary>Whether this frame's camera may be drawn over its still things' picture.</summary>
    /// <param name="flat">Orthographic, drawn first over the whole window, no sky.</param>
    /// <param name="stillVertices">Vertices among the still meshes.</param>
    /// <param name="stillNearest">Distance along the view of the nearest still point.</param>
    /// <param name="movingFarthest">Distance along the view of the farthest point of what moves.</param>
    public bool Fits(bool flat, int stillVertices, float stillNearest, float movingFarthest) =>
        !Off && flat && stillVertices >= FewestVertices && movingFarthest <= stillNearest + Tie;

    /// <summary>What to do this frame for still things of the given signature.</summary>
    public enum Step { Direct, Make, Reuse }

    /// <summary>
    /// A frame where the layer fits: reuse the picture when it shows these still things, make it
    /// when they held since the last frame, or draw directly while they change.
    /// </summary>
    public Step Next(ulong signature)
    {
        _used = true;
        bool held = _hasLast && _last == signature;
        _last = signature;
        _hasLast = true;
        if (Made == signature) return Step.Reuse;
        if (!held) return Step.Direct;
        Made = signature;
        return Step.Make;
    }

    /// <summary>What changed was drawn again in the picture, which now shows the still things of this signature.</summary>
    public void Mended(ulong signature)
    {
        _used = true;
        Made = signature;
        _last = signature;
        _hasLast = true;
    }

    /// <summary>A pass of a flat camera where the layer does not fit: its still things did not hold over it.</summary>
    public void Skip() => _hasLast = false;

    /// <summary>
    /// Ends a frame. True when the picture should be let go: no camera has used it for a while
    /// (the board was left, for a scene with depth or none).
    /// </summary>
    public bool EndFrame()
    {
        if (_used) { _used = false; _idle = 0; return false; }
        if (Made == null || ++_idle < ForgetAfter) return false;
        Forget();
        return true;
    }

    /// <summary>The picture is gone (let go, or the window changed size).</summary>
    public void Forget()
    {
        Made = null;
        _hasLast = false;
        _idle = 0;
    }
}
