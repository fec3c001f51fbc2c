/*
 * Runs the fast Simulation and the plain ReferenceSimulation side by side on the same random
 * worlds and fails at the first cell that differs. Pair forwards its operations to both grids, and
 * AssertSame compares them cell by cell, usually after every step so that a failure names the step
 * where they parted. The random source is seeded, so a failing case repeats exactly.
 * Simulation.UseVectors is static: the tests that change it put it back in a finally block.
 */
using System.Numerics;
using Tinkerlo.Games.Sand;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Sand;

/// <summary>The flat-array grid against the plain cell-object grid, over random worlds.</summary>
public class FastMatchesReferenceTests
{
    /// <summary>
    /// Must stay above Bright, which slices it: static fields are initialised in text order, and a
    /// null Palette would make the type fail to load. Black has to stay last, as Bright drops just
    /// the last entry and the grids start with a black background.
    /// </summary>
    static readonly Color[] Palette =
    [
        Theme.Red, Theme.Orange, Theme.Yellow, Theme.Green, Theme.Teal, Theme.Blue, Theme.Purple, Theme.Pink,
        Color.White, new(0, 0, 0, 1),
    ];

    /// <summary>No colour that is ever the background, so no grain is hidden in it.</summary>
    static readonly Color[] Bright = Palette[..^1];
    static readonly Color[] Backgrounds = [new(0, 0, 0, 1), new(0.1f, 0.1f, 0.3f, 1)];

    /// <summary>Both grids, fed the same operations.</summary>
    sealed class Pair(int w, int h)
    {
        public readonly Simulation Fast = new(w, h);
        public readonly ReferenceSimulation Ref = new(w, h);
        public readonly int W = w, H = h;

        public void Spawn(int x, int y, Color c, ToolMode m) { Fast.SpawnSand(new(x, y), c, m); Ref.SpawnSand(new(x, y), c, m); }
        public void Paint(int x, int y, Texture2D brush, float scale, Color c, ToolMode m)
        {
            Fast.Paint(new(x, y), brush, scale, c, m);
            Ref.Paint(new(x, y), brush, scale, c, m);
        }
        public void Step(Vector2 wind) { Fast.Wind = wind; Ref.Wind = wind; Fast.Update(); Ref.Update(); }
        public void Fill(int x, int y, Color target, Color repl) { Fast.Fill(new(x, y), target, repl); Ref.Fill(new(x, y), target, repl); }
        public void Background(Color c) { Fast.ChangeBackgroundColour(c); Ref.ChangeBackgroundColour(c); }

        /// <summary>
        /// The background is compared first because emptiness is judged against it. Cells are
        /// compared with Color's own inequality, not with the tolerance of ColoursEqual, so the
        /// fast grid must give back the same values.
        /// </summary>
        public void AssertSame(string when)
        {
            Assert.Equal(Ref.BackgroundColour, Fast.BackgroundColour);
            for (int x = 0; x < W; x++)
                for (int y = 0; y < H; y++)
                {
                    var f = Fast[x, y];
                    var r = Ref.pixels[x, y];
                    if (f.Colour != r.Colour || f.IsSand != r.IsSand)
                        Assert.Fail($"{when}: cell ({x}, {y}) is {f.Colour}/{f.IsSand}, the reference has {r.Colour}/{r.IsSand}");
                }
        }
    }

    /// <summary>
    /// Builds a round brush whose alpha falls with distance from the centre. For size 7 the centre
    /// is 3: that texel gets 1.3, clamped to 1, while the middle of an edge is 3 / 3.5 = 0.857 away
    /// and gets 0.443, below the 0.5 that Paint needs.
    /// </summary>
    static Texture2D SoftBrush(int size)
    {
        var t = new Texture2D(size, size);
        float c = (size - 1) / 2f;
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(1.3f - d, 0, 1)));
            }
        return t;
    }

    static float Between(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);

    /// <summary>
    /// Grains of the background's colour are grains and empty cells at once, so their worlds take
    /// the step move by move; worlds without them take it all at once. Widths around 32 and 64
    /// leave rows that end part way through a block of cells.
    /// </summary>
    [Theory]
    [InlineData(1, 40, 30, true, true)]
    [InlineData(2, 64, 64, true, true)]
    [InlineData(3, 17, 50, true, true)]
    [InlineData(4, 90, 23, true, true)]
    [InlineData(5, 33, 33, true, true)]
    [InlineData(6, 8, 8, true, true)]
    [InlineData(7, 64, 64, false, true)]   // cell by cell, for machines without vectors
    [InlineData(8, 19, 41, false, true)]
    [InlineData(9, 64, 64, true, false)]
    [InlineData(10, 131, 40, true, false)]
    [InlineData(11, 33, 70, true, false)]
    [InlineData(12, 7, 30, true, false)]
    [InlineData(13, 97, 50, false, false)]
    public void Random_worlds_give_the_same_cells_step_after_step(int seed, int w, int h, bool vectors, bool hiddenGrains)
    {
        bool before = Simulation.UseVectors;
        Simulation.UseVectors = vectors;
        try
        {
            int atOnce = RandomWorld(seed, w, h, hiddenGrains ? Palette : Bright, hiddenGrains ? Palette : Backgrounds, 3);
            // Without hidden grains only the strong winds (|x| of 4 or more) walk the moves.
            if (!hiddenGrains) Assert.True(atOnce > 200, $"only {atOnce} of 300 steps were taken all at once");
        }
        finally { Simulation.UseVectors = before; }
    }

    [Theory]
    [InlineData(21, 50, 40)]
    [InlineData(22, 12, 60)]
    public void Winds_past_the_guard_cells_give_the_same_cells(int seed, int w, int h) =>
        RandomWorld(seed, w, h, Bright, Backgrounds, 9);

    /// <summary>Runs 300 random steps on both grids; returns how many the fast grid took all at once.</summary>
    static int RandomWorld(int seed, int w, int h, Color[] palette, Color[] backgrounds, float maxWind)
    {
        // Each draw depends on the number of draws before it, so adding or reordering a call to
        // rng changes the whole world for that seed.
        var rng = new Random(seed);
        var p = new Pair(w, h);
        var brush = SoftBrush(7);
        Color Pick() => palette[rng.Next(palette.Length)];
        int atOnce = 0;

        // Painted lines as obstacles.
        for (int line = 0; line < 4; line++)
        {
            var a = new Vector2(rng.Next(w), rng.Next(h));
            var b = new Vector2(rng.Next(w), rng.Next(h));
            var c = Pick();
            for (int k = 0; k <= 20; k++)
            {
                var q = Vector2.Lerp(a, b, k / 20f);
                p.Paint((int)q.X, (int)q.Y, brush, 0.5f, c, ToolMode.PAINT);
            }
        }
        // Loose grains, some of the background's colour.
        for (int i = 0; i < w * h / 3; i++) p.Spawn(rng.Next(w), rng.Next(h), Pick(), ToolMode.SAND);
        p.AssertSame("start");

        for (int step = 0; step < 300; step++)
        {
            // About one step in three has a wind inside -1 to 1, which is cut to zero, so plain
            // falling is tested as well as blowing.
            var wind = rng.Next(3) == 0
                ? new Vector2(Between(rng, -1, 1), Between(rng, -1, 1))
                : new Vector2(Between(rng, -maxWind, maxWind), Between(rng, -3, 3));
            // Counted right around the step, before the random edits below, because those may
            // overwrite or erase grains.
            int before = p.Fast.CountVisibleGrains();
            p.Step(wind);
            if (p.Fast.LastStepAtOnce) atOnce++;
            Assert.True(p.Fast.CountVisibleGrains() >= before, $"step {step} lost grains");

            // One roll picks at most one edit: 10 in 100 pour five grains on the top row, 4 use
            // the brush, 1 changes the background, 1 fills, and the other 84 leave the grid alone.
            // Brush positions go up to 3 cells outside the grid to test clipping.
            int roll = rng.Next(100);
            if (roll < 10) for (int k = 0; k < 5; k++) p.Spawn(rng.Next(w), h - 1, Pick(), ToolMode.SAND);
            else if (roll < 14) p.Paint(rng.Next(-3, w + 3), rng.Next(-3, h + 3), brush, Between(rng, 0.3f, 2f), Pick(), (ToolMode)rng.Next(6));
            else if (roll < 15) p.Background(backgrounds[rng.Next(backgrounds.Length)]);
            else if (roll < 16)
            {
                int x = rng.Next(w), y = rng.Next(h);
                p.Fill(x, y, p.Ref.pixels[x, y].Colour, Pick());
            }
            p.AssertSame($"step {step}");
        }

        p.Fast.Draw();
        p.Ref.Draw();
        Assert.Equal(p.Ref.GetTexture().Pixels, p.Fast.GetTexture().Pixels);
        return atOnce;
    }

    [Theory]
    [InlineData(11, 24, true)]
    [InlineData(12, 24, false)]
    [InlineData(13, 70, false)]
    [InlineData(14, 45, false, false)]
    public void Crowded_grids_under_strong_wind_still_match(int seed, int size, bool hiddenGrains, bool vectors = true)
    {
        bool before = Simulation.UseVectors;
        Simulation.UseVectors = vectors;
        try { Crowded(seed, size, hiddenGrains); }
        finally { Simulation.UseVectors = before; }
    }

    static void Crowded(int seed, int size, bool hiddenGrains)
    {
        // Dense sand makes many grains pick the same cells and chase each other in one step.
        var rng = new Random(seed);
        var p = new Pair(size, size);
        var palette = hiddenGrains ? Palette : Bright;
        // About 7 cells in 10 are filled, and about 1 in 8 of those is paint, which stays put as
        // an obstacle.
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
                if (rng.Next(10) < 7) p.Spawn(x, y, palette[rng.Next(palette.Length)], rng.Next(8) == 0 ? ToolMode.PAINT : ToolMode.SAND);
        for (int step = 0; step < 200; step++)
        {
            // Whole numbers from -3 to 3, with a half added to or taken from some in x. The halves
            // test rounding towards zero: 3.5 acts as 3, and both 0.5 and -0.5 act as 0.
            p.Step(new Vector2(rng.Next(-3, 4) + 0.5f * rng.Next(-1, 2), rng.Next(-3, 4)));
            p.AssertSame($"step {step}");
        }
    }

    [Fact]
    public void Many_distinct_colours_keep_their_exact_values()
    {
        // More colours than the colour table holds before it reclaims unused entries.
        var p = new Pair(256, 256);
        var rng = new Random(5);
        // 70000 spawns fall on 65536 cells, so many colours are overwritten and no longer used by
        // any cell, while tens of thousands stay live.
        for (int i = 0; i < 70_000; i++)
        {
            var c = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), 1);
            p.Spawn(rng.Next(256), rng.Next(256), c, i % 2 == 0 ? ToolMode.SAND : ToolMode.PAINT);
        }
        p.Step(Vector2.Zero);
        p.Background(Theme.Blue);
        p.Step(new Vector2(1.5f, 0));
        p.AssertSame("after 70000 colours");
    }
}
