/*
 * Checks the rules of PaintPuzzle by calling it directly. A test gets a puzzle from Level, may put
 * strokes on its grid with Paint or PaintAllRight, and then reads instructions, score,
 * completeness or a chosen level back from it. The expected scores rest on one sum over 81 cells:
 * +1 for a right cell and -0.5 for a wrong one. Some tests overwrite entries of the puzzle's
 * Levels table to provoke a refusal.
 */
using Tinkerlo.Games.Paint;
using Xunit;

namespace Tinkerlo.Tests.Paint;

/// <summary>The colour grid's rules on their own: no scene, no palette pictures, no touches.</summary>
public class PaintPuzzleTests
{
    /// <summary>
    /// The index counts from 0 while test names count from 1, so Level(0) is level 1.
    /// </summary>
    static PaintPuzzle Level(int level) => new(PaintLevels.Build()) { Level = level };

    static readonly Dictionary<string, int> Codes = new()
    {
        ["Blank"] = ColourCode.Blank, ["Green"] = ColourCode.Green, ["Yellow"] = ColourCode.Yellow, ["Blue"] = ColourCode.Blue,
        ["Red"] = ColourCode.Red, ["Ink"] = ColourCode.Ink, ["Pink"] = ColourCode.Pink, ["None"] = ColourCode.None,
    };

    /// <summary>Paints "A1:Blue B2:Ink ..." in that order.</summary>
    static void Paint(PaintPuzzle p, string strokes)
    {
        // A stroke is a two-character cell name, one separator and a key of Codes: "A1:Blue" gives
        // "A1" and "Blue". Dropping empty entries makes "" mean no strokes; otherwise the slice
        // would throw on it.
        foreach (var s in strokes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            p.Paint(PaintFixture.Index(s[..2]), Codes[s[3..]]);
    }

    static void PaintAllRight(PaintPuzzle p)
    {
        for (int i = 0; i < PaintLevels.CELLS; i++) p.Paint(i, p.Target(i));
    }

    [Theory]
    [InlineData(0, "Green Yellow Red Ink", "1 1 1 20", " F5")]
    [InlineData(1, "Red Pink", "14 13", " B3, B4, B6, B7, C2, C5, C8, D2, D8, E3, E7, F4, F6, G5")]
    [InlineData(32, "Ink", "43", " A1, A2, A3, A4, A5, A6, A7, A8, A9, B1, B9, C1, C9, D1, D3, D7, D9, E1, E5, E9, F1, F9, G1, G2, G4, G6, G8, G9, H1, H2, H4, H6, H8, H9, I1, I2, I3, I4, I5, I6, I7, I8, I9")]
    [InlineData(42, "Yellow Blue Red Ink", "24 8 16 32", " B2, B3, B4, B5, B6, B7, B8, C2, C8, D2, D8, E2, E8, F2, F8, G2, G8, H2, H3, H4, H5, H6, H7, H8")]
    public void Instructions_list_each_used_colour_in_code_order_with_its_cells_in_reading_order(int level, string colours, string counts, string firstRow)
    {
        var rows = Level(level).Instructions();
        Assert.Equal(colours.Split(' ').Select(c => Codes[c]), rows.Select(r => r.Colour));
        // Commas stand between cells and not after the last, so the pieces count the cells: " A4,
        // A5" gives 2.
        Assert.Equal(counts.Split(' ').Select(int.Parse), rows.Select(r => r.Text.Split(',').Length));
        Assert.Equal(firstRow, rows[0].Text);
        Assert.All(rows, r => Assert.False(r.Text.EndsWith(", ")));
        // Together the rows name every cell that is not background, once.
        var named = rows.SelectMany(r => r.Text.Split(',', StringSplitOptions.TrimEntries)).ToList();
        var picture = Enumerable.Range(0, 81).Where(i => PaintLevels.Build()[level, i] != ColourCode.Blank).Select(PaintPuzzle.CellName);
        // Rows are grouped by colour, so both lists are sorted first; a missing or repeated cell
        // still makes them differ.
        Assert.Equal(picture.Order(), named.Order());
    }

    [Fact]
    public void Level_1_reads_as_its_four_rows()
    {
        Assert.Equal(
            [" F5", " D5", " B5", " A4, A5, A6, B4, B6, C4, C5, C6, D4, D6, E4, E5, E6, F4, F6, G4, G5, G6, H5, I5"],
            Level(0).Instructions().Select(r => r.Text));
    }

    /// <summary>
    /// Level 1 has 58 background and 23 picture cells, so the blank grid scores 58 - 11.5 = 46.5.
    /// Spoiling A1 gives 57 - 12 = 45, and getting A4 right gives 59 - 11 = 48.
    /// </summary>
    [Theory]
    [InlineData("", 46.5f)]
    [InlineData("A1:Blue", 45f)]
    [InlineData("A1:Blue A1:Blank", 46.5f)]
    [InlineData("A4:Ink", 48f)]
    [InlineData("A4:Ink A4:Green", 46.5f)]
    [InlineData("F5:Green D5:Yellow B5:Red", 51f)]
    [InlineData("A1:None", 45f)]
    public void Level_1_scores_one_for_a_right_cell_and_minus_a_half_for_any_other(string strokes, float score)
    {
        var p = Level(0);
        Paint(p, strokes);
        Assert.Equal(score, p.Score());
        Assert.Equal(Math.Max(0, score) / 81f, PaintPuzzle.Fill(score), 1e-6f);
        Assert.False(p.Complete);
    }

    [Fact]
    public void Only_a_grid_right_in_every_cell_is_complete_and_an_all_wrong_grid_scores_minus_40_5()
    {
        var p = Level(42);
        PaintAllRight(p);
        Assert.Equal(81f, p.Score());
        Assert.True(p.Complete);
        Assert.Equal(1f, PaintPuzzle.Fill(p.Score()));

        // E5 is this level's blank centre, so Pink there leaves 80 right and one wrong: 80 - 0.5 =
        // 79.5.
        p.Paint(PaintFixture.Index("E5"), ColourCode.Pink);
        Assert.Equal(79.5f, p.Score());
        Assert.False(p.Complete);

        // No cell of this level is Pink, so the sum is 81 * -0.5, and Fill stops at 0.
        for (int i = 0; i < 81; i++) p.Paint(i, ColourCode.Pink);
        Assert.Equal(-40.5f, p.Score());
        Assert.Equal(0f, PaintPuzzle.Fill(p.Score()));
    }

    [Fact]
    public void Paint_says_whether_the_cell_changed()
    {
        var p = Level(0);
        Assert.False(p.Paint(0, ColourCode.Blank));
        Assert.True(p.Paint(0, ColourCode.Blue));
        Assert.False(p.Paint(0, ColourCode.Blue));
        Assert.Equal(ColourCode.Blue, p.Painted(0));
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(42, 42, false)]
    [InlineData(43, 0, true)]
    [InlineData(1000, 0, true)]
    [InlineData(-1, 0, true)]
    [InlineData(int.MinValue, 0, true)]
    public void A_stored_level_is_played_unless_it_is_outside_the_table(int stored, int level, bool outside)
    {
        // Starting at 7 shows that a result of 0 comes from Choose and not from the level already
        // set.
        var p = Level(7);
        var choice = p.Choose(stored);
        Assert.Equal(new { Level = level, Outside = outside }, new { choice.Level, Outside = choice.StoredOutOfRange });
        Assert.Empty(choice.Refused);
        Assert.False(choice.NoneShowable);
        Assert.Equal(7, p.Level); // choosing is a question; the controller sets the level
    }

    [Fact]
    public void Levels_that_cannot_be_shown_are_refused_with_their_fault_and_the_next_one_is_chosen()
    {
        var p = Level(0);
        // Codes 1 to 5 give index 3 at least five colours, too many for the rows; the 9 below
        // spoils index 4, so the search from 3 ends at 5.
        for (int i = 0; i < 5; i++) p.Levels[3, i] = i + 1;
        p.Levels[4, 0] = 9;
        var choice = p.Choose(3);
        Assert.Equal(5, choice.Level);
        Assert.Equal([3, 4], choice.Refused.Select(r => r.Level));
        Assert.Contains("instruction rows", choice.Refused[0].Fault);
        Assert.Contains("A1 has colour 9, outside the palette", choice.Refused[1].Fault);

        // A smaller palette refuses what it cannot paint.
        p.PaletteSize = 5;
        // Size 5 allows codes 0 to 4. A single refusal also shows that index 2, tried next, fits.
        Assert.Equal(1, Assert.Single(p.Choose(1).Refused).Level); // level 2 uses code 6

        // With a bad code in each level the search refuses 43 and hands back the index it began
        // with.
        for (int l = 0; l < p.LevelCount; l++) p.Levels[l, 0] = 9;
        choice = p.Choose(10);
        Assert.True(choice.NoneShowable);
        Assert.Equal(10, choice.Level);
        Assert.Equal(43, choice.Refused.Count);
    }

    [Fact]
    public void A_code_outside_the_palette_reads_as_blank_and_is_named_in_no_instruction()
    {
        var p = Level(0);
        p.Levels[0, 0] = 9;
        Assert.Equal(ColourCode.Blank, p.Target(0));
        // A1 is background, so reading the bad code as blank matches the unpainted cell and keeps
        // the score.
        Assert.Equal(46.5f, p.Score());
        Assert.DoesNotContain(p.Instructions(), r => r.Text.Contains("A1"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(41, 42)]
    [InlineData(42, 0)]
    public void The_level_after_a_win_wraps_after_the_last(int level, int next) => Assert.Equal(next, Level(level).NextLevel);
}
