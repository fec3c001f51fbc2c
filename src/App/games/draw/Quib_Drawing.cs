using System.Numerics;

namespace Quibworks;

/// <summary>
/// One drawn line: it grows point by point under the finger, keeps an outline collider of its
/// ribbon, stops where it runs into another body, and on release becomes a fixed or falling body.
/// </summary>
public sealed class Quib_Drawing : Component
{
    /// <summary>Step of the point walks along segments; ten samples, the end point is never taken.</summary>
    public const float SamplingStep = 0.1f;

    public LineRenderer? lineRenderer;
    public Rigidbody2D? rigidbody2;
    public PolygonCollider2D? polygonCollider;
    public int pointsCount;
    public Vector3 startPosition;
    public float length;
    public float lifeTime;
    public bool fixedPosition;
    public bool stopDrawingIfCollide = true;
    public float maxLength;
    public float optimization = 0.01f;
    /// <summary>How far (world units) a finished line's drawn points may stray from the stroke; 0 keeps every point.</summary>
    public float drawTolerance = 0.02f;
    public List<Vector2> vertices0 = new();
    public List<Vector2> vertices1 = new();
    public Quib_DrawingManager? _drawingManager;
    public Quib_FreezableElement? _freezableElement;
    public int _colLayer;

    MeshData _mesh = new();
    bool _listening;

    /// <summary>The undo has noted this line (it looks at every line each frame).</summary>
    internal bool KnownToUndo;

    protected override Component CloneComponent()
    {
        var d = (Quib_Drawing)base.CloneComponent();
        d.vertices0 = new List<Vector2>(vertices0);
        d.vertices1 = new List<Vector2>(vertices1);
        d._mesh = new MeshData();
        d._listening = false;
        d.KnownToUndo = false;
        return d;
    }

    public override void Awake()
    {
        lineRenderer ??= Owner.GetComponent<LineRenderer>();
        rigidbody2 ??= Owner.GetComponent<Rigidbody2D>();
        polygonCollider ??= Owner.GetComponent<PolygonCollider2D>();
        _freezableElement ??= Owner.GetComponent<Quib_FreezableElement>();
        _drawingManager = Quib_DrawingManager.Instance;
    }

    public override void OnEnable()
    {
        var m = _drawingManager ??= Quib_DrawingManager.Instance;
        if (m == null) return;
        m.AddDrawing(this);
        _colLayer = ~m.noStopDrawingLayers;
    }

    public override void OnDisable()
    {
        var m = _drawingManager;
        if (m == null) return;
        if (lifeTime > 0) StopLifeTime();
        m.RemoveDrawing(this);
    }

    /// <summary>Width of the ribbon: the width at the end of the line.</summary>
    public float Width => lineRenderer?.WidthAt(1f) ?? 0f;

    /// <summary>Begins a line at a world position, or refuses when the point lies inside another body.</summary>
    public static Quib_Drawing? StartDrawing(Vector3 position)
    {
        var m = Quib_DrawingManager.Instance;
        if (m?.drawingTemplate == null) return null;
        var parent = m.drawingContainer ?? m.Owner;
        var copy = m.drawingTemplate.Owner.Copy(parent, position, Vector3.Zero);
        copy.SetActive(true);
        var d = copy.GetRequired<Quib_Drawing>();
        m.AddDrawing(d);
        d.startPosition = position;
        m.currentDrawing = d;
        int mask = ~(1 << DrawLayers.NameToLayer("CurrentDrawing"));
        if (PointTest(new Vector2(position.X, position.Y), mask))
        {
            m.OnPointerUp();
            return null;
        }
        return d;
    }

    /// <summary>Whether any collider of the 2D world, on the given layers, holds the point.</summary>
    public static bool PointTest(Vector2 p, int layerMask) => PhysicsWorld2D.Current?.OverlapPoint(p, layerMask) != null;

    public void AddPoint(Vector3 position)
    {
        var lr = lineRenderer!;
        pointsCount++;
        while (lr.Points.Count < pointsCount) lr.Points.Add(Vector3.Zero);
        while (lr.Points.Count > pointsCount) lr.Points.RemoveAt(lr.Points.Count - 1);
        lr.SetPosition(pointsCount - 1, position - startPosition);
        if (pointsCount >= 2) length += Vector3.Distance(lr.GetPosition(pointsCount - 2), lr.GetPosition(pointsCount - 1));
        UpdateCollider(false);
    }

    public void UpdateCollider(bool skipTest)
    {
        var lr = lineRenderer!;
        var m = _drawingManager!;
        bool test = !skipTest && stopDrawingIfCollide;
        int n = lr.PositionCount;

        if (test)
        {
            for (int i = 1; i < n; i++)
            {
                var a = lr.GetPosition(i - 1);
                var b = lr.GetPosition(i);
                for (float t = 0; t <= 1; t += SamplingStep)
                {
                    var s = a + (b - a) * t + startPosition;
                    if (PointTest(new Vector2(s.X, s.Y), _colLayer))
                    {
                        float tb = Math.Clamp(t - SamplingStep, 0f, 1f);
                        lr.SetPosition(pointsCount - 1, a + (b - a) * tb);
                        UpdateCollider(true);
                        m.OnPointerUp();
                        return;
                    }
                }
            }
        }

        vertices0.Clear();
        vertices1.Clear();
        lr.BakeMesh(_mesh);
        var matrix = m.Transform?.WorldMatrix ?? Matrix4x4.Identity;
        var v = _mesh.Vertices;
        for (int k = 0; k < v.Length; k++)
        {
            if (test && k > 0)
            {
                for (float t = 0; t <= 1; t += SamplingStep)
                {
                    var s = Vector3.Transform(v[k - 1] + (v[k] - v[k - 1]) * t + startPosition, matrix);
                    if (PointTest(new Vector2(s.X, s.Y), _colLayer))
                    {
                        float tb = Math.Clamp(t - SamplingStep, 0f, 1f);
                        var back = Vector3.Transform(v[k - 1] + (v[k] - v[k - 1]) * tb + startPosition, matrix) - startPosition;
                        lr.SetPosition(pointsCount - 1, back);
                        UpdateCollider(true);
                        m.OnPointerUp();
                        return;
                    }
                }
            }
            var w = Vector3.Transform(v[k], matrix);
            if (k % 2 == 0) vertices0.Add(new Vector2(w.X, w.Y));
            else vertices1.Insert(0, new Vector2(w.X, w.Y));
        }
        var outline = new List<Vector2>(vertices0.Count + vertices1.Count);
        outline.AddRange(vertices0);
        outline.AddRange(vertices1);
        polygonCollider?.SetPath(0, outline, vertices0.Count);
    }

    public void FinishDrawing()
    {
        var body = rigidbody2!;
        var col = polygonCollider!;
        body.Constraints = RigidbodyConstraints2D.None;
        body.BodyType = fixedPosition ? BodyType2D.Static : BodyType2D.Dynamic;
        col.IsTrigger = false;
        if (optimization > 0)
        {
            var path = col.GetPath(0);
            var kept = new List<int>();
            var simple = Simplify(path, optimization, kept);
            int split = col.RibbonSplit;
            int newSplit = split > 0 ? kept.Count(i => i < split) : 0;
            col.SetPath(0, simple, newSplit);
        }
        // A finished line is an obstacle for the lines drawn after it.
        Owner.Layer = DrawLayers.NameToLayer("Drawings");
        if (col.ConvexPieces().Count == 0)
        {
            // Nothing solid was drawn (all points on one spot): leave no body behind.
            _drawingManager?.RemoveDrawing(this);
            return;
        }
        if (drawTolerance > 0) ThinPoints(drawTolerance);
        ShowAsMesh();
        if (lifeTime > 0)
        {
            _drawingManager?.eventManager.StartListening(QuibEvent.OnUpdate, ManageLifeTime);
            _listening = true;
        }
    }

    /// <summary>
    /// Drops the drawn points of a finished line that lie within the tolerance of the straight way
    /// between the points kept around them. The window draws a round joint at every point, so a
    /// board full of lines kept point for point costs several times what it shows.
    /// </summary>
    void ThinPoints(float tolerance)
    {
        var lr = lineRenderer!;
        int n = lr.PositionCount;
        if (n < 3) return;
        var flat = new List<Vector2>(n);
        for (int i = 0; i < n; i++) flat.Add(new Vector2(lr.GetPosition(i).X, lr.GetPosition(i).Y));
        var kept = new List<int>(n);
        Simplify(flat, tolerance, kept);
        // A stroke that ends where it began keeps its closing stretch.
        if (kept[^1] != n - 1) kept.Add(n - 1);
        if (kept.Count == n) return;
        var pts = new List<Vector3>(kept.Count);
        foreach (int i in kept) pts.Add(lr.GetPosition(i));
        lr.Points.Clear();
        lr.Points.AddRange(pts);
        pointsCount = pts.Count;
    }

    /// <summary>The finished line is shown by a mesh made once (see <see cref="LineShape"/>) in place of its line renderer.</summary>
    void ShowAsMesh()
    {
        var lr = lineRenderer!;
        if (LineShape.Bake(lr) is not { } mesh) return;
        var mr = Owner.GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = new Material(Color.White, 0) { Unlit = true };
        lr.Enabled = false;
    }

    public void ManageLifeTime()
    {
        if (lifeTime > 0)
        {
            lifeTime -= Time.DeltaTime;
            return;
        }
        StopLifeTime();
        _drawingManager?.RemoveDrawing(this);
    }

    void StopLifeTime()
    {
        if (!_listening) return;
        _drawingManager?.eventManager.StopListening(QuibEvent.OnUpdate, ManageLifeTime);
        _listening = false;
    }

    /// <summary>
    /// Ramer–Douglas–Peucker: keeps the first and last point and every point farther than the
    /// tolerance from the chord of its span. Paths under three points come back unchanged.
    /// </summary>
    public static List<Vector2> Simplify(IReadOnlyList<Vector2> points, float tolerance, List<int>? keptIndices = null)
    {
        keptIndices?.Clear();
        if (points.Count < 3)
        {
            keptIndices?.AddRange(Enumerable.Range(0, points.Count));
            return points.ToList();
        }
        int first = 0, last = points.Count - 1;
        while (last > first && points[first] == points[last]) last--;
        var keep = new List<int> { first, last };
        Reduce(points, first, last, tolerance, keep);
        keep = keep.Distinct().OrderBy(i => i).ToList();
        keptIndices?.AddRange(keep);
        return keep.Select(i => points[i]).ToList();
    }

    static void Reduce(IReadOnlyList<Vector2> p, int first, int last, float tolerance, List<int> keep)
    {
        while (true)
        {
            float maxDistance = 0;
            int index = 0;
            for (int i = first + 1; i < last; i++)
            {
                float d = PerpendicularDistance(p[first], p[last], p[i]);
                if (d > maxDistance) { maxDistance = d; index = i; }
            }
            if (maxDistance <= tolerance || index == 0) return;
            keep.Add(index);
            Reduce(p, first, index, tolerance, keep);
            first = index;
        }
    }

    static float PerpendicularDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len = ab.Length();
        if (len < 1e-12f) return Vector2.Distance(a, p);
        return MathF.Abs(ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X)) / len;
    }
}
