/*
 * Gives tests a headless app and an advertising SDK they control. Load requests queue their
 * callbacks until the test completes them, or complete at once if asked, and the success switch is
 * read at completion, not at request. The host hands one fake SDK to the engine and exposes it to
 * the test; disposing the host undoes its setup.
 */
using Tinkerlo.Shell;


namespace Tinkerlo.Tests;

/// <summary>An advertising SDK whose loads succeed or fail on demand, completing when told to.</summary>
public sealed class FakeAdSdk : IAdvertSdk
{
    public sealed class Ad(string info) : IInterstitialAd
    {
        public bool Shown, Destroyed;
        public string ResponseInfo => info;
        public bool CanShowAd() => !Shown && !Destroyed;
        public void Show() => Shown = true;
        public void Destroy() => Destroyed = true;
    }

    readonly List<Action<IInterstitialAd?, AdError?>> _pending = new();
    public bool Succeed { get; set; } = true;
    public bool CompleteAtOnce { get; set; }
    public RequestConfiguration? Configuration { get; private set; }
    public int Initializations { get; private set; }
    public int Loads { get; private set; }
    public List<Ad> Made { get; } = new();

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;
    public void Initialize(Action onComplete) { Initializations++; onComplete(); }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        Loads++;
        _pending.Add(onLoaded);
        if (CompleteAtOnce) CompleteLoads();
    }

    public void CompleteLoads()
    {
        // The queue is copied and emptied before any callback runs, so a callback that asks for
        // another advert joins a fresh queue instead of changing the one being walked.
        var list = _pending.ToArray();
        _pending.Clear();
        foreach (var cb in list)
        {
            if (Succeed) { var ad = new Ad("fake " + Made.Count); Made.Add(ad); cb(ad, null); }
            else cb(null, new AdError("no fill"));
        }
    }
}

/// <summary>The headless engine with the app installed, as every test uses it.</summary>
public sealed class TestHost : Headless, IDisposable
{
    public FakeAdSdk Ads { get; }

    public TestHost(int seed = 1, int width = 1920, int height = 1080, MemorySettingsStore? store = null, FakeAdSdk? ads = null)
        : base(seed, width, height, store, ads ??= new FakeAdSdk())
    {
        // The base call above has already filled in a missing SDK, so this is the same object the
        // engine received.
        Ads = ads;
        // Stays off until Dispose turns it back on, so the installation below already runs under
        // it.
        Runtime.CatchExceptions = false;
        AppShell.Install();
    }

    public void Dispose()
    {
        Runtime.CatchExceptions = true;
        Runtime.Reset();
    }
}
