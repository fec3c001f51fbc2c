namespace Tinkerlo.Platform.Services;

/// <summary>Settings of every advert request: test devices and the child-directed tag.</summary>
public sealed class RequestConfiguration
{
    public List<string> TestDeviceIds { get; init; } = new();
    public bool TagForChildDirectedTreatment { get; init; }
}

public sealed class AdRequest { }

public sealed class AdError(string message)
{
    public string GetMessage() => message;
    public override string ToString() => message;
}

public interface IInterstitialAd
{
    bool CanShowAd();
    void Show();
    void Destroy();
    string ResponseInfo { get; }
}

/// <summary>The advertising SDK as the app's services use it.</summary>
public interface IAdvertSdk
{
    RequestConfiguration? Configuration { get; }
    void SetRequestConfiguration(RequestConfiguration configuration);
    void Initialize(Action onComplete);
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);
}

/// <summary>The process-wide SDK.</summary>
public static class Ads
{
    public static IAdvertSdk Sdk { get; set; } = new NoAdvertSdk();
}

/// <summary>An SDK that never has an advert.</summary>
public sealed class NoAdvertSdk : IAdvertSdk
{
    public RequestConfiguration? Configuration { get; private set; }
    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;
    public void Initialize(Action onComplete) => onComplete();
    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) =>
        onLoaded(null, new AdError("no advertising on this build"));
}
