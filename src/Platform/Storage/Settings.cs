using System.Globalization;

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

/// <summary>
/// Settings that live only as long as the process (tests, or a folder that cannot be written).
/// Values keep the order they came in; a value of a kind no getter reads is kept as it came, for
/// the file it was read from.
/// </summary>
public class MemorySettingsStore : ISettingsStore
{
    protected readonly OrderedDictionary<string, SettingValue> Values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == SettingKind.Int) return v.Int;
        // "4" (a whole number a person wrote in quotes) and 4.0 are read, and saved from now on, as 4.
        int? whole = v.Kind == SettingKind.Text && SettingValue.TryWholeNumber(v.Text!, out var n) ? n : v.Whole;
        if (whole is int found)
        {
            Values[key] = SettingValue.Of(found);
            return found;
        }
        Reject(key, v, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == SettingKind.Text) return v.Text!;
        if (v.Kind == SettingKind.Int) return v.Int.ToString(CultureInfo.InvariantCulture);
        if (v.Whole is int w) return w.ToString(CultureInfo.InvariantCulture);
        Reject(key, v, "a text", defaultValue.Length == 0 ? "nothing" : Printable.Quote(defaultValue));
        return defaultValue;
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (Values.TryGetValue(key, out var old) && old.Kind == SettingKind.Int && old.Int == value) return;
        Values[key] = SettingValue.Of(value);
        Changed();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Values.TryGetValue(key, out var old) && old.Kind == SettingKind.Text && old.Text == value) return;
        Values[key] = SettingValue.Of(value);
        Changed();
    }

    /// <summary>
    /// A value that cannot be read as asked: the default stands, the value leaves the store (the
    /// file store keeps a copy of its file first), and one warning names the key.
    /// </summary>
    void Reject(string key, SettingValue v, string wanted, string used)
    {
        Values.Remove(key);
        Log.Warning($"Setting {Printable.Quote(key)} is {v.Describe()}, not {wanted}: using {used}{Rejected()}.");
    }

    /// <summary>Called when a value is rejected; returns what the warning adds about it.</summary>
    protected virtual string Rejected() => "";

    protected virtual void Changed() { }
}

public enum SettingKind { Int, Text, Other }

/// <summary>One stored value: a whole number, a text, or JSON of another kind kept as it came.</summary>
public sealed class SettingValue
{
    public SettingKind Kind { get; }
    public int Int { get; }
    public string? Text { get; }
    /// <summary>Compact JSON of a value of another kind, to write back unchanged; null if it cannot be.</summary>
    public byte[]? Json { get; }
    /// <summary>What the value is, for messages ("a fraction (2.5)", "a list").</summary>
    public string? What { get; }
    /// <summary>The whole number a number written another way stands for (4.0, 4e0).</summary>
    public int? Whole { get; }

    SettingValue(SettingKind kind, int i, string? text, byte[]? json, string? what, int? whole) =>
        (Kind, Int, Text, Json, What, Whole) = (kind, i, text, json, what, whole);

    public static SettingValue Of(int value) => new(SettingKind.Int, value, null, null, null, null);
    public static SettingValue Of(string value) => new(SettingKind.Text, 0, value, null, null, null);
    public static SettingValue Other(byte[]? json, string what, int? whole = null) => new(SettingKind.Other, 0, null, json, what, whole);

    public string Describe() => Kind switch
    {
        SettingKind.Int => Int.ToString(CultureInfo.InvariantCulture),
        SettingKind.Text => "the text " + Printable.Quote(Text!),
        _ => What!,
    };

    /// <summary>A whole number written as text: digits with an optional sign, spaces around allowed.</summary>
    public static bool TryWholeNumber(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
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
