using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>
/// A real window made smaller and then brought back: each scene draws at the new size and
/// every control a child can tap stays inside the window, clear of the others.
/// </summary>
[Collection("window")]
public sealed class ResizeTests(XvfbFixture screen) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tinkerlo-resize-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("MainMenu", false)]
    [InlineData("Game1_Car", true)]
    [InlineData("Game2_Pirates", true)]
    [InlineData("Game3_Sand", false)]
    [InlineData("Game4_DrawPhysics", false)]
    [InlineData("Game5_Piano", false)]
    [InlineData("Game6_Math", true)]
    [InlineData("Game7_Logic", true)]
    [InlineData("Game10_PaintLogic", false)]
    public void A_resize_to_900_by_700_and_back_keeps_every_control_in_the_window(string scene, bool chooseLevel)
    {
        screen.Require();
        string small = Path.Combine(_dir, "small.png"), back = Path.Combine(_dir, "back.png");
        var script = Path.Combine(_dir, "resize.txt");
        // The normal level's button stands right of the centre of the difficulty card.
        File.WriteAllText(script, (chooseLevel ? "0.3 tap 773 360\n" : "") + $"""
            1.2 check
            1.3 size 900 700
            2.5 shot {small}
            2.5 check
            2.6 size 1280 720
            3.8 shot {back}
            3.8 check
            3.9 quit
            """);
        var r = AppProcess.Run(["--data-dir", _dir, "--mute", "--seed", "1", "--scene", scene, "--input", script], screen.Env());
        Assert.True(r.ExitCode == 0, r.All);
        foreach (var (file, w, h) in new[] { (small, 900, 700), (back, 1280, 720) })
        {
            var png = Png.Load(file);
            Assert.Equal((w, h), (png.Width, png.Height));
            Assert.True(png.ColourCount() > 20, $"{scene} at {w}x{h}: the picture is nearly blank");
        }
        Assert.DoesNotContain("Layout at ", r.Errors);
        Assert.Contains("Layout sound at 900x700", r.Errors);
        Assert.Equal(2, r.Errors.Split("Layout sound at 1280x720").Length - 1);
    }
}
