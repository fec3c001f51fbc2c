namespace Tinkerlo.Platform.Storage;

/// <summary>Persisted settings: integers (progress, counters) and a few strings (service settings).</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
}

/// <summary>Settings that live only as long as the process (tests, or a folder that cannot be written).</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected readonly Dictionary<string, int> Ints = new();
    protected readonly Dictionary<string, string> Strings = new();

    public int GetInt(string key, int defaultValue = 0) => Ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => Strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => Ints.ContainsKey(key) || Strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (Ints.TryGetValue(key, out var old) && old == value) return;
        Ints[key] = value;
        Changed();
    }

    public void SetString(string key, string value)
    {
        if (Strings.TryGetValue(key, out var old) && old == value) return;
        Strings[key] = value;
        Changed();
    }

    protected virtual void Changed() { }
}

/// <summary>The process-wide settings the games read and write.</summary>
public static class Settings
{
    public static ISettingsStore Store { get; set; } = new MemorySettingsStore();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>A stored level index, or 0 (logged) when it is outside 0..count-1.</summary>
    public static int GetLevel(string key, int count)
    {
        int v = GetInt(key, 0);
        if (v >= 0 && v < count) return v;
        Log.Warning($"Stored \"{key}\" = {v} is outside 0..{count - 1}; starting from level 0.");
        return 0;
    }
}
