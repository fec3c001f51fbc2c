/*
 * Plays the first level from start to win at two difficulties and checks the numbers along the
 * way: search calls, road found, drive timing, sounds and end position. Each test lays or taps
 * columns 1 to 4 of row 7, after which the search finds the road and the win starts the drive.
 * Later checks depend on the simulated clock having advanced through the earlier waits, so the
 * order of the steps matters.
 */
using Tinkerlo.Games.Road;
using Xunit;

namespace Tinkerlo.Tests.Road;

public class WorkedExampleTests
{
    /// <summary>
    /// Row and column pairs, from column 5 down to column 0. The tests supply columns 1 to 4; the
    /// two ends are already on the board.
    /// </summary>
    static readonly int[][] Level1Road = [[7, 5], [7, 4], [7, 3], [7, 2], [7, 1], [7, 0]];

    [Fact]
    public void Level1_normal_search_drive_and_win_follow_the_worked_example()
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 1);
        Assert.Equal(0, game.LEVEL);
        Assert.Equal(2, game.ROAD_PATH[7, 0]);
        Assert.Equal(90f, game.fireTruckMove!.EulerAngles.Y, 2);
        Assert.False(game._STOP_GAME);

        // Column 4 is still missing after this loop, so no road may be found yet; the next piece
        // closes the gap.
        for (int c = 1; c <= 3; c++) RoadPlay.Lay(host, 7, c, 2);
        Assert.Empty(game.roadList);
        RoadPlay.Lay(host, 7, 4, 2);

        Assert.Equal(11, game.count);
        Assert.Equal(Level1Road, game.roadList);
        Assert.True(game._STOP_GAME);
        Assert.Equal(1, host.Store.GetInt("GAME1"));
        Assert.Contains("---> win!!!! ", host.Log.Lines);

        // The drive starts 1 s after the win and lasts n / 1.2 = 5 s.
        double won = Time.TimeAsDouble;
        host.Seconds(1.05f);
        Assert.True(Game1._IN_ANIMATION);
        // Six road cells at 1.2 cells a second: 1.2 / 6 = 0.2 of the path each second.
        Assert.Equal(0.2f, game.percentsPerSecond, 4);
        Assert.Contains("firetruck", host.Audio.Names);
        while (game.currentPathPercent < 1f) host.Frame();
        // Counted from the win, so it holds both the 1 s delay and the 5 s drive: 6 s, give or
        // take 0.1 s for the frame steps.
        double driveEnds = Time.TimeAsDouble - won;
        Assert.InRange(driveEnds, 5.9, 6.1);
        var end = game.fireTruckMove.Position;
        Assert.Equal(0.5f, end.X, 2);
        Assert.Equal(-2.5f, end.Z, 2);
        // Entering the straights from the west kept the truck heading east.
        Assert.Equal(90f, game.fireTruckMove.EulerAngles.Y, 0);

        // Water, then the fire's colours change, the completion sound, and the overlay 3 s later.
        host.Frame();
        Assert.Contains("water", host.Audio.Names);
        host.Seconds(1.6f);
        var flame = game.foc!.Find("Flame")!.GetComponent<Tinkerlo.Platform.Rendering.ParticleSystem>()!;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), flame.StartColor);
        Assert.False(flame.Playing);
        host.Seconds(1.0f);
        Assert.Contains("cheer", host.Audio.Names);
        // The truck's sounds are silenced as the cheer starts.
        Assert.Equal(["firetruck", "water"], host.Audio.Stopped.Select(p => p.Clip));
        Assert.Equal(Played(host, "cheer"), host.Audio.Stopped[0].Time, 3);
        Assert.False(game.WinLayer!.ActiveSelf);
        host.Seconds(3.1f);
        Assert.True(game.WinLayer.ActiveSelf);
        Assert.Equal(5.0, Played(host, "water") - Played(host, "firetruck"), 1);
    }

    /// <summary>
    /// Takes the first time the clip was played and throws if it never was, so a missing sound
    /// fails the test too.
    /// </summary>
    static double Played(TestHost host, string clip) => host.Audio.Log.First(p => p.Clip == clip).Time;

    [Fact]
    public void Level1_easy_search_takes_16_calls_and_drives_cell_by_cell()
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 0);
        Assert.Equal(7, game.ROAD_PATH[7, 0]);
        Assert.False(host.Find("BuildPanel").ActiveInHierarchy);
        Assert.Equal(new System.Numerics.Vector3(0, 17.4f, -13f), game.mainCamera!.Position);

        for (int c = 1; c <= 4; c++) RoadPlay.TapCell(host, 7, c);

        Assert.Equal(16, game.count);
        Assert.Equal(Level1Road, game.roadList);
        Assert.True(RoadPlay.RunUntilWin(host, game, 20));
        // Six cells, 0.75 s apart; the water comes after the last wait.
        Assert.Equal(4.5, Played(host, "water") - Played(host, "firetruck"), 1);
        var end = game.fireTruckMove!.Position;
        Assert.Equal(0.5f, end.X, 2);
        Assert.Equal(-2.5f, end.Z, 2);
    }
}
