using System.CommandLine;

namespace Tinkerlo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var scene = new Option<string?>("--scene") { Description = "Start in this scene (\"MainMenu\", \"Game1_Car\", ...)" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random generator, for a repeatable run" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the settings file (default: the per-user config folder)" };
        var mute = new Option<bool>("--mute") { Description = "No sound" };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file" };
        var input = new Option<string?>("--input") { Description = "Play an input script (timed taps, drags and keys)" };
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 720 };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Fill the screen (F11 toggles)" };
        var language = new Option<string?>("--language") { Description = "Language name for the texts (\"Spanish\", \"Portuguese\", ...)" };

        foreach (var o in new[] { width, height })
            o.Validators.Add(r =>
            {
                // A value that is not a number is reported by the parser itself.
                if (!int.TryParse(r.Tokens.LastOrDefault()?.Value, out var v)) return;
                if (v < 200 || v > 16384) r.AddError($"{r.Option.Name} must be between 200 and 16384 pixels, not {v}.");
            });
        frames.Validators.Add(r =>
        {
            if (int.TryParse(r.Tokens.LastOrDefault()?.Value, out var v) && v < 1) r.AddError($"--frames must be at least 1, not {v}.");
        });

        var root = new RootCommand("Tinkerlo: eight small games for young children.")
        {
            scene, seed, dataDir, mute, frames, screenshot, input, width, height, fullscreen, language,
        };
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Try 'Tinkerlo --help' for the options.");
            return 2;
        }
        root.SetAction(pr => new DesktopHost(new DesktopOptions(
            pr.GetValue(scene), pr.GetValue(seed), pr.GetValue(dataDir), pr.GetValue(mute), pr.GetValue(frames),
            pr.GetValue(screenshot), pr.GetValue(input), pr.GetValue(width), pr.GetValue(height),
            pr.GetValue(fullscreen), pr.GetValue(language))).Run());
        return result.Invoke();
    }
}
