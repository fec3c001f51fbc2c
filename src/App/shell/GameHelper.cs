
/*
 * Keeps one full-screen advert loaded ahead of need, and offers store links, sharing and two
 * in-place shuffles. RequestInterstitial destroys the held advert and loads another, whose
 * callback puts it in shared app state, where a later ShowIntestitial finds it from another scene
 * too. ShowIntestitial ends with a new request whether or not it had an advert to show. The game's
 * store links read AppSettings at each use, so its checks apply to them.
 */
namespace Tinkerlo.Shell;

/// <summary>Services several scenes share: the full-screen advert, store links, sharing, shuffling.</summary>
public sealed class GameHelper : Component
{
    public const string URL_ANDROID_MARKET_BRUMVALE = "market://search?q=pub:Brumvale";
    public static string URL_ANDROID_MARKET_GAME => "market://details?id=" + AppSettings.PackageId;
    /// <summary>
    /// Trimming the slash lets the stored address end with or without one and still give the same
    /// link.
    /// </summary>
    public static string URL_ANDROID_PLAYSTORE_GAME =>
        AppSettings.StoreWebAddress.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(AppSettings.PackageId);
    public const string SHARE_title = "Tinkerlo";
    public const string SHARE_subject = "Brumvale games";

    sealed class Shared { public IInterstitialAd? Held; }

    /// <summary>The advert ready to be shown, or null; held across scenes.</summary>
    public static IInterstitialAd? interstitial
    {
        get => AppState.Get<Shared>().Held;
        set => AppState.Get<Shared>().Held = value;
    }

    public static void RequestInterstitial()
    {
        Log.Info("*** RequestInterstitial");
        if (interstitial != null)
        {
            interstitial.Destroy();
            interstitial = null;
        }
        // Until this callback brings an advert without an error, the held one stays null. A
        // failure is only logged: the next attempt comes with the next call.
        Ads.Sdk.LoadInterstitial(AppSettings.AdUnitId, new AdRequest(), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                Log.Error("interstitial ad failed to load an ad with error : " + (error?.GetMessage() ?? ""));
                return;
            }
            Log.Info("Interstitial ad loaded with response : " + ad.ResponseInfo);
            interstitial = ad;
        });
    }

    public static void ShowIntestitial()
    {
        Log.Info("*** ShowIntestitial");
        if (interstitial != null && interstitial.CanShowAd())
        {
            Log.Info("Showing interstitial ad.");
            interstitial.Show();
            Time.TimeScale = 1f;
        }
        else Log.Error("Interstitial ad is not ready yet.");
        RequestInterstitial();
    }

    public static void openLinkRate() => Links.Open(URL_ANDROID_MARKET_GAME);

    /// <summary>Shuffles in place: every order equally likely, from the global generator.</summary>
    public static void RandomizeArray<T>(T[] array)
    {
        int n = array.Length;
        for (int i = 0; i < n; i++)
        {
            int r = GameRandom.Range(i, n);
            (array[i], array[r]) = (array[r], array[i]);
        }
    }

    /// <summary>
    /// Next leaves out its upper bound, so r runs from i to n - 1; three items give 3 × 2 = 6
    /// equally likely draws. Returns the caller's own array, not a copy, and a generator with the
    /// same seed and state repeats the order.
    /// </summary>
    public static T[] Shuffle<T>(T[] array, Random generator)
    {
        int n = array.Length;
        for (int i = 0; i < n - 1; i++)
        {
            int r = generator.Next(i, n);
            (array[r], array[i]) = (array[i], array[r]);
        }
        return array;
    }

    public void openRate() => openLinkRate();
    public void openLinkBrumvale() => Links.Open(URL_ANDROID_MARKET_BRUMVALE);
    public void openLink(string socialLink) => Links.Open(socialLink);

    public void shareGame()
    {
        Share.ShareText(SHARE_title, SHARE_subject, URL_ANDROID_PLAYSTORE_GAME);
    }
}
