/*
 * Drives the grown-ups' corner by tapping its real buttons, then checks the settings store, the
 * running app and the labels. Corner builds the starting point for most tests: a host, a system
 * language, the settings applied by GrownUps.Install, and the corner open over the main menu.
 * Tests about restarts and damaged values pass a prepared MemorySettingsStore to a new TestHost,
 * whose construction already applies what is stored.
 */
using Tinkerlo.Games.Road;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

public class GrownUpCornerTests
{
    /// <summary>
    /// The language and the command-line flag are set after the host is built, because a new host
    /// applies the stored settings itself, and before Install, which has to see them.
    /// </summary>
    static TestHost Corner(MemorySettingsStore? store = null, string language = "English", bool fromCommandLine = false)
    {
        var host = new TestHost(width: 1280, height: 720, store: store);
        Application.SystemLanguage = language;
        GrownUps.LanguageFromCommandLine = fromCommandLine;
        GrownUps.Install();
        host.Load("MainMenu");
        host.Frame();
        GrownUpCorner.Open();
        host.Frame();
        return host;
    }

    static string Text(TestHost host, string path) => host.Find("GrownUpCorner/Card/" + path + "/Text").GetComponent<Label>()!.Text;

    /// <summary>
    /// Volume is stored in percent and moves by 10: down from the default 100 gives 90, and up
    /// stays at 100. Levels start at 0, where down has no further to go.
    /// </summary>
    [Theory]
    [InlineData("RowSound/BtnSound", "SOUND_ON", 0)]
    [InlineData("RowVolume/BtnVolumeDown", "SOUND_VOLUME", 90)]
    [InlineData("RowVolume/BtnVolumeUp", "SOUND_VOLUME", 100)]
    [InlineData("RowHouseCards/BtnHouseCards", "ADS_ENABLED", 0)]
    [InlineData("RowShapes/BtnShapes", "COLOUR_SHAPES", 1)]
    [InlineData("RowGentle/BtnGentle", "PIANO_GENTLE", 1)]
    [InlineData("RowLanguage/BtnLanguage", "LANGUAGE", 1)]
    [InlineData("RowLevel1/BtnUp1", "GAME1", 1)]
    [InlineData("RowLevel1/BtnDown1", "GAME1", 0)]
    [InlineData("RowLevel2/BtnUp2", "GAME2", 1)]
    [InlineData("RowLevel5/BtnUp5", "GAME5_PIANO", 1)]
    [InlineData("RowLevel10/BtnUp10", "GAME10_LOGIC", 1)]
    public void Each_control_stores_its_setting_at_once(string button, string key, int stored)
    {
        using var host = Corner();
        // The level rows are on the corner's second page, which must be turned to before they can
        // be tapped.
        if (button.StartsWith("RowLevel", StringComparison.Ordinal)) host.Tap("GrownUpCorner/Card/BtnPage");
        host.Tap("GrownUpCorner/Card/" + button);
        // The default of -1 marks a missing key, so the rows that expect 0 prove that a value was
        // really written.
        Assert.Equal(stored, host.Store.GetInt(key, -1));
    }

    [Fact]
    public void Sound_and_volume_reach_the_output_at_once()
    {
        using var host = Corner();
        // Three steps of 10 from 100 leave 70, which reaches the output as 0.7.
        for (int i = 0; i < 3; i++) host.Tap("GrownUpCorner/Card/RowVolume/BtnVolumeDown");
        Assert.Equal(0.7f, AudioOut.MasterVolume, 3);
        Assert.Equal("70", Text(host, "RowVolume/VolumeValue"));
        host.Tap("GrownUpCorner/Card/RowSound/BtnSound");
        Assert.Equal(0f, AudioOut.MasterVolume);
        Assert.Equal("Off", Text(host, "RowSound/BtnSound"));
        // The count taken before playing is the index of the next log entry. The sound is still
        // played while off, only at volume 0.
        int before = host.Audio.Log.Count;
        AudioOut.Play(Sounds.Click);
        Assert.Equal(0f, host.Audio.Log[before].Volume);
    }

    [Fact]
    public void Levels_stop_at_the_first_and_last_and_the_game_reads_them()
    {
        using var host = Corner();
        host.Tap("GrownUpCorner/Card/BtnPage");
        host.Tap("GrownUpCorner/Card/RowLevel1/BtnDown1");
        Assert.Equal(0, host.Store.GetInt(Game1.ProgressKey));
        // Far more taps than there are levels, to run into the upper end. The stored level counts
        // from 0 and the label from 1, so 18 is shown as 19 of 19.
        for (int i = 0; i < 40; i++) host.Tap("GrownUpCorner/Card/RowLevel2/BtnUp2");
        Assert.Equal(18, host.Store.GetInt("GAME2"));
        Assert.Equal("19 / 19", Text(host, "RowLevel2/Level2Value"));
        // Six steps up from the 0 checked above must be the level the game starts with.
        for (int i = 0; i < 6; i++) host.Tap("GrownUpCorner/Card/RowLevel1/BtnUp1");
        host.Load("Game1_Car");
        host.Frame(2);
        Assert.Equal(6, host.Component<Game1>().LEVEL);
    }

    [Fact]
    public void Reset_asks_again_and_only_yes_clears_every_level()
    {
        using var host = Corner();
        // Any value other than 0 would do; 7 shows whether a reset touched the level.
        foreach (var g in GrownUps.LevelGames) host.Store.SetInt(g.Key, 7);
        host.Tap("GrownUpCorner/Card/BtnPage");
        Assert.False(host.Find("GrownUpCorner/Card/RowSound").ActiveSelf);
        host.Tap("GrownUpCorner/Card/RowReset/BtnReset");
        Assert.True(host.Find("GrownUpCorner/Card/Confirm").ActiveSelf);
        host.Tap("GrownUpCorner/Card/Confirm/BtnNo");
        Assert.All(GrownUps.LevelGames, g => Assert.Equal(7, host.Store.GetInt(g.Key)));
        host.Tap("GrownUpCorner/Card/RowReset/BtnReset");
        // Escape closes only the question, as No does; the corner stays open underneath.
        host.Press(Key.Escape);
        Assert.NotNull(GrownUpCorner.Shown);
        Assert.False(host.Find("GrownUpCorner/Card/Confirm").ActiveSelf);
        host.Tap("GrownUpCorner/Card/RowReset/BtnReset");
        host.Tap("GrownUpCorner/Card/Confirm/BtnYes");
        Assert.All(GrownUps.LevelGames, g => Assert.Equal(0, host.Store.GetInt(g.Key)));
        Assert.Equal("1 / 43", Text(host, "RowLevel10/Level10Value"));
    }

    [Fact]
    public void Switching_cards_off_drops_the_card_already_loaded()
    {
        using var host = Corner();
        // Stands for a card loaded before the switch was used. It must be both destroyed and let
        // go, or it could still be shown later.
        var ad = new FakeAdSdk.Ad("held");
        GameHelper.interstitial = ad;
        host.Tap("GrownUpCorner/Card/RowHouseCards/BtnHouseCards");
        Assert.True(ad.Destroyed);
        Assert.Null(GameHelper.interstitial);
    }

    [Fact]
    public void Language_cycles_and_every_text_follows_at_once()
    {
        using var host = Corner(language: "German");
        var menu = host.Component<MainMenu>();
        Assert.Equal("System", Text(host, "RowLanguage/BtnLanguage"));
        // Starts from the system's language, so the fourth tap comes back round to it. German has
        // no texts of its own here and shows the English ones, which is why the first and last
        // titles match.
        string[] expected = ["English", "Español", "Português", "System"];
        string[] titles = ["Grown-ups' corner", "Rincón de los adultos", "Cantinho dos adultos", "Grown-ups' corner"];
        string[] yes = ["Yes", "Sí", "Sim", "Yes"];
        for (int i = 0; i < expected.Length; i++)
        {
            host.Tap("GrownUpCorner/Card/RowLanguage/BtnLanguage");
            Assert.Equal(expected[i], Text(host, "RowLanguage/BtnLanguage"));
            Assert.Equal(titles[i], host.Find("GrownUpCorner/Card/Title").GetComponent<Label>()!.Text);
            // The menu behind the corner has to change as well, not only the corner.
            Assert.Equal(yes[i], menu.txtRateYes!.Text);
        }
        // Going back to the system choice must bring back the real system language, not the last
        // one picked, and stores 0.
        Assert.Equal("German", Application.SystemLanguage);
        Assert.Equal(0, host.Store.GetInt("LANGUAGE"));
    }

    [Fact]
    public void Choices_survive_a_restart()
    {
        var store = new MemorySettingsStore();
        using (var host = Corner(store))
        {
            host.Tap("GrownUpCorner/Card/RowVolume/BtnVolumeDown");
            host.Tap("GrownUpCorner/Card/RowLanguage/BtnLanguage");
            host.Tap("GrownUpCorner/Card/RowLanguage/BtnLanguage");
        }
        // Resets the static volume, so that the 0.9 below can only have come from the store.
        AudioOut.MasterVolume = 1f;
        using var again = new TestHost(store: store);
        Assert.Equal("Spanish", Application.SystemLanguage);
        Assert.Equal(0.9f, AudioOut.MasterVolume, 3);
        Assert.Equal("Enlace copiado", Share.CopiedNote());
        // House cards take their game names in the current language when Install runs, so the new
        // SDK must be in place before that call.
        var house = new HouseAdSdk();
        Ads.Sdk = house;
        GrownUps.Install();
        Assert.Equal("Camión de bomberos", house.Games[0]);
    }

    /// <summary>
    /// Values outside the allowed range: the app runs on with full volume and English, and the log
    /// names the key and the value refused.
    /// </summary>
    [Theory]
    [InlineData("SOUND_ON", 7)]
    [InlineData("SOUND_VOLUME", 250)]
    [InlineData("SOUND_VOLUME", -5)]
    [InlineData("LANGUAGE", 9)]
    public void A_damaged_value_falls_back_and_says_so(string key, int value)
    {
        var store = new MemorySettingsStore();
        store.SetInt(key, value);
        using var host = new TestHost(store: store);
        Assert.Equal(1f, AudioOut.MasterVolume);
        Assert.Equal("English", Application.SystemLanguage);
        Assert.Contains(host.Log.Lines, l => l.Contains($"\"{key}\" = {value}"));
    }

    [Fact]
    public void The_command_line_language_beats_the_stored_choice()
    {
        var store = new MemorySettingsStore();
        store.SetInt("LANGUAGE", 1);
        using var host = Corner(store, "Portuguese", fromCommandLine: true);
        Assert.Equal("Portuguese", Application.SystemLanguage);
        // The tap still moves the stored choice from 1 to 2, but the language given on the command
        // line stays in force for this run.
        host.Tap("GrownUpCorner/Card/RowLanguage/BtnLanguage");
        Assert.Equal(2, store.GetInt("LANGUAGE"));
        Assert.Equal("Portuguese", Application.SystemLanguage);
    }

    [Fact]
    public void Leaving_the_scene_closes_the_corner()
    {
        using var host = Corner();
        SceneManager.LoadScene("Game3_Sand");
        host.Frame(3);
        Assert.Null(GrownUpCorner.Shown);
    }
}
