using System.Numerics;
using Tinkerlo.Games.Road;

namespace Tinkerlo.Tests.Road;

/// <summary>Plays the road scene the way a child does: difficulty, palette, taps on cells.</summary>
public static class RoadPlay
{
    public static Game1 Start(TestHost host, int difficulty, int? storedLevel = null)
    {
        if (storedLevel is { } l) host.Store.SetInt("GAME1", l);
        host.Load("Game1_Car");
        host.Frame();
        host.Tap("Canvas/DifficultScreen/Card/BtnDiff" + difficulty);
        host.Seconds(0.6f);
        return host.Component<Game1>();
    }

    /// <summary>The screen point of a board cell's centre.</summary>
    public static Vector2 CellPoint(int row, int column)
    {
        var cam = Camera.Main!;
        var p = cam.WorldToScreenPoint(new Vector3(column - 5 + 0.5f, 0, 4 - row + 0.5f));
        return new Vector2(p.X, p.Y);
    }

    public static void TapCell(TestHost host, int row, int column) => host.Tap(CellPoint(row, column));

    public static void Select(TestHost host, string button) => host.Tap("Canvas/BuildPanel/" + button);

    /// <summary>Lays a piece code (1 to 6) on a cell through the palette.</summary>
    public static void Lay(TestHost host, int row, int column, int code)
    {
        Select(host, code.ToString());
        TapCell(host, row, column);
    }

    /// <summary>
    /// The level's reference road in driving order, truck first and goal last, through every
    /// route cell; null when the route cells do not make one chain.
    /// </summary>
    public static List<(int R, int C)>? Route(int[,] level)
    {
        (int, int) truck = default, goal = default;
        var route = new HashSet<(int, int)>();
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
            {
                if (level[r, c] == 1) route.Add((r, c));
                if (level[r, c] == 2) truck = (r, c);
                if (level[r, c] == 3) goal = (r, c);
            }
        var path = new List<(int R, int C)> { truck };
        var used = new HashSet<(int, int)>();
        bool Walk((int R, int C) at)
        {
            if (used.Count == route.Count)
                return System.Math.Abs(at.R - goal.Item1) + System.Math.Abs(at.C - goal.Item2) == 1;
            foreach (var (dr, dc) in new[] { (-1, 0), (1, 0), (0, 1), (0, -1) })
            {
                var n = (at.R + dr, at.C + dc);
                if (!route.Contains(n) || used.Contains(n)) continue;
                used.Add(n); path.Add(n);
                if (Walk(n)) return true;
                used.Remove(n); path.RemoveAt(path.Count - 1);
            }
            return false;
        }
        if (!Walk(truck)) return null;
        path.Add(goal);
        return path;
    }

    /// <summary>The piece code that joins the cells before and after a road cell.</summary>
    public static int PieceFor((int R, int C) prev, (int R, int C) at, (int R, int C) next)
    {
        char Side((int R, int C) other) =>
            other.R < at.R ? 'N' : other.R > at.R ? 'S' : other.C > at.C ? 'E' : 'W';
        var s = new string(new[] { Side(prev), Side(next) }.OrderBy(ch => "NSEW".IndexOf(ch)).ToArray());
        return s switch
        {
            "NS" => 1,
            "EW" => 2,
            "SE" => 3,
            "SW" => 4,
            "NE" => 5,
            "NW" => 6,
            _ => throw new InvalidOperationException("Not a road step: " + s),
        };
    }

    /// <summary>(row, column, piece code) for every route cell, in driving order.</summary>
    public static List<(int R, int C, int Code)> Pieces(int[,] level)
    {
        var path = Route(level) ?? throw new InvalidOperationException("No chain.");
        var list = new List<(int, int, int)>();
        for (int i = 1; i + 1 < path.Count; i++)
            list.Add((path[i].R, path[i].C, PieceFor(path[i - 1], path[i], path[i + 1])));
        return list;
    }

    /// <summary>Runs frames until the win overlay shows, or a time limit passes.</summary>
    public static bool RunUntilWin(TestHost host, Game1 game, float limitSeconds)
    {
        float t = 0;
        while (t < limitSeconds)
        {
            if (game.WinLayer!.ActiveSelf) return true;
            host.Frame();
            t += host.FrameTime;
        }
        return game.WinLayer!.ActiveSelf;
    }
}
