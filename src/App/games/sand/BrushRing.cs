using System.Numerics;

namespace Tinkerlo.Games.Sand;

/// <summary>The cells a brush stamp covers: columns X0..X1 and rows Y0..Y1, inclusive.</summary>
public readonly record struct StampBox(int X0, int Y0, int X1, int Y1)
{
    public bool Touches(int width, int height) => X1 >= 0 && Y1 >= 0 && X0 < width && Y0 < height;
}

/// <summary>
/// A ring under the pointer, over the picture, that shows where and how wide the brush will
/// stamp, in the brush's colour (white for the eraser); it follows the mouse as it hovers and
/// the finger as it paints.
/// </summary>
public sealed class BrushRing : Component
{
    public FallingSandGame? game;
    public Canvas? canvas;
    public Image? ring, edge;

    /// <summary>The ring's colour for a tool and brush colour.</summary>
    public static Color RingColour(ToolMode tool, Color brush) => tool == ToolMode.ERASE ? Color.White : brush.WithAlpha(1);

    public static BrushRing Build(SceneObject canvasRoot, Canvas canvas, FallingSandGame game)
    {
        var edge = Ui.Image(canvasRoot, "BrushRing", Color.Clear, ImageShape.Ellipse);
        edge.RaycastTarget = false;
        edge.OutlineColor = Color.White.WithAlpha(0.85f);
        edge.OutlineWidth = 9;
        var ring = Ui.Image(edge.Owner, "Ring", Color.Clear, ImageShape.Ellipse);
        ring.RaycastTarget = false;
        ring.OutlineWidth = 5;
        ring.Owner.Rect!.Fill(2);
        // Under the menus: a panel is always in front of it.
        edge.Owner.SetSiblingIndex(0);
        edge.Owner.SetActive(false);
        var c = game.Owner.AddComponent<BrushRing>();
        c.game = game;
        c.canvas = canvas;
        c.ring = ring;
        c.edge = edge;
        return c;
    }

    /// <summary>The grid cell under a screen point, as the game maps the finger.</summary>
    public static GridPoint? CellAt(FallingSandGame game, Vector2 screen)
    {
        var cam = Camera.Main;
        var sim = game.simulation;
        if (cam == null || sim == null || game.spriteRenderer == null) return null;
        var world = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
        var (centre, extents) = game.PictureBounds();
        var size = extents * 2f;
        if (size.X <= 0 || size.Y <= 0) return null;
        var min = centre - extents;
        return new GridPoint(Simulation.RoundToInt((world.X - min.X) / size.X * sim.Width),
            Simulation.RoundToInt((world.Y - min.Y) / size.Y * sim.Height));
    }

    static readonly Dictionary<(Texture2D, float), (int I0, int J0, int I1, int J1, int W, int H)?> _masks = new();

    /// <summary>
    /// The cells the current brush would stamp at a cell: the brush texels above half alpha,
    /// resampled to the scaled size, as the grid's stamp reads them.
    /// </summary>
    public static StampBox? Stamp(FallingSandGame game, GridPoint cell)
    {
        var brush = game.CurrentToolMode == ToolMode.PAINT ? game.brushPaint : game.brushTexture;
        if (brush == null) return null;
        var key = (brush, game.brushScaleFactor);
        if (!_masks.TryGetValue(key, out var m)) _masks[key] = m = Mask(brush, game.brushScaleFactor);
        if (m is not { } k) return null;
        int x0 = cell.X - k.W / 2, y0 = cell.Y - k.H / 2;
        return new StampBox(x0 + k.I0, y0 + k.J0, x0 + k.I1, y0 + k.J1);
    }

    static (int, int, int, int, int, int)? Mask(Texture2D brush, float scale)
    {
        int w = Simulation.RoundToInt(brush.Width * scale), h = Simulation.RoundToInt(brush.Height * scale);
        int i0 = int.MaxValue, j0 = int.MaxValue, i1 = -1, j1 = -1;
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
            {
                if (brush.GetPixelBilinear(i / (float)w, j / (float)h).A <= 0.5f) continue;
                i0 = Math.Min(i0, i); i1 = Math.Max(i1, i);
                j0 = Math.Min(j0, j); j1 = Math.Max(j1, j);
            }
        return i1 < 0 ? null : (i0, j0, i1, j1, w, h);
    }

    /// <summary>Where the pointer is, if the ring should show there: over the picture, not over a menu.</summary>
    static Vector2? PointerOverPicture(FallingSandGame game)
    {
        Vector2? p = Input.PointerHeld ? Input.PointerPosition : Input.HoverPosition;
        if (p is not { } at || game.Hovering || EventSystem.IsOverUi(at)) return null;
        return at;
    }

    public override void LateUpdate()
    {
        if (edge == null || ring == null || game?.simulation is not { } sim) return;
        var at = PointerOverPicture(game);
        StampBox? box = at is { } p && CellAt(game, p) is { } cell ? Stamp(game, cell) : null;
        var cam = Camera.Main;
        if (box is not { } b || !b.Touches(sim.Width, sim.Height) || cam == null)
        {
            edge.Owner.SetActive(false);
            return;
        }
        // From cell edges to screen pixels, then to canvas units.
        var (centre, extents) = game.PictureBounds();
        var min = centre - extents;
        var cellSize = extents * 2f / new Vector2(sim.Width, sim.Height);
        var lo = cam.WorldToScreenPoint(new Vector3(min + new Vector2(b.X0, b.Y0) * cellSize, 0));
        var hi = cam.WorldToScreenPoint(new Vector3(min + new Vector2(b.X1 + 1, b.Y1 + 1) * cellSize, 0));
        float k = canvas?.ScaleFactor ?? 1f;
        if (k <= 0) k = 1;
        var r = edge.Owner.Rect!;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = new Vector2(0.5f);
        r.AnchoredPosition = new Vector2(lo.X + hi.X, lo.Y + hi.Y) / 2f / k;
        r.SizeDelta = new Vector2(MathF.Abs(hi.X - lo.X), MathF.Abs(hi.Y - lo.Y)) / k + new Vector2(4);
        ring.OutlineColor = RingColour(game.CurrentToolMode, game.Colour);
        edge.Owner.SetActive(true);
    }
}
