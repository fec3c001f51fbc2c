/*
 * Assembles the toy's whole scene in one pass: camera, physics world, board, manager, templates
 * and interface. Build creates the manager early because most later parts are either hung under
 * its object or stored in its fields, and the button callbacks lead back to it. The buttons come
 * before the item templates, since each DragItem needs the bin and the clean button that
 * BuildButtons returns. After that ToolbarRows takes over the button positions, wrapping the row
 * when the window size changes.
 */
using System.Numerics;
using Tinkerlo;
using Tinkerlo.Shell;

namespace Quibworks;

/// <summary>
/// The drawing toy: a paper board with a floor and side walls seen by an orthographic camera,
/// the drawing manager with its pointer, line template and item templates, and the buttons.
/// </summary>
public static class DrawScene
{
    public const float LineWidth = 0.2f;
    /// <summary>
    /// The camera shows y from -5 to 5, so the top 0.6 units of the floor are in view.
    /// </summary>
    public const float GroundTop = -4.4f;
    /// <summary>
    /// Buttons stand 170 apart, so a width of 150 leaves a gap of 20; a wider button needs a wider
    /// step as well.
    /// </summary>
    public static readonly Vector2 ItemButtonSize = new(150, 150);

    public static void Build(Scene scene)
    {
        float aspect = Screen.Aspect;

        var camObj = new SceneObject("Main Camera", scene) { LocalPosition = new Vector3(0, 0, -10) };
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.Background = Color.Hex("#FFFDF6");

        var physics = new SceneObject("Physics2D", scene);
        physics.AddComponent<PhysicsWorld2D>();

        // Paper and floor reach past any window the toy may be resized to.
        BuildBoard(scene, MathF.Max(aspect, 3f));

        var managerObj = new SceneObject("DrawingManager", scene);
        var audio = managerObj.AddComponent<AudioSource>();
        var manager = managerObj.AddComponent<Quib_DrawingManager>();
        manager.audioSrc = audio;
        manager.soundTouch = Sounds.Click;
        // This gives 1 << 8 = 256. Mask skips a name it does not know without any error, so a
        // misspelt layer would leave the mask at 0.
        manager.noStopDrawingLayers = DrawLayers.Mask("CurrentDrawing");
        manager.colorGravity = new LineGradient(Color.Hex("#FF7A45"), Color.Hex("#F15BB5"));
        manager.colorFixed = new LineGradient(Color.Hex("#3D5AFE"), Color.Hex("#9B5DE5"));
        manager.selectedColor = Color.Hex("#FFD93D");
        manager.normalColor = Color.Hex("#4D96FF");

        var walls = new SceneObject("Walls", scene);
        manager.leftWall = Wall(walls, "LeftWall", aspect);
        manager.rightWall = Wall(walls, "RightWall", aspect);

        BuildPointer(managerObj);
        manager.drawingContainer = new SceneObject("Drawings", managerObj);
        manager.itemsZone = new SceneObject("ItemsZone", managerObj);
        manager.drawingTemplate = BuildDrawingTemplate(managerObj);

        var canvas = Canvas.Create(scene);
        var root = canvas.Owner;
        ShellUi.ExitButton(root);
        var (bin, clean) = BuildButtons(root, manager);
        // Six buttons already hold places 0 to 5, so place 6 is at -30 - 6 * 170 = -1050.
        // ToolbarRows computes the same spot when all seven fit in one row.
        var undo = DrawUndo.Install(root, manager, new Vector2(-30 - 6 * 170, -30));
        // Undo is the last button of the row and wraps with the others.
        var toolbar = root.GetComponent<ToolbarRows>()!;
        toolbar.buttons = [.. toolbar.buttons, undo.button!.Owner.Rect!];
        var templates = new SceneObject("ItemTemplates", managerObj);
        // The holder is switched off before the first item goes under it, so that the templates
        // take no part in play themselves.
        templates.SetActive(false);
        // The order of these additions must match the pictures in BuildItemMenu, whose buttons
        // pass their index to OnClickAddItem: 0 ball, 1 box, 2 star, 3 car.
        manager.items.Add(Item(templates, "Ball", DrawPictures.Ball, new Vector2(0.9f, 0.9f), o => o.AddComponent<CircleCollider2D>().Radius = 0.45f));
        manager.items.Add(Item(templates, "Box", DrawPictures.Box, new Vector2(0.9f, 0.9f), o => o.AddComponent<BoxCollider2D>().Size = new Vector2(0.9f, 0.9f)));
        manager.items.Add(Item(templates, "Star", DrawPictures.Star, new Vector2(1.1f, 1.1f), o =>
        {
            // The points follow the painted outline at 1.1 units for 128 pixels: the tip radius 62
            // becomes 0.53, the inner radius 29 about 0.25, and a centre 2 pixels low about -0.02.
            var pts = TexturePainter.StarPoints(0, -0.02f, 0.53f, 0.24f);
            o.AddComponent<PolygonCollider2D>().SetPath(0, pts);
        }));
        manager.items.Add(Item(templates, "Car", DrawPictures.Car, new Vector2(1.8f, 0.9f), o =>
        {
            o.AddComponent<BoxCollider2D>().Size = new Vector2(1.65f, 0.36f);
            o.GetComponent<BoxCollider2D>()!.Offset = new Vector2(0, -0.02f);
            // The wheels are painted 64 pixels either side of the middle, and 64 * 1.8 / 256 =
            // 0.45. They reach down to -0.4 while the box ends at -0.2, so on flat ground the car
            // rests on its round wheels.
            foreach (var x in new[] { -0.45f, 0.45f })
            {
                var wheel = o.AddComponent<CircleCollider2D>();
                wheel.Radius = 0.2f;
                wheel.Offset = new Vector2(x, -0.2f);
            }
        }));
        // DragItem shows and hides these two objects during a drag. Without a deleteZone a drop
        // would delete nothing, and without an audioSrc the sound would go through AudioOut
        // instead.
        foreach (var item in manager.items)
        {
            var drag = item.GetComponent<DragItem>()!;
            drag.deleteZone = bin;
            drag.deleteAll = clean;
            drag.soundDelete = Sounds.Remove;
            drag.audioSrc = audio;
        }
        // Lines can be dragged and binned too, but their template is not in manager.items, so the
        // loop above does not reach it.
        var templateDrag = manager.drawingTemplate.Owner.GetComponent<DragItem>()!;
        templateDrag.deleteZone = bin;
        templateDrag.deleteAll = clean;
        templateDrag.soundDelete = Sounds.Remove;
        templateDrag.audioSrc = audio;

        manager.layerItems = BuildItemMenu(root, manager);
    }

    static void BuildBoard(Scene scene, float aspect)
    {
        var board = new SceneObject("Board", scene);
        var paper = new SceneObject("Paper", board) { LocalPosition = new Vector3(0, 0, 5) };
        var sr = paper.AddComponent<SpriteRenderer>();
        sr.Texture = DrawPictures.Paper;
        // At the least aspect Build passes, 3, this is 10 * 3 + 2 = 32 units for the picture's 32
        // squares, so one square is one world unit. Both sides use the same length to keep the
        // squares square.
        sr.Size = new Vector2(10 * aspect + 2, 10 * aspect + 2);
        sr.SortingOrder = -10;

        // The floor: a static body with a grass strip on top.
        float width = 10 * aspect + 4;
        // The box is 2 high and placed by its centre, so the centre lies 1 below GroundTop and the
        // top face lands exactly on it.
        var ground = new SceneObject("Ground", board) { LocalPosition = new Vector3(0, GroundTop - 1, 0), Layer = DrawLayers.Walls };
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(width, 2);
        ground.AddComponent<Rigidbody2D>().BodyType = BodyType2D.Static;
        Flat(ground, "Soil", Color.Hex("#C98B55"), new Vector3(0, 0, 0.5f), new Vector3(width, 2, 0.1f));
        // A smaller z is nearer the camera at -10, so the grass at 0.4 covers the soil at 0.5.
        // Both are 0.1 thick and only touch at 0.45.
        Flat(ground, "Grass", Color.Hex("#6BCB77"), new Vector3(0, 0.9f, 0.4f), new Vector3(width, 0.25f, 0.1f));
    }

    static void Flat(SceneObject parent, string name, Color color, Vector3 pos, Vector3 scale)
    {
        var r = MeshRenderer.Add(parent, name, Primitives.Cube, color, pos, scale);
        r.Material.Unlit = true;
    }

    /// <summary>
    /// Sets no position: the manager receives both walls and places them at the screen edges.
    /// </summary>
    static SceneObject Wall(SceneObject parent, string name, float aspect)
    {
        // As wide as the gap the manager leaves past the screen edge, so the inner face is the edge.
        var w = new SceneObject(name, parent) { Layer = DrawLayers.Walls };
        w.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f * aspect, 60);
        w.AddComponent<Rigidbody2D>().BodyType = BodyType2D.Static;
        return w;
    }

    static void BuildPointer(SceneObject manager)
    {
        var p = new SceneObject("Pointer", manager) { Layer = DrawLayers.Unnamed };
        // A trigger reports contact without pushing, so the pointer can pass through lines and
        // toys.
        p.AddComponent<CircleCollider2D>().IsTrigger = true;
        var body = p.AddComponent<Rigidbody2D>();
        body.IgnoreGravity = true;
        body.FixedRotation = true;
        body.LinearDamping = 0;
        var joint = p.AddComponent<TargetJoint2D>();
        joint.Frequency = 12;
        // A ratio of 1 is critical damping: the body catches up with its target without swinging
        // past it.
        joint.DampingRatio = 1;
        p.AddComponent<Quib_Pointer>();
    }

    const float StrokeMergeSlack = 0.1f;

    static Quib_Drawing BuildDrawingTemplate(SceneObject manager)
    {
        // On this layer an unfinished stroke cannot be picked up, because DragItem.DeliverPress
        // masks the layer out of its hit test. It is also the one layer in the manager's
        // noStopDrawingLayers.
        var t = new SceneObject("DrawingTemplate", manager) { Layer = DrawLayers.CurrentDrawing };
        var lr = t.AddComponent<LineRenderer>();
        // Points are relative to the object, so the painted line moves and turns with its body.
        lr.UseWorldSpace = false;
        lr.RoundCaps = true;
        lr.StartWidth = lr.EndWidth = LineWidth;
        var body = t.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType2D.Dynamic;
        // The body is dynamic but fully held, and its outline below is a trigger, so in this state
        // a line neither falls nor pushes anything.
        body.Constraints = RigidbodyConstraints2D.FreezeAll;
        body.Density = 2f;
        body.Friction = 0.6f;
        var outline = t.AddComponent<PolygonCollider2D>();
        outline.IsTrigger = true;
        // A tenth more area lets each gentle bend share a piece; the line still collides where it is drawn.
        outline.MergeSlack = StrokeMergeSlack;
        t.AddComponent<Quib_FreezableElement>();
        t.AddComponent<DragItem>();
        var d = t.AddComponent<Quib_Drawing>();
        d.lineRenderer = lr;
        d.rigidbody2 = body;
        d.polygonCollider = t.GetComponent<PolygonCollider2D>();
        d.stopDrawingIfCollide = true;
        d.optimization = 0.01f;
        return d;
    }

    /// <summary>
    /// Builds one toy template: picture, then the shapes added by the callback, then body and drag
    /// parts. Size is in world units and does not affect the colliders, so the callback has to use
    /// matching numbers.
    /// </summary>
    static SceneObject Item(SceneObject parent, string name, Texture2D picture, Vector2 size, Action<SceneObject> colliders)
    {
        var o = new SceneObject(name, parent) { Layer = DrawLayers.Items, LocalPosition = new Vector3(0, 0, -0.2f) };
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Texture = picture;
        sr.Size = size;
        colliders(o);
        var body = o.AddComponent<Rigidbody2D>();
        body.Density = 1f;
        body.Friction = 0.5f;
        // The bounce depends on the name passed in; renaming the ball would drop it from 0.35 to
        // 0.1 like the others.
        body.Restitution = name == "Ball" ? 0.35f : 0.1f;
        o.AddComponent<Quib_FreezableElement>();
        o.AddComponent<DragItem>();
        return o;
    }

    static Button ToyButton(SceneObject root, string name, Texture2D icon, Color color, Vector2 offset, Action onClick, bool sound = false)
    {
        var b = ShellUi.Button(root, name, color, ItemButtonSize, icon, ImageShape.Ellipse, 0.62f);
        // Anchored to the top right corner, so negative offsets move the button left and down into
        // the screen.
        b.Owner.Rect!.Place(new Vector2(1, 1), ItemButtonSize, offset, new Vector2(1, 1));
        // The manager plays the touch sound itself.
        if (!sound) b.ClickSound = null;
        b.OnClick.AddListener(onClick);
        return b;
    }

    static (SceneObject bin, SceneObject clean) BuildButtons(SceneObject root, Quib_DrawingManager m)
    {
        // Places run leftward from the corner at -30, -200, -370, -540, -710 and -880.
        float x = -30, step = -170;
        var items = ToyButton(root, "BtnItems", DrawPictures.IconItems, Theme.Green, new Vector2(x, -30), m.OnClickShowItems);
        var clean = ToyButton(root, "BtnClean", Icons.Clean, Theme.Teal, new Vector2(x + step, -30), m.OnClickClean);
        // Declared before it is assigned because the click handler refers to the button itself.
        // The handler runs only on a click, when the variable has long been set.
        Button? freeze = null;
        freeze = ToyButton(root, "BtnFreeze", Icons.Freeze, Theme.Blue, new Vector2(x + 2 * step, -30), () =>
        {
            m.OnClickFreeze();
            // Read after the toggle, so the colour shows the new state. Frozen elements with a
            // static body are left out, since fixed lines stand still anyway; an element without a
            // body still counts.
            bool frozen = m.freezableElementList.Exists(e => e.isFreeze && e._rigidbody2?.BodyType != BodyType2D.Static);
            freeze!.Owner.GetComponent<Image>()!.Color = frozen ? m.selectedColor : m.normalColor;
        }, sound: true);
        var tilt = ToyButton(root, "BtnGravity", Icons.Tilt, m.normalColor, new Vector2(x + 3 * step, -30), m.OnClickGravity);
        var falling = ToyButton(root, "BtnPaintGravity", DrawPictures.IconFalling, m.normalColor, new Vector2(x + 4 * step, -30), () => m.OnClickPaintMode(1));
        var fixd = ToyButton(root, "BtnPaintFixed", DrawPictures.IconFixed, m.normalColor, new Vector2(x + 5 * step, -30), () => m.OnClickPaintMode(0));
        // Replaces the blue given above, so the button starts in the same colour it returns to
        // when nothing is frozen.
        freeze.Owner.GetComponent<Image>()!.Color = m.normalColor;
        m.btnGravity = tilt.Owner;
        m.btnPaintGravity = falling.Owner;
        m.btnPaintFixed = fixd.Owner;
        var row = root.AddComponent<ToolbarRows>();
        row.buttons = [items.Owner.Rect!, clean.Owner.Rect!, freeze.Owner.Rect!, tilt.Owner.Rect!, falling.Owner.Rect!, fixd.Owner.Rect!];
        // The local step is negative because it runs leftward; ToolbarRows wants the distance as a
        // positive 170 and subtracts it.
        row.step = -step;

        // The bin appears only while something is dragged; the clean button hides meanwhile.
        var bin = Ui.Image(root, "DeleteZone", Theme.Red, ImageShape.Ellipse);
        bin.OutlineColor = Theme.Red.Darker(0.3f);
        bin.OutlineWidth = 6;
        bin.Shadow = 8;
        // The bin takes no interface hits; DragItem compares the pointer with the collider's
        // bounds itself when the object is let go.
        bin.RaycastTarget = false;
        bin.Owner.Rect!.Place(new Vector2(1, 0), new Vector2(230, 230), new Vector2(-40, 40), new Vector2(1, 0));
        var icon = Ui.Image(bin.Owner, "Icon", Color.White);
        icon.Texture = Icons.Bin;
        icon.RaycastTarget = false;
        icon.Owner.Rect!.AnchorMin = new Vector2(0.2f);
        icon.Owner.Rect!.AnchorMax = new Vector2(0.8f);
        icon.Owner.Rect!.SizeDelta = Vector2.Zero;
        // Half of the 230 width, so the box DragItem tests covers the whole bin. The radius is in
        // the bin's own units, and DragItem scales it to the screen: at half scale it reaches 57.5
        // either way.
        bin.Owner.AddComponent<CircleCollider2D>().Radius = 115;
        bin.Owner.SetActive(false);
        return (bin.Owner, clean.Owner);
    }

    static SceneObject BuildItemMenu(SceneObject root, Quib_DrawingManager m)
    {
        var dim = Ui.Image(root, "LayerItems", new Color(0.12f, 0.16f, 0.3f, 0.45f));
        dim.Owner.Rect!.Fill();
        var close = dim.Owner.AddComponent<Button>();
        close.PressedTint = Color.White;
        close.OnClick.AddListener(m.OnClickShowItems);
        var card = ShellUi.Panel(dim.Owner, "Card");
        // Four places of 300 plus 80 make 1280. The outer buttons end at 450 + 130 = 580 from the
        // middle, which leaves 60 at each side.
        card.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(4 * 300 + 80, 380));
        card.Owner.AddComponent<FitInWindow>();
        // A tap on the card between the toys keeps the menu open; only the dim backdrop closes it.
        card.Owner.AddComponent<Button>().PressedTint = Color.White;
        Texture2D[] pics = [DrawPictures.Ball, DrawPictures.Box, DrawPictures.Star, DrawPictures.Car];
        Color[] colors = [Theme.Orange, Theme.Teal, Theme.Purple, Theme.Pink];
        // Colours are picked by the same index, so both arrays must grow together, and with them
        // the card width and the 1.5 that centres the row.
        for (int i = 0; i < pics.Length; i++)
        {
            // The handlers need their own copy: a for loop has a single i, and by the time of a
            // click it would be 4 for every button.
            int n = i;
            var b = ShellUi.Button(card.Owner, "BtnItem" + i, colors[i], new Vector2(260, 260), pics[i], ImageShape.Rounded, 0.78f);
            b.ClickSound = null;
            b.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(260, 260), new Vector2((i - 1.5f) * 300, 0));
            b.OnClick.AddListener(() => m.OnClickAddItem(n));
        }
        // The menu starts closed, and the manager gets it as layerItems.
        dim.Owner.SetActive(false);
        return dim.Owner;
    }
}

/// <summary>
/// Keeps the toy's buttons in one row along the top right while it clears the home corner,
/// in two rows on a narrower window.
/// </summary>
public sealed class ToolbarRows : Component
{
    /// <summary>
    /// In row order, starting at the right. Positions are set only when the window size changes, so
    /// a button added later stays where it is until the next change.
    /// </summary>
    public RectTransform[] buttons = [];
    public float step = 170;
    ScreenSizeWatch _size;

    public override void Update()
    {
        if (!_size.Changed() || buttons.Length == 0 || buttons[0].Canvas is not { } canvas) return;
        float width = Screen.Width / canvas.ScaleFactor;
        // Both lengths are divided by the canvas scale, because button positions are in canvas
        // units and the screen and home corner are not.
        float corner = (HomeCorner.Margin + HomeCorner.Size + 24) * HomeCorner.Scale / canvas.ScaleFactor;
        // Seven buttons need 30 + 7 * 170 = 1220 units. If that is too much, half of them rounded
        // up, (7 + 1) / 2 = 4, go in the first row and 3 in the second, so there are never more
        // than two rows.
        int perRow = 30 + buttons.Length * step > width - corner ? (buttons.Length + 1) / 2 : buttons.Length;
        // The remainder gives the column and the whole division the row. With 4 per row, button 5
        // is in column 1 of row 1, at (-200, -200).
        for (int i = 0; i < buttons.Length; i++)
            buttons[i].AnchoredPosition = new Vector2(-30 - i % perRow * step, -30 - i / perRow * step);
    }
}
