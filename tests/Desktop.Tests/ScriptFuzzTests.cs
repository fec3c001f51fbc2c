/*
 * Generates random scripts from a fixed seed, parses each one and advances those accepted through
 * time to well past their last step. Only a FormatException may come out of parsing; anything else
 * thrown there, or while playing, fails the test. The fuzz test sets the static Screen size before
 * it plays a script. The other tests pin exact results: refusals with their line number and
 * reason, the order of steps, and the size limit on a script file.
 */
using System.Globalization;
using System.Text;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>
/// Random input-script lines through the real parser, and the scripts it takes played through
/// the scripted input: a line is taken or refused with one clear line, and nothing throws.
/// </summary>
public sealed class ScriptFuzzTests
{
    static readonly string[] Commands = ["tap", "down", "move", "up", "drag", "key", "hold", "tilt", "shot", "quit", "TAP", "Key", "jump", ""];
    static readonly string[] Words =
    [
        "0", "1", "-1", "0.5", "50%", "100%", "%", "5%%", "1e3", "1e39", "-1e39", "NaN", "Infinity", "-Infinity", "∞",
        "1,5", "0x10", "٣", "99999999999999999999", "-0", ".5", "5.", "+2", "1e-45",
        "A", "a", "Digit1", "Escape", "Left", "F11", "None", "0", "5", "99", "-3", "A,S", "A, S", "Key", "ESCAPE",
        "out.png", "/proc/x/y.png", "a.jpg", "../../x.png", "C:\\x.png", "\u202e", "\t", "#", "quit",
    ];

    /// <summary>
    /// All finite as floats: 3e38 lies just under the largest, about 3.4e38, whereas the 1e39 in
    /// Words lies over it.
    /// </summary>
    static readonly string[] Numbers = ["0", "1", "-1", "0.5", "50%", "100%", "-50%", "1e6", "-1e30", "3e38", "1e-45", "1279", "720", "-0"];
    static readonly string[] Keys = ["A", "z", "Digit1", "Escape", "Left", "Right", "Up", "Down", "Enter", "Space", "F11", "Backspace", "Tab"];

    [Fact]
    public void Random_lines_are_taken_or_refused_with_one_line_and_never_throw_otherwise()
    {
        // The fixed seed repeats the same texts on each run, so a failure can be replayed. Adding
        // or removing a draw, or an entry in the word tables, changes the texts that follow.
        var rng = new Random(16);
        int taken = 0;
        for (int i = 0; i < 6000; i++)
        {
            // One to three lines, as the upper bound is exclusive. A single bad line refuses the
            // whole text, so a script counts as taken only when all its lines parse.
            var text = string.Join("\n", Enumerable.Range(0, rng.Next(1, 4)).Select(_ => Line(rng)));
            InputScript script;
            try { script = InputScript.Parse(text); }
            catch (FormatException e)
            {
                // The length limit matters for lines with thousands of digits: the message cannot
                // quote such input whole. Line breaks in the input must not reach it either.
                Assert.True(e.Message.StartsWith("line ", StringComparison.Ordinal) && !e.Message.Contains('\n') && !e.Message.Contains('\r') && e.Message.Length < 300,
                    $"{text}\n=> {e.Message}");
                continue;
            }
            taken++;
            // Everything taken plays: every step, every drag and hold to its end.
            Platform.Core.Screen.Width = 1280;
            Platform.Core.Screen.Height = 720;
            // Max throws on an empty sequence, and a text of blank lines may give no steps.
            double end = script.Steps.Count == 0 ? 0 : script.Steps.Max(s => s.Time);
            // The step grows with the script to bound the calls: an end of 5 advances by 0.1 up to
            // 7, and a huge end still takes only about 51 calls.
            for (double t = 0; t <= end + 2 && !script.Finished; t += Math.Max(end / 50, 0.05))
                script.Advance(t);
            // One leap far ahead, made even if the script has already finished, so Advance must
            // bear both.
            script.Advance(end + 1e6);
        }
        // Without this floor the test would pass with a parser that refuses everything, and
        // nothing would be played.
        Assert.True(taken > 1000, $"only {taken} scripts were taken");
    }

    /// <summary>
    /// Of ten draws, one gives raw characters, one a long number, four well-shaped commands and
    /// four a jumble of words.
    /// </summary>
    static string Line(Random r)
    {
        switch (r.Next(10))
        {
            case 0:
                // Any characters at all.
                var sb = new StringBuilder();
                // The range stops short of the surrogates but includes line breaks, so one call
                // can yield several script lines.
                for (int i = r.Next(0, 60); i > 0; i--) sb.Append((char)r.Next(0, 0x3000));
                return sb.ToString();
            // A short run such as 99 is an ordinary time; from 309 nines on it exceeds the largest
            // double.
            case 1: return new string('9', r.Next(1, 5000)) + " tap 1 2";
            case 2 or 3 or 4 or 5:
                // Well-formed, with numbers of every size and sign.
                string N() => Numbers[r.Next(Numbers.Length)];
                var t = (r.NextDouble() * 5).ToString("0.##", CultureInfo.InvariantCulture);
                return r.Next(9) switch
                {
                    0 => $"{t} tap {N()} {N()}",
                    1 => $"{t} down {N()} {N()} {r.Next(-2, 12)}",
                    2 => $"{t} move {N()} {N()}",
                    3 => $"{t} up {r.Next(-2, 12)}",
                    4 => $"{t} drag {N()} {N()} {N()} {N()} {N()} {r.Next(0, 3)}",
                    5 => $"{t} key {Keys[r.Next(Keys.Length)]}",
                    6 => $"{t} hold {Keys[r.Next(Keys.Length)]} {N()}",
                    7 => $"{t} tilt {r.NextDouble() * 2 - 1:0.##} {r.NextDouble() * 2 - 1:0.##}",
                    _ => $"{t} quit",
                };
            default:
                var time = r.Next(4) == 0 ? Words[r.Next(Words.Length)] : (r.NextDouble() * 10).ToString("0.##", CultureInfo.InvariantCulture);
                var parts = new List<string> { time, Commands[r.Next(Commands.Length)] };
                for (int i = r.Next(0, 7); i > 0; i--) parts.Add(Words[r.Next(Words.Length)]);
                // The byte order mark can land on a later line too, not just at the start of the
                // text.
                return (r.Next(6) == 0 ? "\uFEFF" : "") + string.Join(r.Next(3) == 0 ? "\t " : " ", parts) + (r.Next(4) == 0 ? "\r" : "");
        }
    }

    /// <summary>
    /// Enum parsing in .NET accepts numbers and comma-separated names, so "5" and "A,S" need
    /// refusing explicitly. NaN fails every ordered comparison, so a range check written as "below
    /// or above" would let it through.
    /// </summary>
    [Theory]
    [InlineData("0.5 key 5", "unknown key \"5\"")]
    [InlineData("0.5 key A,S", "unknown key \"A,S\"")]
    [InlineData("0.5 hold None 1", "unknown key \"None\"")]
    [InlineData("NaN tap 1 2", "expected 'TIME COMMAND ...'")]
    [InlineData("0.5 tap NaN 2", "\"NaN\" is not a number")]
    [InlineData("0.5 drag 1 2 3 4 Infinity", "\"Infinity\" is not a number")]
    [InlineData("0.5 tilt 3 0", "'tilt' expects two numbers from -1 to 1")]
    [InlineData("0.5 shot out.jpg", "'shot' expects a file name ending in .png")]
    [InlineData("0.5 jump\u202e 1", "unknown command \"jump\\u202E\"")]
    [InlineData("0.5 size 0 0", "'size' expects two whole numbers of pixels from 200 to 16384")]
    [InlineData("0.5 size 1e30 1e30", "'size' expects two whole numbers")]
    [InlineData("0.5 size -5 -5", "'size' expects two whole numbers")]
    [InlineData("0.5 size 50% 50%", "'size' expects two whole numbers")]
    [InlineData("0.5 size 640.5 480", "'size' expects two whole numbers")]
    public void Lines_that_would_break_the_run_are_refused_by_name(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# a comment\n" + line));
        Assert.StartsWith("line 2: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_script_from_an_editor_with_a_byte_order_mark_and_steps_at_one_time_keeps_its_order()
    {
        // The tap is written last but sorts first at 0.5; the two keys share time 1, so the sort
        // must be stable to keep Right before Enter.
        var s = InputScript.Parse("\uFEFF1 key Right\r\n1 key Enter\r\n0.5 tap 50% 50%\r\n");
        Assert.Equal(["tap", "key", "key"], s.Steps.Select(x => x.Command));
        Assert.Equal(["Right", "Enter"], s.Steps.Skip(1).Select(x => x.Args[0]));
    }

    [Fact]
    public void A_script_file_too_large_to_be_one_is_refused_unread()
    {
        var file = Path.Combine(Path.GetTempPath(), "tinkerlo-script-" + Guid.NewGuid().ToString("N"));
        try
        {
            // SetLength reaches one byte over the limit without writing content. The stream must
            // close before Load, since File.Create opens the file unshared.
            using (var fs = File.Create(file)) fs.SetLength(InputScript.MaxBytes + 1);
            var e = Assert.Throws<FormatException>(() => InputScript.Load(file));
            Assert.Contains("a script may hold", e.Message);
        }
        finally { File.Delete(file); }
    }
}
