
namespace Tinkerlo.Shell;

/// <summary>Service settings with their defaults; a parent may change them in the settings file.</summary>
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
    public static string PackageId => Settings.GetString(PackageKey, DefaultPackage);
    public static string StoreWebAddress => Settings.GetString(StoreAddressKey, DefaultStoreAddress);

    public static List<string> TestDeviceIds() =>
        Settings.GetString(TestDevicesKey, DefaultTestDevices)
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .ToList();
}
