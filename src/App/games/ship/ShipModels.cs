/*
 * Builds the puzzle's scenery as trees of scene objects assembled from simple meshes.
 * ShipScene.Build puts the board and the ship straight into the scene, and the island, rocks and
 * route marker under an inactive templates object that the level copies from. The builders pass
 * their shapes through Part, and CellSize and CellPosition tie the sizes to the grid that ShipRun
 * counts in rows and columns. Pieces needed later travel out through ShipParts and IslandParts;
 * the arrows, the fire and the fireworks are left inactive here, for other code to switch on.
 */
using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Ship;

/// <summary>The puzzle's 3D models, made of primitives: sea board, pirate ship, island, rocks.</summary>
public static class ShipModels
{
    /// <summary>Distance between neighbouring cells in world units.</summary>
    public const float CellSize = 1.5f;
    /// <summary>Layer of the four tappable arrows of the easy variant.</summary>
    public const int ControlsLayer = 8;

    static readonly Color Wood = Color.Hex("#9C5B2E");
    static readonly Color DarkWood = Color.Hex("#6B3A1E");
    static readonly Color Deck = Color.Hex("#E0B07A");
    static readonly Color Gold = Color.Hex("#FFD54F");
    static readonly Color Sail = Color.Hex("#FFF8E6");

    /// <summary>The sea board's corners in the world, a little above the water.</summary>
    public static readonly Vector3 BoardMin = new(-3.5f * CellSize, 0, -2.5f * CellSize), BoardMax = new(3.5f * CellSize, 0.2f, 2.5f * CellSize);

    /// <summary>The world point of a cell: columns along +x, rows along -z, the board centred.</summary>
    public static Vector3 CellPosition(int row, int col) => new((col - 3) * CellSize, 0, (2 - row) * CellSize);

    // Spheres cut to their size on screen: a rock or a frond spans tens of pixels, a porthole a few.
    static readonly MeshData Stone = new MeshBuilder().Sphere(12, 8).Build("stone");
    /// <summary>
    /// Like Stone, built once and shared by the parts that use it; a part gets its own size and
    /// flattening from its scale, so changing the mesh changes portholes, skull and coconuts
    /// together.
    /// </summary>
    static readonly MeshData Bead = new MeshBuilder().Sphere(8, 6).Build("bead");

    /// <summary>
    /// Returns the renderer so that a caller can go on from it: the board hangs waves on a tile's
    /// Owner, and the flames and the star set Material.Unlit. Position, scale and angles are
    /// relative to the parent.
    /// </summary>
    static MeshRenderer Part(SceneObject parent, string name, MeshData mesh, Color color, Vector3 pos, Vector3 scale, Vector3 euler = default, float gloss = 0.3f) =>
        MeshRenderer.Add(parent, name, mesh, color, pos, scale, euler, gloss);

    /// <summary>The sea: 5 × 7 tiles in two blues on a wide deep sea, framed by a wooden rim.</summary>
    public static SceneObject Board(Scene scene)
    {
        var board = new SceneObject("Board", scene);
        Part(board, "DeepSea", Primitives.Plane, Color.Hex("#1F78C8"), new Vector3(0, -0.16f, 0), new Vector3(80, 1, 80), gloss: 0.6f);
        // Reaches 0.15 past the cells on each side (10.8 × 7.8 against 10.5 × 7.5) and shows
        // through the gaps between tiles.
        Part(board, "Base", Primitives.Cube, Color.Hex("#2D8FD8"), new Vector3(0, -0.14f, 0), new Vector3(7 * CellSize + 0.3f, 0.08f, 5 * CellSize + 0.3f));
        var light = Color.Hex("#6EC6FF");
        var dark = Color.Hex("#4FB0F2");
        // The 5 and 7 repeat ShipRun.Rows and ShipRun.Columns. The same size is also written into
        // BoardMin, BoardMax, CellPosition, the base, the rim and ShipScene's anchor loops, so a
        // new board size has to reach them all.
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 7; c++)
            {
                // Each tile is 1.42 wide on a 1.5 pitch, leaving a 0.08 seam. Its top face lies at
                // -0.08 + 0.05 = -0.03, just under the height 0 at which ship, island and rocks
                // are placed.
                var tile = Part(board, $"Tile_{r}_{c}", Primitives.Cube, (r + c) % 2 == 0 ? light : dark,
                    CellPosition(r, c) + new Vector3(0, -0.08f, 0), new Vector3(CellSize - 0.08f, 0.1f, CellSize - 0.08f), gloss: 0.7f);
                // A few soft wave crests on every tile.
                for (int w = 0; w < 2; w++)
                    Part(tile.Owner, "Wave" + w, Primitives.Cube, Color.White.WithAlpha(0.9f).Lighter(0.2f),
                        new Vector3(-0.18f + w * 0.3f, 0.52f, -0.2f + w * 0.35f), new Vector3(0.22f, 0.1f, 0.03f));
            }
        // Half-extents of the rim's centre line: 5.25 + 0.2 = 5.45 across and 3.75 + 0.2 = 3.95
        // deep.
        float w2 = 7 * CellSize / 2 + 0.2f, h2 = 5 * CellSize / 2 + 0.2f;
        // The far and near bars are 11.3 long and so run past the side bars, whose outer faces are
        // at ±5.55; this closes the corners.
        Part(board, "RimN", Primitives.Cube, Wood, new Vector3(0, -0.02f, h2), new Vector3(2 * w2 + 0.4f, 0.16f, 0.2f));
        Part(board, "RimS", Primitives.Cube, Wood, new Vector3(0, -0.02f, -h2), new Vector3(2 * w2 + 0.4f, 0.16f, 0.2f));
        Part(board, "RimW", Primitives.Cube, Wood, new Vector3(-w2, -0.02f, 0), new Vector3(0.2f, 0.16f, 2 * h2));
        Part(board, "RimE", Primitives.Cube, Wood, new Vector3(w2, -0.02f, 0), new Vector3(0.2f, 0.16f, 2 * h2));
        return board;
    }

    /// <summary>
    /// The pirate ship. Its child "rotation" is the hull (bow along +x at heading 0); "help" holds
    /// the four arrows of the easy variant (up, down, left, right); "Fire" burns after a crash.
    /// </summary>
    public static ShipParts PirateShip(Scene scene)
    {
        var ship = new SceneObject("Ship", scene);
        // Only the hull turns with the heading. The arrows and the fire hang on the ship itself,
        // so they move with it from cell to cell but keep their direction when the hull turns.
        var hull = new SceneObject("rotation", ship);
        Part(hull, "Keel", Primitives.Cube, DarkWood, new Vector3(-0.05f, 0.08f, 0), new Vector3(0.95f, 0.2f, 0.42f));
        Part(hull, "Hull", Primitives.Cube, Wood, new Vector3(-0.05f, 0.25f, 0), new Vector3(1.05f, 0.3f, 0.58f));
        // A square block turned by 45° makes the pointed bow. Its diagonal, 0.41 × 1.414 = 0.58,
        // equals the hull's width, and its centre sits at the hull's front end, so the sides run
        // on without a step. BowStripe follows the same sum: 0.43 × 1.414 is about 0.61, the
        // stripe's width.
        Part(hull, "Bow", Primitives.Cube, Wood, new Vector3(0.47f, 0.25f, 0), new Vector3(0.41f, 0.3f, 0.41f), new Vector3(0, 45, 0));
        Part(hull, "Stripe", Primitives.Cube, Gold, new Vector3(-0.05f, 0.33f, 0), new Vector3(1.08f, 0.05f, 0.61f));
        Part(hull, "BowStripe", Primitives.Cube, Gold, new Vector3(0.47f, 0.33f, 0), new Vector3(0.43f, 0.05f, 0.43f), new Vector3(0, 45, 0));
        Part(hull, "Deck", Primitives.Cube, Deck, new Vector3(0, 0.41f, 0), new Vector3(1.0f, 0.04f, 0.5f));
        Part(hull, "Cabin", Primitives.Cube, Wood.Lighter(0.15f), new Vector3(-0.42f, 0.55f, 0), new Vector3(0.32f, 0.26f, 0.56f));
        Part(hull, "CabinRoof", Primitives.Cube, DarkWood, new Vector3(-0.42f, 0.7f, 0), new Vector3(0.36f, 0.05f, 0.6f));
        for (int i = 0; i < 3; i++)
        {
            // The hull's side is at 0.29, so a centre at 0.295 leaves the flattened bead partly
            // sunk and partly showing.
            Part(hull, "PortL" + i, Bead, Color.Hex("#2E3A59"), new Vector3(-0.3f + i * 0.3f, 0.24f, -0.295f), new Vector3(0.09f, 0.09f, 0.03f));
            Part(hull, "PortR" + i, Bead, Color.Hex("#2E3A59"), new Vector3(-0.3f + i * 0.3f, 0.24f, 0.295f), new Vector3(0.09f, 0.09f, 0.03f));
        }
        Part(hull, "Mast", Primitives.Cylinder, DarkWood, new Vector3(0.08f, 1.1f, 0), new Vector3(0.07f, 1.4f, 0.07f));
        Part(hull, "Yard", Primitives.Cylinder, DarkWood, new Vector3(0.1f, 1.45f, 0), new Vector3(0.04f, 0.95f, 0.04f), new Vector3(90, 0, 0));
        // The yards are braced round so that the sails show from every side.
        var rig = new SceneObject("Rig", hull) { LocalPosition = new Vector3(0.12f, 0, 0), LocalEulerAngles = new Vector3(0, 35, 0) };
        Part(rig, "Sail", Primitives.Cube, Sail, new Vector3(0.02f, 1.08f, 0), new Vector3(0.05f, 0.72f, 0.95f));
        // The sail's faces are at 0.045 and -0.005. This stripe reaches 0.053 and the back one
        // -0.013, so both stand 0.008 proud of the cloth; level with it they would flicker against
        // the sail.
        Part(rig, "SailStripe", Primitives.Cube, Theme.Red, new Vector3(0.048f, 1.08f, 0), new Vector3(0.01f, 0.16f, 0.95f));
        Part(rig, "SailStripeBack", Primitives.Cube, Theme.Red, new Vector3(-0.008f, 1.08f, 0), new Vector3(0.01f, 0.16f, 0.95f));
        Part(rig, "TopSail", Primitives.Cube, Sail, new Vector3(0.01f, 1.62f, 0), new Vector3(0.045f, 0.32f, 0.62f));
        Part(hull, "Jib", Primitives.Cube, Sail, new Vector3(0.5f, 0.85f, 0), new Vector3(0.42f, 0.55f, 0.03f), new Vector3(0, 0, 28));
        Part(hull, "Flag", Primitives.Cube, Color.Hex("#263238"), new Vector3(-0.14f, 1.86f, 0), new Vector3(0.4f, 0.26f, 0.02f));
        Part(hull, "Skull", Bead, Color.White, new Vector3(-0.14f, 1.88f, 0), new Vector3(0.11f, 0.11f, 0.05f));
        Part(hull, "Bowsprit", Primitives.Cylinder, DarkWood, new Vector3(0.78f, 0.48f, 0), new Vector3(0.04f, 0.45f, 0.04f), new Vector3(0, 0, -65));

        // Each arrow lies over the neighbouring cell it leads to, one CellSize away from the ship.
        var help = new SceneObject("help", ship);
        var sprites = new List<SpriteRenderer>();
        (string Name, Vector3 Offset, float Heading)[] arrows =
        [
            ("up", new Vector3(0, 0, CellSize), -90),
            ("down", new Vector3(0, 0, -CellSize), 90),
            ("left", new Vector3(-CellSize, 0, 0), 180),
            ("right", new Vector3(CellSize, 0, 0), 0),
        ];
        // The names must stay those that ShipRun.MoveNamed knows, since any other name gives
        // MoveCode.None. The headings match ShipRun.Heading, and the list order is that of the
        // move codes, so index 0 is Up (code 1) and index 3 is Right (code 4).
        foreach (var (name, offset, heading) in arrows)
        {
            // The layer is the one ShipScene puts into the controller's mask as 1 <<
            // ControlsLayer.
            var a = new SceneObject(name, help) { LocalPosition = offset + new Vector3(0, 0.7f, 0), Layer = ControlsLayer };
            var box = a.AddComponent<BoxCollider>();
            // Narrower than a cell, so the boxes of two arrows do not touch: the up box starts at
            // z = 0.85 while the left and right boxes end at 0.65.
            box.Size = new Vector3(1.3f, 0.6f, 1.3f);
            // The picture has its own child because it must be tipped 90° to lie flat and turned
            // to its heading, while the collider's box stays square to the grid.
            var pic = new SceneObject("arrow", a) { LocalEulerAngles = new Vector3(90, heading, 0), Layer = ControlsLayer };
            var sprite = pic.AddComponent<SpriteRenderer>();
            sprite.Texture = ShipArt.SeaArrow;
            sprite.Size = new Vector2(1.15f, 1.15f);
            sprite.Color = Game2.ArrowDim;
            sprites.Add(sprite);
        }

        // The level shows the arrows in the easy variant only.
        help.SetActive(false);

        var fire = new SceneObject("Fire", ship) { LocalPosition = new Vector3(0, 0.45f, 0) };
        (Vector3 Pos, float Size, Color Color)[] flames =
        [
            (new(-0.15f, 0.35f, 0), 0.55f, Theme.Red), (new(0.2f, 0.3f, 0.08f), 0.45f, Theme.Orange),
            (new(-0.05f, 0.55f, -0.05f), 0.4f, Theme.Orange), (new(-0.1f, 0.3f, 0), 0.3f, Theme.Yellow),
            (new(0.22f, 0.25f, 0.08f), 0.22f, Theme.Yellow),
        ];
        for (int i = 0; i < flames.Length; i++)
        {
            var (pos, size, color) = flames[i];
            // The cones are 1.7 times as tall as wide, and unlit so that the scene's light does
            // not shade the flames.
            Part(fire, "Flame" + i, Primitives.Cone, color, pos, new Vector3(size, size * 1.7f, size)).Material.Unlit = true;
        }
        var sparks = fire.AddComponent<ParticleSystem>();
        sparks.PlayOnStart = true;
        sparks.Rate = 60; sparks.Lifetime = 1.2f; sparks.Speed = 1.6f; sparks.SpeedJitter = 0.5f; sparks.ConeAngle = 25;
        // Gravity points upwards here, so the sparks speed up as they rise, shrinking and fading
        // to transparent grey.
        sparks.Gravity = new Vector3(0, 0.8f, 0); sparks.Size = 0.3f; sparks.EndSize = 0.08f;
        sparks.StartColor = Theme.Orange; sparks.EndColor = Color.Hex("#555555").WithAlpha(0);
        fire.SetActive(false);
        // Four of the five arguments have the same type, so a swapped pair would compile and only
        // show up in play; keep the record's order.
        return new ShipParts(ship, hull, help, fire, sprites.ToArray());
    }

    /// <summary>The goal: a sandy island with a palm tree and a treasure chest; "Focs" is its firework show.</summary>
    public static SceneObject Island(SceneObject parent)
    {
        var island = new SceneObject("Island", parent);
        // As wide as a tile (1.42), so the island stays inside its cell. Its top at -0.01 clears
        // the tile's face at -0.03.
        Part(island, "Foam", Primitives.Cylinder, Color.Hex("#E8F7FF"), new Vector3(0, -0.04f, 0), new Vector3(1.42f, 0.06f, 1.42f));
        Part(island, "Sand", Primitives.Cylinder, Color.Hex("#FFE2A0"), new Vector3(0, 0.04f, 0), new Vector3(1.28f, 0.16f, 1.28f));
        Part(island, "Dune", Stone, Color.Hex("#F7D58B"), new Vector3(-0.3f, 0.12f, 0.3f), new Vector3(0.8f, 0.3f, 0.7f));
        Part(island, "Grass", Stone, Theme.Green, new Vector3(-0.35f, 0.2f, 0.36f), new Vector3(0.45f, 0.16f, 0.4f));
        var trunkColor = Color.Hex("#8B5A2B");
        // The trunk pieces rise by 0.28 but are 0.3 tall, so they overlap; each one is shifted
        // 0.05 sideways and 0.01 thinner, which gives the leaning, tapering trunk.
        for (int i = 0; i < 4; i++)
            Part(island, "Trunk" + i, Primitives.Cylinder, i % 2 == 0 ? trunkColor : trunkColor.Lighter(0.15f),
                new Vector3(-0.38f + i * 0.05f, 0.38f + i * 0.28f, 0.38f), new Vector3(0.13f - i * 0.01f, 0.3f, 0.13f - i * 0.01f), new Vector3(0, 0, -8));
        var top = new Vector3(-0.2f, 1.45f, 0.38f);
        var leaf = Color.Hex("#38B000");
        // Six drooping fronds around the crown.
        for (int k = 0; k < 6; k++)
        {
            float h = k * 60;
            // A turn of h about y carries +x towards -z, hence the minus sign. For k = 1, h is 60
            // and the direction is (0.5, 0, -0.87), the way the frond's long axis points after the
            // same turn; with a plus sign the fronds would lie across their own direction.
            var dir = new Vector3(MathF.Cos(h * MathUtil.Deg2Rad), 0, -MathF.Sin(h * MathUtil.Deg2Rad));
            Part(island, "Leaf" + k, Stone, k % 2 == 0 ? leaf : leaf.Lighter(0.2f),
                top + dir * 0.38f + new Vector3(0, -0.1f, 0), new Vector3(0.9f, 0.07f, 0.3f), new Vector3(0, h, -18));
        }
        Part(island, "Coconut0", Bead, Color.Hex("#5D3A1A"), top + new Vector3(0.06f, -0.12f, 0.05f), new Vector3(0.13f, 0.13f, 0.13f));
        Part(island, "Coconut1", Bead, Color.Hex("#5D3A1A"), top + new Vector3(-0.07f, -0.13f, -0.06f), new Vector3(0.13f, 0.13f, 0.13f));
        Part(island, "Chest", Primitives.Cube, Color.Hex("#A0522D"), new Vector3(0.38f, 0.22f, -0.3f), new Vector3(0.3f, 0.18f, 0.2f));
        Part(island, "ChestLid", Primitives.Cube, Gold, new Vector3(0.38f, 0.33f, -0.3f), new Vector3(0.32f, 0.05f, 0.22f));

        var focs = new SceneObject("Focs", island) { LocalPosition = new Vector3(0, 0.6f, 0) };
        Color[] colors = [Theme.Yellow, Theme.Pink, Theme.Teal, Theme.Orange];
        for (int i = 0; i < colors.Length; i++)
        {
            // Spreads the four bursts at x = -0.525, -0.175, 0.175 and 0.525, alternating between
            // z = -0.15 and 0.15.
            var burst = new SceneObject("Burst" + i, focs) { LocalPosition = new Vector3((i - 1.5f) * 0.35f, 0, (i % 2) * 0.3f - 0.15f) };
            var ps = burst.AddComponent<ParticleSystem>();
            ps.PlayOnStart = true;
            // At speed 4.2 against a pull of 3.5, a spark going straight up peaks after 1.2 s,
            // about 2.5 units high, and so fades out soon after it begins to fall.
            ps.Rate = 45; ps.Lifetime = 1.4f; ps.Speed = 4.2f; ps.SpeedJitter = 1.2f; ps.ConeAngle = 32;
            ps.Gravity = new Vector3(0, -3.5f, 0); ps.Size = 0.16f; ps.EndSize = 0.04f;
            ps.StartColor = colors[i]; ps.EndColor = colors[i].WithAlpha(0);
        }
        Part(focs, "Star", Stone, Theme.Yellow, new Vector3(0, 1.6f, 0), new Vector3(0.3f, 0.3f, 0.3f)).Material.Unlit = true;
        focs.SetActive(false);
        // Hands the show to the component, so it can be reached from an island without searching
        // for a child by name.
        island.AddComponent<IslandParts>().focs = focs;
        return island;
    }

    /// <summary>A grey rock; its first child holds the stones so that each copy can turn them.</summary>
    public static SceneObject Rock(SceneObject parent, int variant)
    {
        var rock = new SceneObject("Rock" + variant, parent);
        // Must remain the rock's first child, and the stones must go under it and not under the
        // rock, or turning a copy's first child would leave some of them behind.
        var model = new SceneObject("model", rock);
        Color[] greys = [Color.Hex("#6F7787"), Color.Hex("#545B66"), Color.Hex("#8A929E")];
        Part(model, "Foam", Primitives.Cylinder, Color.Hex("#E8F7FF"), new Vector3(0, -0.03f, 0), new Vector3(1.15f, 0.05f, 1.15f));
        // ShipScene asks for variants 0 to 2; any other number also gets the third shape. In each
        // shape the stones reach at most about 0.66 from the centre, less than half a cell (0.75),
        // so a turn about the vertical axis keeps them within their cell.
        switch (variant)
        {
            case 0:
                Part(model, "Big", Stone, greys[0], new Vector3(0, 0.25f, 0), new Vector3(0.95f, 0.8f, 0.8f), gloss: 0.1f);
                Part(model, "Small", Stone, greys[1], new Vector3(0.35f, 0.12f, 0.25f), new Vector3(0.45f, 0.35f, 0.4f), gloss: 0.1f);
                break;
            case 1:
                Part(model, "Tall", Primitives.Cone, greys[1], new Vector3(-0.1f, 0.4f, 0), new Vector3(0.75f, 1.0f, 0.7f), gloss: 0.1f);
                Part(model, "Side", Stone, greys[2], new Vector3(0.3f, 0.12f, -0.2f), new Vector3(0.5f, 0.35f, 0.45f), gloss: 0.1f);
                break;
            default:
                Part(model, "A", Stone, greys[2], new Vector3(-0.22f, 0.18f, 0.1f), new Vector3(0.6f, 0.5f, 0.55f), gloss: 0.1f);
                Part(model, "B", Stone, greys[0], new Vector3(0.22f, 0.22f, -0.1f), new Vector3(0.6f, 0.62f, 0.6f), gloss: 0.1f);
                Part(model, "C", Stone, greys[1], new Vector3(0.05f, 0.1f, 0.32f), new Vector3(0.35f, 0.25f, 0.3f), gloss: 0.1f);
                break;
        }
        return rock;
    }

    /// <summary>A golden coin on the sea marking one cell of the route (shown with the help).</summary>
    public static SceneObject RouteMarker(SceneObject parent)
    {
        var mark = new SceneObject("Mark", parent);
        Part(mark, "Coin", Primitives.Cylinder, Gold, new Vector3(0, 0.03f, 0), new Vector3(0.5f, 0.05f, 0.5f), gloss: 0.8f);
        // Its top is at 0.065 and the coin's at 0.055, so the orange disc stands out as a raised
        // centre.
        Part(mark, "Inner", Primitives.Cylinder, Theme.Orange, new Vector3(0, 0.05f, 0), new Vector3(0.3f, 0.03f, 0.3f));
        return mark;
    }
}

/// <summary>The ship and the parts of it that the controller moves, turns, shows and tints.</summary>
public sealed record ShipParts(SceneObject Ship, SceneObject Hull, SceneObject Help, SceneObject Fire, SpriteRenderer[] Arrows);

/// <summary>Carries the island's firework show, so that every copy of the island knows its own.</summary>
public sealed class IslandParts : Component
{
    /// <summary>
    /// Null until ShipModels.Island sets it, so a reader has to allow for a component added
    /// elsewhere.
    /// </summary>
    public SceneObject? focs;
}
