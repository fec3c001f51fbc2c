using System.Numerics;
using Tinkerlo.Games.Ship;
using Xunit;

namespace Tinkerlo.Tests.Ship;

/// <summary>Plays the pirate ship scene the way a child does: difficulty choice, drags, taps.</summary>
static class ShipKit
{
    public const string SceneName = "Game2_Pirates";

    /// <summary>Loads the scene with a stored level, picks the variant and waits until input opens.</summary>
    public static Game2 Start(TestHost host, int difficulty = 1, int? level = null)
    {
        if (level is { } l) host.Store.SetInt("GAME2", l);
        host.Load(SceneName);
        host.Frame();
        host.Tap("BtnDiff" + (difficulty == 0 ? 0 : 1));
        host.Seconds(1.05f);
        var game = host.Component<Game2>();
        Assert.False(game._STOP_GAME);
        return game;
    }

    /// <summary>A point in the drop band at the bottom of the screen (20 % of its height).</summary>
    public static Vector2 StripPoint => new(Screen.Width * 0.5f, Screen.Height * 0.2f);

    public static SceneObject Palette(Game2 game, int code) => game.listTouch.Single(p => p.GetChild(0).Name == code.ToString());

    /// <summary>Drags a copy of a palette piece into the strip and taps its repeat control up to the count.</summary>
    public static SceneObject AddPiece(TestHost host, Game2 game, int code, int count = 1)
    {
        int before = game.zonaCode!.ChildCount;
        host.Drag(host.ScreenPoint(Palette(game, code)), StripPoint, 6);
        Assert.Equal(before + 1, game.zonaCode.ChildCount);
        var piece = game.zonaCode.GetChild(before);
        for (int k = 1; k < count; k++) host.Tap(piece.Find("BtnAdd")!);
        Assert.Equal(count, RepeatControl.CountOf(piece.Find("BtnAdd")));
        return piece;
    }

    /// <summary>Runs frames until this many seconds have passed since t0.</summary>
    public static void At(TestHost host, float t0, float seconds)
    {
        while (Time.Now < t0 + seconds - 1e-4f) host.Frame();
    }

    /// <summary>Presses play and returns the time of the press.</summary>
    public static float Play(TestHost host)
    {
        host.Tap("BtnPlay");
        return Time.Now;
    }

    public static int[,] Table(int level) =>
        (int[,])typeof(LevelsGame2).GetField("level" + (level + 1))!.GetValue(new LevelsGame2())!;

    static readonly (int Dr, int Dc, int Code)[] Steps = [(-1, 0, 1), (1, 0, 2), (0, -1, 3), (0, 1, 4)];

    public static (int R, int C) Find(int[,] map, int code)
    {
        for (int r = 0; r < map.GetLength(0); r++)
            for (int c = 0; c < map.GetLength(1); c++)
                if (map[r, c] == code) return (r, c);
        return (-1, -1);
    }

    /// <summary>The move codes that follow a level's route from the ship to the island; the route must not fork.</summary>
    public static List<int> RouteMoves(int[,] map, List<(int, int)>? visited = null)
    {
        var moves = new List<int>();
        var cur = Find(map, 2);
        (int, int) prev = (-9, -9);
        while (map[cur.R, cur.C] != 3)
        {
            var next = Steps
                .Select(s => (s.Code, R: cur.R + s.Dr, C: cur.C + s.Dc))
                .Where(n => n.R >= 0 && n.R < 5 && n.C >= 0 && n.C < 7 && (n.R, n.C) != prev && map[n.R, n.C] is 1 or 3)
                .ToList();
            Assert.Single(next);
            prev = cur;
            cur = (next[0].R, next[0].C);
            visited?.Add(cur);
            moves.Add(next[0].Code);
            Assert.True(moves.Count < 40, "the route loops");
        }
        return moves;
    }

    /// <summary>Consecutive equal moves as one piece with a repeat count of at most 6.</summary>
    public static List<(int Code, int Count)> Pieces(List<int> moves)
    {
        var list = new List<(int Code, int Count)>();
        foreach (var m in moves)
        {
            if (list.Count > 0 && list[^1].Code == m && list[^1].Count < 6) list[^1] = (m, list[^1].Count + 1);
            else list.Add((m, 1));
        }
        return list;
    }

    public static (int, int) Pos(Game2 g) => (g.posActual[0], g.posActual[1]);
}
