
namespace Tinkerlo.Shell;

/// <summary>
/// Service settings with their defaults; a parent may change them in the settings file. What
/// the file says is checked before it is used: a value that does not fit is refused with one
/// warning naming the setting, and the default stands.
/// </summary>
public static class AppSettings
{
    public const string AdUnitKey = "AD_UNIT_ID";
    public const string TestDevicesKey = "AD_TEST_DEVICES";
    public const string PackageKey = "STORE_PACKAGE_ID";
    public const string StoreAddressKey = "STORE_WEB_ADDRESS";
    /// <summary>Grown-ups' corner: sound 0/1, volume 0-100, language 0 system, 1 English, 2 Spanish, 3 Portuguese.</summary>
    public const string SoundOnKey = "SOUND_ON";
    public const string SoundVolumeKey = "SOUND_VOLUME";
    public const string LanguageKey = "LANGUAGE";

    public const string DefaultAdUnit = "ca-app-pub-0000000000000000/0000000000";
    public const string DefaultTestDevices = "0A1B2C3D4E5F60718293A4B5C6D7E8F9,F9E8D7C6B5A4938271605F4E3D2C1B0A";
    public const string DefaultPackage = "com.brumvale.tinkerlo";
    public const string DefaultStoreAddress = "https://play.google.com";

    public static string AdUnitId => Settings.GetString(AdUnitKey, DefaultAdUnit);
    public static string PackageId => Checked(PackageKey, DefaultPackage, IsPackageId, "a package name such as com.example.app");
    public static string StoreWebAddress => Checked(StoreAddressKey, DefaultStoreAddress, IsWebAddress, "an http or https address");

    public static List<string> TestDeviceIds() =>
        Settings.GetString(TestDevicesKey, DefaultTestDevices)
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .ToList();

    /// <summary>A web address the store links may be built on: http or https, a host, nothing after the path.</summary>
    public static bool IsWebAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0
        && uri.UserInfo.Length == 0 && uri.Query.Length == 0 && uri.Fragment.Length == 0;

    /// <summary>An Android package name: dot-separated parts of letters, digits and '_', each starting with a letter.</summary>
    public static bool IsPackageId(string s) =>
        s.Length is > 0 and <= 255 && s.Contains('.') &&
        s.Split('.').All(p => p.Length > 0 && char.IsAsciiLetter(p[0]) && p.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'));

    /// <summary>The values already warned about, and the store they came from.</summary>
    sealed class Refusals
    {
        public readonly Dictionary<string, string> Values = new();
        public ISettingsStore? In;
    }

    /// <summary>The stored value if it passes the check, else the default (warned once per value and store).</summary>
    static string Checked(string key, string fallback, Func<string, bool> ok, string expected)
    {
        var value = Settings.GetString(key, fallback);
        if (ok(value)) return value;
        var refused = AppState.Get<Refusals>();
        lock (refused)
        {
            if (!ReferenceEquals(refused.In, Settings.Store))
            {
                refused.Values.Clear();
                refused.In = Settings.Store;
            }
            if (!refused.Values.TryGetValue(key, out var last) || last != value)
            {
                refused.Values[key] = value;
                Log.Warning($"Setting \"{key}\" is {Printable.Quote(value)}, not {expected}: using {fallback}.");
            }
        }
        return fallback;
    }
}
