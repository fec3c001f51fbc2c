using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tinkerlo.Platform.Storage;

/// <summary>
/// Settings kept in a small JSON file of keys and whole numbers (and a few texts). Saving writes
/// a temporary file, flushes it to disk and renames it over the old one, so a crash leaves the old
/// or the new file, never a broken one.
/// <para>
/// The file belongs to the person who may edit it as much as to the app, so nothing in it is
/// lost and nothing in it is trusted: a broken or oversized file is moved aside and the app
/// starts from defaults; a value the app reads but cannot use gets one warning, and the file as
/// it was is copied aside before the save that leaves the value out; keys the app does not know
/// are written back unchanged. A folder that cannot be written is logged once and the app goes
/// on in memory, trying again at each change.
/// </para>
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    /// <summary>Larger files are not read: a real settings file is a few hundred bytes.</summary>
    public const long MaxBytes = 1 << 20;

    public string FilePath { get; }
    /// <summary>True while saves fail.</summary>
    public bool WritesFailed { get; private set; }
    /// <summary>Where the file, or a copy of it as it was read, was kept aside in this run.</summary>
    public string? KeptAside { get; private set; }

    byte[]? _original;     // the file as it was read, until a copy of it is kept
    bool _copyBeforeSave;  // the next save would lose something the original holds
    bool _readOnly;        // a broken file that could not be moved aside: never save over it

    // The file is read by people: letters stay letters ("é", not "\u00E9"). The relaxed escaping
    // only matters for text pasted into a web page, which this never is.
    static readonly JsonWriterOptions Pretty = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    // What a person may leave in a file they edited by hand.
    static readonly JsonReaderOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Allow };

    public FileSettingsStore(string path)
    {
        FilePath = path;
        Load();
        // The first save often comes on the app's first frame; the writer is made ready here,
        // where the store is made beside the opening window.
        _ = Serialize();
    }

    /// <summary>The per-user settings file: XDG_CONFIG_HOME or ~/.config on Linux, AppData elsewhere.</summary>
    public static string DefaultDirectory()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var basePath = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(basePath, "tinkerlo");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tinkerlo");
    }

    void Load()
    {
        var info = new FileInfo(FilePath);
        // A folder in the file's place is reported by the first save.
        if (!info.Exists) return;
        if (info.Length > MaxBytes)
        {
            SetAside($"holds {Size(info.Length)}, far more than settings ever need");
            return;
        }
        // Pipes and devices show no length and may never end; nothing is lost by not reading them.
        if (info.Length == 0)
        {
            SetAside("is empty");
            return;
        }
        byte[] data;
        try { data = ReadAtMost(FilePath, MaxBytes + 1); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"could not be read ({OneLine(e.Message)})");
            return;
        }
        if (data.Length > MaxBytes)
        {
            SetAside("grew past 1 MiB as it was read");
            return;
        }
        var notes = new List<string>();
        try { Parse(data, notes); }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Values.Clear();
            _copyBeforeSave = false;
            SetAside($"is not a settings file ({Reason(e)})");
            return;
        }
        _original = data;
        foreach (var n in notes) Log.Warning(n);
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

    void Parse(byte[] data, List<string> notes)
    {
        var span = data.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        var r = new Utf8JsonReader(span, Lenient);
        bool comments = false;
        if (!Next(ref r, ref comments) || r.TokenType != JsonTokenType.StartObject) throw new JsonException("it holds no JSON object");
        while (Next(ref r, ref comments) && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = r.GetString()!;
            Next(ref r, ref comments);
            var value = ReadValue(ref r, span, ref comments);
            if (Values.ContainsKey(key))
            {
                notes.Add($"Settings file: {Printable.Quote(key)} is given twice; the last one is used, and the file as it was is kept aside before it is next saved.");
                _copyBeforeSave = true;
            }
            if (value.Kind == SettingKind.Other && value.Json == null)
            {
                notes.Add($"Settings file: {Printable.Quote(key)} holds {value.What} that cannot be written back; the file as it was is kept aside before it is next saved.");
                _copyBeforeSave = true;
            }
            Values[key] = value;
        }
        // Nothing but comments may follow the object; the reader refuses anything else.
        if (Next(ref r, ref comments)) throw new JsonException("something follows the settings");
        if (comments)
        {
            notes.Add("Settings file: its comments are not kept when the app saves; the file as it was is kept aside before it is next saved.");
            _copyBeforeSave = true;
        }
    }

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
            var v = new Utf8JsonReader(json);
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

    static string Reason(Exception e) =>
        e is JsonException { LineNumber: { } line, BytePositionInLine: { } col }
            ? $"not valid JSON at line {line + 1}, byte {col + 1}"
            : e is JsonException ? OneLine(e.Message) : "it holds text that is not valid UTF-8 or JSON";

    static string OneLine(string s) => s.ReplaceLineEndings(" ");

    static string Size(long bytes) =>
        bytes >= 1 << 20 ? (bytes / 1048576.0).ToString("0.#", CultureInfo.InvariantCulture) + " MiB" : bytes + " bytes";

    /// <summary>A broken file goes out of the way, under a name no earlier one has.</summary>
    void SetAside(string reason)
    {
        try
        {
            var aside = FreeName(target =>
            {
                File.Move(FilePath, target);
                return true;
            });
            KeptAside = aside;
            Log.Error($"Settings file '{FilePath}' {reason}; kept aside as '{aside}', starting from defaults.");
        }
        catch (FileNotFoundException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _readOnly = true;
            Log.Error($"Settings file '{FilePath}' {reason}, and it could not be moved aside ({OneLine(e.Message)}); it is left as it is, and progress is kept in memory until the app closes.");
        }
    }

    /// <summary>Tries "settings.json.corrupt", then "settings.json.1.corrupt", ... until one is free and taken.</summary>
    string FreeName(Func<string, bool> take)
    {
        for (int n = 0; n < 1000; n++)
        {
            var target = n == 0 ? FilePath + ".corrupt" : $"{FilePath}.{n}.corrupt";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                if (take(target)) return target;
            }
            // Taken by someone else in the meantime: the next name.
            catch (IOException) when (File.Exists(target)) { }
        }
        throw new IOException("a thousand earlier copies are in the way");
    }

    protected override string Rejected()
    {
        if (_original == null) return "";
        _copyBeforeSave = true;
        return "; the file as it was is kept aside before it is next saved";
    }

    protected override void Changed()
    {
        if (_readOnly) return;
        try
        {
            if (_copyBeforeSave && _original != null)
            {
                var original = _original;
                KeptAside = FreeName(target =>
                {
                    using var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    fs.Write(original);
                    fs.Flush(flushToDisk: true);
                    return true;
                });
                _original = null;
                _copyBeforeSave = false;
                Log.Info($"Settings file as it was before this save kept as '{KeptAside}'.");
            }
            Save();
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

    byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, Pretty))
        {
            w.WriteStartObject();
            foreach (var (k, v) in Values)
            {
                if (v.Kind == SettingKind.Other && v.Json == null) continue;
                w.WritePropertyName(k);
                if (v.Kind == SettingKind.Int) w.WriteNumberValue(v.Int);
                else if (v.Kind == SettingKind.Text) w.WriteStringValue(v.Text);
                else w.WriteRawValue(v.Json!, skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    void Save()
    {
        var bytes = Serialize();
        var full = Path.GetFullPath(FilePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        bool made = false;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                made = true;
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch when (made)
        {
            // A save that failed leaves nothing behind.
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
