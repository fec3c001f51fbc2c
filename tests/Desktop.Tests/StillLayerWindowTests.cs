using System.Globalization;
using System.Text;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>
/// A full drawing board drawn the quick ways (over its still picture, its moving lines merged)
/// looks as it does drawn whole each frame, line by line.
/// </summary>
[Collection("window")]
public sealed class StillLayerWindowTests(XvfbFixture screen) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tinkerlo-layer-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Twenty long zigzag fixed lines crossing one another, short falling lines that land on them
    /// and knock one another loose, three toys dropped on them one after another (pictured in
    /// every frame of a second as the second lands, among them frames where parts of the picture
    /// are drawn again), then a fourth, pictured while it falls.
    /// </summary>
    static string Board()
    {
        var s = new StringBuilder("0.3 tap 643 70\n");
        double t = 0.5;
        void At(string what) { s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t:F2} {what}")); t += 0.02; }
        for (int i = 0; i < 20; i++)
        {
            int y = 170 + i * 24;
            At($"down 60 {y}");
            for (int k = 1; k <= 40; k++) At($"move {60 + k * 29} {y + (k % 2 == 0 ? 0 : 40) - (i % 2) * 20}");
            At($"up {60 + 40 * 29} {y}");
            t += 0.1;
        }
        // Each landing or knock changes a small part of the board, drawn again in the picture alone.
        At("tap 757 70");
        var rnd = new Random(3);
        for (int i = 0; i < 60; i++)
        {
            int x = 80 + rnd.Next(1120), y = 150 + rnd.Next(200);
            At($"drag {x} {y} {x + rnd.Next(-30, 30)} {y + rnd.Next(-30, 30)} 0.1");
            t += 0.16;
        }
        // The script's steps are put in time order: these frames are those the second toy lands in.
        for (int f = 0; f < FramesPictured; f++)
            s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{LandingsPictured + f / 60.0:F4} shot {{0}}-{f}.png"));
        // Toys that come to rest one after another are drawn into the picture over what it holds.
        foreach (int x in new[] { 300, 900, 600 })
        {
            At("tap 1210 70");
            t += 0.3;
            At($"tap {x} 360");
            t += 2.5;
        }
        At("tap 1210 70");
        t += 0.3;
        At("tap 640 360");
        t += 0.7;
        At("shot {0}.png");
        t += 0.2;
        At("quit");
        return s.ToString();
    }

    const int FramesPictured = 60;
    const double LandingsPictured = 32.8;

    /// <summary>Runs a board's script with a way of drawing switched off or left on; gives the log.</summary>
    string Play(string name, string board, string way, bool on)
    {
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllText(script, string.Format(CultureInfo.InvariantCulture, board, Path.Combine(_dir, name)));
        var env = screen.Env();
        env[way] = on ? null : "off";
        var r = AppProcess.Run(["--data-dir", Path.Combine(_dir, name), "--mute", "--seed", "1", "--scene", "Game4_DrawPhysics", "--input", script], env);
        Assert.True(r.ExitCode == 0, r.All);
        return r.Errors;
    }

    Png Shot(string name) => Png.Load(Path.Combine(_dir, name + ".png"));

    Png[] Run(string name, bool layer)
    {
        var log = Play(name, Board(), "TINKERLO_STILL_LAYER", layer);
        Assert.Equal(layer, log.Contains("Still layer: a 1280 x 720 picture"));
        return [.. Enumerable.Range(0, FramesPictured).Select(f => Shot($"{name}-{f}")), Shot(name)];
    }

    [Fact]
    public void The_board_drawn_from_its_still_picture_matches_the_board_drawn_whole()
    {
        screen.Require();
        var wholes = Run("whole", layer: false);
        var layereds = Run("layered", layer: true);
        foreach (var (whole, layered, at) in wholes.Zip(layereds, Enumerable.Range(0, wholes.Length)))
        {
            int differ = whole.Differ(layered);
            // Lines in one plane may meet in a tie of depth that rounds the other way in the picture:
            // a few pixels where two cross. A picture upside down, shifted or missing a line is thousands.
            Assert.True(differ < 200, $"{differ} pixels differ in picture {at}");
        }
    }

    const int PourPictured = 30;

    /// <summary>Eighty short falling lines that land in a heap, then the board leant to the right: the heap pours.</summary>
    static string Pour()
    {
        var s = new StringBuilder("0.3 tap 757 70\n");
        double t = 0.5;
        void At(string what) => s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t:F4} {what}"));
        var rnd = new Random(5);
        for (int i = 0; i < 80; i++)
        {
            int x = 100 + rnd.Next(1000), y = 160 + rnd.Next(300);
            At($"drag {x} {y} {x + rnd.Next(-30, 30)} {y + rnd.Next(-30, 30)} 0.1");
            t += 0.16;
        }
        t += 3;
        At("tap 871 70");
        t += 0.3;
        At("tilt 0.6 -0.6");
        t += 0.7;
        for (int f = 0; f < PourPictured; f++, t += 1 / 60.0) At($"shot {{0}}-{f}.png");
        At("quit");
        return s.ToString();
    }

    [Fact]
    public void A_pouring_board_drawn_merged_matches_the_board_drawn_line_by_line()
    {
        screen.Require();
        Png[] Pictures(string name, bool merged)
        {
            var log = Play(name, Pour(), "TINKERLO_MERGE_MOVING", merged);
            // Most strokes made a line.
            var lines = System.Text.RegularExpressions.Regex.Matches(log, @": (\d+) lines").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            Assert.True(lines.DefaultIfEmpty(0).Max() >= 60, log);
            return [.. Enumerable.Range(0, PourPictured).Select(f => Shot($"{name}-{f}"))];
        }
        var singles = Pictures("single", merged: false);
        var mergeds = Pictures("merged", merged: true);
        int moved = 0;
        for (int at = 0; at < PourPictured; at++)
        {
            int differ = singles[at].Differ(mergeds[at]);
            // A vertex moved by the processor rather than the driver may round a pixel the other
            // way at a line's edge; a line missing, misplaced or miscoloured is hundreds.
            Assert.True(differ < 200, $"{differ} pixels differ in picture {at}");
            if (at > 0 && singles[at - 1].Differ(singles[at]) > 0) moved++;
        }
        // The heap was pouring while pictured.
        Assert.True(moved > PourPictured / 2, $"the board moved in only {moved} of {PourPictured} pictures");
    }
}
