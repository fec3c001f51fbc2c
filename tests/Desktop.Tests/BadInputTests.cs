/*
 * Runs the real app with bad options, bad script lines, a Wayland-only environment and unwritable
 * screenshot paths, and checks the exit code and the exact shape of the messages. Cases that must
 * fail before a window opens run with the display variables removed, so reaching for a window
 * could not pass unnoticed. Only the last test needs a working screen, which it takes from the
 * shared fixture. In these cases exit code 2 goes with wrong input, 1 with no usable display, and
 * 0 with a run that carried on past an error.
 */
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>What the app says to wrong options, a machine with only Wayland, and files it cannot write.</summary>
[Collection("window")]
public sealed class BadInputTests(XvfbFixture screen) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row of a theory gets its own empty
    /// folder, deleted again by Dispose.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("tinkerlo-bad-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Null values make AppProcess remove both variables, even when the machine running the tests
    /// has a display.
    /// </summary>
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
    [InlineData("--input expects a script file, not \"\".", "--input", "")]
    [InlineData("--data-dir expects a folder, not \"\".", "--data-dir", "")]
    [InlineData("--language expects one of English, Spanish, Portuguese, not \"Klingon\".", "--language", "Klingon")]
    [InlineData("--scene expects one of MainMenu, Game1_Car, ", "--scene", "../../x")]
    public void Option_errors_name_the_option_and_what_it_expects_before_any_window(string message, params string[] args)
    {
        // No display: an option error is found first, so the window is never tried.
        var r = AppProcess.Run(args, NoDisplay);
        Assert.Equal(2, r.ExitCode);
        var lines = Lines(r.Errors);
        // Exactly two lines are allowed, the error and the hint, so any extra warning or stack
        // trace fails the case.
        Assert.Equal(2, lines.Length);
        // Only the start is compared, since some expected messages stop early, such as before the
        // reason in brackets or the rest of the scene names.
        Assert.StartsWith(message, lines[0]);
        Assert.Equal("Try 'Tinkerlo --help' for the options.", lines[1]);
        // An exception's full type name, such as System.IO.IOException, must not leak into what
        // the user reads.
        Assert.DoesNotContain("System.", r.All);
    }

    [Theory]
    [InlineData("0.5 size 0 0", "line 2: 'size' expects two whole numbers of pixels from 200 to 16384")]
    [InlineData("0.5 size 1e30 1e30", "line 2: 'size' expects two whole numbers")]
    [InlineData("0.5 size -5 -5", "line 2: 'size' expects two whole numbers")]
    [InlineData("0.5 jump", "line 2: unknown command \"jump\"")]
    public void A_wrong_script_line_exits_2_with_one_line_before_any_window(string line, string message)
    {
        var script = Path.Combine(_dir, "s.txt");
        File.WriteAllText(script, "0.1 tap 10 10\n" + line + "\n");
        var r = AppProcess.Run(["--input", script], NoDisplay);
        Assert.Equal(2, r.ExitCode);
        // Single both checks that one line was printed and returns it; unlike option errors, a
        // script error brings no hint line.
        Assert.Contains(message, Assert.Single(Lines(r.Errors)));
    }

    [Fact]
    public void Wayland_alone_exits_1_with_one_line_that_asks_for_x11_through_xwayland()
    {
        var r = AppProcess.Run(["--data-dir", _dir, "--mute"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-0" });
        Assert.Equal(1, r.ExitCode);
        // Both streams are joined here, so the app may print nothing else, not even on standard
        // output.
        var line = Assert.Single(Lines(r.All));
        Assert.Contains("X11", line);
        Assert.Contains("XWayland", line);
    }

    [Theory]
    [InlineData("/proc/x/y.png", "/proc/x/y.png")]
    [InlineData("{dir}/link.png", "is a symbolic link")]
    public void A_script_shot_that_cannot_be_written_is_one_error_and_the_run_goes_on(string shot, string says)
    {
        // A link to a file that is not the app's: a shot must not write through it.
        var victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var link = Path.Combine(_dir, "link.png");
        File.CreateSymbolicLink(link, victim);
        // Attribute arguments must be constants, so the row carries a placeholder that becomes
        // this case's folder here.
        shot = shot.Replace("{dir}", _dir);
        // As an option, the same file is refused before any window.
        var option = AppProcess.Run(["--screenshot", shot], NoDisplay);
        Assert.Equal(2, option.ExitCode);

        screen.Require();
        var good = Path.Combine(_dir, "good.png");
        var script = Path.Combine(_dir, "shots.txt");
        // The bad shot comes first, at 0.1, so the good one at 0.2 and the quit at 0.3 happen only
        // if the app survives the failure.
        File.WriteAllText(script, $"0.1 shot {shot}\n0.2 shot {good}\n0.3 quit\n");
        var r = AppProcess.Run(["--data-dir", _dir, "--mute", "--input", script], screen.Env());
        Assert.True(r.ExitCode == 0, r.All);
        // Counts only the lines that match, so other error output is tolerated, but the failed
        // shot must be reported exactly once.
        Assert.Single(Lines(r.Errors), l => l.StartsWith("[error] Screenshot could not be saved") && l.Contains(says));
        // 0x89 is the first byte of the PNG signature, so the later shot really was written as an
        // image.
        Assert.Equal(0x89, File.ReadAllBytes(good)[0]);
        Assert.Equal("keep me", File.ReadAllText(victim));
        // The link must also survive as a link to the same file; replacing it with a picture would
        // leave the victim's text intact yet fail here.
        Assert.Equal(victim, new FileInfo(link).LinkTarget);
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.EndsWith(".tmp"));
        // .NET stack trace lines begin with this text, so a handled error must be reported without
        // its trace.
        Assert.DoesNotContain("   at ", r.All);
    }
}
