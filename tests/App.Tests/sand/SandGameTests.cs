/*
 * Drives the sand game through simulated fingers, taps and tilt, and checks the grid, the picture,
 * the menus and the sounds that result. Most tests call Start, which loads the scene and runs one
 * frame, then send input, advance some frames and read game.simulation directly. Finger positions
 * are in screen pixels, PictureBounds gives world units, and grid cells count from the bottom
 * left, so several tests convert between the three.
 */
using System.Numerics;
using Tinkerlo.Games.Sand;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Sand;

public class SandGameTests
{
    static readonly Vector2 Centre = new(960, 540);

    /// <summary>
    /// The caller owns the host: each test binds it with a using declaration so that it is disposed
    /// at the end. Centre fits only the default size, 1920 by 1080.
    /// </summary>
    static (TestHost Host, FallingSandGame Game) Start(int width = 1920, int height = 1080)
    {
        var host = new TestHost(width: width, height: height);
        host.Load("Game3_Sand");
        host.Frame();
        return (host, host.Component<FallingSandGame>());
    }

    static int CountColour(Simulation s, Color c, bool sand)
    {
        int n = 0;
        for (int x = 0; x < s.Width; x++)
            for (int y = 0; y < s.Height; y++)
                if (s[x, y].Colour == c && s[x, y].IsSand == sand) n++;
        return n;
    }

    /// <summary>
    /// Goes by colour alone, so both paint and grains count, but a grain of the background's colour
    /// does not.
    /// </summary>
    static int CountNotBackground(Simulation s)
    {
        int n = 0;
        for (int x = 0; x < s.Width; x++)
            for (int y = 0; y < s.Height; y++)
                if (s[x, y].Colour != s.BackgroundColour) n++;
        return n;
    }

    /// <summary>
    /// The first two sizes pin the switch between menus: 1550 / 1000 = 1.55 gets the wide menu,
    /// 1540 / 1000 = 1.54 the tablet one.
    /// </summary>
    [Theory]
    [InlineData(1550, 1000, true)]
    [InlineData(1540, 1000, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1440, 1080, false)]
    public void Wide_screens_get_the_wide_colour_menu(int width, int height, bool wide)
    {
        var (host, game) = Start(width, height);
        using var _ = host;
        Assert.Equal(wide, game.menuColors!.ActiveSelf);
        Assert.Equal(wide, game.liniaColors!.ActiveSelf);
        Assert.Equal(!wide, game.menuColorsTablet!.ActiveSelf);
        Assert.Equal(!wide, game.liniaColorsTablet!.ActiveSelf);
        // Every colour button of the shown menu is big enough for a small finger and off the picture.
        var menu = wide ? game.menuColors : game.menuColorsTablet;
        var (centre, extents) = game.PictureBounds();
        // The menu is measured in screen pixels and the picture in world units, so its right edge
        // is projected before the two are compared.
        float pictureRight = Camera.Main!.WorldToScreenPoint(new Vector3(centre.X + extents.X, 0, 0)).X;
        foreach (var b in menu.Children.Where(c => c.GetComponent<ColourButton>() != null))
        {
            Assert.True(b.Rect!.WorldRect.Height >= height / 10f - 0.5f);
            Assert.True(b.Rect.WorldRect.X > pictureRight);
        }
    }

    [Theory]
    [InlineData(1920, 1080, 10f, 10f)]   // 16:9: the square picture fills the view's height
    public void The_picture_fits_the_view(int width, int height, float worldWidth, float worldHeight)
    {
        var (host, game) = Start(width, height);
        using var _ = host;
        var (centre, extents) = game.PictureBounds();
        Assert.Equal(Vector2.Zero, centre);
        Assert.Equal(worldWidth, extents.X * 2, 3);
        Assert.Equal(worldHeight, extents.Y * 2, 3);
        Assert.Same(game.simulation!.GetTexture(), game.spriteRenderer!.Texture);
        Assert.Equal(256, game.simulation.Width);
    }

    [Theory]
    [InlineData(1080, 1440)]
    [InlineData(720, 1000)]
    [InlineData(600, 900)]
    [InlineData(2560, 1080)]
    public void On_a_tall_or_very_wide_view_the_picture_fills_the_room_the_menus_leave(int width, int height)
    {
        var (host, game) = Start(width, height);
        using var _ = host;
        var (centre, extents) = game.PictureBounds();
        Assert.Equal(Vector2.Zero, centre);
        var cam = Camera.Main!;
        // The edges are taken as plus and minus the extents, which holds only because the centre
        // was just checked to be zero.
        float left = cam.WorldToScreenPoint(new Vector3(-extents.X, 0, 0)).X, right = cam.WorldToScreenPoint(new Vector3(extents.X, 0, 0)).X;
        float bottom = cam.WorldToScreenPoint(new Vector3(0, -extents.Y, 0)).Y, top = cam.WorldToScreenPoint(new Vector3(0, extents.Y, 0)).Y;
        var colours = (FallingSandGame.Wide ? game.menuColors : game.menuColorsTablet)!.Rect!.WorldRect.X;
        float tools = game.menuPincells!.Rect!.WorldRect.XMax;
        Assert.True(left >= tools - 0.5f && right <= colours + 0.5f, $"picture {left}..{right}, menus end at {tools} and start at {colours}");
        // As wide as the nearer menu allows, and as tall as the window: the grid took the room's shape.
        Assert.Equal(0, MathF.Min(left - tools, colours - right), 2f);
        Assert.Equal(0, bottom, 2f);
        Assert.Equal(height, top, 2f);
        Assert.Equal(width < height, game.simulation!.Height > game.simulation.Width);
    }

    [Fact]
    public void A_held_finger_pours_sand_that_piles_on_the_floor()
    {
        var (host, game) = Start();
        using var _ = host;
        Assert.Equal(ToolMode.SAND, game.CurrentToolMode);
        host.Input.Down(Centre);
        host.Frame();
        int first = game.simulation!.CountSand();
        Assert.True(first > 20, $"one frame poured {first} grains");
        host.Seconds(4);
        host.Input.Up();
        host.Frame();
        var s = game.simulation;
        // Columns 88 to 167, the stretch of floor under the finger, which is at column 128 of 256.
        var floor = Enumerable.Range(88, 80).Where(x => s[x, 0].IsSand).ToList();
        Assert.True(floor.Count > 20, $"{floor.Count} grains on the floor");
        Assert.All(floor, x => Assert.Equal(SandScene.Palette[0], s[x, 0].Colour));
        Assert.True(s.CountSand() > first * 20, $"{s.CountSand()} grains after four seconds");
        // The texture shows the grid after every frame.
        Assert.Equal(SandScene.Palette[0].ToColor32(), s.GetTexture().Pixels[floor[0]]);
    }

    /// <summary>The painted columns of the row through the middle of the grid, as runs "from-to".</summary>
    static string PaintedRuns(Simulation s, Color c)
    {
        var runs = new List<string>();
        int y = s.Height / 2, start = -1;
        // Runs one column past the edge, where on is always false, so that a run touching the
        // right border is closed and recorded.
        for (int x = 0; x <= s.Width; x++)
        {
            // Looks at five rows, two each side of the middle (126 to 130 for 256 rows), so a line
            // one or two cells off is still found.
            bool on = x < s.Width && Enumerable.Range(y - 2, 5).Any(r => s[x, r].Colour == c);
            if (on && start < 0) start = x;
            if (!on && start >= 0) { runs.Add($"{start}-{x - 1}"); start = -1; }
        }
        return string.Join(" ", runs);
    }

    [Theory]
    // A slow drag: one point a frame, close together.
    [InlineData(60)]
    // Fast: a few points a frame, far apart.
    [InlineData(4)]
    // All of it between two frames.
    [InlineData(0)]
    public void A_stroke_paints_one_unbroken_line_from_its_first_point_to_its_last_however_fast(int frames)
    {
        var (host, game) = Start();
        using var _ = host;
        host.Tap("BtnPaint");
        var (centre, extents) = game.PictureBounds();
        var cam = Camera.Main!;
        // Turns a fraction of the picture's width into a screen point at mid height: 0 is the left
        // edge, 0.5 the centre, 1 the right edge.
        Vector2 Screen(float u)
        {
            var p = cam.WorldToScreenPoint(new Vector3(centre.X + (u * 2 - 1) * extents.X, centre.Y, 0));
            return new Vector2(p.X, p.Y);
        }
        var points = Enumerable.Range(0, 9).Select(i => Screen(0.1f + 0.1f * i)).ToArray();
        // With no frames the gesture goes in as one FastDrag through nine points; otherwise the
        // finger moves once a frame, in equal parts of the way.
        if (frames == 0) host.Input.FastDrag(points);
        else
        {
            host.Input.Down(points[0]);
            host.Frame();
            for (int f = 1; f <= frames; f++)
            {
                host.Input.Move(Vector2.Lerp(points[0], points[^1], f / (float)frames));
                host.Frame();
            }
            host.Input.Up();
        }
        host.Frame(2);
        // One run from a tenth of the way across to nine tenths (256 cells, a brush a few cells wide).
        var run = PaintedRuns(game.simulation!, game.Colour).Split('-').Select(int.Parse).ToArray();
        Assert.Equal(2, run.Length);
        // A tenth of 256 is 25.6 and nine tenths 230.4; the ranges leave room for about half a
        // brush beyond each end.
        Assert.InRange(run[0], 20, 26);
        Assert.InRange(run[1], 230, 236);
    }

    [Fact]
    public void Paint_stays_where_it_is_drawn_and_the_eraser_removes_it()
    {
        var (host, game) = Start();
        using var _ = host;
        host.Tap("BtnPaint");
        Assert.Equal(ToolMode.PAINT, game.CurrentToolMode);
        host.Input.Down(Centre);
        host.Frame(10);
        host.Input.Up();
        host.Frame();
        var s = game.simulation!;
        int painted = CountColour(s, game.Colour, sand: false);
        Assert.True(painted > 10);
        Assert.Equal(0, s.CountSand());
        // The paint brush is the smaller of the two.
        Assert.True(painted < 64, $"{painted} cells painted");

        host.Tap("BtnErase");
        host.Input.Down(Centre);
        host.Frame();
        host.Input.Up();
        host.Frame();
        // A single frame of erasing at the same spot must clear the whole dab, so the eraser has
        // to reach at least as far as the paint did.
        Assert.Equal(0, CountNotBackground(s));
    }

    [Fact]
    public void A_finger_on_the_right_edge_stamps_only_the_part_inside()
    {
        var (host, game) = Start();
        using var _ = host;
        host.Tap("BtnPaint");
        var edge = new Vector2(1500, 540);   // the picture spans 420 to 1500 on a 1920 x 1080 screen
        host.Input.Down(edge);
        host.Frame();
        host.Input.Up();
        host.Frame();
        // A second grid is stamped directly at column 256, one past the last, which is where pixel
        // 1500 falls: (1500 - 420) / 1080 * 256 = 256. Equal cells then show that the finger was
        // mapped to that point and the brush clipped there.
        var expected = new Simulation(256, 256);
        expected.Paint(new GridPoint(256, 128), game.brushPaint!, game.brushScaleFactor, game.Colour, ToolMode.PAINT);
        var s = game.simulation!;
        int inside = 0;
        for (int x = 0; x < 256; x++)
            for (int y = 0; y < 256; y++)
            {
                Assert.Equal(expected[x, y], s[x, y]);
                if (s[x, y].Colour == game.Colour) inside++;
            }
        Assert.InRange(inside, 1, 40);
        Assert.Equal(game.Colour, s[255, 128].Colour);
    }

    [Theory]
    [InlineData(0f, 0f, 100, 199)]     // flat: no wind
    [InlineData(0f, -1f, 100, 196)]    // wind y -3: four rows a step
    [InlineData(0.5f, 0f, 101, 199)]   // wind x 1.5: one column a step
    [InlineData(-0.3f, 0.3f, 100, 199)] // |wind| below 1 on both axes: nothing
    public void The_tilt_blows_the_grains(float ax, float ay, int x, int y)
    {
        var (host, game) = Start();
        using var _ = host;
        // Completes a vector of length 1, as for a device at rest: for x = 0.5 and y = 0, z is
        // about -0.866.
        host.Input.Acceleration = new Vector3(ax, ay, -MathF.Sqrt(1 - ax * ax - ay * ay));
        game.simulation!.SpawnSand(new GridPoint(100, 200), Theme.Red, ToolMode.SAND);
        host.Frame();
        // Tilt times 3 is the wind, and the step drops its fraction: 0.5 gives 1.5, so one column,
        // while -0.3 gives -0.9 and moves nothing. Gravity adds one row down in each case, so a
        // wind y of -3 takes the grain from 200 to 196.
        Assert.Equal(new Vector2(ax * 3, ay * 3), game.wind);
        Assert.Equal(game.wind, game.simulation.Wind);
        Assert.True(game.simulation[x, y].IsSand);
        Assert.Equal(1, game.simulation.CountSand());
    }

    [Theory]
    [InlineData(ToolMode.ERASE, ToolMode.SAND)]
    [InlineData(ToolMode.PAINT, ToolMode.PAINT)]
    [InlineData(ToolMode.SAND, ToolMode.SAND)]
    public void Choosing_a_colour_leaves_the_eraser(ToolMode before, ToolMode after)
    {
        var (host, game) = Start();
        using var _ = host;
        // Set in code rather than by tapping a tool, so that the colour tap is the only source of
        // the sound expected below.
        game.CurrentToolMode = before;
        host.Tap("Canvas/MenuColors/BtnColour5");
        Assert.Equal(after, game.CurrentToolMode);
        Assert.Equal(SandScene.Palette[5], game.Colour);
        Assert.Equal(["sand-touch"], host.Audio.Names);
    }

    [Fact]
    public void The_tool_icons_light_up_for_the_chosen_tool()
    {
        var (host, game) = Start();
        using var _ = host;
        Color[] Icons() => Enumerable.Range(0, 3).Select(i => game.menuPincells!.GetChild(i).GetComponent<Image>()!.Color).ToArray();
        var hi = FallingSandGame.HighlightColour;
        var white = Color.White;
        Assert.Equal([hi, white, white], Icons());
        host.Tap("BtnPaint");
        Assert.Equal([white, hi, white], Icons());
        host.Tap("BtnErase");
        Assert.Equal([white, white, hi], Icons());
        // MELT has no icon among the three, so all must go white. Setting the mode in code makes
        // no sound, hence two sounds for the two taps.
        game.CurrentToolMode = ToolMode.MELT;
        host.Frame();
        Assert.Equal([white, white, white], Icons());
        Assert.Equal(2, host.Audio.Names.Count(n => n == "sand-touch"));
        Assert.Equal(new Color(1, 78 / 255f, 78 / 255f), hi);
    }

    [Fact]
    public void Rain_adds_grains_of_the_brush_colour_to_the_top_row()
    {
        var (host, game) = Start();
        using var _ = host;
        host.Tap("BtnPaint");
        host.Tap("BtnRain");
        Assert.True(game.rainMode);
        Assert.Equal(FallingSandGame.HighlightColour, game.btnRain!.Color);
        // Spawning the background colour in PAINT mode, as done below, empties a cell: its colour
        // counts as empty and its sand flag is cleared.
        var s = game.simulation!;
        // The tap's own frames already rained: clear the grid and watch one frame.
        for (int x = 0; x < 256; x++) for (int y = 0; y < 256; y++) s.SpawnSand(new GridPoint(x, y), s.BackgroundColour, ToolMode.PAINT);
        host.Frame();
        int grains = s.CountSand();
        Assert.InRange(grains, 1, 10);
        Assert.Equal(grains, CountColour(s, game.Colour, sand: true));
        // Grains appear on row 255 and may fall one row within the same frame, so rows 254 and 255
        // are left out.
        for (int x = 0; x < 256; x++) for (int y = 0; y < 254; y++) Assert.False(s[x, y].IsSand);

        host.Tap("BtnRain");
        Assert.False(game.rainMode);
        Assert.Equal(Color.White, game.btnRain.Color);
        Assert.Equal(3, host.Audio.Names.Count(n => n == "sand-touch"));
    }

    [Fact]
    public void A_pressed_panel_moves_with_the_finger_and_nothing_paints()
    {
        var (host, game) = Start();
        using var _ = host;
        var panel = game.menuPincells!;
        var rect = panel.Rect!;
        var start = rect.AnchoredPosition;
        var wr = rect.WorldRect;
        var grip = new Vector2(wr.Center.X, wr.Y + 8);    // below the buttons, on the panel itself
        host.Input.Down(grip);
        host.Frame();
        Assert.True(game.Hovering);
        Assert.Same(panel, panel.Parent!.GetChild(panel.Parent.ChildCount - 1));
        for (int i = 1; i <= 10; i++)
        {
            host.Input.Move(grip + new Vector2(60 * i, 20 * i));
            host.Frame();
        }
        Assert.Equal(0, CountNotBackground(game.simulation!));
        // Finger moves are in screen pixels and the anchored position in canvas units, so
        // distances are divided by the scale factor: at a factor of 2, 600 pixels would be 300
        // units.
        float k = rect.Canvas!.ScaleFactor;
        Assert.Equal(start.X + 600 / k, rect.AnchoredPosition.X, 2);
        Assert.Equal(start.Y + 200 / k, rect.AnchoredPosition.Y, 2);
        host.Input.Up();
        host.Frame();
        Assert.False(game.Hovering);

        host.Input.Down(Centre + new Vector2(200, 0));
        host.Frame();
        Assert.True(game.simulation!.CountSand() > 0);
    }

    [Fact]
    public void Tapping_a_button_of_a_panel_moved_over_the_picture_spills_nothing()
    {
        var (host, game) = Start();
        using var _ = host;
        var button = host.Find("Canvas/MenuColors/BtnColour2");
        var panel = game.menuColors!.Rect!;
        // Drag the colour menu by its top edge until the button sits over the middle of the picture.
        var wr = panel.WorldRect;
        var grip = new Vector2(wr.Center.X, wr.YMax - 6);
        // The panel follows the finger by the same distance, so dragging the grip by this shift
        // carries the button to the centre.
        var shift = Centre - button.Rect!.WorldRect.Center;
        host.Drag(grip, grip + shift, steps: 5);
        Assert.True(button.Rect.Contains(Centre));
        // Taps by position, since the button and the picture now share this point and only the
        // button may react.
        host.Tap(Centre);
        Assert.Equal(SandScene.Palette[2], game.Colour);
        Assert.Equal(0, CountNotBackground(game.simulation!));
        Assert.False(game.Hovering);
    }

    [Fact]
    public void A_panel_hidden_while_pressed_does_not_lock_out_painting()
    {
        var (host, game) = Start();
        using var _ = host;
        var wr = game.menuColors!.Rect!.WorldRect;
        host.Input.Down(new Vector2(wr.Center.X, wr.YMax - 6));
        host.Frame();
        Assert.True(game.Hovering);
        // The finger is neither lifted nor moved and no frame runs, so hiding the panel must
        // itself clear Hovering.
        game.menuColors!.SetActive(false);
        Assert.False(game.Hovering);
    }

    [Fact]
    public void A_bad_grid_size_is_logged_and_the_default_used()
    {
        using var host = new TestHost();
        host.Load("Game3_Sand");
        var game = host.Component<FallingSandGame>();
        // Has to be set between loading and the first frame, which is when the grid is built; that
        // is why Start isn't used here.
        game.canvasSizeX = 0;
        host.Frame();
        Assert.Equal(256, game.simulation!.Width);
        Assert.Contains(host.Log.Lines, l => l.Contains("out of range"));
    }
}
