using Raylib_cs;
using Xunit;
using Color = Raylib_cs.Color;

namespace Tinkerlo.Desktop.Tests;

/// <summary>
/// The canvas's batch may draw pieces out of their order only where they share no pixel: every
/// pixel must see the pieces over it in the order they came.
/// </summary>
public sealed class CanvasBatchTests
{
    sealed class Record : IRunSink
    {
        public readonly List<(uint Texture, CanvasQuad[] Quads)> Runs = new();

        public void Run(uint texture, ReadOnlySpan<CanvasQuad> quads) => Runs.Add((texture, quads.ToArray()));
    }

    // A piece's number rides in its colour.
    static Color Tag(int piece) => new(piece & 255, piece >> 8, 0, 255);

    static void Piece(CanvasBatch b, uint texture, int tag, params (float X0, float Y0, float X1, float Y1)[] quads)
    {
        b.Begin(texture);
        b.Colour(Tag(tag));
        foreach (var q in quads) b.Quad(q.X0, q.Y0, q.X1, q.Y1, 0, 0, 1, 1);
        b.End();
    }

    [Fact]
    public void Apart_pieces_share_their_textures_run_and_one_over_another_keeps_its_place()
    {
        var rec = new Record();
        var b = new CanvasBatch(rec);
        Piece(b, 1, 0, (0, 0, 10, 10));      // a button
        Piece(b, 2, 1, (2, 2, 8, 8));        // its label
        Piece(b, 1, 2, (20, 0, 30, 10));     // the next button, clear of the first label
        Piece(b, 2, 3, (22, 2, 28, 8));      // its label
        Piece(b, 1, 4, (5, 5, 25, 6));       // a bar across both labels
        b.Flush();

        Assert.Equal([1u, 2u, 1u], rec.Runs.Select(r => r.Texture));
        Assert.Equal([0, 2], rec.Runs[0].Quads.Select(q => (int)q.Colour.R));
        Assert.Equal([1, 3], rec.Runs[1].Quads.Select(q => (int)q.Colour.R));
        Assert.Equal([4], rec.Runs[2].Quads.Select(q => (int)q.Colour.R));

        // A flush leaves nothing behind for the next canvas.
        rec.Runs.Clear();
        b.Flush();
        Assert.Empty(rec.Runs);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_pixel_sees_its_pieces_in_the_order_they_came(int seed)
    {
        const int size = 48;
        var random = new Random(seed);
        var rec = new Record();
        var b = new CanvasBatch(rec);
        var given = new List<(int Piece, (float, float, float, float)[] Quads)>();
        for (int p = 0; p < 150; p++)
        {
            // Mostly small pieces (tiles, glyphs), some of two quads, at fractional places.
            var quads = new (float, float, float, float)[random.Next(1, 3)];
            for (int k = 0; k < quads.Length; k++)
            {
                float x = (float)random.NextDouble() * size, y = (float)random.NextDouble() * size;
                float w = 0.5f + (float)random.NextDouble() * (random.Next(10) == 0 ? 30 : 6);
                float h = 0.5f + (float)random.NextDouble() * 6;
                quads[k] = (x, y, x + w, y + h);
            }
            Piece(b, (uint)random.Next(1, 4), p, quads);
            given.Add((p, quads));
        }
        b.Flush();
        Assert.True(rec.Runs.Count < 100, $"{rec.Runs.Count} runs for 150 pieces of three textures");

        var expected = Seen(given.SelectMany(g => g.Quads.Select(q => (g.Piece, q))), size);
        var drawn = Seen(rec.Runs.SelectMany(r => r.Quads).Select(q => (q.Colour.R | q.Colour.G << 8, (q.X0, q.Y0, q.X1, q.Y1))), size);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(expected[i].SequenceEqual(drawn[i]), $"pixel ({i % size}, {i / size}): [{string.Join(" ", expected[i])}] drawn as [{string.Join(" ", drawn[i])}]");
    }

    /// <summary>For each pixel, the pieces whose quads hold its centre, in drawing order.</summary>
    static List<int>[] Seen(IEnumerable<(int Piece, (float X0, float Y0, float X1, float Y1) Q)> quads, int size)
    {
        var seen = Enumerable.Range(0, size * size).Select(_ => new List<int>()).ToArray();
        foreach (var (piece, q) in quads)
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    if (x + 0.5f >= q.X0 && x + 0.5f < q.X1 && y + 0.5f >= q.Y0 && y + 0.5f < q.Y1) seen[y * size + x].Add(piece);
        return seen;
    }
}
