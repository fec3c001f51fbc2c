using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>What the app says to wrong options, a machine with only Wayland, and files it cannot write.</summary>
[Collection("window")]
public sealed class BadInputTests(XvfbFixture screen) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tinkerlo-bad-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData("--seed expects a whole number, not \"abc\".", "--seed", "abc")]
    [InlineData("--frames expects a whole number of at least 1, not \"abc\".", "--frames", "abc")]
    [InlineData("--seed expects a whole number from -2147483648 to 2147483647, not \"99999999999\".", "--seed", "99999999999")]
    [InlineData("--width expects a whole number of pixels from 200 to 16384, not \"1e3\".", "--width", "1e3")]
    [InlineData("--seed expects a whole number.", "--seed")]
    [InlineData("--height is given more than once; it expects a whole number of pixels from 200 to 16384.", "--height", "300", "--height", "400")]
    [InlineData("--screenshot expects a file name ending in .png, not \"shot.jpg\".", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot cannot write '/proc/x/y.png' (", "--screenshot", "/proc/x/y.png")]
    [InlineData("--frame-times cannot write '/proc/x/times.txt' (", "--frame-times", "/proc/x/times.txt")]
    public void Option_errors_name_the_option_and_what_it_expects_before_any_window(string message, params string[] args)
    {
        // No display: an option error is found first, so the window is never tried.
        var r = AppProcess.Run(args, NoDisplay);
        Assert.Equal(2, r.ExitCode);
        var lines = Lines(r.Errors);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith(message, lines[0]);
        Assert.Equal("Try 'Tinkerlo --help' for the options.", lines[1]);
        Assert.DoesNotContain("System.", r.All);
    }

    [Fact]
    public void Wayland_alone_exits_1_with_one_line_that_asks_for_x11_through_xwayland()
    {
        var r = AppProcess.Run(["--data-dir", _dir, "--mute"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-0" });
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(Lines(r.All));
        Assert.Contains("X11", line);
        Assert.Contains("XWayland", line);
    }

    [Fact]
    public void A_script_shot_into_a_folder_that_cannot_be_written_is_one_error_and_the_run_goes_on()
    {
        screen.Require();
        var good = Path.Combine(_dir, "good.png");
        var script = Path.Combine(_dir, "shots.txt");
        File.WriteAllText(script, $"0.1 shot /proc/x/y.png\n0.2 shot {good}\n0.3 quit\n");
        var r = AppProcess.Run(["--data-dir", _dir, "--mute", "--input", script], screen.Env());
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Single(Lines(r.Errors), l => l.StartsWith("[error] Screenshot could not be saved") && l.Contains("/proc/x/y.png"));
        Assert.True(File.Exists(good), r.All);
        Assert.DoesNotContain("   at ", r.All);
    }
}
