/*
 * Plays the colour grid in a loaded scene, with taps and drags sent through a test host.
 * PaintFixture stores a level if asked, loads the scene, lets a test alter the game and then runs
 * the first frame; after that its helpers turn cell names and colour codes into touches.
 * PaintLevelTests covers the picture table, cell naming, start-up, screen scaling and help.
 * PaintPlayTests covers strokes, scoring, the wave over the cells and what follows a win or a
 * failed check. Touches and time take effect as the host runs frames, so a test that drives input
 * by hand must call Frame or Seconds before it asserts.
 */
using System.Numerics;
using Tinkerlo.Games.Paint;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Paint;

/// <summary>A loaded colour grid with ways to paint it as a child would.</summary>
sealed class PaintFixture : IDisposable
{
    public readonly TestHost Host;
    public readonly Game10_Logic Game;

    /// <summary>
    /// The order matters. The stored level has to be in the store before the game reads it, and
    /// beforeStart has to run between loading and the first frame, because tests use it to spoil
    /// LEVELS before a level is chosen. With stored left null the key is not written, which is the
    /// first-start case.
    /// </summary>
    public PaintFixture(int? stored = null, int width = 1920, int height = 1080, Action<Game10_Logic>? beforeStart = null)
    {
        Host = new TestHost(width: width, height: height);
        if (stored is { } s) Host.Store.SetInt(Game10_Logic.KEY, s);
        Host.Load("Game10_PaintLogic");
        Game = Host.Component<Game10_Logic>();
        beforeStart?.Invoke(Game);
        Host.Frame();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// A cell's child position in the panel is its index, row * 9 + column, so the grid can be
    /// addressed by number or by name.
    /// </summary>
    public SceneObject Cell(int i) => Game.panelPintar!.GetChild(i);
    public SceneObject Cell(string name) => Cell(Index(name));
    /// <summary>
    /// Expects a capital row letter and a digit from 1 to 9, and checks neither: "E5" gives 4 * 9 +
    /// 4 = 40.
    /// </summary>
    public static int Index(string name) => (name[0] - 'A') * 9 + (name[1] - '1');
    public Vector2 Centre(int i) => Cell(i).Rect!.WorldRect.Center;
    /// <summary>
    /// Converted to Color32 so that it can be compared for equality with the entries of
    /// arrayColors.
    /// </summary>
    public Color32 ColourOf(int i) => Cell(i).GetComponent<Image>()!.Color.ToColor32();
    public float Bar => Game.imgProgreso!.FillAmount;
    public IEnumerable<string> Sounds => Host.Audio.Names;

    /// <summary>
    /// Goes through a real tap on the palette button, so it has no effect while the game has input
    /// closed.
    /// </summary>
    public void Select(int code) => Host.Tap(Game.arrayBtnColors[code].Owner);

    /// <summary>
    /// Taps the cells one by one, so each is a stroke of its own that ends and is scored before the
    /// next. If a tap completes the picture, the game stops and later taps are ignored.
    /// </summary>
    public void Paint(int code, params int[] cells)
    {
        Select(code);
        foreach (var i in cells) Host.Tap(Centre(i));
    }

    /// <summary>The instruction rows on screen: the palette code of each swatch and its cells.</summary>
    public List<(int Code, string[] Cells)> Instructions()
    {
        var rows = new List<(int, string[])>();
        for (int r = 0; r < Game.colorInstrucciones.Count; r++)
        {
            // A level with fewer colours than rows hides the spare ones through their parent
            // object, so those are skipped here.
            if (!Game.colorInstrucciones[r].Owner.Parent!.ActiveInHierarchy) continue;
            // The code is found again from the swatch colour. This needs the palette colours to be
            // all different, which a test below checks; a colour not in the palette would give -1.
            int code = Game.arrayColors.IndexOf(Game.colorInstrucciones[r].Color.ToColor32());
            var cells = Game.txtInstrucciones[r].Text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            rows.Add((code, cells));
        }
        return rows;
    }

    /// <summary>Picks each instruction's colour and taps each of its cells.</summary>
    public void FollowInstructions()
    {
        // The rows are read into a finished list before the first tap. Background cells appear in
        // no row, so a wrongly painted one stays wrong after this.
        foreach (var (code, cells) in Instructions())
            Paint(code, cells.Select(Index).ToArray());
    }
}

public class PaintLevelTests
{
    [Fact]
    public void The_table_holds_43_pictures_of_81_palette_codes_with_at_most_four_colours_each()
    {
        var table = PaintLevels.Build();
        Assert.Equal(43, table.GetLength(0));
        Assert.Equal(81, table.GetLength(1));
        for (int l = 0; l < 43; l++)
        {
            // Code 0 is background and is left out, so what remains is the sorted set of colours
            // that need an instruction row.
            var used = Enumerable.Range(0, 81).Select(i => table[l, i]).Where(v => v != 0).Distinct().Order().ToArray();
            Assert.All(Enumerable.Range(0, 81), i => Assert.InRange(table[l, i], 0, 6));
            Assert.Equal(PaintLevels.All[l].Colours, used);
            Assert.InRange(used.Length, 1, Game10_Logic.MAX_COLOURS);
            // 7 is the palette size, matching codes 0 to 6; null means that no fault was found.
            Assert.Null(Game10_Logic.CheckLevel(table, l, 7));
        }
        Assert.Equal([5], PaintLevels.All[32].Colours);
    }

    [Fact]
    public void The_palette_colours_are_all_different_and_blank_cells_start_in_colour_0()
    {
        using var f = new PaintFixture();
        // PaintFixture.Instructions depends on this: two equal colours would make it report the
        // lower code for both.
        Assert.Equal(7, f.Game.arrayColors.Distinct().Count());
        Assert.All(Enumerable.Range(0, 81), i => Assert.Equal(f.Game.arrayColors[0], f.ColourOf(i)));
    }

    [Theory]
    [InlineData(0, "A1")]
    [InlineData(8, "A9")]
    [InlineData(9, "B1")]
    [InlineData(40, "E5")]
    [InlineData(80, "I9")]
    public void Cells_are_named_by_row_letter_then_column_digit(int i, string name)
    {
        // Both directions are checked with the same pair: 40 is row 4, column 4, so "E5", and "E5"
        // leads back to 40.
        Assert.Equal(name, Game10_Logic.CellName(i));
        Assert.Equal(i, PaintFixture.Index(name));
    }

    /// <summary>
    /// A string no longer than the tail gives "", so "ab" and "a" both end up empty with length 2.
    /// The last two cases cut the ", " after the final cell of a list and keep the leading space.
    /// </summary>
    [Theory]
    [InlineData("ab", 2, "")]
    [InlineData("a", 2, "")]
    [InlineData("", 2, "")]
    [InlineData(" A1, ", 2, " A1")]
    [InlineData(" A1, B2, ", 2, " A1, B2")]
    public void RemoveEnd_drops_the_tail_or_gives_nothing(string s, int len, string expected) =>
        Assert.Equal(expected, Game10_Logic.RemoveEnd(s, len));

    [Fact]
    public void First_start_shows_level_1_with_colour_1_selected_and_four_rows_in_colour_order()
    {
        using var f = new PaintFixture();
        var g = f.Game;
        Assert.Equal(0, g.LEVEL_ACTUAL);
        Assert.Equal(1, g.SELECTED_COLOR);
        Assert.True(g.arrayBtnColors[1].Owner.GetComponent<PaletteSelected>()!.Enabled);
        // Selection is exclusive: one button carries the enabled marker and the other six have
        // theirs off.
        Assert.All(new[] { 0, 2, 3, 4, 5, 6 }, k => Assert.False(g.arrayBtnColors[k].Owner.GetComponent<PaletteSelected>()!.Enabled));
        Assert.Contains("LEVEL_ACTUAL: 0", f.Host.Log.Lines);
        // 1920 / 1080 is 1.777..., so the check stops at the digits that do not depend on
        // rounding.
        Assert.Contains(f.Host.Log.Lines, l => l.StartsWith("Ratio: 1.77"));
        Assert.Equal([" F5", " D5", " B5", " A4, A5, A6, B4, B6, C4, C5, C6, D4, D6, E4, E5, E6, F4, F6, G4, G5, G6, H5, I5"],
            g.txtInstrucciones.Select(t => t.Text));
        // Level 1 does not use code 3, so the third row shows code 4 and not a gap.
        Assert.Equal(new[] { 1, 2, 4, 5 }.Select(c => g.arrayColors[c]), g.colorInstrucciones.Select(s => s.Color.ToColor32()));
        Assert.All(g.colorInstrucciones, s => Assert.True(s.Owner.Parent!.ActiveSelf));
        // The sample shows the picture; the help dots are painted but hidden.
        var table = PaintLevels.Build();
        for (int i = 0; i < 81; i++)
        {
            // Sample, help and painting grids share the same child order, so one index reads the
            // same cell in all of them. The help cells get their colours at the start, and showing
            // help later is a matter of activating them.
            Assert.Equal(g.arrayColors[table[0, i]], g.panelMuestra!.GetChild(i).GetComponent<Image>()!.Color.ToColor32());
            Assert.Equal(g.arrayColors[table[0, i]], g.panelAyuda!.GetChild(i).GetComponent<Image>()!.Color.ToColor32());
            Assert.False(g.panelAyuda.GetChild(i).ActiveSelf);
        }
    }

    [Fact]
    public void Level_33_has_one_row_of_43_cells_and_the_other_rows_are_hidden()
    {
        using var f = new PaintFixture(stored: 32);
        var rows = f.Instructions();
        // Instructions skips hidden rows, so a single entry means that the other rows are switched
        // off and not just empty.
        Assert.Single(rows);
        Assert.Equal(5, rows[0].Code);
        Assert.Equal(43, rows[0].Cells.Length);
        Assert.StartsWith(" A1, A2, A3, A4, A5, A6, A7, A8, A9, B1, B9, C1, C9, D1, D3, D7, D9,", f.Game.txtInstrucciones[0].Text);
        Assert.All(f.Game.colorInstrucciones.Skip(1), s => Assert.False(s.Owner.Parent!.ActiveSelf));
    }

    [Fact]
    public void Level_43_lists_its_four_rings_in_colour_order_and_never_names_the_blank_centre()
    {
        using var f = new PaintFixture(stored: 42);
        var rows = f.Instructions();
        Assert.Equal([2, 3, 4, 5], rows.Select(r => r.Code));
        Assert.Equal([24, 8, 16, 32], rows.Select(r => r.Cells.Length));
        Assert.Equal(" D4, D5, D6, E4, E6, F4, F5, F6", f.Game.txtInstrucciones[1].Text);
        Assert.DoesNotContain(rows, r => r.Cells.Contains("E5"));
        // 24 + 8 + 16 + 32 = 80, which leaves the blank centre E5 as the one cell without an
        // instruction.
        Assert.Equal(80, rows.Sum(r => r.Cells.Length));
    }

    [Theory]
    [InlineData(43)]
    [InlineData(1000)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_stored_level_outside_the_table_plays_level_1_and_says_so(int stored)
    {
        using var f = new PaintFixture(stored: stored);
        Assert.Equal(0, f.Game.LEVEL_ACTUAL);
        // The log keeps the value as it was stored, although the level played is 0.
        Assert.Contains($"LEVEL_ACTUAL: {stored}", f.Host.Log.Lines);
        Assert.Contains(f.Host.Log.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning && e.Message.Contains("GAME10_LOGIC"));
        Assert.Equal(" F5", f.Game.txtInstrucciones[0].Text);
    }

    [Fact]
    public void A_level_with_five_colours_is_refused_at_load_and_the_next_one_is_played()
    {
        // The table is spoiled in the hook because the level is chosen in the first frame; a
        // change made after the constructor returns would come too late. Index 3 gets at least
        // five colours and index 4 a code outside the palette.
        using var f = new PaintFixture(stored: 3, beforeStart: g =>
        {
            for (int i = 0; i < 5; i++) g.LEVELS[3, i] = i + 1;
            g.LEVELS[4, 0] = 9;
        });
        Assert.Equal(5, f.Game.LEVEL_ACTUAL);
        // Messages count levels from 1, so index 3 is reported as "Level 4" and index 4 as "Level
        // 5".
        Assert.Contains(f.Host.Log.Errors, e => e.Contains("Level 4 cannot be shown") && e.Contains("instruction rows"));
        Assert.Contains(f.Host.Log.Errors, e => e.Contains("Level 5") && e.Contains("outside the palette"));
        Assert.Equal(PaintLevels.All[5].Colours.Length, f.Instructions().Count);
    }

    [Fact]
    public void A_table_with_no_level_that_can_be_shown_is_logged_and_the_scene_still_runs()
    {
        using var f = new PaintFixture(beforeStart: g =>
        {
            // One bad code is enough to refuse a level, so a 9 in the first cell rules out the
            // whole table.
            for (int l = 0; l < g.LEVELS.GetLength(0); l++) g.LEVELS[l, 0] = 9;
        });
        Assert.Contains("No level of the table can be shown.", f.Host.Log.Errors);
        // Palette, grid and check button are all used after the failed choice to show that none of
        // them throws. The 4 s below are longer than a wave over 81 cells, about 2.4 s.
        f.Paint(2, 0, 40);
        f.Host.Tap("BtnCorregir");
        f.Host.Seconds(4);
        Assert.False(f.Game.WinLayer!.ActiveSelf);
    }

    /// <summary>
    /// The expected scales match the aspect ratio divided by 1.7 and capped at 1: 1728 x 1080 is
    /// 1.6, giving 0.941, and both 4:3 screens give 1.333 / 1.7 = 0.784. At 16:9 the quotient is
    /// already above 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1728, 1080, 0.941f)]
    [InlineData(1440, 1080, 0.784f)]
    [InlineData(1024, 768, 0.784f)]
    public void Narrow_screens_scale_the_layout_down(int w, int h, float scale)
    {
        using var f = new PaintFixture(width: w, height: h);
        Assert.Equal(scale, f.Game.screenScale!.LocalScale.X, 0.001f);
        // Everything drawn shrinks by that scale, and the whole layout stays on the screen.
        float canvas = (float)w / h > 16f / 9f ? h / 1080f : MathF.Sqrt(w / 1920f * h / 1080f);
        float board = f.Host.Find("Board").LocalScale.X;
        // A cell's width on screen is its pitch times three nested scales. The canvas factor
        // follows the height on screens wider than 16:9 and is otherwise the geometric mean of the
        // width and height ratios: 1024 x 768 gives sqrt(0.533 * 0.711), about 0.616.
        Assert.Equal(PaintScene.CellPitch * canvas * f.Game.screenScale.LocalScale.X * board, f.Cell(0).Rect!.WorldRect.Width, 0.01f);
        foreach (var name in new[] { "Board", "Instrucciones", "Muestra", "BtnExit", "BtnCorregir", "Slot6" })
        {
            // These objects are checked against the four screen edges, so a layout change that
            // pushes one of them out fails with its name and rectangle.
            var r = f.Host.Find(name).Rect!.WorldRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= w && r.YMax <= h, $"{name} at {r} leaves the {w} x {h} screen");
        }
    }

    [Fact]
    public void Help_shows_the_picture_over_the_grid_and_a_second_tap_hides_it()
    {
        using var f = new PaintFixture();
        f.Host.Tap("BtnAyuda");
        Assert.True(f.Game._HELP_ACTIVE);
        // Help works by switching the cells of its panel on and off, so the state is read from the
        // children and not from the panel.
        Assert.All(f.Game.panelAyuda!.Children, c => Assert.True(c.ActiveSelf));
        f.Host.Tap("BtnAyuda");
        Assert.False(f.Game._HELP_ACTIVE);
        Assert.All(f.Game.panelAyuda.Children, c => Assert.False(c.ActiveSelf));
        Assert.Equal(3, f.Sounds.Count(n => n == "pop"));
    }
}

public class PaintPlayTests
{
    static readonly int[] Level1Background = Enumerable.Range(0, 81).Where(i => PaintLevels.Build()[0, i] == 0).ToArray();

    [Fact]
    public void A_tap_on_a_blank_cell_in_colour_0_scores_the_untouched_grid_of_level_1()
    {
        using var f = new PaintFixture();
        // The tap is needed although it changes no colour: the bar stays at 0 until a stroke on
        // the grid ends and is scored.
        f.Paint(0, 0);
        Assert.Equal(46.5f, f.Game.calcularPuntuacionPanel());
        Assert.Equal(46.5f / 81f, f.Bar, 1e-6f);
        Assert.Equal(0.574f, f.Bar, 0.001f);
    }

    [Fact]
    public void Painting_a_blank_cell_costs_one_and_a_half_and_painting_it_back_restores_the_score()
    {
        using var f = new PaintFixture();
        // A background cell turns from +1 to -0.5, a loss of 1.5: 46.5 becomes 45.
        f.Paint(3, 0);
        Assert.Equal(45f, f.Game.calcularPuntuacionPanel());
        Assert.Equal(45f / 81f, f.Bar, 1e-6f);
        f.Paint(0, 0);
        Assert.Equal(46.5f, f.Game.calcularPuntuacionPanel());
        // A picture cell made right gains 1.5, and loses it again in a wrong colour.
        f.Paint(5, PaintFixture.Index("A4"));
        Assert.Equal(48f, f.Game.calcularPuntuacionPanel());
        f.Paint(1, PaintFixture.Index("A4"));
        Assert.Equal(46.5f, f.Game.calcularPuntuacionPanel());
    }

    [Fact]
    public void A_score_below_zero_leaves_the_bar_empty()
    {
        using var f = new PaintFixture();
        // Colour 1 is selected from the start, so nine strokes, one per row, fill the grid with
        // it. Four steps over eight cells also rely on the game filling in what lies between two
        // touch points.
        f.Host.Drag(f.Centre(0), f.Centre(8), steps: 4);
        for (int r = 1; r < 9; r++) f.Host.Drag(f.Centre(r * 9), f.Centre(r * 9 + 8), steps: 4);
        // One right cell and 80 wrong ones make 1 - 40 = -39. The score itself may go negative; it
        // is the bar that stops at 0.
        Assert.Equal(-40.5f + 1.5f, f.Game.calcularPuntuacionPanel()); // only F5 is right in colour 1
        Assert.Equal(0f, f.Bar);
    }

    [Fact]
    public void A_touch_that_begins_off_the_grid_paints_nothing_even_when_it_slides_over_it()
    {
        using var f = new PaintFixture();
        // One drag starts on a palette button and the other near a screen corner. Both end over a
        // cell, so a game that looked at the position alone would paint.
        var palette = f.Host.ScreenPoint(f.Game.arrayBtnColors[4].Owner);
        f.Host.Drag(palette, f.Centre(40), steps: 20);
        f.Host.Drag(new Vector2(5, 5), f.Centre(0), steps: 20);
        Assert.All(Enumerable.Range(0, 81), i => Assert.Equal(f.Game.arrayColors[0], f.ColourOf(i)));
        // -1 means that no finger is painting. The bar is still 0 because no stroke was started
        // and so none was scored.
        Assert.Equal(-1, f.Game.fingerID);
        Assert.Equal(0f, f.Bar);
    }

    [Fact]
    public void A_point_on_a_shared_edge_paints_both_cells_and_a_shared_corner_paints_four()
    {
        using var f = new PaintFixture();
        var a1 = f.Cell("A1").Rect!.WorldRect;
        var a2 = f.Cell("A2").Rect!.WorldRect;
        // The edges have to be exactly equal, or the tap below would fall inside one cell and
        // prove nothing about sharing.
        Assert.Equal(a1.XMax, a2.X);
        // The height is the middle of row A, away from row B, so two cells are hit and B1 stays
        // blank.
        f.Host.Tap(new Vector2(a1.XMax, a1.Center.Y));
        Assert.Equal(f.Game.arrayColors[1], f.ColourOf(PaintFixture.Index("A1")));
        Assert.Equal(f.Game.arrayColors[1], f.ColourOf(PaintFixture.Index("A2")));
        Assert.Equal(f.Game.arrayColors[0], f.ColourOf(PaintFixture.Index("B1")));

        var e5 = f.Cell("E5").Rect!.WorldRect;
        // Y is the edge that row E shares with row F, and XMax the one between columns 5 and 6, so
        // this point belongs to four cells.
        f.Host.Tap(new Vector2(e5.XMax, e5.Y));
        foreach (var n in new[] { "E5", "E6", "F5", "F6" }) Assert.Equal(f.Game.arrayColors[1], f.ColourOf(PaintFixture.Index(n)));
        Assert.Equal(f.Game.arrayColors[0], f.ColourOf(PaintFixture.Index("E4")));
    }

    [Fact]
    public void A_fast_stroke_paints_every_cell_it_crosses()
    {
        using var f = new PaintFixture();
        // With one step the finger jumps from A1 to A9 in a single move, so the seven cells
        // between are painted only if the game follows the line between the two points.
        f.Host.Drag(f.Centre(PaintFixture.Index("A1")), f.Centre(PaintFixture.Index("A9")), steps: 1);
        for (int c = 0; c < 9; c++) Assert.Equal(f.Game.arrayColors[1], f.ColourOf(c));
        f.Host.Drag(f.Centre(PaintFixture.Index("C1")), f.Centre(PaintFixture.Index("I7")), steps: 1);
        // The diagonal goes down one row and right one column at a time: k = 0 is C1 (18), k = 1
        // is D2 (28) and k = 6 is I7 (78).
        for (int k = 0; k < 7; k++) Assert.Equal(f.Game.arrayColors[1], f.ColourOf((2 + k) * 9 + k));
        // C3 and B1 lie close to the line but not on it, so filling the box around a stroke would
        // fail here.
        Assert.Equal(f.Game.arrayColors[0], f.ColourOf(PaintFixture.Index("C3")));
        Assert.Equal(f.Game.arrayColors[0], f.ColourOf(PaintFixture.Index("B1")));
    }

    [Fact]
    public void A_second_finger_that_touches_the_grid_takes_over_the_stroke()
    {
        using var f = new PaintFixture();
        var input = f.Host.Input;
        input.Down(f.Centre(0), 0); f.Host.Frame();
        // The newer touch becomes the painting finger even though the first one is still down.
        input.Down(f.Centre(40), 1); f.Host.Frame();
        Assert.Equal(1, f.Game.fingerID);
        input.Move(f.Centre(8), 0); f.Host.Frame();
        // Cell 4 is halfway along the first finger's move, so it would be coloured if that finger
        // could still paint.
        Assert.Equal(f.Game.arrayColors[0], f.ColourOf(4));
        input.Up(0); f.Host.Frame();
        Assert.Equal(0f, f.Bar); // not the painting finger: nothing is scored
        // The second finger is unaffected by the first one's moves and lift, and its own lift ends
        // the stroke and scores it.
        input.Move(f.Centre(44), 1); f.Host.Frame();
        input.Up(1); f.Host.Frame();
        for (int i = 40; i <= 44; i++) Assert.Equal(f.Game.arrayColors[1], f.ColourOf(i));
        Assert.Equal(-1, f.Game.fingerID);
        Assert.True(f.Bar > 0);
    }

    [Fact]
    public void Completing_the_picture_runs_the_wave_then_stores_the_next_level_and_opens_the_win_overlay_3_s_later()
    {
        using var f = new PaintFixture();
        var h = f.Host;
        var table = PaintLevels.Build();
        // Paint all but the last cell of colour 5, then finish with one stroke.
        f.Paint(1, PaintFixture.Index("F5"));
        f.Paint(2, PaintFixture.Index("D5"));
        f.Paint(4, PaintFixture.Index("B5"));
        var fives = Enumerable.Range(0, 81).Where(i => table[0, i] == 5).ToArray();
        // The last cell of colour 5 is held back, so the grid is one cell short of complete and
        // the game must still be open.
        f.Paint(5, fives[..^1]);
        Assert.False(f.Game._STOP_GAME);
        // Clears the sounds of the strokes so far, since the checks below count and time the
        // sounds from the final stroke on.
        h.Audio.Log.Clear();

        // Down and up are sent by hand, one frame each, so that the time can be read right after
        // the frame in which the stroke ends.
        h.Input.Down(f.Centre(fives[^1])); h.Frame();
        h.Input.Up(); h.Frame();
        double end = Time.TimeAsDouble;
        Assert.Equal(1f, f.Bar);
        Assert.True(f.Game._STOP_GAME);
        var names = h.Audio.Names.ToList();
        Assert.True(names.IndexOf("pop") >= 0 && names.IndexOf("pop") < names.IndexOf("paint-step"));
        // The wave starts in the same frame as the lift: the first cell is already small.
        Assert.Equal(0.8f, f.Cell(0).LocalScale.X);

        // The wave: one cell after the other, each small for at least 0.03 s and at least a frame.
        var shrunk = new List<(int Cell, int Frame)>();
        int frame = 0;
        // The frame limit keeps a wave that never reaches its end sound from hanging the test.
        while (!h.Audio.Names.Contains("cheer") && frame < 2000)
        {
            for (int i = 0; i < 81; i++) if (f.Cell(i).LocalScale.X == 0.8f) shrunk.Add((i, frame));
            // The wave handles one cell at a time, so a cell must be back at full size before the
            // next one shrinks.
            Assert.True(f.Game.panelPintar!.Children.Count(c => c.LocalScale.X != 1f) <= 1);
            h.Frame(); frame++;
        }
        // A cell may stay small for several frames and be recorded more than once. Removing
        // repeats leaves the order of first appearance, which must be 0 to 80.
        Assert.Equal(Enumerable.Range(0, 81), shrunk.Select(s => s.Cell).Distinct());
        var steps = h.Audio.Log.Where(p => p.Clip == "paint-step").ToList();
        Assert.Equal(81, steps.Count);
        Assert.All(steps, p => Assert.Equal(0.25f, p.Volume, 1e-5f));
        // Steps may take longer than 0.03 s, as they wait for a frame, but never less; the small
        // tolerance absorbs rounding.
        for (int k = 1; k < steps.Count; k++) Assert.True(steps[k].Time - steps[k - 1].Time >= 0.03 - 1e-6);
        double cheer = h.Audio.Log.First(p => p.Clip == "cheer").Time;
        // The result sound waits for the whole wave: 81 * 0.03 = 2.43 s at the earliest.
        Assert.True(cheer - end >= 81 * 0.03 - 1e-6);
        Assert.All(Enumerable.Range(0, 81), i => Assert.Equal(1f, f.Cell(i).LocalScale.X));

        // The level is stored at once; the overlay waits 3 s.
        Assert.Equal(1, h.Store.GetInt(Game10_Logic.KEY));
        Assert.Equal(1, f.Game.LEVEL_ACTUAL);
        // 2.9 s and then 0.2 s more put the 3 s delay between two checks, one just before and one
        // just after it.
        h.Seconds(2.9f);
        Assert.False(f.Game.WinLayer!.ActiveSelf);
        h.Seconds(0.2f);
        Assert.True(f.Game.WinLayer.ActiveSelf);
        Assert.True(f.Game._STOP_GAME);
        // Input stays closed after the win.
        f.Host.Tap(f.Game.arrayBtnColors[3].Owner);
        // Colour 5 was selected for the final stroke, so an unchanged value shows that the tap on
        // button 3 was ignored.
        Assert.Equal(5, f.Game.SELECTED_COLOR);
    }

    [Fact]
    public void Checking_a_grid_with_one_wrong_cell_runs_the_wave_plays_the_fail_sound_and_reopens_input()
    {
        using var f = new PaintFixture();
        var h = f.Host;
        f.Paint(3, 0); // one wrong cell, painted first so the picture never completes
        f.FollowInstructions();
        float before = f.Game.calcularPuntuacionPanel();
        // Code 3 has no row in level 1 and A1 is background, so the instructions leave the wrong
        // cell alone: 80 - 0.5 = 79.5.
        Assert.Equal(79.5f, before);
        // ToArray takes the colours now. A lazy query would be read again later and compare the
        // grid with itself.
        var colours = Enumerable.Range(0, 81).Select(f.ColourOf).ToArray();
        h.Audio.Log.Clear();

        // Remembered before the check so that the palette tap during the wave can be shown to
        // change nothing.
        int selected = f.Game.SELECTED_COLOR;
        h.Tap("BtnCorregir");
        Assert.True(f.Game._STOP_GAME);
        Assert.Contains("pop", h.Audio.Names);
        // Blocked while the wave runs: palette, help, painting.
        h.Tap(f.Game.arrayBtnColors[2].Owner);
        h.Tap("BtnAyuda");
        h.Tap(f.Centre(40));
        Assert.Equal(selected, f.Game.SELECTED_COLOR);
        Assert.False(f.Game._HELP_ACTIVE);
        Assert.Equal(colours, Enumerable.Range(0, 81).Select(f.ColourOf));
        // The wave needs at least 2.43 s and somewhat more because steps wait for frames, so 3.5 s
        // brings it to its end.
        h.Seconds(3.5f);

        Assert.False(f.Game._STOP_GAME);
        Assert.Equal(81, h.Audio.Names.Count(n => n == "paint-step"));
        Assert.Contains("error", h.Audio.Names);
        Assert.DoesNotContain("cheer", h.Audio.Names);
        Assert.Equal(colours, Enumerable.Range(0, 81).Select(f.ColourOf));
        // Reading with a default of 0 shows that a failed check stores no next level.
        Assert.Equal(0, h.Store.GetInt(Game10_Logic.KEY, 0));
        Assert.False(f.Game.WinLayer!.ActiveSelf);
        // Play goes on: mending the cell wins.
        f.Paint(0, 0);
        Assert.True(f.Game._STOP_GAME);
        // Covers the wave of about 2.4 s and the 3 s wait before the overlay.
        h.Seconds(7f);
        Assert.True(f.Game.WinLayer.ActiveSelf);
    }

    [Fact]
    public void A_touch_that_ends_during_the_wave_is_ignored_and_the_finger_keeps_its_id()
    {
        using var f = new PaintFixture();
        var h = f.Host;
        f.Paint(3, 0);
        h.Input.Down(f.Centre(1), 4); h.Frame();
        Assert.Equal(4, f.Game.fingerID);
        // Called directly and not through the button, so that finger 4 stays the only touch and is
        // still down when the wave begins.
        f.Game.corregirPanel();
        h.Input.Up(4); h.Frame();
        // The lift arrives while the game is stopped, so it does not reset the id, and the end of
        // the wave does not reset it either.
        Assert.Equal(4, f.Game.fingerID);
        h.Seconds(3.5f);
        Assert.False(f.Game._STOP_GAME);
        Assert.Equal(4, f.Game.fingerID);
        // Its next touch off the grid starts no stroke.
        h.Drag(new Vector2(5, 5), f.Centre(50), steps: 5, finger: 4);
        // The id left over still equals this finger's, yet a touch that begins off the grid must
        // not continue the old stroke. By the end of the drag the id is back at -1.
        Assert.Equal(f.Game.arrayColors[0], f.ColourOf(50));
        Assert.Equal(-1, f.Game.fingerID);
    }

    [Fact]
    public void imprimirPanel_writes_the_codes_of_a_painted_level_1()
    {
        using var f = new PaintFixture();
        f.FollowInstructions();
        // Clears the lines written while painting, because Single below needs exactly one line
        // that starts with "{ ".
        f.Host.Log.Clear();
        f.Game.imprimirPanel();
        var line = f.Host.Log.Lines.Single(l => l.StartsWith("{ "));
        // Cells are written in index order: A4 to A6 are 5, then B4 to B6 are 5, 4, 5.
        Assert.StartsWith("{ 0,0,0,5,5,5,0,0,0,0,0,0,5,4,5,", line);
        Assert.EndsWith(",0,0,0,0,5,0,0,0,0,}", line);
        // A comma follows each code, the last one included, so 81 commas mean 81 cells and the
        // line ends in ",}".
        Assert.Equal(81, line.Count(c => c == ','));
    }

    [Fact]
    public void The_controller_leaves_the_touch_events_when_the_scene_is_left()
    {
        using var f = new PaintFixture();
        // The count is shared by everything that listens to touches, so the test compares before
        // and after and does not expect a fixed number.
        int during = TouchScript.ListenerCount;
        Assert.True(during >= 3);
        f.Host.Tap("BtnExit");
        // Gives the scene change frames to run before the active scene and the listeners are read.
        f.Host.Frame(2);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.Equal(during - 3, TouchScript.ListenerCount);
    }

    /// <summary>
    /// One case per level, as indexes from 0 to 42, so a failure names the level that cannot be
    /// won.
    /// </summary>
    public static IEnumerable<object[]> AllLevels => Enumerable.Range(0, 43).Select(l => new object[] { l });

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_is_won_by_following_its_own_instructions(int level)
    {
        using var f = new PaintFixture(stored: level);
        // The grid starts blank, so painting the listed cells is enough; a cell missing from the
        // rows would keep the score under 81.
        f.FollowInstructions();
        Assert.Equal(81f, f.Game.calcularPuntuacionPanel());
        Assert.Equal(1f, f.Bar);
        Assert.True(f.Game._STOP_GAME);
        // 0.04 s per cell makes 3.24 s, which leaves room above the 2.43 s minimum for steps that
        // wait for a frame.
        f.Host.Seconds(81 * 0.04f);
        Assert.Contains("cheer", f.Sounds);
        // The stored level wraps after the last one: index 42 stores 0.
        Assert.Equal((level + 1) % 43, f.Host.Store.GetInt(Game10_Logic.KEY));
        f.Host.Seconds(3.1f);
        Assert.True(f.Game.WinLayer!.ActiveSelf);
        Assert.Empty(f.Host.Log.Errors);
    }
}
