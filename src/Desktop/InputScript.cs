using System.Globalization;
using System.Numerics;
using Tinkerlo.Platform.Core;
using Tinkerlo.Platform.Input;
using Tinkerlo.Platform.Scenes;
using Tinkerlo.Platform.Storage;
using Tinkerlo.Platform.UI;

namespace Tinkerlo.Desktop;

/// <summary>
/// A played-back list of timed inputs, one per line: "TIME COMMAND ARGS", times in seconds from
/// the start, points in window pixels from the top-left (or "50%" of the width / height).
/// Commands: tap X Y | down X Y [finger] | move X Y [finger] | up [finger] |
/// drag X1 Y1 X2 Y2 SECONDS [finger] | key NAME | hold NAME SECONDS | tilt X Y |
/// shot FILE | size W H (resize the window) | check (log the layout check of what can be
/// tapped) | quit. Lines starting with '#' are comments.
/// </summary>
public sealed class InputScript
{
    public sealed record Step(double Time, string Command, string[] Args, int Line);

    readonly List<Step> _steps;
    int _next;
    readonly List<(double Until, Key Key)> _held = new();
    readonly List<(double Start, double End, Vector2 From, Vector2 To, int Finger)> _drags = new();

    public ScriptedInput Input { get; } = new();
    public bool QuitRequested { get; private set; }
    public bool Finished => _next >= _steps.Count && _drags.Count == 0 && _held.Count == 0;
    public IReadOnlyList<Step> Steps => _steps;

    InputScript(List<Step> steps) => _steps = steps;

    static readonly HashSet<string> Commands = ["tap", "down", "move", "up", "drag", "key", "hold", "tilt", "shot", "size", "check", "quit"];

    /// <summary>The window sizes a script may ask for.</summary>
    public const int MinSize = 200, MaxSize = 16384;

    /// <summary>Scripts are typed by people: a few thousand lines. Larger files are refused unread.</summary>
    public const long MaxBytes = 16 << 20;

    /// <summary>Reads and parses a script file; IOException or FormatException with one clear line.</summary>
    public static InputScript Load(string path)
    {
        FileStream fs;
        try { fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            throw new IOException($"cannot use {Printable.Quote(path, 80)} as a file name", e);
        }
        using var _ = fs;
        if (fs.CanSeek && fs.Length > MaxBytes) throw new FormatException($"the file holds {fs.Length} bytes; a script may hold {MaxBytes}");
        using var ms = new MemoryStream();
        var chunk = new byte[65536];
        int got;
        while ((got = fs.Read(chunk)) > 0)
        {
            ms.Write(chunk, 0, got);
            if (ms.Length > MaxBytes) throw new FormatException($"the file holds more than the {MaxBytes} bytes a script may hold");
        }
        return Parse(System.Text.Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length));
    }

    public static InputScript Parse(string text)
    {
        var steps = new List<Step>();
        // A byte-order mark from an editor is no part of the first line.
        var lines = text.TrimStart('\uFEFF').Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
                throw new FormatException($"line {i + 1}: expected 'TIME COMMAND ...' with a time in seconds, got {Printable.Quote(line)}");
            var cmd = parts[1].ToLowerInvariant();
            if (!Commands.Contains(cmd)) throw new FormatException($"line {i + 1}: unknown command {Printable.Quote(parts[1])}");
            var step = new Step(t, cmd, parts[2..], i + 1);
            Validate(step);
            steps.Add(step);
        }
        // Stable, so steps at the same time keep the order they were written in.
        return new InputScript(steps.OrderBy(s => s.Time).ToList());
    }

    static void Validate(Step s)
    {
        int need = s.Command switch { "tap" or "down" or "move" or "tilt" or "size" => 2, "drag" => 5, "key" or "shot" => 1, "hold" => 2, _ => 0 };
        if (s.Args.Length < need) throw new FormatException($"line {s.Line}: '{s.Command}' needs {need} values");
        if (s.Command is "key" or "hold" && KeyNamed(s.Args[0]) == null)
            throw new FormatException($"line {s.Line}: unknown key {Printable.Quote(s.Args[0])}");
        if (s.Command == "shot" && OutputFile.NotPng(s.Args[0]))
            throw new FormatException($"line {s.Line}: 'shot' expects a file name ending in .png, not {Printable.Quote(s.Args[0])}");
        var numbers = s.Command switch { "shot" or "key" => [], "hold" => s.Args[1..2], _ => s.Args };
        foreach (var a in numbers)
            if (!TryNumber(a.EndsWith('%') ? a[..^1] : a, out _)) throw new FormatException($"line {s.Line}: {Printable.Quote(a)} is not a number");
        if (s.Command == "tilt" && s.Args[..2].Any(a => !TryNumber(a, out var v) || Math.Abs(v) > 1))
            throw new FormatException($"line {s.Line}: 'tilt' expects two numbers from -1 to 1");
        // The window's own limits, as for --width and --height: a size of 0 or 1e30 is no window.
        if (s.Command == "size" && s.Args[..2].Any(a => !int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < MinSize || v > MaxSize))
            throw new FormatException($"line {s.Line}: 'size' expects two whole numbers of pixels from {MinSize} to {MaxSize}");
    }

    /// <summary>A key by its name ("A", "Digit1", "Escape"); names only, never numbers.</summary>
    static Key? KeyNamed(string name) =>
        name.All(char.IsAsciiLetterOrDigit) && Enum.TryParse<Key>(name, true, out var k) && k != Key.None && Enum.IsDefined(k)
        && !char.IsAsciiDigit(name[0]) ? k : null;

    static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    static float Coord(string s, int size)
    {
        bool pct = s.EndsWith('%');
        TryNumber(s.TrimEnd('%'), out var v);
        return pct ? v / 100f * size : v;
    }

    /// <summary>Window point (top-left origin) to engine point (bottom-left origin).</summary>
    static Vector2 Point(string x, string y) =>
        new(Coord(x, Screen.Width), Screen.Height - Coord(y, Screen.Height));

    static int Finger(string[] args, int index) => args.Length > index && int.TryParse(args[index], out var f) ? f : 0;

    /// <summary>Feeds what is due at this time into the input; returns screenshot files due now.</summary>
    public List<string> Advance(double now)
    {
        var shots = new List<string>();
        foreach (var d in _drags.ToList())
        {
            float f = (float)Math.Clamp((now - d.Start) / Math.Max(1e-6, d.End - d.Start), 0, 1);
            Input.Move(Vector2.Lerp(d.From, d.To, f), d.Finger);
            if (f >= 1) { Input.Up(d.Finger); _drags.Remove(d); }
        }
        for (int i = _held.Count - 1; i >= 0; i--)
            if (now >= _held[i].Until) { Input.Hold(_held[i].Key, false); _held.RemoveAt(i); }

        while (_next < _steps.Count && _steps[_next].Time <= now + 1e-9)
        {
            var s = _steps[_next++];
            var a = s.Args;
            switch (s.Command)
            {
                case "tap":
                    var p = Point(a[0], a[1]);
                    Input.Down(p);
                    _drags.Add((now, now + 0.05, p, p, 0));
                    break;
                case "down": Input.Down(Point(a[0], a[1]), Finger(a, 2)); break;
                case "move": Input.Move(Point(a[0], a[1]), Finger(a, 2)); break;
                case "up": Input.Up(Finger(a, 0)); break;
                case "drag":
                    TryNumber(a[4], out var secs);
                    var from = Point(a[0], a[1]);
                    Input.Down(from, Finger(a, 5));
                    _drags.Add((now, now + secs, from, Point(a[2], a[3]), Finger(a, 5)));
                    break;
                case "key": Input.Press(Enum.Parse<Key>(a[0], true)); break;
                case "hold":
                    var k = Enum.Parse<Key>(a[0], true);
                    TryNumber(a[1], out var hs);
                    Input.Hold(k, true);
                    _held.Add((now + hs, k));
                    break;
                case "tilt":
                    TryNumber(a[0], out var tx); TryNumber(a[1], out var ty);
                    Input.Acceleration = DesktopInput.TiltToAcceleration(new Vector2(tx, ty));
                    break;
                case "shot": shots.Add(a[0]); break;
                case "size":
                    Raylib_cs.Raylib.SetWindowSize(int.Parse(a[0], CultureInfo.InvariantCulture), int.Parse(a[1], CultureInfo.InvariantCulture));
                    break;
                case "check": LogLayout(); break;
                case "quit": QuitRequested = true; break;
            }
        }
        return shots;
    }

    /// <summary>One line when what a child can tap is laid out soundly, else one line per fault.</summary>
    static void LogLayout()
    {
        var items = LayoutCheck.Collect(SceneManager.ActiveScene, Runtime.Overlay);
        var problems = LayoutCheck.Problems(items, Screen.Width, Screen.Height);
        if (problems.Count == 0) Log.Info($"Layout sound at {Screen.Width}x{Screen.Height}: {items.Count} controls and areas");
        foreach (var p in problems) Log.Warning($"Layout at {Screen.Width}x{Screen.Height}: {p}");
    }
}
