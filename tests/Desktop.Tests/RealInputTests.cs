using System.Numerics;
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

    // Centres of the menu's game buttons at 1280 x 720, in menu order, and the home button.
    static readonly (string Scene, int X, int Y, bool Panel)[] MenuButtons =
    [
        ("Game1_Car", 235, 270, true), ("Game2_Pirates", 505, 270, true), ("Game3_Sand", 775, 270, false), ("Game4_DrawPhysics", 1045, 270, false),
        ("Game5_Piano", 235, 520, false), ("Game6_Math", 505, 520, true), ("Game7_Logic", 775, 520, true), ("Game10_PaintLogic", 1045, 520, false),
    ];
    const int HomeX = 70, HomeY = 70;

    AppProcess.Running StartMenu(string settings)
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), settings);
        var app = AppProcess.Start(["--data-dir", _dir, "--mute", "--seed", "1"], screen.Env());
        Assert.True(app.WaitFor("Mouse buttons: read from the X server's raw events") >= 0, app.Log);
        Assert.True(app.WaitFor("Scene loaded: MainMenu") >= 0, app.Log);
        return app;
    }

    /// <summary>Press and release sent together, with no pause between.</summary>
    void InstantClick(int x, int y) => screen.Xdo("mousemove", "--sync", x.ToString(), y.ToString(), "click", "1");

    [Fact]
    public void Instant_clicks_open_every_game_from_the_menu_and_its_home_button_leads_back()
    {
        screen.Require();
        using var app = StartMenu("{ \"ADS_ENABLED\": 0 }");
        foreach (var (scene, x, y, panel) in MenuButtons)
        {
            int from = app.LineCount;
            InstantClick(x, y);
            Assert.True(app.WaitFor("Scene loaded: " + scene, from, 10) >= 0, $"no {scene} after an instant click at {x},{y}:\n{app.Log}");
            from = app.LineCount;
            // The difficulty panel answers the keyboard; a key sent as quickly chooses the first
            // level. Keys and clicks are not ordered with each other, so the click waits a little.
            if (panel) screen.Xdo("keydown", "1", "keyup", "1", "sleep", "0.3");
            InstantClick(HomeX, HomeY);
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
        int from = app.LineCount;
        InstantClick(235, 270);
        Assert.True(app.WaitFor("Scene loaded:", from, 1) < 0, app.Log);
        screen.Xdo("keydown", "Escape", "keyup", "Escape");
        InstantClick(235, 270);
        Assert.True(app.WaitFor("Scene loaded: Game1_Car", from, 10) >= 0, "the prompt stayed after Esc:\n" + app.Log);
        Assert.DoesNotContain("link", app.Log);
    }

    [Fact]
    public void The_raw_button_reader_sees_each_instant_click_and_says_why_when_it_cannot_run()
    {
        screen.Require();
        using (var reader = X11RawButtons.TryOpen(screen.Display, out var problem))
        {
            Assert.True(reader != null, problem);
            var mouse = new MouseTouches();
            foreach (var x in new[] { 300, 310 })
            {
                int expected = mouse.Pending + 2;
                InstantClick(x, 300);
                for (int i = 0; i < 100 && mouse.Pending < expected; i++)
                {
                    reader.Drain(mouse, new WindowArea(Vector2.Zero, new Vector2(1280, 720), Focused: true));
                    Thread.Sleep(10);
                }
                Assert.Equal(expected, mouse.Pending);
            }
            var touches = new List<Platform.Input.Touch>();
            for (int i = 0; i < 4; i++) mouse.Frame(false, Vector2.Zero, haveStream: true, touches);
            Assert.Equal("Began Ended Began Ended", string.Join(" ", touches.Select(t => t.Phase)));
            // Each at the point of its click, in the engine's coordinates.
            Assert.Equal([300, 300, 310, 310], touches.Select(t => t.Position.X));
            Assert.All(touches, t => Assert.Equal(720 - 300, t.Position.Y));
        }

        Assert.Null(X11RawButtons.TryOpen(screen.Display, out var noXi, xi: "libXi-not-here.so.6"));
        Assert.Contains("libXi-not-here.so.6 is missing", noXi);
        Assert.Null(X11RawButtons.TryOpen(":4093", out var noServer));
        Assert.Contains("no connection", noServer);
    }
}
