/*
 * Starts the real desktop app as a child process through AppProcess and judges it from outside, by
 * its exit code, its error output, the files it writes and, in one test, the pixels on the screen.
 * Tests that need a window call screen.Require() first, which skips or fails them when there is no
 * display. Input reaches the app through command-line options, a seeded settings file or a timed
 * input script.
 */
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>
/// Tests in one xUnit collection share a single XvfbFixture and run one after another, so two app
/// windows from this collection never cover each other on the shared screen.
/// </summary>
[Collection("window")]
public sealed class WindowTests(XvfbFixture screen) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so settings, scripts and pictures never carry
    /// over from one case to the next.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("tinkerlo-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Puts the common options first and the test's own after them: Args("--frames", "20") gives
    /// seven arguments, ending in --frames 20.
    /// </summary>
    string[] Args(params string[] extra) => ["--data-dir", _dir, "--mute", "--seed", "1", .. extra];

    [Fact]
    public void Menu_draws_its_game_buttons()
    {
        screen.Require();
        var shot = Path.Combine(_dir, "menu.png");
        var r = AppProcess.Run(Args("--frames", "20", "--screenshot", shot), screen.Env());
        Assert.True(r.ExitCode == 0, r.All);
        var png = Png.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.ColourCount() > 50, "the picture is nearly blank");
        // The red, blue and yellow game buttons and the paper panel.
        Assert.True(png.Has(0xFF, 0x5A, 0x5F, 10), "no red button");
        Assert.True(png.Has(0x4D, 0x96, 0xFF, 10), "no blue button");
        Assert.True(png.Has(0xFF, 0xD9, 0x3D, 10), "no yellow button");
        Assert.True(png.Has(0xFF, 0xF8, 0xE8, 6), "no panel");
        Assert.Contains("Scene loaded: MainMenu", r.Errors);
    }

    [Fact]
    public void A_scripted_tap_on_a_game_button_reaches_the_game_table()
    {
        screen.Require();
        var script = Path.Combine(_dir, "tap.txt");
        // The first game button sits at the panel's top-left.
        File.WriteAllText(script, "0.3 tap 235 270\n1.0 quit\n");
        // No --frames is passed, so the script's quit at 1.0 is what ends this run.
        var r = AppProcess.Run(Args("--input", script), screen.Env());
        Assert.True(r.ExitCode == 0, r.All);
        Assert.True(r.Errors.Contains("Scene loaded: Game1_Car"), r.All);
    }

    [Fact]
    public void The_rating_prompt_shows_accented_spanish_text_at_the_sixteenth_start()
    {
        screen.Require();
        // Must be written before the app starts: the run counts its own start on top of the stored
        // 15 and has to save 16.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ \"RATE_COUNT\": 15 }");
        var shot = Path.Combine(_dir, "rate.png");
        var r = AppProcess.Run(Args("--language", "Spanish", "--frames", "10", "--screenshot", shot), screen.Env());
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("\"RATE_COUNT\": 16", File.ReadAllText(Path.Combine(_dir, "settings.json")));
        Assert.True(Png.Load(shot).Has(0x6B, 0xCB, 0x77, 8), "no green yes button");
    }

    [Theory]
    [InlineData("--width", "abc")]
    [InlineData("--width", "10")]
    [InlineData("--frames", "0")]
    [InlineData("--no-such-option")]
    public void Wrong_options_exit_2_with_a_message(params string[] args)
    {
        // There is no Require here, so these cases also run without a screen; the options must
        // then be rejected with 2 before a missing display can end the run with 1.
        var r = AppProcess.Run(args, screen.Env());
        Assert.Equal(2, r.ExitCode);
        Assert.NotEmpty(r.Errors.Trim());
    }

    [Fact]
    public void No_display_exits_1_with_one_clear_line()
    {
        var r = AppProcess.Run(Args(), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        // Dropping empty entries keeps the final newline from counting as a second line.
        var lines = r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0]);
    }

    [Fact]
    public void Without_a_sound_card_the_app_runs_silent_and_says_so_once()
    {
        screen.Require();
        // No --mute: the app tries the sound card. CI machines have none; a desktop may have one.
        var r = AppProcess.Run(["--data-dir", _dir, "--frames", "5"], screen.Env());
        Assert.True(r.ExitCode == 0, r.All);
        int lines = r.Errors.Split('\n').Count(l => l.Contains("No audio device"));
        // Zero lines is right where a sound card exists, one where it doesn't.
        Assert.True(lines <= 1, r.All);
        Assert.DoesNotContain("ALSA lib", r.Errors);
    }

    [Fact]
    public void Frame_times_are_one_number_of_milliseconds_a_line_for_every_frame()
    {
        screen.Require();
        var times = Path.Combine(_dir, "times.txt");
        var r = AppProcess.Run(Args("--frames", "12", "--frame-times", times), screen.Env());
        Assert.True(r.ExitCode == 0, r.All);
        var lines = File.ReadAllLines(times);
        Assert.Equal(12, lines.Length);
        // Parsing is culture-invariant, so the decimal mark must be a point. NaN and infinity
        // would parse, but the range check rejects them.
        Assert.All(lines, l => Assert.True(double.TryParse(l, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ms) && ms > 0 && ms < 60_000, l));
    }
    /// <summary>
    /// A scripted run hands each frame to the driver and shows it after the next frame's logic.
    /// While it goes on, the screen shows the board with the line drawn a moment before, the same
    /// as the picture the run saves of its last frame.
    /// </summary>
    [Fact]
    public void The_screen_shows_the_newest_frame_while_a_scripted_run_goes_on()
    {
        screen.Require();
        var script = Path.Combine(_dir, "line.txt");
        var shot = Path.Combine(_dir, "last.png");
        File.WriteAllText(script, "1.00 tap 643 70\n1.10 drag 400 400 700 450 0.1\n");
        // The 3000 frames keep the app running well past the drag, so the grab below happens
        // mid-run.
        using var app = AppProcess.Start(Args("--scene", "Game4_DrawPhysics", "--frames", "3000", "--input", script, "--screenshot", shot), screen.Env());
        Assert.True(app.WaitFor(": 1 lines", 0, 60) >= 0, app.Log);
        // The log line can come before its frame is on the screen, so wait a little before
        // grabbing.
        Thread.Sleep(500);
        var seen = screen.Grab(1280, 720);
        // The picture is of the last frame, so it is loaded only after the app has exited.
        Assert.True(app.WaitForExit(120) == 0, app.Log);
        var saved = Png.Load(shot);
        int differ = 0;
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
                if (seen[x, y] != saved[x, y]) differ++;
        Assert.True(differ == 0, $"{differ} pixels on the screen differ from the last frame's picture");
    }
}
