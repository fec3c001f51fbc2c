using System.Numerics;

namespace Quibworks;

/// <summary>Two colours a line fades between from its start to its end.</summary>
public readonly record struct LineGradient(Color Start, Color End);

/// <summary>
/// Runs the drawing toy: turns the pointer into strokes, keeps the length budgets, and owns the
/// paint mode, tilt gravity, freeze, clean and item buttons.
/// </summary>
public sealed class Quib_DrawingManager : Component
{
    static Quib_DrawingManager? _instance { get => SceneSingle<Quib_DrawingManager>.Value; set => SceneSingle<Quib_DrawingManager>.Value = value; }

    public static Quib_DrawingManager? Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
                _instance = SceneManager.ActiveScene?.FindComponent<Quib_DrawingManager>();
            return _instance;
        }
        set => _instance = value;
    }

    sealed class Flags { public bool Deleting; }

    /// <summary>True while the child drags an object: the manager pauses. It belongs to the scene.</summary>
    public static bool isDeleting
    {
        get => SceneManager.ActiveScene?.Part<Flags>().Deleting ?? false;
        set { if (SceneManager.ActiveScene is { } s) s.Part<Flags>().Deleting = value; }
    }

    public Quib_EventManager eventManager = new();
    public Quib_Pointer? pointer;
    public SceneObject? Transform;
    public List<Quib_Drawing> drawingList = new();
    public List<Quib_FreezableElement> freezableElementList = new();
    public Quib_Drawing? currentDrawing;
    public float totalLength;
    public AudioClip? soundTouch;
    public AudioSource? audioSrc;
    public float minPointsDistance = 0.01f;
    public bool enablePointerCollider = true;
    public float maxTotalLength;
    public Quib_Drawing? drawingTemplate;
    public SceneObject? drawingContainer;
    public int noStopDrawingLayers;
    public Vector3 lastPointerPosition;
    public SceneObject? leftWall, rightWall;
    public List<SceneObject> items = new();
    public SceneObject? layerItems;
    public SceneObject? itemsZone;
    public bool gravityActivated;
    public LineGradient colorGravity, colorFixed;
    public SceneObject? btnGravity, btnPaintFixed, btnPaintGravity;
    public Color selectedColor, normalColor;

    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    public override void Awake()
    {
        _instance = this;
        isDeleting = false;
        Transform = Owner;
        pointer ??= Owner.GetComponentInChildren<Quib_Pointer>(true);
    }

    public override void Start()
    {
        Transform = Owner;
        pointer ??= Owner.GetComponentInChildren<Quib_Pointer>(true);
        Owner.Position = Vector3.Zero;
        PlaceWalls();
        _size.Changed();
        OnClickPaintMode(1);
    }

    ScreenSizeWatch _size;

    /// <summary>The side walls stand just past the screen's edges, wherever a resize puts them.</summary>
    void PlaceWalls()
    {
        float a = Camera.Main?.Aspect ?? Screen.Aspect;
        if (leftWall != null) leftWall.Position = new Vector3(-5.3f * a, 0, 0);
        if (rightWall != null) rightWall.Position = new Vector3(5.3f * a, 0, 0);
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        isDeleting = false;
    }

    static PhysicsWorld2D? World => PhysicsWorld2D.Current;

    Camera? _camera;

    /// <summary>The main camera, found once: looking for it goes through every component of a full board.</summary>
    static Camera? BoardCamera()
    {
        var m = Instance;
        if (m == null) return Camera.Main;
        if (m._camera is not { IsActiveAndEnabled: true }) m._camera = Camera.Main;
        return m._camera;
    }

    /// <summary>A screen point (pixels) on the drawing plane, where the manager sits.</summary>
    public static Vector3 ScreenToWorld(Vector2 screen)
    {
        var cam = BoardCamera();
        if (cam == null) return new Vector3(screen, 0);
        float z = (Instance?.Owner.Position.Z ?? 0) - cam.Owner.Position.Z;
        var w = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, z));
        return new Vector3(w.X, w.Y, Instance?.Owner.Position.Z ?? 0);
    }

    public override void Update()
    {
        if (_size.Changed()) PlaceWalls();
        NoteRest();
        DragItem.DeliverPress();
        if (isDeleting || (layerItems != null && layerItems.ActiveSelf))
        {
            // A stroke begun by the press that opened the menu (or grabbed an item) ends here,
            // so it cannot carry on from a later press.
            if (currentDrawing != null) OnPointerUp();
            return;
        }
        eventManager.TriggerEvent(QuibEvent.OnUpdate);
        if (Input.PointerDown && currentDrawing == null)
        {
            OnPointerDown();
            eventManager.TriggerEvent(QuibEvent.OnPointerDown);
        }
        if (Input.PointerHeld)
        {
            OnPointer();
            eventManager.TriggerEvent(QuibEvent.OnPointer);
        }
        if (Input.PointerUp)
        {
            CatchUp(Input.GetTouch(0).Position);
            OnPointerUp();
            eventManager.TriggerEvent(QuibEvent.OnPointerUp);
        }
        if (gravityActivated && World != null)
        {
            var acc = Input.Acceleration;
            World.Gravity = new Vector2(acc.X * 9, acc.Y * 9);
        }
    }

    bool _atRest;

    // A line each time the board stops or starts moving, so a run can tell when it settled and how full it was.
    void NoteRest()
    {
        bool rest = World is { MovingCount: 0 };
        if (rest == _atRest) return;
        _atRest = rest;
        Log.Info(rest
            ? $"Board at rest at {Time.TimeAsDouble:0.00} s: {LineCount} lines, {itemsZone?.ChildCount ?? 0} toys"
            : $"Board moving at {Time.TimeAsDouble:0.00} s");
    }

    /// <summary>The lines on the board (the template the strokes copy is not one).</summary>
    public int LineCount => drawingList.Count(d => d != drawingTemplate);

    // ---- list of lines ----

    public void AddDrawing(Quib_Drawing drawing)
    {
        if (!drawingList.Contains(drawing)) drawingList.Add(drawing);
    }

    public void RemoveDrawing(Quib_Drawing drawing)
    {
        if (!drawingList.Remove(drawing)) return;
        drawing.Owner.Destroy();
    }

    public void RemoveDrawing(int index)
    {
        if (index < 0 || index >= drawingList.Count) return;
        var d = drawingList[index];
        drawingList.RemoveAt(index);
        d.Owner.Destroy();
    }

    public void RemoveDrawingAll()
    {
        for (int i = drawingList.Count - 1; i >= 0; i--)
            if (i < drawingList.Count) drawingList[i].Owner.Destroy();
    }

    // ---- strokes ----

    public void OnPointerDown()
    {
        if (maxTotalLength != 0 && totalLength >= maxTotalLength) return;
        if (pointer == null) return;
        pointer.BringPointerToTouchPoint();
        if (enablePointerCollider && pointer.circleCollider != null) pointer.circleCollider.IsTrigger = false;
        var d = Quib_Drawing.StartDrawing(pointer.Position);
        if (d == null) return;
        currentDrawing = d;
        float w = d.Width;
        pointer.Owner.LocalScale = new Vector3(w + 0.1f, w + 0.1f, 1);
        lastPointerPosition = pointer.Position;
    }

    /// <summary>
    /// The pointer body trails the finger on its spring, so a quick stroke let go at once would
    /// end short of where the finger went. At the lift the body walks on to the finger's last
    /// place, laying points as close as a slow stroke's, until something solid stands in its way.
    /// </summary>
    void CatchUp(Vector2 screen)
    {
        if (currentDrawing == null || pointer == null) return;
        var w = ScreenToWorld(screen);
        var to = new Vector2(w.X, w.Y);
        var from = new Vector2(pointer.Position.X, pointer.Position.Y);
        int solid = ~(1 << DrawLayers.NameToLayer("CurrentDrawing"));
        float z = Owner.Position.Z;
        // A body already about at the finger (less than a point's spacing away) lays nothing more.
        int n = (int)(Vector2.Distance(from, to) / SampleSpacing);
        for (int k = 1; k <= n && currentDrawing != null; k++)
        {
            var at = Vector2.Lerp(from, to, k / (float)n);
            if (Quib_Drawing.PointTest(at, solid)) break;
            pointer.Owner.Position = new Vector3(at.X, at.Y, z);
            OnPointer();
        }
    }

    /// <summary>How far apart, in world units, the points of a quick stroke are laid.</summary>
    const float SampleSpacing = 0.1f;

    public void OnPointer()
    {
        var d = currentDrawing;
        if (d == null || pointer == null) return;
        var p = pointer.Position;
        // A quick start leaves the body far from where the line began: the first points fill the way.
        if (d.pointsCount == 0)
        {
            int n = (int)MathF.Ceiling(Vector3.Distance(p, lastPointerPosition) / SampleSpacing);
            var from = lastPointerPosition;
            for (int k = 1; k < n && currentDrawing == d; k++) AddStrokePoint(d, Vector3.Lerp(from, p, k / (float)n));
            if (currentDrawing != d) return;
        }
        AddStrokePoint(d, p);
    }

    void AddStrokePoint(Quib_Drawing d, Vector3 p)
    {
        float dist = Vector3.Distance(p, lastPointerPosition);
        if (dist < minPointsDistance) return;
        float l = d.length + dist;
        if (maxTotalLength > 0 && l + totalLength >= maxTotalLength)
        {
            if (CutAt(d, p, c => c + d.length + totalLength >= maxTotalLength)) return;
        }
        if (d.maxLength > 0 && l >= d.maxLength)
        {
            if (CutAt(d, p, c => c + d.length >= d.maxLength)) return;
        }
        d.AddPoint(p);
        lastPointerPosition = p;
    }

    // Walks from the line's last point toward the pointer; the first sample that reaches the
    // limit becomes the last point and the stroke ends.
    bool CutAt(Quib_Drawing d, Vector3 p, Func<float, bool> reached)
    {
        var lr = d.lineRenderer!;
        var b = d.pointsCount > 0 ? lr.GetPosition(d.pointsCount - 1) : Vector3.Zero;
        var dir = p - d.startPosition - b;
        for (float t = 0; t <= 1; t += Quib_Drawing.SamplingStep)
        {
            var c = b + dir * t;
            if (!reached(Vector3.Distance(c, b))) continue;
            d.AddPoint(c + d.startPosition);
            OnPointerUp();
            return true;
        }
        return false;
    }

    public void OnPointerUp()
    {
        var d = currentDrawing;
        if (d != null)
        {
            currentDrawing = null;
            if (d.pointsCount < 3) d.Owner.Destroy();
            else d.FinishDrawing();
            totalLength += d.length;
        }
        if (enablePointerCollider && pointer?.circleCollider != null) pointer.circleCollider.IsTrigger = true;
    }

    // ---- buttons ----

    void PlayTouch()
    {
        if (audioSrc != null) audioSrc.PlayOneShot(soundTouch);
        else AudioOut.Play(soundTouch);
    }

    static void Tint(SceneObject? button, Color c)
    {
        var img = button?.GetComponent<Image>();
        if (img != null) img.Color = c;
    }

    public void OnClickPaintMode(int mode)
    {
        PlayTouch();
        if (drawingTemplate == null) return;
        var lr = drawingTemplate.lineRenderer ?? drawingTemplate.Owner.GetComponent<LineRenderer>();
        bool falling = mode == 1;
        drawingTemplate.fixedPosition = !falling;
        var g = falling ? colorGravity : colorFixed;
        if (lr != null) { lr.StartColor = g.Start; lr.EndColor = g.End; }
        Tint(btnPaintFixed, falling ? normalColor : selectedColor);
        Tint(btnPaintGravity, falling ? selectedColor : normalColor);
    }

    public void OnClickGravity()
    {
        PlayTouch();
        if (gravityActivated)
        {
            gravityActivated = false;
            if (World != null) World.Gravity = DefaultGravity;
            Tint(btnGravity, normalColor);
        }
        else
        {
            gravityActivated = true;
            Tint(btnGravity, selectedColor);
        }
    }

    public void OnClickFreeze()
    {
        if (freezableElementList.Count == 0) return;
        // A fixed line keeps its frozen flag through an unfreeze, so it cannot lead the toggle:
        // the first element that can move decides.
        var lead = freezableElementList.Find(e => e._rigidbody2?.BodyType != BodyType2D.Static) ?? freezableElementList[0];
        bool unfreeze = lead.isFreeze;
        foreach (var e in freezableElementList.ToArray())
        {
            if (unfreeze) e.Unfreeze();
            else e.Freeze();
        }
    }

    public void OnClickClean()
    {
        PlayTouch();
        // With undo in the scene the sweep is kept aside, so one tap can bring the board back.
        Owner.GetComponent<DrawUndo>()?.StashBoard();
        for (int i = drawingList.Count - 1; i >= 1; i--)
            if (i < drawingList.Count) drawingList[i].Owner.Destroy();
        if (itemsZone != null)
            foreach (var c in itemsZone.Children.ToArray()) c.Destroy();
    }

    public void OnClickShowItems()
    {
        PlayTouch();
        layerItems?.SetActive(!layerItems.ActiveSelf);
    }

    public void OnClickAddItem(int numItem)
    {
        PlayTouch();
        var copy = items[numItem].Copy(itemsZone, new Vector3(0, 4, 0));
        copy.SetActive(true);
        layerItems?.SetActive(false);
    }
}
