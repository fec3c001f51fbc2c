using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Tinkerlo.Platform.Scenes;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>
/// The window driven by real X events, as a child's mouse or a touch screen sends them: clicks
/// whose press and release come back to back, shorter than a frame.
/// </summary>
[Collection("window")]
public sealed class RealInputTests(XvfbFixture screen) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tinkerlo-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    const int Width = 1280, Height = 720;

    /// <summary>
    /// Where the app lays out each menu button, in menu order, with its game's home button and
    /// first difficulty button (when the game opens on the panel): built without a window at the
    /// virtual screen's size, which the window fills, and turned to X's top-left pixels.
    /// </summary>
    static List<(string Scene, Vector2 Button, Vector2 Home, Vector2? Level)> Layout() => _layout.Value;

    // Building every scene takes a while: once for all the tests.
    static readonly Lazy<List<(string, Vector2, Vector2, Vector2?)>> _layout = new(BuildLayout);

    static List<(string, Vector2, Vector2, Vector2?)> BuildLayout()
    {
        var host = new Headless(width: Width, height: Height);
        try
        {
            SceneTable.RegisterAll();
            Vector2 At(string name) { var c = host.ScreenPoint(host.Find(name)); return new Vector2(c.X, Height - c.Y); }
            host.Load("MainMenu");
            host.Frame();
            var buttons = MainMenu.GameScenes.OrderBy(g => g.Key).Select(g => (g.Value, At("BtnGame" + g.Key))).ToList();
            var list = new List<(string, Vector2, Vector2, Vector2?)>();
            foreach (var (scene, button) in buttons)
            {
                host.Load(scene);
                host.Frame();
                bool panel = host.Scene.FindComponent<DifficultScreen>() is { Owner.ActiveInHierarchy: true };
                list.Add((scene, button, At("BtnExit"), panel ? At("BtnDiff0") : null));
            }
            return list;
        }
        finally { Runtime.Reset(); }
    }

    AppProcess.Running StartMenu(string settings)
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), settings);
        var app = AppProcess.Start(["--data-dir", _dir, "--mute", "--seed", "1"], screen.Env());
        Assert.True(app.WaitFor("Mouse: read from the X server's events for the window") >= 0, app.Log);
        Assert.True(app.WaitFor("Scene loaded: MainMenu") >= 0, app.Log);
        return app;
    }

    /// <summary>
    /// Press and release sent together, with no pause between. The server handles the move
    /// before the click (xdotool's --sync would wait long for a move to where the pointer is).
    /// </summary>
    void InstantClick(Vector2 at) => screen.Xdo("mousemove", ((int)at.X).ToString(), ((int)at.Y).ToString(), "click", "1");

    [Fact]
    public void Instant_clicks_open_every_game_from_the_menu_and_its_home_button_leads_back()
    {
        screen.Require();
        using var app = StartMenu("{ \"ADS_ENABLED\": 0 }");
        foreach (var (scene, button, home, level) in Layout())
        {
            int from = app.LineCount;
            InstantClick(button);
            Assert.True(app.WaitFor("Scene loaded: " + scene, from, 10) >= 0, $"no {scene} after an instant click at {button}:\n{app.Log}");
            if (level is { } l)
            {
                // The panel is up: an instant click on a level starts the game under it.
                Thread.Sleep(300);
                InstantClick(l);
                Assert.True(app.WaitFor("Difficulty panel: level 1 chosen", from, 10) >= 0, $"{scene}'s level button missed an instant click:\n{app.Log}");
            }
            Thread.Sleep(300);
            from = app.LineCount;
            InstantClick(home);
            Assert.True(app.WaitFor("Scene loaded: MainMenu", from, 10) >= 0, $"{scene}'s home button did not lead back:\n{app.Log}");
        }
        Assert.DoesNotContain("Exception", app.Log);
    }

    [Fact]
    public void Esc_closes_the_rating_prompt_as_no()
    {
        screen.Require();
        using var app = StartMenu("{ \"ADS_ENABLED\": 0, \"RATE_COUNT\": 15 }");
        // The prompt covers the menu: a click on a game opens nothing.
        var (scene, button, _, _) = Layout()[0];
        int from = app.LineCount;
        InstantClick(button);
        Assert.True(app.WaitFor("Scene loaded:", from, 1) < 0, app.Log);
        screen.Xdo("keydown", "Escape", "keyup", "Escape", "sleep", "0.3");
        InstantClick(button);
        Assert.True(app.WaitFor("Scene loaded: " + scene, from, 10) >= 0, "the prompt stayed after Esc:\n" + app.Log);
        Assert.DoesNotContain("link", app.Log);
    }

    [Fact]
    public void Esc_closes_the_house_card_that_the_home_button_brings()
    {
        screen.Require();
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ }");
        using var app = AppProcess.Start(["--data-dir", _dir, "--mute", "--seed", "1", "--scene", "Game5_Piano"], screen.Env());
        Assert.True(app.WaitFor("Interstitial ad loaded") >= 0, app.Log);
        var layout = Layout();
        InstantClick(layout.Single(g => g.Scene == "Game5_Piano").Home);
        Assert.True(app.WaitFor("House card shown") >= 0, app.Log);
        Assert.True(app.WaitFor("Scene loaded: MainMenu") >= 0, app.Log);
        // Under the card the menu hears nothing.
        int from = app.LineCount;
        InstantClick(layout[0].Button);
        Assert.True(app.WaitFor("Scene loaded:", from, 1) < 0, app.Log);
        screen.Xdo("keydown", "Escape", "keyup", "Escape", "sleep", "0.3");
        Assert.True(app.WaitFor("House card closed", from, 5) >= 0, app.Log);
        InstantClick(layout[0].Button);
        Assert.True(app.WaitFor("Scene loaded: " + layout[0].Scene, from, 10) >= 0, app.Log);
    }

    [Fact]
    public void The_window_reader_sees_each_instant_click_and_drag_at_its_points_and_says_why_when_it_cannot_run()
    {
        screen.Require();
        using (var x = new X(screen.Display!))
        using (var reader = X11Pointer.TryOpen(screen.Display, x.Window(0, 0, Width, Height), out var problem))
        {
            Assert.True(reader != null, problem);
            var mouse = new MouseTouches();
            foreach (var px in new[] { 300, 310 })
            {
                InstantClick(new Vector2(px, 300));
                DrainUntil(reader, mouse, mouse.Pending + 2);
            }
            // A drag with no pause at all: the press where it began, every move, the release where it ended.
            screen.Xdo("mousemove", "100", "400", "mousedown", "1", "mousemove", "150", "400", "mousemove", "200", "400", "mouseup", "1");
            DrainUntil(reader, mouse, mouse.Pending + 4);
            var touches = new List<Platform.Input.Touch>();
            for (int i = 0; i < 6; i++) mouse.Frame(null, Vector2.Zero, haveStream: true, touches);
            Assert.Equal("Began Ended Began Ended Began Moved Moved Ended", string.Join(" ", touches.Select(t => t.Phase)));
            // Each at its own point, in the engine's coordinates.
            Assert.Equal([300, 300, 310, 310, 100, 150, 200, 200], touches.Select(t => t.Position.X));
            Assert.Equal([420, 420, 420, 420, 320, 320, 320, 320], touches.Select(t => t.Position.Y));
        }

        Assert.Null(X11Pointer.TryOpen(screen.Display, 0, out var noWindow));
        Assert.Contains("window was not found", noWindow);
        Assert.Null(X11Pointer.TryOpen(screen.Display, 0, out var noXi, xi: "libXi-not-here.so.6"));
        Assert.Contains("libXi-not-here.so.6 is missing", noXi);
        Assert.Null(X11Pointer.TryOpen(":4093", 0, out var noServer));
        Assert.Contains("no connection", noServer);
    }

    /// <summary>Drains the reader until that many events wait (or a second passes), then checks the count.</summary>
    static void DrainUntil(X11Pointer reader, MouseTouches mouse, int expected)
    {
        for (int i = 0; i < 100 && mouse.Pending < expected; i++)
        {
            reader.Drain(mouse, Height);
            Thread.Sleep(10);
        }
        Assert.Equal(expected, mouse.Pending);
    }

    [Fact]
    public void With_the_buttons_swapped_for_a_left_hand_the_button_that_acts_as_left_is_read()
    {
        screen.Require();
        using var x = new X(screen.Display!);
        using var reader = X11Pointer.TryOpen(screen.Display, x.Window(0, 0, Width, Height), out var problem);
        Assert.True(reader != null, problem);
        var mouse = new MouseTouches();
        x.SwapFirstAndThirdButtons();
        try
        {
            // The first physical button is now the right one: its click is not a tap, the third one's is.
            screen.Xdo("mousemove", "300", "300", "sleep", "0.1", "click", "1", "sleep", "0.3");
            reader.Drain(mouse, Height);
            Assert.Equal(0, mouse.Pending);
            screen.Xdo("click", "3");
            DrainUntil(reader, mouse, 2);
        }
        finally { x.SwapFirstAndThirdButtons(); }
    }

    [Fact]
    public void A_click_on_another_window_over_ours_is_not_a_tap_in_ours()
    {
        screen.Require();
        using var app = StartMenu("{ \"ADS_ENABLED\": 0 }");
        var layout = Layout();
        var (covered, under) = (layout[0].Button, layout[1]);
        using var x = new X(screen.Display!);
        x.Window((int)covered.X - 60, (int)covered.Y - 60, 120, 120);
        int from = app.LineCount;
        // The pointer rests on the other window a moment, as a hand does before it clicks.
        screen.Xdo("mousemove", ((int)covered.X).ToString(), ((int)covered.Y).ToString(), "sleep", "0.3", "click", "1");
        Assert.True(app.WaitFor("Scene loaded:", from, 1) < 0, "a click on the window on top opened a game:\n" + app.Log);
        InstantClick(under.Button);
        Assert.True(app.WaitFor("Scene loaded: " + under.Scene, from, 10) >= 0, app.Log);
    }

    /// <summary>A connection of the test's own, for what it changes on the X server.</summary>
    sealed class X : IDisposable
    {
        [DllImport("libX11.so.6")] static extern nint XOpenDisplay(byte[] name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(nint display);
        [DllImport("libX11.so.6")] static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColor, nuint background);
        [DllImport("libX11.so.6")] static extern int XMapRaised(nint display, nuint window);
        [DllImport("libX11.so.6")] static extern int XSync(nint display, int discard);
        [DllImport("libX11.so.6")] static extern int XGetPointerMapping(nint display, byte[] map, int count);
        [DllImport("libX11.so.6")] static extern int XSetPointerMapping(nint display, byte[] map, int count);

        readonly nint _display;

        public X(string displayName)
        {
            _display = XOpenDisplay(Encoding.UTF8.GetBytes(displayName + "\0"));
            Assert.NotEqual(0, _display);
        }

        /// <summary>A plain window on top of the others, until the connection closes.</summary>
        public ulong Window(int x, int y, uint width, uint height)
        {
            var w = XCreateSimpleWindow(_display, XDefaultRootWindow(_display), x, y, width, height, 0, 0, 0);
            XMapRaised(_display, w);
            XSync(_display, 0);
            return w;
        }

        /// <summary>Swaps what the first and third physical buttons mean, as a left-handed setting does.</summary>
        public void SwapFirstAndThirdButtons()
        {
            var map = new byte[32];
            int n = XGetPointerMapping(_display, map, map.Length);
            Assert.True(n >= 3);
            (map[0], map[2]) = (map[2], map[0]);
            Assert.Equal(0, XSetPointerMapping(_display, map, n));
            XSync(_display, 0);
        }

        public void Dispose() => XCloseDisplay(_display);
    }
}
