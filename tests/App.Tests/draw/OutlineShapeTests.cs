/*
 * Checks that PolygonCollider2D splits a concave outline into convex pieces covering the same
 * ground. The tests put a path on a fresh collider, ask ConvexPieces for the parts and compare
 * their summed area with that of the outline itself. AssertConvex and Area serve the tests
 * together, since area alone would not notice a dented piece.
 */
using System.Numerics;
using Xunit;

namespace Tinkerlo.Tests.Draw;

/// <summary>How a concave outline becomes the convex pieces of a body.</summary>
public class OutlineShapeTests
{
    /// <summary>
    /// Areas are summed with their sign, so a piece wound clockwise would lower the total instead
    /// of passing unnoticed.
    /// </summary>
    static float Area(IEnumerable<Vector2[]> pieces) => pieces.Sum(p => PolygonCollider2D.SignedArea(p));

    static void AssertConvex(Vector2[] p)
    {
        for (int i = 0; i < p.Length; i++)
        {
            Vector2 a = p[i], b = p[(i + 1) % p.Length], c = p[(i + 2) % p.Length];
            // The cross product must be strictly positive, so a straight corner fails as well as a
            // right turn.
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0, "every corner turns left");
        }
    }

    /// <summary>An arc ribbon as a drawn stroke gives it: the outer edge forward, the inner edge back.</summary>
    static (PolygonCollider2D Collider, float Area) ArcRibbon(int cuts, float turn, float outerRadius, float innerRadius)
    {
        var outer = Enumerable.Range(0, cuts + 1).Select(i => Arc(i, outerRadius)).ToList();
        var inner = Enumerable.Range(0, cuts + 1).Select(i => Arc(i, innerRadius)).Reverse().ToList();
        // Reversing the inner edge closes the ring without crossing: 12 cuts give 13 points out
        // and 13 back.
        var outline = outer.Concat(inner).ToList();
        var c = new SceneObject("o", new Scene("t")).AddComponent<PolygonCollider2D>();
        c.SetPath(0, outline, outer.Count);
        return (c, MathF.Abs(PolygonCollider2D.SignedArea(outline)));

        Vector2 Arc(int i, float r) => new(r * MathF.Cos(turn * i / cuts), r * MathF.Sin(turn * i / cuts));
    }

    [Fact]
    public void A_curved_ribbon_is_covered_by_triangles_that_each_span_its_width()
    {
        var (c, area) = ArcRibbon(12, MathF.PI, 2.1f, 1.9f);
        var pieces = c.ConvexPieces();
        Assert.InRange(pieces.Count, 2, 12);
        Assert.All(pieces, p => { Assert.InRange(p.Length, 3, 8); AssertConvex(p); });
        Assert.Equal(area, Area(pieces), 3);
    }

    [Fact]
    public void Slack_merges_a_gently_bent_ribbon_into_fewer_pieces_that_still_cover_only_a_little_more()
    {
        // A quarter of a wide circle, 0.2 thick, cut every 5 degrees, as a slow curved stroke gives it.
        var (c, exact) = ArcRibbon(18, MathF.PI / 2, 3.1f, 2.9f);
        // Counted before MergeSlack is set, because the same collider is split again afterwards.
        int exactPieces = c.ConvexPieces().Count;
        c.MergeSlack = 0.1f;
        var pieces = c.ConvexPieces();
        Assert.True(pieces.Count * 2 <= exactPieces, $"{pieces.Count} pieces with slack, {exactPieces} without");
        Assert.All(pieces, p => { Assert.InRange(p.Length, 3, 8); AssertConvex(p); });
        // Bridging the inner bend adds area, so up to 10% more is accepted but practically no
        // loss.
        Assert.InRange(Area(pieces), exact * 0.999f, exact * 1.1f);
        // Still the ring it was drawn as: its hollow stays empty.
        Assert.DoesNotContain(pieces, p => PolygonCollider2D.Contains(p, new Vector2(2, 2)));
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
        // This point lies about 1.27 from the centre, in a corner outside the star.
        Assert.False(c.OverlapPoint(new Vector2(0.9f, -0.9f)));
    }
}
