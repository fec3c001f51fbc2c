using System.Globalization;
using System.Numerics;
using Tinkerlo.Platform.Core;
using Tinkerlo.Platform.Input;
using Tinkerlo.Platform.Scenes;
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

    public static InputScript Parse(string text)
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0)
                throw new FormatException($"line {i + 1}: expected 'TIME COMMAND ...', got '{line}'");
            var cmd = parts[1].ToLowerInvariant();
            if (!Commands.Contains(cmd)) throw new FormatException($"line {i + 1}: unknown command '{parts[1]}'");
            var step = new Step(t, cmd, parts[2..], i + 1);
            Validate(step);
            steps.Add(step);
        }
        steps.Sort((a, b) => a.Time.CompareTo(b.Time));
        return new InputScript(steps);
    }

    static void Validate(Step s)
    {
        int need = s.Command switch { "tap" or "down" or "move" or "tilt" or "size" => 2, "drag" => 5, "key" or "shot" => 1, "hold" => 2, _ => 0 };
        if (s.Args.Length < need) throw new FormatException($"line {s.Line}: '{s.Command}' needs {need} values");
        if (s.Command is "key" or "hold" && !Enum.TryParse<Key>(s.Args[0], true, out _))
            throw new FormatException($"line {s.Line}: unknown key '{s.Args[0]}'");
        foreach (var a in s.Command == "shot" || s.Command is "key" ? [] : s.Command == "hold" ? s.Args[1..2] : s.Args)
            if (!TryNumber(a.TrimEnd('%'), out _)) throw new FormatException($"line {s.Line}: '{a}' is not a number");
    }

    static bool TryNumber(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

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
                    TryNumber(a[0], out var w); TryNumber(a[1], out var h);
                    Raylib_cs.Raylib.SetWindowSize((int)w, (int)h);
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
