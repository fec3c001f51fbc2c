/*
 * Builds the whole arithmetic screen in code and hands its pieces to the Game6_Math controller
 * through that controller's public fields. Build runs top to bottom: camera and canvas, the
 * controller, then the scaled board with progress bar, operation cards, help grids and answer
 * buttons, and last the help button, typed-digit input, difficulty choice and win overlay. The
 * controller has to exist before the private builders run, because they write into it. Nearly
 * everything on the board is positioned through Box, which turns design units into anchors. After
 * building, the click handlers and the difficulty callback carry control back to the controller.
 */
using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Arithmetic;

/// <summary>
/// The arithmetic game's scene: the operation in big digits, three counting grids under it,
/// six round answer buttons, the progress bar, help and exit buttons and the difficulty choice.
/// </summary>
public static class MathScene
{
    /// <summary>The board is laid out in this many canvas units and scaled as a whole.</summary>
    public const float BoardWidth = 1920, BoardHeight = 1080;
    const float GridSize = 420;
    /// <summary>
    /// Six buttons span 5 × 290 + 210 = 1660 units, which fits the 1920 of the board with gaps of
    /// 80 between them.
    /// </summary>
    const float ButtonSize = 210, ButtonPitch = 290;
    /// <summary>
    /// Horizontal centres shared by the number cards and the help grids, so each card stands above
    /// its own grid; the signs sit halfway between neighbours.
    /// </summary>
    static readonly float[] SlotX = [-620, 0, 620];

    public static readonly Color FirstColor = Color.Hex("#FF8A3D");
    public static readonly Color SecondColor = Color.Hex("#4D96FF");
    public static readonly Color EmptyColor = Color.Hex("#E4E9F2");
    /// <summary>
    /// Indexed by button number, so it needs at least as many entries as Build makes buttons.
    /// </summary>
    static readonly Color[] ButtonColors = [Theme.Red, Theme.Orange, Theme.Green, Theme.Teal, Theme.Purple, Theme.Pink];

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera", scene);
        var cam = camObj.AddComponent<Camera>();
        cam.Background = Color.Hex("#BFE8FF");
        cam.BackgroundTop = Color.Hex("#7CC6F5");

        var canvas = Canvas.Create(scene);
        var root = canvas.Owner;
        root.AddComponent<AudioSource>();
        var game = root.AddComponent<Game6_Math>();
        game.soundAcierto = Sounds.Correct;
        game.soundFallo = Sounds.Error;
        game.soundWinIni = Sounds.Cheer;
        game.soundTouch = Sounds.Pop;
        // Order matters: 0 is the first number, 1 the second, 2 the result and 3 an empty dot,
        // matching the card and grid tints.
        game.arrayColors = [FirstColor.ToColor32(), SecondColor.ToColor32(), Theme.Green.ToColor32(), EmptyColor.ToColor32()];

        var board = Ui.Element(root, "ScreenScale");
        board.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(BoardWidth, BoardHeight));
        game.screenScale = board;
        // The controller sets its own scale when it starts; this one keeps the board in the window at any shape.
        var boxFit = board.AddComponent<BoxFit>();
        boxFit.ScaleForAspect = Game6_Math.ScaleForAspect;
        boxFit.Inset = new Vector4(80, 40, 80, 0);
        var boardSize = new Vector2(BoardWidth, BoardHeight);

        // The star's Nudge is kept so that the answer buttons' click handler can pulse it.
        var goal = BuildProgressBar(board, boardSize, game);
        BuildOperation(board, boardSize, game);

        game.quadricula1 = BuildGrid(board, boardSize, "Quadricula1", SlotX[0], FirstColor, withDivision: false);
        game.quadricula2 = BuildGrid(board, boardSize, "Quadricula2", SlotX[1], SecondColor, withDivision: false);
        game.quadriculaResultat = BuildGrid(board, boardSize, "QuadriculaResultat", SlotX[2], Theme.Green, withDivision: true);
        // Only the grids of the two operands are visible at first.
        game.quadriculaResultat.SetActive(false);

        var options = Ui.Element(board, "BtnOptions");
        // This size must equal the one ArrangeButtons assumes for the row; if they differ, the
        // buttons come out stretched and shifted.
        Box(options.Rect!, boardSize, 0, -390, BoardWidth, ButtonSize + 40);
        game.arrayBtnOptions = options;
        // Label i belongs to child i of the options row. MathKeys pairs them by that index, so
        // nothing but answer buttons may be added to the row, and their order must stay.
        game.buttonTexts = new Label[6];
        for (int i = 0; i < 6; i++)
        {
            // A lambda captures the loop variable itself, so without this copy every button would
            // report 6, the value after the loop.
            int index = i;
            var b = ShellUi.Button(options, "Btn" + i, ButtonColors[i], new Vector2(ButtonSize, ButtonSize), null, ImageShape.Ellipse);
            b.ClickSound = null;
            var txt = game.buttonTexts[i] = Ui.Label(b.Owner, "txt", "", 96, Color.White);
            txt.OutlineColor = b.Owner.GetComponent<Image>()!.Color.Darker(0.45f);
            // Text length varies a lot: at the hardest level a product can reach 50 × 50 = 2500,
            // four digits.
            txt.Wrap = false;
            var fit = txt.Owner.AddComponent<DigitFit>();
            fit.fullSize = 96;
            fit.fits = 3;
            var nudge = b.Owner.AddComponent<Nudge>();
            var cross = Ui.Image(b.Owner, "Off", Color.White.WithAlpha(0.8f));
            cross.Texture = Icons.Cross;
            // The cross covers the middle half of the button and must let taps through to it.
            cross.RaycastTarget = false;
            cross.Owner.Rect!.AnchorMin = new Vector2(0.25f);
            cross.Owner.Rect!.AnchorMax = new Vector2(0.75f);
            cross.Owner.Rect!.SizeDelta = Vector2.Zero;
            cross.Owner.SetActive(false);
            // From here on Nudge switches the cross by itself, showing it whenever the button is
            // not interactable.
            nudge.offMark = cross.Owner;
            b.OnClick.AddListener(() =>
            {
                // The handler learns the outcome from what the controller changed: a button
                // switched off means a wobble, a bar that has grown means the star pulses. The
                // fill therefore has to be read before the call.
                float before = game.imgProgreso?.FillAmount ?? 0f;
                game.OnClickButton(index);
                if (!b.Interactable) nudge.Wobble();
                else if ((game.imgProgreso?.FillAmount ?? 0f) > before) goal.Pulse();
            });
        }
        ArrangeButtons(options, 6);

        // A child of the canvas root, not of the board, so it keeps to the window's corner and
        // does not shrink with the board.
        var help = ShellUi.Button(root, "BtnHelp", Theme.Yellow, new Vector2(150, 150), Icons.Help, ImageShape.Ellipse);
        help.Owner.Rect!.Place(new Vector2(1, 1), new Vector2(150, 150), new Vector2(-30, -30));
        help.ClickSound = null;
        help.OnClick.AddListener(game.OnClickHelp);
        game.btnHelp = help.Owner;

        // MathKeys finds the buttons and question marks through the controller's fields, so it
        // needs no other wiring.
        var keys = root.AddComponent<MathKeys>();
        keys.game = game;

        ShellUi.DifficultyPanel(root, [0, 1, 2], () =>
        {
            // ButtonCount is read when the callback runs, not at build time, so the row fits the
            // current level before the round starts.
            ArrangeButtons(options, game.ButtonCount);
            game.InitGame();
        });
        ShellUi.ExitButton(root);

        game.WinLayer = WinOverlay.Build(scene).Owner;
    }

    /// <summary>
    /// Places a box by centre and size in its parent's design units, as anchors, so that it
    /// follows any scale of the parent.
    /// </summary>
    static void Box(RectTransform r, Vector2 parentSize, float cx, float cy, float w, float h)
    {
        // Centres are measured from the parent's middle, with y upwards. For the first of six
        // buttons, cx = -725 and w = 210 in a parent 1920 wide give anchors -830 / 1920 + 0.5 ≈
        // 0.068 and -620 / 1920 + 0.5 ≈ 0.177.
        r.AnchorMin = new Vector2((cx - w / 2) / parentSize.X + 0.5f, (cy - h / 2) / parentSize.Y + 0.5f);
        r.AnchorMax = new Vector2((cx + w / 2) / parentSize.X + 0.5f, (cy + h / 2) / parentSize.Y + 0.5f);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = Vector2.Zero;
        // Zero is the resting place Nudge relies on: a finished wobble sets x back to 0, which
        // would move a button that was positioned by offset instead of anchors.
        r.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Shows the first <paramref name="count"/> answer buttons in a centred row.</summary>
    public static void ArrangeButtons(SceneObject options, int count)
    {
        var size = new Vector2(BoardWidth, ButtonSize + 40);
        for (int i = 0; i < options.ChildCount; i++)
        {
            var b = options.GetChild(i);
            b.SetActive(i < count);
            // Centres the shown buttons around 0: four land at -435, -145, 145 and 435, six run
            // from -725 to 725. Dividing by 2f keeps the half step that an even count needs.
            float x = (i - (count - 1) / 2f) * ButtonPitch;
            Box(b.Rect!, size, x, 0, ButtonSize, ButtonSize);
        }
    }

    static Nudge BuildProgressBar(SceneObject board, Vector2 boardSize, Game6_Math game)
    {
        var track = Ui.Image(board, "Progress", Color.White.WithAlpha(0.75f), ImageShape.Rounded);
        track.Roundness = 0.5f;
        track.OutlineColor = Theme.Ink.WithAlpha(0.25f);
        track.OutlineWidth = 5;
        track.RaycastTarget = false;
        Box(track.Owner.Rect!, boardSize, 0, 478, 1000, 70);

        var fill = Ui.Image(track.Owner, "Fill", Theme.Green, ImageShape.Rounded);
        fill.Roundness = 0.5f;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        fill.Owner.Rect!.Fill(8);
        game.imgProgreso = fill;

        var star = Ui.Image(board, "Goal", Theme.Yellow);
        star.Texture = Icons.Star;
        star.RaycastTarget = false;
        Box(star.Owner.Rect!, boardSize, 540, 478, 120, 120);
        // This Nudge has no offMark, so it serves only for the pulse.
        return star.Owner.AddComponent<Nudge>();
    }

    static void BuildOperation(SceneObject board, Vector2 boardSize, Game6_Math game)
    {
        var zone = Ui.Element(board, "ZonaOperacion");
        var zoneSize = new Vector2(1800, 200);
        Box(zone.Rect!, boardSize, 0, 0, zoneSize.X, zoneSize.Y);
        // Unlike the other boxes, the zone is anchored at the board's centre and lifted by its
        // anchored position. Resetting that position to zero would drop the cards onto the help
        // grids.
        zone.Rect!.AnchoredPosition = new Vector2(0, 320);
        game.zonaOperacion = zone;

        Color[] cardColors = [FirstColor, SecondColor, Theme.Green];
        var slots = new SceneObject[3];
        var texts = new Label[3];
        var unknowns = new Label[3];
        for (int i = 0; i < 3; i++)
        {
            var card = ShellUi.Panel(zone, "Num" + i, Color.White);
            card.Roundness = 0.3f;
            card.OutlineColor = cardColors[i];
            card.OutlineWidth = 12;
            card.RaycastTarget = false;
            Box(card.Owner.Rect!, zoneSize, SlotX[i], 0, 380, 190);
            var txt = Ui.Label(card.Owner, "txt", "", 140, cardColors[i].Darker(0.25f));
            txt.Wrap = false;
            txt.Owner.AddComponent<DigitFit>().fits = 3.2f;
            // Each card carries both a number and a question mark, the latter hidden at first.
            // MathKeys writes the typed digits into the question mark of the slot being asked for.
            var q = Ui.Label(card.Owner, "incognita", "?", 150, Theme.Purple);
            q.Wrap = false;
            q.Owner.AddComponent<DigitFit>().fullSize = 150;
            q.Owner.SetActive(false);
            slots[i] = card.Owner;
            texts[i] = txt;
            unknowns[i] = q;
        }
        game.zonaNumerosOp = slots;
        game.slotTexts = texts;
        game.slotUnknowns = unknowns;

        var sign = Ui.Label(zone, "txtOperacio", "+", 150, Theme.Ink);
        sign.Wrap = false;
        // Centred at -310 and 200 wide, it fits the 240 units between the card edges at -430 and
        // -190.
        Box(sign.Owner.Rect!, zoneSize, (SlotX[0] + SlotX[1]) / 2, 0, 200, 200);
        game.txtOperacio = sign;
        var eq = Ui.Label(zone, "txtIgual", "=", 150, Theme.Ink);
        eq.Wrap = false;
        Box(eq.Owner.Rect!, zoneSize, (SlotX[1] + SlotX[2]) / 2, 0, 200, 200);
    }

    /// <summary>
    /// One help grid: a 10 × 10 panel of dots with column and row numbers, a 5 × 4 panel for the
    /// easy level and, for the result, a 10 × 10 panel whose rows count a division.
    /// </summary>
    static SceneObject BuildGrid(SceneObject board, Vector2 boardSize, string name, float x, Color tint, bool withDivision)
    {
        var card = ShellUi.Panel(board, name, Color.White.WithAlpha(0.92f));
        card.Roundness = 0.08f;
        card.OutlineColor = tint.WithAlpha(0.6f);
        card.OutlineWidth = 6;
        card.RaycastTarget = false;
        Box(card.Owner.Rect!, boardSize, x, -10, GridSize, GridSize);
        var gridSize = new Vector2(GridSize, GridSize);
        var grid = card.Owner;

        // Ten by ten: cells 34 units apart, column numbers above, row totals to the right.
        const float pitch = 34, dot = 28;
        // With a grid of 420 this gives left = -180 and top = 144. The last column is then at 126
        // and the row totals at 174, whose 60-wide labels end at 204, just inside the edge at 210.
        float left = -GridSize / 2 + 30, top = GridSize / 2 - 66;
        // The Div and NumbersDiv entries stay null in the two operand grids, so readers must allow
        // for that.
        var parts = grid.AddComponent<HelpGrid>();
        parts[GridPart.Panel] = MakeCells(grid, gridSize, "Panel", 100, 10, pitch, dot, left, top, withMarkers: true);
        var h = parts[GridPart.NumbersH] = Ui.Element(grid, "PanelNumerosH");
        Box(h.Rect!, gridSize, 0, 0, GridSize, GridSize);
        for (int c = 0; c < 10; c++)
            NumberLabel(h, gridSize, (c + 1).ToString(), left + c * pitch, top + 34, Theme.Ink.WithAlpha(0.6f));
        var v = parts[GridPart.NumbersV] = Ui.Element(grid, "PanelNumerosV");
        Box(v.Rect!, gridSize, 0, 0, GridSize, GridSize);
        for (int r = 0; r < 10; r++)
            NumberLabel(v, gridSize, ((r + 1) * 10).ToString(), left + 10 * pitch + 14, top - r * pitch, Theme.Ink.WithAlpha(0.6f));

        // Easy: rows of five, like the fingers of a hand.
        const float easyPitch = 68, easyDot = 58;
        // Twenty cells are enough for the largest easy sum, 10 + 10, but not for easy products,
        // which can reach 100.
        float eLeft = -GridSize / 2 + 40, eTop = GridSize / 2 - 110;
        var easy = parts[GridPart.Easy] = MakeCells(grid, gridSize, "PanelEasy", 20, 5, easyPitch, easyDot, eLeft, eTop, withMarkers: false);
        var ne = parts[GridPart.NumbersEasy] = Ui.Element(grid, "PanelNumerosEasy");
        Box(ne.Rect!, gridSize, 0, 0, GridSize, GridSize);
        for (int r = 0; r < 4; r++)
            NumberLabel(ne, gridSize, ((r + 1) * 5).ToString(), eLeft + 5 * easyPitch, eTop - r * easyPitch, Theme.Ink.WithAlpha(0.6f), 38);

        if (withDivision)
        {
            // Lies exactly over the main panel, but its rows are numbered 1 to 10 instead of 10 to
            // 100. It starts hidden so that the two do not show together.
            var div = parts[GridPart.Div] = MakeCells(grid, gridSize, "PanelDiv", 100, 10, pitch, dot, left, top, withMarkers: false);
            var nd = parts[GridPart.NumbersDiv] = Ui.Element(grid, "PanelNumerosDiv");
            Box(nd.Rect!, gridSize, 0, 0, GridSize, GridSize);
            for (int r = 0; r < 10; r++)
                NumberLabel(nd, gridSize, (r + 1).ToString(), left + 10 * pitch + 14, top - r * pitch, SecondColor.Darker(0.2f));
            div.SetActive(false);
            nd.SetActive(false);
        }
        easy.SetActive(false);
        ne.SetActive(false);
        return grid;
    }

    static SceneObject MakeCells(SceneObject grid, Vector2 gridSize, string name, int count, int perRow, float pitch, float dot, float left, float top, bool withMarkers)
    {
        var panel = Ui.Element(grid, name);
        Box(panel.Rect!, gridSize, 0, 0, gridSize.X, gridSize.Y);
        for (int k = 0; k < count; k++)
        {
            // Cells fill row by row from the top left, so child k is the dot for count k + 1. With
            // ten per row, k = 23 is row 2, column 3, at x = -180 + 3 × 34 = -78 and y = 144 - 2 ×
            // 34 = 76.
            int row = k / perRow, col = k % perRow;
            var cell = Ui.Image(panel, "Cell" + k, EmptyColor, ImageShape.Ellipse);
            cell.RaycastTarget = false;
            Box(cell.Owner.Rect!, gridSize, left + col * pitch, top - row * pitch, dot, dot);
            if (withMarkers)
            {
                // A white ring marks the first cell of each row of a product.
                var marker = Ui.Image(cell.Owner, "Marker", EmptyColor, ImageShape.Ellipse);
                marker.RaycastTarget = false;
                marker.OutlineColor = Color.White;
                marker.OutlineWidth = 3;
                // The marker takes the middle 64 % of its dot, about 18 of 28 units, and stays
                // hidden until it is switched on.
                marker.Owner.Rect!.AnchorMin = new Vector2(0.18f);
                marker.Owner.Rect!.AnchorMax = new Vector2(0.82f);
                marker.Owner.Rect!.SizeDelta = Vector2.Zero;
                marker.Owner.SetActive(false);
            }
        }
        return panel;
    }

    static void NumberLabel(SceneObject parent, Vector2 size, string text, float x, float y, Color color, float fontSize = 22)
    {
        var l = Ui.Label(parent, "N" + text, text, fontSize, color);
        l.Wrap = false;
        Box(l.Owner.Rect!, size, x, y, 60, 30);
    }
}
