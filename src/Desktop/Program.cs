/*
 * Parses the command line into DesktopOptions, runs DesktopHost with them and turns the outcome
 * into the process's exit code. Validators and custom parsers attached to the options run inside
 * Parse, so a bad value is reported on standard error and ends the run with 2 before a host
 * exists. Message words those errors, relying on a convention: a text that already starts with the
 * option's name is kept, other option errors are rebuilt from a table of expectations. An
 * exception from the host ends in Crashed, which logs it and returns 3; otherwise the host's own
 * result is returned.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tinkerlo.Platform.Scenes;
using Tinkerlo.Platform.Storage;
using Tinkerlo.Shell;

namespace Tinkerlo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var scene = new Option<string?>("--scene") { Description = "Start in this scene (\"MainMenu\", \"Game1_Car\", ...)" };
        var seed = WholeNumber("--seed", "Seed of the random generator, for a repeatable run", int.MinValue, int.MaxValue);
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the settings file (default: the per-user config folder)" };
        var mute = new Option<bool>("--mute") { Description = "No sound" };
        var frames = WholeNumber("--frames", "Quit after this many frames", 1, int.MaxValue);
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file" };
        var input = new Option<string?>("--input") { Description = "Play an input script (timed taps, drags and keys)" };
        var width = WholeNumber("--width", "Window width in pixels (default 1280)", InputScript.MinSize, InputScript.MaxSize, " of pixels");
        var height = WholeNumber("--height", "Window height in pixels (default 720)", InputScript.MinSize, InputScript.MaxSize, " of pixels");
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Fill the screen (F11 toggles)" };
        var frameTimes = new Option<string?>("--frame-times") { Description = "Write each frame's time to this file, in milliseconds, one a line" };
        var language = new Option<string?>("--language") { Description = "Language name for the texts (\"Spanish\", \"Portuguese\", ...)" };

        // Checked before the window opens: a picture that cannot be saved is a wrong option.
        screenshot.Validators.Add(r =>
        {
            // Only a single value is checked; none or several is the parser's own error, worded
            // later by Message. The check touches the disk: it makes a missing folder and briefly
            // opens the file for writing, even if another option then fails.
            if (r.Tokens.Count == 1 && OutputFile.Problem(r.Tokens[0].Value) is { } why) r.AddError("--screenshot " + why + ".");
        });
        NotEmpty(input, "a script file");
        NotEmpty(dataDir, "a folder");
        OneOf(language, Languages);
        OneOf(scene, SceneTable.Names.ToArray());

        frameTimes.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && OutputFile.Problem(r.Tokens[0].Value, png: false) is { } why) r.AddError("--frame-times " + why + ".");
        });

        // Message looks up its wording here. The two switches have no entry, so errors about them
        // keep the parser's words; a new option that takes a value needs one.
        var expects = new Dictionary<Option, string>
        {
            [scene] = "a scene name", [dataDir] = "a folder", [screenshot] = "a PNG file name", [input] = "a script file",
            [language] = "a language name", [frameTimes] = "a file name", [seed] = "a whole number", [frames] = "a whole number of at least 1",
            [width] = "a whole number of pixels from 200 to 16384", [height] = "a whole number of pixels from 200 to 16384",
        };

        var root = new RootCommand("Tinkerlo: eight small games for young children.")
        {
            scene, seed, dataDir, mute, frames, screenshot, input, width, height, fullscreen, language, frameTimes,
        };
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // Several errors about one option can be reworded to the same line, so repeats are
            // dropped.
            foreach (var line in result.Errors.Select(e => Message(e, expects)).Distinct()) Console.Error.WriteLine(line);
            Console.Error.WriteLine("Try 'Tinkerlo --help' for the options.");
            return 2;
        }
        // Reached only when parsing gave no errors, so each value has passed its checks. Named
        // swaps what was typed for the listed spelling ("spanish" becomes "Spanish"), so later
        // code can compare exactly.
        root.SetAction(pr => new DesktopHost(new DesktopOptions(
            Named(pr.GetValue(scene), SceneTable.Names.ToArray()), pr.GetValue(seed), FullPath(pr.GetValue(dataDir)), pr.GetValue(mute), pr.GetValue(frames),
            pr.GetValue(screenshot), pr.GetValue(input), pr.GetValue(width) ?? 1280, pr.GetValue(height) ?? 720,
            pr.GetValue(fullscreen), Named(pr.GetValue(language), Languages))
        { FrameTimes = pr.GetValue(frameTimes) }).Run());
        try
        {
            // The library's own handler would catch the host's exceptions first, and the catch
            // below would never see them.
            return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            return Crashed(e, result.GetValue(dataDir));
        }
    }

    /// <summary>An option that takes a whole number in a range; its errors say so in words.</summary>
    static Option<int?> WholeNumber(string name, string description, int min, int max, string unit = "")
    {
        var o = new Option<int?>(name) { Description = description };
        o.CustomParser = r =>
        {
            var token = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            // Only an optional sign and digits pass: spaces, separators and decimals are refused
            // in every locale, and so is a number too big for an int.
            if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
            // Tells a number that is too big from text that is no number. For --seed, 99999999999
            // fails to parse but is all digits, so the message adds the int range; "abc" gets no
            // range.
            bool digits = token.TrimStart('-', '+').Length > 0 && token.TrimStart('-', '+').All(char.IsAsciiDigit);
            // An open upper end is worded "of at least", so --frames 0 is told "of at least 1"
            // rather than shown the largest int.
            var range = min == int.MinValue && max == int.MaxValue ? (digits ? $" from {min} to {max}" : "")
                : max == int.MaxValue ? $" of at least {min}" : $" from {min} to {max}";
            // Starting with the name and a space is what makes Message pass this text on
            // unchanged.
            r.AddError($"{name} expects a whole number{unit}{range}, not {Printable.Quote(token)}.");
            return null;
        };
        return o;
    }

    /// <summary>The languages the texts are written in.</summary>
    static readonly string[] Languages = ["English", "Spanish", "Portuguese"];

    /// <summary>A file or folder option given as "" would mean the current folder, or nothing at all.</summary>
    static void NotEmpty(Option<string?> option, string what) => option.Validators.Add(r =>
    {
        if (r.Tokens.Count != 1) return;
        var value = r.Tokens[0].Value;
        bool usable = value.Trim().Length > 0;
        // The path is resolved only to see whether it throws; the result is dropped, and nothing
        // checks that the file or folder exists.
        try { _ = usable ? Path.GetFullPath(value) : null; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { usable = false; }
        if (!usable) r.AddError($"{option.Name} expects {what}, not {Printable.Quote(value, 80)}.");
    });

    /// <summary>An option that names one of a few things, in any case.</summary>
    static void OneOf(Option<string?> option, string[] names) => option.Validators.Add(r =>
    {
        if (r.Tokens.Count == 1 && Named(r.Tokens[0].Value, names) == null)
            r.AddError($"{option.Name} expects one of {string.Join(", ", names)}, not {Printable.Quote(r.Tokens[0].Value, 80)}.");
    });

    /// <summary>
    /// Null means either not given or not in the list. OneOf has refused the second case by the
    /// time Main builds the options, so there null means not given.
    /// </summary>
    static string? Named(string? value, string[] names) =>
        value == null ? null : names.FirstOrDefault(n => string.Equals(n, value, StringComparison.OrdinalIgnoreCase));

    /// <summary>The folder as a full path, fixed at the start: the current folder may change later.</summary>
    static string? FullPath(string? folder) => folder == null ? null : Path.GetFullPath(folder);

    /// <summary>One line for a parse error: the option and what it expects, never a type name.</summary>
    static string Message(ParseError e, Dictionary<Option, string> expects)
    {
        // An error can hang on the option or on the argument beneath it; both lead to the option.
        // Anything else, such as an unknown word, gives null.
        var option = e.SymbolResult switch
        {
            OptionResult r => r.Option,
            ArgumentResult { Parent: OptionResult r } => r.Option,
            _ => null,
        };
        // For example, --scene without a value becomes "--scene expects a scene name.", and two
        // values become "given more than once".
        if (option != null && expects.TryGetValue(option, out var what) && !e.Message.StartsWith(option.Name + " ", StringComparison.Ordinal))
            return e.SymbolResult!.Tokens.Count > 1 ? $"{option.Name} is given more than once; it expects {what}." : $"{option.Name} expects {what}.";
        // The parser's own words (an unknown option) quote the command line: keep them to one line.
        return string.Concat(e.Message.Select(c => char.IsControl(c) ? ' ' : c));
    }

    /// <summary>The last net: one line for the person, the details in a file for whoever fixes it.</summary>
    static int Crashed(Exception e, string? dataDir)
    {
        var line = $"Tinkerlo stopped on an unexpected error: {e.Message.ReplaceLineEndings(" ")} ({e.GetType().Name})";
        try
        {
            var dir = dataDir ?? FileSettingsStore.DefaultDirectory();
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, "crash.log");
            // Replaces the log of an earlier crash. The line names the file only after this
            // succeeds, so it never points to one that could not be written.
            File.WriteAllText(file, $"{DateTime.Now:O}\n{e}\n");
            line += $"; the details are in '{file}'";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { }
        Console.Error.WriteLine(line + ".");
        if (OperatingSystem.IsWindows()) WindowsMessageBox.ShowError(line + ".");
        return 3;
    }
}
