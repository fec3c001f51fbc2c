/*
 * Keeps a grid of cells, each a colour and a sand flag, and moves the grains by wind and gravity
 * one step at a time. A cell counts as empty when its colour matches the background, whatever its
 * flag says, so the flag decides what moves and the colour decides where it can go. Update first
 * lists a move for each grain that has one and then applies the list, rechecking the targets
 * unless ApplyEveryMove is set. Edits change the cells at once, while the texture shows them only
 * after Draw.
 */
using System.Numerics;
using Tinkerlo.Games.Sand;

namespace Tinkerlo.Tests.Sand;

/// <summary>One cell of the reference grid: an object per cell, changed in place.</summary>
public sealed class ReferencePixel(GridPoint position, Color colour, bool isSand)
{
    public GridPoint Position = position;
    public Color Colour = colour;
    public bool IsSand = isSand;
}

/// <summary>
/// The sand grid written as plainly as possible: a two-dimensional array of cell objects, a list
/// of moves per step, colour comparisons on every test. The fast grid must match it cell for cell.
/// The benchmarks compile this same file, so that they measure the same code.
/// </summary>
public sealed class ReferenceSimulation
{
    public ReferencePixel[,] pixels;
    public Texture2D texture;
    /// <summary>
    /// Emptiness is judged against this colour. Change it through ChangeBackgroundColour: assigning
    /// it alone would leave the old empty cells acting as solid paint.
    /// </summary>
    public Color BackgroundColour = new(0, 0, 0, 1);
    public int gravitySpeed = 1;
    public Vector2 Wind = Vector2.Zero;
    /// <summary>Applies every move even when two grains chose the same cell (the old, lossy step).</summary>
    public bool ApplyEveryMove;

    readonly int width, height;

    public ReferenceSimulation(int width, int height)
    {
        this.width = width;
        this.height = height;
        pixels = new ReferencePixel[width, height];
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                pixels[x, y] = new ReferencePixel(new GridPoint(x, y), BackgroundColour, false);
        texture = new Texture2D(width, height);
    }

    /// <summary>
    /// Compares squared distance over the four channels, so the limit is a distance of about
    /// 0.00001. A difference of 0.000005 in one channel passes; one of 1/255 does not.
    /// </summary>
    public static bool ColoursEqual(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 9.99999944e-11f;
    }

    bool Inside(int x, int y) => x >= 0 && x < width && y >= 0 && y < height;

    /// <summary>
    /// Cells outside the grid are never empty, so the borders act as walls and floor. Inside has to
    /// come first, or the array lookup would throw.
    /// </summary>
    bool IsEmpty(int x, int y) => Inside(x, y) && ColoursEqual(pixels[x, y].Colour, BackgroundColour);

    public void SpawnSand(GridPoint position, Color colour, ToolMode toolMode)
    {
        if (!Inside(position.X, position.Y)) return;
        var p = pixels[position.X, position.Y];
        p.Colour = colour;
        p.IsSand = toolMode == ToolMode.SAND;
    }

    public void Paint(GridPoint position, Texture2D brushTexture, float scaleFactor, Color color, ToolMode toolMode)
    {
        int brushWidth = (int)MathF.Round(brushTexture.Width * scaleFactor, MidpointRounding.ToEven);
        int brushHeight = (int)MathF.Round(brushTexture.Height * scaleFactor, MidpointRounding.ToEven);
        if (brushWidth <= 0) return;
        int x0 = position.X - brushWidth / 2;
        int y0 = position.Y - brushHeight / 2;
        for (int i = 0; i < brushWidth; i++)
        {
            for (int j = 0; j < brushHeight; j++)
            {
                var sample = brushTexture.GetPixelBilinear(i / (float)brushWidth, j / (float)brushHeight);
                if (!(sample.A > 0.5f)) continue;
                int x = x0 + i, y = y0 + j;
                if (!Inside(x, y)) continue;
                if (toolMode == ToolMode.ERASE)
                {
                    pixels[x, y].Colour = BackgroundColour;
                    pixels[x, y].IsSand = false;
                }
                else SpawnSand(new GridPoint(x, y), color, toolMode);
            }
        }
    }

    public void Update()
    {
        int dx = (int)Wind.X;
        int dy = (int)Wind.Y;
        // Moves are collected before any cell changes, so each grain chooses from the same picture
        // of the grid. The scan order, columns from the left and each from the top down, settles
        // which grain wins a contested cell.
        var moves = new List<(ReferencePixel From, ReferencePixel To)>();
        for (int x = 0; x < width; x++)
        {
            for (int y = height - 1; y >= 0; y--)
            {
                var p = pixels[x, y];
                if (!p.IsSand) continue;
                int ty = y - gravitySpeed + dy;
                int tx = x + dx;
                if (IsEmpty(tx, ty)) moves.Add((p, pixels[tx, ty]));
                else if (IsEmpty(tx - 1, ty)) moves.Add((p, pixels[tx - 1, ty]));
                else if (IsEmpty(tx + 1, ty)) moves.Add((p, pixels[tx + 1, ty]));
            }
        }
        foreach (var (from, to) in moves)
        {
            if (!ApplyEveryMove && !ColoursEqual(to.Colour, BackgroundColour)) continue;
            // The colour is read now, not when the move was listed. A grain of the background's
            // colour may just have had another grain dropped onto its cell, and that grain then
            // travels on with this move.
            to.IsSand = true;
            to.Colour = from.Colour;
            from.IsSand = false;
            from.Colour = BackgroundColour;
        }
    }

    public void Draw()
    {
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                texture.SetPixel(x, y, pixels[x, y].Colour);
        texture.Apply();
    }

    public void Fill(GridPoint startPos, Color targetColour, Color replacementColour)
    {
        // Without this a recoloured cell would still match the target, and neighbours would queue
        // each other for ever.
        if (ColoursEqual(targetColour, replacementColour)) return;
        var queue = new Queue<GridPoint>();
        queue.Enqueue(startPos);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            if (!Inside(p.X, p.Y)) continue;
            if (!ColoursEqual(pixels[p.X, p.Y].Colour, targetColour)) continue;
            pixels[p.X, p.Y].Colour = replacementColour;
            queue.Enqueue(new GridPoint(p.X - 1, p.Y));
            queue.Enqueue(new GridPoint(p.X + 1, p.Y));
            queue.Enqueue(new GridPoint(p.X, p.Y - 1));
            queue.Enqueue(new GridPoint(p.X, p.Y + 1));
        }
    }

    public void ChangeBackgroundColour(Color newColour)
    {
        // The old colour is needed to find the empty cells. A cell that already had the new colour
        // becomes empty too, though its flag stays.
        var old = BackgroundColour;
        BackgroundColour = newColour;
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                if (ColoursEqual(pixels[x, y].Colour, old)) pixels[x, y].Colour = newColour;
    }

    public Texture2D GetTexture() => texture;
}
