using System.Text;

namespace Tinkerlo.Games.Paint;

/// <summary>The palette codes a picture is made of, named by the colour the scene's palette gives each.</summary>
public static class ColourCode
{
    /// <summary>The background: never named in an instruction, right while a cell keeps it.</summary>
    public const int Blank = 0;
    public const int Green = 1;
    public const int Yellow = 2;
    public const int Blue = 3;
    public const int Red = 4;
    public const int Ink = 5;
    public const int Pink = 6;
    /// <summary>How many codes the palette has.</summary>
    public const int Count = 7;
    /// <summary>A cell in a colour that is no palette colour: right for no code.</summary>
    public const int None = -1;
}

/// <summary>One instruction row: a palette code and the cells to paint with it, as the row reads.</summary>
public readonly record struct Instruction(int Colour, string Text);

/// <summary>Which level a start plays, and why it is not the stored one when it is not.</summary>
public sealed record LevelChoice(int Level, bool StoredOutOfRange, IReadOnlyList<(int Level, string Fault)> Refused, bool NoneShowable);

/// <summary>
/// The colour grid's rules, apart from any scene: the level table, the level being played, the
/// code each grid cell is painted in, the instruction rows a level gives, the score of the
/// painted grid and the level that follows a win. Its queries change nothing; the controller
/// shows what it holds.
/// </summary>
public sealed class PaintPuzzle
{
    /// <summary>There are four instruction rows, so a level may use at most four colours.</summary>
    public const int MaxColours = 4;
    public const float RightCell = 1f;
    public const float WrongCell = -0.5f;

    /// <summary>[level, cell] palette codes in cell order.</summary>
    public int[,] Levels;
    public int Level;
    /// <summary>How many codes the palette has; a code of the table outside it reads as blank.</summary>
    public int PaletteSize = ColourCode.Count;
    readonly int[] _painted = new int[PaintLevels.CELLS];

    public PaintPuzzle(int[,] levels) => Levels = levels;

    public int LevelCount => Levels.GetLength(0);

    /// <summary>"A1" for cell 0 up to "I9" for cell 80: the row letter, then the column digit.</summary>
    public static string CellName(int i) => $"{(char)('A' + i / PaintLevels.COLS)}{(char)('1' + i % PaintLevels.COLS)}";

    /// <summary><paramref name="str"/> without its last <paramref name="len"/> characters; "" when it is shorter.</summary>
    public static string RemoveEnd(string str, int len) => str.Length < len ? "" : str[..^len];

    /// <summary>Why a level of a table cannot be shown, or null when it can.</summary>
    public static string? CheckLevel(int[,] levels, int level, int paletteSize)
    {
        if (levels.GetLength(1) < PaintLevels.CELLS) return $"it has {levels.GetLength(1)} cells, not {PaintLevels.CELLS}";
        var used = new SortedSet<int>();
        for (int i = 0; i < PaintLevels.CELLS; i++)
        {
            int v = levels[level, i];
            if (v < 0 || v >= paletteSize) return $"cell {CellName(i)} has colour {v}, outside the palette";
            if (v != ColourCode.Blank) used.Add(v);
        }
        if (used.Count > MaxColours) return $"it uses {used.Count} colours ({string.Join(", ", used)}) but there are only {MaxColours} instruction rows";
        return null;
    }

    /// <summary>
    /// The level a start plays for a stored value: the stored one, level 1 when it is outside the
    /// table, or the first after it that can be shown; the stored one again when none can.
    /// </summary>
    public LevelChoice Choose(int stored)
    {
        bool outside = stored < 0 || stored >= LevelCount;
        int start = outside ? 0 : stored;
        var refused = new List<(int, string)>();
        for (int k = 0; k < LevelCount; k++)
        {
            int level = (start + k) % LevelCount;
            var fault = CheckLevel(Levels, level, PaletteSize);
            if (fault == null) return new LevelChoice(level, outside, refused, false);
            refused.Add((level, fault));
        }
        return new LevelChoice(start, outside, refused, true);
    }

    /// <summary>The level's code for cell i; a code outside the palette reads as blank.</summary>
    public int Target(int i)
    {
        int v = Levels[Level, i];
        return v >= 0 && v < PaletteSize ? v : ColourCode.Blank;
    }

    /// <summary>
    /// The level's instruction rows in colour order, one for each code it uses: a space, then its
    /// cells in reading order, comma separated.
    /// </summary>
    public List<Instruction> Instructions()
    {
        var text = new StringBuilder[ColourCode.Count];
        for (int c = 0; c < text.Length; c++) text[c] = new StringBuilder(" ");
        for (int i = 0; i < PaintLevels.CELLS; i++)
        {
            int v = Levels[Level, i];
            if (v != ColourCode.Blank && v < text.Length) text[v].Append(CellName(i)).Append(", ");
        }
        var rows = new List<Instruction>();
        for (int c = ColourCode.Blank + 1; c < text.Length; c++)
            if (text[c].Length > 1) rows.Add(new Instruction(c, RemoveEnd(text[c].ToString(), 2)));
        return rows;
    }

    /// <summary>The code cell i is painted in (<see cref="ColourCode.None"/> for a colour outside the palette).</summary>
    public int Painted(int i) => _painted[i];

    /// <summary>Paints cell i; true when that changed its code.</summary>
    public bool Paint(int i, int code)
    {
        if (_painted[i] == code) return false;
        _painted[i] = code;
        return true;
    }

    /// <summary>+1 for every cell in its level's colour, −0.5 for every other: −40.5 to 81.</summary>
    public float Score()
    {
        float points = 0;
        for (int i = 0; i < PaintLevels.CELLS; i++) points += _painted[i] == Target(i) ? RightCell : WrongCell;
        return points;
    }

    /// <summary>Whether every cell is right.</summary>
    public bool Complete => Score() == PaintLevels.CELLS;

    /// <summary>The share of the bar a score fills, 0 to 1.</summary>
    public static float Fill(float score) => Math.Clamp(score / PaintLevels.CELLS, 0f, 1f);

    /// <summary>The level after this one, the first again after the last.</summary>
    public int NextLevel => (Level + 1) % LevelCount;
}
