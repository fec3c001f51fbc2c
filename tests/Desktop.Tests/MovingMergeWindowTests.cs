using System.Globalization;
using System.Text;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>Lines sliding on a tilted board, merged into one mesh each frame, look as they do drawn one by one.</summary>
[Collection("window")]
public sealed class MovingMergeWindowTests(XvfbFixture screen) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tinkerlo-merge-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    const int FramesPictured = 30;

    /// <summary>Eighty short falling lines that land in a heap, then the board leant to the right: the heap pours.</summary>
    static string Board()
    {
        var s = new StringBuilder("0.3 tap 757 70\n");
        double t = 0.5;
        var rnd = new Random(5);
        for (int i = 0; i < 80; i++)
        {
            int x = 100 + rnd.Next(1000), y = 160 + rnd.Next(300);
            s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t:F2} drag {x} {y} {x + rnd.Next(-30, 30)} {y + rnd.Next(-30, 30)} 0.1"));
            t += 0.16;
        }
        t += 3;
        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t:F2} tap 871 70"));
        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t + 0.3:F2} tilt 0.6 -0.6"));
        for (int f = 0; f < FramesPictured; f++)
            s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t + 1 + f / 60.0:F4} shot {{0}}-{f}.png"));
        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t + 2:F2} quit"));
        return s.ToString();
    }

    Png[] Run(string name, bool merged)
    {
        var shot = Path.Combine(_dir, name);
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllText(script, string.Format(CultureInfo.InvariantCulture, Board(), shot));
        var env = screen.Env();
        env["TINKERLO_MERGE_MOVING"] = merged ? null : "off";
        var r = AppProcess.Run(["--data-dir", Path.Combine(_dir, name), "--mute", "--seed", "1", "--scene", "Game4_DrawPhysics", "--input", script], env);
        Assert.True(r.ExitCode == 0, r.All);
        // Most strokes made a line.
        var lines = System.Text.RegularExpressions.Regex.Matches(r.Errors, @": (\d+) lines").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.True(lines.DefaultIfEmpty(0).Max() >= 60, r.Errors);
        return [.. Enumerable.Range(0, FramesPictured).Select(f => Png.Load($"{shot}-{f}.png"))];
    }

    [Fact]
    public void A_pouring_board_drawn_merged_matches_the_board_drawn_line_by_line()
    {
        screen.Require();
        var singles = Run("single", merged: false);
        var mergeds = Run("merged", merged: true);
        int moved = 0;
        foreach (var (single, merged, at) in singles.Zip(mergeds, Enumerable.Range(0, singles.Length)))
        {
            int differ = 0;
            for (int y = 0; y < single.Height; y++)
                for (int x = 0; x < single.Width; x++)
                    if (single[x, y] != merged[x, y]) differ++;
            // A vertex moved by the processor rather than the driver may round a pixel the other
            // way at a line's edge; a line missing, misplaced or miscoloured is hundreds.
            Assert.True(differ < 200, $"{differ} pixels differ in picture {at}");
            if (at > 0 && !SamePicture(singles[at - 1], single)) moved++;
        }
        // The heap was pouring while pictured.
        Assert.True(moved > FramesPictured / 2, $"the board moved in only {moved} of {FramesPictured} pictures");
    }

    static bool SamePicture(Png a, Png b)
    {
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a[x, y] != b[x, y]) return false;
        return true;
    }
}
