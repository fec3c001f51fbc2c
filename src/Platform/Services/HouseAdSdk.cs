using System.Numerics;

namespace Tinkerlo.Platform.Services;

/// <summary>
/// An offline advertising SDK: a load completes after a short delay and holds a "house card"
/// that shows one of the app's other games. Shown, the card covers the window until its big
/// close button is tapped; it opens nothing. With adverts switched off every load fails.
/// </summary>
public sealed class HouseAdSdk : IAdvertSdk
{
    public const string EnabledKey = "ADS_ENABLED";
    public float LoadDelay { get; set; } = 0.5f;
    /// <summary>Titles of the games a card may show.</summary>
    public IReadOnlyList<string> Games { get; set; } = ["Tinkerlo"];
    /// <summary>The game the child is in now (an index into <see cref="Games"/>, -1 for none), which the next card skips.</summary>
    public Func<int>? CurrentGame { get; set; }
    /// <summary>Adds the picture of the game to a card being built (set by the app).</summary>
    public Action<SceneObject, int>? DecorateCard { get; set; }
    /// <summary>Starts the game a card shows (an index into <see cref="Games"/>; set by the app).</summary>
    public Action<int>? OpenGame { get; set; }
    public RequestConfiguration? Configuration { get; private set; }
    public bool Initialized { get; private set; }
    int _next;

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(Action onComplete)
    {
        Initialized = true;
        onComplete();
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        if (Storage.Settings.GetInt(EnabledKey, 1) == 0)
        {
            Runtime.After(0f, () => onLoaded(null, new AdError("adverts are switched off in the settings (" + EnabledKey + " = 0)")));
            return;
        }
        int game = 0;
        if (Games.Count > 0)
        {
            game = _next++ % Games.Count;
            // A card for the game the child is just leaving would be no news.
            if (Games.Count > 1 && game == CurrentGame?.Invoke()) game = _next++ % Games.Count;
        }
        Runtime.After(LoadDelay, () => onLoaded(new HouseCard(this, adUnitId, game), null));
    }

    /// <summary>The card on screen, if one is shown.</summary>
    public static SceneObject? ShownCard => Runtime.Overlay.Find("HouseCard");

    /// <summary>Closes the card on screen as its close button does; false when none is shown.</summary>
    public static bool CloseShownCard()
    {
        var button = ShownCard?.Find("Card/Close")?.GetComponent<Button>();
        if (button == null) return false;
        button.Click();
        return true;
    }

    sealed class HouseCard(HouseAdSdk sdk, string unit, int game) : IInterstitialAd
    {
        bool _destroyed, _shown;
        public string ResponseInfo => $"house card '{sdk.Games.ElementAtOrDefault(game)}' for unit {unit}";
        public bool CanShowAd() => !_destroyed && !_shown;
        public void Destroy() => _destroyed = true;

        public void Show()
        {
            if (!CanShowAd()) return;
            _shown = true;
            Build();
        }

        void Build()
        {
            ShownCard?.Destroy();
            var canvas = Canvas.Create(Runtime.Overlay, "HouseCard", depth: 1000);
            canvas.Modal = true;
            var root = canvas.Owner;
            var shade = Ui.Image(root, "Shade", new Color(0.05f, 0.07f, 0.15f, 0.82f));
            shade.Owner.Rect!.Fill();
            var card = Ui.Image(root, "Card", new Color(1f, 0.97f, 0.88f), ImageShape.Rounded);
            card.Roundness = 0.08f;
            card.Shadow = 12;
            card.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(1100, 760));
            var title = Ui.Label(card.Owner, "Title", sdk.Games.ElementAtOrDefault(game) ?? "", 72, new Color(0.2f, 0.25f, 0.45f));
            title.Owner.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(1000, 120), new Vector2(0, -40), new Vector2(0.5f, 1f));
            var picture = Ui.Element(card.Owner, "Picture");
            picture.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 420), new Vector2(0, -20));
            sdk.DecorateCard?.Invoke(picture, game);
            var close = Ui.Image(card.Owner, "Close", new Color(0.95f, 0.35f, 0.35f), ImageShape.Ellipse);
            close.Shadow = 6;
            close.Owner.Rect!.Place(new Vector2(1f, 1f), new Vector2(170, 170), new Vector2(40, 40), new Vector2(0.5f, 0.5f));
            Ui.Label(close.Owner, "X", "X", 110, Color.White);
            var button = close.Owner.AddComponent<Button>();
            button.OnClick.AddListener(() =>
            {
                root.Destroy();
                Log.Info("House card closed");
            });
            // A tap on the picture closes the card as its button does, then starts the game it shows.
            var art = picture.GetComponent<Graphic>() ?? Ui.Image(card.Owner, "Picture", Color.Clear);
            if (art.Owner != picture) art.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 420), new Vector2(0, -20));
            art.RaycastTarget = true;
            art.Owner.AddComponent<Button>().OnClick.AddListener(() =>
            {
                button.Click();
                Log.Info("House card opens " + (sdk.Games.ElementAtOrDefault(game) ?? ""));
                sdk.OpenGame?.Invoke(game);
            });
            Log.Info("House card shown: " + (sdk.Games.ElementAtOrDefault(game) ?? ""));
        }
    }
}
