using Raylib_cs;

namespace Tinkerlo.Desktop;

/// <summary>An upright textured quad in screen pixels (y down), in one colour.</summary>
public readonly record struct CanvasQuad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1, Color Colour);

/// <summary>Where a batch's runs go: the window's draws, or a test's record.</summary>
public interface IRunSink
{
    void Run(uint texture, ReadOnlySpan<CanvasQuad> quads);
}

/// <summary>
/// A canvas's quads gathered into runs of one texture. Every change of texture is a draw of its
/// own, and the software renderer spends tens of microseconds of the app's thread on each: a row
/// of buttons that alternates shapes and labels paid it at every button. A piece (a shape, a
/// label, a picture) joins the latest run of its texture when no piece added since that run
/// overlaps it; pieces that share no pixel look the same drawn in either order.
/// </summary>
public sealed class CanvasBatch(IRunSink sink) : IQuadSink
{
    readonly record struct Bounds(float X0, float Y0, float X1, float Y1)
    {
        public bool Overlaps(Bounds o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public Bounds Union(Bounds o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    }

    sealed class Run
    {
        public uint Texture;
        public readonly List<CanvasQuad> Quads = new();
        public readonly List<Bounds> Pieces = new();
        public Bounds All;

        public bool Overlaps(Bounds b)
        {
            if (!All.Overlaps(b)) return false;
            foreach (var p in Pieces)
                if (p.Overlaps(b)) return true;
            return false;
        }
    }

    readonly IRunSink _sink = sink;
    readonly List<Run> _runs = new();
    // Runs emptied by a flush, kept for their lists.
    readonly Stack<Run> _spare = new();
    readonly List<CanvasQuad> _piece = new();
    uint _texture;
    Color _colour;
    Bounds _bounds;
    bool _open;

    /// <summary>Starts a piece drawn from this texture; its quads follow, then <see cref="End"/>.</summary>
    public void Begin(uint texture)
    {
        _texture = texture;
        _piece.Clear();
        _open = true;
    }

    public void Colour(Color c) => _colour = c;

    public void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var b = new Bounds(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
        _bounds = _piece.Count == 0 ? b : _bounds.Union(b);
        _piece.Add(new CanvasQuad(x0, y0, x1, y1, u0, v0, u1, v1, _colour));
    }

    /// <summary>Places the piece: after the latest run of its texture if it may move there, else in a new run.</summary>
    public void End()
    {
        if (!_open) return;
        _open = false;
        if (_piece.Count == 0) return;
        // A pixel whose centre lies on a shared edge, or a texel read just past it, stays in order.
        var b = new Bounds(_bounds.X0 - 1, _bounds.Y0 - 1, _bounds.X1 + 1, _bounds.Y1 + 1);
        Run? target = null;
        for (int i = _runs.Count - 1; i >= 0; i--)
        {
            if (_runs[i].Texture == _texture) { target = _runs[i]; break; }
            if (_runs[i].Overlaps(b)) break;
        }
        if (target == null)
        {
            target = _spare.Count > 0 ? _spare.Pop() : new Run();
            target.Texture = _texture;
            target.All = b;
            _runs.Add(target);
        }
        else target.All = target.All.Union(b);
        target.Pieces.Add(b);
        target.Quads.AddRange(_piece);
        _piece.Clear();
    }

    /// <summary>Runs waiting to be drawn.</summary>
    public int Runs => _runs.Count;

    /// <summary>Hands every run to the sink in order; before anything is drawn another way, and at the canvas's end.</summary>
    public void Flush()
    {
        foreach (var r in _runs)
        {
            _sink.Run(r.Texture, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(r.Quads));
            r.Quads.Clear();
            r.Pieces.Clear();
            _spare.Push(r);
        }
        _runs.Clear();
    }
}

/// <summary>Runs added to Raylib's batch, each quad as Raylib's own textured rectangles add theirs.</summary>
public sealed class RaylibRuns : IRunSink
{
    const int Chunk = 512;

    public void Run(uint texture, ReadOnlySpan<CanvasQuad> quads)
    {
        for (int start = 0; start < quads.Length; start += Chunk)
        {
            var part = quads.Slice(start, Math.Min(Chunk, quads.Length - start));
            Rlgl.CheckRenderBatchLimit(4 * part.Length);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var q in part)
            {
                Rlgl.Color4ub(q.Colour.R, q.Colour.G, q.Colour.B, q.Colour.A);
                Rlgl.TexCoord2f(q.U0, q.V0); Rlgl.Vertex2f(q.X0, q.Y0);
                Rlgl.TexCoord2f(q.U0, q.V1); Rlgl.Vertex2f(q.X0, q.Y1);
                Rlgl.TexCoord2f(q.U1, q.V1); Rlgl.Vertex2f(q.X1, q.Y1);
                Rlgl.TexCoord2f(q.U1, q.V0); Rlgl.Vertex2f(q.X1, q.Y0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }
}
