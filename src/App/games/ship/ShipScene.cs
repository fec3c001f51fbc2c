using System.Globalization;
using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Ship;

/// <summary>
/// The pirate ship puzzle: the sea board seen from above and behind, the palette of arrow
/// pieces on the left, the program strip with its play button along the bottom, the bin,
/// help and home buttons, the difficulty choice that starts the level, and the win overlay.
/// </summary>
public static class ShipScene
{
    /// <summary>Where the camera looks from in the normal variant: the board sits above the strip, right of the palette.</summary>
    public static readonly Vector3 CameraPosition = new(-0.95f, 17.3f, -14.2f);
    public static readonly Vector3 CameraAngles = new(53.54f, 0, 0);
    public const float FieldOfView = 24f;

    /// <summary>Palette order, top to bottom, and each move's colour.</summary>
    static readonly (int Code, Color Color)[] Palette =
    [
        (MoveCode.Up, Theme.Green), (MoveCode.Down, Theme.Blue), (MoveCode.Left, Theme.Orange), (MoveCode.Right, Theme.Pink),
    ];

    public const float PieceSize = 130;
    /// <summary>The program strip: tall enough for a piece with its repeat control on top.</summary>
    public const float StripHeight = 290;
    public const float RepeatSize = 128;

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera", scene) { LocalPosition = CameraPosition, LocalEulerAngles = CameraAngles };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.Background = Color.Hex("#1F78C8");
        cam.BackgroundTop = Color.Hex("#8FD3FF");
        var sun = new SceneObject("Sun", scene) { LocalEulerAngles = new Vector3(55, -35, 0) };
        sun.AddComponent<Light>().Intensity = 1.05f;

        var gameObj = new SceneObject("Game", scene);
        var game = gameObj.AddComponent<Game2>();
        gameObj.AddComponent<TouchScript>();
        game.audioSrc = gameObj.AddComponent<AudioSource>();
        game.soundTouch = ShipArt.Touch;
        game.soundPut = ShipArt.Put;
        game.soundDelete = ShipArt.Delete;
        game.soundDebug = ShipArt.Move;
        game.soundCrash = ShipArt.Crash;
        game.soundCaida = ShipArt.Fall;
        game.soundFocs = ShipArt.Cheer;
        game.soundComplete = ShipArt.Complete;
        game.controlsLayermask = 1 << ShipModels.ControlsLayer;

        ShipModels.Board(scene);
        var anchors = new SceneObject("Anchors", scene);
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 7; c++)
                game.positions.Add(new SceneObject($"Cell_{r}_{c}", anchors) { LocalPosition = ShipModels.CellPosition(r, c) });

        var ship = ShipModels.PirateShip(scene);
        game.ship = ship.Ship;
        game.ship.Position = ShipModels.CellPosition(2, 3);
        game.foc = ship.Fire;
        game.hull = ship.Hull;
        game.shipHelp = ship.Help;
        game.arrows = ship.Arrows;
        game.helpPath = new SceneObject("helpPath", scene);

        // Templates stay out of sight; the level copies them onto the board.
        var templates = new SceneObject("Templates", scene);
        templates.SetActive(false);
        game.cell = ShipModels.RouteMarker(templates);
        game.meta = ShipModels.Island(templates);
        for (int v = 0; v < 3; v++) game.obstacles.Add(ShipModels.Rock(templates, v));

        BuildInterface(scene, game);
        game.WinLayer = WinOverlay.Build(scene).Owner;
    }

    static void BuildInterface(Scene scene, Game2 game)
    {
        var canvas = Canvas.Create(scene);
        var root = canvas.Owner;

        // The strip along the bottom: where the program is built.
        var bottom = ShellUi.Panel(root, "BottomPanel", Color.Hex("#FFF1D6"));
        bottom.OutlineColor = Theme.Brown;
        bottom.OutlineWidth = 6;
        var br = bottom.Owner.Rect!;
        br.AnchorMin = new Vector2(0, 0);
        br.AnchorMax = new Vector2(1, 0);
        br.Pivot = new Vector2(0.5f, 0);
        br.SizeDelta = new Vector2(-40, StripHeight);
        br.AnchoredPosition = new Vector2(0, 10);
        game.bottomPanel = bottom.Owner;

        var strip = Ui.Element(bottom.Owner, "zonaCode");
        var sr = strip.Rect!;
        sr.AnchorMin = Vector2.Zero;
        sr.AnchorMax = Vector2.One;
        sr.Pivot = new Vector2(0, 0.5f);
        sr.SizeDelta = new Vector2(-270, 0);
        sr.AnchoredPosition = Vector2.Zero;
        var layout = strip.AddComponent<StripLayout>();
        layout.game = game;
        layout.pieceSize = PieceSize;
        game.zonaCode = strip;
        bottom.Owner.SetActive(false);

        var play = ShellUi.Button(root, "BtnPlay", Theme.Green, new Vector2(210, 210), Icons.Play, ImageShape.Ellipse);
        play.Owner.Rect!.Place(new Vector2(1, 0), new Vector2(210, 210), new Vector2(-45, 36), new Vector2(1, 0));
        play.ClickSound = null;
        play.OnClick.AddListener(game.OnClickPlay);
        game.playButton = play.Owner;

        // The palette on the left: one big piece per move.
        var left = ShellUi.Panel(root, "LeftPanel", Color.Hex("#FFF1D6"));
        left.OutlineColor = Theme.Brown;
        left.OutlineWidth = 6;
        left.Owner.Rect!.Place(new Vector2(0, 0.5f), new Vector2(190, 640), new Vector2(22, 48), new Vector2(0, 0.5f));
        for (int i = 0; i < Palette.Length; i++)
        {
            var (code, color) = Palette[i];
            var piece = Piece(left.Owner, code, color, game);
            piece.Rect!.Place(new Vector2(0.5f, 1), new Vector2(PieceSize, PieceSize), new Vector2(0, -85 - i * 157), new Vector2(0.5f, 0.5f));
            game.listTouch.Add(piece);
        }
        left.Owner.SetActive(false);
        game.leftPanel = left.Owner;

        var bin = Ui.Image(root, "DeleteZone", Theme.Red.WithAlpha(0.9f), ImageShape.Ellipse);
        bin.OutlineColor = Color.White;
        bin.OutlineWidth = 8;
        bin.Shadow = 10;
        bin.RaycastTarget = false;
        bin.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(230, 230), new Vector2(60, 150));
        var binIcon = Ui.Image(bin.Owner, "Icon", Color.White);
        binIcon.Texture = Icons.Bin;
        binIcon.RaycastTarget = false;
        binIcon.Owner.Rect!.Fill(45);
        bin.Owner.SetActive(false);
        game.DeleteZone = bin.Owner;

        var help = ShellUi.Button(root, "BtnHelp", Theme.Yellow, new Vector2(150, 150), Icons.Help, ImageShape.Ellipse);
        help.Owner.Rect!.Place(new Vector2(1, 1), new Vector2(150, 150), new Vector2(-30, -30));
        help.OnClick.AddListener(game.showHelp);

        var exit = ShellUi.ExitButton(root);

        var dragLayer = Ui.Element(root, "zonaObjectos");
        dragLayer.Rect!.Fill();
        game.zonaObjectos = dragLayer;

        ShellUi.DifficultyPanel(root, [0, 1], game.InitGame);
        var shipLayout = root.AddComponent<ShipLayout>();
        shipLayout.canvas = canvas;
        shipLayout.panel = left.Owner.Rect;
        shipLayout.strip = bottom.Owner.Rect;
        shipLayout.help = help.Owner.Rect;
        shipLayout.home = exit.Owner.Rect;
        shipLayout.pieces = game.listTouch.Select(p => p.Rect!).ToArray();
        foreach (var p in game.listTouch) LayoutTag.Add(p, LayoutRole.Control);
        // The sea seen in perspective is narrower at the far side: its near and far halves,
        // each in its own rectangle, follow that outline far closer than one rectangle would.
        LayoutTag.Add(new SceneObject("SeaNear", scene), LayoutRole.PlayArea, () => ShipLayout.SeaHalf(near: true));
        LayoutTag.Add(new SceneObject("SeaFar", scene), LayoutRole.PlayArea, () => ShipLayout.SeaHalf(near: false));
    }

    /// <summary>
    /// A program piece: child 0 is the arrow (named by its move code), child 1 the highlight
    /// of a run, "BtnAdd" the repeat control standing on its top edge.
    /// </summary>
    public static SceneObject Piece(SceneObject parent, int code, Color color, Game2 game)
    {
        var img = Ui.Image(parent, "Piece" + code, color, ImageShape.Rounded);
        img.Roundness = 0.22f;
        img.Shadow = 6;
        img.OutlineColor = color.Darker(0.3f);
        img.OutlineWidth = 5;
        var piece = img.Owner;
        piece.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(PieceSize, PieceSize));
        piece.AddComponent<BoxCollider2D>();

        var arrow = Ui.Image(piece, code.ToString(CultureInfo.InvariantCulture), Color.White);
        arrow.Texture = ShipArt.PieceArrow(code);
        arrow.PreserveAspect = true;
        arrow.RaycastTarget = false;
        arrow.Owner.Rect!.Fill(10);

        var parts = piece.AddComponent<ProgramPiece>();
        var glow = Ui.Image(piece, "Highlight", Theme.Yellow);
        glow.Texture = ShipArt.Frame;
        glow.RaycastTarget = false;
        glow.Owner.Rect!.Fill(-16);
        glow.Owner.SetActive(false);
        parts.highlight = glow.Owner;

        var add = Ui.Image(piece, "BtnAdd", Color.White, ImageShape.Ellipse);
        add.OutlineColor = Theme.Orange;
        add.OutlineWidth = 5;
        add.Shadow = 4;
        add.Owner.Rect!.Place(new Vector2(0.5f, 1), new Vector2(RepeatSize), new Vector2(0, 4), new Vector2(0.5f, 0));
        var addButton = add.Owner.AddComponent<Button>();
        addButton.DisabledTint = Color.White;
        var plus = Ui.Label(add.Owner, "+", "+", 100, Theme.Orange);
        plus.Owner.Rect!.AnchoredPosition = new Vector2(0, 3);
        var digits = new List<Image>();
        for (int n = 2; n <= 6; n++)
        {
            var num = Ui.Image(add.Owner, n.ToString(CultureInfo.InvariantCulture), Theme.Orange, ImageShape.Ellipse);
            num.Owner.Rect!.Fill(5);
            num.FillMethod = FillMethod.Radial;
            num.FillAmount = 1f;
            var nb = num.Owner.AddComponent<Button>();
            nb.DisabledTint = Color.White;
            var text = Ui.Label(num.Owner, "Text", n.ToString(CultureInfo.InvariantCulture), 80, Color.White);
            text.OutlineColor = Theme.Ink.WithAlpha(0.6f);
            num.Owner.SetActive(false);
            digits.Add(num);
        }
        var repeat = add.Owner.AddComponent<RepeatControl>();
        repeat.game = game;
        repeat.clickSound = Sounds.Click;
        repeat.plus = plus.Owner;
        repeat.digits = digits.ToArray();
        parts.repeat = repeat;
        add.Owner.SetActive(false);
        return piece;
    }
}

/// <summary>
/// Keeps the arrow palette under the home corner and above the program strip at any window
/// shape: its pieces stand in one column while the height allows a finger-sized piece, in two
/// columns otherwise.
/// </summary>
public sealed class ShipLayout : Component
{
    public Canvas? canvas;
    public RectTransform? panel, strip, help, home;
    public RectTransform[] pieces = [];
    readonly FramedCamera _view = new();
    bool _shown;
    const float Top = 200, Pad = 18;

    public override void Update()
    {
        if (canvas == null || panel == null || Camera.Main is not { } cam) return;
        // The palette and the strip come up with the level: the sea then has less room.
        bool shown = panel.Owner.ActiveInHierarchy;
        if (!_view.Due(cam) && shown == _shown) return;
        _shown = shown;
        float k = canvas.ScaleFactor;
        float room = Screen.Height / k - Top - ShipScene.StripHeight - 30;
        float min = LayoutCheck.MinSide(Screen.Width, Screen.Height) / k + 2;
        float pitch = MathF.Min(157, (room - 2 * Pad) / pieces.Length);
        // A window taller than wide has the palette in a row, and the sea the whole width under it.
        bool tall = Screen.Aspect < 1f;
        int columns = tall ? pieces.Length : pitch - 14 >= min ? 1 : 2;
        int rows = (pieces.Length + columns - 1) / columns;
        if (tall) pitch = 157;
        else if (columns == 2) pitch = MathF.Min(157, (room - 2 * Pad) / rows);
        float size = MathF.Min(ShipScene.PieceSize, pitch - 14);
        panel.Place(new Vector2(0, 1), new Vector2(columns * (size + 24) + 36, rows * pitch + 2 * Pad), new Vector2(22, -Top), new Vector2(0, 1));
        for (int i = 0; i < pieces.Length; i++)
        {
            int col = i % columns, row = i / columns;
            float x = 18 + (size + 24) * col + (size + 24) / 2;
            pieces[i].Place(new Vector2(0, 1), new Vector2(size), new Vector2(x, -Pad - pitch / 2 - row * pitch), new Vector2(0.5f, 0.5f));
        }

        // The sea in the room the palette and the strip leave (under the palette's row on a
        // tall window); the scene's view stays wherever the sea fits in it. Narrow views keep
        // their wider look.
        float gap = 12 * k;
        bool palette = panel.Owner.ActiveInHierarchy;
        float left = palette && !tall ? panel.WorldRect.XMax + gap : gap;
        float bottom = strip != null && strip.Owner.ActiveInHierarchy ? strip.WorldRect.YMax + gap : gap;
        float top = tall ? MathF.Min(help?.WorldRect.Y ?? Screen.Height, palette ? panel.WorldRect.Y : Screen.Height) - gap : Screen.Height - gap;
        // Where the scene's view leaves a corner button over the sea, the sea goes left of the help button.
        float right = Screen.Width - gap;
        if (!tall && help != null) right = help.WorldRect.X - gap;
        float? fov = MainMenu.DIFFICULTY != 0 ? (cam.Aspect < 1.5f ? 28f : ShipScene.FieldOfView) : null;
        _view.Frame(cam, ShipModels.BoardMin, ShipModels.BoardMax, new RectF(left, bottom, right - left, top - bottom), fov, SeaClear);
    }

    /// <summary>The near or far half of the sea on screen: together they follow its narrowing outline.</summary>
    public static RectF? SeaHalf(bool near)
    {
        var (min, max) = (ShipModels.BoardMin, ShipModels.BoardMax);
        float midZ = (min.Z + max.Z) / 2;
        return near
            ? LayoutCheck.Project(Camera.Main, min, new Vector3(max.X, max.Y, midZ))
            : LayoutCheck.Project(Camera.Main, new Vector3(min.X, min.Y, midZ), max);
    }

    /// <summary>Whether the sea, as the camera shows it now, lies in the window clear of the palette, strip and corner buttons.</summary>
    bool SeaClear()
    {
        var window = new RectF(0, 0, Screen.Width, Screen.Height);
        var items = new List<LayoutItem>();
        foreach (var half in new[] { SeaHalf(true), SeaHalf(false) })
        {
            if (half is not { } r || r.X < 0 || r.Y < 0 || r.XMax > window.XMax || r.YMax > window.YMax) return false;
            items.Add(new LayoutItem("sea", r, LayoutRole.PlayArea));
        }
        foreach (var c in new[] { panel, strip, help, home })
            if (c is { } rt && rt.Owner.ActiveInHierarchy) items.Add(new LayoutItem(rt.Owner.Name, rt.WorldRect, LayoutRole.Control));
        return LayoutCheck.Problems(items, Screen.Width, Screen.Height, checkSizes: false).Count == 0;
    }
}
