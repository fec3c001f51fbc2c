/*
 * Checks how laid road pieces steer the truck, first one piece at a time and then over whole
 * drives. The single-piece tests take a piece and a bare truck from Fixture, mark entry sides by
 * hand through haveContact, call OnTriggerEnter themselves and read the result after the turn has
 * had time to finish. The drive tests go through RoadPlay instead, where the contacts come from
 * the running game. Game1._IN_ANIMATION is static and shared, so the single-piece tests set it
 * just before the trigger.
 */
using System.Numerics;
using Tinkerlo.Games.Road;
using Xunit;

namespace Tinkerlo.Tests.Road;

public class SteeringTests
{
    /// <summary>A laid piece of a code on an empty cell, its side flags as given, and a stand-in truck.</summary>
    static (RotationDetector piece, SceneObject truck) Fixture(TestHost host, int code, char? side)
    {
        host.Load("Game1_Car");
        host.Frame();
        var template = host.Find("Templates/Piece" + code);
        var piece = template.Copy(null, new Vector3(-5, 0, -5)).GetComponent<RotationDetector>()!;
        // Each letter maps to one side's detector; a letter outside these four would throw at the
        // lookup below. A null side leaves the flags as the template had them.
        var sides = new Dictionary<char, ColliderDetector> { ['N'] = piece.colliderN!, ['S'] = piece.colliderS!, ['E'] = piece.colliderE!, ['O'] = piece.colliderO! };
        if (side is { } s) sides[s].haveContact = true;
        var truck = new SceneObject("Truck", host.Scene);
        truck.AddComponent<SphereCollider>();
        return (piece, truck);
    }

    // Entry side (N, S, E, O for west), piece code, new heading (-1: closed side, no turn).
    [Theory]
    [InlineData('N', 1, 180)]
    [InlineData('S', 1, 0)]
    [InlineData('E', 1, -1)]
    [InlineData('O', 2, 90)]
    [InlineData('E', 2, 270)]
    [InlineData('N', 2, -1)]
    [InlineData('S', 3, 90)]
    [InlineData('E', 3, 180)]
    [InlineData('N', 3, -1)]
    [InlineData('S', 4, 270)]
    [InlineData('O', 4, 180)]
    [InlineData('E', 4, -1)]
    [InlineData('N', 5, 90)]
    [InlineData('E', 5, 0)]
    [InlineData('S', 5, -1)]
    [InlineData('N', 6, 270)]
    [InlineData('O', 6, 0)]
    [InlineData('E', 6, -1)]
    public void A_piece_turns_the_truck_towards_its_other_opening(char side, int code, int heading)
    {
        using var host = new TestHost();
        var (piece, truck) = Fixture(host, code, side);
        // 45 is none of the headings in the table, so an unturned truck can't be mistaken for a
        // turned one. That matters for closed sides, where rotatio is 0, the same number as a turn
        // to heading 0.
        truck.EulerAngles = new Vector3(0, 45, 0);
        Game1._IN_ANIMATION = true;
        piece.OnTriggerEnter(truck.GetComponent<SphereCollider>()!);
        host.Seconds(2.1f);
        Assert.Equal(heading < 0 ? 0 : heading, piece.rotatio);
        // Brings the angle into 0 to 360 before comparing, since C#'s remainder keeps the sign:
        // -90 stays -90, then becomes 270.
        Assert.Equal(heading < 0 ? 45f : heading, (truck.EulerAngles.Y % 360 + 360) % 360, 1);
    }

    [Fact]
    public void Nothing_turns_before_the_drive_and_only_the_first_side_with_contact_counts()
    {
        using var host = new TestHost();
        var (piece, truck) = Fixture(host, 5, 'E');
        Game1._IN_ANIMATION = false;
        piece.OnTriggerEnter(truck.GetComponent<SphereCollider>()!);
        host.Seconds(2.1f);
        Assert.Equal(0f, truck.EulerAngles.Y, 1);
        // North (90) comes before east (0) and wins.
        piece.colliderN!.haveContact = true;
        Game1._IN_ANIMATION = true;
        piece.OnTriggerEnter(truck.GetComponent<SphereCollider>()!);
        host.Seconds(2.1f);
        Assert.Equal(90, piece.rotatio);
        Assert.Equal(90f, truck.EulerAngles.Y, 1);
    }

    [Fact]
    public void Driving_level_two_the_curve_turns_the_truck_north_and_the_goal_arrow_goes()
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: 1);
        RoadPlay.Lay(host, 7, 2, 2);
        RoadPlay.Lay(host, 7, 3, 2);
        RoadPlay.Lay(host, 7, 4, 6);
        Assert.True(game._STOP_GAME);
        // Index 2 is the third piece laid, the code 6 curve at column 4. Entered from the west it
        // should give heading 0, as in the table above.
        var curve = host.Component<ObjectPlacer>().placedSceneObjects[2]!.GetComponent<RotationDetector>()!;
        Assert.True(RoadPlay.RunUntilWin(host, game, 20));
        Assert.True(curve.colliderO!.haveContact);
        Assert.Equal(0, curve.rotatio);
        Assert.Equal(0f, game.fireTruckMove!.EulerAngles.Y, 0);
        var goal = host.Scene.FindComponent<FinishArrow>()!.Owner;
        Assert.False(goal.Find("sprite/arrow")!.ActiveSelf);
        Assert.Contains("Finish reached by Body", host.Log.Lines);
    }

    [Fact]
    public void The_easy_drive_turns_at_every_bend()
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 0, storedLevel: 1);
        foreach (var (r, c, _) in RoadPlay.Pieces(new LevelsDatabase().level2)) RoadPlay.TapCell(host, r, c);
        Assert.True(game._STOP_GAME);
        Assert.True(RoadPlay.RunUntilWin(host, game, 20));
        Assert.Equal(0f, game.fireTruckMove!.EulerAngles.Y, 0);
        // Compared exactly, with no tolerance, so the drive has to end on these coordinates and
        // not merely near them.
        Assert.Equal(new Vector3(-0.5f, 0.1f, -1.5f), game.fireTruckMove.Position);
    }
}
