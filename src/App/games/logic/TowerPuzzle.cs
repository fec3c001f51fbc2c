namespace Tinkerlo.Games.Logic;

/// <summary>
/// The cube-tower puzzle's rules, apart from any scene: draws a tower of two or three layers of
/// 3 × 3 cells and four pictures of it, the right one exact and the three wrong ones sharing a
/// new cube pattern with colours of their own, and keeps the score rules of the bar. Colours
/// are indices into the scene's cube colours; every draw comes from the generator it is given.
/// </summary>
public sealed class TowerPuzzle
{
    public const int Pictures = 4;
    public const int MaxLayers = 3;
    public const int Cells = 9;
    /// <summary>A cell without a cube.</summary>
    public const int Empty = -1;
    /// <summary>The pattern's mark for a place that holds a cube.</summary>
    public const int Cube = 1;
    /// <summary>A wrong picture equal to the tower is drawn again at most this often (only a degenerate pattern gets there).</summary>
    public const int MaxRedraws = 200;

    public const float RightStep = 0.12f;
    public const float WrongCost = 0.05f;

    readonly Func<int, int, int> _range;

    /// <summary>The picture numbers shuffled: entry 0 is the right picture, entries 1 to 3 the wrong ones.</summary>
    public int[] Order = [0, 1, 2, 3];
    /// <summary>Six cubes among fifteen places; a layer takes the first nine after a shuffle.</summary>
    public int[] Pattern = [0, 1, 0, 1, 0, 1, 0, 0, 1, 0, 1, 0, 0, 1, 0];
    /// <summary>The cube colours in the order the last shuffle left them; a cube takes entry 0.</summary>
    public int[] Colours;
    /// <summary>[layer, cell] colour of the tower's cubes, or <see cref="Empty"/>.</summary>
    public readonly int[,] Tower = new int[MaxLayers, Cells];
    /// <summary>The four pictures, indexed by picture number, each [layer, cell] like the tower.</summary>
    public readonly int[][,] Picture = Enumerable.Range(0, Pictures).Select(_ => new int[MaxLayers, Cells]).ToArray();
    /// <summary>How many wrong pictures had to be drawn again because they matched the tower.</summary>
    public int Redrawn { get; private set; }

    /// <param name="range">A uniform integer in [min, max): the generator every shuffle draws from.</param>
    /// <param name="colours">How many cube colours there are.</param>
    public TowerPuzzle(Func<int, int, int> range, int colours)
    {
        _range = range;
        Colours = Enumerable.Range(0, colours).ToArray();
        foreach (var p in Picture.Append(Tower)) Fill(p);
    }

    static void Fill(int[,] layers)
    {
        for (int i = 0; i < MaxLayers; i++)
            for (int j = 0; j < Cells; j++) layers[i, j] = Empty;
    }

    /// <summary>A new set of cube colours; the order starts again.</summary>
    public void SetColourCount(int colours) => Colours = Enumerable.Range(0, colours).ToArray();

    /// <summary>Two layers in the easy variant, three otherwise.</summary>
    public static int LayerCount(int difficulty) => difficulty != 0 ? 3 : 2;

    /// <summary>The bar after an answer: right adds a step, wrong costs only at normal difficulty, and it stays within 0..1.</summary>
    public static float ProgressAfter(float fill, bool right, int difficulty) =>
        right ? Math.Clamp(fill + RightStep, 0f, 1f) : difficulty == 1 ? Math.Clamp(fill - WrongCost, 0f, 1f) : fill;

    public int RightPicture => Order[0];
    public bool IsRight(int picture) => picture == Order[0];
    /// <summary>The two wrong pictures the help takes away; the right one and one wrong stay.</summary>
    public (int, int) HiddenByHelp => (Order[2], Order[3]);

    /// <summary>
    /// Draws a new puzzle of the given layers; the layers above keep what they held. Returns how
    /// many wrong pictures still equal the tower after <see cref="MaxRedraws"/> draws (0 unless
    /// the pattern cannot make a different one).
    /// </summary>
    public int Build(int layers)
    {
        Shuffle(Order);
        for (int i = 0; i < layers; i++)
        {
            Shuffle(Pattern);
            for (int j = 0; j < Cells; j++)
            {
                bool cube = Pattern[j] == Cube;
                if (cube) Shuffle(Colours);
                Tower[i, j] = cube ? Colours[0] : Empty;
                foreach (var p in Picture) p[i, j] = Tower[i, j];
            }
        }

        for (int i = 0; i < layers; i++)
        {
            Shuffle(Pattern);
            for (int j = 0; j < Cells; j++)
                for (int w = 1; w < Pictures; w++) DrawWrongCell(Order[w], i, j);
        }

        // A wrong picture may come out identical to the tower; a child who picks it would be told
        // it is wrong. Such a picture is drawn again, with a pattern of its own.
        int stuck = 0;
        for (int w = 1; w < Pictures; w++)
        {
            int tries = 0;
            while (ShowsTower(Order[w], layers))
            {
                if (++tries > MaxRedraws)
                {
                    stuck++;
                    break;
                }
                Redrawn++;
                for (int i = 0; i < layers; i++)
                {
                    Shuffle(Pattern);
                    for (int j = 0; j < Cells; j++) DrawWrongCell(Order[w], i, j);
                }
            }
        }
        return stuck;
    }

    void DrawWrongCell(int picture, int layer, int j)
    {
        Shuffle(Colours);
        Picture[picture][layer, j] = Pattern[j] == Cube ? Colours[0] : Empty;
    }

    /// <summary>Whether a picture shows the tower's lowest layers cell for cell and colour for colour.</summary>
    public bool ShowsTower(int picture, int layers)
    {
        for (int i = 0; i < layers; i++)
            for (int j = 0; j < Cells; j++)
                if (Picture[picture][i, j] != Tower[i, j]) return false;
        return true;
    }

    /// <summary>Shuffles in place, every order equally likely.</summary>
    void Shuffle(int[] array)
    {
        int n = array.Length;
        for (int i = 0; i < n; i++)
        {
            int r = _range(i, n);
            (array[i], array[r]) = (array[r], array[i]);
        }
    }
}
