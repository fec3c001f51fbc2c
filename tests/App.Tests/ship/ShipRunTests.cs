/*
 * Plays whole runs of the ship game and checks what happens at which second. Play returns the time
 * of the press and At runs frames up to an offset from it, so many checks come in pairs, just
 * before and just after an event. In the normal variant the first move comes one second after play
 * and the others follow every 1.5 s. A loss empties the strip, sends the ship home and reopens
 * input two seconds later, while a win shows WinLayer and stores the next level, counted from
 * zero, under GAME2.
 */
using System.Numerics;
using Tinkerlo.Games.Ship;
using Xunit;
using static Tinkerlo.Tests.Ship.ShipKit;

namespace Tinkerlo.Tests.Ship;

public class ShipRunTests
{
    /// <summary>
    /// The count picks the number image inside the repeat control, so it must be one of the numbers
    /// 2 to 6.
    /// </summary>
    static float Fill(SceneObject piece, int count) => piece.Find("BtnAdd/" + count)!.GetComponent<Image>()!.FillAmount;

    [Fact]
    public void Level_one_right_times_three_sails_a_move_every_one_and_a_half_seconds_and_wins()
    {
        using var host = new TestHost();
        var game = Start(host);
        var piece = AddPiece(host, game, 4, count: 3);
        host.Audio.Log.Clear();
        float t0 = Play(host);
        Assert.True(game._STOP_GAME);
        Assert.Equal(new[] { "click" }, host.Audio.Names);
        Assert.Equal(new[] { 4, 4, 4 }, game.movimentsList);

        // Until the first move at 1.0 s the ship keeps its cell and the piece's second child stays
        // hidden. That child is visible once the piece is being run.
        At(host, t0, 0.98f);
        Assert.Equal((3, 1), Pos(game));
        Assert.False(piece.GetChild(1).ActiveSelf);
        (float At, (int, int) Cell, float Fill)[] steps = [(1.0f, (3, 2), 1 / 3f), (2.5f, (3, 3), 2 / 3f), (4.0f, (3, 4), 1f)];
        // Each step is checked 0.02 s before and 0.01 s after its time, so a move that comes early
        // fails as well as a late one.
        foreach (var (at, cell, fill) in steps)
        {
            At(host, t0, at - 0.02f);
            Assert.NotEqual(cell, Pos(game));
            At(host, t0, at + 0.01f);
            Assert.Equal(cell, Pos(game));
            Assert.Equal(fill, Fill(piece, 3), 5);
            Assert.True(piece.GetChild(1).ActiveSelf);
        }
        Assert.Equal(0f, game.ship!.Find("rotation")!.LocalEulerAngles.Y, 3);

        // The win is noticed half a second after the last move at 4.0 s. The layer and the stored
        // level follow 2.5 s later, so neither may have changed yet.
        At(host, t0, 4.52f);
        Assert.True(game.youWin);
        Assert.True(game.island!.Find("Focs")!.ActiveSelf);
        Assert.Equal("cheer", host.Audio.Names.Last());
        Assert.False(game.WinLayer!.ActiveSelf);
        Assert.Equal(0, host.Store.GetInt("GAME2"));

        At(host, t0, 7.02f);
        Assert.True(game.WinLayer.ActiveSelf);
        Assert.Equal(1, host.Store.GetInt("GAME2"));
        Assert.Contains("win!!!", host.Log.Lines);
        // Only the first six sounds are compared, so whatever plays after the applause is left
        // open.
        Assert.Equal(new[] { "click", "ship-move", "ship-move", "ship-move", "cheer", "applause" }, host.Audio.Names.Take(6));
        Assert.DoesNotContain("errorMovimiento!!!", host.Log.Lines);

        // The board takes no more input; continue plays level 2.
        host.Seconds(4);
        Assert.True(game._STOP_GAME);
        host.Tap("BtnContinue");
        host.Frame();
        Assert.Equal(ShipKit.SceneName, SceneManager.ActiveSceneName);
        host.Frame();
        Assert.Equal(1, host.Component<Game2>().LEVEL);
    }

    [Fact]
    public void Running_out_of_moves_loses_empties_the_strip_and_glides_the_ship_home()
    {
        using var host = new TestHost();
        var game = Start(host);
        // Level 1 needs three moves to the right, so two pieces leave the ship one cell short at
        // (3, 3).
        AddPiece(host, game, 4);
        AddPiece(host, game, 4);
        float t0 = Play(host);
        At(host, t0, 3.9f);
        Assert.Equal((3, 3), Pos(game));
        Assert.Equal(2, game.zonaCode!.ChildCount);
        Assert.DoesNotContain("lose ;(", host.Log.Lines);
        // The moves came at 1.0 and 2.5 s. The loss falls at 4.0 s, when a third move would have
        // been due.
        At(host, t0, 4.02f);
        Assert.Contains("lose ;(", host.Log.Lines);
        Assert.DoesNotContain("errorMovimiento!!!", host.Log.Lines);
        Assert.Equal(0, game.zonaCode.ChildCount);
        Assert.Equal((3, 1), Pos(game));
        var home = ShipModels.CellPosition(3, 1);
        // The cell is reset at once but the model is still on its way, so Pos and Position
        // disagree during the glide.
        Assert.True(Vector3.Distance(game.ship!.Position, home) > 1f);

        // Input reopens two seconds after the loss, and the ship is checked for its exact home
        // position only a second after that.
        At(host, t0, 5.98f);
        Assert.True(game._STOP_GAME);
        At(host, t0, 6.02f);
        Assert.False(game._STOP_GAME);
        At(host, t0, 7.05f);
        Assert.Equal(home, game.ship.Position);
        Assert.Equal(0, host.Store.GetInt("GAME2"));

        // A retry plays the same board.
        AddPiece(host, game, 4, count: 3);
        float t1 = Play(host);
        At(host, t1, 7.1f);
        Assert.True(game.WinLayer!.ActiveSelf);
    }

    [Fact]
    public void A_move_into_a_rock_burns_and_sinks_the_ship_then_loses_four_seconds_later()
    {
        using var host = new TestHost();
        // Level 12: ship at (4, 1), a fixed rock at (3, 2).
        var game = Start(host, level: 11);
        // The test depends on this rock. If the level table changes, it fails here and not at a
        // confusing time check later.
        Assert.Equal(5, game.MAPA[3, 2]);
        AddPiece(host, game, 4);
        AddPiece(host, game, 1);
        AddPiece(host, game, 4);
        float t0 = Play(host);

        // The second move began at 2.5 s, but the cell stays (4, 2) and the fire waits another
        // half second until the ship hits the rock.
        At(host, t0, 2.51f);
        Assert.Equal((4, 2), Pos(game));
        Assert.False(game.foc!.ActiveSelf);
        At(host, t0, 2.98f);
        Assert.DoesNotContain("errorMovimiento!!!", host.Log.Lines);
        At(host, t0, 3.01f);
        Assert.Contains("errorMovimiento!!!", host.Log.Lines);
        Assert.True(game.foc.ActiveSelf);
        Assert.Equal("crash", host.Audio.Names.Last());
        Assert.Equal((4, 2), Pos(game));
        // The ship heads for the rock's cell without entering it.
        Assert.True(game.ship!.Position.Z > ShipModels.CellPosition(4, 2).Z + 1f);
        // The height at the moment of the crash is the base for measuring how far the ship sinks
        // in the next four seconds.
        float y0 = game.ship.Position.Y;

        At(host, t0, 6.98f);
        Assert.True(game.ship.Position.Y < y0 - 2.2f);
        // DeltaAngle gives the shortest difference, so an angle just under 360 counts as close to
        // 0.
        Assert.Equal(0f, MathUtil.DeltaAngle(0, game.ship.Find("rotation")!.LocalEulerAngles.Y), 1);
        Assert.DoesNotContain("lose ;(", host.Log.Lines);
        Assert.Equal(3, game.zonaCode!.ChildCount);
        At(host, t0, 7.02f);
        Assert.Contains("lose ;(", host.Log.Lines);
        Assert.False(game.foc.ActiveSelf);
        Assert.Equal(0, game.zonaCode.ChildCount);
        // The third piece never ran.
        Assert.Equal(1, host.Audio.Names.Count(n => n == "crash"));
        // The move into the rock sounds like any other, so two are heard although only one changed
        // the cell.
        Assert.Equal(2, host.Audio.Names.Count(n => n == "ship-move"));
    }

    [Fact]
    public void Sailing_off_the_board_glides_past_the_edge_falls_and_loses()
    {
        using var host = new TestHost();
        // Level 3: the ship starts on the near edge at (4, 4).
        var game = Start(host, level: 2);
        // Code 2 is down, and row 4 is the last row, so the first move already leaves the board.
        AddPiece(host, game, 2);
        var start = game.ship!.Position;
        float t0 = Play(host);
        // The stages follow from here: the edge is noticed at 1.0 s, the error is logged at 1.5 s,
        // the fall starts at 2.5 s and the loss comes at 5.5 s.
        At(host, t0, 1.01f);
        Assert.Contains("SEN IS DEL TABLERO...", host.Log.Lines);
        Assert.Equal((4, 4), Pos(game));
        At(host, t0, 1.51f);
        Assert.Contains("errorMovimiento!!!", host.Log.Lines);
        At(host, t0, 2.47f);
        // Until the fall starts the ship glides level: Z drops by more than 1.2 while Y stays the
        // same.
        Assert.True(game.ship.Position.Z < start.Z - 1.2f);
        Assert.Equal(start.Y, game.ship.Position.Y, 3);
        At(host, t0, 2.51f);
        Assert.Equal("ship-fall", host.Audio.Names.Last());
        At(host, t0, 5.48f);
        Assert.True(game.ship.Position.Y < -15f);
        Assert.DoesNotContain("lose ;(", host.Log.Lines);
        At(host, t0, 5.52f);
        Assert.Contains("lose ;(", host.Log.Lines);
        At(host, t0, 8.6f);
        Assert.Equal(start, game.ship.Position);
    }

    [Fact]
    public void Play_with_an_empty_strip_loses_a_second_later_without_a_move()
    {
        using var host = new TestHost();
        var game = Start(host);
        host.Audio.Log.Clear();
        float t0 = Play(host);
        At(host, t0, 0.98f);
        Assert.DoesNotContain("lose ;(", host.Log.Lines);
        // With no moves the loss comes when the first move would have been due, and input reopens
        // the usual two seconds later.
        At(host, t0, 1.01f);
        Assert.Contains("lose ;(", host.Log.Lines);
        Assert.DoesNotContain("ship-move", host.Audio.Names);
        Assert.DoesNotContain("errorMovimiento!!!", host.Log.Lines);
        At(host, t0, 3.02f);
        Assert.False(game._STOP_GAME);
    }

    [Fact]
    public void Reaching_the_island_early_wins_without_running_the_rest()
    {
        using var host = new TestHost();
        var game = Start(host);
        // Three of the five moves to the right reach the island. The last two and the move up must
        // not run.
        AddPiece(host, game, 4, count: 5);
        AddPiece(host, game, 1);
        float t0 = Play(host);
        // All six moves would have started by 1 + 5 × 1.5 = 8.5 s, so at 12 s a surplus one would
        // have been heard.
        At(host, t0, 12f);
        Assert.True(game.WinLayer!.ActiveSelf);
        Assert.Equal(3, host.Audio.Names.Count(n => n == "ship-move"));
        Assert.Equal((3, 4), Pos(game));
    }

    [Fact]
    public void Play_during_a_run_and_touches_during_a_run_are_ignored()
    {
        using var host = new TestHost();
        var game = Start(host);
        AddPiece(host, game, 4);
        float t0 = Play(host);
        host.Tap("BtnPlay");
        host.Drag(host.ScreenPoint(Palette(game, 4)), StripPoint, 3);
        Assert.Single(game.zonaCode!.Children);
        Assert.Empty(game.zonaObjectos!.Children);
        At(host, t0, 4.1f);
        // One move loses at 2.5 s. If the second press had started another run, the line would
        // appear twice.
        Assert.Single(host.Log.Lines, l => l == "lose ;(");
    }

    [Fact]
    public void A_drag_still_open_when_play_is_pressed_is_closed_so_later_drags_work()
    {
        using var host = new TestHost();
        var game = Start(host);
        AddPiece(host, game, 4);
        // Finger 1 stays down while play is pressed, so the run starts with a palette copy still
        // in the air.
        host.Input.Down(host.ScreenPoint(Palette(game, 4)), finger: 1);
        host.Frame();
        Assert.Single(game.zonaObjectos!.Children);
        float t0 = Play(host);
        host.Frame();
        Assert.Empty(game.zonaObjectos.Children);
        Assert.Equal(-1, game.POS_PIEZA_ACTUAL);
        // The late release belongs to a drag that play has already closed, so it must not disturb
        // the run or the drags after it.
        host.Input.Up(finger: 1);
        host.Frame();
        At(host, t0, 6.1f);
        Assert.False(game._STOP_GAME);
        // AddPiece itself asserts that the strip grows by one, so a drag left open would already
        // fail here.
        AddPiece(host, game, 4, count: 3);
        Play(host);
        host.Seconds(7.2f);
        Assert.True(game.WinLayer!.ActiveSelf);
    }

    [Fact]
    public void Easy_variant_sails_to_the_island_one_tap_at_a_time()
    {
        using var host = new TestHost();
        var game = Start(host, difficulty: 0);
        for (int k = 0; k < 3; k++)
        {
            Assert.False(game._STOP_GAME);
            host.Tap(game.ship!.Find("help/right")!);
            // Each wait is a little longer than the 1.5 s step, so input is open again before the
            // next tap.
            host.Seconds(1.6f);
        }
        Assert.Equal((3, 4), Pos(game));
        Assert.True(game.youWin);
        Assert.True(game.island!.Find("Focs")!.ActiveSelf);
        Assert.False(game.WinLayer!.ActiveSelf);
        host.Seconds(1.5f);
        Assert.True(game.WinLayer.ActiveSelf);
        Assert.Equal(1, host.Store.GetInt("GAME2"));
        Assert.Contains("win!!!", host.Log.Lines);
        Assert.DoesNotContain("errorMovimiento!!!", host.Log.Lines);
    }

    [Theory]
    [InlineData(2, new string[0], "down", 0)]
    [InlineData(11, new[] { "right" }, "up", 1)]
    public void Easy_variant_losses_reset_and_reopen_input(int level, string[] before, string arrow, int crashes)
    {
        using var host = new TestHost();
        var game = Start(host, difficulty: 0, level: level);
        var start = Pos(game);
        // These taps bring the ship next to the danger. On level 12 one move right puts it at (4,
        // 2), below the rock, while on level 3 it starts at the edge and needs none.
        foreach (var b in before)
        {
            host.Tap(game.ship!.Find("help/" + b)!);
            host.Seconds(1.6f);
        }
        host.Tap(game.ship!.Find("help/" + arrow)!);
        // After 6.2 s the loss is logged and the cell reset, but input is still closed. It opens
        // within the next 2.2 s.
        host.Seconds(6.2f);
        Assert.Contains("lose ;(", host.Log.Lines);
        // The easy variant does not log this line even for a crash, unlike a run started with
        // play.
        Assert.DoesNotContain("errorMovimiento!!!", host.Log.Lines);
        Assert.Equal(crashes, host.Audio.Names.Count(n => n == "crash"));
        Assert.Equal(start, Pos(game));
        Assert.True(game._STOP_GAME);
        host.Seconds(2.2f);
        Assert.False(game._STOP_GAME);
        Assert.Equal(240f / 255f, game.ship.Find("help/up/arrow")!.GetComponent<SpriteRenderer>()!.Color.A, 5);
    }

    [Fact]
    public void Winning_level_nineteen_wraps_the_progress_to_level_one()
    {
        using var host = new TestHost();
        // Levels count from zero, so 18 is the nineteenth and last. Its win stores 0, not 19.
        var game = Start(host, level: 18);
        // The route is read from the level table and not from the running game, then packed into
        // pieces of at most six repeats.
        foreach (var (code, count) in Pieces(RouteMoves(Table(18)))) AddPiece(host, game, code, count);
        Play(host);
        host.Seconds(30);
        Assert.True(game.WinLayer!.ActiveSelf);
        Assert.Equal(0, host.Store.GetInt("GAME2"));
    }

    /// <summary>
    /// MemberData needs a static member that gives one argument array per case, here the levels 0
    /// to 18.
    /// </summary>
    public static IEnumerable<object[]> AllLevels => Enumerable.Range(0, 19).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_is_won_by_the_program_read_from_its_route(int level)
    {
        // Each level has its own fixed seed, so a failure can be repeated with the same random
        // draws.
        using var host = new TestHost(seed: 100 + level);
        host.FrameTime = 1f / 30f;
        var game = Start(host, level: level);
        var moves = RouteMoves(Table(level));
        foreach (var (code, count) in Pieces(moves)) AddPiece(host, game, code, count);
        // The wait below gives up after 40 s of game time, so a level that cannot be won fails
        // with its number and does not hang.
        float t0 = Play(host);
        while (!game.WinLayer!.ActiveSelf && Time.Now < t0 + 40) host.Frame();
        // For a route of three moves the expected time is 1 + 1.5 × 2 + 0.5 + 2.5 = 7 s after
        // play.
        Assert.True(game.WinLayer.ActiveSelf, $"level {level + 1} was not won");
        // One move every 1.5 s after the read-out, then the celebration.
        Assert.Equal(t0 + 1 + 1.5f * (moves.Count - 1) + 0.5f + 2.5f, Time.Now, 1);
        // The remainder wraps the last level: 18 + 1 gives 0, while level 0 gives 1.
        Assert.Equal((level + 1) % 19, host.Store.GetInt("GAME2"));
        Assert.Equal(moves.Count, host.Audio.Names.Count(n => n == "ship-move"));
        Assert.DoesNotContain("errorMovimiento!!!", host.Log.Lines);
    }
}
