/*
 * Checks that the shapes laid over game colours separate them by brightness alone, and that the
 * setting switches them on and off in running scenes. The image tests share Picture, which blends
 * a mark onto its ground, and Luma, which reduces the result to brightness; Figure instead turns a
 * mark into a coverage mask so that outlines can be compared. The scene tests start a TestHost,
 * change ColourShapes.SettingKey and step frames before they look at marks or textures.
 */
using System.Numerics;
using Tinkerlo.Games.Logic;
using Tinkerlo.Games.Paint;
using Tinkerlo.Games.Piano;
using Tinkerlo.Games.Sand;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

/// <summary>Shapes that tell the games' colours apart, checked through simulations of the three colour-vision deficiencies.</summary>
public class ColourShapesTests
{
    /// <summary>A swatch with the mark the app lays over it, as it is drawn (blended as stored).</summary>
    static Color[] Picture(Color ground, ColourShape shape)
    {
        // The ground decides whether the dark or the light version of the mark is used, so the
        // same shape can give different pixels on two colours.
        var mark = ColourShapes.Mark(shape, ColourShapes.DarkMarkOn(ground));
        var px = new Color[mark.Pixels.Length];
        for (int i = 0; i < px.Length; i++)
        {
            // The mark's alpha serves only as the blend weight. Setting A to 1 in the colour keeps
            // the result opaque: alpha 0 leaves the ground, alpha 1 gives the mark's own colour.
            var m = mark.Pixels[i].ToColor();
            px[i] = Color.Lerp(ground, m with { A = 1 }, m.A);
        }
        return px;
    }

    /// <summary>
    /// Rec. 601 luma weights. They add up to 1, so white gives 1 and black 0, and the thresholds in
    /// the tests read as fractions of the full brightness range.
    /// </summary>
    static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>
    /// Pairs the four palettes with each deficiency, so a new entry in ColourShapes.Deficiencies is
    /// tested without a change here. The piano's colours are stored in another type and need
    /// ToColor first.
    /// </summary>
    public static TheoryData<string, Color[], string> Palettes()
    {
        var data = new TheoryData<string, Color[], string>();
        foreach (var d in ColourShapes.Deficiencies.Keys)
        {
            data.Add("sand", SandScene.Palette, d);
            data.Add("paint", PaintScene.Palette, d);
            data.Add("logic", LogicScene.CubeColors, d);
            data.Add("piano", PianoScene.NoteColors.Select(c => c.ToColor()).ToArray(), d);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Palettes))]
    public void Every_pair_of_a_games_colours_differs_by_shape_whatever_the_colour_vision(string game, Color[] palette, string deficiency)
    {
        var m = ColourShapes.Deficiencies[deficiency];
        for (int i = 0; i < palette.Length; i++)
            for (int j = i + 1; j < palette.Length; j++)
            {
                // Two colours of one game that map to the same shape fail here, before any picture
                // is compared.
                Assert.NotEqual(ColourShapes.ShapeOf(palette[i]), ColourShapes.ShapeOf(palette[j]));
                var a = Picture(palette[i], ColourShapes.ShapeOf(palette[i])).Select(c => ColourShapes.Seen(c, m)).ToArray();
                var b = Picture(palette[j], ColourShapes.ShapeOf(palette[j])).Select(c => ColourShapes.Seen(c, m)).ToArray();
                // Take the colour away: compare the pictures' light and dark, centred on each one's mean.
                float ma = a.Average(Luma), mb = b.Average(Luma);
                // Subtracting each picture's mean removes a plain difference in overall
                // brightness, so only the pattern counts. With means 0.6 and 0.3, pixels of 0.9
                // and 0.6 both lie 0.3 above their mean and do not count; 0.9 against 0.2 gives
                // 0.3 and -0.1, a gap of 0.4, and does.
                int differ = Enumerable.Range(0, a.Length).Count(k => MathF.Abs(Luma(a[k]) - ma - (Luma(b[k]) - mb)) > 0.2f);
                // More than a twentieth of the pixels must differ; for a mark of 128 by 128 that
                // is more than 819 of 16384.
                Assert.True(differ > a.Length / 20, $"{game}: colours {i} and {j} look alike with {deficiency}, shapes too ({differ} of {a.Length})");
            }
    }

    /// <summary>The figure of a mark as a set of covered pixels, turned about its centre and scaled.</summary>
    static bool[] Figure(ColourShape s, float turnDeg, float scale)
    {
        var t = ColourShapes.Mark(s, dark: true);
        int w = t.Width, h = t.Height;
        var inside = new bool[w * h];
        float cos = MathF.Cos(turnDeg * MathF.PI / 180), sin = MathF.Sin(turnDeg * MathF.PI / 180);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Works backwards, from each target pixel to the source pixel that lands on it, so
                // an enlarged figure has no holes. Dividing by scale means that 1.25 enlarges the
                // figure and 0.8 shrinks it, both about the centre.
                float dx = (x - w / 2f) / scale, dy = (y - h / 2f) / scale;
                int sx = (int)(w / 2f + cos * dx - sin * dy), sy = (int)(h / 2f + sin * dx + cos * dy);
                // Source positions outside the mark count as uncovered, and a pixel belongs to the
                // figure from about half alpha, which gives soft edges a definite side.
                inside[y * w + x] = sx >= 0 && sy >= 0 && sx < w && sy < h && t.Pixels[sy * w + sx].A > 127;
            }
        return inside;
    }

    /// <summary>
    /// Guards against two shapes that a child would take for one, such as a square and the same
    /// square standing on its corner.
    /// </summary>
    [Fact]
    public void No_shape_is_another_turned_or_scaled()
    {
        var shapes = Enum.GetValues<ColourShape>();
        foreach (var a in shapes)
        {
            var fa = Figure(a, 0, 1);
            // Taking only later enum values compares each pair once and never a shape with itself,
            // which would overlap fully.
            foreach (var b in shapes.Where(b => b > a))
            {
                float best = 0;
                // Tries 24 turns at 5 scales, 120 poses of the second figure, and keeps the
                // closest match. The first figure stays fixed.
                for (float turn = 0; turn < 360; turn += 15)
                    foreach (float scale in new[] { 0.8f, 0.9f, 1f, 1.1f, 1.25f })
                    {
                        var fb = Figure(b, turn, scale);
                        int both = 0, either = 0;
                        for (int k = 0; k < fa.Length; k++) { both += fa[k] && fb[k] ? 1 : 0; either += fa[k] || fb[k] ? 1 : 0; }
                        // Shared pixels divided by pixels covered in either figure: 1 for
                        // identical figures, 0 for figures that never meet. With 60 shared out of
                        // 80 covered the overlap is 0.75, which passes the limit of 0.85. The cast
                        // comes before the division, which would otherwise be cut to a whole
                        // number.
                        best = MathF.Max(best, (float)both / either);
                    }
                Assert.True(best < 0.85f, $"{a} and {b} are one figure turned or scaled (overlap {best:0.00})");
            }
        }
    }

    [Fact]
    public void Filled_marks_stay_filled_and_rings_stay_hollow_on_every_ground()
    {
        // White, the panel colour and black join the game palettes so that the extremes of the
        // choice between dark and light marks are covered too.
        var grounds = SandScene.Palette.Concat(PaintScene.Palette).Concat(LogicScene.CubeColors)
            .Concat(PianoScene.NoteColors.Select(c => c.ToColor())).Append(Color.White).Append(Theme.Panel).Append(Color.Black);
        foreach (var ground in grounds)
        {
            // The centre of a dot stands out from the ground; the centre of a ring is the ground,
            // and its band stands out as much as the dot does.
            var dot = Picture(ground, ColourShape.Dot);
            var ring = Picture(ground, ColourShape.Ring);
            // Indexes into the row-by-row pixel array. For a width of 128 the centre is 64 * 128 +
            // 64 = 8256, and the band is sampled 34 pixels to its right, at 8290. If the ring's
            // radius or thickness changes, that offset must still fall on the band.
            int w = ColourShapes.Mark(ColourShape.Dot).Width, centre = w / 2 * w + w / 2, band = w / 2 * w + w / 2 + 34;
            float contrast = MathF.Abs(Luma(dot[centre]) - Luma(ground));
            Assert.True(contrast > 0.3f, $"a dot on {ground} does not stand out ({contrast:0.00})");
            Assert.True(MathF.Abs(Luma(ring[centre]) - Luma(ground)) < 0.02f, $"a ring on {ground} is not hollow");
            Assert.True(MathF.Abs(Luma(ring[band]) - Luma(ground)) > 0.3f, $"a ring's band on {ground} does not stand out");
        }
    }

    /// <summary>
    /// Several close reds and greens must land on one shape, because the games use slightly
    /// different values for what a child sees as one colour. The lightened copy must keep the shape
    /// too, or the mark would change while a button is pressed.
    /// </summary>
    [Theory]
    [InlineData("#FF5A5F", ColourShape.Dot)]
    [InlineData("#F2464B", ColourShape.Dot)]
    [InlineData("#EB4046", ColourShape.Dot)]
    [InlineData("#6BCB77", ColourShape.Triangle)]
    [InlineData("#3CB450", ColourShape.Triangle)]
    [InlineData("#FFD93D", ColourShape.Star)]
    [InlineData("#4D96FF", ColourShape.Square)]
    [InlineData("#9B5DE5", ColourShape.Moon)]
    [InlineData("#FF8AC6", ColourShape.Heart)]
    [InlineData("#FFFFFF", ColourShape.Bar)]
    [InlineData("#3A3F55", ColourShape.Cross)]
    public void The_same_colour_has_the_same_shape_in_every_game_and_a_lighter_press_tint_keeps_it(string hex, ColourShape shape)
    {
        var c = Color.Hex(hex);
        Assert.Equal(shape, ColourShapes.ShapeOf(c));
        Assert.Equal(shape, ColourShapes.ShapeOf(c.Lighter(0.18f)));
    }

    /// <summary>
    /// An object without the component, or whose component has no image, yields null and fails the
    /// pattern, so only marks that are active and enabled are counted.
    /// </summary>
    static int ShownMarks(Scene scene) =>
        scene.Roots.SelectMany(r => r.SelfAndDescendants()).Count(o => o.GetComponent<ColourShapeMark>()?.image is { IsActiveAndEnabled: true });

    [Fact]
    public void Shapes_are_off_by_default_and_follow_the_setting_and_the_colours_at_once()
    {
        using var host = new TestHost();
        host.Load("Game10_PaintLogic");
        host.Frame(2);
        Assert.Equal(0, ShownMarks(host.Scene));

        // The scene is already running when the setting changes, so the marks must appear without
        // a reload.
        Settings.SetInt(ColourShapes.SettingKey, 1);
        host.Frame();
        var game = host.Component<Game10_Logic>();
        // Palette and the instruction swatches in use, and no shape on a blank white cell.
        Assert.True(ShownMarks(host.Scene) >= game.arrayBtnColors.Count);
        var cell = host.Find("Canvas/Layout/Board/panelPintar/" + Game10_Logic.CellName(0));
        var mark = cell.Find("ColourShape")!.GetComponent<Image>()!;
        Assert.False(mark.Enabled);
        // Paints the cell directly through its image, so the mark has to follow the colour shown
        // there.
        cell.GetComponent<Image>()!.Color = Color.Hex("#3D8BFF");
        host.Frame();
        Assert.True(mark.Enabled);
        // Assert.Same compares references: Mark has to hand out one shared texture for a given
        // shape and darkness, not build an equal one on each call.
        Assert.Same(ColourShapes.Mark(ColourShape.Square, dark: true), mark.Texture);
        // Near-black is the ground of many pictures: no mark on a cell of it, but the palette keeps its own.
        cell.GetComponent<Image>()!.Color = Color.Hex("#3A3F55");
        host.Frame();
        Assert.False(mark.Enabled);
        Assert.True(host.Scene.FindDeep("panelMuestra")!.GetChild(0).Find("ColourShape")!.GetComponent<ColourShapeMark>() != null);

        Settings.SetInt(ColourShapes.SettingKey, 0);
        host.Frame();
        Assert.Equal(0, ShownMarks(host.Scene));
    }

    [Fact]
    public void Cubes_and_piano_keys_carry_their_shape_only_while_it_is_on()
    {
        using var host = new TestHost();
        host.Load("Game5_Piano");
        host.Frame();
        // The tile's renderer is there even while the setting is off; only its Enabled flag
        // changes, so the lookup works in both states.
        var tile = host.Component<Play_control>().piano_key_control_script_array[3].Owner.Find("ShapeTile")!.GetComponent<MeshRenderer>()!;
        Assert.False(tile.Enabled);
        Settings.SetInt(ColourShapes.SettingKey, 1);
        host.Frame();
        Assert.True(tile.Enabled);
        Assert.Same(ColourShapes.Surface(ColourShape.Triangle), tile.Material.Texture);

        host.Load("Game7_Logic");
        host.Frame();
        host.Component<Game7_Logic>().InitGame();
        host.Frame(2);
        var cube = host.Component<Game7_Logic>().torreCubos!.GetComponentsInChildren<MeshRenderer>().First();
        // The expected shape is worked out from the cube's own colour, so the check holds
        // whichever cube comes first.
        Assert.Same(ColourShapes.Surface(ColourShapes.ShapeOf(cube.Material.Color)), cube.Material.Texture);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_answer_pictures_marks_are_big_enough_to_tell_a_star_from_a_dot(int width, int height)
    {
        using var host = new TestHost(width: width, height: height);
        Settings.SetInt(ColourShapes.SettingKey, 1);
        host.Load("Game7_Logic");
        host.Frame();
        host.Component<Game7_Logic>().InitGame();
        host.Frame(2);
        // Only marks on show are measured. The shorter side times 104 / 128 is the figure's size,
        // and its lower limit grows with window width: 20 pixels at 1280 and 30 at 1920, so a mark
        // must be about 24.6 or 36.9 pixels across.
        var marks = host.Scene.Roots.SelectMany(r => r.SelfAndDescendants())
            .Where(o => o.GetComponent<ColourShapeMark>()?.image is { IsActiveAndEnabled: true }).ToList();
        // Without this the loop below would pass when no mark is shown at all.
        Assert.NotEmpty(marks);
        // The figure takes 104 of the mark's 128 pixels.
        foreach (var m in marks)
            Assert.InRange(MathF.Min(m.Rect!.WorldRect.Width, m.Rect.WorldRect.Height) * 104 / 128, 20f * width / 1280, 200f);
    }
}
