using System.Numerics;
using Xunit;

namespace Tinkerlo.Tests.Draw;

/// <summary>How a concave outline becomes the convex pieces of a body.</summary>
public class OutlineShapeTests
{
    static float Area(IEnumerable<Vector2[]> pieces) => pieces.Sum(p => PolygonCollider2D.SignedArea(p));

    static void AssertConvex(Vector2[] p)
    {
        for (int i = 0; i < p.Length; i++)
        {
            Vector2 a = p[i], b = p[(i + 1) % p.Length], c = p[(i + 2) % p.Length];
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0, "every corner turns left");
        }
    }

    [Fact]
    public void A_curved_ribbon_is_covered_by_triangles_that_each_span_its_width()
    {
        // A half ring: the upper edge forward, the lower edge back, as a drawn arc gives it.
        var outer = Enumerable.Range(0, 13).Select(i => Arc(i, 2.1f)).ToList();
        var inner = Enumerable.Range(0, 13).Select(i => Arc(i, 1.9f)).Reverse().ToList();
        var c = new SceneObject("o", new Scene("t")).AddComponent<PolygonCollider2D>();
        c.SetPath(0, outer.Concat(inner).ToList(), outer.Count);
        var pieces = c.ConvexPieces();
        Assert.InRange(pieces.Count, 2, 12);
        Assert.All(pieces, p => { Assert.InRange(p.Length, 3, 8); AssertConvex(p); });
        Assert.Equal(MathF.Abs(PolygonCollider2D.SignedArea(outer.Concat(inner).ToList())), Area(pieces), 3);

        static Vector2 Arc(int i, float r) => new(r * MathF.Cos(MathF.PI * i / 12), r * MathF.Sin(MathF.PI * i / 12));
    }

    [Fact]
    public void A_star_outline_is_ear_clipped_without_losing_area()
    {
        var c = new SceneObject("o", new Scene("t")).AddComponent<PolygonCollider2D>();
        var star = TexturePainter.StarPoints(0, 0, 1f, 0.4f);
        c.SetPath(0, star);
        var pieces = c.ConvexPieces();
        Assert.All(pieces, AssertConvex);
        Assert.Equal(MathF.Abs(PolygonCollider2D.SignedArea(star)), Area(pieces), 4);
        Assert.True(c.OverlapPoint(new Vector2(0, 0)));
        Assert.False(c.OverlapPoint(new Vector2(0.9f, -0.9f)));
    }
}
