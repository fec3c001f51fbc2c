/*
 * Paints one 256-pixel picture per game number and keeps it in a static cache. For looks the
 * number up and, on first use, has Paint find the game in GameTable and run its Picture on the
 * canvas. WarmUp fills the same cache from several threads, so For must bear being called at once
 * for one number. The scene painters layer their shapes from back to front: moving a call changes
 * what covers what.
 */
using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>The picture of each game, as the menu buttons and the house card show it (256 × 256).</summary>
public static class GamePictures
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Lazy<Texture2D>> _cache = new();
    /// <summary>
    /// The painters' coordinates are written out for 256 (the backgrounds run from 8 to 248), so a
    /// change here does not scale them.
    /// </summary>
    const int S = 256;

    /// <summary>Menu game numbers in menu order.</summary>
    public static int[] MenuOrder => GameTable.MenuOrder;

    /// <summary>
    /// Threads that race on a new number may each build a Lazy, but GetOrAdd hands all of them the
    /// one it stored, and that paints once while the others wait. If painting throws, the Lazy
    /// keeps the exception and throws it again on later calls.
    /// </summary>
    public static Texture2D For(int numGame) =>
        _cache.GetOrAdd(numGame, n => new Lazy<Texture2D>(() => TexturePainter.Make(S, S, p => Paint(n, p), "game" + n))).Value;

    /// <summary>Paints every menu picture at once, on all cores (start-up does it while the window opens).</summary>
    public static void WarmUp() => Parallel.ForEach(MenuOrder, n => For(n));

    /// <summary>
    /// A number GameTable does not know paints nothing, and that untouched canvas is cached like a
    /// picture.
    /// </summary>
    static void Paint(int n, TexturePainter p) => GameTable.ByNumber(n)?.Picture(p);

    internal static void Road(TexturePainter p)
    {
        p.RoundedRect(8, 8, 240, 240, 40, Color.Hex("#7BD389"));
        p.Line(30, 60, 140, 60, 56, Color.Hex("#55596A"));
        p.Line(140, 60, 140, 200, 56, Color.Hex("#55596A"));
        // The white lines stop at x = 130 and start again at y = 76, leaving the bend at (140, 60)
        // unmarked.
        p.Line(40, 60, 130, 60, 6, Color.White);
        p.Line(140, 76, 140, 190, 6, Color.White);
        // Fire truck.
        p.RoundedRect(40, 40, 80, 44, 8, Theme.Red);
        p.RoundedRect(96, 52, 26, 26, 5, Color.Hex("#BEE7FF"));
        p.Circle(58, 38, 11, Color.Hex("#333333")); p.Circle(104, 38, 11, Color.Hex("#333333"));
        // Fire.
        p.Polygon([new(170, 170), new(230, 170), new(215, 215), new(200, 195), new(190, 232), new(180, 200)], Theme.Orange);
        p.Polygon([new(184, 170), new(216, 170), new(208, 196), new(200, 186), new(192, 204)], Theme.Yellow);
    }

    internal static void Ship(TexturePainter p)
    {
        p.RoundedRect(8, 8, 240, 240, 40, Color.Hex("#3FA7F5"));
        for (int i = 0; i < 3; i++) p.Line(30, 50 + i * 14, 226, 50 + i * 14, 4, new Color(1, 1, 1, 0.35f));
        // Painted after the waves at y = 50, 64 and 78, so the hull hides the upper two where it
        // crosses them.
        p.Polygon([new(50, 100), new(206, 100), new(180, 64), new(76, 64)], Theme.Brown);
        p.Line(128, 100, 128, 214, 8, Color.Hex("#6B4226"));
        p.Polygon([new(134, 206), new(134, 112), new(200, 120)], Color.White);
        p.Polygon([new(122, 196), new(122, 116), new(70, 124)], Color.Hex("#FFF3D6"));
        p.Polygon([new(132, 214), new(160, 206), new(132, 198)], Theme.Red);
        p.Arrow(200, 200, 60, 44, 0, Theme.Yellow);
    }

    internal static void Sand(TexturePainter p)
    {
        p.RoundedRect(8, 8, 240, 240, 40, Color.Hex("#2D3250"));
        // The fixed seed scatters the grains alike at each painting; one more draw in the loop
        // would move those after it.
        var rng = new Random(3);
        Color[] cols = [Theme.Yellow, Theme.Orange, Theme.Pink, Theme.Teal];
        for (int i = 0; i < 420; i++)
        {
            float x = 30 + (float)rng.NextDouble() * 196;
            // A bell curve gives the heap its outline: 130 high at x = 128, about 48 at x = 188
            // and 9 at the edges.
            float hpile = 130 * MathF.Exp(-MathF.Pow((x - 128) / 60f, 2));
            float y = 24 + (float)rng.NextDouble() * hpile;
            // Colour goes by height in bands of 34: y = 50 is orange, y = 110 teal, and from 136
            // the list starts over with yellow.
            p.Circle(x, y, 4.5f, cols[(int)(y / 34) % cols.Length]);
        }
        for (int i = 0; i < 14; i++) p.Circle(120 + rng.Next(-10, 10), 180 + i * 4, 4.5f, Theme.Yellow);
    }

    internal static void Draw(TexturePainter p)
    {
        p.RoundedRect(8, 8, 240, 240, 40, Color.Hex("#FFFDF6"));
        p.Line(30, 150, 120, 110, 14, Theme.Blue);
        p.Line(120, 110, 220, 60, 14, Theme.Blue);
        p.Line(40, 60, 100, 40, 12, Theme.Pink);
        p.Circle(70, 178, 22, Theme.Red);
        p.Star(190, 190, 34, 15, Theme.Yellow);
        p.Line(200, 130, 230, 100, 10, Theme.Green);
    }

    internal static void Piano(TexturePainter p)
    {
        p.RoundedRect(8, 8, 240, 240, 40, Theme.Purple);
        Color[] notes = [Theme.Red, Theme.Orange, Theme.Yellow, Theme.Green, Theme.Teal, Theme.Blue, Theme.Pink, Theme.Red];
        for (int k = 0; k < 6; k++)
        {
            // Keys 30 wide at steps of 34 leave gaps of 4; the dot at 43 sits on the middle of the
            // first, 28 + 15.
            p.RoundedRect(28 + k * 34, 30, 30, 150, 6, Color.White);
            p.Circle(43 + k * 34, 52, 9, notes[k]);
        }
        p.Ellipse(90, 200, 16, 12, Color.White); p.Line(104, 200, 104, 240, 6, Color.White);
        p.Ellipse(150, 208, 16, 12, Color.White); p.Line(164, 208, 164, 242, 6, Color.White);
        p.Line(104, 238, 164, 242, 8, Color.White);
    }

    internal static void Maths(TexturePainter p)
    {
        p.RoundedRect(8, 8, 240, 240, 40, Theme.Green);
        // Two dots plus three dots: counting.
        for (int i = 0; i < 2; i++) p.Circle(50, 90 + i * 60, 18, Theme.Yellow);
        p.Line(100, 120, 140, 120, 14, Color.White);
        p.Line(120, 100, 120, 140, 14, Color.White);
        // Heights 60, 120 and 180 centre on the plus sign's 120, as the pair's 90 and 150 do.
        for (int i = 0; i < 3; i++) p.Circle(190, 60 + i * 60, 18, Theme.Red);
    }

    internal static void Logic(TexturePainter p)
    {
        p.RoundedRect(8, 8, 240, 240, 40, Theme.Pink);
        // (x, y) is the left corner of the top face; the three faces meet at (x + 40, y - 16), and
        // the sides drop 48 from there.
        void Cube(float x, float y, Color c)
        {
            p.Polygon([new(x, y), new(x + 40, y - 16), new(x + 80, y), new(x + 40, y + 16)], c.Lighter(0.35f));
            p.Polygon([new(x, y), new(x + 40, y - 16), new(x + 40, y - 64), new(x, y - 48)], c);
            p.Polygon([new(x + 40, y - 16), new(x + 80, y), new(x + 80, y - 48), new(x + 40, y - 64)], c.Darker(0.25f));
        }
        Cube(48, 110, Theme.Blue); Cube(128, 110, Theme.Yellow); Cube(88, 190, Theme.Green);
    }

    internal static void Paint(TexturePainter p)
    {
        p.RoundedRect(8, 8, 240, 240, 40, Theme.Yellow);
        Color[] c = [Theme.Red, Color.White, Theme.Blue, Color.White, Theme.Red, Color.White, Theme.Blue, Color.White, Theme.Red];
        // The remainder gives the column and the quotient the row, counted from the bottom: i = 5
        // lands at (160, 100).
        for (int i = 0; i < 9; i++)
            p.RoundedRect(40 + (i % 3) * 60, 40 + (i / 3) * 60, 54, 54, 10, c[i]);
    }
}
