using System.Numerics;
using Tinkerlo.Platform.Scenes;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>
/// Opening a game for the first time in a live window, where it is built on a worker while the
/// menu keeps moving: what comes meanwhile (another click, the window's close button) does no harm.
/// </summary>
[Collection("window")]
public sealed class OpeningTests(XvfbFixture screen) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tinkerlo-opening-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    const int Width = 1280, Height = 720;

    /// <summary>A menu card's centre in X's top-left pixels, laid out without a window.</summary>
    static string[] Card(int game)
    {
        var host = new Headless(width: Width, height: Height);
        try
        {
            SceneTable.RegisterAll();
            host.Load("MainMenu");
            host.Frame();
            Vector2 c = host.ScreenPoint(host.Find("BtnGame" + game));
            return [((int)c.X).ToString(), ((int)(Height - c.Y)).ToString()];
        }
        finally { Runtime.Reset(); }
    }

    AppProcess.Running StartMenu()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ \"ADS_ENABLED\": 0 }");
        var app = AppProcess.Start(["--data-dir", _dir, "--mute", "--seed", "1"], screen.Env());
        Assert.True(app.WaitFor("Mouse: read from the X server's events for the window") >= 0, app.Log);
        Assert.True(app.WaitFor("Scene loaded: MainMenu") >= 0, app.Log);
        Thread.Sleep(500);
        return app;
    }

    [Fact]
    public void A_click_on_another_card_while_a_game_gets_ready_opens_nothing_more()
    {
        screen.Require();
        var piano = Card(5);
        var road = Card(1);
        using var app = StartMenu();
        screen.Xdo(["mousemove", .. piano, "click", "1", "mousemove", .. road, "click", "1", "click", "1"]);
        Assert.True(app.WaitFor("Scene loaded: Game5_Piano", 0, 10) >= 0, app.Log);
        Thread.Sleep(700);
        Assert.Single(app.Log.Split('\n'), l => l.Contains("Scene loaded: Game"));
        Assert.DoesNotContain("Exception", app.Log);
    }

    [Fact]
    public void The_window_closed_while_a_game_gets_ready_ends_the_app_cleanly()
    {
        screen.Require();
        var piano = Card(5);
        using var app = StartMenu();
        screen.Xdo(["mousemove", .. piano, "click", "1"]);
        screen.AskToClose();
        Assert.Equal(0, app.WaitForExit(10));
        Assert.DoesNotContain("Exception", app.Log);
    }
}
