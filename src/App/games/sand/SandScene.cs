/*
 * Assembles the sand toy. Build makes the camera, the blank picture and the game component first,
 * then the canvas and its menus, because BuildToolMenu writes to the game and connects the rain
 * button to it. Both colour menus are built; FallingSandGame.Start switches on the one that suits
 * the screen and gives the picture its texture and size. The icons and the touch sound are made on
 * first use and kept in static fields, so later builds share them, while the brushes are made anew
 * by each Build.
 */
using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Sand;

/// <summary>
/// The sand toy: the grid's picture in the middle, the tool menu on the left, the colour menu on
/// the right (two columns on wide screens, one on tablets), the home button at the top-left.
/// </summary>
public static class SandScene
{
    /// <summary>The brush colours, in menu order; the first is the starting colour.</summary>
    public static readonly Color[] Palette =
    [
        Theme.Yellow, Theme.Orange, Theme.Red, Theme.Pink,
        Theme.Purple, Theme.Blue, Theme.Teal, Theme.Green,
    ];

    public const float ToolButtonSize = 150;
    public const float WideColourSize = 120;
    public const float TabletColourSize = 132;

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera", scene) { LocalPosition = new Vector3(0, 0, -10) };
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view's height in world units, so the view is 10 units tall; FitPicture reads
        // this value to scale the picture.
        cam.OrthographicSize = 5;
        cam.Background = Color.Hex("#6FC3F7");
        cam.BackgroundTop = Color.Hex("#3E8EE0");

        var picture = new SceneObject("Picture", scene);
        var sprite = picture.AddComponent<SpriteRenderer>();

        var gameObj = new SceneObject("FallingSand", scene);
        var game = gameObj.AddComponent<FallingSandGame>();
        game.spriteRenderer = sprite;
        // Sand and eraser share this brush, and only PAINT uses brushPaint. Sizes are in texels,
        // one to a grid cell while brushScaleFactor is 1.
        game.brushTexture = SandPictures.SoftBrush(12, "brush-sand");
        game.brushPaint = SandPictures.SoftBrush(8, "brush-paint");
        game.Colour = Palette[0];
        game.CurrentToolMode = ToolMode.SAND;
        game.audioSrc = gameObj.AddComponent<AudioSource>();
        game.soundTouch = SandPictures.TouchSound;

        var canvas = Canvas.Create(scene);
        var root = canvas.Owner;
        BuildToolMenu(root, canvas, game);
        (game.menuColors, game.liniaColors) = BuildColourMenu(root, canvas, "MenuColors", "LiniaColors", columns: 2, WideColourSize, 14);
        (game.menuColorsTablet, game.liniaColorsTablet) = BuildColourMenu(root, canvas, "MenuColorsTablet", "LiniaColorsTablet", columns: 1, TabletColourSize, 10);
        ShellUi.ExitButton(root);
        SandUndo.Install(root, canvas, game);
        SandShapes.Install(game);
        // The bounds are passed as a function because the picture has no real size until the
        // game's Start has run.
        LayoutTag.Add(picture, LayoutRole.PlayArea, () =>
        {
            var (centre, extents) = game.PictureBounds();
            return LayoutCheck.Project(Camera.Main, new Vector3(centre - extents, 0), new Vector3(centre + extents, 0));
        });
    }

    static Image Panel(SceneObject parent, string name, Canvas canvas)
    {
        var panel = Ui.Image(parent, name, Theme.Panel.WithAlpha(0.92f), ImageShape.Rounded);
        panel.Roundness = 0.2f;
        panel.Shadow = 10;
        var drag = panel.Owner.AddComponent<PanelDragger>();
        drag.canvas = canvas;
        // Set here because the dragger sits on the panel itself: left null, PanelDragger.Start
        // would take the parent's rectangle and drag that instead.
        drag.rectToDrag = panel.Owner.Rect;
        return panel;
    }

    static void BuildToolMenu(SceneObject root, Canvas canvas, FallingSandGame game)
    {
        const float pad = 15, gap = 20, grip = 36;
        float w = ToolButtonSize + 2 * pad;
        // Four buttons, the three gaps between them, padding at both ends and the grip band: 600 +
        // 60 + 30 + 36 = 726 high, and 180 wide.
        float h = 4 * ToolButtonSize + 3 * gap + 2 * pad + grip;
        var panel = Panel(root, "MenuPincells", canvas);
        panel.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(w, h), new Vector2(14, -200), new Vector2(0, 1));
        // The game recolours this panel's icons every frame, and RoomAspect reads its right edge
        // to keep the picture clear of it.
        game.menuPincells = panel.Owner;

        // Children 0, 1 and 2 are the tool icons that light up; the rain button follows.
        (string Name, ToolMode Mode, Texture2D Icon)[] tools =
        [
            ("BtnSand", ToolMode.SAND, SandPictures.SandIcon),
            ("BtnPaint", ToolMode.PAINT, SandPictures.PaintIcon),
            ("BtnErase", ToolMode.ERASE, SandPictures.EraseIcon),
        ];
        // Runs one pass beyond the tools, so i = 3 makes the rain button in the same column and
        // style.
        for (int i = 0; i <= tools.Length; i++)
        {
            bool rain = i == tools.Length;
            var b = ShellUi.Button(panel.Owner, rain ? "BtnRain" : tools[i].Name, Color.White, new Vector2(ToolButtonSize),
                rain ? Icons.Rain : tools[i].Icon, ImageShape.Rounded, 0.74f, rain ? Theme.Blue : null);
            // The click handlers play the game's soundTouch themselves, so the button's own sound
            // is cleared to keep a press to one sound.
            b.ClickSound = null;
            b.Owner.AddComponent<PanelButton>();
            // Offsets run down from the panel's top: button 0 starts at -15 and button 3 at -525,
            // ending at -675, which leaves 51 for the grip and the bottom padding.
            b.Owner.Rect!.Place(new Vector2(0.5f, 1), new Vector2(ToolButtonSize), new Vector2(0, -pad - i * (ToolButtonSize + gap)), new Vector2(0.5f, 1));
            b.Owner.GetComponent<Image>()!.OutlineColor = Theme.Ink.WithAlpha(0.25f);
            if (rain)
            {
                game.btnRain = b.Owner.GetComponent<Image>();
                b.OnClick.AddListener(game.ClickRainMode);
            }
            else
            {
                var tool = b.Owner.AddComponent<ToolButton>();
                tool.ToolMode = tools[i].Mode;
                b.OnClick.AddListener(tool.Clicked);
            }
        }
        // Added after the buttons, so the dots do not shift the child indices that
        // HandleSimulation uses to light the current tool.
        AddGrip(panel.Owner, horizontal: true, pad);
    }

    /// <summary>A colour menu and its decorative line beside it.</summary>
    static (SceneObject Menu, SceneObject Line) BuildColourMenu(SceneObject root, Canvas canvas, string name, string lineName, int columns, float size, float gap)
    {
        // Division rounded up, so a part-filled last row still gets its space: 8 colours make 4
        // rows in two columns and 8 rows in one.
        int rows = (Palette.Length + columns - 1) / columns;
        const float grip = 30;
        float w = columns * size + (columns + 1) * gap;
        // The grip band is added on top of the rows and gaps: 4 × 120 + 5 × 14 + 30 = 580 for the
        // wide menu, 8 × 132 + 9 × 10 + 30 = 1176 for the tablet one.
        float h = rows * size + (rows + 1) * gap + grip;
        const float margin = 14;

        // A child of the root, not of the panel, so it stays put when the panel is dragged and
        // must be shown and hidden separately; that is why it is returned too.
        var line = Ui.Image(root, lineName, Color.White.WithAlpha(0.55f), ImageShape.Rounded);
        line.Roundness = 0.5f;
        line.RaycastTarget = false;
        line.Owner.Rect!.Place(new Vector2(1, 0.5f), new Vector2(8, h * 0.9f), new Vector2(-margin - w - 10, 0), new Vector2(1, 0.5f));

        var panel = Panel(root, name, canvas);
        panel.Owner.Rect!.Place(new Vector2(1, 0.5f), new Vector2(w, h), new Vector2(-margin, 0), new Vector2(1, 0.5f));
        for (int i = 0; i < Palette.Length; i++)
        {
            // Fills row by row: with two columns, i = 5 lands in column 1, row 2.
            int col = i % columns, row = i / columns;
            // The image colour is the brush colour itself: ColourButton.Clicked copies it to the
            // game, and MarkColour compares it with the colour in use. Tinting the image would
            // change what is painted.
            var b = ShellUi.Button(panel.Owner, "BtnColour" + i, Palette[i], new Vector2(size), null, ImageShape.Ellipse);
            b.ClickSound = null;
            b.Owner.AddComponent<PanelButton>();
            b.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(size),
                new Vector2(gap + col * (size + gap), -grip - gap - row * (size + gap)), new Vector2(0, 1));
            // MarkColour looks for this component among the panel's direct children, which is how
            // it passes over the grip dots.
            var colour = b.Owner.AddComponent<ColourButton>();
            b.OnClick.AddListener(colour.Clicked);
        }
        AddGrip(panel.Owner, horizontal: false, 0);
        return (panel.Owner, line.Owner);
    }

    /// <summary>Three dots that say "hold here and move me": at the bottom, or at the top.</summary>
    static void AddGrip(SceneObject panel, bool horizontal, float pad)
    {
        for (int k = -1; k <= 1; k++)
        {
            var dot = Ui.Image(panel, "Grip" + (k + 1), Theme.Ink.WithAlpha(0.3f), ImageShape.Ellipse);
            // The dots take no presses, so one that lands on them can reach the panel, which holds
            // the dragger.
            dot.RaycastTarget = false;
            // The dots stand 19 to 35 above the bottom edge, inside the 51 that BuildToolMenu
            // leaves free; in the other branch they lie 12 to 26 below the top, inside that menu's
            // band of 30, and pad is not used.
            if (horizontal) dot.Owner.Rect!.Place(new Vector2(0.5f, 0), new Vector2(16), new Vector2(k * 30, pad + 4), new Vector2(0.5f, 0));
            else dot.Owner.Rect!.Place(new Vector2(0.5f, 1), new Vector2(14), new Vector2(k * 28, -12), new Vector2(0.5f, 1));
        }
    }
}

/// <summary>The sand toy's own pictures and sound, made in code once.</summary>
public static class SandPictures
{
    static Texture2D? _sand, _paint, _erase;
    static AudioClip? _touch;

    /// <summary>A round brush whose alpha fades from full in the middle to nothing at the rim.</summary>
    public static Texture2D SoftBrush(int size, string name)
    {
        var t = new Texture2D(size, size) { Name = name };
        // The centre falls between texels when the size is even: size 12 gives c = 5.5 and r = 6,
        // which keeps the brush symmetrical.
        float c = (size - 1) / 2f, r = size / 2f;
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // Stays 1 out to 0.4 of the radius, then falls to 0 at the rim; for size 12 the
                // fade runs from d = 2.4 to d = 6.
                float k = Math.Clamp((r - d) / (r * 0.6f), 0f, 1f);
                // Smoothstep, which eases both ends of the fade. Alpha passes one half at k = 0.5,
                // or d = 4.2 for size 12, and BrushRing counts only texels above that half as
                // stamped.
                float a = k * k * (3 - 2 * k);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>A little pyramid of sand squares with two grains falling onto it.</summary>
    public static Texture2D SandIcon => _sand ??= TexturePainter.Make(128, 128, p =>
    {
        Color[] tones = [Theme.Yellow, Theme.Orange, Color.Hex("#FFE98A")];
        const float s = 15;
        int[] rowCounts = [7, 5, 3, 1];
        for (int row = 0; row < rowCounts.Length; row++)
            for (int k = 0; k < rowCounts[row]; k++)
            {
                // Centres each row on x = 64: seven squares start at 11.5 and the single top one
                // at 56.5. Rows climb from y = 12 in steps of 15.
                float x = 64 - rowCounts[row] * s / 2 + k * s, y = 12 + row * s;
                // A larger dark square goes down first, so 1.5 of it shows around the coloured one
                // as an outline.
                p.RoundedRect(x - 1.5f, y - 1.5f, s + 3, s + 3, 3, Theme.Ink.WithAlpha(0.8f));
                // Adding row and column moves the tone on by one per square, so neighbours in a
                // row differ.
                p.RoundedRect(x, y, s, s, 2, tones[(row + k) % tones.Length]);
            }
        foreach (var (x, y) in new[] { (56f, 92f), (66f, 110f) })
        {
            p.RoundedRect(x - 1.5f, y - 1.5f, s + 3, s + 3, 3, Theme.Ink.WithAlpha(0.8f));
            p.RoundedRect(x, y, s, s, 2, Theme.Yellow);
        }
    }, "icon-sand");

    /// <summary>A paintbrush over a wavy stroke.</summary>
    public static Texture2D PaintIcon => _paint ??= TexturePainter.Make(128, 128, p =>
    {
        var ink = Theme.Ink.WithAlpha(0.85f);
        // The whole dark stroke is drawn before any blue, so no dark joint covers the colour;
        // widths of 16 and 11 leave a rim of 2.5 on each side.
        p.Line(16, 22, 40, 32, 16, ink); p.Line(40, 32, 64, 20, 16, ink); p.Line(64, 20, 90, 30, 16, ink);
        p.Line(16, 22, 40, 32, 11, Theme.Blue); p.Line(40, 32, 64, 20, 11, Theme.Blue); p.Line(64, 20, 90, 30, 11, Theme.Blue);
        p.Line(104, 116, 66, 66, 17, ink);
        p.Line(104, 116, 66, 66, 12, Theme.Brown);
        // The metal band and then the bristles are drawn over the handle's end, each as a dark
        // shape with a smaller coloured one inside.
        p.Polygon([new(58, 76), new(74, 60), new(66, 52), new(50, 68)], ink);
        p.Polygon([new(59, 73), new(71, 61), new(65, 55), new(53, 67)], Color.Hex("#C8CDD8"));
        p.Polygon([new(66, 52), new(50, 68), new(30, 46), new(40, 38)], ink);
        p.Polygon([new(63, 53), new(51, 65), new(34, 46), new(41, 41)], Theme.Blue);
    }, "icon-paint");

    /// <summary>A tilted pink eraser with a blue sleeve.</summary>
    public static Texture2D EraseIcon => _erase ??= TexturePainter.Make(128, 128, p =>
    {
        var ink = Theme.Ink.WithAlpha(0.85f);
        // Turns a point given relative to the eraser's centre by 35 degrees and moves it to (64,
        // 70), so the shapes below can be written as upright boxes. R(48, 0) gives about (103.3,
        // 97.5).
        Vector2 R(float x, float y)
        {
            float a = 35 * MathUtil.Deg2Rad;
            return new Vector2(64 + x * MathF.Cos(a) - y * MathF.Sin(a), 70 + x * MathF.Sin(a) + y * MathF.Cos(a));
        }
        // The dark box reaches 3 further than the pink and blue halves on every outer side, which
        // forms the outline.
        p.Polygon([R(-48, -22), R(48, -22), R(48, 22), R(-48, 22)], ink);
        p.Polygon([R(-45, -19), R(0, -19), R(0, 19), R(-45, 19)], Color.Hex("#FF9EC7"));
        p.Polygon([R(0, -19), R(45, -19), R(45, 19), R(0, 19)], Theme.Blue);
        p.Line(18, 12, 110, 12, 6, ink);
    }, "icon-erase");

    /// <summary>A soft wooden "tock" for every button of the toy.</summary>
    public static AudioClip TouchSound => _touch ??= new AudioClip("sand-touch",
        Synth.Tone(Synth.Note(8), 0.12f, [1f, 0.25f, 0.1f], attack: 0.002f, decay: 0.05f, volume: 0.55f));
}
