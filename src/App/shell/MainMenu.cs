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

    /// <summary>Shows a game being made ready after its card was tapped, when it cannot open at once.</summary>
    public MenuOpening? opening;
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
        // One game at a time: a second tap while the first game gets ready is not a second open.
        if (opening is { IsOpening: true }) return;
        if (!SceneManager.LoadScene(scene) || SceneManager.PendingDue) return;
        opening?.Begin(Array.IndexOf(GameTable.MenuOrder, numGame), scene);
    }

    public void openRateDialog() => rateDialog?.SetActive(true);
    public void closeRateDialog() => rateDialog?.SetActive(false);

    public void openLinkRateAndClose()
    {
        GameHelper.openLinkRate();
        closeRateDialog();
    }
}

/// <summary>
/// The menu while a tapped game gets ready (its pictures, meshes and sounds built on a worker the
/// first time): the card swells at once and breathes until the game replaces the menu, and the
/// menu takes no other taps meanwhile; Esc stays on the menu. A card reached for (pressed, chosen
/// with the arrow keys, or with the mouse resting on it) starts its game's building before the
/// tap is over; a menu only looked at builds nothing.
/// </summary>
public sealed class MenuOpening : Component
{
    /// <summary>The game cards and their scenes, in menu order.</summary>
    public Button[] cards = [];
    public string[] scenes = [];
    public MenuKeys? keys;
    int _card = -1;
    float _since;
    SceneObject? _blocker;
    int _hovered = -1;
    float _hoveredFor;
    /// <summary>Seconds the mouse rests on a card before it counts as reaching for it (passing over does not).</summary>
    const float Rest = 0.15f;

    public bool IsOpening => _card >= 0;

    /// <summary>Shows the game of the card at this index being made ready: it was asked for and cannot open yet.</summary>
    public void Begin(int card, string scene)
    {
        if (card < 0 || card >= cards.Length || scenes[card] != scene) return;
        _card = card;
        _since = 0;
        if (_blocker == null)
        {
            // Invisible, over everything of the menu: a tap lands on it and does nothing.
            var veil = Ui.Image(Owner, "OpeningVeil", Color.Clear);
            veil.Owner.Rect!.Fill();
            _blocker = veil.Owner;
        }
        _blocker.SetActive(true);
        Pose();
    }

    /// <summary>
    /// What most games share, made before the first game reached for: their win overlay (its robot,
    /// confetti and buttons) and the cheer. Their sounds are only begun here, on workers of their
    /// own; what is built on this worker takes a few milliseconds.
    /// </summary>
    static void MakeShared()
    {
        WinOverlay.Build(new Scene("WinOverlayAhead"));
        _ = Sounds.Cheer;
    }

    public override void LateUpdate()
    {
        if (!IsOpening)
        {
            if (Reached() is >= 0 and var card && card < scenes.Length)
            {
                SceneWarmUp.Prepare("shared by the games", MakeShared);
                SceneWarmUp.Ahead(scenes[card]);
            }
            return;
        }
        if (SceneManager.PendingScene != scenes[_card] || Input.GetKeyDown(Key.Escape))
        {
            if (SceneManager.PendingScene == scenes[_card]) SceneManager.CancelPending();
            End();
            return;
        }
        _since += Time.UnscaledDeltaTime;
        Pose();
    }

    /// <summary>The card a finger presses, the keys chose or the mouse rests on; -1 for none.</summary>
    int Reached()
    {
        for (int i = 0; i < cards.Length; i++)
            if (cards[i].IsPressed || keys?.selected == i) return i;
        int over = -1;
        if (Input.HoverPosition is { } p)
            for (var o = EventSystem.Raycast(p); o != null && over < 0; o = o.Parent)
                for (int i = 0; i < cards.Length; i++)
                    if (cards[i].Owner == o) over = i;
        if (over != _hovered) (_hovered, _hoveredFor) = (over, 0);
        else _hoveredFor += Time.UnscaledDeltaTime;
        return over >= 0 && _hoveredFor >= Rest ? over : -1;
    }

    void Pose() => cards[_card].Owner.Rect!.VisualScale = 1.06f + 0.03f * MathF.Sin(_since * MathF.Tau * 2.5f);

    void End()
    {
        if (_card >= 0) cards[_card].Owner.Rect!.VisualScale = 1f;
        _card = -1;
        _blocker?.SetActive(false);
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
