/*
 * Checks the falling-sand grid on small boards where each expected cell can be worked out by hand.
 * Most tests place loose grains with Grain and fixed cells with Block, call Update once, and
 * compare what Grains lists with the expected points. Row 0 is the bottom, and without wind a
 * grain falls one row a step. The others cover stamping with Paint, region filling, background
 * changes and the texture, which takes over the cells only on Draw.
 */
using System.Numerics;
using Tinkerlo.Games.Sand;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Sand;

public class SimulationTests
{
    static readonly Color Sand = Theme.Yellow;
    /// <summary>
    /// The background test relies on this being Theme.Blue, the colour it changes the background
    /// to.
    /// </summary>
    static readonly Color Wall = Theme.Blue;
    static readonly Color Black = new(0, 0, 0, 1);

    static Simulation Grid(int w = 10, int h = 10) => new(w, h);

    /// <summary>
    /// Places one loose cell, which Update may move; a null colour means Sand.
    /// </summary>
    static void Grain(Simulation s, int x, int y, Color? c = null) => s.SpawnSand(new(x, y), c ?? Sand, ToolMode.SAND);
    /// <summary>
    /// Places one painted cell, which does not fall but blocks grains as long as its colour differs
    /// from the background.
    /// </summary>
    static void Block(Simulation s, int x, int y) => s.SpawnSand(new(x, y), Wall, ToolMode.PAINT);

    /// <summary>
    /// Goes column by column and upwards within each, so expected lists must be sorted by x, then
    /// y. It looks only at IsSand, so grains in the background colour are listed too.
    /// </summary>
    static List<GridPoint> Grains(Simulation s)
    {
        var list = new List<GridPoint>();
        for (int x = 0; x < s.Width; x++)
            for (int y = 0; y < s.Height; y++)
                if (s[x, y].IsSand) list.Add(new GridPoint(x, y));
        return list;
    }

    /// <summary>
    /// Full alpha puts every texel into the stamp, so a w by h brush at scale 1 covers w by h
    /// cells.
    /// </summary>
    static Texture2D Opaque(int w, int h) => new(w, h, new Color32(255, 255, 255, 255));

    [Fact]
    public void A_new_grid_is_black_and_still()
    {
        var s = Grid(3, 2);
        Assert.Equal(Black, s.BackgroundColour);
        Assert.Equal(1, s.gravitySpeed);
        Assert.Equal(Vector2.Zero, s.Wind);
        Assert.Equal(new Pixel(new GridPoint(2, 1), Black, false), s[2, 1]);
        Assert.Equal(3, s.GetTexture().Width);
        Assert.Equal(2, s.GetTexture().Height);
    }

    [Fact]
    public void A_grain_reaches_row_0_in_five_steps_and_stays()
    {
        var s = Grid();
        Grain(s, 4, 5);
        for (int step = 1; step <= 7; step++)
        {
            s.Update();
            // Step 1 gives row 4 and step 5 gives row 0; steps 6 and 7 check that the floor holds
            // the grain.
            Assert.Equal([new GridPoint(4, Math.Max(0, 5 - step))], Grains(s));
        }
        Assert.Equal(Sand, s[4, 0].Colour);
        Assert.Equal(Black, s[4, 5].Colour);
    }

    [Theory]
    [InlineData(false, false, 3)]   // both diagonals free: down-left
    [InlineData(true, false, 5)]    // down-left filled: down-right
    [InlineData(true, true, 4)]     // all three filled: stays
    public void A_blocked_grain_prefers_the_left_diagonal(bool leftFilled, bool rightFilled, int endX)
    {
        var s = Grid();
        Block(s, 4, 2);
        if (leftFilled) Block(s, 3, 2);
        if (rightFilled) Block(s, 5, 2);
        Grain(s, 4, 3);
        s.Update();
        // A grain that moves ends in row 2; only the fully blocked one, still at x = 4, remains in
        // row 3.
        Assert.Equal([new GridPoint(endX, endX == 4 ? 3 : 2)], Grains(s));
    }

    [Fact]
    public void A_falling_column_spreads_to_the_left()
    {
        var s = Grid();
        for (int y = 3; y <= 6; y++) Grain(s, 5, y);
        // Each grain judges by the grid before the step: the one at (5, 4) sees (5, 3) full and
        // goes to (4, 3), although that cell is being left in the same step.
        s.Update();
        // The lowest grain falls straight; every grain above had a full cell below before the step.
        Assert.Equal([new(4, 3), new(4, 4), new(4, 5), new(5, 2)], Grains(s));
    }

    /// <summary>
    /// The target is x + trunc(wind x) and y - 1 + trunc(wind y). From (5, 5), wind (2.9, 0) leads
    /// to (7, 4), and wind y = 2 leads to row 6. The -0.9 case tells truncation, which gives 0,
    /// from rounding down, which would give -1.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 0f, 7, 4)]    // dx = 2
    [InlineData(-0.9f, 0f, 5, 4)]   // dx = 0
    [InlineData(-2.5f, 0f, 3, 4)]   // dx = -2
    [InlineData(0f, -1f, 5, 3)]     // two rows a step
    [InlineData(0f, 2f, 5, 6)]      // grains rise
    public void Wind_is_truncated_and_added_to_the_fall(float wx, float wy, int x, int y)
    {
        var s = Grid();
        Grain(s, 5, 5);
        s.Wind = new Vector2(wx, wy);
        s.Update();
        Assert.Equal([new GridPoint(x, y)], Grains(s));
    }

    [Fact]
    public void Wind_y_of_one_cancels_gravity_so_grains_slide_sideways_left_first()
    {
        var s = Grid();
        // The fall of -1 and the wind of 1 add up to 0, so the cell "below" a grain is its own and
        // the two "diagonals" are its side neighbours.
        s.Wind = new Vector2(0, 1);
        Grain(s, 5, 5);
        Block(s, 4, 5);
        Grain(s, 2, 2);
        s.Update();
        // (5, 5) is itself full, its left neighbour painted: it goes right. (2, 2) goes left.
        Assert.Equal([new(1, 2), new(6, 5)], Grains(s));
    }

    [Fact]
    public void Grains_in_the_top_row_cannot_rise_out_of_the_grid()
    {
        var s = Grid();
        // The net move is one row up, from row 9 to row 10, which lies outside a grid of ten rows.
        s.Wind = new Vector2(0, 2);
        Grain(s, 3, 9);
        s.Update();
        Assert.Equal([new GridPoint(3, 9)], Grains(s));
    }

    [Fact]
    public void Two_grains_choosing_one_cell_both_survive()
    {
        var s = Grid();
        // (3, 5) finds both cells on its left taken and goes down-right; (5, 5) is blocked
        // straight below and goes down-left: both choose (4, 4).
        Block(s, 3, 4); Block(s, 2, 4); Block(s, 5, 4);
        Grain(s, 3, 5, Theme.Red);
        Grain(s, 5, 5, Theme.Green);
        s.Update();
        // Red gets the contested cell and green waits in its own cell for this step, so the count
        // stays at 2.
        Assert.Equal(Theme.Red, s[4, 4].Colour);
        Assert.True(s[5, 5].IsSand);
        Assert.Equal(Theme.Green, s[5, 5].Colour);
        Assert.Equal(2, s.CountSand());

        // The old step applied both moves and lost the first grain.
        var old = new ReferenceSimulation(10, 10) { ApplyEveryMove = true };
        foreach (var (x, y) in new[] { (3, 4), (2, 4), (5, 4) }) old.SpawnSand(new(x, y), Wall, ToolMode.PAINT);
        old.SpawnSand(new(3, 5), Theme.Red, ToolMode.SAND);
        old.SpawnSand(new(5, 5), Theme.Green, ToolMode.SAND);
        old.Update();
        // With every move applied, green overwrites red in (4, 4) and both starting cells are
        // emptied, leaving one grain of two.
        Assert.Equal(Theme.Green, old.pixels[4, 4].Colour);
        Assert.False(old.pixels[5, 5].IsSand);
        Assert.Equal(1, old.pixels.Cast<ReferencePixel>().Count(p => p.IsSand));
    }

    [Fact]
    public void A_grain_of_the_background_colour_counts_as_empty()
    {
        var s = Grid();
        Grain(s, 4, 3, Black);
        Grain(s, 4, 4, Sand);
        // The yellow grain drops two rows in this one step, from 4 to 2, and the black grain is
        // overwritten, so the count ends at 1.
        s.Update();
        // The yellow grain moved into the black grain's cell, which then moved on with it.
        Assert.Equal(Sand, s[4, 2].Colour);
        Assert.Equal(Black, s[4, 3].Colour);
        Assert.Equal(1, s.CountSand());
    }

    [Fact]
    public void Spawning_sets_colour_and_looseness_and_ignores_points_outside()
    {
        var s = Grid();
        Grain(s, 1, 1);
        s.SpawnSand(new(1, 1), Theme.Pink, ToolMode.PAINT);
        Assert.Equal(new Pixel(new(1, 1), Theme.Pink, false), s[1, 1]);
        // Erasing ignores the colour passed in and leaves a fixed cell of the background colour.
        s.Paint(new(1, 1), Opaque(1, 1), 1, Sand, ToolMode.ERASE);
        Assert.Equal(new Pixel(new(1, 1), Black, false), s[1, 1]);
        foreach (var m in new[] { ToolMode.MELT, ToolMode.CHANGEBACKGROUND, ToolMode.FILL })
        {
            s.SpawnSand(new(2, 2), Sand, m);
            Assert.False(s[2, 2].IsSand);
        }
        // Just past each side, and then the extreme int values, where careless index arithmetic
        // could wrap round.
        foreach (var p in new GridPoint[] { new(-1, 0), new(10, 0), new(0, -1), new(0, 10), new(int.MinValue, int.MaxValue) })
            s.SpawnSand(p, Sand, ToolMode.SAND);
        Assert.Equal(0, s.CountSand());
    }

    [Theory]
    [InlineData(5, 0.5f, 2)]   // 2.5 rounds to the even 2
    [InlineData(5, 1.5f, 8)]   // 7.5 rounds to 8
    [InlineData(5, 1f, 5)]
    [InlineData(4, 0.125f, 0)] // half a cell stamps nothing
    [InlineData(5, -1f, 0)]
    public void The_brush_size_is_rounded_half_to_even(int texels, float scale, int cells)
    {
        // Wide enough that even the 8-cell stamp, covering 6 to 13 around 10, is not clipped, so
        // the painted cells can be counted as a full square.
        var s = Grid(20, 20);
        s.Paint(new(10, 10), Opaque(texels, texels), scale, Wall, ToolMode.PAINT);
        var painted = new List<GridPoint>();
        for (int x = 0; x < 20; x++) for (int y = 0; y < 20; y++) if (s[x, y].Colour == Wall) painted.Add(new(x, y));
        Assert.Equal(cells * cells, painted.Count);
        if (cells > 0)
        {
            // The stamp starts cells / 2 before the centre, in whole numbers: size 5 covers 8 to
            // 12, while size 2 covers 9 and 10, with its extra cell on the low side.
            Assert.Equal(10 - cells / 2, painted.Min(p => p.X));
            Assert.Equal(10 - cells / 2, painted.Min(p => p.Y));
        }
    }

    [Theory]
    [InlineData(127, 0)]    // alpha 0.498: not part of the stamp
    [InlineData(128, 9)]    // alpha 0.502
    public void The_stamp_takes_brush_samples_above_half_alpha(byte alpha, int cells)
    {
        var s = Grid();
        s.Paint(new(5, 5), new Texture2D(3, 3, new Color32(255, 255, 255, alpha)), 1, Sand, ToolMode.SAND);
        Assert.Equal(cells, s.CountSand());
    }

    [Fact]
    public void A_stamp_over_the_edge_keeps_only_its_cells_inside()
    {
        var s = Grid();
        // The stamp spans x from -1 to 1 and y from 8 to 10, so 4 of its 9 cells lie inside.
        s.Paint(new(0, 9), Opaque(3, 3), 1, Sand, ToolMode.SAND);
        Assert.Equal([new(0, 8), new(0, 9), new(1, 8), new(1, 9)], Grains(s));
    }

    [Fact]
    public void Huge_or_odd_brush_scales_do_not_hang_or_throw()
    {
        var s = Grid();
        // 4 texels at this scale ask for 4,000,000,000 cells a side, beyond the range of int, yet
        // the whole grid must be covered without walking that square.
        s.Paint(new(5, 5), Opaque(4, 4), 1e9f, Wall, ToolMode.PAINT);
        Assert.Equal(Wall, s[0, 0].Colour);
        Assert.Equal(Wall, s[9, 9].Colour);
        s.Paint(new(5, 5), Opaque(4, 4), float.NaN, Sand, ToolMode.SAND);
        s.Paint(new(int.MaxValue, int.MinValue), Opaque(4, 4), 1, Sand, ToolMode.SAND);
        s.Wind = new Vector2(float.NaN, float.PositiveInfinity);
        s.Update();
        s.Wind = new Vector2(-1e30f, 1e30f);
        s.Update();
        // Neither sand stamp may leave a grain: a NaN scale stamps nothing, and the far centre
        // lies outside the grid.
        Assert.Equal(0, s.CountSand());
    }

    [Fact]
    public void Fill_recolours_the_connected_region_and_keeps_looseness()
    {
        var s = Grid(6, 6);
        for (int y = 0; y < 6; y++) Block(s, 3, y);        // a wall splits the grid
        Grain(s, 0, 0, Black);                              // a black grain inside the region
        // Only the 18 cells left of the wall turn pink. The black cells on the right match the old
        // colour too, but are not connected to (1, 1).
        s.Fill(new(1, 1), Black, Theme.Pink);
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 6; y++)
                Assert.Equal(x < 3 ? Theme.Pink : x == 3 ? Wall : Black, s[x, y].Colour);
        Assert.True(s[0, 0].IsSand);
        Assert.Equal(1, s.CountVisibleGrains());

        var before = Enumerable.Range(0, 36).Select(i => s[i % 6, i / 6]).ToList();
        // None of these three may change a cell: the first fills with the colour already there,
        // the others start one column outside the grid.
        s.Fill(new(1, 1), Theme.Pink, Theme.Pink);
        s.Fill(new(-1, 2), Theme.Pink, Theme.Red);
        s.Fill(new(6, 2), Black, Theme.Red);
        Assert.Equal(before, Enumerable.Range(0, 36).Select(i => s[i % 6, i / 6]).ToList());
    }

    [Fact]
    public void Changing_the_background_recolours_old_background_cells_and_what_counts_as_empty()
    {
        var s = Grid();
        Grain(s, 2, 5, Black);       // a grain of the old background's colour
        Block(s, 7, 3);
        s.ChangeBackgroundColour(Theme.Blue);
        Assert.Equal(Theme.Blue, s.BackgroundColour);
        // The grain takes the new background colour but stays loose, so a colour change does not
        // turn sand into paint.
        Assert.Equal(new Pixel(new(2, 5), Theme.Blue, true), s[2, 5]);
        Assert.Equal(Theme.Blue, s[0, 0].Colour);
        Assert.Equal(Wall, s[7, 3].Colour);      // the painted cell was Wall = Theme.Blue already
        // Painted cells of the new background's colour are empty now: grains fall through them.
        Grain(s, 7, 4, Sand);
        // The painted cell at (7, 3) now has the background colour, so the grain at (7, 4) falls
        // into it instead of being blocked.
        s.Update();
        Assert.True(s[7, 3].IsSand);
        Assert.Equal(Sand, s[7, 3].Colour);
    }

    [Fact]
    public void Draw_hands_the_cells_to_the_texture_row_0_at_the_bottom()
    {
        var s = Grid(4, 3);
        Grain(s, 1, 0, Theme.Red);
        Block(s, 3, 2);
        var t = s.GetTexture();
        int version = t.Version;
        s.Update();
        Assert.Equal(version, t.Version);         // nothing is uploaded before a draw
        s.Draw();
        Assert.Equal(version + 1, t.Version);
        // Texture pixels run row by row from the bottom, at y * 4 + x: (1, 0) is pixel 1 and (3,
        // 2) is pixel 11.
        Assert.Equal(Theme.Red.ToColor32(), t.Pixels[0 * 4 + 1]);
        Assert.Equal(Wall.ToColor32(), t.Pixels[2 * 4 + 3]);
        Assert.Equal(new Color32(0, 0, 0, 255), t.Pixels[5]);
        // Draw refills the same texture object, so a reference taken earlier stays current.
        Assert.Same(t, s.GetTexture());
    }
}
