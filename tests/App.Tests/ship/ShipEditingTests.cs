/*
 * Plays the editing half of the ship game through simulated touches and checks what ends up in the
 * strip, in the palette and in the lists of moves read from the strip. Every test opens the scene
 * through Start and then alternates input calls with frames, because a press, move or release
 * shows its effect only once a frame has run. Strips are mostly built with AddPiece, which makes a
 * real drag, so a break in the drop path fails many of these tests at once. Tests that compare
 * exact sounds clear the log first, since setup makes sounds of its own.
 */
using System.Numerics;
using Tinkerlo.Games.Ship;
using Xunit;
using static Tinkerlo.Tests.Ship.ShipKit;

namespace Tinkerlo.Tests.Ship;

public class ShipEditingTests
{
    /// <summary>
    /// The rows pin the upper limit of the band between 22 % and 23 % of the screen height. A
    /// release at 0.22 still joins and one at 0.23 is discarded.
    /// </summary>
    [Theory]
    [InlineData(0.20f, true)]
    [InlineData(0.22f, true)]
    [InlineData(0.23f, false)]
    [InlineData(0.30f, false)]
    public void A_palette_piece_joins_the_strip_only_when_let_go_in_the_bottom_band(float height, bool joins)
    {
        using var host = new TestHost();
        var game = Start(host);
        AddPiece(host, game, 1);
        // The setup drop has already written its own add line, which would make the discard rows
        // fail at the log check below.
        host.Audio.Log.Clear();
        host.Log.Clear();
        var palette = Palette(game, 4);

        host.Input.Down(host.ScreenPoint(palette));
        host.Frame();
        Assert.Equal(new[] { "click" }, host.Audio.Names);
        // The press alone creates the dragged copy, before the finger has moved. The bin stays
        // hidden because the piece does not come from the strip.
        Assert.Single(game.zonaObjectos!.Children);
        Assert.False(game.DeleteZone!.ActiveSelf);
        var target = new Vector2(700, height * Screen.Height);
        host.Input.Move(target);
        host.Frame();
        // The dragged piece sits in screen pixels, so its X and Y can be compared directly with
        // the finger's target.
        Assert.True(Vector2.Distance(target, new Vector2(game.selectedObj!.Position.X, game.selectedObj.Position.Y)) < 1e-3f);
        host.Input.Up();
        host.Frame();

        Assert.Equal(joins ? 2 : 1, game.zonaCode!.ChildCount);
        Assert.Empty(game.zonaObjectos.Children);
        Assert.Equal(joins ? "pop" : "remove", host.Audio.Names.Last());
        Assert.Equal(joins, host.Log.Lines.Contains("--> add!!! "));
        // The value -1 in both fields means that no drag is open. It must return after a discard
        // as well as after a drop.
        Assert.Equal(-1, game.POS_PIEZA_ACTUAL);
        Assert.Equal(-1, game.fingerID);
        if (joins)
        {
            var added = game.zonaCode.GetChild(1);
            // A piece's move code is the name of its first child, which is how the tests tell
            // pieces apart.
            Assert.Equal("4", added.GetChild(0).Name);
            Assert.True(added.Find("BtnAdd")!.ActiveSelf);
            Assert.Equal(Vector3.One, added.LocalScale);
            // The strip lays it out after the first piece.
            Assert.True(added.Position.X > game.zonaCode.GetChild(0).Position.X);
        }
        // The palette keeps its own piece.
        Assert.Equal(4, game.listTouch.Count);
        Assert.False(palette.Find("BtnAdd")!.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_a_palette_card_adds_it_at_the_end_as_a_drop_does_and_a_drag_off_it_elsewhere_still_discards()
    {
        using var host = new TestHost();
        var game = Start(host);
        // The repeated 4 shows that a card can be used again and that equal neighbours stay two
        // pieces instead of becoming one with a higher count.
        foreach (int code in new[] { 4, 4, 1 })
        {
            host.Audio.Log.Clear();
            host.Tap(Palette(game, code));
            // The click belongs to the press and the pop to the landing, so a tap goes through the
            // same two stages as a drag.
            Assert.Equal(["click", "pop"], host.Audio.Names);
        }
        Assert.Equal(["4", "4", "1"], game.zonaCode!.Children.Select(c => c.GetChild(0).Name));
        Assert.All(game.zonaCode.Children, c => Assert.True(c.Find("BtnAdd")!.ActiveSelf));
        Assert.True(game.zonaCode.GetChild(2).Position.X > game.zonaCode.GetChild(1).Position.X);
        Assert.Empty(game.zonaObjectos!.Children);

        // Pressed on a card and let go above the strip, away from the card: no piece.
        host.Drag(host.ScreenPoint(Palette(game, 2)), new Vector2(Screen.Width * 0.5f, Screen.Height * 0.6f));
        Assert.Equal(3, game.zonaCode.ChildCount);
        Assert.Equal("remove", host.Audio.Names.Last());
    }

    [Fact]
    public void A_drag_made_whole_between_two_frames_lands_its_card()
    {
        using var host = new TestHost();
        var game = Start(host);
        var from = host.ScreenPoint(Palette(game, 3));
        // The press, the points at 30 % and 70 % of the way and the end point are handed over
        // together, so the game must work through the whole gesture without a frame in between.
        host.Input.FastDrag([from, Vector2.Lerp(from, StripPoint, 0.3f), Vector2.Lerp(from, StripPoint, 0.7f), StripPoint]);
        host.Frame(2);
        Assert.Equal(["3"], game.zonaCode!.Children.Select(c => c.GetChild(0).Name));
        Assert.Equal(-1, game.POS_PIEZA_ACTUAL);
    }

    [Fact]
    public void Dragging_a_strip_piece_up_out_of_the_band_deletes_it_and_shows_the_bin_meanwhile()
    {
        using var host = new TestHost();
        var game = Start(host);
        var first = AddPiece(host, game, 4);
        var second = AddPiece(host, game, 1);
        host.Audio.Log.Clear();

        host.Input.Down(host.ScreenPoint(first));
        host.Frame();
        // The bin appears on the press itself. Unlike a palette card, the strip piece is dragged
        // as the same object, so no copy turns up in zonaObjectos.
        Assert.True(game.DeleteZone!.ActiveSelf);
        Assert.Same(first, game.selectedObj);
        Assert.Empty(game.zonaObjectos!.Children);
        host.Input.Move(new Vector2(900, 0.5f * Screen.Height));
        host.Frame();
        Assert.True(game.DeleteZone.ActiveSelf);
        // The rest of the strip closes up while the piece is away.
        Assert.Equal(first.Position.Y, 0.5f * Screen.Height, 2);
        host.Input.Up();
        host.Frame();

        Assert.False(game.DeleteZone.ActiveSelf);
        Assert.Equal(new[] { "click", "remove" }, host.Audio.Names);
        Assert.Single(game.zonaCode!.Children);
        // The survivor is the same object as before, now at index 0, so deletion takes out the
        // dragged piece and does not rebuild the other.
        Assert.Same(second, game.zonaCode.GetChild(0));
    }

    [Fact]
    public void A_strip_piece_let_go_inside_the_band_keeps_its_place()
    {
        using var host = new TestHost();
        var game = Start(host);
        var first = AddPiece(host, game, 4);
        AddPiece(host, game, 1);
        // A height of 15 % is inside the band. The sideways move to x = 1400 does not change the
        // piece's index.
        host.Drag(host.ScreenPoint(first), new Vector2(1400, 0.15f * Screen.Height), 5);
        Assert.Equal(2, game.zonaCode!.ChildCount);
        Assert.Same(first, game.zonaCode.GetChild(0));
        Assert.False(game.DeleteZone!.ActiveSelf);
    }

    [Fact]
    public void While_one_finger_drags_no_other_finger_starts_moves_or_drops_anything()
    {
        using var host = new TestHost();
        var game = Start(host);
        // The ids 3 and 5 make the test depend on the game remembering which finger began the
        // drag.
        host.Input.Down(host.ScreenPoint(Palette(game, 4)), finger: 3);
        host.Frame();
        var held = game.selectedObj!;
        // Vector3 is a value type, so this keeps the old position even if the held piece moves
        // later.
        var heldAt = held.Position;

        host.Input.Down(host.ScreenPoint(Palette(game, 1)), finger: 5);
        host.Frame();
        Assert.Single(game.zonaObjectos!.Children);
        Assert.Equal(3, game.fingerID);
        host.Input.Move(StripPoint, finger: 5);
        host.Frame();
        Assert.Equal(heldAt, held.Position);
        // Finger 5 is lifted over the strip, where a release of the dragging finger would add a
        // piece. The strip must stay empty.
        host.Input.Up(finger: 5);
        host.Frame();
        Assert.Equal(0, game.zonaCode!.ChildCount);
        // While a palette piece is held, POS_PIEZA_ACTUAL is the index of its card in listTouch.
        // Finger 5 pressed another card and must not have changed it.
        Assert.Equal(game.listTouch.IndexOf(Palette(game, 4)), game.POS_PIEZA_ACTUAL);

        host.Input.Move(StripPoint, finger: 3);
        host.Frame();
        host.Input.Up(finger: 3);
        host.Frame();
        Assert.Equal("4", game.zonaCode.GetChild(0).GetChild(0).Name);
    }

    [Fact]
    public void Repeat_control_steps_the_count_through_two_to_six_and_back_to_one()
    {
        using var host = new TestHost();
        var game = Start(host);
        var piece = AddPiece(host, game, 4);
        var add = piece.Find("BtnAdd")!;
        Assert.True(add.Find("+")!.ActiveSelf);
        var seen = new List<int>();
        // Six taps from a count of 1 go once round the cycle, so the last one shows the wrap from
        // 6 to 1.
        for (int k = 0; k < 6; k++)
        {
            host.Audio.Log.Clear();
            host.Tap(add);
            seen.Add(RepeatControl.CountOf(add));
            Assert.Equal(new[] { "click" }, host.Audio.Names);
            // The range starts at 2 and has five numbers, matching the children named 2 to 6. A
            // count of 1 has no number of its own and is shown by the plus sign.
            int shown = Enumerable.Range(2, 5).Count(n => add.Find(n.ToString())!.ActiveSelf);
            Assert.Equal(seen[^1] == 1 ? 0 : 1, shown);
            Assert.Equal(seen[^1] == 1, add.Find("+")!.ActiveSelf);
        }
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 1 }, seen);
        // Tapping the count never started a drag of the piece.
        Assert.False(game.DeleteZone!.ActiveSelf);
        Assert.Single(game.zonaCode!.Children);
    }

    [Fact]
    public void Read_out_expands_repeat_counts_into_single_moves_and_freezes_the_controls()
    {
        using var host = new TestHost();
        var game = Start(host);
        var right = AddPiece(host, game, 4, count: 3);
        var up = AddPiece(host, game, 1);
        game.ReadProgram();
        // The four lists run in parallel, one entry per single move. Index 1 is the second of
        // three moves to the right: code 4, piece 0, count 3, filled to 2/3.
        Assert.Equal(new[] { 4, 4, 4, 1 }, game.movimentsList);
        Assert.Equal(new[] { 0, 0, 0, 1 }, game.movimentPosZonaCode);
        Assert.Equal(new[] { 3, 3, 3, 1 }, game.movimentPosFillAmount);
        Assert.Equal(new[] { 1 / 3f, 2 / 3f, 1f, 1f }, game.movimentFillAmount);
        // A piece with a count keeps its control as a display without the plus sign, while a piece
        // that runs once loses the whole control.
        Assert.True(right.Find("BtnAdd")!.ActiveSelf);
        Assert.False(right.Find("BtnAdd/+")!.ActiveSelf);
        Assert.False(up.Find("BtnAdd")!.ActiveSelf);
        Assert.False(right.Find("BtnAdd")!.GetComponent<Button>()!.Interactable);
        Assert.False(right.Find("BtnAdd/3")!.GetComponent<Button>()!.Interactable);
        // A second read-out starts from empty lists.
        game.ReadProgram();
        Assert.Equal(4, game.movimentsList.Count);
    }

    [Fact]
    public void With_two_counts_shown_the_first_in_test_order_wins()
    {
        using var host = new TestHost();
        var game = Start(host);
        var piece = AddPiece(host, game, 2);
        // Both numbers are switched on by hand, the 5 first. The result is two moves, so the order
        // of testing decides and not the order of activation.
        piece.Find("BtnAdd/5")!.SetActive(true);
        piece.Find("BtnAdd/2")!.SetActive(true);
        game.ReadProgram();
        Assert.Equal(new[] { 2, 2 }, game.movimentsList);
    }

    [Fact]
    public void An_empty_strip_reads_out_as_empty_lists()
    {
        using var host = new TestHost();
        var game = Start(host);
        // The leftover move proves that an empty strip still clears the list.
        game.movimentsList.Add(4);
        game.ReadProgram();
        Assert.Empty(game.movimentsList);
        Assert.Empty(game.movimentPosZonaCode);
        Assert.Empty(game.movimentPosFillAmount);
        Assert.Empty(game.movimentFillAmount);
    }

    [Fact]
    public void Easy_variant_ignores_drags_and_normal_variant_ignores_arrow_taps()
    {
        using (var host = new TestHost())
        {
            var game = Start(host, difficulty: 0);
            host.Drag(host.ScreenPoint(Palette(game, 4)), StripPoint, 4);
            Assert.Equal(0, game.zonaCode!.ChildCount);
            Assert.Empty(game.zonaObjectos!.Children);
        }
        using (var host = new TestHost())
        {
            var game = Start(host, difficulty: 1);
            var before = Pos(game);
            // The arrows are switched on by hand so that the tap has a target. If nothing happens,
            // it is the variant that ignores it.
            game.ship!.Find("help")!.SetActive(true);
            host.Tap(game.ship.Find("help/right")!);
            // Two seconds outlast the 1.5 s of a step, so a move that had started would show.
            host.Seconds(2);
            Assert.Equal(before, Pos(game));
            Assert.False(game._STOP_GAME);
        }
    }

    [Fact]
    public void Easy_tap_on_an_arrow_dims_the_arrows_and_moves_the_ship_one_cell()
    {
        using var host = new TestHost();
        var game = Start(host, difficulty: 0, level: 2);
        Assert.Equal((4, 4), Pos(game));
        host.Audio.Log.Clear();
        host.Input.Down(host.ScreenPoint(game.ship!.Find("help/up")!));
        host.Frame();
        float t0 = Time.Now;
        Assert.True(game._STOP_GAME);
        // The alpha drops to 50 of 255 while a step runs and returns to 240 when the arrows take
        // taps again.
        Assert.Equal(50f / 255f, game.ship.Find("help/up/arrow")!.GetComponent<SpriteRenderer>()!.Color.A, 5);
        Assert.Equal(new[] { "click", "ship-move" }, host.Audio.Names);
        // The cell changes at once, from row 4 to row 3, although input stays closed for the rest
        // of the step.
        Assert.Equal((3, 4), Pos(game));
        host.Input.Up();
        host.Frame();

        // A tap during the step does nothing.
        At(host, t0, 1.0f);
        host.Tap(game.ship.Find("help/up")!);
        Assert.Equal((3, 4), Pos(game));
        // The two checks enclose the moment input reopens, 1.5 s after the press. The tap at 1.0 s
        // must not have prolonged the wait.
        At(host, t0, 1.45f);
        Assert.True(game._STOP_GAME);
        At(host, t0, 1.51f);
        Assert.False(game._STOP_GAME);
        Assert.Equal(240f / 255f, game.ship.Find("help/left/arrow")!.GetComponent<SpriteRenderer>()!.Color.A, 5);
        // Up is a heading of -90 degrees. Precision 0 compares whole degrees, so a small remainder
        // of the turn is allowed.
        Assert.Equal(-90f, game.ship.Find("rotation")!.LocalEulerAngles.Y, 0);
    }

    [Fact]
    public void Easy_taps_beside_the_arrows_do_nothing()
    {
        using var host = new TestHost();
        var game = Start(host, difficulty: 0);
        host.Tap(new Vector2(30, 30));
        // The ship itself is no arrow, so touching it must not start a step either.
        host.Tap(host.ScreenPoint(game.ship!));
        Assert.False(game._STOP_GAME);
        Assert.Equal((3, 1), Pos(game));
    }
}
