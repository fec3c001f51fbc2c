using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Logic;

/// <summary>
/// The cube-tower scene: a glossy tower on a turntable at the left, four framed pictures at the
/// right, the turning slider below the tower, the progress bar on top, help and home buttons.
/// </summary>
public static class LogicScene
{
    /// <summary>Centre-to-centre distance of the tower's cubes.</summary>
    public const float Pitch = 1.04f;

    public static readonly Color[] CubeColors = [Theme.Red, Theme.Blue, Theme.Yellow, Theme.Green];

    public static void Build(Scene scene)
    {
        var controllerObj = new SceneObject("Game7_Logic", scene);
        controllerObj.AddComponent<AudioSource>();
        var game = controllerObj.AddComponent<Game7_Logic>();
        game.soundAcierto = Sounds.Correct;
        game.soundFallo = Sounds.Error;
        game.soundWinIni = Sounds.Cheer;
        game.soundTouch = Sounds.Pop;
        game.arrayMaterials = CubeColors.Select(c => new Material(c, 0.85f)).ToArray();

        BuildWorld(scene, game);

        var canvas = Canvas.Create(scene);
        var root = canvas.Owner;
        BuildProgressBar(root, game);
        var board = BuildBoard(root, game);
        BuildControls(root, game);
        LogicShapes.Install(game);
        ShellUi.ExitButton(root);

        game.WinLayer = WinOverlay.Build(scene).Owner;
        ShellUi.DifficultyPanel(root, [0, 1], game.InitGame);
    }

    // ---- the 3D view ----

    static void BuildWorld(Scene scene, Game7_Logic game)
    {
        float side = CameraSideOffset(CameraDistance, FieldOfView);
        var camObj = new SceneObject("Main Camera", scene)
        {
            LocalPosition = new Vector3(side, CameraHeight, CameraZ),
            LocalEulerAngles = new Vector3(24f, 0f, 0f),
        };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.Background = Theme.Sky;
        cam.BackgroundTop = Theme.SkyTop;
        game.cameraMove = camObj;

        // From above the child sees the plan of the tower, as the pictures draw it.
        game.posFinalCamera = new SceneObject("CameraTop", scene)
        {
            LocalPosition = new Vector3(side * 0.8f, 11.5f, -2.2f),
            LocalEulerAngles = new Vector3(78f, 0f, 0f),
        };

        var sun = new SceneObject("Sun", scene) { LocalEulerAngles = new Vector3(52f, -38f, 0f) };
        sun.AddComponent<Light>().Intensity = 1.05f;

        var ground = new SceneObject("Ground", scene);
        MeshRenderer.Add(ground, "Grass", Primitives.Cylinder, Color.Hex("#7FD08E"), new Vector3(0, -0.75f, 0), new Vector3(80f, 0.5f, 80f), gloss: 0.05f);

        var turn = new SceneObject("zonaRotar", scene);
        game.zonaRotar = turn;
        // The cubes themselves: a box round the whole turntable would reach far past its round rim on screen.
        var cubes = new Vector3(1.5f * Pitch, 3 * Pitch, 1.5f * Pitch);
        LayoutTag.Add(turn, LayoutRole.PlayArea, () => LayoutCheck.Project(Camera.Main, new Vector3(-cubes.X, 0, -cubes.Z), cubes));
        MeshRenderer.Add(turn, "Rim", Primitives.Cylinder, Theme.Purple, new Vector3(0, -0.32f, 0), new Vector3(5.6f, 0.22f, 5.6f), gloss: 0.6f);
        MeshRenderer.Add(turn, "Turntable", Primitives.Cylinder, Theme.Panel, new Vector3(0, -0.14f, 0), new Vector3(5.1f, 0.26f, 5.1f), gloss: 0.4f);
        // The nine places of a layer, so that an empty place reads as empty.
        for (int j = 0; j < 9; j++)
        {
            var p = CellPosition(j);
            MeshRenderer.Add(turn, "Place" + (j + 1), Primitives.Cube, Color.Hex("#E4DCCB"), new Vector3(p.X, 0.005f, p.Y), new Vector3(0.94f, 0.02f, 0.94f), gloss: 0.1f);
        }
        // A star at the front edge marks the side that the pictures show at the bottom.
        MeshRenderer.Add(turn, "Front", Primitives.Sphere, Theme.Pink, new Vector3(0, 0.02f, -2.15f), new Vector3(0.36f, 0.12f, 0.36f), gloss: 0.7f);

        var tower = new SceneObject("torreCubos", turn);
        game.torreCubos = tower;
        for (int i = 0; i < 3; i++)
        {
            var layer = new SceneObject(game.nomAlturesCubo[i], tower) { LocalPosition = new Vector3(0, i * Pitch, 0) };
            game.towerCubes.Layers[i] = layer;
            for (int j = 0; j < 9; j++)
            {
                var p = CellPosition(j);
                var cube = MeshRenderer.Add(layer, (j + 1).ToString(), Primitives.Cube, CubeColors[0], new Vector3(p.X, 0.5f, p.Y), new Vector3(0.97f), gloss: 0.85f);
                cube.Material = game.arrayMaterials[0];
                cube.Owner.SetActive(false);
                game.towerCubes.Cells[i, j] = cube;
            }
        }
    }

    /// <summary>
    /// How far right of the tower the camera stands so that the tower is seen in the middle of the
    /// room the pictures leave at the left, right of the help button, for this window's shape.
    /// </summary>
    public static float CameraSideOffset(float distance, float fov)
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float aspect = w / h;
        float canvasScale = MathF.Sqrt(w / 1920f * (h / 1080f));
        float boardShare = BoardWidth * canvasScale * (aspect < 1.4f ? 0.85f : 1f) / w;
        // The room runs from the help button's column to the pictures.
        float helpShare = LogicLayout.HelpRight * canvasScale / w;
        float towerAt = (helpShare + 1f - boardShare) / 2f;
        float halfWidth = distance * MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad) * aspect;
        return (0.5f - towerAt) * 2f * halfWidth;
    }

    const float BoardWidth = 914f;
    public const float CameraDistance = 11.5f, FieldOfView = 42f, CameraHeight = 5.8f, CameraZ = -10.6f;

    /// <summary>Cell j (0-based) of a layer: column j % 3 from the left, row j / 3 from the front.</summary>
    public static Vector2 CellPosition(int j) => new((j % 3 - 1) * Pitch, (j / 3 - 1) * Pitch);

    // ---- the pictures ----

    static SceneObject BuildBoard(SceneObject root, Game7_Logic game)
    {
        var board = Ui.Element(root, "Board");
        board.Rect!.Place(new Vector2(1f, 0.5f), new Vector2(900, 1044), new Vector2(-14, 0), new Vector2(1f, 0.5f));
        game.screenScale = board;
        board.AddComponent<LogicLayout>().game = game;

        for (int k = 0; k < 4; k++)
        {
            int col = k % 2, row = k / 2;
            var frameImg = Ui.Image(board, "Option" + k, Theme.Panel, ImageShape.Rounded);
            frameImg.Roundness = 0.08f;
            frameImg.Shadow = 10;
            frameImg.OutlineColor = Theme.Ink.WithAlpha(0.18f);
            frameImg.OutlineWidth = 4;
            frameImg.RaycastTarget = false;
            // Fractions of the board, so that the frames shrink with it on narrow screens.
            var fr = frameImg.Owner.Rect!;
            fr.AnchorMin = new Vector2(col == 0 ? 0.007f : 0.513f, row == 0 ? 0.512f : 0.006f);
            fr.AnchorMax = new Vector2(col == 0 ? 0.487f : 0.993f, row == 0 ? 0.994f : 0.488f);
            fr.SizeDelta = Vector2.Zero;
            fr.AnchoredPosition = Vector2.Zero;
            var frame = frameImg.Owner.AddComponent<PanelFrame>();

            // The whole frame is the touch area of its picture.
            var panelImg = Ui.Image(frameImg.Owner, "Panel", Color.Clear);
            panelImg.Owner.Rect!.Fill();
            var button = panelImg.Owner.AddComponent<Button>();
            int option = k;
            button.OnClick.AddListener(() => game.OnClickOption(option));
            game.arrayOpCubos[k] = panelImg.Owner;

            var paper = Ui.Image(panelImg.Owner, "Paper", Color.White, ImageShape.Rounded);
            paper.Roundness = 0.06f;
            paper.RaycastTarget = false;
            paper.Owner.Rect!.Fill(16);

            for (int i = 0; i < 3; i++)
            {
                var plate = Ui.Image(panelImg.Owner, game.nomAlturesCubo[i], Color.Hex("#DCE6F5"), ImageShape.Rounded);
                plate.Roundness = 0.12f;
                plate.RaycastTarget = false;
                PlaceLayer(plate.Owner.Rect!, i, 3);
                game.pictureCubes[k].Layers[i] = plate.Owner;
                // One dot for the bottom floor, two for the next, three for the top.
                for (int d = 0; d <= i; d++)
                {
                    var dot = Ui.Image(plate.Owner, "d" + (d + 1), Theme.Ink.WithAlpha(0.3f), ImageShape.Ellipse);
                    dot.RaycastTarget = false;
                    dot.Owner.Rect!.Place(new Vector2(0, 0.5f), new Vector2(24, 24), new Vector2(-34, (d - i / 2f) * 32), new Vector2(0.5f, 0.5f));
                }
                for (int j = 0; j < 9; j++)
                {
                    var slot = Ui.Image(plate.Owner, "s" + (j + 1), Color.Hex("#F4F7FC"), ImageShape.Rounded);
                    slot.Roundness = 0.25f;
                    slot.RaycastTarget = false;
                    PlaceCell(slot.Owner.Rect!, j);
                }
                for (int j = 0; j < 9; j++)
                {
                    var cell = Ui.Image(plate.Owner, (j + 1).ToString(), CubeColors[0], ImageShape.Rounded);
                    cell.Roundness = 0.25f;
                    cell.OutlineColor = new Color(0, 0, 0, 0.2f);
                    cell.OutlineWidth = 3;
                    cell.RaycastTarget = false;
                    PlaceCell(cell.Owner.Rect!, j);
                    cell.Owner.SetActive(false);
                    game.pictureCubes[k].Cells[i, j] = cell;
                }
            }

            var badge = Ui.Image(frameImg.Owner, "Tick", Theme.Green, ImageShape.Ellipse);
            badge.OutlineColor = Color.White;
            badge.OutlineWidth = 6;
            badge.RaycastTarget = false;
            badge.Owner.Rect!.Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(16, 16), new Vector2(0.8f, 0.8f));
            var tick = Ui.Image(badge.Owner, "Icon", Color.White);
            tick.Texture = Icons.Check;
            tick.RaycastTarget = false;
            tick.Owner.Rect!.Fill(18);
            badge.Owner.SetActive(false);
            frame.badge = badge.Owner;
        }
        board.SetActive(false);

        // A little larger than the board, so that the tick of the answered picture hides too.
        var loading = Ui.Image(root, "Loading", Theme.Panel, ImageShape.Rounded);
        loading.Roundness = 0.05f;
        loading.Shadow = 10;
        loading.Owner.Rect!.Place(new Vector2(1f, 0.5f), new Vector2(920, 1100), new Vector2(10, 0), new Vector2(1f, 0.5f));
        var star = Ui.Image(loading.Owner, "Star", Theme.Yellow);
        star.Texture = Icons.Star;
        star.RaycastTarget = false;
        star.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(260, 260));
        star.Owner.AddComponent<Spin>();
        loading.Owner.SetActive(false);
        game.loadingLayer = loading.Owner;
        return board;
    }

    /// <summary>Lays out layer i of a picture: bottom layer lowest, each a squat 3 × 3 grid like a floor seen from the front.</summary>
    public static void PlaceLayer(RectTransform r, int i, int layers)
    {
        const float margin = 0.06f, gap = 0.035f;
        float h = (1f - 2 * margin - (layers - 1) * gap) / layers;
        float y0 = margin + i * (h + gap);
        r.AnchorMin = new Vector2(0.17f, y0);
        r.AnchorMax = new Vector2(0.91f, y0 + h);
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Cell j of a layer's grid: column j % 3 from the left, row j / 3 from the bottom (the front).</summary>
    static void PlaceCell(RectTransform r, int j)
    {
        const float pad = 0.035f;
        int c = j % 3, row = j / 3;
        r.AnchorMin = new Vector2(c / 3f + pad, row / 3f + pad);
        r.AnchorMax = new Vector2((c + 1) / 3f - pad, (row + 1) / 3f - pad);
        r.SizeDelta = Vector2.Zero;
    }

    // ---- bar, slider, help ----

    static void BuildProgressBar(SceneObject root, Game7_Logic game)
    {
        var track = Ui.Image(root, "Progress", Color.White.WithAlpha(0.75f), ImageShape.Rounded);
        track.Roundness = 0.5f;
        track.Shadow = 6;
        track.OutlineColor = Theme.Ink.WithAlpha(0.2f);
        track.OutlineWidth = 4;
        track.RaycastTarget = false;
        track.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(660, 84), new Vector2(210, -48), new Vector2(0, 1));
        var bar = Ui.Image(track.Owner, "imgProgreso", Theme.Green, ImageShape.Rounded);
        bar.Roundness = 0.5f;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        bar.Owner.Rect!.Fill(10);
        game.imgProgreso = bar;
        var star = Ui.Image(track.Owner, "Star", Theme.Yellow);
        star.Texture = Icons.Star;
        star.RaycastTarget = false;
        star.Owner.Rect!.Place(new Vector2(1, 0.5f), new Vector2(130, 130), new Vector2(40, 0), new Vector2(0.5f, 0.5f));
    }

    static void BuildControls(SceneObject root, Game7_Logic game)
    {
        var group = Ui.Element(root, "cameraFotos");
        group.Rect!.Fill();
        game.cameraFotos = group;

        var track = Ui.Image(group, "Slider", Color.White.WithAlpha(0.8f), ImageShape.Rounded);
        track.Roundness = 0.5f;
        track.Shadow = 6;
        track.OutlineColor = Theme.Ink.WithAlpha(0.2f);
        track.OutlineWidth = 4;
        track.Owner.Rect!.Place(new Vector2(0, 0), new Vector2(640, 56), new Vector2(190, 92), new Vector2(0, 0));
        var slider = track.Owner.AddComponent<Slider>();
        slider.MinValue = -180f;
        slider.MaxValue = 180f;
        slider.SetWithoutNotify(0f);
        slider.OnValueChanged.AddListener(_ => game.OnChangeSlider());
        game.mainSlider = slider;
        // A finger takes the thumb anywhere along the track, at the thumb's height.
        LayoutTag.Add(track.Owner, LayoutRole.Control, () =>
        {
            var t = track.Owner.Rect!.WorldRect;
            var h = slider.Handle?.Rect?.WorldRect ?? t;
            return new RectF(t.X, MathF.Min(t.Y, h.Y), t.Width, MathF.Max(t.YMax, h.YMax) - MathF.Min(t.Y, h.Y));
        });

        var handle = Ui.Image(track.Owner, "Handle", Theme.Orange, ImageShape.Ellipse);
        handle.OutlineColor = Color.White;
        handle.OutlineWidth = 8;
        handle.Shadow = 8;
        handle.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 150));
        var turnIcon = Ui.Image(handle.Owner, "Icon", Color.White);
        turnIcon.Texture = TurnIcon();
        turnIcon.RaycastTarget = false;
        turnIcon.Owner.Rect!.Fill(26);
        slider.Handle = handle.Owner;

        // Hints at both ends point the way the thumb can still go; the one at the far end of a move hides.
        game.right = Hint(group, "right", Icons.Back, new Vector2(84, 120));
        game.left = Hint(group, "left", Icons.Next, new Vector2(190 + 640 + 106, 120));

        var help = ShellUi.Button(group, "BtnHelp", Theme.Yellow, new Vector2(150, 150), Icons.Help, ImageShape.Ellipse);
        help.ClickSound = null;
        help.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(150, 150), new Vector2(30, -210));
        help.OnClick.AddListener(game.OnClickHelp);
    }

    static SceneObject Hint(SceneObject parent, string name, Texture2D arrow, Vector2 centre)
    {
        var img = Ui.Image(parent, name, Theme.Blue, ImageShape.Ellipse);
        img.OutlineColor = Color.White;
        img.OutlineWidth = 5;
        img.RaycastTarget = false;
        img.Owner.Rect!.Place(Vector2.Zero, new Vector2(110, 110), centre, new Vector2(0.5f, 0.5f));
        var ic = Ui.Image(img.Owner, "Icon", Color.White);
        ic.Texture = arrow;
        ic.RaycastTarget = false;
        ic.Owner.Rect!.Fill(24);
        return img.Owner;
    }

    static Texture2D? _turn;
    static Texture2D TurnIcon() => _turn ??= TexturePainter.Make(128, 128, p =>
    {
        p.Arrow(34, 64, 52, 60, 180, Color.White);
        p.Arrow(94, 64, 52, 60, 0, Color.White);
    }, "icon-turn");
}

/// <summary>Turns a UI picture slowly about its centre (the star of the loading cover).</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = 160f;

    public override void Update()
    {
        var e = Owner.LocalEulerAngles;
        Owner.LocalEulerAngles = new Vector3(e.X, e.Y, (e.Z + DegreesPerSecond * Time.DeltaTime) % 360f);
    }
}

/// <summary>
/// Lays the puzzle out for the window, again whenever it changes size. On a wide window the
/// pictures stand at the right edge at the scene's own scale for the aspect (smaller where the
/// window is too low for them) and the camera looks at the tower from the side that centres it
/// in the room left of them. On a window taller than wide the pictures go to the bottom, above
/// the slider, and the camera frames the tower in the room above them.
/// </summary>
public sealed class LogicLayout : Component
{
    public Game7_Logic? game;
    ScreenSizeWatch _size;
    Vector3 _placed;
    bool _started;
    static readonly Vector3 TowerMin = new(-2.8f, -0.45f, -2.8f), TowerMax = new(2.8f, 3 * LogicScene.Pitch, 2.8f);
    public const float HelpRight = 200;
    const float Bottom = 215, Top = 150, Margin = 14;

    public override void Update()
    {
        if (!_size.Changed() || Owner.Rect is not { Canvas: { } canvas } r) return;
        float k = canvas.ScaleFactor;
        float w = Screen.Width / k, h = Screen.Height / k;
        float own = Game7_Logic.ScaleForAspect(Camera.Main?.Aspect ?? Screen.Aspect);
        bool tall = Screen.Aspect < 1f;
        float s;
        if (tall)
        {
            s = MathF.Min(own, MathF.Min((w - 2 * Margin) / r.SizeDelta.X, 0.42f * h / r.SizeDelta.Y));
            r.Place(new Vector2(0.5f, 0), r.SizeDelta, new Vector2(0, Bottom), new Vector2(0.5f, 0));
        }
        else
        {
            s = own * MathF.Min(1f, (h - 16) / (r.SizeDelta.Y * own));
            r.Place(new Vector2(1f, 0.5f), r.SizeDelta, new Vector2(-Margin, 0), new Vector2(1f, 0.5f));
        }
        Owner.LocalScale = new Vector3(s, s, 1f);
        FitTracks(tall ? w - Margin : w - Margin - r.SizeDelta.X * s);
        // The tower's room: above the pictures, right of the help button, under the progress bar.
        float floor = Bottom + r.SizeDelta.Y * s + Margin;
        PlaceCamera(tall, new RectF(HelpRight * k, floor * k, Screen.Width - (HelpRight + Margin) * k, Screen.Height - (floor + Top) * k));
    }

    /// <summary>
    /// The progress bar with its star and the slider with its far hint end short of the
    /// pictures (at <paramref name="limit"/>, in canvas units from the left) on a small window.
    /// </summary>
    void FitTracks(float limit)
    {
        const float gap = 12, starReach = 40 + 65, hintReach = 106 + 55;
        if (game?.imgProgreso?.Owner.Parent?.Rect is { } progress)
            progress.SizeDelta = new Vector2(Math.Clamp(limit - gap - starReach - progress.AnchoredPosition.X, 120, 660), progress.SizeDelta.Y);
        if (game?.mainSlider?.Owner.Rect is not { } slider) return;
        slider.SizeDelta = new Vector2(Math.Clamp(limit - gap - hintReach - slider.AnchoredPosition.X, 200, 640), slider.SizeDelta.Y);
        if (game.left?.Rect is { } hint)
            hint.AnchoredPosition = new Vector2(slider.AnchoredPosition.X + slider.SizeDelta.X + 106, hint.AnchoredPosition.Y);
    }

    /// <summary>The view of the tower for this shape; left alone while the game has the camera elsewhere (the view from above).</summary>
    void PlaceCamera(bool tall, RectF room)
    {
        var camObj = game?.cameraMove;
        if (camObj?.GetComponent<Camera>() is not { } cam) return;
        if (_started && camObj.Position != _placed) return;
        var pose = new Vector3(LogicScene.CameraSideOffset(LogicScene.CameraDistance, LogicScene.FieldOfView), LogicScene.CameraHeight, LogicScene.CameraZ);
        if (tall) CameraFit.Frame(cam, new Vector3(0, pose.Y, pose.Z), LogicScene.FieldOfView, TowerMin, TowerMax, room);
        else
        {
            camObj.Position = pose;
            cam.FieldOfView = LogicScene.FieldOfView;
        }
        _placed = camObj.Position;
        _started = true;
        if (game != null) game.posInicialCamera = _placed;
    }
}
