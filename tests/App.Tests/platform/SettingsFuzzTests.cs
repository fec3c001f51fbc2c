/*
 * Writes generated settings files to a private folder and puts the real store through load, read,
 * save and load again. One test feeds it five kinds of content, most of it broken, through
 * LoadReadSave, which checks the messages and that nothing is lost. The other writes only good
 * files along with a Model of what they hold, and compares each value before and after a save. The
 * generators all draw from one seeded Random, so every run makes the same files, and adding or
 * moving a draw changes all the files after it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Tinkerlo.Tests.Platform;

/// <summary>
/// Thousands of random settings files loaded by the real store: random bytes, random JSON of
/// every kind, broken copies of good files, huge numbers and deep nesting. Whatever the file,
/// nothing throws, every message is one line, a good file's values survive, and what the file
/// held is either still in it or kept aside byte for byte.
/// </summary>
public sealed class SettingsFuzzTests : IDisposable
{
    // Memory-backed when there is one: thousands of flushed saves.
    readonly string _dir = Directory.CreateDirectory(Path.Combine(
        Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "tinkerlo-fuzz-" + Guid.NewGuid().ToString("N"))).FullName;
    readonly CapturingLogger _log = new();

    static readonly string[] IntKeys = ["GAME1", "GAME2", "GAME5_PIANO", "GAME10_LOGIC", "RATE_COUNT", "ADS_ENABLED"];
    static readonly string[] TextKeys = ["AD_UNIT_ID", "AD_TEST_DEVICES", "STORE_PACKAGE_ID", "STORE_WEB_ADDRESS"];
    /// <summary>
    /// Keys these tests never ask the store for, which must still survive a save. One is empty, and
    /// one differs from GAME1 only by a space at its end.
    /// </summary>
    static readonly string[] OtherKeys = ["note", "Ünïcode ✓", "", "GAME1 ", "a\"b\\c", "\t", "x.y", "😀"];

    /// <summary>
    /// The logger is static, so Dispose puts a silent one back for the tests that follow.
    /// </summary>
    public SettingsFuzzTests() => Log.Logger = _log;

    public void Dispose()
    {
        Log.Logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        Directory.Delete(_dir, recursive: true);
    }

    string File1 => Path.Combine(_dir, "settings.json");

    [Fact]
    public void Random_files_never_throw_and_never_lose_what_they_held()
    {
        var rng = new Random(16);
        for (int i = 0; i < 2500; i++)
        {
            // The kinds take turns, 500 files of each, so the run number in a failure tells which
            // generator made the file.
            byte[] content = (i % 5) switch
            {
                0 => RandomBytes(rng),
                1 => Encoding.UTF8.GetBytes(JsonLike(rng)),
                2 => Mutate(rng, Encoding.UTF8.GetBytes(SettingsFile(rng, out _))),
                3 => Encoding.UTF8.GetBytes(AnyJson(rng)),
                _ => Encoding.UTF8.GetBytes(Nasty(rng)),
            };
            LoadReadSave(content, i);
        }
    }

    [Fact]
    public void Random_good_files_keep_every_value_across_saves()
    {
        var rng = new Random(61);
        for (int i = 0; i < 700; i++)
        {
            var text = SettingsFile(rng, out var model);
            Reset();
            File.WriteAllText(File1, text);
            var s = new FileSettingsStore(File1);
            foreach (var (k, v) in model.Ints) Assert.Equal(v, s.GetInt(k));
            foreach (var (k, v) in model.Texts) Assert.Equal(v, s.GetString(k));
            // Setting a value writes the file, which the second store and the parse below read
            // back.
            s.SetInt("GAME2", 12345);
            var again = new FileSettingsStore(File1);
            // GAME2 was just overwritten, so the model's old value no longer holds for it.
            foreach (var (k, v) in model.Ints) Assert.Equal(k == "GAME2" ? 12345 : v, again.GetInt(k));
            foreach (var (k, v) in model.Texts) Assert.Equal(v, again.GetString(k));
            // The other keys are looked up in the saved JSON itself and compared as JSON, since
            // their values can be of any kind.
            using var saved = JsonDocument.Parse(File.ReadAllBytes(File1));
            foreach (var (k, v) in model.Others)
            {
                using var expected = JsonDocument.Parse(v);
                Assert.True(Same(expected.RootElement, saved.RootElement.GetProperty(k)), $"{text}\nkey {k}");
            }
            // A good file must load without a single message, even with numbers in quotes or a
            // comma at its end.
            Assert.True(_log.Entries.Count == 0, text + "\n" + string.Join("\n", _log.Lines));
            Assert.Null(s.KeptAside);
        }
    }

    /// <summary>
    /// Takes away copies kept aside by the run before as well, so each file is judged alone.
    /// </summary>
    void Reset()
    {
        foreach (var f in Directory.GetFileSystemEntries(_dir))
            if (Directory.Exists(f)) Directory.Delete(f, true); else File.Delete(f);
        _log.Clear();
    }

    void LoadReadSave(byte[] content, int run)
    {
        Reset();
        File.WriteAllBytes(File1, content);
        string Shown() => $"run {run}: {Encoding.UTF8.GetString(content[..Math.Min(content.Length, 300)])}";

        var s = new FileSettingsStore(File1);
        foreach (var k in IntKeys) s.GetInt(k, 3);
        foreach (var k in TextKeys) s.GetString(k, "d");
        // Ten keys are read from what may be a broken file, yet at most one error may be logged:
        // trouble with the file is told once and not for each key.
        Assert.True(_log.Entries.Count(e => e.Level >= LogLevel.Error) <= 1, Shown());
        s.SetInt("GAME1", 17);
        foreach (var e in _log.Entries)
            Assert.True(!e.Message.Contains('\n') && !e.Message.Contains('\r') && e.Message.Length < 400, Shown() + "\n" + e.Message);
        // No temporary file may be left beside the settings once the save is done.
        Assert.False(File.Exists(File1 + ".tmp"), Shown());

        // What the app wrote is strict JSON, and loads without a word.
        using (JsonDocument.Parse(File.ReadAllBytes(File1))) { }
        _log.Clear();
        Assert.Equal(17, new FileSettingsStore(File1).GetInt("GAME1"));
        Assert.True(_log.Entries.Count == 0, Shown() + "\n" + string.Join("\n", _log.Lines));

        // Nothing lost: the file as it was is kept aside, or all it held is in the new file.
        if (s.KeptAside != null)
        {
            Assert.Equal(content, File.ReadAllBytes(s.KeptAside));
            return;
        }
        // Reached only when nothing was kept aside, so the content has to parse here. These
        // options refuse comments and more than 64 levels, and the loop below refuses anything but
        // an object, so the store must have kept all such files aside.
        using var before = JsonDocument.Parse(content, new JsonDocumentOptions { AllowTrailingCommas = true });
        using var after = JsonDocument.Parse(File.ReadAllBytes(File1));
        foreach (var p in before.RootElement.EnumerateObject())
        {
            // Overwritten with 17 above, so its old value is meant to be gone.
            if (p.Name == "GAME1") continue;
            var now = after.RootElement.GetProperty(p.Name);
            // The store may write a whole number in its plain form, so "4" in quotes or 4.0 may
            // have become 4, but only under the number keys.
            bool same = Same(p.Value, now)
                || now.ValueKind == JsonValueKind.Number && now.TryGetInt32(out var n) && IntKeys.Contains(p.Name) && SameNumber(p.Value, n);
            if (!same) Assert.Fail($"{Shown()}\nkey {p.Name}: {Raw(p.Value)} became {Raw(now)}");
        }
    }

    static string Raw(JsonElement e)
    {
        try { return e.GetRawText(); }
        catch (InvalidOperationException) { return "(not UTF-8)"; }
    }

    static bool Same(JsonElement a, JsonElement b)
    {
        try { return JsonElement.DeepEquals(a, b); }
        // Texts with half characters are compared as written.
        catch (InvalidOperationException) { return Raw(a) == Raw(b); }
    }

    /// <summary>A whole number, also when written as text or as 4.0.</summary>
    static bool SameNumber(JsonElement was, int now) =>
        was.ValueKind == JsonValueKind.String ? SettingValue.TryWholeNumber(was.GetString()!, out var t) && t == now
        : was.ValueKind == JsonValueKind.Number && was.TryGetDecimal(out var d) && d == now;

    /// <summary>
    /// Others holds each value as JSON text, while Texts holds plain strings before quoting.
    /// </summary>
    sealed record Model(Dictionary<string, int> Ints, Dictionary<string, string> Texts, Dictionary<string, string> Others);

    /// <summary>A file a person or the app could have written, and the values it holds.</summary>
    static string SettingsFile(Random r, out Model model)
    {
        model = new Model(new(), new(), new());
        var parts = new List<string>();
        // The filter is lazy, so its draws mix with those of the loop body. A ToList here would
        // change every file the seed gives.
        foreach (var k in IntKeys.Where(_ => r.Next(3) > 0))
        {
            // Half of the values are the two ends of the int range or zero, where reading and
            // writing are likeliest to go wrong.
            int v = r.Next(6) switch { 0 => int.MaxValue, 1 => int.MinValue, 2 => 0, _ => r.Next(-1000, 100000) };
            model.Ints[k] = v;
            // The same number in three spellings: 42 may be written in quotes with up to two
            // spaces on each side, as 42.0, or plainly.
            var written = r.Next(4) switch
            {
                0 => Quote(new string(' ', r.Next(3)) + v.ToString(CultureInfo.InvariantCulture) + new string(' ', r.Next(3))),
                1 => v.ToString(CultureInfo.InvariantCulture) + ".0",
                _ => v.ToString(CultureInfo.InvariantCulture),
            };
            parts.Add(Quote(k) + Space(r) + ":" + Space(r) + written);
        }
        foreach (var k in TextKeys.Where(_ => r.Next(2) > 0))
        {
            var v = RandomText(r);
            model.Texts[k] = v;
            parts.Add(Quote(k) + ":" + Space(r) + Quote(v));
        }
        foreach (var k in OtherKeys.Where(_ => r.Next(3) == 0))
        {
            var v = AnyJson(r, 3);
            model.Others[k] = v;
            parts.Add(Quote(k) + ": " + v);
        }
        // Made a list because it is used twice below, and a lazy query would shuffle again. The
        // comma at the end needs something before it: a lone comma in braces is not allowed even
        // where trailing commas are.
        var order = parts.OrderBy(_ => r.Next()).ToList();
        return "{" + Space(r) + string.Join("," + Space(r), order) + (r.Next(5) == 0 && order.Count > 0 ? "," : "") + Space(r) + "}" + Space(r);
    }

    static string Space(Random r) => r.Next(4) switch { 0 => "", 1 => " ", 2 => "\n  ", _ => "\r\n\t" };

    static string RandomText(Random r)
    {
        const string pool = "abcXYZ019 .:/_-\"\\\t\néü✓😀\u0001\u007f\u2028\u202e";
        var sb = new StringBuilder();
        // One text in four is long, 200 to 1999 draws, and the rest have at most 11 and can be
        // empty.
        int n = r.Next(4) == 0 ? r.Next(200, 2000) : r.Next(0, 12);
        for (int i = 0; i < n; i++)
        {
            // Whole surrogate pairs only: a valid file holds whole characters.
            int at = r.Next(pool.Length);
            if (char.IsSurrogate(pool[at])) sb.Append("😀"); else sb.Append(pool[at]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Escapes quotes, backslashes and control characters. It refuses half of a surrogate pair, so
    /// such text has to be written as a ready escape, as AnyJson does.
    /// </summary>
    static string Quote(string s) => "\"" + JsonEncodedText.Encode(s) + "\"";

    /// <summary>Any JSON value, nested up to a depth.</summary>
    static string AnyJson(Random r, int depth = 8)
    {
        // At depth 0 only the first seven cases can come up, which are plain values, so the
        // nesting ends.
        switch (r.Next(depth <= 0 ? 7 : 9))
        {
            case 0: return r.Next(-100000, 100000).ToString(CultureInfo.InvariantCulture);
            case 1: return HugeNumber(r);
            case 2: return (r.NextDouble() * 1000 - 500).ToString("R", CultureInfo.InvariantCulture);
            case 3: return Quote(RandomText(r));
            case 4: return r.Next(2) == 0 ? "true" : "false";
            case 5: return "null";
            // Half a surrogate pair is allowed by JSON's grammar but is no valid text, and such
            // values are what Same falls back to comparing as written.
            case 6: return r.Next(2) == 0 ? "\"\\ud800\"" : "\"\\u0000\\uFFFF\\/\"";
            case 7: return "[" + string.Join(",", Enumerable.Range(0, r.Next(5)).Select(_ => AnyJson(r, depth - 1))) + "]";
            default:
                // The index at the end keeps the keys of one object distinct even when the same
                // name is drawn twice.
                return "{" + string.Join(",", Enumerable.Range(0, r.Next(5)).Select(i => Quote(OtherKeys[r.Next(OtherKeys.Length)] + i) + ":" + AnyJson(r, depth - 1))) + "}";
        }
    }

    /// <summary>
    /// Numbers that do not fit: beyond a double, too near zero for one, longer than an int, exactly
    /// one above the largest int, and a long negative fraction with an exponent.
    /// </summary>
    static string HugeNumber(Random r) => r.Next(5) switch
    {
        0 => "1e400",
        1 => "-1e-400",
        2 => new string('9', r.Next(11, 400)),
        3 => "2147483648",
        _ => "-" + new string('1', r.Next(10, 30)) + "." + new string('5', r.Next(1, 30)) + "E+" + r.Next(0, 99),
    };

    static byte[] RandomBytes(Random r)
    {
        var b = new byte[r.Next(0, 300)];
        r.NextBytes(b);
        return b;
    }

    /// <summary>Text made of JSON's own characters: the parser's hard cases.</summary>
    static string JsonLike(Random r)
    {
        string[] pieces = ["{", "}", "[", "]", "\"", ":", ",", "0", "-", "1.5", "e9", "true", "nul", "\\", "\\u12", "//", "/*", "*/", " ", "\n", "\"GAME1\"", "\"RATE_COUNT\":", "\uFEFF", "\u00e9", "\u0000"];
        // Half of the texts open with a brace, so that more of them get past the first character.
        var sb = new StringBuilder(r.Next(2) == 0 ? "{" : "");
        int n = r.Next(1, 40);
        for (int i = 0; i < n; i++) sb.Append(pieces[r.Next(pieces.Length)]);
        return sb.ToString();
    }

    // JSON's own characters, and bytes that are never UTF-8.
    static readonly byte[] Inserts = [.. "{}[]\":,0\\/*x "u8, 0xff, 0xc3, 0x80];

    static byte[] Mutate(Random r, byte[] good)
    {
        var list = good.ToList();
        // One to three changes, stopping early if the file has become empty. The result can still
        // be good JSON, and is then held to the same checks.
        for (int m = r.Next(1, 4); m > 0 && list.Count > 0; m--)
        {
            int at = r.Next(list.Count);
            switch (r.Next(4))
            {
                case 0: list.RemoveRange(at, Math.Min(r.Next(1, 8), list.Count - at)); break;
                case 1: list.Insert(at, Inserts[r.Next(Inserts.Length)]); break;
                case 2: list[at] = (byte)r.Next(256); break;
                // Cuts off the rest of the file, as a write broken off midway would, and leaves
                // nothing when the cut is at 0.
                default: list.RemoveRange(at, list.Count - at); break;
            }
        }
        return list.ToArray();
    }

    /// <summary>Deep nesting, long runs, keys given twice, comments, values of every kind under the app's keys.</summary>
    static string Nasty(Random r)
    {
        // Depths around the parser's default limit of 64. Inside the object of the first case the
        // arrays sit one level deeper, so 63 still fits there and 64 does not.
        int deep = r.Next(4) switch { 0 => 63, 1 => 64, 2 => 65, _ => r.Next(100, 5000) };
        // The comment case takes line breaks out of its random text, or the comment would end
        // early and the rest would be read as JSON.
        return r.Next(8) switch
        {
            0 => "{\"GAME1\": 4, \"deep\": " + new string('[', deep) + new string(']', deep) + "}",
            1 => new string('[', deep) + new string(']', deep),
            2 => "{\"GAME1\": " + AnyJson(r, 2) + ", \"GAME1\": " + AnyJson(r, 2) + "}",
            3 => "{\"RATE_COUNT\": " + HugeNumber(r) + ", \"GAME2\": " + AnyJson(r, 3) + "}",
            4 => "{ // " + RandomText(r).Replace("\n", "") + "\n\"GAME5_PIANO\": " + AnyJson(r, 2) + " /* x */ }",
            5 => "{\"STORE_WEB_ADDRESS\": " + AnyJson(r, 2) + ", \"AD_UNIT_ID\": " + AnyJson(r, 2) + "}",
            6 => "{\"GAME1\": " + Quote(new string(' ', r.Next(3)) + HugeNumber(r)) + "}",
            _ => "{" + string.Join(",", Enumerable.Range(0, r.Next(100, 3000)).Select(i => $"\"k{i}\": {i}")) + "}",
        };
    }
}
