using System.Numerics;
using System.Runtime.InteropServices;
using RColor = Raylib_cs.Color;

namespace Tinkerlo.Desktop;

/// <summary>A picture's quad, ready to draw: its corners in the window's world and in the engine's, and its tint.</summary>
public struct SpriteQuad
{
    public uint Texture;
    /// <summary>The picture the quad shows, and where in <see cref="Texture"/> (u0, v0, u1, v1).</summary>
    public Tinkerlo.Platform.Rendering.Texture2D? Picture;
    public Vector4 Uv;
    public Vector3 A, B, C, D;
    public RColor Color;
    public Vector3 WorldA, WorldB, WorldC, WorldD;
    /// <summary>Its place among the pictures queued, before any regrouping.</summary>
    public int Order;
    internal Vector2 ScreenA, ScreenB, ScreenC, ScreenD, Min, Max;
    internal int Layer, TextureOrder;
}

/// <summary>
/// Puts pictures of one kind next to one another where that changes nothing on the screen: each
/// change of picture is a draw of its own. A picture's layer is one past the layer of every
/// earlier picture of another kind that it overlaps (the same as an overlapping one of its own
/// kind, which its group keeps in order); drawn layer by layer, a layer's pictures of one kind
/// together, every overlapping pair keeps its order, and pictures that share no pixel may go in
/// any order. Overlap is tested across the view, which holds for a camera looking straight along
/// its axis (orthographic) only.
/// </summary>
public sealed class SpriteGroups
{
    readonly Dictionary<uint, int> _textureOrder = new();

    public void Regroup(List<SpriteQuad> list, Vector3 forward, Vector3 up)
    {
        up = Vector3.Normalize(up);
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var quads = CollectionsMarshal.AsSpan(list);
        _textureOrder.Clear();
        // Already one run for each kind (a single kind, say): nothing to gain.
        int runs = 0;
        for (int i = 0; i < quads.Length; i++)
        {
            if (i == 0 || quads[i].Texture != quads[i - 1].Texture) runs++;
            _textureOrder.TryAdd(quads[i].Texture, _textureOrder.Count);
        }
        if (runs == _textureOrder.Count) return;
        _textureOrder.Clear();
        for (int i = 0; i < quads.Length; i++)
        {
            ref var q = ref quads[i];
            OnScreen(ref q, right, up);
            if (!_textureOrder.TryGetValue(q.Texture, out q.TextureOrder)) _textureOrder[q.Texture] = q.TextureOrder = _textureOrder.Count;
            int layer = 0;
            for (int k = 0; k < i; k++)
            {
                ref readonly var e = ref quads[k];
                if (!Overlap(q, e)) continue;
                layer = Math.Max(layer, e.Texture == q.Texture ? e.Layer : e.Layer + 1);
            }
            q.Layer = layer;
        }
        if (_textureOrder.Count > 1) list.Sort(static (x, y) => x.Layer != y.Layer ? x.Layer.CompareTo(y.Layer) : x.TextureOrder != y.TextureOrder ? x.TextureOrder.CompareTo(y.TextureOrder) : x.Order.CompareTo(y.Order));
    }

    /// <summary>The quad's corners across and up the camera's view, and the box around them.</summary>
    static void OnScreen(ref SpriteQuad q, Vector3 right, Vector3 up)
    {
        q.ScreenA = new Vector2(Vector3.Dot(q.WorldA, right), Vector3.Dot(q.WorldA, up));
        q.ScreenB = new Vector2(Vector3.Dot(q.WorldB, right), Vector3.Dot(q.WorldB, up));
        q.ScreenC = new Vector2(Vector3.Dot(q.WorldC, right), Vector3.Dot(q.WorldC, up));
        q.ScreenD = new Vector2(Vector3.Dot(q.WorldD, right), Vector3.Dot(q.WorldD, up));
        q.Min = Vector2.Min(Vector2.Min(q.ScreenA, q.ScreenB), Vector2.Min(q.ScreenC, q.ScreenD));
        q.Max = Vector2.Max(Vector2.Max(q.ScreenA, q.ScreenB), Vector2.Max(q.ScreenC, q.ScreenD));
    }

    /// <summary>A little room for rounding: quads closer than this count as overlapping.</summary>
    const float Slack = 1e-3f;

    /// <summary>
    /// Whether two quads (parallelograms on the screen) may share a pixel: their boxes meet and no
    /// side of either parts them. Anything unsure (NaN, a quad without area) counts as overlapping.
    /// </summary>
    static bool Overlap(in SpriteQuad a, in SpriteQuad b)
    {
        if (a.Min.X > b.Max.X + Slack || b.Min.X > a.Max.X + Slack || a.Min.Y > b.Max.Y + Slack || b.Min.Y > a.Max.Y + Slack) return false;
        return !(Parts(a.ScreenB - a.ScreenA, a, b) || Parts(a.ScreenC - a.ScreenB, a, b) || Parts(b.ScreenB - b.ScreenA, a, b) || Parts(b.ScreenC - b.ScreenB, a, b));
    }

    /// <summary>Whether the quads lie apart along the line across the edge.</summary>
    static bool Parts(Vector2 edge, in SpriteQuad a, in SpriteQuad b)
    {
        var axis = new Vector2(-edge.Y, edge.X);
        float len = axis.Length();
        if (!(len > 1e-9f)) return false;
        axis /= len;
        var (a0, a1) = Span(axis, a);
        var (b0, b1) = Span(axis, b);
        return a1 + Slack < b0 || b1 + Slack < a0;
    }

    static (float Min, float Max) Span(Vector2 axis, in SpriteQuad q)
    {
        float p0 = Vector2.Dot(axis, q.ScreenA), p1 = Vector2.Dot(axis, q.ScreenB), p2 = Vector2.Dot(axis, q.ScreenC), p3 = Vector2.Dot(axis, q.ScreenD);
        return (MathF.Min(MathF.Min(p0, p1), MathF.Min(p2, p3)), MathF.Max(MathF.Max(p0, p1), MathF.Max(p2, p3)));
    }
}
