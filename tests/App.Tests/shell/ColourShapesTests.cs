using System.Numerics;
using Tinkerlo.Games.Logic;
using Tinkerlo.Games.Paint;
using Tinkerlo.Games.Piano;
using Tinkerlo.Games.Sand;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

/// <summary>Shapes that tell the games' colours apart, checked through a deuteranopia simulation.</summary>
public class ColourShapesTests
{
    /// <summary>Full-severity deuteranopia (Machado, Oliveira and Fernandes 2009), as tools/deuteranopia.sh applies it.</summary>
    static Color Deuteranopia(Color c) => new(
        Math.Clamp(0.367322f * c.R + 0.860646f * c.G - 0.227968f * c.B, 0, 1),
        Math.Clamp(0.280085f * c.R + 0.672501f * c.G + 0.047413f * c.B, 0, 1),
        Math.Clamp(-0.011820f * c.R + 0.042940f * c.G + 0.968881f * c.B, 0, 1), c.A);

    /// <summary>A colour swatch with its shape laid over it, as the eye of a deuteranope sees it.</summary>
    static Color[] SeenPicture(Color colour)
    {
        var mark = ColourShapes.Mark(ColourShapes.ShapeOf(colour));
        var px = new Color[mark.Pixels.Length];
        for (int i = 0; i < px.Length; i++)
        {
            var m = mark.Pixels[i].ToColor();
            px[i] = Deuteranopia(Color.Lerp(colour, m with { A = 1 }, m.A));
        }
        return px;
    }

    public static TheoryData<string, Color[]> Palettes => new()
    {
        { "sand", SandScene.Palette },
        { "paint", PaintScene.Palette },
        { "logic", LogicScene.CubeColors },
        { "piano", PianoScene.NoteColors.Select(c => c.ToColor()).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Palettes))]
    public void Every_pair_of_a_games_colours_differs_by_shape_also_to_a_deuteranope(string game, Color[] palette)
    {
        for (int i = 0; i < palette.Length; i++)
            for (int j = i + 1; j < palette.Length; j++)
            {
                Assert.NotEqual(ColourShapes.ShapeOf(palette[i]), ColourShapes.ShapeOf(palette[j]));
                var a = SeenPicture(palette[i]);
                var b = SeenPicture(palette[j]);
                // Take the colour away: compare the pictures' light and dark, centred on each one's mean.
                float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
                float ma = a.Average(Luma), mb = b.Average(Luma);
                int differ = Enumerable.Range(0, a.Length).Count(k => MathF.Abs(Luma(a[k]) - ma - (Luma(b[k]) - mb)) > 0.2f);
                Assert.True(differ > a.Length / 20, $"{game}: colours {i} and {j} look alike to a deuteranope, shapes too");
            }
    }

    [Theory]
    [InlineData("#FF5A5F", ColourShape.Dot)]
    [InlineData("#F2464B", ColourShape.Dot)]
    [InlineData("#EB4046", ColourShape.Dot)]
    [InlineData("#6BCB77", ColourShape.Triangle)]
    [InlineData("#3CB450", ColourShape.Triangle)]
    [InlineData("#FFD93D", ColourShape.Star)]
    [InlineData("#4D96FF", ColourShape.Square)]
    [InlineData("#FFFFFF", ColourShape.Bar)]
    [InlineData("#3A3F55", ColourShape.Cross)]
    public void The_same_colour_has_the_same_shape_in_every_game_and_a_lighter_press_tint_keeps_it(string hex, ColourShape shape)
    {
        var c = Color.Hex(hex);
        Assert.Equal(shape, ColourShapes.ShapeOf(c));
        Assert.Equal(shape, ColourShapes.ShapeOf(c.Lighter(0.18f)));
    }

    static int ShownMarks(Scene scene) =>
        scene.Roots.SelectMany(r => r.SelfAndDescendants()).Count(o => o.GetComponent<ColourShapeMark>()?.image is { IsActiveAndEnabled: true });

    [Fact]
    public void Shapes_are_off_by_default_and_follow_the_setting_and_the_colours_at_once()
    {
        using var host = new TestHost();
        host.Load("Game10_PaintLogic");
        host.Frame(2);
        Assert.Equal(0, ShownMarks(host.Scene));

        Settings.SetInt(ColourShapes.SettingKey, 1);
        host.Frame();
        var game = host.Component<Game10_Logic>();
        // Palette and the instruction swatches in use, and no shape on a blank white cell.
        Assert.True(ShownMarks(host.Scene) >= game.arrayBtnColors.Count);
        var cell = host.Find("Canvas/Layout/Board/panelPintar/" + Game10_Logic.CellName(0));
        var mark = cell.Find("ColourShape")!.GetComponent<Image>()!;
        Assert.False(mark.Enabled);
        cell.GetComponent<Image>()!.Color = Color.Hex("#3D8BFF");
        host.Frame();
        Assert.True(mark.Enabled);
        Assert.Same(ColourShapes.Mark(ColourShape.Square), mark.Texture);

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
        Assert.Same(ColourShapes.Surface(ColourShapes.ShapeOf(cube.Material.Color)), cube.Material.Texture);
    }
}
