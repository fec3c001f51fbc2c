/*
 * Builds the road game's meshes, textures and sounds in code, each on first request, and keeps
 * them by name through Get. Road pieces go from a piece code to centre lines, which FlatMesh
 * widens into coloured bands stacked at small height steps; the other models are assembled from
 * simple solids with a MeshBuilder. PaintRoad draws the same road shapes as pictures from its own
 * proportions, so a change to the mesh does not reach the icons. Road piece meshes lie in a cell
 * of 0 to 1, board meshes around an origin at the board's centre.
 */
using System.Numerics;

namespace Tinkerlo.Games.Road;

/// <summary>
/// The road scene's meshes, pictures and sounds, made once per process. Road pieces are flat
/// ribbons of tarmac with kerbs and a dashed white centre line that follows the openings.
/// </summary>
public static class RoadArt
{
    /// <summary>
    /// Shared by meshes, textures and clips alike, so a key must be unique across all three: two
    /// kinds under one key would fail at the cast in Get. A key also has to carry each argument
    /// that changes the result, as in piece3 and icon3.
    /// </summary>
    static readonly MadeOnce<string, object> _made = new();

    static T Get<T>(string name, Func<T> make) where T : class => (T)_made.Get(name, make, static (_, m) => (object)m());

    public static readonly Color Tarmac = Color.Hex("#4A4F5C");
    public static readonly Color Kerb = Color.Hex("#E9EDF2");
    public static readonly Color Stripe = Color.Hex("#FFFFFF");
    public static readonly Color Grass = Color.Hex("#7DD56F");
    public static readonly Color GrassDark = Color.Hex("#6CC85F");
    public static readonly Color Meadow = Color.Hex("#A8E08A");

    // ---- road piece meshes ----

    /// <summary>The centre line of a piece in its cell (x east, z north, 0..1) for a piece code 1 to 6.</summary>
    static List<Vector2[]> CentreLines(int code)
    {
        const int n = 14;
        Vector2[] Arc(Vector2 centre, float fromDeg, float toDeg)
        {
            var pts = new Vector2[n + 1];
            for (int i = 0; i <= n; i++)
            {
                float a = MathUtil.Lerp(fromDeg, toDeg, (float)i / n) * MathUtil.Deg2Rad;
                // The radius of half a cell makes a curve end at the middle of a cell edge, where
                // the straight pieces end too, so neighbours join.
                pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
            }
            return pts;
        }
        Vector2[] NS = [new(0.5f, 0), new(0.5f, 1)];
        Vector2[] WE = [new(0, 0.5f), new(1, 0.5f)];
        // A curve is centred on the corner between its two openings. SouthEast turns about (1, 0):
        // 180 degrees gives (0.5, 0) on the south edge and 90 degrees gives (1, 0.5) on the east
        // edge. Codes without a case of their own get both straight lines, the cross.
        return code switch
        {
            PieceCode.NorthSouth => [NS],
            PieceCode.WestEast => [WE],
            PieceCode.SouthEast => [Arc(new Vector2(1, 0), 180, 90)],
            PieceCode.SouthWest => [Arc(new Vector2(0, 0), 0, 90)],
            PieceCode.NorthEast => [Arc(new Vector2(1, 1), 180, 270)],
            PieceCode.NorthWest => [Arc(new Vector2(0, 1), 0, -90)],
            _ => [NS, WE],
        };
    }

    /// <summary>
    /// Collects flat, upward-facing quads. _v and _c grow in step, one colour per vertex, and _i
    /// holds triples of positions in them.
    /// </summary>
    sealed class FlatMesh
    {
        readonly List<Vector3> _v = new();
        readonly List<Color32> _c = new();
        readonly List<int> _i = new();

        /// <summary>
        /// The corners must go round the outline, in either direction, because both triangles share
        /// the diagonal from a to c. Vertices are not shared between quads, so each keeps its own
        /// colour: the second quad starts at s = 4 and adds 4, 5, 6 and 4, 6, 7, before any turning
        /// by Tri.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col)
        {
            int s = _v.Count;
            _v.AddRange([a, b, c, d]);
            var c32 = col.ToColor32();
            _c.AddRange([c32, c32, c32, c32]);
            Tri(s, s + 1, s + 2);
            Tri(s, s + 2, s + 3);
        }

        // Faces up whichever way the corners were given.
        void Tri(int a, int b, int c)
        {
            // For corners at (x, z) of (0, 0), (1, 0) and (1, 1) the cross product's Y is -1, so b
            // and c are swapped. Build relies on this when it gives each vertex a normal pointing
            // up.
            var n = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (n.Y >= 0) _i.AddRange([a, b, c]); else _i.AddRange([a, c, b]);
        }

        /// <summary>A band along a polyline, between offsets lo and hi to the left of the direction of travel.</summary>
        public void Band(Vector2[] line, float lo, float hi, float y, Color col, float dash = 0, float gap = 0)
        {
            // Only dashes need short steps (to end where they should); a solid band follows the line's own points.
            var pts = dash > 0 ? Resample(line, 0.02f) : [.. line];
            float along = 0;
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                float seg = Vector2.Distance(pts[i], pts[i + 1]);
                float mid = along + seg / 2;
                along += seg;
                // Half a gap is added so that a line starts part-way into a dash. With dash 0.13
                // and gap 0.1 the pattern repeats every 0.23: paint runs to about 0.08, stops
                // until 0.18 and runs again to 0.31. Each step is drawn or skipped whole by its
                // midpoint, and along has already moved on, so skipped steps still count.
                if (dash > 0 && (mid + gap / 2) % (dash + gap) > dash) continue;
                // Neighbouring quads use the same normal at the point they share, so a curved band
                // has no cracks there.
                var n0 = Normal(pts, i); var n1 = Normal(pts, i + 1);
                Vector3 P(Vector2 p, Vector2 nrm, float off) => new(p.X + nrm.X * off, y, p.Y + nrm.Y * off);
                Quad(P(pts[i], n0, lo), P(pts[i + 1], n1, lo), P(pts[i + 1], n1, hi), P(pts[i], n0, hi), col);
            }
        }

        static Vector2 Normal(List<Vector2> pts, int i)
        {
            // The direction runs from the point before to the point after, clamped at the ends,
            // where one neighbour is used. Turning it a quarter left gives the normal: heading
            // north, (0, 1), gives (-1, 0), west. The points compared must differ, since
            // normalising a zero vector gives NaN.
            var d = pts[Math.Min(pts.Count - 1, i + 1)] - pts[Math.Max(0, i - 1)];
            d = Vector2.Normalize(d);
            return new Vector2(-d.Y, d.X);
        }

        static List<Vector2> Resample(Vector2[] line, float step)
        {
            var list = new List<Vector2> { line[0] };
            for (int i = 0; i + 1 < line.Length; i++)
            {
                float len = Vector2.Distance(line[i], line[i + 1]);
                // Rounding up keeps the pieces no longer than step: a chord of a curve, about
                // 0.056 long, becomes 3 pieces at 0.02. At least one piece is made, so the end
                // point is added even for a segment of zero length.
                int k = Math.Max(1, (int)MathF.Ceiling(len / step));
                for (int j = 1; j <= k; j++) list.Add(Vector2.Lerp(line[i], line[i + 1], (float)j / k));
            }
            return list;
        }

        public MeshData Build(string name)
        {
            // The texture coordinates are the ground position, so they span 0 to 1 along a
            // straight road but about -5 to 5 on the board's grid lines.
            return new MeshData
            {
                Name = name,
                Vertices = _v.ToArray(),
                Normals = Enumerable.Repeat(Vector3.UnitY, _v.Count).ToArray(),
                Uvs = _v.Select(v => new Vector2(v.X, v.Z)).ToArray(),
                Colors = _c.ToArray(),
                Indices = _i.ToArray(),
            };
        }
    }

    /// <summary>The road of a piece code (1 to 6, or 7 for the easy cross), in cell space 0..1.</summary>
    public static MeshData Piece(int code) => Get("piece" + code, () =>
    {
        var m = new FlatMesh();
        var lines = CentreLines(code);
        const float half = 0.31f;
        // On a cross the two tarmac bands overlap at one height, 0.01, where they could flicker;
        // this square from 0.19 to 0.81 covers the overlap from just above.
        if (code == PieceCode.Cross) m.Quad(new(0.5f - half, 0.012f, 0.5f - half), new(0.5f + half, 0.012f, 0.5f - half), new(0.5f + half, 0.012f, 0.5f + half), new(0.5f - half, 0.012f, 0.5f + half), Tarmac);
        foreach (var l in lines) m.Band(l, -half, half, 0.01f, Tarmac);
        foreach (var l in lines)
        {
            // Kerbs on a cross would run straight over the other road, so it goes without.
            if (code != PieceCode.Cross)
            {
                // Heights rise from tarmac at 0.01 to kerbs at 0.016 and the stripe at 0.018, so
                // that each layer shows over the one below. Kerbs are cut from the band's own edge
                // inwards and do not widen the road.
                m.Band(l, -half, -half + 0.045f, 0.016f, Kerb);
                m.Band(l, half - 0.045f, half, 0.016f, Kerb);
            }
            m.Band(l, -0.025f, 0.025f, 0.018f, Stripe, dash: 0.13f, gap: 0.1f);
        }
        return m.Build("road-piece-" + code);
    });

    /// <summary>Grid lines over the 10 × 10 board (world units, board from -5 to 5).</summary>
    public static MeshData GridLines => Get("gridlines", () =>
    {
        var m = new FlatMesh();
        const float w = 0.025f, y = 0.004f;
        var c = Color.White.WithAlpha(0.55f);
        // Both ends count: ten cells need eleven lines each way. The strips, 0.05 wide, are
        // centred on the cell borders.
        for (int i = -5; i <= 5; i++)
        {
            m.Quad(new(i - w, y, -5), new(i + w, y, -5), new(i + w, y, 5), new(i - w, y, 5), c);
            m.Quad(new(-5, y, i - w), new(5, y, i - w), new(5, y, i + w), new(-5, y, i + w), c);
        }
        return m.Build("grid-lines");
    });

    /// <summary>Every other cell slightly lighter, so the cells show when the grid lines are hidden.</summary>
    public static MeshData CellChecker => Get("checker", () =>
    {
        var m = new FlatMesh();
        const float y = 0.002f;
        var c = Color.White.WithAlpha(0.12f);
        // Evenness of x + z picks the cells, below zero too: (-5, -5) adds up to -10 and is drawn,
        // (-5, -4) to -9 and is left out.
        for (int x = -5; x < 5; x++)
            for (int z = -5; z < 5; z++)
                if (((x + z) & 1) == 0) m.Quad(new(x, y, z), new(x + 1, y, z), new(x + 1, y, z + 1), new(x, y, z + 1), c);
        return m.Build("cell-checker");
    });

    /// <summary>A raised wooden frame around the board.</summary>
    public static MeshData BoardFrame => Get("frame", () =>
    {
        var wood = Color.Hex("#C98D55");
        var b = new MeshBuilder().WithColor(wood);
        // The two long bars reach 5.3 each way and so fill the corners; the side bars are 10 long
        // and fit between them. With a width of 0.3 about 5.15, the frame's inner edge sits right
        // on the board's edge at 5.
        b.WithTransform(new Vector3(0, 0.04f, 5.15f), default, new Vector3(10.6f, 0.12f, 0.3f)).Box();
        b.WithTransform(new Vector3(0, 0.04f, -5.15f), default, new Vector3(10.6f, 0.12f, 0.3f)).Box();
        b.WithTransform(new Vector3(5.15f, 0.04f, 0), default, new Vector3(0.3f, 0.12f, 10f)).Box();
        b.WithTransform(new Vector3(-5.15f, 0.04f, 0), default, new Vector3(0.3f, 0.12f, 10f)).Box();
        return b.Build("board-frame");
    });

    // ---- models ----

    static MeshData Cyl(int seg = 16) => Get("cyl" + seg, () => new MeshBuilder().Cylinder(seg).Build("cyl"));

    /// <summary>The fire truck, facing +Z, its origin 0.1 above the ground at its centre.</summary>
    public static MeshData Truck => Get("truck", () =>
    {
        var red = Color.Hex("#E8342E");
        var darkRed = Color.Hex("#B3221F");
        var b = new MeshBuilder();
        void Box(Color c, Vector3 p, Vector3 s) => b.WithColor(c).WithTransform(p, default, s).Box();
        Box(Color.Hex("#3A3F4A"), new(0, 0.0f, 0), new(0.4f, 0.07f, 0.78f));            // chassis
        Box(red, new(0, 0.17f, -0.1f), new(0.44f, 0.27f, 0.54f));                         // body
        Box(darkRed, new(0, 0.06f, -0.1f), new(0.46f, 0.05f, 0.56f));                     // skirt
        Box(red, new(0, 0.15f, 0.27f), new(0.44f, 0.24f, 0.24f));                         // cab
        // Panes, lamps and stripes are thin boxes that stand slightly proud of the surface behind,
        // or they would vanish into it: the cab ends at z = 0.27 + 0.12 = 0.39 and the windscreen
        // reaches 0.4.
        Box(Color.Hex("#BFE6FF"), new(0, 0.2f, 0.395f), new(0.36f, 0.1f, 0.01f));         // windscreen
        Box(Color.Hex("#BFE6FF"), new(0.222f, 0.2f, 0.27f), new(0.01f, 0.09f, 0.16f));    // side windows
        Box(Color.Hex("#BFE6FF"), new(-0.222f, 0.2f, 0.27f), new(0.01f, 0.09f, 0.16f));
        Box(Color.Hex("#F5F5F5"), new(0, 0.12f, 0.4f), new(0.3f, 0.04f, 0.02f));          // grille
        Box(Color.Hex("#FFE066"), new(0.16f, 0.08f, 0.4f), new(0.07f, 0.04f, 0.02f));      // lamps
        Box(Color.Hex("#FFE066"), new(-0.16f, 0.08f, 0.4f), new(0.07f, 0.04f, 0.02f));
        Box(Color.Hex("#2F7BFF"), new(0, 0.29f, 0.3f), new(0.16f, 0.05f, 0.06f));         // siren
        Box(Color.Hex("#F5F5F5"), new(0.223f, 0.17f, -0.1f), new(0.01f, 0.04f, 0.5f));    // side stripes
        Box(Color.Hex("#F5F5F5"), new(-0.223f, 0.17f, -0.1f), new(0.01f, 0.04f, 0.5f));
        // Ladder on the roof.
        var ladder = Color.Hex("#D9DEE6");
        Box(ladder, new(0.09f, 0.33f, -0.12f), new(0.025f, 0.025f, 0.62f));
        Box(ladder, new(-0.09f, 0.33f, -0.12f), new(0.025f, 0.025f, 0.62f));
        for (int i = 0; i < 6; i++) Box(ladder, new(0, 0.33f, -0.4f + i * 0.11f), new(0.18f, 0.02f, 0.02f));
        // Hose reel at the back.
        b.WithColor(Color.Hex("#FFD23F")).WithTransform(new(0, 0.16f, -0.38f), new Vector3(90, 0, 0), new(0.16f, 0.03f, 0.16f)).Cylinder(14);
        // Wheels: black tyres with grey hubs.
        foreach (var z in new[] { 0.24f, -0.24f })
            foreach (var x in new[] { 0.2f, -0.2f })
            {
                // The quarter turn about Z lays the cylinder's axis across the truck. A radius of
                // 0.08 about y = -0.02 puts the tyre's lowest point at -0.1, which is the ground
                // for this origin.
                b.WithColor(Color.Hex("#22252B")).WithTransform(new(x, -0.02f, z), new Vector3(0, 0, 90), new(0.16f, 0.07f, 0.16f)).Cylinder(16);
                b.WithColor(Color.Hex("#AEB4BE")).WithTransform(new(x + MathF.Sign(x) * 0.005f, -0.02f, z), new Vector3(0, 0, 90), new(0.08f, 0.072f, 0.08f)).Cylinder(10);
            }
        return b.Build("fire-truck");
    });

    public static MeshData Tree => Get("tree", () =>
    {
        var b = new MeshBuilder();
        b.WithColor(Color.Hex("#8B5A2B")).WithTransform(new(0, 0.15f, 0), default, new(0.12f, 0.3f, 0.12f)).Cylinder(10);
        // A top radius of 0 makes a cone. The three cones overlap, at 0.21 to 0.63, 0.44 to 0.8
        // and 0.65 to 0.95, so no gap shows between the tiers.
        b.WithColor(Color.Hex("#2E9E4F")).WithTransform(new(0, 0.42f, 0), default, new(0.62f, 0.42f, 0.62f)).Cylinder(14, 0.5f, 0f);
        b.WithColor(Color.Hex("#3DB860")).WithTransform(new(0, 0.62f, 0), default, new(0.46f, 0.36f, 0.46f)).Cylinder(14, 0.5f, 0f);
        b.WithColor(Color.Hex("#52CC73")).WithTransform(new(0, 0.8f, 0), default, new(0.3f, 0.3f, 0.3f)).Cylinder(14, 0.5f, 0f);
        return b.Build("tree");
    });

    public static MeshData RoundTree => Get("roundtree", () =>
    {
        var b = new MeshBuilder();
        b.WithColor(Color.Hex("#8B5A2B")).WithTransform(new(0, 0.17f, 0), default, new(0.11f, 0.34f, 0.11f)).Cylinder(10);
        b.WithColor(Color.Hex("#4CBF5A")).WithTransform(new(0, 0.5f, 0), default, new(0.55f, 0.5f, 0.55f)).Sphere(10, 7);
        b.WithColor(Color.Hex("#5ED36C")).WithTransform(new(0.12f, 0.6f, -0.08f), default, new(0.3f, 0.28f, 0.3f)).Sphere(8, 6);
        b.WithColor(Color.Hex("#E84A5F")).WithTransform(new(-0.2f, 0.52f, -0.14f), default, new(0.07f, 0.07f, 0.07f)).Sphere(6, 4);
        b.WithColor(Color.Hex("#E84A5F")).WithTransform(new(0.18f, 0.42f, -0.2f), default, new(0.07f, 0.07f, 0.07f)).Sphere(6, 4);
        return b.Build("round-tree");
    });

    public static MeshData Rock => Get("rock", () =>
    {
        var b = new MeshBuilder();
        // The three stones dip slightly below y = 0, the largest by 0.04, so none seems to float.
        b.WithColor(Color.Hex("#9AA3AE")).WithTransform(new(0, 0.12f, 0), new Vector3(0, 20, 0), new(0.6f, 0.32f, 0.5f)).Sphere(8, 6);
        b.WithColor(Color.Hex("#B7BEC8")).WithTransform(new(0.18f, 0.1f, -0.14f), new Vector3(0, 50, 0), new(0.32f, 0.22f, 0.3f)).Sphere(7, 5);
        b.WithColor(Color.Hex("#858E9A")).WithTransform(new(-0.2f, 0.07f, 0.15f), default, new(0.26f, 0.16f, 0.24f)).Sphere(6, 4);
        return b.Build("rock");
    });

    public static MeshData House => Get("house", () =>
    {
        var b = new MeshBuilder();
        // The walls end at y = 0.38, exactly where the roof begins (centre 0.53, height 0.3); a
        // change to one height has to move the other.
        b.WithColor(Color.Hex("#FFF1D6")).WithTransform(new(0, 0.19f, 0), default, new(0.58f, 0.38f, 0.52f)).Box();
        // A four-sided cone is a pyramid roof.
        b.WithColor(Color.Hex("#E2574C")).WithTransform(new(0, 0.53f, 0), new Vector3(0, 45, 0), new(0.62f * 1.414f, 0.3f, 0.56f * 1.414f)).Cylinder(4, 0.5f, 0f);
        b.WithColor(Color.Hex("#9C6B3C")).WithTransform(new(0, 0.11f, -0.262f), default, new(0.13f, 0.22f, 0.01f)).Box();
        b.WithColor(Color.Hex("#8FD3FF")).WithTransform(new(0.17f, 0.22f, -0.262f), default, new(0.11f, 0.1f, 0.01f)).Box();
        b.WithColor(Color.Hex("#8FD3FF")).WithTransform(new(-0.17f, 0.22f, -0.262f), default, new(0.11f, 0.1f, 0.01f)).Box();
        b.WithColor(Color.Hex("#B0463D")).WithTransform(new(0.16f, 0.62f, 0.08f), default, new(0.08f, 0.18f, 0.08f)).Box();
        return b.Build("house");
    });

    public static MeshData Flag => Get("flag", () =>
    {
        var b = new MeshBuilder();
        b.WithColor(Color.Hex("#F5F5F5")).WithTransform(new(0, 0.4f, 0), default, new(0.04f, 0.8f, 0.04f)).Cylinder(8);
        b.WithColor(Color.Hex("#FFD23F")).WithTransform(new(0, 0.82f, 0), default, new(0.07f, 0.07f, 0.07f)).Sphere(8, 6);
        // The cloth starts at x = 0.01, inside the pole's radius of 0.02, so the two join.
        b.WithColor(Color.Hex("#FF5A5F")).WithTransform(new(0.16f, 0.66f, 0), default, new(0.3f, 0.2f, 0.015f)).Box();
        b.WithColor(Color.Hex("#FFFFFF")).WithTransform(new(0.16f, 0.66f, -0.01f), new Vector3(0, 0, 0), new(0.1f, 0.07f, 0.005f)).Box();
        return b.Build("goal-flag");
    });

    /// <summary>A thin flat tile of one cell, for the cursor.</summary>
    public static MeshData Tile => Get("tile", () => new MeshBuilder().WithTransform(new(0.5f, 0.02f, 0.5f), default, new(0.96f, 0.01f, 0.96f)).Box().Build("tile"));

    // ---- pictures ----

    static void PaintRoad(TexturePainter p, int code, int size, bool background)
    {
        float s = size;
        if (background) p.RoundedRect(0, 0, s, s, s * 0.16f, Grass);
        var tarmac = Tarmac;
        float w = s * 0.56f;
        var stripe = Color.White;
        switch (code)
        {
            case PieceCode.NorthSouth:
                p.Rect(s / 2 - w / 2, 0, w, s, tarmac);
                // Dashes start every 0.24 of the side from 0.06, which gives four: at 0.06, 0.3,
                // 0.54 and 0.78.
                for (float y = s * 0.06f; y < s; y += s * 0.24f) p.Line(s / 2, y, s / 2, y + s * 0.12f, s * 0.05f, stripe);
                break;
            case PieceCode.WestEast:
                p.Rect(0, s / 2 - w / 2, s, w, tarmac);
                for (float x = s * 0.06f; x < s; x += s * 0.24f) p.Line(x, s / 2, x + s * 0.12f, s / 2, s * 0.05f, stripe);
                break;
            case PieceCode.Cross:
                p.Rect(s / 2 - w / 2, 0, w, s, tarmac);
                p.Rect(0, s / 2 - w / 2, s, w, tarmac);
                for (float y = s * 0.06f; y < s; y += s * 0.24f) p.Line(s / 2, y, s / 2, y + s * 0.12f, s * 0.05f, stripe);
                for (float x = s * 0.06f; x < s; x += s * 0.24f) p.Line(x, s / 2, x + s * 0.12f, s / 2, s * 0.05f, stripe);
                break;
            default:
            {
                // Picture y grows upwards (north); the arc's centre is the corner between the two openings.
                var (cx, cy) = code switch { PieceCode.SouthEast => (s, 0f), PieceCode.SouthWest => (0f, 0f), PieceCode.NorthEast => (s, s), _ => (0f, s) };
                p.Ring(cx, cy, s / 2, w, tarmac);
                for (int i = 0; i < 4; i++)
                {
                    float a0 = (i * 22.5f + 5f) * MathUtil.Deg2Rad, a1 = (i * 22.5f + 15f) * MathUtil.Deg2Rad;
                    // The signs turn the angle into the picture from whichever corner is the
                    // centre: for SouthEast, at (s, 0), x runs left and y up. Comparing with 0 is
                    // exact, because the centres are set to 0 or s.
                    float sx = cx == 0 ? 1 : -1, sy = cy == 0 ? 1 : -1;
                    p.Line(cx + sx * MathF.Cos(a0) * s / 2, cy + sy * MathF.Sin(a0) * s / 2, cx + sx * MathF.Cos(a1) * s / 2, cy + sy * MathF.Sin(a1) * s / 2, s * 0.05f, stripe);
                }
                break;
            }
        }
    }

    /// <summary>The palette picture of a piece code.</summary>
    public static Texture2D PieceIcon(int code) => Get("icon" + code, () => TexturePainter.Make(128, 128, p => PaintRoad(p, code, 128, true), "road-icon-" + code));

    /// <summary>A flat road tile without the grass, for the truck's own cell.</summary>
    public static Texture2D RoadTile(int code) => Get("tile" + code, () => TexturePainter.Make(128, 128, p => PaintRoad(p, code, 128, false), "road-tile-" + code));

    /// <summary>The help path's footprints: a soft yellow spot with a white dot.</summary>
    public static Texture2D RouteMark => Get("routemark", () => TexturePainter.Make(64, 64, p =>
    {
        p.RoundedRect(6, 6, 52, 52, 14, Color.Hex("#FFE066").WithAlpha(0.75f));
        p.Circle(32, 32, 9, Color.White);
    }, "route-mark"));

    /// <summary>The goal's ground picture: a target of red and white rings.</summary>
    public static Texture2D Target => Get("target", () => TexturePainter.Make(128, 128, p =>
    {
        // Painted from the largest to the smallest, as each disc covers the middle of the one
        // before and leaves a ring.
        p.Circle(64, 64, 58, Color.Hex("#FF5A5F"));
        p.Circle(64, 64, 42, Color.White);
        p.Circle(64, 64, 26, Color.Hex("#FF5A5F"));
        p.Circle(64, 64, 11, Color.White);
    }, "goal-target"));

    /// <summary>A bouncing arrow over the goal, pointing down.</summary>
    public static Texture2D DownArrow => Get("downarrow", () => TexturePainter.Make(128, 128, p =>
    {
        // The dark arrow goes first; the smaller yellow one over it leaves a dark rim.
        p.Arrow(64, 64, 112, 96, -90, Color.Hex("#2E3A59"));
        p.Arrow(64, 66, 96, 80, -90, Color.Hex("#FFD23F"));
    }, "goal-arrow"));

    /// <summary>The cursor's frame: a rounded outline with a soft fill.</summary>
    public static Texture2D CursorFrame => Get("cursor", () => TexturePainter.Make(64, 64, p =>
    {
        p.RoundedRect(2, 2, 60, 60, 10, Color.White);
        p.RoundedRect(8, 8, 48, 48, 6, new Color(1, 1, 1, 0.35f));
    }, "cursor-frame"));

    public static Texture2D Grass10 => Get("grass", () => TexturePainter.Make(256, 256, p =>
    {
        p.Clear(Grass);
        // A fixed seed gives the same meadow on each run. Blades and flowers draw from one
        // generator, so changing the number of blades moves the flowers as well.
        var rng = new Random(3);
        for (int i = 0; i < 220; i++)
        {
            float x = (float)rng.NextDouble() * 256, y = (float)rng.NextDouble() * 256;
            p.Line(x, y, x + 2, y + 6, 2, GrassDark);
        }
        for (int i = 0; i < 30; i++)
        {
            float x = (float)rng.NextDouble() * 256, y = (float)rng.NextDouble() * 256;
            p.Circle(x, y, 2.2f, i % 2 == 0 ? Color.White : Color.Hex("#FFE066"));
        }
    }, "board-grass"));

    // ---- sounds ----

    static AudioClip Clip(string name, Func<float[]> make) => Get("snd-" + name, () => AudioClip.Soon(name, make));

    /// <summary>The siren and the engine as the truck sets off.</summary>
    public static AudioClip FireTruck => Clip("firetruck", () =>
    {
        var notes = new List<(float, float, float)>();
        // Two notes alternate, starting every 0.42 s and lasting 0.4 s, so the sixth ends at 2.5
        // s.
        for (int i = 0; i < 6; i++) notes.Add((i % 2 == 0 ? Synth.Note(7) : Synth.Note(2), i * 0.42f, 0.4f));
        var siren = Synth.Sequence(notes, (f, l) => Synth.Tone(f, l, [1f, 0.5f, 0.3f, 0.15f], attack: 0.03f, decay: 2f, volume: 1f, vibrato: 0.01f), 0.45f);
        // The engine's length is taken from the finished siren, samples divided by rate, so both
        // end together.
        var engine = Synth.Tone(55, siren.Length / (float)AudioClip.DefaultRate, [1f, 0.8f, 0.6f, 0.4f, 0.3f], attack: 0.2f, decay: 3f, volume: 0.25f, vibrato: 0.03f);
        Synth.MixInto(siren, engine, 0);
        // Has to come after the mix, since adding the engine changes the peak level.
        Synth.Normalize(siren, 0.5f);
        return siren;
    });

    /// <summary>The hose: a long soft hiss.</summary>
    public static AudioClip Water => Clip("water", () => Synth.Noise(2.4f, lowpass: 0.45f, attack: 0.1f, decay: 1.6f, volume: 0.45f, seed: 11));
}
