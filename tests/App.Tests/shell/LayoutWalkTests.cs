/*
 * Brings each listed screen up in a test host and collects the layout problems found there at a
 * range of window sizes. A Screenful pairs a scene with the steps that reach one of its screens,
 * and both theories draw their cases from the same table. One theory builds a fresh host for each
 * size, the other keeps a single host and resizes it, so a layout computed only at start passes
 * the first and fails the second. A last test compares the home button's place with the shared
 * constants.
 */
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

/// <summary>
/// Walks every scene through its screens at every window shape, built at that size and resized
/// to it while running, and checks what a child can tap (see <see cref="LayoutCheck"/>).
/// </summary>
public class LayoutWalkTests
{
    /// <summary>
    /// Width and height in pixels, from wide to portrait. The resize test steps through them in
    /// this order, so each entry is also the shape the next one is resized from.
    /// </summary>
    public static readonly (int W, int H)[] Sizes =
    [
        (480, 300), (1024, 768), (900, 700), (1280, 720), (1920, 1080), (2560, 1080), (720, 1000), (600, 900),
    ];

    /// <summary>A scene and the steps that bring it to one of its screens.</summary>
    public sealed record Screenful(string Scene, string Name, Action<TestHost> Reach)
    {
        /// <summary>
        /// Labels the test case by scene and screen; the text generated for a record would list the
        /// delegate as well.
        /// </summary>
        public override string ToString() => Scene + " " + Name;
    }

    static void Wait(TestHost h) => h.Seconds(1.2f);
    /// <summary>
    /// Runs a frame before tapping, so that the panel is up, then waits for the chosen level. Level
    /// 0 is easy and 1 is normal.
    /// </summary>
    static Action<TestHost> Choose(int level) => h => { h.Frame(); h.Tap("BtnDiff" + level); Wait(h); };
    /// <summary>
    /// Shows the win screen without playing: it walks the whole object tree and switches on what is
    /// named WinLayer, then runs on for 3.2 seconds. Renaming that object in a scene means changing
    /// it here too.
    /// </summary>
    static void Win(TestHost h)
    {
        Wait(h);
        foreach (var o in h.Scene.Roots)
            foreach (var d in o.SelfAndDescendants())
                if (d.Name == "WinLayer") d.SetActive(true);
        h.Seconds(3.2f);
    }

    /// <summary>
    /// Steps start from a freshly loaded scene that has not run a frame, so each must run its own.
    /// A new scene listed here also joins the home button test, which takes its scene names from
    /// this table.
    /// </summary>
    public static readonly Screenful[] Screens =
    [
        new("MainMenu", "menu", Wait),
        new("MainMenu", "rating prompt", h => { Wait(h); h.Component<MainMenu>().openRateDialog(); h.Frame(); }),
        new("MainMenu", "grown-ups' gate", h => { Wait(h); GrownUpGate.Open(() => { }); h.Frame(); }),
        new("MainMenu", "grown-ups' corner", h => { Wait(h); GrownUpCorner.Open(); h.Frame(); }),
        new("MainMenu", "time for a break", h => { Wait(h); BreakScreen.Open(null); h.Frame(); }),
        new("MainMenu", "grown-ups' progress", h => { Wait(h); GrownUpCorner.Open().TurnPage(); h.Frame(); }),
        new("MainMenu", "reset question", h =>
        {
            Wait(h);
            // The reset row is on the second page, so the page is turned and given a frame before
            // its button is tapped.
            GrownUpCorner.Open().TurnPage();
            h.Frame();
            h.Tap("GrownUpCorner/Card/RowReset/BtnReset");
            h.Frame();
        }),
        new("Game1_Car", "difficulty", h => { h.Frame(); Wait(h); }),
        new("Game1_Car", "normal", Choose(1)),
        new("Game1_Car", "easy", Choose(0)),
        new("Game1_Car", "won", h => { Choose(1)(h); Win(h); }),
        new("Game2_Pirates", "difficulty", h => { h.Frame(); Wait(h); }),
        new("Game2_Pirates", "normal", Choose(1)),
        new("Game2_Pirates", "easy", Choose(0)),
        new("Game2_Pirates", "program", h =>
        {
            Choose(1)(h);
            var game = h.Component<Tinkerlo.Games.Ship.Game2>();
            foreach (var piece in game.listTouch.Take(3))
                h.Drag(h.ScreenPoint(piece), new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.12f), 6);
            // Proves that the three drags landed; otherwise the layout of an empty program would
            // be checked under this name.
            Assert.Equal(3, game.zonaCode!.ChildCount);
        }),
        new("Game2_Pirates", "won", h => { Choose(1)(h); Win(h); }),
        new("Game3_Sand", "toy", Wait),
        new("Game4_DrawPhysics", "toy", Wait),
        new("Game4_DrawPhysics", "items", h => { Wait(h); h.Tap("BtnItems"); h.Frame(); }),
        new("Game5_Piano", "songs", Wait),
        new("Game5_Piano", "free", h => { Wait(h); h.Tap("BtnFree"); Wait(h); }),
        new("Game5_Piano", "won", h => Win(h)),
        new("Game6_Math", "difficulty", h => { h.Frame(); Wait(h); }),
        new("Game6_Math", "normal", Choose(1)),
        new("Game6_Math", "won", h => { Choose(1)(h); Win(h); }),
        new("Game7_Logic", "difficulty", h => { h.Frame(); Wait(h); }),
        new("Game7_Logic", "normal", Choose(1)),
        new("Game7_Logic", "won", h => { Choose(1)(h); Win(h); }),
        new("Game10_PaintLogic", "grid", Wait),
        new("Game10_PaintLogic", "won", h => Win(h)),
    ];

    public static TheoryData<Screenful> ScreenData()
    {
        var d = new TheoryData<Screenful>();
        foreach (var s in Screens) d.Add(s);
        return d;
    }

    /// <summary>
    /// Returns the problems as text led by the size, such as "480x300: ...", so a failure that
    /// joins several sizes still tells them apart.
    /// </summary>
    static List<string> Check(TestHost host, int w, int h)
    {
        // The overlay is collected along with the scene, so what is drawn over the scene is
        // checked too.
        var items = LayoutCheck.Collect(host.Scene, Runtime.Overlay);
        // Without this, a screen that failed to appear would have nothing to check and would pass.
        Assert.Contains(items, i => i.Role == LayoutRole.Control);
        return LayoutCheck.Problems(items, w, h).Select(p => $"{w}x{h}: {p}").ToList();
    }

    [Theory]
    [MemberData(nameof(ScreenData))]
    public void Every_screen_lays_out_at_every_window_shape(Screenful screen)
    {
        // Problems are gathered over all sizes and asserted once at the end, so one run reports
        // every failing shape.
        var problems = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            // Declared inside the loop, so each host is disposed before the next size builds its
            // own.
            using var host = new TestHost(width: w, height: h);
            host.Load(screen.Scene);
            screen.Reach(host);
            problems.AddRange(Check(host, w, h));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Theory]
    [MemberData(nameof(ScreenData))]
    public void A_resized_window_is_laid_out_again_in_the_next_frame(Screenful screen)
    {
        var problems = new List<string>();
        using var host = new TestHost(width: 1280, height: 720);
        host.Load(screen.Scene);
        screen.Reach(host);
        // The starting size is added at the end to check that the layout also finds its way back
        // after the other shapes.
        foreach (var (w, h) in Sizes.Append((1280, 720)))
        {
            // Both sides are set before the frame runs, so no layout is made for a mix of the old
            // width and the new height. A single frame must be enough.
            Screen.Width = w;
            Screen.Height = h;
            host.Frame();
            problems.AddRange(Check(host, w, h));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Fact]
    public void The_home_button_sits_in_the_same_corner_of_every_scene()
    {
        foreach (var (w, h) in Sizes)
            foreach (var scene in Screens.Select(s => s.Scene).Distinct().Where(s => s != "MainMenu"))
            {
                using var host = new TestHost(width: w, height: h);
                host.Load(scene);
                host.Frame(2);
                var r = host.Find("BtnExit").Rect!.WorldRect;
                // The offset is measured from the top left corner with y pointing up, so the
                // button's top edge is expected at h + offset.Y * s. With a scale of 1, a y offset
                // of -20 in a window 720 high puts it at 700. Differences under one pixel are
                // accepted.
                var (anchor, size, offset) = HomeCorner.Place;
                float s = HomeCorner.Scale;
                Assert.True(MathF.Abs(r.X - offset.X * s) < 1 && MathF.Abs(r.YMax - (h + offset.Y * s)) < 1 && MathF.Abs(r.Width - size.X * s) < 1,
                    $"{scene} at {w}x{h}: home at {r}");
            }
    }
}
