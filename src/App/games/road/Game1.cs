/*
 * Runs one level from board set-up to win. Start loads the level array and must come before
 * InitGame, whose cargarNivel scatters obstacles over that array, hands each filled cell to
 * AddToGrid and opens play half a second later. Laid and removed pieces then arrive through
 * AddPathCell and RemovePathCell in grid coordinates, which are converted to the [row, column]
 * order of the arrays. When the search reports a road, _STOP_GAME closes input again and the
 * OpenWinLayer coroutine drives the truck along the cells found in roadList.
 */
using System.Collections;
using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Road;

/// <summary>
/// The road puzzle: builds the board of the stored level, records the pieces the child lays,
/// searches for a road from the truck to the goal after every piece, and plays the win: the truck
/// drives the road, the water puts the fire out, the win overlay opens.
/// </summary>
public sealed class Game1 : Component
{
    public const string ProgressKey = "GAME1";

    public LevelsDatabase levelsDB = new();
    public int TOTAL_LEVELS;
    public int LEVEL;
    public int FIL = 10;
    public int COL = 10;
    /// <summary>The board's rules and the search's state; the fields below are views of it.</summary>
    public readonly RoadSearch search = new();
    public int[,] ROAD { get => search.Board; set => search.Board = value; }
    public int[,] ROAD_PATH { get => search.Pieces; set => search.Pieces = value; }
    public int[,] ROAD_CHECKED { get => search.Entered; set => search.Entered = value; }
    public int[] posInicial = new int[2];
    public int[] posFinal = new int[2];
    public int count { get => search.Steps; set => search.Steps = value; }
    public List<int[]> roadList => search.Road;
    public Vector3[] waypointArray = [];
    public float percentsPerSecond = 0.1f;
    public float currentPathPercent;
    /// <summary>
    /// The gate for play: true until StartGame, and true again once a road is found. InputManager
    /// and PlacementSystem both check it in Update before they act on a touch.
    /// </summary>
    public bool _STOP_GAME = true;
    sealed class Drive { public bool Running; }

    /// <summary>True while the truck drives the road; the turning pieces read it. It belongs to the scene.</summary>
    public static bool _IN_ANIMATION
    {
        // With no active scene this reads as false, and the setter does nothing.
        get => SceneManager.ActiveScene?.Part<Drive>().Running ?? false;
        set { if (SceneManager.ActiveScene is { } s) s.Part<Drive>().Running = value; }
    }

    public PlacementGrid? grid;
    public SceneObject? cell;
    public SceneObject? fireTruck;
    public SceneObject[] obstacles = [];
    public SceneObject? meta;
    public SceneObject? foc;
    public SceneObject? fireTruckMove;
    public AudioClip? soundFireTruck, soundWater, soundComplete;
    public AudioSource? audioSrc;
    public SceneObject? WinLayer;
    public SceneObject? helpPath;
    public SceneObject? buildPanel;
    public SceneObject? line;
    public SceneObject? mainCamera;
    /// <summary>The hose's spray, aimed at the fire when the truck arrives.</summary>
    public ParticleSystem? water;
    /// <summary>The fire's flames and sparks, which the water puts out.</summary>
    public ParticleSystem? flame, flare;

    List<int[,]> _levels = new();

    public override void Awake() => Application.TargetFrameRate = 24;

    public override void Start()
    {
        _STOP_GAME = true;
        helpPath?.SetActive(false);
        _levels = levelsDB.All();
        TOTAL_LEVELS = _levels.Count;
        // A damaged settings file must not break the table index: such a value plays level 0.
        LEVEL = Settings.GetLevel(ProgressKey, TOTAL_LEVELS);
        ROAD = _levels[LEVEL];
    }

    static bool Easy => MainMenu.DIFFICULTY == 0;

    public void InitGame()
    {
        if (Easy)
        {
            buildPanel?.SetActive(false);
            line?.SetActive(false);
            if (mainCamera != null) mainCamera.Position = new Vector3(0, 17.4f, -13f);
        }
        cargarNivel();
    }

    public void cargarNivel()
    {
        // Tries random cells until 40 empty ones have become obstacles. The cap of 2000 tries ends
        // the loop on a board with too few empty cells. Route, truck, goal and fire cells are not
        // empty, so they keep their codes.
        int remaining = 40;
        for (int attempt = 0; attempt < 2000 && remaining > 0; attempt++)
        {
            int r = GameRandom.Range(0, FIL);
            int c = GameRandom.Range(0, COL);
            if (ROAD[r, c] == CellCode.Empty)
            {
                ROAD[r, c] = CellCode.Obstacle;
                remaining--;
            }
        }
        for (int r = 0; r < FIL; r++)
            for (int c = 0; c < COL; c++)
                if (ROAD[r, c] != CellCode.Empty) AddToGrid(c, r, ROAD[r, c]);
        _IN_ANIMATION = false;
        Invoke(StartGame, 0.5f);
    }

    /// <summary>
    /// Column 0 lies at x = -5 and row 0 at z = 4, so row 9 is at z = -5. IsCellFree, AddPathCell,
    /// RemovePathCell and Blocker undo this with row = 4 - gridY and column = gridX + 5; change all
    /// of them together.
    /// </summary>
    Vector3 CellCorner(int column, int row)
    {
        var world = new Vector3(column - 5, 0, 4 - row);
        return grid != null ? grid.CellToWorld(grid.WorldToCell(world)) : world;
    }

    /// <summary>
    /// Takes row before column, the reverse of CellCorner. With unit cells, row 4 and column 5 give
    /// the corner (0, 0, 0) and the centre (0.5, 0.1, 0.5).
    /// </summary>
    Vector3 CellCentre(int row, int column)
    {
        var p = CellCorner(column, row) + new Vector3(0.5f, 0, 0.5f);
        p.Y = 0.1f;
        return p;
    }

    /// <summary>Turns an object about its own axes, as a local rotation applied before the current one.</summary>
    static void TurnSelf(SceneObject o, Vector3 degrees) =>
        o.LocalRotation = Quaternion.CreateFromRotationMatrix(MathUtil.EulerMatrix(degrees) * MathUtil.EulerMatrix(o.LocalEulerAngles));

    /// <summary>What stands on each blocked cell (truck, goal, obstacle), to shake when it is tapped.</summary>
    public readonly Dictionary<(int Row, int Col), SceneObject> cellObjects = new();

    /// <summary>The truck, goal or obstacle on a grid cell, if any.</summary>
    public SceneObject? Blocker(int gridX, int gridY) => cellObjects.GetValueOrDefault((4 - gridY, gridX + 5));

    /// <summary>
    /// Here x is the column and y the row, so the arrays are read as [y, x]. A missing template
    /// ends the call before anything is recorded for the cell.
    /// </summary>
    public void AddToGrid(int x, int y, int type)
    {
        var p = CellCorner(x, y);
        switch (type)
        {
            // Route cells hang under helpPath, which Start hides and showHelp toggles. They are
            // not entered in cellObjects and stay free for laying.
            case CellCode.Route:
                cell?.Copy(helpPath, p);
                break;
            case CellCode.Truck:
            {
                if (fireTruck == null) return;
                var truck = fireTruck.Copy(Owner, p);
                cellObjects[(y, x)] = truck;
                // The default suits a road leaving up or down the rows; a route cell to the left
                // or right changes it to WestEast below. The guards x <= 8, x >= 1 and y <= 8 keep
                // the neighbour lookups inside the ten cells.
                ROAD_PATH[y, x] = PieceCode.NorthSouth;
                var body = truck.GetChild(0);
                var second = truck.ChildCount > 1 ? truck.GetChild(1) : null;
                void Turn(float deg)
                {
                    TurnSelf(body, new Vector3(0, deg, 0));
                    if (second != null) TurnSelf(second, new Vector3(0, 0, deg));
                }
                if (x <= 8 && ROAD[y, x + 1] == CellCode.Route) { ROAD_PATH[y, x] = PieceCode.WestEast; Turn(90); }
                if (x >= 1 && ROAD[y, x - 1] == CellCode.Route) { ROAD_PATH[y, x] = PieceCode.WestEast; Turn(-90); }
                if (y <= 8 && ROAD[y + 1, x] == CellCode.Route) Turn(-180);
                // The drive moves this child; the parent copy held in cellObjects stays on its
                // cell.
                fireTruckMove = body;
                posInicial = [y, x];
                if (Easy)
                {
                    // Replaces the direction found above: in the easy game the truck's cell counts
                    // as a cross.
                    ROAD_PATH[y, x] = PieceCode.Cross;
                    EasyMarking(truck);
                }
                break;
            }
            case CellCode.Goal:
            {
                if (meta == null) return;
                var goal = meta.Copy(Owner, p);
                cellObjects[(y, x)] = goal;
                posFinal = [y, x];
                if (Easy) EasyMarking(goal);
                break;
            }
            case CellCode.Obstacle:
            case CellCode.Fire:
            {
                if (obstacles.Length == 0) return;
                var template = obstacles[GameRandom.Range(0, obstacles.Length)];
                var o = template.Copy(Owner, p);
                cellObjects[(y, x)] = o;
                if (o.ChildCount > 0) TurnSelf(o.GetChild(0), new Vector3(0, GameRandom.Range(0, 180), 0));
                if (type == CellCode.Fire && foc != null)
                {
                    var q = o.Position;
                    // Copies stand on the cell's corner, so half a cell on each axis brings the
                    // fire to the centre.
                    foc.Position = new Vector3(q.X + 0.5f, 0.1f, q.Z + 0.5f);
                    foc.SetActive(true);
                }
                break;
            }
        }
    }

    static void EasyMarking(SceneObject copy) => copy.GetComponent<EasyMarks>()?.Apply();

    public void showHelp()
    {
        if (helpPath == null) return;
        helpPath.SetActive(!helpPath.ActiveSelf);
    }

    public void StartGame() => _STOP_GAME = false;

    /// <summary>
    /// Answers by the level's own code alone: a cell with a laid piece still counts as free here,
    /// and PlacementState asks GridData about that.
    /// </summary>
    public bool IsCellFree(int gridX, int gridY)
    {
        int row = 4 - gridY, column = gridX + 5;
        if (!RoadSearch.OnBoard(row, column)) return false;
        return ROAD[row, column] is CellCode.Empty or CellCode.Route;
    }

    public void AddPathCell(int gridX, int gridY, int type)
    {
        int row = 4 - gridY, column = gridX + 5;
        if (!RoadSearch.OnBoard(row, column)) return;
        // The code is stored before the search runs, so the search sees the new piece. Play stops
        // before the coroutine starts, which shuts out further taps during the drive.
        ROAD_PATH[row, column] = type;
        if (!IsPathOk()) return;
        _STOP_GAME = true;
        StartCoroutine(OpenWinLayer());
    }

    public void RemovePathCell(int gridX, int gridY)
    {
        int row = 4 - gridY, column = gridX + 5;
        if (!RoadSearch.OnBoard(row, column)) return;
        ROAD_PATH[row, column] = PieceCode.None;
    }

    /// <summary>Is there a road from the truck to the goal now? A question only: the caller decides what follows.</summary>
    public bool IsPathOk() => search.Run(posInicial[0], posInicial[1], Easy);

    public bool findMetaEasy(int x, int y) => search.FromEasy(x, y);

    public bool findMeta(int x, int y, int tipoAnterior) => search.From(x, y, tipoAnterior);

    public IEnumerator OpenWinLayer()
    {
        // Progress is saved before the drive, so leaving during the animation does not lose the
        // win. After the last level it wraps: with 5 levels, 4 becomes 0.
        LEVEL = (LEVEL + 1) % TOTAL_LEVELS;
        Settings.SetProgress(ProgressKey, LEVEL);
        yield return new WaitForSeconds(1f);

        _IN_ANIMATION = true;
        audioSrc?.PlayOneShot(soundFireTruck);
        int n = roadList.Count;
        if (!Easy)
        {
            waypointArray = new Vector3[n];
            for (int k = 0; k < n; k++)
            {
                // roadList is read from its last entry to its first, as in the easy branch, so
                // waypoint 0 is the last entry.
                var rc = roadList[n - 1 - k];
                waypointArray[k] = CellCentre(rc[0], rc[1]);
            }
            // Keeps the pace per cell steady whatever the length: the drive takes n / 1.2 seconds,
            // so 12 cells take 10 seconds at 0.1 per second.
            percentsPerSecond = 1.2f / n;
            while (currentPathPercent < 1f)
            {
                yield return new WaitForSeconds(0.001f);
                currentPathPercent += percentsPerSecond * Time.DeltaTime;
                if (fireTruckMove != null) fireTruckMove.Position = TweenRunner.PathPoint(waypointArray, currentPathPercent);
            }
        }
        else
        {
            for (int i = n - 1; i >= 0; i--)
            {
                var target = CellCentre(roadList[i][0], roadList[i][1]);
                if (i < n - 1 && fireTruckMove != null)
                {
                    int r0 = roadList[i + 1][0], c0 = roadList[i + 1][1];
                    int r = roadList[i][0], c = roadList[i][1];
                    // Compares the previous cell with the next one: a falling row gives heading 0,
                    // a rising row 180, a falling column -90 and a rising column 90. From [4, 5]
                    // to [4, 6] the result is 90.
                    float? heading = r0 - r >= 1 ? 0f : r0 < r ? 180f : c0 - c >= 1 ? -90f : c0 < c ? 90f : null;
                    if (heading is { } h) fireTruckMove.RotateTo(new Vector3(0, h, 0), 2f);
                }
                fireTruckMove?.MoveTo(target, 2f);
                yield return new WaitForSeconds(0.75f);
            }
        }

        audioSrc?.PlayOneShot(soundWater);
        SprayWater();
        yield return new WaitForSeconds(1.5f);

        if (flame != null) { flame.StartColor = flame.EndColor = new Color(0.5f, 0.5f, 0.5f, 1f); flame.Stop(); }
        if (flare != null) { flare.StartColor = flare.EndColor = new Color(0f, 0f, 1f, 1f); flare.Stop(); }
        yield return new WaitForSeconds(1f);

        water?.Stop();
        audioSrc?.Stop();
        audioSrc?.PlayOneShot(soundComplete);
        yield return new WaitForSeconds(3f);

        WinLayer?.SetActive(true);
    }

    /// <summary>Points the hose from the truck's roof at the fire and opens it.</summary>
    void SprayWater()
    {
        if (water == null || fireTruckMove == null || foc == null) return;
        var from = fireTruckMove.Position + new Vector3(0, 0.45f, 0);
        water.Owner.Position = from;
        var to = foc.Position + new Vector3(0, 0.3f, 0);
        var d = to - from;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        // A steep throw that lands on the fire under the spray's own gravity.
        const float angle = 62f * MathUtil.Deg2Rad;
        float g = MathF.Max(0.1f, -water.Gravity.Y);
        // Falls back to the z direction when the fire has almost no horizontal distance, where
        // dividing by flat would give no usable direction.
        var horizontal = flat > 1e-4f ? new Vector3(d.X / flat, 0, d.Z / flat) : Vector3.UnitZ;
        water.Direction = Vector3.Normalize(horizontal * MathF.Cos(angle) + Vector3.UnitY * MathF.Sin(angle));
        // The range of a throw between equal heights is v² sin(2a) / g, solved here for v. At 3
        // units and gravity 9.81, sin 124° is about 0.829, so the speed is about 5.96. The 0.3
        // floor keeps some spray when the fire is very near.
        water.Speed = MathF.Sqrt(g * MathF.Max(flat, 0.3f) / MathF.Sin(2 * angle));
        water.Play();
    }
}
