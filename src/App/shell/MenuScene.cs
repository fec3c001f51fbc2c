using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>The menu: eight big picture buttons on a paper panel, the rating prompt, share and rate.</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera", scene);
        var cam = camObj.AddComponent<Camera>();
        cam.Background = Theme.Sky;
        cam.BackgroundTop = Theme.SkyTop;

        var canvas = Canvas.Create(scene);
        var root = canvas.Owner;
        var menu = root.AddComponent<MainMenu>();
        root.AddComponent<GameHelper>();

        var title = Ui.Label(root, "Title", "Tinkerlo", 120, Color.White);
        title.OutlineColor = Theme.Ink.WithAlpha(0.5f);
        title.Owner.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(1200, 160), new Vector2(0, -20), new Vector2(0.5f, 1f));

        var shadow = Ui.Image(root, "PanelShadow", Theme.PanelShadow, ImageShape.Rounded);
        shadow.Roundness = 0.06f;
        shadow.RaycastTarget = false;
        SetPanelAnchors(shadow.Owner.Rect!, 16);
        var panel = Ui.Image(root, "Panel", Theme.Panel, ImageShape.Rounded);
        panel.Roundness = 0.06f;
        SetPanelAnchors(panel.Owner.Rect!, 0);
        menu.screenScale = panel.Owner.Rect;
        menu.screenScaleShadow = shadow.Owner.Rect;

        // Two rows of game buttons (two columns on a tall panel); each keeps its share of the panel.
        var games = GameTable.Games;
        var buttons = new List<Button>();
        for (int i = 0; i < games.Length; i++)
        {
            int game = games[i].Number;
            var color = games[i].Color;
            var b = ShellUi.Button(panel.Owner, "BtnGame" + game, color, Vector2.Zero, GamePictures.For(game), ImageShape.Rounded, 0.86f);
            MenuLayout.Arrange(b.Owner.Rect!, i, MenuLayout.WideColumns(games.Length), games.Length);
            b.Owner.GetComponent<Image>()!.Roundness = 0.18f;
            b.OnClick.AddListener(() => menu.OnclickOpenGame(game));
            buttons.Add(b);
        }
        var keys = root.AddComponent<MenuKeys>();
        keys.columns = MenuLayout.WideColumns(games.Length);
        keys.buttons = buttons.ToArray();
        var focus = Ui.Image(panel.Owner, "Focus", Theme.Yellow, ImageShape.Rounded);
        focus.Roundness = 0.2f;
        focus.RaycastTarget = false;
        focus.Owner.SetActive(false);
        keys.focus = focus.Owner;

        var share = ShellUi.Button(root, "BtnShare", Theme.Teal, new Vector2(130, 130), ShareIcon(), ImageShape.Ellipse);
        share.OnClick.AddListener(() => GrownUpGate.Open(root.GetComponent<GameHelper>()!.shareGame));
        var rate = ShellUi.Button(root, "BtnRate", Theme.Yellow, new Vector2(130, 130), Icons.Star, ImageShape.Ellipse);
        rate.OnClick.AddListener(menu.openRateDialog);
        var corner = ShellUi.Button(root, "BtnGrownUps", Theme.Panel.WithAlpha(0.55f), new Vector2(130, 130), GrownUpCorner.GearIcon, ImageShape.Ellipse);
        corner.OnClick.AddListener(GrownUpCorner.OpenThroughGate);
        var layout = root.AddComponent<MenuLayout>();
        layout.menu = menu;
        layout.canvas = canvas;
        layout.title = title.Owner.Rect;
        layout.share = share.Owner.Rect;
        layout.rate = rate.Owner.Rect;
        layout.grownUps = corner.Owner.Rect;
        layout.buttons = buttons.Select(b => b.Owner.Rect!).ToArray();
        layout.keys = keys;

        BuildRateDialog(root, menu);
        keys.rateDialog = menu.rateDialog;
        // Last, so its swell is set after the keyboard's highlight has scaled the cards.
        var opening = root.AddComponent<MenuOpening>();
        opening.cards = buttons.ToArray();
        opening.scenes = games.Select(g => g.Scene).ToArray();
        opening.keys = keys;
        menu.opening = opening;
    }

    static void SetPanelAnchors(RectTransform r, float shadowOffset)
    {
        r.AnchorMin = new Vector2(0.06f, 0.08f);
        r.AnchorMax = new Vector2(0.94f, 0.82f);
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = new Vector2(shadowOffset * 0.5f, -shadowOffset);
    }

    static void BuildRateDialog(SceneObject root, MainMenu menu)
    {
        var dialog = Ui.Image(root, "RateDialog", new Color(0.1f, 0.12f, 0.25f, 0.6f));
        dialog.Owner.Rect!.Fill();
        var card = ShellUi.Panel(dialog.Owner, "Card");
        card.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(1200, 620));
        var stars = Ui.Image(card.Owner, "Stars", Theme.Yellow);
        stars.Texture = Icons.Star;
        stars.Owner.Rect!.Place(new Vector2(0.5f, 1), new Vector2(140, 140), new Vector2(0, -30), new Vector2(0.5f, 1));
        var q = Ui.Label(card.Owner, "Question", Texts.Get(TextKeys.RateQuestion, Texts.Lang.English), 60, Theme.Ink);
        q.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(1080, 220), new Vector2(0, 30));
        var yes = ShellUi.Button(card.Owner, "BtnYes", Theme.Green, new Vector2(380, 150));
        yes.Owner.Rect!.Place(new Vector2(0.5f, 0), new Vector2(380, 150), new Vector2(-230, 50), new Vector2(0.5f, 0));
        var yesText = Ui.Label(yes.Owner, "Text", Texts.Get(TextKeys.RateYes, Texts.Lang.English), 70, Color.White);
        yes.OnClick.AddListener(() => GrownUpGate.Open(menu.openLinkRateAndClose));
        var no = ShellUi.Button(card.Owner, "BtnNo", Theme.Red, new Vector2(380, 150));
        no.Owner.Rect!.Place(new Vector2(0.5f, 0), new Vector2(380, 150), new Vector2(230, 50), new Vector2(0.5f, 0));
        var noText = Ui.Label(no.Owner, "Text", Texts.Get(TextKeys.RateNo, Texts.Lang.English), 70, Color.White);
        no.OnClick.AddListener(menu.closeRateDialog);
        no.Owner.AddComponent<MainMenuNoButton>();
        card.Owner.AddComponent<FitInWindow>();
        menu.rateDialog = dialog.Owner;
        menu.txtRateDialog = q;
        menu.txtRateYes = yesText;
        menu.txtRateNo = noText;
        dialog.Owner.SetActive(false);
    }

    static Texture2D? _share;
    static Texture2D ShareIcon() => _share ??= TexturePainter.Make(128, 128, p =>
    {
        var w = Color.White;
        p.Line(40, 64, 92, 96, 10, w);
        p.Line(40, 64, 92, 32, 10, w);
        p.Circle(40, 64, 18, w); p.Circle(92, 96, 18, w); p.Circle(92, 32, 18, w);
    }, "icon-share");
}

/// <summary>
/// Lays the menu out for the window, again whenever it changes size: the panel's anchors (the
/// menu's own rule for narrow views), the title and the two small buttons in the band above
/// the panel, and the game buttons in four columns, or two on a window taller than wide.
/// </summary>
public sealed class MenuLayout : Component
{
    public MainMenu? menu;
    public Canvas? canvas;
    public RectTransform? title, share, rate, grownUps;
    public RectTransform[] buttons = [];
    /// <summary>The keyboard's highlight, which moves over the columns as they are laid out.</summary>
    public MenuKeys? keys;
    ScreenSizeWatch _size;

    public override void Update()
    {
        if (!_size.Changed() || canvas == null || menu?.screenScale == null) return;
        menu.ApplyAspect();
        float k = canvas.ScaleFactor;
        float w = Screen.Width / k, h = Screen.Height / k;
        float band = h * (1 - menu.screenScale.AnchorMax.Y);
        // As big as the band allows, never under a finger's width; a little over the panel's
        // rim is fine, the game buttons stand well inside it.
        float min = LayoutCheck.MinSide(Screen.Width, Screen.Height) / k + 2;
        float b = Math.Clamp(band - 20, min, 150);
        float top = Math.Max(8, (band - b) / 2);
        share?.Place(new Vector2(1, 1), new Vector2(b), new Vector2(-24, -top));
        rate?.Place(new Vector2(1, 1), new Vector2(b), new Vector2(-48 - b, -top));
        grownUps?.Place(new Vector2(0, 1), new Vector2(b), new Vector2(24, -top));
        // Centred while it clears the buttons; on a narrow window it moves to the left of them.
        float font = Math.Min(120, band * 0.7f);
        float right = 2 * b + 72;
        if (w - 2 * right > 4.6f * font) title?.Place(new Vector2(0.5f, 1f), new Vector2(w - 2 * right, band), Vector2.Zero, new Vector2(0.5f, 1f));
        else
        {
            // Beside the grown-ups' button at the left.
            float left = grownUps != null ? b + 36 : 12;
            title?.Place(new Vector2(0, 1f), new Vector2(w - right - left - 12, band), new Vector2(left, 0), new Vector2(0, 1f));
        }
        if (title?.Owner is { } t && t.GetComponent<Label>() is { } l) l.FontSize = font;
        var panel = menu.screenScale;
        bool tall = (panel.AnchorMax.X - panel.AnchorMin.X) * w < (panel.AnchorMax.Y - panel.AnchorMin.Y) * h;
        int columns = tall ? 2 : WideColumns(buttons.Length);
        for (int i = 0; i < buttons.Length; i++) Arrange(buttons[i], i, columns, buttons.Length);
        if (keys != null) keys.columns = columns;
    }

    /// <summary>On a wide panel the games stand in two rows.</summary>
    public static int WideColumns(int count) => (count + 1) / 2;

    /// <summary>Anchors game button i of count in a grid of the given columns inside the panel, first row on top.</summary>
    public static void Arrange(RectTransform r, int i, int columns, int count)
    {
        int rows = (count + columns - 1) / columns;
        int col = i % columns, row = i / columns;
        const float mx = 0.03f, gx = 0.02f, my = 0.05f;
        float gy = rows > 2 ? 0.03f : 0.04f;
        float cw = (1 - 2 * mx + gx) / columns, ch = (1 - 2 * my + gy) / rows;
        float x0 = mx + col * cw, y1 = 1 - my - row * ch;
        r.AnchorMin = new Vector2(x0, y1 - ch + gy);
        r.AnchorMax = new Vector2(x0 + cw - gx, y1);
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    }
}
