using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tinkerlo.Platform.Storage;

/// <summary>
/// Settings kept in a small JSON file of keys and whole numbers (and a few texts). Saving writes
/// a temporary file, flushes it to disk and renames it over the old one, so a crash leaves the old
/// or the new file, never a broken one.
/// <para>
/// Two copies of the app may share the file (a double-click on the launcher starts a second
/// one). Each save takes a lock file beside it, reads the file again and merges key by key: a key
/// this copy changed gets its value, every other key keeps what is on disk, counters add up, and
/// a game's progress never goes below what the other copy saved meanwhile.
/// </para>
/// <para>
/// The file belongs to the person who may edit it as much as to the app, so nothing in it is
/// lost and nothing in it is trusted: a file that is no JSON object, or an oversized one, is moved
/// aside and the app starts from defaults; a part of it that cannot be read, or a value the app
/// cannot use, gets one warning and the rest is read, and the file as it was is copied aside
/// before the save that leaves that part out; keys the app does not know are written back
/// unchanged. A folder that cannot be written is logged once and the app goes on in memory,
/// trying again at each change.
/// </para>
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    /// <summary>Larger files are not read: a real settings file is a few hundred bytes. Saves stay under it too.</summary>
    public const long MaxBytes = 1 << 20;
    /// <summary>Files nested deeper than this are not read (JSON readers' usual limit), counting the settings object.</summary>
    public const int MaxDepth = 64;

    /// <summary>A save waits this long for another copy's save to finish; a lock held longer is a stuck copy.</summary>
    static readonly TimeSpan LockWait = TimeSpan.FromSeconds(5);

    public string FilePath { get; }
    /// <summary>True while saves fail.</summary>
    public bool WritesFailed { get; private set; }
    /// <summary>Where the file, or a copy of it as it was read, was kept aside in this run.</summary>
    public string? KeptAside { get; private set; }

    byte[]? _disk;         // the file as this process last read or wrote it
    OrderedDictionary<string, SettingValue>? _synced;  // and the values in it
    byte[]? _original;     // the file as it was read, until a copy of it is kept
    bool _copyBeforeSave;  // the next save would lose something the original holds
    bool _readOnly;        // a broken file that could not be moved aside: never save over it
    bool _tempsCleared;
    bool _lockStuck;

    enum Op { Set, Progress, Add, Remove }

    /// <summary>A change not yet on disk: the value set, what an addition adds, or the value a removal drops.</summary>
    readonly record struct Pending(Op Op, SettingValue? Value, long Delta);

    readonly Dictionary<string, Pending> _pending = new(StringComparer.Ordinal);
    // The whole number this process last read or wrote per key: a different one on disk was saved by another copy.
    readonly Dictionary<string, int?> _known = new(StringComparer.Ordinal);

    // The file is read by people: letters stay letters ("é", not "\u00E9"). The relaxed escaping
    // only matters for text pasted into a web page, which this never is.
    static readonly JsonWriterOptions Pretty = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    // What a person may leave in a file they edited by hand. Entries are read one by one, inside
    // the settings object: one level less.
    static readonly JsonReaderOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Allow, MaxDepth = MaxDepth - 1 };

    public FileSettingsStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        // Two copies starting at once: one of them sets a broken file aside, the other reads what follows.
        using (TryLock()) Load();
        // The first save often comes on the app's first frame; the writer is made ready here,
        // where the store is made beside the opening window.
        _ = Serialize(Pretty, null);
    }

    /// <summary>
    /// The settings of the folder given on the command line, else of the per-user folder; in
    /// memory, with one error line, when there is no per-user folder.
    /// </summary>
    public static MemorySettingsStore ForFolder(string? folder)
    {
        try { folder ??= DefaultDirectory(); }
        catch (DirectoryNotFoundException e)
        {
            Log.Error($"Settings: {e.Message}; progress is kept in memory until the app closes (--data-dir chooses a folder).");
            return new MemorySettingsStore();
        }
        return new FileSettingsStore(Path.Combine(folder, "settings.json"));
    }

    /// <summary>
    /// The per-user settings folder: XDG_CONFIG_HOME or ~/.config on Linux, AppData elsewhere;
    /// always a full path, never one that depends on the current folder.
    /// </summary>
    /// <param name="env">The environment (tests give their own).</param>
    /// <exception cref="DirectoryNotFoundException">There is no home folder; the message says why.</exception>
    public static string DefaultDirectory(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsLinux())
        {
            // A relative XDG_CONFIG_HOME is to be ignored.
            var xdg = env("XDG_CONFIG_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "tinkerlo");
            return Path.Combine(Home(env), ".config", "tinkerlo");
        }
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (!Path.IsPathFullyQualified(appData)) throw new DirectoryNotFoundException("there is no per-user application data folder");
        return Path.Combine(appData, "Tinkerlo");
    }

    static string Home(Func<string, string?> env)
    {
        // HOME when set, else the account's own; a missing one must not read as "" (the current folder).
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home)) throw new DirectoryNotFoundException("there is no home folder (HOME is not set)");
        if (!Path.IsPathFullyQualified(home)) throw new DirectoryNotFoundException($"the home folder {Printable.Quote(home, 200)} is not a full path (HOME)");
        if (!Directory.Exists(home)) throw new DirectoryNotFoundException($"the home folder '{home}' does not exist (HOME)");
        return home;
    }

    void Load()
    {
        var data = ReadFile(out var problem);
        if (problem != null)
        {
            SetAside(problem);
            return;
        }
        if (data == null) return;
        var notes = new List<string>();
        try { _copyBeforeSave = Parse(data, Values, notes); }
        catch (JsonException e)
        {
            Values.Clear();
            _copyBeforeSave = false;
            SetAside($"is not a settings file ({e.Message})");
            return;
        }
        _disk = _original = data;
        _synced = new(Values, StringComparer.Ordinal);
        foreach (var n in notes) Log.Warning(n);
    }

    /// <summary>The file, null when there is none; a file not to read gives null and why.</summary>
    byte[]? ReadFile(out string? problem)
    {
        problem = null;
        var info = new FileInfo(FilePath);
        // A folder in the file's place is reported by the first save.
        if (!info.Exists) return null;
        if (info.Length > MaxBytes)
        {
            problem = $"holds {Size(info.Length)}, far more than settings ever need";
            return null;
        }
        // Pipes and devices show no length and may never end; nothing is lost by not reading them.
        if (info.Length == 0)
        {
            problem = "is empty";
            return null;
        }
        byte[] data;
        try { data = ReadAtMost(FilePath, MaxBytes + 1); }
        catch (FileNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read ({OneLine(e.Message)})";
            return null;
        }
        if (data.Length > MaxBytes) problem = "grew past 1 MiB as it was read";
        return problem == null ? data : null;
    }

    static byte[] ReadAtMost(string path, long max)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        using var ms = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while (ms.Length < max && (n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, max - ms.Length))) > 0) ms.Write(chunk, 0, n);
        return ms.ToArray();
    }

    /// <summary>
    /// Reads the settings entry by entry, so that one entry that is not JSON (NaN, 0x10, broken
    /// bytes in a key, nesting past the limit, a file cut short) costs that entry and no other.
    /// Returns true when a save would lose something the file holds (so a copy is kept first);
    /// throws JsonException only when the file is no JSON object at all.
    /// </summary>
    static bool Parse(byte[] data, OrderedDictionary<string, SettingValue> into, List<string> notes)
    {
        ReadOnlySpan<byte> s = data;
        int i = s.StartsWith("\uFEFF"u8) ? 3 : 0;
        bool comments = false, lossy = false;
        i = SkipSpace(s, i, ref comments);
        if (i >= s.Length || s[i] != '{') throw new JsonException("it holds no JSON object");
        i++;
        while (true)
        {
            i = SkipSpace(s, i, ref comments);
            if (i >= s.Length)
            {
                notes.Add($"Settings file: it ends before its last '}}' (line {Line(s, i)}); what comes before is read, and the file as it was is kept aside before it is next saved.");
                lossy = true;
                break;
            }
            if (s[i] == '}')
            {
                i++;
                break;
            }
            int end = EntryEnd(s, i, out int depth);
            lossy |= ReadEntry(s, i, end, depth, into, notes, ref comments);
            i = end < s.Length && s[end] == ',' ? end + 1 : end;
        }
        i = SkipSpace(s, i, ref comments);
        if (i < s.Length)
        {
            notes.Add($"Settings file: something follows the settings at line {Line(s, i)}; it is not kept when the app saves, and the file as it was is kept aside before it is next saved.");
            lossy = true;
        }
        if (comments)
        {
            notes.Add("Settings file: its comments are not kept when the app saves; the file as it was is kept aside before it is next saved.");
            lossy = true;
        }
        return lossy;
    }

    /// <summary>One "key": value entry; true when the save would lose some of it.</summary>
    static bool ReadEntry(ReadOnlySpan<byte> s, int start, int end, int depth, OrderedDictionary<string, SettingValue> into, List<string> notes, ref bool comments)
    {
        var entry = s[start..end];
        if (entry.IsEmpty)
        {
            notes.Add($"Settings file: line {Line(s, start)} holds a ',' with no entry before it; it is not kept, and the file as it was is kept aside before it is next saved.");
            return true;
        }
        string? key = null;
        int colon = -1;
        if (entry[0] == '"')
        {
            int keyEnd = StringEnd(entry, 0);
            try
            {
                var kr = new Utf8JsonReader(entry[..keyEnd], Lenient);
                if (kr.Read() && kr.TokenType == JsonTokenType.String) key = kr.GetString();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException) { }
            colon = SkipSpace(entry, keyEnd, ref comments);
        }
        if (key == null || colon >= entry.Length || entry[colon] != ':')
        {
            notes.Add($"Settings file: line {Line(s, start)} holds {Shown(entry)}, which is no \"key\": value entry; it is left out, and the file as it was is kept aside before it is next saved.");
            return true;
        }
        var valueBytes = entry[(colon + 1)..];
        SettingValue value;
        try
        {
            var r = new Utf8JsonReader(valueBytes, Lenient);
            if (!Next(ref r, ref comments)) throw new JsonException("no value");
            value = ReadValue(ref r, valueBytes, ref comments);
            if (Next(ref r, ref comments)) throw new JsonException("more than one value");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            value = SettingValue.Other(null, depth + 1 > MaxDepth ? $"values nested deeper than {MaxDepth} levels"
                : $"{Shown(valueBytes)} (not JSON)");
        }
        bool lossy = false;
        if (into.ContainsKey(key))
        {
            notes.Add($"Settings file: {Printable.Quote(key)} is given twice; the last one is used, and the file as it was is kept aside before it is next saved.");
            lossy = true;
        }
        if (value.Kind == SettingKind.Other && value.Json == null)
        {
            notes.Add($"Settings file: {Printable.Quote(key)} holds {value.What}, which cannot be written back; the other settings are read, and the file as it was is kept aside before it is next saved.");
            lossy = true;
        }
        into[key] = value;
        return lossy;
    }

    /// <summary>Where an entry ends: the ',' or '}' after it outside strings, brackets and comments, or the end of the file.</summary>
    static int EntryEnd(ReadOnlySpan<byte> s, int i, out int maxDepth)
    {
        int depth = 0;
        maxDepth = 0;
        while (i < s.Length)
        {
            byte c = s[i];
            if (c == '"') { i = StringEnd(s, i); continue; }
            if (c == '/' && i + 1 < s.Length && s[i + 1] is (byte)'/' or (byte)'*') { i = CommentEnd(s, i); continue; }
            if (c is (byte)'[' or (byte)'{') maxDepth = Math.Max(maxDepth, ++depth);
            else if (c is (byte)']' or (byte)'}')
            {
                if (depth > 0) depth--;
                else if (c == '}') return i;
            }
            else if (c == ',' && depth == 0) return i;
            i++;
        }
        return s.Length;
    }

    /// <summary>
    /// Past the closing quote of the string at <paramref name="i"/>. A string cannot hold a line
    /// break, so one missing quote costs one line, not the rest of the file.
    /// </summary>
    static int StringEnd(ReadOnlySpan<byte> s, int i)
    {
        for (i++; i < s.Length; i++)
        {
            if (s[i] == '\\') i++;
            else if (s[i] == '"') return i + 1;
            else if (s[i] == '\n') return i;
        }
        return s.Length;
    }

    static int CommentEnd(ReadOnlySpan<byte> s, int i)
    {
        if (s[i + 1] == '/')
        {
            int nl = s[i..].IndexOf((byte)'\n');
            return nl < 0 ? s.Length : i + nl + 1;
        }
        int close = s[(i + 2)..].IndexOf("*/"u8);
        return close < 0 ? s.Length : i + 2 + close + 2;
    }

    static int SkipSpace(ReadOnlySpan<byte> s, int i, ref bool comments)
    {
        while (i < s.Length)
        {
            if (s[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
            else if (s[i] == '/' && i + 1 < s.Length && s[i + 1] is (byte)'/' or (byte)'*')
            {
                comments = true;
                i = CommentEnd(s, i);
            }
            else break;
        }
        return i;
    }

    static int Line(ReadOnlySpan<byte> s, int i) => s[..Math.Min(i, s.Length)].Count((byte)'\n') + 1;

    /// <summary>A piece of the file for a message: its start, on one line.</summary>
    static string Shown(ReadOnlySpan<byte> piece) =>
        Printable.Quote(System.Text.Encoding.UTF8.GetString(piece[..Math.Min(piece.Length, 80)]).Trim(), 24);

    static bool Next(ref Utf8JsonReader r, ref bool comments)
    {
        while (r.Read())
        {
            if (r.TokenType != JsonTokenType.Comment) return true;
            comments = true;
        }
        return false;
    }

    static SettingValue ReadValue(ref Utf8JsonReader r, ReadOnlySpan<byte> span, ref bool comments)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.Number:
                if (r.TryGetInt32(out var i)) return SettingValue.Of(i);
                var raw = r.ValueSpan.ToArray();
                bool parsed = r.TryGetDecimal(out var d);
                var shown = raw.Length <= 24 ? $" ({System.Text.Encoding.ASCII.GetString(raw)})" : "";
                // 4.0 and 4e0 are the whole number 4, and stay as written until they are read.
                if (parsed && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue)
                    return SettingValue.Other(raw, "the number" + shown, (int)d);
                return SettingValue.Other(raw, (parsed && d != decimal.Truncate(d) ? "a fraction" : "a number too large") + shown);
            case JsonTokenType.String:
                try { return SettingValue.Of(r.GetString()!); }
                catch (InvalidOperationException)
                {
                    // Escapes of half a character: valid JSON, but no text; kept as written.
                    return SettingValue.Other(span[(int)r.TokenStartIndex..(int)r.BytesConsumed].ToArray(), "a text with broken characters");
                }
            case JsonTokenType.True: return SettingValue.Other("true"u8.ToArray(), "true");
            case JsonTokenType.False: return SettingValue.Other("false"u8.ToArray(), "false");
            case JsonTokenType.Null: return SettingValue.Other("null"u8.ToArray(), "null");
            case JsonTokenType.StartArray: return SettingValue.Other(Container(ref r, span, ref comments), "a list");
            case JsonTokenType.StartObject: return SettingValue.Other(Container(ref r, span, ref comments), "a group of values");
            default: throw new JsonException("a value is missing");
        }
    }

    /// <summary>
    /// A list or object to write back: as written when that is strict JSON, else compact JSON
    /// without comments; null if part of it is no text and it cannot be kept as written.
    /// </summary>
    static byte[]? Container(ref Utf8JsonReader r, ReadOnlySpan<byte> span, ref bool comments)
    {
        var buffer = new ArrayBufferWriter<byte>();
        bool broken = false, inner = false;
        int depth = r.CurrentDepth, start = (int)r.TokenStartIndex;
        using (var w = new Utf8JsonWriter(buffer, Compact))
        {
            while (true)
            {
                if (r.TokenType == JsonTokenType.Comment) inner = true;
                else if (!broken)
                {
                    try { Copy(ref r, w); }
                    catch (InvalidOperationException) { broken = true; }
                }
                if (r.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray && r.CurrentDepth == depth) break;
                if (!r.Read()) throw new JsonException("the file ends inside a value");
            }
        }
        comments |= inner;
        var written = span[start..(int)r.BytesConsumed];
        if (!inner && IsStrict(written)) return written.ToArray();
        return broken ? null : buffer.WrittenSpan.ToArray();
    }

    /// <summary>JSON with no comments and no trailing commas, which any reader takes.</summary>
    static bool IsStrict(ReadOnlySpan<byte> json)
    {
        try
        {
            var v = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth - 1 });
            while (v.Read()) { }
            return true;
        }
        catch (JsonException) { return false; }
    }

    static void Copy(ref Utf8JsonReader r, Utf8JsonWriter w)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject: w.WriteStartObject(); break;
            case JsonTokenType.EndObject: w.WriteEndObject(); break;
            case JsonTokenType.StartArray: w.WriteStartArray(); break;
            case JsonTokenType.EndArray: w.WriteEndArray(); break;
            case JsonTokenType.PropertyName: w.WritePropertyName(r.GetString()!); break;
            case JsonTokenType.String: w.WriteStringValue(r.GetString()); break;
            case JsonTokenType.Number: w.WriteRawValue(r.ValueSpan, skipInputValidation: true); break;
            case JsonTokenType.True: w.WriteBooleanValue(true); break;
            case JsonTokenType.False: w.WriteBooleanValue(false); break;
            case JsonTokenType.Null: w.WriteNullValue(); break;
        }
    }

    static string OneLine(string s) => s.ReplaceLineEndings(" ");

    static string Size(long bytes) =>
        bytes >= 1 << 20 ? (bytes / 1048576.0).ToString("0.#", CultureInfo.InvariantCulture) + " MiB" : bytes + " bytes";

    /// <summary>A broken file goes out of the way, under a name no earlier one has.</summary>
    void SetAside(string reason)
    {
        try
        {
            var aside = FreeName(target => File.Move(FilePath, target));
            KeptAside = aside;
            _disk = null;
            _synced = null;
            Log.Error($"Settings file '{FilePath}' {reason}; kept aside as '{aside}', starting from defaults.");
        }
        catch (FileNotFoundException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _readOnly = true;
            Log.Error($"Settings file '{FilePath}' {reason}, and it could not be moved aside ({OneLine(e.Message)}); it is left as it is, and progress is kept in memory until the app closes.");
        }
    }

    /// <summary>
    /// Takes the first free name after the earlier copies ("settings.json.corrupt", then
    /// "settings.json.1.corrupt", ...). Only a name another copy took meanwhile moves on to the
    /// next one; any other failure (a full disk) ends the search.
    /// </summary>
    string FreeName(Action<string> take)
    {
        for (int n = NextCopyNumber(), tries = 0; tries < 100; n++, tries++)
        {
            var target = n == 0 ? FilePath + ".corrupt" : $"{FilePath}.{n}.corrupt";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                take(target);
                return target;
            }
            catch (IOException) when (File.Exists(target) || Directory.Exists(target)) { }
        }
        throw new IOException("no free name for a copy of the settings file");
    }

    /// <summary>One more than the highest copy kept so far: a search never walks past earlier copies.</summary>
    int NextCopyNumber()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        var name = Path.GetFileName(FilePath);
        int next = 0;
        if (!Directory.Exists(dir)) return 0;
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir, name + ".*corrupt"))
        {
            var middle = Path.GetFileName(entry.AsSpan())[name.Length..];
            if (middle.SequenceEqual(".corrupt")) next = Math.Max(next, 1);
            else if (middle.StartsWith(".") && middle.EndsWith(".corrupt")
                && int.TryParse(middle[1..^8], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < int.MaxValue)
                next = Math.Max(next, n + 1);
        }
        return next;
    }

    protected override string Rejected(string key, SettingValue value)
    {
        _pending[key] = new Pending(Op.Remove, value, 0);
        if (_original == null) return "";
        _copyBeforeSave = true;
        return "; the file as it was is kept aside before it is next saved";
    }

    protected override void Handed(string key, int? value) => _known[key] = value;

    protected override void Changed(string key, SettingChange how, long delta)
    {
        var value = Values[key];
        bool before = _pending.TryGetValue(key, out var was);
        _pending[key] = how switch
        {
            SettingChange.Add when before && was.Op == Op.Add => was with { Delta = was.Delta + delta },
            SettingChange.Add when !before => new Pending(Op.Add, null, delta),
            SettingChange.Progress when !before || was.Op != Op.Set => new Pending(Op.Progress, value, 0),
            _ => new Pending(Op.Set, value, 0),
        };
        Save();
    }

    void Save()
    {
        if (_readOnly) return;
        try
        {
            using (var held = TakeLock())
            {
                if (held != null) ClearStaleTemps();
                Refresh();
                if (_readOnly) return;
                var bytes = Serialize(Pretty, null);
                if (bytes.Length > MaxBytes) bytes = Fitted();
                if (_copyBeforeSave && _original != null) KeepCopy();
                Write(bytes);
                _disk = bytes;
                _synced = new(Values, StringComparer.Ordinal);
                _pending.Clear();
            }
            if (WritesFailed) Log.Info($"Settings are saved to '{FilePath}' again.");
            WritesFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            if (!WritesFailed)
                Log.Error($"Settings cannot be saved to '{FilePath}' ({OneLine(e.Message)}); progress is kept in memory until the app closes.");
            WritesFailed = true;
        }
    }

    /// <summary>
    /// Waits for the lock beside the file; another copy holds it only while it saves. A copy
    /// that holds it for seconds is stuck, and this one saves without it (null) rather than not at all.
    /// </summary>
    FileStream? TakeLock()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException e) when (HeldByAnother(e))
            {
                if (waited.Elapsed > LockWait)
                {
                    if (!_lockStuck) Log.Warning($"Settings: another copy of the app has held '{FilePath}.lock' for {LockWait.TotalSeconds:0} s; saving without it.");
                    _lockStuck = true;
                    return null;
                }
                Thread.Sleep(2);
            }
        }
    }

    /// <summary>The lock at start-up, where the folder is there and can take a lock file; reading goes on without it otherwise.</summary>
    FileStream? TryLock()
    {
        if (!Directory.Exists(Path.GetDirectoryName(FilePath))) return null;
        try { return TakeLock(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // EWOULDBLOCK on Linux and macOS, a sharing or lock violation on Windows.
    static bool HeldByAnother(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>
    /// Reads the file again under the lock. When another copy (or a person) changed it since this
    /// one last read or wrote it, its values are taken and this copy's changes put on top.
    /// </summary>
    void Refresh()
    {
        var now = ReadFile(out var problem);
        if (problem != null)
        {
            // A file that is no longer readable: set aside, and this copy's view written in its place.
            SetAside(problem);
            return;
        }
        if (now == null) return;
        OrderedDictionary<string, SettingValue> fresh;
        bool lossy = _copyBeforeSave;
        if (_disk != null && _synced != null && now.AsSpan().SequenceEqual(_disk)) fresh = new(_synced, StringComparer.Ordinal);
        else
        {
            fresh = new(StringComparer.Ordinal);
            var notes = new List<string>();
            try { lossy = Parse(now, fresh, notes); }
            catch (JsonException e)
            {
                SetAside($"is not a settings file ({e.Message})");
                return;
            }
            foreach (var n in notes) Log.Warning(n);
            _disk = _original = now;
            _synced = new(fresh, StringComparer.Ordinal);
        }
        // Values this copy has read as numbers ("4" as 4) are saved as numbers.
        foreach (var (key, v) in Values)
            if (v.Kind == SettingKind.Int && fresh.TryGetValue(key, out var d) && d.Kind != SettingKind.Int && Whole(d) == v.Int) fresh[key] = v;
        foreach (var (key, p) in _pending)
        {
            fresh.TryGetValue(key, out var there);
            int? onDisk = there == null ? null : Whole(there);
            // A value that is there but no number gives way to this copy's; the copy aside keeps it.
            if (p.Op is Op.Add or Op.Progress && there != null && onDisk == null) lossy = true;
            switch (p.Op)
            {
                case Op.Set:
                    fresh[key] = p.Value!;
                    break;
                case Op.Remove:
                    // Only the value this copy refused; a new one another copy wrote stays.
                    if (there != null && there.SameAs(p.Value)) { fresh.Remove(key); lossy = true; }
                    break;
                case Op.Add:
                    fresh[key] = SettingValue.Of(Clamped((onDisk ?? 0) + p.Delta));
                    break;
                case Op.Progress:
                    // Another copy saved a level since this one last read or saved it: the higher one stands.
                    bool moved = onDisk != null && !(_known.TryGetValue(key, out var known) && known == onDisk);
                    fresh[key] = SettingValue.Of(moved ? Math.Max(onDisk!.Value, p.Value!.Int) : p.Value!.Int);
                    break;
            }
        }
        _copyBeforeSave = lossy;
        Values.Clear();
        foreach (var (k, v) in fresh) Values[k] = v;
    }

    static int? Whole(SettingValue v) =>
        v.Kind == SettingKind.Int ? v.Int : v.Kind == SettingKind.Text && SettingValue.TryWholeNumber(v.Text!, out var n) ? n : v.Whole;

    /// <summary>
    /// A save too large to be read back: compact, and when even that is too large, without the
    /// largest values this process never used (the file as it was is kept aside first).
    /// </summary>
    byte[] Fitted()
    {
        var bytes = Serialize(Compact, null);
        if (bytes.Length <= MaxBytes) return bytes;
        var left = new HashSet<string>(StringComparer.Ordinal);
        long over = bytes.Length - MaxBytes;
        foreach (var (key, size) in Values.Where(p => !_known.ContainsKey(p.Key) && !_pending.ContainsKey(p.Key))
            .Select(p => (p.Key, Size(p.Key, p.Value))).OrderByDescending(p => p.Item2).ToList())
        {
            if (over <= 0) break;
            left.Add(key);
            over -= size;
        }
        Log.Warning($"Settings file: {left.Count} values this app does not use are left out to keep the file under {Size(MaxBytes)}; the file as it was is kept aside before it is saved.");
        _copyBeforeSave = _original != null;
        return Serialize(Compact, left);
    }

    /// <summary>What an entry takes in a compact save, its comma included.</summary>
    static long Size(string key, SettingValue v)
    {
        if (v.Kind == SettingKind.Other && v.Json == null) return 0;
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, Compact))
        {
            w.WriteStartObject();
            WriteEntry(w, key, v);
            w.WriteEndObject();
        }
        return buffer.WrittenCount - 1;
    }

    void KeepCopy()
    {
        var original = _original!;
        KeptAside = FreeName(target =>
        {
            var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            try
            {
                using (fs)
                {
                    fs.Write(original);
                    fs.Flush(flushToDisk: true);
                }
            }
            catch
            {
                // A copy that could not be finished (a full disk) leaves no empty file in the way.
                TryDelete(target);
                throw;
            }
        });
        _original = null;
        _copyBeforeSave = false;
        Log.Info($"Settings file as it was before this save kept as '{KeptAside}'.");
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Temporary files of copies killed while saving; under the lock no other save is under way.</summary>
    void ClearStaleTemps()
    {
        if (_tempsCleared) return;
        _tempsCleared = true;
        var name = Path.GetFileName(FilePath);
        foreach (var f in Directory.EnumerateFiles(Path.GetDirectoryName(FilePath)!, name + ".*tmp"))
            if (Path.GetFileName(f).EndsWith(".tmp", StringComparison.Ordinal)) TryDelete(f);
    }

    byte[] Serialize(JsonWriterOptions options, HashSet<string>? leaveOut)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            foreach (var (k, v) in Values)
            {
                if (v.Kind == SettingKind.Other && v.Json == null || leaveOut?.Contains(k) == true) continue;
                WriteEntry(w, k, v);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    static void WriteEntry(Utf8JsonWriter w, string key, SettingValue v)
    {
        w.WritePropertyName(key);
        if (v.Kind == SettingKind.Int) w.WriteNumberValue(v.Int);
        else if (v.Kind == SettingKind.Text) w.WriteStringValue(v.Text);
        else w.WriteRawValue(v.Json!, skipInputValidation: true);
    }

    /// <summary>Through a temporary file of this process's own, renamed over the old file.</summary>
    void Write(byte[] bytes)
    {
        var tmp = $"{FilePath}.{Environment.ProcessId}-{Random.Shared.Next():x8}.tmp";
        bool made = false;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                made = true;
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch when (made)
        {
            // A save that failed leaves nothing behind.
            TryDelete(tmp);
            throw;
        }
    }
}
