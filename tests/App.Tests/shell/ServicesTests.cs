/*
 * Drives the static services used around the games: adverts through GameHelper and Ads.Sdk, the
 * array shuffle, outgoing links and sharing. Each test builds a TestHost first and then replaces
 * statics such as Ads.Sdk or Links.Opener, so the test decides which backend answers. Advert loads
 * are asynchronous: a request must be completed, by CompleteLoads or by letting host time pass,
 * before GameHelper.interstitial is filled and a show can succeed. Results are read from the
 * host's log, the recording openers and the overlay.
 */
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

public class ServicesTests
{
    [Fact]
    public void Showing_before_any_load_logs_not_ready_and_starts_a_load()
    {
        using var host = new TestHost();
        GameHelper.ShowIntestitial();
        // The exact order matters: the failed show itself asks for the next advert, so the request
        // line comes last. The not-ready message appears both here and among the errors.
        Assert.Equal(["*** ShowIntestitial", "Interstitial ad is not ready yet.", "*** RequestInterstitial"], host.Log.Lines);
        Assert.Contains("Interstitial ad is not ready yet.", host.Log.Errors);
        // Loads counts started loads, since nothing has completed this one.
        Assert.Equal(1, host.Ads.Loads);
    }

    [Fact]
    public void Advert_lifecycle_load_show_release_and_next_load()
    {
        using var host = new TestHost();
        GameHelper.RequestInterstitial();
        host.Ads.CompleteLoads();
        // Single also fails if the one request produced no advert or more than one.
        var first = host.Ads.Made.Single();
        Assert.Same(first, GameHelper.interstitial);
        Assert.Contains("Interstitial ad loaded with response : fake 0", host.Log.Lines);

        // A scale other than 1 is set first, so the later check for 1 passes only if showing the
        // advert resets it.
        Time.TimeScale = 0.5f;
        host.Log.Clear();
        GameHelper.ShowIntestitial();
        Assert.True(first.Shown);
        Assert.True(first.Destroyed);
        // The show has already requested a replacement, but the slot stays null because that load
        // is not completed here.
        Assert.Null(GameHelper.interstitial);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(["*** ShowIntestitial", "Showing interstitial ad.", "*** RequestInterstitial"], host.Log.Lines);

        // A second exit before the next load finishes has nothing to show.
        host.Log.Clear();
        GameHelper.ShowIntestitial();
        Assert.Contains("Interstitial ad is not ready yet.", host.Log.Errors);
    }

    [Fact]
    public void A_failed_load_is_logged_with_its_reason_and_holds_nothing()
    {
        using var host = new TestHost();
        // Turned off before the request, so completing the load delivers a failure. The slot must
        // then stay null, which sends a later show down the not-ready path.
        host.Ads.Succeed = false;
        GameHelper.RequestInterstitial();
        host.Ads.CompleteLoads();
        Assert.Null(GameHelper.interstitial);
        Assert.Contains("interstitial ad failed to load an ad with error : no fill", host.Log.Errors);
    }

    [Fact]
    public void House_card_sdk_switched_off_fails_every_load_with_the_reason()
    {
        using var host = new TestHost();
        // HouseAdSdk takes the place of the host's fake, so from here time has to be advanced on
        // the host; CompleteLoads belongs to the fake.
        Ads.Sdk = new HouseAdSdk();
        host.Store.SetInt(HouseAdSdk.EnabledKey, 0);
        GameHelper.RequestInterstitial();
        host.Frame(2);
        Assert.Null(GameHelper.interstitial);
        // Only the prefix and the words "switched off" are fixed, which leaves the rest of the
        // reason free to change.
        Assert.Contains(host.Log.Errors, e => e.StartsWith("interstitial ad failed to load an ad with error : ") && e.Contains("switched off"));
    }

    [Fact]
    public void House_card_covers_the_window_until_its_close_button_is_tapped()
    {
        using var host = new TestHost();
        Ads.Sdk = new HouseAdSdk { LoadDelay = 0.2f };
        host.Load("MainMenu");
        GameHelper.RequestInterstitial();
        // Waiting 0.3 s against a load delay of 0.2 s leaves 0.1 s of margin for the load to
        // finish.
        host.Seconds(0.3f);
        Assert.NotNull(GameHelper.interstitial);
        GameHelper.ShowIntestitial();
        host.Frame();
        Assert.NotNull(HouseAdSdk.ShownCard);
        // A tap on a game button under the card does nothing.
        host.Tap(host.ScreenPoint(host.Find("BtnGame5")));
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        // Nothing under the card sees the close tap either.
        var watcher = new SceneObject("Watcher", host.Scene).AddComponent<TouchCounter>();
        // The watcher exists before this tap, so it would have counted any touch that the card let
        // through.
        host.Tap("HouseCard/Card/Close");
        host.Frame();
        Assert.Null(HouseAdSdk.ShownCard);
        Assert.Equal(0, watcher.Seen);
        host.Tap(new System.Numerics.Vector2(100, 100));
        // One tap adds 2 because its touch is present in two updates. It also proves that the
        // watcher works, so the 0 above does not come from a counter that never ran.
        Assert.Equal(2, watcher.Seen);
    }

    [Fact]
    public void A_tap_on_the_cards_picture_closes_it_and_starts_that_game()
    {
        using var host = new TestHost();
        Ads.Sdk = new HouseAdSdk { LoadDelay = 0.2f };
        AppShell.Install();
        host.Load("MainMenu");
        GameHelper.RequestInterstitial();
        host.Seconds(0.3f);
        GameHelper.ShowIntestitial();
        host.Frame();
        // The tap goes to the picture's own screen point, not to the close button; both close the
        // card, but only this one changes the scene.
        host.Tap(host.ScreenPoint(host.Find("HouseCard/Card/Picture")));
        host.Frame(2);
        Assert.Null(HouseAdSdk.ShownCard);
        // MenuOrder holds indices into GameScenes, so the first card offered from the menu leads
        // to the scene of the first menu entry.
        Assert.Equal(MainMenu.GameScenes[GamePictures.MenuOrder[0]], SceneManager.ActiveSceneName);
        Assert.Contains("House card closed", host.Log.Lines);
    }

    [Fact]
    public void The_card_never_shows_the_game_being_left()
    {
        using var host = new TestHost();
        Ads.Sdk = new HouseAdSdk { LoadDelay = 0.2f };
        AppShell.Install();
        // The game's exit button asks for a card as the game starts; the rotation would begin
        // with the fire truck's own.
        host.Load("Game1_Car");
        // The test makes no request of its own: the scene's start does, and 0.3 s is enough for
        // the 0.2 s load to end.
        host.Seconds(0.3f);
        // The choice is checked on the loaded advert, before it is shown, because the game is
        // picked by then.
        Assert.Contains("'Pirate Code'", GameHelper.interstitial!.ResponseInfo);
    }

    /// <summary>
    /// Adds up the touches visible in each update, so a finger that stays down for two frames
    /// counts twice.
    /// </summary>
    sealed class TouchCounter : Component
    {
        public int Seen;
        public override void Update() => Seen += Input.TouchCount;
    }

    [Fact]
    public void Randomize_array_gives_every_order_of_four_about_equally_often()
    {
        // The fixed seed makes the draws repeatable, so the statistical check below cannot pass on
        // one run and fail on the next.
        using var host = new TestHost(seed: 42);
        var counts = new Dictionary<string, int>();
        const int runs = 24000;
        for (int i = 0; i < runs; i++)
        {
            // Each run starts from the same sorted array, so the order counted comes from a single
            // shuffle and not from a chain of them.
            var a = new[] { 0, 1, 2, 3 };
            GameHelper.RandomizeArray(a);
            // The order 2, 0, 3, 1 becomes the key "2031".
            var key = string.Concat(a);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Four items have 4! = 24 orders. This check is needed before the sum below, because an
        // order that never came up has no entry in counts and would add nothing to it.
        Assert.Equal(24, counts.Count);
        // Chi-squared with 23 degrees of freedom; 49.7 is the 0.1 % critical value.
        double expected = runs / 24.0;
        // With 24000 / 24 = 1000 expected, an order seen 1050 times adds 50 * 50 / 1000 = 2.5.
        double chi = counts.Values.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 49.7, $"chi-squared {chi:F1}");

        // The shortest inputs: a single item must stay in place, and an empty array must be
        // accepted without an exception.
        var one = new[] { "only" };
        GameHelper.RandomizeArray(one);
        Assert.Equal(["only"], one);
        GameHelper.RandomizeArray(Array.Empty<int>());
    }

    /// <summary>
    /// A null second value means the link must be refused. Market links are rewritten to web
    /// addresses: "details" keeps its id, while "search?q=pub:" turns into the developer page. Web
    /// links pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.brumvale.tinkerlo", "https://play.google.com/store/apps/details?id=com.brumvale.tinkerlo")]
    [InlineData("market://search?q=pub:Brumvale", "https://play.google.com/store/apps/developer?id=Brumvale")]
    [InlineData("https://example.org/page", "https://example.org/page")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("; rm -rf /", null)]
    public void Links_open_only_web_and_store_addresses(string link, string? opened)
    {
        using var host = new TestHost();
        var opener = new RecordingOpener();
        Links.Opener = opener;
        Links.StoreWebAddress = "https://play.google.com";
        bool ok = Links.Open(link);
        Assert.Equal(opened != null, ok);
        // The opener must be called exactly once with the rewritten address, or not at all for a
        // refused link.
        Assert.Equal(opened == null ? [] : [opened], opener.Opened);
        if (opened == null) Assert.Contains(host.Log.Entries, e => e.Message.StartsWith("Refused to open link"));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://store.example")]
    [InlineData("https://store.example/?next=javascript:x")]
    [InlineData("-https://store.example")]
    public void A_store_address_that_is_not_http_is_refused_at_start_and_the_default_is_used(string address)
    {
        // The setting is stored before the host is built because it is checked during start-up;
        // the warning is already in the log on the line after.
        var store = new MemorySettingsStore();
        store.SetString(AppSettings.StoreAddressKey, address);
        using var host = new TestHost(store: store);
        var warning = Assert.Single(host.Log.Entries);
        Assert.StartsWith("Setting \"STORE_WEB_ADDRESS\" is ", warning.Message);
        var opener = new RecordingOpener();
        Links.Opener = opener;
        GameHelper.openLinkRate();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.brumvale.tinkerlo"], opener.Opened);
        host.Load("MainMenu");
        host.Component<GameHelper>().shareGame();
        Assert.EndsWith("\nhttps://play.google.com/store/apps/details?id=com.brumvale.tinkerlo", Share.LastShared);
        // Opening a link and sharing both use the default address without repeating the warning,
        // so there is still one entry.
        Assert.Single(host.Log.Entries, e => e.Message.Contains("STORE_WEB_ADDRESS"));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///tmp/x")]
    [InlineData("")]
    public void The_filter_applies_to_the_address_built_from_the_store_address(string storeAddress)
    {
        using var host = new TestHost();
        var opener = new RecordingOpener();
        Links.Opener = opener;
        // Assigned directly, which bypasses the check made at start. Open must therefore test the
        // finished address and not only the market link it was given.
        Links.StoreWebAddress = storeAddress;
        Assert.False(Links.Open("market://details?id=com.brumvale.tinkerlo"));
        Assert.False(Links.Open("market://search?q=pub:Brumvale"));
        Assert.Empty(opener.Opened);
        // The property is static and keeps its value after the test, so the default is put back
        // for whatever runs next.
        Links.StoreWebAddress = AppSettings.DefaultStoreAddress;
    }

    [Fact]
    public void Share_copies_title_subject_and_store_page()
    {
        using var host = new TestHost();
        host.Load("MainMenu");
        var helper = host.Component<GameHelper>();
        helper.shareGame();
        // The shared text is three lines joined by "\n": title, subject and store page.
        Assert.Equal("Tinkerlo\nBrumvale games\nhttps://play.google.com/store/apps/details?id=com.brumvale.tinkerlo", Share.LastShared);
        Assert.NotNull(Runtime.Overlay.Find("Toast"));
    }

    /// <summary>
    /// Throws as a process start does when the program is missing. Links.Open has to catch this and
    /// return false.
    /// </summary>
    sealed class FailingOpener : ISystemOpener
    {
        public void Open(string url) => throw new System.ComponentModel.Win32Exception("xdg-open: not found");
    }

    [Theory]
    [InlineData("Spanish", false, "Pide a un adulto que abra la página de la tienda.")]
    [InlineData("Portuguese", true, "Peça a um adulto para abrir a página da loja.")]
    [InlineData("English", true, "Ask a grown-up to open the store page.")]
    public void A_link_that_cannot_open_says_so_on_screen_without_the_address(string language, bool refused, string note)
    {
        using var host = new TestHost();
        Application.SystemLanguage = language;
        Links.Opener = new FailingOpener();
        // The two failures take different paths: a refused link is stopped by the filter before
        // the opener is reached, while the market link passes it and the opener throws. Both must
        // end in the same note.
        Assert.False(Links.Open(refused ? "javascript:alert(1)" : GameHelper.URL_ANDROID_MARKET_GAME));
        var text = Runtime.Overlay.Find("Toast")!.Find("Box/Text")!.GetComponent<Label>()!.Text;
        Assert.Equal(note, text);
        Assert.DoesNotContain("://", text);
    }
}
