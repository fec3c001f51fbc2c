using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tinkerlo.Platform.Storage;

/// <summary>
/// Settings kept in a small JSON file. Every change is written to a temporary file, flushed to
/// disk and renamed over the old file, so a crash leaves either the old or the new file, never a
/// broken one. A corrupt file is kept aside as "*.corrupt" and the app starts from defaults; a
/// folder that cannot be written is logged once and the app goes on in memory.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    public string FilePath { get; }
    public bool WritesFailed { get; private set; }

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public FileSettingsStore(string path)
    {
        FilePath = path;
        Load();
        // The first save often comes on the app's first frame; setting up the JSON writer costs
        // about 10 ms, so it is done here, where the store is made beside the opening window.
        Serialize();
    }

    /// <summary>The per-user settings file: XDG_CONFIG_HOME or ~/.config on Linux, AppData elsewhere.</summary>
    public static string DefaultDirectory()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var basePath = !string.IsNullOrEmpty(xdg) ? xdg : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return System.IO.Path.Combine(basePath, "tinkerlo");
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tinkerlo");
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath, Encoding.UTF8); }
        catch (Exception e)
        {
            Log.Error($"Settings file '{FilePath}' could not be read ({e.Message}); starting from defaults.");
            KeepAside();
            return;
        }
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("not a JSON object");
            foreach (var (k, v) in obj)
            {
                if (v is JsonValue jv && jv.TryGetValue<int>(out var i)) Ints[k] = i;
                else if (v is JsonValue sv && sv.TryGetValue<string>(out var s)) Strings[k] = s;
                else Log.Warning($"Settings file: value of \"{k}\" is neither a whole number nor a text; ignored.");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Ints.Clear(); Strings.Clear();
            var aside = KeepAside();
            Log.Error($"Settings file '{FilePath}' is corrupt ({e.Message}); kept aside as '{aside}', starting from defaults.");
        }
    }

    string? KeepAside()
    {
        try
        {
            var target = FilePath + ".corrupt";
            for (int n = 1; File.Exists(target); n++) target = $"{FilePath}.{n}.corrupt";
            File.Move(FilePath, target);
            return target;
        }
        catch (Exception e)
        {
            Log.Error($"Could not keep the broken settings file aside: {e.Message}");
            return null;
        }
    }

    protected override void Changed()
    {
        if (WritesFailed) return;
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WritesFailed = true;
            Log.Error($"Settings cannot be saved to '{FilePath}' ({e.Message}); progress is kept in memory until the app closes.");
        }
    }

    byte[] Serialize()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in Ints.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v;
        foreach (var (k, v) in Strings.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v;
        return Encoding.UTF8.GetBytes(obj.ToJsonString(Indented));
    }

    void Save()
    {
        var bytes = Serialize();
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        var tmp = System.IO.Path.Combine(dir, System.IO.Path.GetFileName(FilePath) + ".tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
    }
}
