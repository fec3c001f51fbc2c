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

        // Four columns, two rows of game buttons; each keeps its share of the panel.
        var order = GamePictures.MenuOrder;
        var buttons = new List<Button>();
        for (int i = 0; i < order.Length; i++)
        {
            int game = order[i];
            int col = i % 4, row = i / 4;
            var color = Theme.GameColors[i];
            var b = ShellUi.Button(panel.Owner, "BtnGame" + game, color, Vector2.Zero, GamePictures.For(game), ImageShape.Rounded, 0.86f);
            var r = b.Owner.Rect!;
            r.AnchorMin = new Vector2(0.03f + col * 0.24f, row == 0 ? 0.52f : 0.05f);
            r.AnchorMax = new Vector2(0.03f + col * 0.24f + 0.22f, row == 0 ? 0.95f : 0.48f);
            r.SizeDelta = Vector2.Zero;
            b.Owner.GetComponent<Image>()!.Roundness = 0.18f;
            b.OnClick.AddListener(() => menu.OnclickOpenGame(game));
            buttons.Add(b);
        }
        var keys = root.AddComponent<MenuKeys>();
        keys.buttons = buttons.ToArray();
        var focus = Ui.Image(panel.Owner, "Focus", Theme.Yellow, ImageShape.Rounded);
        focus.Roundness = 0.2f;
        focus.RaycastTarget = false;
        focus.Owner.SetActive(false);
        keys.focus = focus.Owner;

        var share = ShellUi.Button(root, "BtnShare", Theme.Teal, new Vector2(110, 110), ShareIcon(), ImageShape.Ellipse);
        share.Owner.Rect!.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-30, -30));
        share.OnClick.AddListener(() => GrownUpGate.Open(root.GetComponent<GameHelper>()!.shareGame));
        var rate = ShellUi.Button(root, "BtnRate", Theme.Yellow, new Vector2(110, 110), Icons.Star, ImageShape.Ellipse);
        rate.Owner.Rect!.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-160, -30));
        rate.OnClick.AddListener(menu.openRateDialog);
        var corner = ShellUi.Button(root, "BtnGrownUps", Theme.Panel.WithAlpha(0.55f), new Vector2(130, 130), GrownUpCorner.GearIcon, ImageShape.Ellipse);
        corner.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(130, 130), new Vector2(30, -30));
        corner.OnClick.AddListener(GrownUpCorner.OpenThroughGate);

        BuildRateDialog(root, menu);
        keys.rateDialog = menu.rateDialog;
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
        Ui.Image(card.Owner, "Stars", Theme.Yellow).Texture = Icons.Star;
        card.Owner.Find("Stars")!.Rect!.Place(new Vector2(0.5f, 1), new Vector2(140, 140), new Vector2(0, -30), new Vector2(0.5f, 1));
        var q = Ui.Label(card.Owner, "Question", "Your opinion matters. Would you like to rate this app?", 60, Theme.Ink);
        q.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(1080, 220), new Vector2(0, 30));
        var yes = ShellUi.Button(card.Owner, "BtnYes", Theme.Green, new Vector2(380, 150));
        yes.Owner.Rect!.Place(new Vector2(0.5f, 0), new Vector2(380, 150), new Vector2(-230, 50), new Vector2(0.5f, 0));
        var yesText = Ui.Label(yes.Owner, "Text", "Yes", 70, Color.White);
        yes.OnClick.AddListener(() => GrownUpGate.Open(menu.openLinkRateAndClose));
        var no = ShellUi.Button(card.Owner, "BtnNo", Theme.Red, new Vector2(380, 150));
        no.Owner.Rect!.Place(new Vector2(0.5f, 0), new Vector2(380, 150), new Vector2(230, 50), new Vector2(0.5f, 0));
        var noText = Ui.Label(no.Owner, "Text", "No", 70, Color.White);
        no.OnClick.AddListener(menu.closeRateDialog);
        no.Owner.AddComponent<MainMenuNoButton>();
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
