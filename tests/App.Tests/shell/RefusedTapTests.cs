/*
 * Checks that a tap which a game turns down gets one "no" sound and a short wiggle, in the road,
 * ship and piano games. AssertRefused carries out the tap and compares the sound count and
 * position before and after, so each test only has to bring its game to a state where the tap is
 * refused. Accepted taps are checked as well, to show that the sound stays away. Two more tests
 * cover visible marks: the remove tool's tint and the sand palette's ring.
 */
using Tinkerlo.Games.Piano;
using Tinkerlo.Games.Road;
using Tinkerlo.Games.Sand;
using Tinkerlo.Tests.Piano;
using Tinkerlo.Tests.Road;
using Tinkerlo.Tests.Ship;
using Xunit;

namespace Tinkerlo.Tests.Shell;

/// <summary>A tap the game cannot take answers with the soft "no" and a wiggle of what was tapped.</summary>
public class RefusedTapTests
{
    /// <summary>
    /// Counts over the host's whole run, so callers compare two readings rather than expect a fixed
    /// number.
    /// </summary>
    static int Nos(TestHost host) => host.Audio.Names.Count(n => n == "no");

    /// <summary>
    /// The tap is passed in as an action, so that the count and the resting position are read
    /// before it. The tapped object may differ from the spot touched, as when the whole board
    /// shakes for one cell.
    /// </summary>
    static void AssertRefused(TestHost host, SceneObject? tapped, Action tap)
    {
        Assert.NotNull(tapped);
        int before = Nos(host);
        var rest = tapped.LocalPosition;
        tap();
        // Exactly one more: a tap refused twice along the way would fail too.
        Assert.Equal(before + 1, Nos(host));
        Assert.True(tapped.GetComponent<Wiggle>()?.Running, tapped.Path + " does not wiggle");
        // The wiggle settles back where it started.
        host.Seconds(Wiggle.Duration + 0.1f);
        Assert.False(tapped.GetComponent<Wiggle>()!.Running);
        Assert.Equal(rest, tapped.LocalPosition);
    }

    [Fact]
    public void Road_truck_and_obstacle_cells_and_a_board_tap_without_a_piece()
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: 1);

        // No piece chosen yet: the board itself shakes.
        AssertRefused(host, host.Scene.Find("Board"), () => RoadPlay.TapCell(host, 7, 3));

        // With a piece chosen, the refusal moves from the board to the object standing on the
        // tapped cell.
        RoadPlay.Select(host, "1");
        foreach (var (row, col) in new[] { (7, 1), (5, 4) })
            AssertRefused(host, game.cellObjects[(row, col)], () => RoadPlay.TapCell(host, row, col));
        // A free route cell still takes the piece, without a "no".
        int nos = Nos(host);
        RoadPlay.TapCell(host, 7, 2);
        Assert.Equal(1, game.ROAD_PATH[7, 2]);
        Assert.Equal(nos, Nos(host));
    }

    [Fact]
    public void The_road_remove_tool_tints_the_piece_it_would_remove()
    {
        using var host = new TestHost();
        RoadPlay.Start(host, difficulty: 1, storedLevel: 1);
        RoadPlay.Lay(host, 7, 2, 1);
        var piece = host.Component<ObjectPlacer>().placedSceneObjects.Single()!;
        var renderer = piece.GetComponentsInChildren<MeshRenderer>().First();
        // Read before the remove tool is selected, since hovering with that tool changes this same
        // material.
        var colour = renderer.Material.Color;
        var cursor = host.Component<PreviewSystem>().cellIndicator!;
        // The id "-1" selects the remove tool instead of a piece.
        RoadPlay.Select(host, "-1");

        host.Input.HoverPosition = RoadPlay.CellPoint(7, 2);
        host.Frame(2);
        // The tint is multiplied into the piece's own colour, so a differently coloured piece gets
        // a different result.
        Assert.Equal(colour * RemovingState.TargetTint, renderer.Material.Color);
        Assert.False(cursor.ActiveSelf);

        // Off the piece its colour comes back and the red cursor shows the empty cell.
        host.Input.HoverPosition = RoadPlay.CellPoint(7, 3);
        host.Frame(2);
        Assert.Equal(colour, renderer.Material.Color);
        Assert.True(cursor.ActiveSelf);
    }

    [Fact]
    public void Ship_cards_refuse_a_tap_while_the_ship_sails()
    {
        using var host = new TestHost();
        var game = ShipKit.Start(host);
        // The ship needs a program to sail: one piece is added before play is pressed, and a frame
        // later the game no longer takes cards.
        ShipKit.AddPiece(host, game, 1);
        ShipKit.Play(host);
        host.Frame();
        Assert.True(game._STOP_GAME);
        var card = ShipKit.Palette(game, 2);
        AssertRefused(host, card, () => host.Tap(card));
    }

    [Fact]
    public void Piano_hint_mode_refuses_a_wrong_key()
    {
        using var piano = new PianoFixture().Ready();
        // Played before help is switched on, to show that the refusal belongs to hint mode alone.
        piano.PlayNotes([1, 1]);
        // Free play takes every key: nothing is refused there.
        Assert.Equal(0, Nos(piano.Host));
        piano.Host.Tap("BtnHelp");
        // Key 4 shakes as the hint for the next note, which makes key 2 a wrong one.
        Assert.True(piano.Key(4).is_shaking);
        AssertRefused(piano.Host, piano.Key(2).Owner, () => piano.Tap(2));
        // The refused key must not sound its own note along with the "no".
        Assert.Equal(0, piano.Sounds(PianoFixture.Note(2)));
    }

    [Fact]
    public void The_sand_palette_marks_the_chosen_colour()
    {
        using var host = new TestHost();
        host.Load("Game3_Sand");
        host.Frame(2);
        // Other children of the palette are filtered out, so the index counts colours alone.
        var buttons = host.Scene.Find("Canvas/MenuColors")!.Children.Where(c => c.GetComponent<ColourButton>() != null).ToList();
        host.Tap(buttons[3]);
        host.Frame();
        // Goes through all the buttons, so a second one that is ringed or enlarged fails just as a
        // missing mark on the chosen one does.
        for (int i = 0; i < buttons.Count; i++)
        {
            var img = buttons[i].GetComponent<Image>()!;
            Assert.Equal(i == 3, img.OutlineColor == FallingSandGame.SelectedRing);
            Assert.Equal(i == 3, buttons[i].LocalScale.X > 1);
        }
    }
}
