using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Paint;

/// <summary>
/// The colour grid scene: the 9 × 9 paint grid with its row letters and column numbers, the help
/// dots over it, the palette column, the instruction card, the small sample picture, the progress
/// bar, and the exit, help and check buttons. Everything sits in one 1920 × 1080 layout box on a
/// canvas that the controller scales down on narrow screens.
/// </summary>
public static class PaintScene
{
    /// <summary>Palette colours in code order (<see cref="ColourCode"/>): blank, green, yellow, blue, red, ink, pink.</summary>
    public static readonly Color[] Palette =
    [
        Color.Hex("#FFFFFF"), Color.Hex("#5CC85A"), Color.Hex("#FFD23F"), Color.Hex("#3D8BFF"),
        Color.Hex("#F2464B"), Color.Hex("#3A3F55"), Color.Hex("#FF8AC6"),
    ];

    public const float CellPitch = 96;
    const float GridSize = CellPitch * PaintLevels.COLS;
    const float LabelBand = 80;
    const float BoardPad = 16;
    const float Top = 58;
    const float CardHeight = 500;
    public const float BoardSize = BoardPad * 2 + LabelBand + GridSize;

    static readonly Color BoardColor = Color.Hex("#DDE8F6");
    static readonly Color CellOutline = Color.Hex("#B9C6DA");

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera", scene);
        var cam = camObj.AddComponent<Camera>();
        cam.Background = Color.Hex("#D6EEFF");
        cam.BackgroundTop = Color.Hex("#A6D5F7");

        var ctrlObj = new SceneObject("Game10_Logic", scene);
        ctrlObj.AddComponent<AudioSource>();
        ctrlObj.AddComponent<TouchScript>();
        var game = ctrlObj.AddComponent<Game10_Logic>();
        game.soundTouch = Sounds.Pop;
        game.soundCorrectStep = PaintSounds.Step;
        game.soundFallo = Sounds.Error;
        game.soundWinIni = Sounds.Cheer;
        game.soundPaint = PaintSounds.Dab;

        var canvas = Canvas.Create(scene);
        canvas.Owner.AddComponent<CanvasFit>();
        // The game's own layout box: the controller scales it down on narrow screens, and
        // PaintLayout sizes it to the room the window leaves beside the home corner.
        var layout = Ui.Element(canvas.Owner, "Layout");
        layout.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(1920, 1080));
        game.screenScale = layout;

        // Home and help stay in the window's corner, outside the scaled box.
        ShellUi.ExitButton(canvas.Owner);
        var help = ShellUi.Button(canvas.Owner, "BtnAyuda", Theme.Purple, new Vector2(150, 150), Icons.Help, ImageShape.Ellipse);
        help.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(150, 150), new Vector2(30, -210));
        help.ClickSound = null;
        help.OnClick.AddListener(game.cargarAyuda);

        var board = BuildBoard(layout, game);
        var palette = BuildPalette(layout, game);
        var card = BuildInstructions(layout, game);
        var (sample, track, star, check) = BuildSampleAndProgress(layout, game);
        PaintShapes.Install(game);
        var arrange = canvas.Owner.AddComponent<PaintLayout>();
        arrange.canvas = canvas;
        arrange.box = layout.Rect;
        arrange.help = help.Owner.Rect;
        arrange.board = board;
        arrange.palette = palette;
        arrange.colourButtons = game.arrayBtnColors;
        arrange.card = card;
        arrange.sample = sample;
        arrange.track = track;
        arrange.star = star;
        arrange.check = check;

        game.WinLayer = WinOverlay.Build(scene).Owner;
    }

    static SceneObject BuildBoard(SceneObject layout, Game10_Logic game)
    {
        float boardSize = BoardSize;
        var board = ShellUi.Panel(layout, "Board", BoardColor);
        board.RaycastTarget = false;
        board.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(boardSize, boardSize), new Vector2(205, -Top), new Vector2(0, 1));
        float gx = BoardPad + LabelBand, gy = BoardPad;

        for (int c = 0; c < PaintLevels.COLS; c++)
        {
            var l = Ui.Label(board.Owner, "Col" + (c + 1), ((char)('1' + c)).ToString(), 62, Theme.Ink);
            l.Owner.Rect!.Place(Vector2.Zero, new Vector2(CellPitch, LabelBand), new Vector2(gx + c * CellPitch + CellPitch / 2, gy + GridSize + LabelBand / 2), new Vector2(0.5f, 0.5f));
        }
        for (int r = 0; r < PaintLevels.ROWS; r++)
        {
            var l = Ui.Label(board.Owner, "Row" + (char)('A' + r), ((char)('A' + r)).ToString(), 62, Theme.Ink);
            l.Owner.Rect!.Place(Vector2.Zero, new Vector2(LabelBand, CellPitch), new Vector2(BoardPad + LabelBand / 2, gy + GridSize - r * CellPitch - CellPitch / 2), new Vector2(0.5f, 0.5f));
        }

        var paint = Ui.Element(board.Owner, "panelPintar");
        paint.Rect!.Place(Vector2.Zero, new Vector2(GridSize, GridSize), new Vector2(gx, gy), Vector2.Zero);
        var helpPanel = Ui.Element(board.Owner, "panelAyuda");
        helpPanel.Rect!.Place(Vector2.Zero, new Vector2(GridSize, GridSize), new Vector2(gx, gy), Vector2.Zero);
        for (int i = 0; i < PaintLevels.CELLS; i++)
        {
            var pos = CellCentre(i, CellPitch, GridSize);
            // The cell's rectangle (and collider) fills its whole pitch so neighbours share their
            // edges; only the drawing is smaller, which leaves the gaps between the rounded cells.
            var cell = Ui.Image(paint, Game10_Logic.CellName(i), Palette[ColourCode.Blank], ImageShape.Rounded);
            cell.Roundness = 0.22f;
            cell.OutlineColor = CellOutline;
            cell.OutlineWidth = 3;
            cell.RaycastTarget = false;
            cell.Owner.Rect!.Place(Vector2.Zero, new Vector2(CellPitch, CellPitch), pos, new Vector2(0.5f, 0.5f));
            cell.Owner.Rect!.VisualScale = 0.9f;
            cell.Owner.AddComponent<BoxCollider2D>();

            var dot = Ui.Image(helpPanel, Game10_Logic.CellName(i), Palette[ColourCode.Blank], ImageShape.Rounded);
            dot.Roundness = 0.3f;
            dot.OutlineColor = Color.White;
            dot.OutlineWidth = 4;
            dot.RaycastTarget = false;
            dot.Owner.Rect!.Place(Vector2.Zero, new Vector2(42, 42), pos, new Vector2(0.5f, 0.5f));
        }
        game.panelPintar = paint;
        game.panelAyuda = helpPanel;
        return board.Owner;
    }

    /// <summary>Centre of cell i in a panel of the given size, row A at the top.</summary>
    static Vector2 CellCentre(int i, float pitch, float size) =>
        new((i % PaintLevels.COLS) * pitch + pitch / 2, size - (i / PaintLevels.COLS) * pitch - pitch / 2);

    static SceneObject BuildPalette(SceneObject layout, Game10_Logic game)
    {
        const float pitch = 138;
        var palette = Ui.Element(layout, "Palette");
        palette.Rect!.Place(new Vector2(0, 1), new Vector2(140, pitch * Palette.Length), new Vector2(1190, -Top - 4), new Vector2(0, 1));
        for (int k = 0; k < Palette.Length; k++)
        {
            int code = k;
            var slot = Ui.Element(palette, "Slot" + k);
            slot.Rect!.Place(new Vector2(0.5f, 1), new Vector2(136, 136), new Vector2(0, -(pitch / 2 + k * pitch)), new Vector2(0.5f, 0.5f));
            var ring = Ui.Image(slot, "Ring", Color.White, ImageShape.Ellipse);
            ring.OutlineColor = Theme.Ink.WithAlpha(0.55f);
            ring.OutlineWidth = 4;
            ring.RaycastTarget = false;
            ring.Owner.Rect!.Fill();
            ring.Owner.SetActive(false);

            var b = ShellUi.Button(slot, "BtnColor" + k, Palette[k], new Vector2(112, 112), null, ImageShape.Ellipse);
            b.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(112, 112));
            b.ClickSound = null;
            b.OnClick.AddListener(() => game.changeColor(code));
            var pulse = b.Owner.AddComponent<PaletteSelected>();
            pulse.ring = ring.Owner;
            pulse.Enabled = false;
            game.arrayBtnColors.Add(b.Owner.GetComponent<Image>()!);
        }
        return palette;
    }

    static SceneObject BuildInstructions(SceneObject layout, Game10_Logic game)
    {
        var card = ShellUi.Panel(layout, "Instrucciones");
        card.RaycastTarget = false;
        card.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(530, CardHeight), new Vector2(1360, -Top), new Vector2(0, 1));
        var rows = card.Owner.AddComponent<InstructionRows>();
        for (int r = 0; r < Game10_Logic.MAX_COLOURS; r++)
        {
            var row = Ui.Element(card.Owner, "Row" + r);
            row.Rect!.Place(new Vector2(0, 1), new Vector2(482, 100), new Vector2(24, -24 - r * 114), new Vector2(0, 1));
            var swatch = Ui.Image(row, "Swatch", Color.White, ImageShape.Rounded);
            swatch.Roundness = 0.25f;
            swatch.OutlineColor = Theme.Ink.WithAlpha(0.35f);
            swatch.OutlineWidth = 3;
            swatch.Shadow = 4;
            swatch.RaycastTarget = false;
            swatch.Owner.Rect!.Place(new Vector2(0, 0.5f), new Vector2(84, 84), Vector2.Zero, new Vector2(0, 0.5f));
            var text = Ui.Label(row, "Text", "", 44, Theme.Ink);
            text.Align = TextAlign.Left;
            text.Owner.Rect!.AnchorMin = Vector2.Zero;
            text.Owner.Rect!.AnchorMax = Vector2.One;
            text.Owner.Rect!.SizeDelta = new Vector2(-104, 0);
            text.Owner.Rect!.AnchoredPosition = new Vector2(52, 0);
            game.colorInstrucciones.Add(swatch);
            game.txtInstrucciones.Add(text);
            rows.rows.Add(row);
        }
        return card.Owner;
    }

    /// <summary>The sample's frame, the progress bar's track, its star and the check button.</summary>
    static (SceneObject, SceneObject, SceneObject, SceneObject) BuildSampleAndProgress(SceneObject layout, Game10_Logic game)
    {
        const float pitch = 26, size = pitch * PaintLevels.COLS;
        var frame = ShellUi.Panel(layout, "Muestra");
        frame.RaycastTarget = false;
        frame.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(size + 20, size + 20), new Vector2(1360, -772), new Vector2(0, 1));
        var sample = Ui.Element(frame.Owner, "panelMuestra");
        sample.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        for (int i = 0; i < PaintLevels.CELLS; i++)
        {
            var cell = Ui.Image(sample, Game10_Logic.CellName(i), Palette[ColourCode.Blank], ImageShape.Rounded);
            cell.Roundness = 0.25f;
            cell.RaycastTarget = false;
            cell.Owner.Rect!.Place(Vector2.Zero, new Vector2(pitch, pitch), CellCentre(i, pitch, size), new Vector2(0.5f, 0.5f));
            cell.Owner.Rect!.VisualScale = 0.86f;
        }
        game.panelMuestra = sample;

        var track = Ui.Image(layout, "Progreso", Color.White.WithAlpha(0.85f), ImageShape.Rounded);
        track.Roundness = 0.5f;
        track.OutlineColor = Theme.Ink.WithAlpha(0.25f);
        track.OutlineWidth = 3;
        track.RaycastTarget = false;
        track.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(190, 56), new Vector2(1640, -780), new Vector2(0, 1));
        var fill = Ui.Image(track.Owner, "imgProgreso", Theme.Green, ImageShape.Rounded);
        fill.Roundness = 0.5f;
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.Owner.Rect!.Fill(7);
        game.imgProgreso = fill;
        var star = Ui.Image(layout, "Star", Theme.Yellow);
        star.Texture = Icons.Star;
        star.RaycastTarget = false;
        star.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(70, 70), new Vector2(1830, -773), new Vector2(0, 1));

        var check = ShellUi.Button(layout, "BtnCorregir", Theme.Green, new Vector2(176, 176), Icons.Check, ImageShape.Ellipse);
        check.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(176, 176), new Vector2(1690, -872), new Vector2(0, 1));
        check.ClickSound = null;
        check.OnClick.AddListener(game.corregirPanel);
        return (frame.Owner, track.Owner, star.Owner, check.Owner);
    }
}

/// <summary>Screens wider than 16:9 follow the height, so the layout keeps its top and bottom.</summary>
public sealed class CanvasFit : Component
{
    public override void Awake() => Update();

    public override void Update()
    {
        if (Owner.GetComponent<Canvas>() is { } c) c.MatchWidthOrHeight = Screen.Aspect > 16f / 9f + 0.001f ? 1f : 0.5f;
    }
}

/// <summary>
/// Arranges the colour grid for the window, again whenever it changes size. The box keeps the
/// controller's own scale for the view's aspect and takes the room right of the home corner;
/// in it the board, the palette column and the card with the sample and the check button stand
/// side by side, each palette colour as big as the height allows. On a window taller than wide
/// the board goes on top, the palette in a row under it, and the card and check button below.
/// </summary>
public sealed class PaintLayout : Component
{
    public Canvas? canvas;
    public RectTransform? box, help;
    public SceneObject? board, palette, card, sample, track, star, check;
    public List<Image> colourButtons = new();
    ScreenSizeWatch _size;
    const float Corner = 210, Margin = 24;
    // The card is 530 wide; the progress bar's star stands out past it.
    const float SideWidth = 555;

    public override void Update()
    {
        if (!_size.Changed() || canvas == null || box == null) return;
        if (board == null || palette == null || card == null || sample == null || track == null || star == null || check == null) return;
        var o = box.Owner;
        float k = canvas.ScaleFactor;
        float cw = Screen.Width / k, ch = Screen.Height / k;
        bool tall = Screen.Aspect < 1f;
        float s = tall ? 1f : Game10_Logic.ScaleForAspect(Camera.Main?.Aspect ?? Screen.Aspect);
        o.LocalScale = new Vector3(s, s, s);
        help?.Place(new Vector2(0, 1), new Vector2(150), tall ? new Vector2(Corner, -30) : new Vector2(30, -Corner));

        // The room in box units, and the box placed over it.
        float rw = (tall ? cw : cw - Corner) / s, rh = (tall ? ch - Corner : ch) / s;
        box.Place(new Vector2(0, 1), new Vector2(rw, rh), tall ? new Vector2(0, -Corner) : new Vector2(Corner, 0), new Vector2(0, 1));
        // A box's own scale works about its pivot: keep that at its top-left corner.
        float bs = PaintScene.BoardSize;
        if (!tall)
        {
            float side = MathF.Min(bs, MathF.Min(rh - 2 * Margin, rw * 0.57f));
            float pitch = MathF.Min(190, (rh - 2 * Margin) / 7);
            float x0 = side + pitch + 2 * Margin;
            float q = Math.Clamp((rw - x0 - Margin) / SideWidth, 0.5f, 1f);
            float used = x0 + SideWidth * q;
            float left = MathF.Max(Margin / 2, (rw - used) / 2);
            float top = MathF.Max(Margin, (rh - MathF.Max(side, 7 * pitch)) / 2);
            Put(board, left, top, bs, side / bs);
            Column(palette, colourButtons, left + side + Margin, top, pitch, vertical: true);
            Side(card, sample, track, star, check, left + x0, top, q);
        }
        else
        {
            float side = MathF.Min(bs, rw - 2 * Margin);
            float pitch = MathF.Min(190, (rw - 2 * Margin) / 7);
            float height = side + pitch + 2 * Margin + 540;
            float f = MathF.Min(1f, (rh - Margin) / height);
            float w = MathF.Max(side, 7 * pitch) * f;
            float left = (rw - w) / 2;
            float y = Margin / 2;
            Put(board, left + (w - side * f) / 2, y, bs, side * f / bs);
            y += side * f + Margin * f;
            Column(palette, colourButtons, left + (w - 7 * pitch * f) / 2, y, pitch * f, vertical: false);
            y += pitch * f + Margin * f;
            // The card at the left, the sample with its bar and the check button beside it.
            Scaled(card, left, y, f);
            Scaled(sample, left + 560 * f, y, f);
            Scaled(track, left + 560 * f, y + 294 * f, f);
            Scaled(star, left + 760 * f, y + 287 * f, f);
            Scaled(check, left + 610 * f, y + 364 * f, f);
        }
    }

    static void Put(SceneObject o, float x, float y, float size, float scale)
    {
        o.Rect!.Place(new Vector2(0, 1), new Vector2(size, size), new Vector2(x, -y), new Vector2(0, 1));
        o.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>The palette's seven slots, each a pitch apart, in a column or a row.</summary>
    static void Column(SceneObject palette, List<Image> buttons, float x, float y, float pitch, bool vertical)
    {
        var size = vertical ? new Vector2(pitch, pitch * 7) : new Vector2(pitch * 7, pitch);
        palette.Rect!.Place(new Vector2(0, 1), size, new Vector2(x, -y), new Vector2(0, 1));
        for (int i = 0; i < palette.ChildCount; i++)
        {
            var slot = palette.GetChild(i);
            var at = vertical ? new Vector2(0, -(pitch / 2 + i * pitch)) : new Vector2(pitch / 2 + i * pitch, -pitch / 2);
            slot.Rect!.Place(vertical ? new Vector2(0.5f, 1) : new Vector2(0, 1), new Vector2(pitch - 4), at, new Vector2(0.5f, 0.5f));
            if (i < buttons.Count) buttons[i].Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(pitch * 0.9f));
        }
    }

    /// <summary>The card, and under it the sample, the progress bar with its star and the check button, at a scale.</summary>
    static void Side(SceneObject card, SceneObject sample, SceneObject track, SceneObject star, SceneObject check, float x, float y, float q)
    {
        Scaled(card, x, y, q);
        Scaled(sample, x, y + 520 * q, q);
        Scaled(track, x + 290 * q, y + 530 * q, q);
        Scaled(star, x + 485 * q, y + 523 * q, q);
        Scaled(check, x + 330 * q, y + 610 * q, q);
    }

    static void Scaled(SceneObject o, float x, float y, float q)
    {
        var r = o.Rect!;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(x, -y);
        o.LocalScale = new Vector3(q, q, 1);
    }
}

/// <summary>The colour grid's own little sounds.</summary>
public static class PaintSounds
{
    static AudioClip? _step, _dab;
    /// <summary>One tick of the correction wave.</summary>
    public static AudioClip Step => _step ??= new AudioClip("paint-step", Synth.Tone(1320, 0.06f, [1f, 0.3f], attack: 0.002f, decay: 0.04f, volume: 0.6f));
    /// <summary>A soft dab of paint.</summary>
    public static AudioClip Dab => _dab ??= new AudioClip("paint-dab", Synth.Sweep(520, 280, 0.07f, 0.4f));
}
