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
    /// <summary>
    /// Stores the next level a game continues from. Like <see cref="SetInt"/>, except that when
    /// another copy of the app changed the key since this one last read it, the higher value stands:
    /// a window that is behind never lowers what another one earned.
    /// </summary>
    void SetProgress(string key, int value);
    /// <summary>Adds to a counter, stopping at the ends of the int range; another copy's additions are kept.</summary>
    void AddInt(string key, int delta);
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
        if (!Values.TryGetValue(key, out var v))
        {
            Handed(key, null);
            return defaultValue;
        }
        if (v.Kind == SettingKind.Int)
        {
            Handed(key, v.Int);
            return v.Int;
        }
        // "4" (a whole number a person wrote in quotes) and 4.0 are read, and saved from now on, as 4.
        int? whole = v.Kind == SettingKind.Text && SettingValue.TryWholeNumber(v.Text!, out var n) ? n : v.Whole;
        if (whole is int found)
        {
            Values[key] = SettingValue.Of(found);
            Handed(key, found);
            return found;
        }
        Reject(key, v, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture));
        Handed(key, null);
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

    public void SetInt(string key, int value) => Set(key, value, SettingChange.Set);

    public void SetProgress(string key, int value) => Set(key, value, SettingChange.Progress);

    void Set(string key, int value, SettingChange how)
    {
        if (!(Values.TryGetValue(key, out var old) && old.Kind == SettingKind.Int && old.Int == value))
        {
            Values[key] = SettingValue.Of(value);
            Changed(key, how, 0);
        }
        Handed(key, value);
    }

    public void AddInt(string key, int delta)
    {
        bool had = Values.ContainsKey(key);
        int now = GetInt(key, 0);
        int sum = Clamped((long)now + delta);
        if (sum == now && had) return;
        Values[key] = SettingValue.Of(sum);
        Changed(key, SettingChange.Add, delta);
        Handed(key, sum);
    }

    /// <summary>A sum of counters, held at the ends of the int range rather than wrapped.</summary>
    public static int Clamped(long sum) => (int)Math.Clamp(sum, int.MinValue, int.MaxValue);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Values.TryGetValue(key, out var old) && old.Kind == SettingKind.Text && old.Text == value) return;
        Values[key] = SettingValue.Of(value);
        Changed(key, SettingChange.Set, 0);
    }

    /// <summary>
    /// A value that cannot be read as asked: the default stands, the value leaves the store (the
    /// file store keeps a copy of its file first), and one warning names the key.
    /// </summary>
    void Reject(string key, SettingValue v, string wanted, string used)
    {
        Values.Remove(key);
        Log.Warning($"Setting {Printable.Quote(key)} is {v.Describe()}, not {wanted}: using {used}{Rejected(key, v)}.");
    }

    /// <summary>Called when a value is rejected; returns what the warning adds about it.</summary>
    protected virtual string Rejected(string key, SettingValue value) => "";

    /// <summary>
    /// Called after this process changed a key, before <see cref="Handed"/> hears of the new value;
    /// <paramref name="delta"/> is what an addition added.
    /// </summary>
    protected virtual void Changed(string key, SettingChange how, long delta) { }

    /// <summary>Called with each whole number this process reads or writes (null: the key was not there or not a number).</summary>
    protected virtual void Handed(string key, int? value) { }
}

/// <summary>How a change is merged with what another copy of the app wrote in the meantime.</summary>
public enum SettingChange { Set, Progress, Add }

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

    /// <summary>The same value, written the same way.</summary>
    public bool SameAs(SettingValue? other) =>
        other != null && Kind == other.Kind && Int == other.Int && Text == other.Text && What == other.What
        && (Json == null ? other.Json == null : other.Json != null && Json.AsSpan().SequenceEqual(other.Json));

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
    public static void SetProgress(string key, int value) => Store.SetProgress(key, value);
    public static void AddInt(string key, int delta) => Store.AddInt(key, delta);

    /// <summary>A stored level index, or 0 (logged) when it is outside 0..count-1.</summary>
    public static int GetLevel(string key, int count)
    {
        int v = GetInt(key, 0);
        if (v >= 0 && v < count) return v;
        Log.Warning($"Stored \"{key}\" = {v} is outside 0..{count - 1}; starting from level 0.");
        return 0;
    }
}
