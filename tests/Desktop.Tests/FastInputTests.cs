using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tinkerlo.Games.Ship;
using Tinkerlo.Platform.Scenes;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>
/// The games driven by real X events made faster than the frames: drags whose press, moves and
/// release all come between two frames, and keys typed with no pause. They judge what the game
/// did (a card added, a stroke's ends, notes counted), never how fast.
/// </summary>
[Collection("window")]
public sealed class FastInputTests(XvfbFixture screen) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tinkerlo-fast-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    const int Width = 1280, Height = 720;

    /// <summary>Points of a scene laid out without a window at the window's size, in X's top-left pixels.</summary>
    static T Headless<T>(string scene, Func<Headless, Func<SceneObject, Vector2>, T> read)
    {
        var host = new Headless(width: Width, height: Height);
        try
        {
            SceneTable.RegisterAll();
            host.Load(scene);
            host.Frame();
            return read(host, o => { var c = host.ScreenPoint(o); return new Vector2(c.X, Height - c.Y); });
        }
        finally { Runtime.Reset(); }
    }

    AppProcess.Running Start(string scene)
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ \"ADS_ENABLED\": 0 }");
        var app = AppProcess.Start(["--data-dir", _dir, "--mute", "--seed", "1", "--scene", scene], screen.Env());
        Assert.True(app.WaitFor("Mouse: read from the X server's events for the window") >= 0, app.Log);
        Assert.True(app.WaitFor("Scene loaded: " + scene) >= 0, app.Log);
        // The first frames draw before anything answers.
        Thread.Sleep(500);
        return app;
    }

    static string N(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Press, moves a gap apart, release: no pause at the press or before the release.</summary>
    void Drag(Vector2 from, Vector2 to, int moves, string gap)
    {
        var args = new List<string> { "mousemove", N(from.X), N(from.Y), "mousedown", "1" };
        for (int i = 1; i <= moves; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)moves);
            args.AddRange(["sleep", gap, "mousemove", N(p.X), N(p.Y)]);
        }
        args.AddRange(["mouseup", "1"]);
        screen.Xdo([.. args]);
    }

    static int Count(string log, string text) => log.Split('\n').Count(l => l.Contains(text));

    [Fact]
    public void A_quick_drag_of_a_ship_card_lands_it_every_time_and_a_tap_adds_one_too()
    {
        screen.Require();
        var (level, cards, strip) = Headless("Game2_Pirates", (h, at) =>
        {
            var level = at(h.Find("BtnDiff1"));
            h.Tap("BtnDiff1");
            h.Seconds(1.5f);
            var game = h.Component<Game2>();
            return (level, game.listTouch.Select(p => at(p)).ToArray(), new Vector2(Width * 0.5f, Height * (1 - 0.12f)));
        });
        using var app = Start("Game2_Pirates");
        screen.Xdo("mousemove", N(level.X), N(level.Y), "click", "1");
        Assert.True(app.WaitFor("Difficulty panel: level 2 chosen") >= 0, app.Log);
        Thread.Sleep(1500);
        int landed = 0;
        for (int i = 0; i < 10; i++)
        {
            int from = app.LineCount;
            Drag(cards[i % cards.Length], strip, 4, "0.03");
            if (app.WaitFor("--> add!!! ", from, 5) >= 0) landed++;
            Thread.Sleep(200);
        }
        Assert.True(landed == 10, $"{landed} of 10 quick drags landed their card:\n{app.Log}");
        int before = app.LineCount;
        screen.Xdo("mousemove", N(cards[0].X), N(cards[0].Y), "click", "1");
        Assert.True(app.WaitFor("--> add!!! ", before, 5) >= 0, "a tap on a card added nothing:\n" + app.Log);
        Assert.DoesNotContain("Exception", app.Log);
    }

    [Fact]
    public void A_song_typed_with_no_pause_between_keys_counts_every_note()
    {
        screen.Require();
        using var app = Start("Game5_Piano");
        // The first note opens half a second after the song is shown; the keys go to the window under the pointer.
        screen.Xdo("mousemove", "640", "40");
        Thread.Sleep(1000);
        var keys = Tinkerlo.Games.Piano.Config.data_little_star_1.Select(n => "asdfghjk"[n - 1].ToString());
        screen.Xdo(["key", "--delay", "0", .. keys]);
        Assert.True(app.WaitFor("You WIn!!!", 0, 10) >= 0, "the song typed fast was not won:\n" + app.Log);
    }

    /// <summary>The columns that changed between two grabs of the screen in a band of rows, as (first, last, share of those between that changed).</summary>
    static (int First, int Last, float Filled) Changed(Png before, Png after, int y0, int y1)
    {
        var on = new bool[before.Width];
        for (int x = 0; x < before.Width; x++)
            for (int y = y0; y <= y1 && !on[x]; y++)
            {
                var (a, b) = (before[x, y], after[x, y]);
                on[x] = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60;
            }
        int first = Array.IndexOf(on, true), last = Array.LastIndexOf(on, true);
        if (first < 0) return (-1, -1, 0);
        return (first, last, on[first..(last + 1)].Count(v => v) / (float)(last - first + 1));
    }

    Png Grab()
    {
        var file = Path.Combine(_dir, $"grab{Guid.NewGuid():N}.png");
        var psi = new ProcessStartInfo("import", ["-window", "root", file]) { UseShellExecute = false };
        psi.Environment["DISPLAY"] = screen.Display;
        using (var p = Process.Start(psi)!) Assert.True(p.WaitForExit(20000) && p.ExitCode == 0, "import failed");
        var png = Png.Load(file);
        File.Delete(file);
        return png;
    }

    /// <summary>
    /// A slow stroke and a quick one (8 jumps 20 ms apart) along the same row, each in an app
    /// of its own (the drawing toy spends a budget of ink): the ends and gaps of each.
    /// </summary>
    (int, int, float)[] SlowAndQuick(string scene, Action? setup, int x0, int x1, int y, int band)
    {
        var result = new List<(int, int, float)>();
        foreach (var (moves, gap) in new[] { (80, "0.03"), (8, "0.02") })
        {
            using var app = Start(scene);
            setup?.Invoke();
            var before = Grab();
            Drag(new Vector2(x0, y), new Vector2(x1, y), moves, gap);
            Thread.Sleep(300);
            result.Add(Changed(before, Grab(), y - band, y + band));
            Assert.DoesNotContain("Exception", app.Log);
        }
        return [.. result];
    }

    [Fact]
    public void A_quick_stroke_in_the_drawing_toy_is_as_long_as_a_slow_one()
    {
        screen.Require();
        // Lines fall once drawn: the band is tall enough for the time a grab takes.
        var strokes = SlowAndQuick("Game4_DrawPhysics", null, 200, 1000, 300, 60);
        var (slow, quick) = (strokes[0], strokes[1]);
        Assert.True(slow.Item1 >= 0 && quick.Item1 >= 0, $"no stroke seen: slow {slow}, quick {quick}");
        Assert.True(Math.Abs(slow.Item1 - quick.Item1) <= 12 && Math.Abs(slow.Item2 - quick.Item2) <= 12, $"slow {slow}, quick {quick}");
    }

    [Fact]
    public void A_quick_stroke_in_the_sand_toy_is_one_unbroken_line_as_long_as_a_slow_one()
    {
        screen.Require();
        var paint = Headless("Game3_Sand", (h, at) => at(h.Find("BtnPaint")));
        // The picture spans the middle of the window; the strokes lie inside it.
        var strokes = SlowAndQuick("Game3_Sand", () => screen.Xdo("mousemove", N(paint.X), N(paint.Y), "click", "1", "sleep", "0.3"), 400, 900, 360, 6);
        var (slow, quick) = (strokes[0], strokes[1]);
        Assert.True(slow.Item1 >= 0 && quick.Item1 >= 0, $"no stroke seen: slow {slow}, quick {quick}");
        Assert.True(quick.Item3 > 0.97f, $"the quick stroke has gaps: {quick}");
        Assert.True(Math.Abs(slow.Item1 - quick.Item1) <= 12 && Math.Abs(slow.Item2 - quick.Item2) <= 12, $"slow {slow}, quick {quick}");
    }
}
