/*
 * Assembles the whole road puzzle in code and keeps its screen layout current. Build first makes
 * the camera and board, then inactive templates for pieces, truck, goal and obstacles, and hands
 * these to Game1. The placement components follow, wired to the same grid and game, and the
 * interface comes last because its buttons call into both. From then on RoadLayout refits palette
 * and camera when the view is due, and PaletteHighlight compares the placement system's current
 * state with the button names on every update. Piece numbers tie the parts together: a database ID
 * is the piece code minus one, and a button is named by the code.
 */
using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Road;

/// <summary>
/// The road puzzle's scene: a green 10 × 10 board seen from above and in front, the templates the
/// controller copies (pieces, truck, goal, obstacles), the fire, the palette, help and exit
/// buttons, the difficulty choice that starts the level, and the win overlay.
/// </summary>
public static class RoadScene
{
    /// <summary>Where the camera looks from in the normal variant (the easy one has its own overview).</summary>
    public static readonly Vector3 NormalCameraPosition = new(1.05f, 15.6f, -11.45f);
    public static readonly Vector3 CameraAngles = new(53.2f, 0, 0);

    /// <summary>
    /// The order matters: templates exist before Game1 receives them, Game1 before the building
    /// components that refer to it, and both before BuildUi. References are set after AddComponent
    /// returns, so code that a component runs while being added cannot see them yet.
    /// </summary>
    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera", scene) { LocalPosition = NormalCameraPosition, LocalEulerAngles = CameraAngles };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 34;
        cam.Background = Theme.Sky;
        cam.BackgroundTop = Theme.SkyTop;

        var sun = new SceneObject("Sun", scene) { LocalEulerAngles = new Vector3(55, -35, 0) };
        sun.AddComponent<Light>().Intensity = 1.05f;

        // The meadow around the board: touches that end there leave the building tool.
        var ground = new SceneObject("Ground", scene) { Layer = RoadLayers.Out };
        // Lies 0.02 below the board's grass, so the two planes do not coincide where they overlap.
        var groundMesh = MeshRenderer.Add(ground, "Mesh", Primitives.Plane, RoadArt.Meadow, new Vector3(0, -0.02f, 3), new Vector3(60, 1, 44), gloss: 0f);
        // The renderer sits on a child object with a layer of its own, so the layer set on the
        // parent has to be repeated here.
        groundMesh.Owner.Layer = RoadLayers.Out;
        var groundHit = ground.AddComponent<BoxCollider>();
        // Centre -0.07 plus half the 0.1 thickness puts the top face at -0.02, level with the
        // visible meadow and below the board's hit face.
        groundHit.Center = new Vector3(0, -0.07f, 3);
        groundHit.Size = new Vector3(60, 0.1f, 44);

        var board = new SceneObject("Board", scene);
        var grass = MeshRenderer.Add(board, "Grass", Primitives.Plane, Color.White, Vector3.Zero, new Vector3(10, 1, 10), gloss: 0f);
        grass.Material.Texture = RoadArt.Grass10;
        grass.Material.TextureScale = new Vector2(2, 2);
        MeshRenderer.Add(board, "Frame", RoadArt.BoardFrame, Color.White, Vector3.Zero, gloss: 0.2f);
        var hit = new SceneObject("Hit", board) { Layer = RoadLayers.Placement };
        var hitBox = hit.AddComponent<BoxCollider>();
        // Top face just above y = 0, so a hit rounds down to grid row y = 0.
        hitBox.Center = new Vector3(0, -0.049f, 0);
        // The top face is at -0.049 + 0.05 = 0.001. A face at exactly 0 could give a hit slightly
        // below zero, which would round down to row -1.
        hitBox.Size = new Vector3(10, 0.1f, 10);

        var line = new SceneObject("Line", scene);
        MeshRenderer.Add(line, "Lines", RoadArt.GridLines, Color.White, Vector3.Zero, gloss: 0f).Material.Unlit = true;
        var gridVis = new SceneObject("GridVisualization", scene);
        MeshRenderer.Add(gridVis, "Cells", RoadArt.CellChecker, Color.White, Vector3.Zero, gloss: 0f).Material.Unlit = true;

        var templates = new SceneObject("Templates", scene);
        // Switching off the parent keeps the templates out of the running scene while each keeps
        // its own active flag. A copy placed under an active parent therefore shows, except for
        // the parts switched off one by one, such as "easy".
        templates.SetActive(false);
        var pieces = new SceneObject[7];
        // The index is the piece code minus one: pieces[0] is the north-south road (code 1) and
        // pieces[6] the crossing (code 7).
        for (int id = 0; id < 7; id++) pieces[id] = BuildPiece(templates, id);
        var truck = BuildTruck(templates);
        var goal = BuildGoal(templates);
        var marker = BuildRouteMarker(templates);
        SceneObject[] obstacleTemplates =
        [
            BuildObstacle(templates, "Tree", RoadArt.Tree),
            BuildObstacle(templates, "RoundTree", RoadArt.RoundTree),
            BuildObstacle(templates, "Rock", RoadArt.Rock),
            BuildObstacle(templates, "House", RoadArt.House),
        ];

        var helpPath = new SceneObject("HelpPath", scene);
        var (fire, flames, sparks) = BuildFire(scene);
        var water = BuildWater(scene);

        var levelObj = new SceneObject("LevelCreator", scene);
        var audio = levelObj.AddComponent<AudioSource>();
        var game = levelObj.AddComponent<Game1>();
        game.audioSrc = audio;
        game.cell = marker;
        game.fireTruck = truck;
        game.meta = goal;
        game.obstacles = obstacleTemplates;
        game.foc = fire;
        (game.flame, game.flare) = (flames, sparks);
        game.water = water;
        game.helpPath = helpPath;
        game.line = line;
        // Game1 gets the camera's object, not the component; RoadLayout reads it back from here
        // and looks up the Camera on it.
        game.mainCamera = camObj;
        game.soundFireTruck = RoadArt.FireTruck;
        game.soundWater = RoadArt.Water;
        game.soundComplete = Sounds.Cheer;

        var cursor = new SceneObject("CellIndicator", scene);
        var tile = MeshRenderer.Add(cursor, "Tile", RoadArt.Tile, PreviewSystem.ValidColor, Vector3.Zero, gloss: 0f);
        tile.Material.Texture = RoadArt.CursorFrame;
        tile.Material.Unlit = true;

        var building = new SceneObject("BuildingSystem", scene);
        var grid = building.AddComponent<PlacementGrid>();
        // Game1 and the placement system must hold this same grid, so that both turn cells into
        // positions in the same way.
        game.grid = grid;
        // The preview must be ready before the placement system may start a state.
        var preview = building.AddComponent<PreviewSystem>();
        preview.cellIndicator = cursor;
        preview.previewMaterialTemplate = new Material(PreviewSystem.ValidColor, 0f);
        var sounds = building.AddComponent<SoundFeedback>();
        sounds.clickSound = Sounds.Click;
        sounds.placeSound = Sounds.Pop;
        sounds.removeSound = Sounds.Remove;
        sounds.audioSource = building.AddComponent<AudioSource>();
        var placer = building.AddComponent<ObjectPlacer>();
        placer.levelCreator = game;
        var input = building.AddComponent<InputManager>();
        input.sceneCamera = cam;
        input.levelCreator = game;
        // A layer number becomes a mask by shifting one bit: layer n gives 1 << n. Board and
        // meadow have separate masks, so a touch on one can be told from a touch on the other.
        input.placementLayermask = 1 << RoadLayers.Placement;
        input.outLayerMask = 1 << RoadLayers.Out;
        var placement = building.AddComponent<PlacementSystem>();
        placement.inputManager = input;
        placement.board = board;
        placement.grid = grid;
        placement.preview = preview;
        placement.objectPlacer = placer;
        placement.soundFeedback = sounds;
        placement.gridVisualization = gridVis;
        // The input manager and the placement system refer to each other, so this half of the link
        // has to wait until both exist.
        input.placementSystem = placement;
        // The order must follow PieceCode from 1 to 7, because the index becomes the ID and also
        // picks the template. Swapping two names would label the wrong road.
        string[] names = ["Straight north-south", "Straight west-east", "Curve south-east", "Curve south-west", "Curve north-east", "Curve north-west", "Crossing"];
        for (int id = 0; id < 7; id++)
            placement.database.objectsData.Add(new ObjectData { Name = names[id], ID = id, Size = Vector2Int.one, Template = pieces[id] });

        BuildUi(scene, game, placement);
        game.WinLayer = WinOverlay.Build(scene).Owner;
    }

    // ---- templates ----

    /// <summary>A road piece: the road itself, a trigger at its centre and one at each side.</summary>
    static SceneObject BuildPiece(SceneObject parent, int id)
    {
        // IDs count from 0 and piece codes from 1; the code picks the mesh here and the heading
        // column in RotationDetector.
        int code = id + 1;
        var piece = new SceneObject("Piece" + code, parent) { Layer = RoadLayers.Road };
        var road = MeshRenderer.Add(piece, "Road", RoadArt.Piece(code), Color.White, Vector3.Zero, gloss: 0.15f);
        road.Owner.Layer = RoadLayers.Road;
        // The crossing gets no triggers: it is open on every side, so the entry side does not
        // settle an exit, and the heading table covers codes 1 to 6 only.
        if (code == PieceCode.Cross) return piece;

        // A piece's origin is the corner of its cell, so the middle is at 0.5. This box covers 0.4
        // to 0.6 in x and z, and it shares its object with the RotationDetector, which reacts when
        // the truck gets there.
        var centre = piece.AddComponent<BoxCollider>();
        centre.IsTrigger = true;
        centre.Center = new Vector3(0.5f, 0.1f, 0.5f);
        centre.Size = new Vector3(0.2f, 0.3f, 0.2f);
        var detector = piece.AddComponent<RotationDetector>();
        detector.cellType = code;
        // Each side needs an object of its own, so that its ColliderDetector records contact with
        // that strip alone. The strips are 0.1 deep at the cell's edge. A truck of radius 0.1
        // coming from the north touches N at z = 1.1, the centre at z = 0.7 and S only at z = 0.2,
        // so just the entry side is marked when the centre picks a heading.
        ColliderDetector Side(string name, Vector3 c, Vector3 size)
        {
            var o = new SceneObject(name, piece) { Layer = RoadLayers.Road };
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = c;
            box.Size = size;
            return o.AddComponent<ColliderDetector>();
        }
        // North is +z and east is +x. RotationDetector lists these four as N, S, E, O, matching
        // its heading rows, where O is the west row.
        detector.colliderN = Side("N", new Vector3(0.5f, 0.1f, 0.95f), new Vector3(0.9f, 0.3f, 0.1f));
        detector.colliderS = Side("S", new Vector3(0.5f, 0.1f, 0.05f), new Vector3(0.9f, 0.3f, 0.1f));
        detector.colliderE = Side("E", new Vector3(0.95f, 0.1f, 0.5f), new Vector3(0.1f, 0.3f, 0.9f));
        detector.colliderO = Side("O", new Vector3(0.05f, 0.1f, 0.5f), new Vector3(0.1f, 0.3f, 0.9f));
        return piece;
    }

    /// <summary>
    /// Lays a picture flat in the middle of a cell whose corner is the parent's origin. Callers
    /// give each sprite a slightly different height, from 0.008 for the route mark to 0.014 for the
    /// target, so that sprites sharing a cell do not lie in one plane.
    /// </summary>
    static SceneObject FlatSprite(SceneObject parent, string name, Texture2D tex, float size, float height)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vector3(0.5f, height, 0.5f), LocalEulerAngles = new Vector3(90, 0, 0) };
        var s = o.AddComponent<SpriteRenderer>();
        s.Texture = tex;
        s.Size = new Vector2(size, size);
        return o;
    }

    /// <summary>
    /// The truck: child 0 is the body that drives (with the collider the pieces feel), child 1 the
    /// road tile under it, which turns with it; "easy" is the crossing shown in the easy variant.
    /// </summary>
    static SceneObject BuildTruck(SceneObject parent)
    {
        var truck = new SceneObject("FireTruck", parent);
        // Must be created before the sprites, since creation order is what makes it child 0 and
        // the road tile child 1.
        var body = new SceneObject("Body", truck) { LocalPosition = new Vector3(0.5f, 0.1f, 0.5f) };
        var model = new SceneObject("Model", body) { LocalScale = new Vector3(1.2f, 1.2f, 1.2f), LocalPosition = new Vector3(0, 0.02f, 0) };
        var mesh = model.AddComponent<MeshRenderer>();
        mesh.Mesh = RoadArt.Truck;
        mesh.Material = new Material(Color.White, 0.45f);
        // Sits on the body and not on the model, so the model's 1.2 scale does not enlarge the
        // radius that the piece triggers are measured against.
        var col = body.AddComponent<SphereCollider>();
        col.Radius = 0.1f;
        body.AddComponent<Rigidbody>();
        var sprite = FlatSprite(truck, "sprite", RoadArt.RoadTile(1), 0.98f, 0.012f);
        var easy = FlatSprite(truck, "easy", RoadArt.RoadTile(7), 0.98f, 0.013f);
        easy.SetActive(false);
        Marks(truck, easy, sprite);
        return truck;
    }

    /// <summary>
    /// Makes the goal's arrow bounce by moving it along its own local Z.
    /// </summary>
    sealed class Bob : Component
    {
        /// <summary>
        /// Holds the resting local Z, despite the name. It is read once in Start, so a Z set on the
        /// arrow later is overwritten by the next Update.
        /// </summary>
        public float baseY;
        public override void Start() => baseY = Owner.LocalPosition.Z;
        /// <summary>
        /// The height is worked out from the resting value each time, so it cannot drift. The
        /// absolute sine keeps the lift between 0 and 0.08: from a rest of -0.95 the arrow goes to
        /// -1.03 and back about once a second (π / 3 s).
        /// </summary>
        public override void Update()
        {
            var p = Owner.LocalPosition;
            // The arrow's parent lies flat, so its local -Z is up.
            Owner.LocalPosition = new Vector3(p.X, p.Y, baseY - 0.08f * MathF.Abs(MathF.Sin(Time.Now * 3f)));
        }
    }

    /// <summary>The goal: a flag, a target on the ground with a bouncing arrow, and its trigger.</summary>
    static SceneObject BuildGoal(SceneObject parent)
    {
        var goal = new SceneObject("Meta", parent);
        var flag = new SceneObject("Flag", goal) { LocalPosition = new Vector3(0.8f, 0, 0.72f), LocalScale = new Vector3(1.5f, 1.5f, 1.5f) };
        var fm = flag.AddComponent<MeshRenderer>();
        fm.Mesh = RoadArt.Flag;
        fm.Material = new Material(Color.White, 0.3f);
        var sprite = FlatSprite(goal, "sprite", RoadArt.Target, 0.8f, 0.014f);
        // The parent is turned 90 degrees about X, so -0.95 on local Z is 0.95 upwards, and the
        // -90 turn cancels the parent's so that the arrow stands upright.
        var arrow = new SceneObject("arrow", sprite) { LocalPosition = new Vector3(0, 0, -0.95f), LocalEulerAngles = new Vector3(-90, 0, 0) };
        var ar = arrow.AddComponent<SpriteRenderer>();
        ar.Texture = RoadArt.DownArrow;
        ar.Size = new Vector2(0.6f, 0.6f);
        ar.SortingOrder = 2;
        arrow.AddComponent<Bob>();
        var easy = FlatSprite(goal, "easy", RoadArt.RoadTile(7), 0.98f, 0.013f);
        easy.SetActive(false);
        Marks(goal, easy, sprite);
        var trigger = goal.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0.5f, 0.1f, 0.5f);
        trigger.Size = new Vector3(0.3f, 0.3f, 0.3f);
        // Has to be on the object that carries the trigger box, because it hides the arrow from
        // its own OnTriggerEnter.
        goal.AddComponent<FinishArrow>().arrow = arrow;
        return goal;
    }

    /// <summary>
    /// Hands EasyMarks the two looks of a cell: the crossing as a whole object, the normal picture
    /// only as its renderer. The goal's arrow is a child of that picture's object, so switching off
    /// the object would take the arrow along.
    /// </summary>
    static void Marks(SceneObject o, SceneObject easy, SceneObject sprite)
    {
        var marks = o.AddComponent<EasyMarks>();
        marks.easy = easy;
        marks.sprite = sprite.GetComponent<SpriteRenderer>();
    }

    /// <summary>
    /// The picture hangs under an unturned parent, so a copy can be placed by its cell's corner
    /// without disturbing the flat rotation or the centring.
    /// </summary>
    static SceneObject BuildRouteMarker(SceneObject parent)
    {
        var cell = new SceneObject("Cell", parent);
        FlatSprite(cell, "mark", RoadArt.RouteMark, 0.8f, 0.008f);
        return cell;
    }

    /// <summary>
    /// The model is shifted by half a cell, so a copy placed at a cell's corner stands in the
    /// middle of it.
    /// </summary>
    static SceneObject BuildObstacle(SceneObject parent, string name, MeshData mesh)
    {
        var o = new SceneObject(name, parent);
        var model = new SceneObject("Model", o) { LocalPosition = new Vector3(0.5f, 0, 0.5f) };
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Color.White, 0.2f);
        return o;
    }

    /// <summary>The fire: orange flames with yellow sparks; hidden until a level puts it on its obstacle.</summary>
    static (SceneObject Fire, ParticleSystem Flame, ParticleSystem Flare) BuildFire(Scene scene)
    {
        var fire = new SceneObject("Fire", scene);
        // Unlike the templates, the fire has no half-cell shift: whoever places it must give the
        // point it burns at, not the cell's corner.
        var flameObj = new SceneObject("Flame", fire) { LocalPosition = new Vector3(0, 0.32f, 0) };
        var flame = flameObj.AddComponent<ParticleSystem>();
        flame.PlayOnStart = true;
        flame.Rate = 80; flame.Lifetime = 0.9f; flame.Speed = 1.0f; flame.SpeedJitter = 0.35f;
        // Gravity points up here, so the flames gain speed as they rise; the end colour's zero
        // alpha fades them out.
        flame.ConeAngle = 22; flame.Gravity = new Vector3(0, 0.9f, 0);
        flame.Size = 0.5f; flame.EndSize = 0.12f;
        flame.StartColor = new Color(1f, 0.6f, 0.1f, 0.95f);
        flame.EndColor = new Color(0.95f, 0.15f, 0.05f, 0f);
        // A child of the flame, so it moves with it and starts at 0.32 + 0.1 = 0.42 above the
        // fire's origin.
        var flareObj = new SceneObject("Flare", flameObj) { LocalPosition = new Vector3(0, 0.1f, 0) };
        var flare = flareObj.AddComponent<ParticleSystem>();
        flare.PlayOnStart = true;
        flare.Rate = 30; flare.Lifetime = 1.0f; flare.Speed = 1.6f; flare.SpeedJitter = 0.5f;
        flare.ConeAngle = 30; flare.Gravity = new Vector3(0, 0.3f, 0);
        flare.Size = 0.11f; flare.EndSize = 0.03f;
        flare.StartColor = new Color(1f, 0.95f, 0.45f, 1f);
        flare.EndColor = new Color(1f, 0.55f, 0.1f, 0f);
        fire.SetActive(false);
        return (fire, flame, flare);
    }

    static ParticleSystem BuildWater(Scene scene)
    {
        var w = new SceneObject("Water", scene);
        var ps = w.AddComponent<ParticleSystem>();
        ps.Rate = 160; ps.Lifetime = 1.2f; ps.SpeedJitter = 0.12f; ps.ConeAngle = 5;
        ps.Gravity = new Vector3(0, -4f, 0);
        ps.Size = 0.18f; ps.EndSize = 0.3f;
        ps.StartColor = new Color(0.2f, 0.55f, 1f, 1f);
        ps.EndColor = new Color(0.7f, 0.88f, 1f, 0.85f);
        // Steady emission keeps about 160 × 1.2 = 192 drops alive, which stays under this cap;
        // raising the rate or lifetime beyond 300 together would reach it.
        ps.MaxParticles = 300;
        return ps;
    }

    // ---- interface ----

    static void BuildUi(Scene scene, Game1 game, PlacementSystem placement)
    {
        var canvas = Canvas.Create(scene);
        var root = canvas.Owner;

        var exit = ShellUi.ExitButton(root);
        var help = ShellUi.Button(root, "BtnHelp", Theme.Yellow, new Vector2(150, 150), Icons.Help, ImageShape.Ellipse);
        // This placement and those of the panel and its buttons are starting values; RoadLayout
        // replaces them when it first lays out the window.
        help.Owner.Rect!.Place(new Vector2(0, 1), new Vector2(150, 150), new Vector2(30, -210));
        help.OnClick.AddListener(game.showHelp);

        var panel = ShellUi.Panel(root, "BuildPanel", Theme.Panel.WithAlpha(0.92f));
        panel.Owner.Rect!.Place(new Vector2(1, 0.5f), new Vector2(390, 820), new Vector2(-24, 0));
        game.buildPanel = panel.Owner;
        var highlight = panel.Owner.AddComponent<PaletteHighlight>();
        highlight.placementSystem = placement;
        // These names are keys: PaletteHighlight matches them with the tool in use, and the layout
        // finds the buttons by them. "1" to "6" are piece codes and "-1" is the bin. The crossing
        // has no button.
        string[] order = ["1", "2", "3", "4", "5", "6", "-1"];
        for (int i = 0; i < order.Length; i++)
        {
            var name = order[i];
            bool bin = name == "-1";
            var b = ShellUi.Button(panel.Owner, name, bin ? Theme.Red : Color.White, new Vector2(160, 160),
                bin ? Icons.Bin : RoadArt.PieceIcon(i + 1), ImageShape.Rounded, bin ? 0.62f : 0.84f);
            // The input manager selects on the press; the button only shows it.
            b.ClickSound = null;
            // Two columns, filled row by row. The bin is i = 6, so row 3, where it stands alone
            // and is centred with x = 0.
            int col = i % 2, row = i / 2;
            float x = bin ? 0 : (col == 0 ? -92 : 92);
            b.Owner.Rect!.Place(new Vector2(0.5f, 1), new Vector2(160, 160), new Vector2(x, -40 - row * 192), new Vector2(0.5f, 1));
            highlight.buttons[name] = b.Owner.GetComponent<Image>()!;
        }

        ShellUi.DifficultyPanel(root, [0, 1], () =>
        {
            // A state left from the previous round (the easy piece) must not outlive the new choice.
            placement.StopPlacement();
            game.InitGame();
        });
        // Home stays reachable while the difficulty is being chosen.
        exit.Owner.SetAsLastSibling();

        var layout = root.AddComponent<RoadLayout>();
        layout.canvas = canvas;
        layout.game = game;
        layout.panel = panel.Owner.Rect;
        layout.help = help.Owner.Rect;
        // Keeps the order of the names, so the bin stays last and falls into the last, shorter
        // row. A button renamed before this point would not be found.
        layout.buttons = order.Select(n => panel.Owner.Find(n)!.Rect!).ToArray();
        // Passes the method itself, not a rectangle, so the board is projected with the camera as
        // it stands when the check asks.
        LayoutTag.Add(placement.board!, LayoutRole.PlayArea, layout.BoardRect);

        // Runs last so that everything built above is covered; objects added under the canvas
        // afterwards must set their own layer.
        foreach (var o in root.SelfAndDescendants()) o.Layer = RoadLayers.UI;
    }
}

/// <summary>
/// Lays the road puzzle out for the window, again whenever it changes size or the camera is
/// moved (the easy overview): the palette stands at the right in two columns, or along the
/// bottom in two rows on a window taller than wide, and the camera frames the board in the
/// room the palette and the home corner leave.
/// </summary>
public sealed class RoadLayout : Component
{
    public Canvas? canvas;
    public Game1? game;
    public RectTransform? panel, help;
    public RectTransform[] buttons = [];
    readonly FramedCamera _view = new();
    /// <summary>
    /// In canvas units, not pixels; it is multiplied by the scale factor where the board's room is
    /// worked out.
    /// </summary>
    const float Corner = 210;
    /// <summary>
    /// The board reaches 5 units from its middle; the extra 0.3 leaves room for the rim, and the
    /// height of 0.3 for low things standing on it.
    /// </summary>
    static readonly Vector3 BoardMin = new(-5.3f, 0, -5.3f), BoardMax = new(5.3f, 0.3f, 5.3f);

    public override void Update()
    {
        var camObj = game?.mainCamera;
        var cam = camObj?.GetComponent<Camera>();
        // Due is asked last, so it is not consulted until the camera, canvas and panel are there
        // to be laid out.
        if (cam == null || canvas == null || panel == null || !_view.Due(cam)) return;

        float k = canvas.ScaleFactor;
        bool tall = Screen.Aspect < 1f;
        help?.Place(new Vector2(0, 1), new Vector2(150), tall ? new Vector2(Corner, -30) : new Vector2(30, -Corner));
        int columns = tall ? 4 : 2;
        // Division rounded up: seven buttons give (7 + 3) / 4 = 2 rows in four columns and (7 + 1)
        // / 2 = 4 rows in two.
        int rows = (buttons.Length + columns - 1) / columns;
        const float pitch = 184, size = 160, pad = 24;
        // The pitch includes a gap of 184 - 160 = 24 after each button, and the -24 drops the one
        // after the last column. Seven buttons need 392 × 816 in two columns and 760 × 432 in
        // four.
        var box = new Vector2(columns * pitch + 2 * pad - 24, rows * 192 + 2 * pad);
        if (tall) panel.Place(new Vector2(0.5f, 0), box, new Vector2(0, 24));
        else panel.Place(new Vector2(1, 0.5f), box, new Vector2(-24, 0));
        for (int i = 0; i < buttons.Length; i++)
        {
            int col = i % columns, row = i / columns;
            // The last row may be short, and counting its own buttons keeps it centred. With seven
            // buttons in four columns, row 1 holds three, at x = -184, 0 and 184.
            int inRow = Math.Min(columns, buttons.Length - row * columns);
            // The division must be a float one: four in a row start at -1.5 × 184 = -276, and
            // whole-number division would push the row off centre.
            float x = (col - (inRow - 1) / 2f) * pitch;
            buttons[i].Place(new Vector2(0.5f, 1), new Vector2(size), new Vector2(x, -pad - row * 192), new Vector2(0.5f, 1));
        }

        // The board's room, in pixels (origin bottom-left).
        bool palette = panel.Owner.ActiveInHierarchy;
        // Read only after the panel has been placed above, so that the board's room follows the
        // new position.
        var p = panel.WorldRect;
        // Starts from the wide layout, with the home corner kept free at the left. With k = 1, a
        // 1920 × 1080 window and a palette starting at x = 1504, the room runs from 210 to 1492
        // and from 12 to 1068, which is 1282 × 1056.
        float left = Corner * k, top = Screen.Height - 12 * k, right = Screen.Width - 12 * k, bottom = 12 * k;
        // On a tall window the corner is kept free at the top instead. A hidden palette takes no
        // room in either layout.
        if (tall) { left = 12 * k; top = Screen.Height - Corner * k; if (palette) bottom = p.YMax + 12 * k; }
        else if (palette) right = p.X - 12 * k;
        _view.Frame(cam, BoardMin, BoardMax, new RectF(left, bottom, right - left, top - bottom));
    }

    /// <summary>The board's rectangle on screen, for the layout check.</summary>
    public RectF? BoardRect() => LayoutCheck.Project(game?.mainCamera?.GetComponent<Camera>(), BoardMin, BoardMax);
}

/// <summary>Marks the palette button of the tool in use with a thick yellow outline.</summary>
public sealed class PaletteHighlight : Component
{
    public PlacementSystem? placementSystem;
    public Dictionary<string, Image> buttons = new();
    /// <summary>
    /// The outlines as they were before any highlight, needed to restore a button when its tool is
    /// put down.
    /// </summary>
    readonly Dictionary<Image, (Color, float)> _plain = new();

    public override void Start()
    {
        // BuildUi has to fill the dictionary before this runs; a button added later has no saved
        // look and is passed over in Update.
        foreach (var img in buttons.Values) _plain[img] = (img.OutlineColor, img.OutlineWidth);
    }

    public override void Update()
    {
        // Adding one turns an ID into a button name: ID 0 gives "1". The crossing's ID 6 gives
        // "7", which matches no button, and with no active state the result is null, so in both
        // cases nothing is marked.
        string? selected = placementSystem?.buildingState switch
        {
            PlacementState p => (p.ID + 1).ToString(),
            RemovingState => "-1",
            _ => null,
        };
        foreach (var (name, img) in buttons)
        {
            if (!_plain.TryGetValue(img, out var plain)) continue;
            bool on = name == selected;
            img.OutlineColor = on ? Theme.Yellow : plain.Item1;
            img.OutlineWidth = on ? 14 : plain.Item2;
            img.Owner.LocalScale = on ? new Vector3(1.08f, 1.08f, 1) : Vector3.One;
        }
    }
}
