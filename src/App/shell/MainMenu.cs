using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>The menu: opens the games, counts starts for the rating prompt, sets up adverts.</summary>
public sealed class MainMenu : Component
{
    sealed class Shared { public int Difficulty = 1; }

    /// <summary>0 easy, 1 normal (the arithmetic game has a hardest level for other values); lasts until the host ends.</summary>
    public static int DIFFICULTY
    {
        get => AppState.Get<Shared>().Difficulty;
        set => AppState.Get<Shared>().Difficulty = value;
    }

    public const string RateCountKey = "RATE_COUNT";

    /// <summary>Game number → scene. 8 and 9 have no game.</summary>
    public static readonly IReadOnlyDictionary<int, string> GameScenes = GameTable.Games.ToDictionary(g => g.Number, g => g.Scene);

    public RectTransform? screenScale;
    public RectTransform? screenScaleShadow;
    public SceneObject? rateDialog;
    public Label? txtRateDialog;
    public Label? txtRateYes;
    public Label? txtRateNo;

    public override void Start()
    {
        Screen.NeverSleep = true;
        DIFFICULTY = 1;

        ApplyAspect();

        int n = Settings.GetInt(RateCountKey, 0);
        if (n > 0 && n % 15 == 0) openRateDialog();
        Settings.AddInt(RateCountKey, 1);

        SetRateTexts(Texts.Current);

        var config = new RequestConfiguration
        {
            TestDeviceIds = AppSettings.TestDeviceIds(),
            TagForChildDirectedTreatment = true,
        };
        Ads.Sdk.SetRequestConfiguration(config);
        Ads.Sdk.Initialize(() => { });
    }

    (Vector2 Min, Vector2 Max)[]? _sceneAnchors;

    /// <summary>
    /// Views narrower than 3:2 get a panel of 90 % of the width and 80 % of the height; wider
    /// ones keep the scene's own anchors (kept aside, so a window resized back gets them again).
    /// </summary>
    public void ApplyAspect()
    {
        var boxes = new[] { screenScale, screenScaleShadow };
        _sceneAnchors ??= boxes.Select(r => r == null ? default : (r.AnchorMin, r.AnchorMax)).ToArray();
        float aspect = Camera.Main?.Aspect ?? Screen.Aspect;
        for (int i = 0; i < boxes.Length; i++)
        {
            var r = boxes[i];
            if (r == null) continue;
            (r.AnchorMin, r.AnchorMax) = aspect < 1.5f ? (new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f)) : _sceneAnchors[i];
        }
    }

    /// <summary>The rating prompt in a language of the text table.</summary>
    public void SetRateTexts(Texts.Lang lang)
    {
        if (txtRateDialog != null) txtRateDialog.Text = Texts.Get(TextKeys.RateQuestion, lang);
        if (txtRateYes != null) txtRateYes.Text = Texts.Get(TextKeys.RateYes, lang);
        if (txtRateNo != null) txtRateNo.Text = Texts.Get(TextKeys.RateNo, lang);
    }

    public void OnclickOpenGame(int numGame)
    {
        if (!GameScenes.TryGetValue(numGame, out var scene)) return;
        SceneManager.LoadScene(scene);
    }

    public void openRateDialog() => rateDialog?.SetActive(true);
    public void closeRateDialog() => rateDialog?.SetActive(false);

    public void openLinkRateAndClose()
    {
        GameHelper.openLinkRate();
        closeRateDialog();
    }
}

/// <summary>The difficulty panel: each of its buttons chooses a level and hides the panel.</summary>
public sealed class DifficultScreen : Component
{
    public void SelectDiff(int diff)
    {
        MainMenu.DIFFICULTY = diff;
        Owner.SetActive(false);
    }
}

/// <summary>A button that leaves the scene: to the menu, out of the app, or to a named scene.</summary>
public sealed class Exit : Component
{
    public bool toMainMenu = true;
    public bool toExitApp;
    public string sceneName = "";
    public bool showIntestitial;

    public override void Start()
    {
        if (showIntestitial) GameHelper.RequestInterstitial();
    }

    public void onTouchExit()
    {
        if (showIntestitial) GameHelper.ShowIntestitial();
        if (toMainMenu) SceneManager.LoadScene("MainMenu");
        else if (toExitApp) Application.Quit();
        else SceneManager.LoadScene(sceneName);
    }
}

/// <summary>Makes the light on its object flicker like a flame.</summary>
public sealed class LightControl : Component
{
    public float nRand;
    Light? _light;

    public override void Awake() => _light = Owner.GetComponent<Light>();

    public override void Update()
    {
        nRand = GameRandom.Range(4.0f, 5.0f);
        if (_light != null) _light.Intensity = nRand;
    }
}
