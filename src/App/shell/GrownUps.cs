using Tinkerlo.Games.Piano;

namespace Tinkerlo.Shell;

/// <summary>What the grown-ups' corner changes: sound, levels, house cards, language; read and applied here.</summary>
public static class GrownUps
{
    /// <summary>A game with levels: its menu number, progress key and number of levels.</summary>
    public readonly record struct LevelGame(int Game, string Key, int Count);

    public static readonly LevelGame[] LevelGames =
        GameTable.Games.Where(g => g.ProgressKey != null).Select(g => new LevelGame(g.Number, g.ProgressKey!, g.LevelCount!())).ToArray();

    /// <summary>The language names behind the choices 1 to 3 (0 is the system's).</summary>
    static readonly string[] LanguageChoices = ["", "English", "Spanish", "Portuguese"];
    public const int LanguageChoiceCount = 4;

    sealed class Shared
    {
        public bool LanguageFromCommandLine;
        public string SystemLanguage = "English";
        public long ClosedFrame = -1;
    }
    static Shared S => AppState.Get<Shared>();

    /// <summary>Set by the host when the language was given on the command line; it then beats the setting.</summary>
    public static bool LanguageFromCommandLine { get => S.LanguageFromCommandLine; set => S.LanguageFromCommandLine = value; }

    /// <summary>Reads the stored choices and applies them; the host has set the system language before.</summary>
    public static void Install()
    {
        S.SystemLanguage = Application.SystemLanguage;
        Share.CopiedNote = () => Texts.Get(TextKeys.LinkCopied);
        Links.FailedNote = () => Texts.Get(TextKeys.LinkFailed);
        GrownUpGate.LoadWrongTries();
        PlayTime.Install();
        FullScreen.BeforeLeaving = leave =>
        {
            if (!KeepFullScreen) return true;
            if (GrownUpGate.Shown == null) GrownUpGate.Open(leave);
            return false;
        };
        ApplySound();
        ApplyLanguage();
    }

    public static bool SoundOn => Read(AppSettings.SoundOnKey, 0, 1, 1) == 1;
    public static int Volume => Read(AppSettings.SoundVolumeKey, 0, 100, 100);
    public static bool HouseCards => Read(HouseAdSdk.EnabledKey, 0, 1, 1) == 1;
    public static int LanguageChoice => Read(AppSettings.LanguageKey, 0, LanguageChoiceCount - 1, 0);

    public static void SetSound(bool on) { Settings.SetInt(AppSettings.SoundOnKey, on ? 1 : 0); ApplySound(); }
    public static void SetVolume(int volume) { Settings.SetInt(AppSettings.SoundVolumeKey, Math.Clamp(volume, 0, 100)); ApplySound(); }

    /// <summary>A small shape on every colour a game asks the child to tell apart.</summary>
    public static bool ColourShapes => Read(Tinkerlo.Shell.ColourShapes.SettingKey, 0, 1, 0) == 1;
    public static void SetColourShapes(bool on) => Settings.SetInt(Tinkerlo.Shell.ColourShapes.SettingKey, on ? 1 : 0);

    /// <summary>The piano answers a wrong key softly and waits, instead of starting the song again.</summary>
    public static bool GentlePiano => Read(Play_control.GentleKey, 0, 1, 0) == 1;
    public static void SetGentlePiano(bool on) => Settings.SetInt(Play_control.GentleKey, on ? 1 : 0);

    public const string KeepFullScreenKey = "KEEP_FULLSCREEN";
    /// <summary>Leaving full screen (F11) asks for the gate first.</summary>
    public static bool KeepFullScreen => Read(KeepFullScreenKey, 0, 1, 0) == 1;
    public static void SetKeepFullScreen(bool on) => Settings.SetInt(KeepFullScreenKey, on ? 1 : 0);

    public static void SetHouseCards(bool on)
    {
        Settings.SetInt(HouseAdSdk.EnabledKey, on ? 1 : 0);
        // A card already loaded would still show once; drop it.
        if (!on && GameHelper.interstitial != null)
        {
            GameHelper.interstitial.Destroy();
            GameHelper.interstitial = null;
        }
    }

    public static void SetLanguage(int choice)
    {
        Settings.SetInt(AppSettings.LanguageKey, ((choice % LanguageChoiceCount) + LanguageChoiceCount) % LanguageChoiceCount);
        ApplyLanguage();
    }

    /// <summary>The 1-based level a game continues from.</summary>
    public static int Level(LevelGame g) => Settings.GetLevel(g.Key, g.Count) + 1;
    public static void SetLevel(LevelGame g, int level) => Settings.SetInt(g.Key, Math.Clamp(level, 1, g.Count) - 1);

    public static void ResetProgress()
    {
        foreach (var g in LevelGames) Settings.SetInt(g.Key, 0);
        Log.Info("All progress reset from the grown-ups' corner.");
    }

    /// <summary>True while the gate or the corner is shown, and in the frame one of them closed (its keys are spent).</summary>
    public static bool IsOpen => GrownUpGate.Shown != null || GrownUpCorner.Shown != null || Time.FrameCount == S.ClosedFrame;
    internal static void MarkClosed() => S.ClosedFrame = Time.FrameCount;

    static void ApplySound() => AudioOut.MasterVolume = SoundOn ? Volume / 100f : 0f;

    static void ApplyLanguage()
    {
        if (!LanguageFromCommandLine)
        {
            int choice = LanguageChoice;
            Application.SystemLanguage = choice == 0 ? S.SystemLanguage : LanguageChoices[choice];
        }
        var lang = Texts.Current;
        if (Ads.Sdk is HouseAdSdk house) house.Games = Texts.GameTitles(lang);
        // The menu's prompt, if the menu is showing, follows at once.
        SceneManager.ActiveScene?.FindComponent<MainMenu>()?.SetRateTexts(lang);
    }

    /// <summary>A stored choice, or its default (logged) when the stored value is out of range.</summary>
    static int Read(string key, int min, int max, int fallback)
    {
        int v = Settings.GetInt(key, fallback);
        if (v >= min && v <= max) return v;
        Log.Warning($"Stored \"{key}\" = {v} is outside {min}..{max}; using {fallback}.");
        return fallback;
    }
}
