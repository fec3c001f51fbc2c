/*
 * Checks that SpriteGroups.Regroup gathers quads of one texture while quads that overlap stay in
 * their given order. Square builds the quads, and Regrouped numbers them, regroups them and
 * returns the numbers in drawing order. The table of small layouts expects exact orders. The heap
 * test instead looks at each pair that changed places, using a grid search of its own in Share,
 * and then compares how often the texture changes.
 */
using System.Numerics;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>Pictures of one kind drawn together, without changing the order of any two that overlap.</summary>
public sealed class SpriteGroupsTests
{
    static readonly Vector3 Forward = Vector3.UnitZ, Up = Vector3.UnitY;

    /// <summary>A square picture of side 1 at (x, y), turned by the angle (in degrees).</summary>
    static SpriteQuad Square(uint texture, float x, float y, float degrees = 0, float side = 1)
    {
        // Turned about its own centre first, then moved; the other way round it would swing about
        // the origin.
        var m = Matrix4x4.CreateRotationZ(degrees * MathF.PI / 180) * Matrix4x4.CreateTranslation(x, y, 0);
        float h = side / 2;
        return new SpriteQuad
        {
            Texture = texture,
            WorldA = Vector3.Transform(new Vector3(-h, -h, 0), m),
            WorldB = Vector3.Transform(new Vector3(h, -h, 0), m),
            WorldC = Vector3.Transform(new Vector3(h, h, 0), m),
            WorldD = Vector3.Transform(new Vector3(-h, h, 0), m),
        };
    }

    static int[] Regrouped(params SpriteQuad[] quads)
    {
        var list = new List<SpriteQuad>();
        // Order carries the input index through the regrouping, which rearranges this list in
        // place.
        for (int i = 0; i < quads.Length; i++) list.Add(quads[i] with { Order = i });
        new SpriteGroups().Regroup(list, Forward, Up);
        return list.Select(q => q.Order).ToArray();
    }

    /// <summary>
    /// The last array gives input indices in drawing order. In "a later one over an earlier kind",
    /// quad 2 spans x 3 to 4 and quad 1 spans 2.5 to 3.5, so 2 must stay after 1 and cannot join 0;
    /// quad 3 touches neither and moves up beside 1.
    /// </summary>
    public static TheoryData<string, SpriteQuad[], int[]> Cases => new()
    {
        { "apart, alternating", [Square(1, 0, 0), Square(2, 2, 0), Square(1, 4, 0), Square(2, 6, 0)], [0, 2, 1, 3] },
        { "a chain of overlaps keeps its order", [Square(1, 0, 0), Square(2, 0.5f, 0), Square(1, 1, 0)], [0, 1, 2] },
        { "one kind overlapping itself", [Square(1, 0, 0), Square(1, 0.5f, 0), Square(2, 5, 0), Square(1, 9, 0)], [0, 1, 3, 2] },
        // Their boxes meet, the turned squares do not.
        { "turned, boxes meeting", [Square(1, 0, 0, 45), Square(2, 1.2f, 1.2f, 45), Square(1, 5, 5)], [0, 2, 1] },
        { "a later one over an earlier kind", [Square(1, 0, 0), Square(2, 3, 0), Square(1, 3.5f, 0), Square(2, 6, 0)], [0, 1, 3, 2] },
        { "unsure corners overlap everything", [Square(1, 0, 0), Square(2, float.NaN, 0), Square(1, 9, 9)], [0, 1, 2] },
        { "a quad without area overlaps what it touches", [Square(1, 0, 0), Square(2, 0, 0, 0, 0), Square(1, 0.2f, 0)], [0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pictures_are_drawn_in_this_order(string what, SpriteQuad[] quads, int[] expected)
    {
        Assert.True(expected.SequenceEqual(Regrouped(quads)), what);
    }

    static bool Inside(SpriteQuad q, Vector2 p)
    {
        var o = Flat(q.WorldA);
        var u = Flat(q.WorldB) - o;
        var v = Flat(q.WorldD) - o;
        var d = p - o;
        // Position along each edge as a fraction of its length, which works because the two edges
        // are perpendicular. The border counts as inside.
        float s = Vector2.Dot(d, u) / u.LengthSquared(), t = Vector2.Dot(d, v) / v.LengthSquared();
        return s >= 0 && s <= 1 && t >= 0 && t <= 1;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Whether some point of a fine grid over where their boxes meet lies in both.</summary>
    static bool Share(SpriteQuad a, SpriteQuad b)
    {
        static (Vector2 Min, Vector2 Max) Box(SpriteQuad q) =>
            (Vector2.Min(Vector2.Min(Flat(q.WorldA), Flat(q.WorldB)), Vector2.Min(Flat(q.WorldC), Flat(q.WorldD))),
             Vector2.Max(Vector2.Max(Flat(q.WorldA), Flat(q.WorldB)), Vector2.Max(Flat(q.WorldC), Flat(q.WorldD))));
        var (a0, a1) = Box(a);
        var (b0, b1) = Box(b);
        // Where the boxes are apart, min exceeds max on some axis, so the loops find no point and
        // the answer is false.
        var min = Vector2.Max(a0, b0);
        var max = Vector2.Min(a1, b1);
        for (float x = min.X; x <= max.X; x += 0.01f)
            for (float y = min.Y; y <= max.Y; y += 0.01f)
            {
                var p = new Vector2(x, y);
                if (Inside(a, p) && Inside(b, p)) return true;
            }
        return false;
    }

    [Fact]
    public void A_heap_of_turned_pictures_keeps_every_overlapping_pair_in_order_and_changes_picture_less()
    {
        var rng = new Random(3);
        var quads = new SpriteQuad[120];
        for (int i = 0; i < quads.Length; i++)
            quads[i] = Square((uint)(1 + i % 4), rng.NextSingle() * 10, rng.NextSingle() * 10, rng.NextSingle() * 90, 0.5f + rng.NextSingle());
        var order = Regrouped(quads);
        // The inverse of order: an order of [2, 0, 1] gives at = [1, 2, 0].
        var at = new int[quads.Length];
        for (int i = 0; i < order.Length; i++) at[order[i]] = i;
        for (int i = 0; i < quads.Length; i++)
            for (int k = i + 1; k < quads.Length; k++)
                if (at[i] > at[k])
                    Assert.False(Share(quads[i], quads[k]), $"{i} and {k} overlap and swapped");
        int Changes(IEnumerable<uint> textures) => textures.Zip(textures.Skip(1)).Count(p => p.First != p.Second);
        // Textures cycle 1 to 4, so the input changes at all 119 joins; the regrouped order must
        // have fewer than 59.
        Assert.True(Changes(order.Select(i => quads[i].Texture)) < Changes(quads.Select(q => q.Texture)) / 2);
    }
}
