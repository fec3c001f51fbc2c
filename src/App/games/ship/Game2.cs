/*
 * Runs one ship puzzle level: it fills the scene from a board array, takes the child's moves and
 * plays them out to a win or a reset. InitGame needs the level that Start loaded; its cargarNivel
 * places the models and, a second later, StartGame opens input. In the normal variant touches edit
 * the strip and OnClickPlay starts PlayShip; in the easy one Update sends a tapped arrow to
 * PlayShipEasy. Both coroutines move the ship through OneMove and let ShipRun judge the result.
 * _STOP_GAME is the shared gate that keeps input out while a move, run or reset is in progress.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Ship;

/// <summary>
/// The pirate ship puzzle. The board is 5 rows by 7 columns of sea; the child composes a
/// program of arrow pieces in the strip and presses play (normal variant), or taps the arrows
/// around the ship one move at a time (easy variant). The ship must land on the island.
/// </summary>
public sealed class Game2 : Component
{
    public const string ProgressKey = "GAME2";
    /// <summary>Rocks scattered over the open sea of every level.</summary>
    public const int RandomRocks = 12;
    const int MaxRockDraws = 2000;
    /// <summary>A piece let go below this share of the screen height joins the strip.</summary>
    public const float DropBand = 0.225f;
    public static readonly Vector3 EasyCameraPosition = new(0, 18, -13.3f);

    // ---- board and levels ----
    public int FIL = ShipRun.Rows;
    public int COL = ShipRun.Columns;
    /// <summary>The board, the ship's cells and the read program; the fields below are views of it.</summary>
    public readonly ShipRun run = new();
    /// <summary>
    /// Indexed [row, column]; cargarNivel walks it with FIL and COL, so a level array must be at
    /// least that large.
    /// </summary>
    public int[,] MAPA { get => run.Board; set => run.Board = value; }
    public LevelsGame2 levelsDB = new();
    public int TOTAL_LEVELS;
    /// <summary>
    /// Zero-based index into _levels; FinishWin advances it and stores it as the progress value.
    /// </summary>
    public int LEVEL;
    public int[] posInicial { get => run.Start; set => run.Start = value; }
    public int[] posActual { get => run.At; set => run.At = value; }
    /// <summary>
    /// While true, dragging, arrow taps, the play button and the repeat controls do nothing. It
    /// starts true, and StartGame or a completed easy move that leaves the ship sailing clears it.
    /// </summary>
    public bool _STOP_GAME = true;
    /// <summary>
    /// One object per board cell, in the order of ShipRun.Index. MoveShip looks up a cell here
    /// without a range check, so each cell on the board needs its entry.
    /// </summary>
    public List<SceneObject> positions = new();
    public SceneObject? ship;
    /// <summary>The ship's hull, which turns ("rotation"), and its easy-variant arrows ("help").</summary>
    public SceneObject? hull, shipHelp;
    /// <summary>The four arrow pictures around the ship.</summary>
    public SpriteRenderer[] arrows = [];
    public SceneObject? island;
    public SceneObject? foc;
    public SceneObject? cell;
    /// <summary>
    /// Template for the island: AddToGrid copies it onto the island's cell and keeps the copy in
    /// island, where Celebrate finds the parts to show.
    /// </summary>
    public SceneObject? meta;
    public List<SceneObject> obstacles = new();
    public SceneObject? helpPath;
    public SceneObject? bottomPanel;
    public SceneObject? leftPanel;
    public SceneObject? playButton;
    public SceneObject? WinLayer;

    // ---- program editing ----
    public List<SceneObject> listTouch = new();
    public SceneObject? zonaCode;
    public SceneObject? zonaObjectos;
    public SceneObject? DeleteZone;
    public SceneObject? selectedObj;
    /// <summary>
    /// Index of the piece being dragged, or -1 when there is no drag. It counts in listTouch for a
    /// new copy and in the children of zonaCode for a strip piece; the parent of selectedObj tells
    /// which of the two applies.
    /// </summary>
    public int POS_PIEZA_ACTUAL = -1;
    /// <summary>
    /// The finger that began the drag. Moves and ends of other fingers are ignored, so a second
    /// touch cannot pull or drop the piece.
    /// </summary>
    public int fingerID = -1;
    public List<int> movimentsList => run.Moves;
    public List<int> movimentPosZonaCode => run.Pieces;
    public List<int> movimentPosFillAmount => run.Counts;
    public List<float> movimentFillAmount => run.Fills;
    public int controlsLayermask;

    // ---- program run ----
    public bool youWin;
    /// <summary>
    /// The StepResult of the latest step, written by OneMove and read by the coroutines half a
    /// second later when they ask ShipRun to judge it.
    /// </summary>
    public int movimientoOk;

    public AudioClip? soundTouch, soundPut, soundDelete;
    public AudioClip? soundDebug, soundCrash, soundCaida, soundFocs, soundComplete;
    public AudioSource? audioSrc;

    List<int[,]> _levels = new();
    bool _levelBuilt;

    /// <summary>
    /// Must mirror OnDisable handler for handler: a missing removal would leave a disabled
    /// component reacting to touches, and a second enabling would then handle each touch twice.
    /// </summary>
    public override void OnEnable()
    {
        TouchScript.OnTouchBegin += OnTouchBegin;
        TouchScript.OnTouchMove += OnTouchMove;
        TouchScript.OnTouchEnd += OnTouchEnd;
    }

    public override void OnDisable()
    {
        TouchScript.OnTouchBegin -= OnTouchBegin;
        TouchScript.OnTouchMove -= OnTouchMove;
        TouchScript.OnTouchEnd -= OnTouchEnd;
    }

    public override void Start()
    {
        audioSrc ??= Owner.GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
        var cam = Camera.Main;
        float ratio = cam?.Aspect ?? Screen.Aspect;
        Log.Info("Ratio: " + ratio.ToString(CultureInfo.InvariantCulture));
        // Narrow screens get a fixed field of view: 4:3 is about 1.33 and falls below the limit,
        // while 16:9 is about 1.78 and keeps the camera's own setting.
        if (ratio < 1.5f)
        {
            Log.Info("4:3 o casi");
            if (cam != null) cam.FieldOfView = 28f;
        }
        _STOP_GAME = true;
        _levels = levelsDB.All();
        TOTAL_LEVELS = _levels.Count;
        // A stored value this program never writes (hand-edited, older build) plays level 1;
        // the stored number itself is left alone until the next win overwrites it.
        LEVEL = Platform.Storage.Settings.GetLevel(ProgressKey, TOTAL_LEVELS);
        MAPA = _levels[LEVEL];
        helpPath?.SetActive(false);
    }

    /// <summary>Sets up the chosen variant and builds the level; the difficulty choice calls it once.</summary>
    public void InitGame()
    {
        // A second call would scatter rocks again and copy another set of models over the first,
        // so the flag makes it do nothing.
        if (_levelBuilt) return;
        _levelBuilt = true;
        bool easy = MainMenu.DIFFICULTY == 0;
        if (!easy)
        {
            bottomPanel?.SetActive(true);
            leftPanel?.SetActive(true);
        }
        else
        {
            bottomPanel?.SetActive(false);
            playButton?.SetActive(false);
            if (Camera.Main is { } cam) cam.Owner.Position = EasyCameraPosition;
            leftPanel?.SetActive(false);
        }
        shipHelp?.SetActive(easy);
        cargarNivel();
    }

    public void cargarNivel()
    {
        // Has to come before the loop, which creates models for what the board holds at that
        // moment; a rock added later would have no model.
        run.PlaceRocks(RandomRocks, MaxRockDraws);
        for (int r = 0; r < FIL; r++)
            for (int c = 0; c < COL; c++)
                if (MAPA[r, c] != CellCode.Sea) AddToGrid(r, c, MAPA[r, c]);
        Invoke(StartGame, 1f);
    }

    /// <summary>
    /// Here x is the row and y the column. A cell without an entry in positions is skipped, and so
    /// is a model whose template is missing, without changing the board.
    /// </summary>
    public void AddToGrid(int x, int y, int type)
    {
        int index = PosArrayToList(x, y);
        if (index < 0 || index >= positions.Count) return;
        var p = positions[index].Position;
        switch (type)
        {
            // Route markers become children of helpPath, so showHelp can show or hide the whole
            // route by switching that one object.
            case CellCode.Route:
                if (cell != null && helpPath != null) cell.Copy(helpPath, p);
                break;
            case CellCode.Ship:
                if (ship != null) ship.Position = p;
                // Two separate arrays, so that a change to the current cell cannot alter the start
                // cell that ResetLevel sends the ship back to.
                posInicial = [x, y];
                posActual = [x, y];
                break;
            case CellCode.Island:
                if (meta != null) island = meta.Copy(Owner, p);
                break;
            case CellCode.Rock:
                if (obstacles.Count == 0) break;
                var template = obstacles[GameRandom.Range(0, obstacles.Count)];
                var rock = template.Copy(Owner, p);
                if (rock.ChildCount > 0)
                {
                    var model = rock.GetChild(0);
                    // Turns the model inside the copy by a random angle about the vertical axis,
                    // so rocks from the same template do not all look alike.
                    model.LocalEulerAngles += new Vector3(0, GameRandom.Range(0, 180), 0);
                }
                break;
        }
    }

    /// <summary>The list index of a cell, or -1 off the board.</summary>
    public int PosArrayToList(int x, int y) => ShipRun.Index(x, y);

    public void StartGame()
    {
        _STOP_GAME = false;
        if (MainMenu.DIFFICULTY == 0) ActivarArrows();
    }

    /// <summary>
    /// Empties the strip and returns the ship to its start cell, but leaves the rock models where
    /// they are, so the child retries the same sea. The gate is still closed from the run and opens
    /// two seconds later, giving the ship time to travel.
    /// </summary>
    public void ResetLevel()
    {
        // The array is a snapshot, so destroying pieces cannot disturb the collection being
        // walked.
        if (zonaCode != null)
            foreach (var piece in zonaCode.Children.ToArray()) piece.Destroy();
        foc?.SetActive(false);
        run.Restart();
        int start = PosArrayToList(posInicial[0], posInicial[1]);
        if (ship != null && start >= 0 && start < positions.Count) ship.MoveTo(positions[start].Position, 3f);
        Invoke(StartGame, 2f);
    }

    public void showHelp()
    {
        if (helpPath == null) return;
        helpPath.SetActive(!helpPath.ActiveSelf);
    }

    /// <summary>
    /// Alpha 240 of 255 is about 94% opaque, and the dim 50 of 255 about 20%. The tint is just a
    /// signal; what blocks taps is _STOP_GAME.
    /// </summary>
    public static readonly Color ArrowBright = new(1, 1, 1, 240f / 255f);
    public static readonly Color ArrowDim = new(1, 1, 1, 50f / 255f);

    public void ActivarArrows() => TintArrows(ArrowBright);
    public void DesactivarArrows() => TintArrows(ArrowDim);

    void TintArrows(Color c)
    {
        foreach (var sprite in arrows) sprite.Color = c;
    }

    // ================= program editing =================

    /// <summary>While the ship sails, a card cannot be taken: the tapped one shakes with a soft "no".</summary>
    void AnswerCardDuringRun(Vector2 p)
    {
        // Palette cards are tested before strip pieces, and the first hit ends the search, so one
        // tap shakes one card at most.
        foreach (var piece in listTouch)
            if (Hits(piece, p)) { Sounds.Refuse(piece); return; }
        if (zonaCode == null) return;
        for (int j = 0; j < zonaCode.ChildCount; j++)
            if (Hits(zonaCode.GetChild(j), p)) { Sounds.Refuse(zonaCode.GetChild(j)); return; }
    }

    static bool Hits(SceneObject piece, Vector2 p) =>
        !piece.IsDestroyed && piece.ActiveInHierarchy && piece.GetComponent<Collider2D>() is { } col && col.OverlapPoint(p);

    /// <summary>
    /// A palette card stays in place and a copy of it is dragged, whereas a strip piece is itself
    /// dragged. The copy goes under zonaObjectos, and that different parent is how later steps tell
    /// a new piece from one already in the strip.
    /// </summary>
    public void OnTouchBegin(TouchPayload payload)
    {
        // The refusal is for a closed gate on a built level. After a win, or with the win layer
        // showing, cards stay quiet.
        if (MainMenu.DIFFICULTY != 0 && _STOP_GAME && _levelBuilt && !youWin && !(WinLayer?.ActiveSelf ?? false)) AnswerCardDuringRun(TouchScript.Read(payload).Item1);
        // The last test drops a second finger while a drag is open, which would otherwise replace
        // selectedObj and strand the first piece.
        if (MainMenu.DIFFICULTY == 0 || _STOP_GAME || POS_PIEZA_ACTUAL != -1) return;
        var (p, finger) = TouchScript.Read(payload);
        for (int i = 0; i < listTouch.Count; i++)
        {
            var piece = listTouch[i];
            if (!Hits(piece, p)) continue;
            POS_PIEZA_ACTUAL = i;
            fingerID = finger;
            selectedObj = piece.Copy(zonaObjectos, piece.Position);
            selectedObj.LocalScale = Vector3.One;
            audioSrc?.PlayOneShot(soundTouch);
            return;
        }
        if (zonaCode == null) return;
        for (int j = 0; j < zonaCode.ChildCount; j++)
        {
            var piece = zonaCode.GetChild(j);
            if (!Hits(piece, p)) continue;
            POS_PIEZA_ACTUAL = j;
            fingerID = finger;
            selectedObj = piece;
            DeleteZone?.SetActive(true);
            audioSrc?.PlayOneShot(soundTouch);
            return;
        }
    }

    public void OnTouchMove(TouchPayload payload)
    {
        if (MainMenu.DIFFICULTY == 0 || _STOP_GAME || POS_PIEZA_ACTUAL == -1) return;
        var (p, finger) = TouchScript.Read(payload);
        if (finger != fingerID || selectedObj == null) return;
        selectedObj.Position = new Vector3(p.X, p.Y, 0);
    }

    public void OnTouchEnd(TouchPayload payload)
    {
        if (MainMenu.DIFFICULTY == 0 || POS_PIEZA_ACTUAL == -1 || _STOP_GAME) return;
        var (p, finger) = TouchScript.Read(payload);
        if (finger != fingerID) return;
        fingerID = -1;
        if (selectedObj != null)
        {
            // A tap on a palette card (lifted on the card it pressed) adds it at the end, as a
            // drop does: the youngest tap rather than drag.
            bool tapped = selectedObj.Parent != zonaCode && POS_PIEZA_ACTUAL < listTouch.Count && Hits(listTouch[POS_PIEZA_ACTUAL], p);
            // The height test uses the piece's position, not the finger's. On a screen 1000 high
            // the limit is 225: a piece at 200 joins or stays in the strip, one at 300 is
            // destroyed, whether it is a new copy or came from the strip. A tap on a palette card
            // passes regardless of height.
            if (tapped || selectedObj.Position.Y < DropBand * Screen.Height)
            {
                Log.Info("--> add!!! ");
                audioSrc?.PlayOneShot(soundPut);
                selectedObj.SetParent(zonaCode, worldPositionStays: true);
                selectedObj.SetActive(false);
                selectedObj.SetActive(true);
                // A piece in the strip offers its repeat control; ReadPiece hides it again at the
                // start of a run if the count is still 1.
                selectedObj.GetComponent<ProgramPiece>()?.repeat?.Owner.SetActive(true);
            }
            else
            {
                audioSrc?.PlayOneShot(soundDelete);
                selectedObj.Destroy();
            }
        }
        // The drag must be cleared before Arrange runs, because DraggedStripPiece would otherwise
        // still name this piece and the layout would leave it where it was let go.
        POS_PIEZA_ACTUAL = -1;
        selectedObj = null;
        DeleteZone?.SetActive(false);
        zonaCode?.GetComponent<StripLayout>()?.Arrange();
    }

    /// <summary>
    /// Closes a drag that a run interrupts: its finger's end would be ignored while the run
    /// blocks input, and an open drag would block every later one. A new copy is dropped,
    /// a strip piece goes back to its place.
    /// </summary>
    void CancelDrag()
    {
        if (POS_PIEZA_ACTUAL == -1) return;
        // A parent other than the strip marks a new copy that was never dropped. A strip piece is
        // kept, and Arrange puts it back in line once the drag fields are cleared.
        if (selectedObj != null && selectedObj.Parent != zonaCode) selectedObj.Destroy();
        selectedObj = null;
        POS_PIEZA_ACTUAL = -1;
        fingerID = -1;
        DeleteZone?.SetActive(false);
        zonaCode?.GetComponent<StripLayout>()?.Arrange();
    }

    /// <summary>The strip piece being dragged, which the strip's layout leaves where the finger is.</summary>
    public SceneObject? DraggedStripPiece => POS_PIEZA_ACTUAL != -1 && selectedObj != null && selectedObj.Parent == zonaCode ? selectedObj : null;

    public override void Update()
    {
        // This path serves the easy variant alone; the normal one gets its touches through the
        // TouchScript events.
        if (_STOP_GAME || MainMenu.DIFFICULTY != 0 || Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        var cam = Camera.Main;
        if (cam == null) return;
        // The ray meets just the layers in controlsLayermask, up to 100 units away. The name of
        // the object it hits is then translated into a move code, so renaming an arrow object
        // breaks its control.
        if (!Physics.Raycast(cam.ScreenPointToRay(touch.Position), out var hit, 100f, controlsLayermask)) return;
        int move = ShipRun.MoveNamed(hit.Object.Name);
        if (move != MoveCode.None) OnClickMove(move);
    }

    public void OnClickMove(int move)
    {
        if (_STOP_GAME) return;
        // An unknown code must stop here: in PlayShipEasy, OneMove would return without a result,
        // and the preset Rock would be judged as if the ship had hit something.
        if (ShipRun.Delta(move) == null)
        {
            Log.Warning("OnClickMove: no move " + move);
            return;
        }
        DesactivarArrows();
        audioSrc?.PlayOneShot(soundTouch);
        StartCoroutine(PlayShipEasy(move));
    }

    /// <summary>Reads the strip into single moves and freezes its repeat controls.</summary>
    public void ReadProgram()
    {
        // The order of the strip's children is the order of the program. Each piece gives one
        // pair, so a piece set to 3 is one entry with a count of 3 until run.Read expands it.
        var program = new List<(int Code, int Count)>();
        if (zonaCode != null)
            foreach (var piece in zonaCode.Children)
                program.Add(ReadPiece(piece));
        run.Read(program);
    }

    /// <summary>A strip piece's move and repeat count; its repeat control is hidden at a count of 1 and frozen otherwise.</summary>
    static (int Code, int Count) ReadPiece(SceneObject piece)
    {
        // The move code is the name of the piece's first child, read as a whole number. A piece
        // without children, or with a name that is not a number, gives MoveCode.None.
        int code = piece.ChildCount > 0 && int.TryParse(piece.GetChild(0).Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : MoveCode.None;
        var repeat = piece.GetComponent<ProgramPiece>()?.repeat;
        int count = repeat?.Count ?? 1;
        if (count == 1) repeat?.Owner.SetActive(false);
        repeat?.Freeze();
        return (code, count);
    }

    // ================= program run =================

    public void OnClickPlay()
    {
        if (_STOP_GAME) return;
        audioSrc?.PlayOneShot(soundTouch);
        _STOP_GAME = true;
        // Needed because OnTouchEnd ignores the finger once the gate is closed. It also runs
        // before the program is read, so a half-dragged copy is gone by then.
        CancelDrag();
        StartCoroutine(PlayShip());
    }

    /// <summary>One step of x rows and y columns (<see cref="StepResult"/>): the ship sails it, heads for a rock, or leaves the board.</summary>
    public int MoveShip(int x, int y)
    {
        var step = run.Take(x, y);
        if (step.Result == StepResult.OffBoard)
        {
            Log.Info("SEN IS DEL TABLERO...");
            // There is no cell to look up beyond the edge, so the target is worked out from the
            // ship's position. Columns run along X and rows against Z: one row further (x = 1, y =
            // 0) moves the ship by minus one CellSize in Z.
            if (ship != null) ship.MoveTo(ship.Position + new Vector3(y * ShipModels.CellSize, 0, -x * ShipModels.CellSize), 3f);
            return step.Result;
        }
        // A rock's cell is on the board too, so the ship heads for it like any other cell, with a
        // different MoveTo value.
        var target = positions[ShipRun.Index(step.Row, step.Column)].Position;
        ship?.MoveTo(target, step.Result == StepResult.Rock ? 2.5f : 3f);
        return step.Result;
    }

    /// <summary>
    /// Starts the movement and returns at once; callers wait before judging. A code without a step
    /// leaves movimientoOk as the caller preset it.
    /// </summary>
    void OneMove(int m)
    {
        audioSrc?.PlayOneShot(soundDebug);
        if (ShipRun.Delta(m) is not { } step) return;
        movimientoOk = MoveShip(step.Rows, step.Columns);
        hull?.RotateLocalTo(new Vector3(0, ShipRun.Heading(m), 0), 2f);
    }

    void Sink()
    {
        if (ship == null) return;
        // Relative to wherever the ship is now. ResetLevel later moves it to the absolute position
        // of its start cell, which undoes the drop.
        ship.MoveTo(ship.Position + new Vector3(0, -2.5f, 0), 5f);
        hull?.RotateLocalTo(new Vector3(0, 360, 0), 2.5f);
    }

    void Fall()
    {
        audioSrc?.PlayOneShot(soundCaida);
        if (ship != null) ship.MoveTo(ship.Position + new Vector3(0, -20f, 0), 5f);
    }

    /// <summary>
    /// Progress is stored after the 2.5 second show, in FinishWin, so leaving during the show does
    /// not record the win.
    /// </summary>
    IEnumerator Celebrate()
    {
        audioSrc?.PlayOneShot(soundFocs);
        island?.GetComponent<IslandParts>()?.focs?.SetActive(true);
        yield return new WaitForSeconds(2.5f);
        FinishWin();
    }

    void FinishWin()
    {
        WinLayer?.SetActive(true);
        audioSrc?.PlayOneShot(soundComplete);
        // Wraps after the last level: with 10 levels, 9 becomes 0. The board in play is not
        // replaced here; Start picks up the stored number when it next runs.
        LEVEL = (LEVEL + 1) % TOTAL_LEVELS;
        Platform.Storage.Settings.SetProgress(ProgressKey, LEVEL);
        Log.Info("win!!!");
    }

    void Loss()
    {
        ResetLevel();
        Log.Info("lose ;(");
    }

    /// <summary>
    /// The first second lets the ship reach the rock before it sinks. The reset comes 4 seconds
    /// after the crash began, and input opens 2 seconds after that.
    /// </summary>
    IEnumerator Crash()
    {
        foc?.SetActive(true);
        audioSrc?.PlayOneShot(soundCrash);
        yield return new WaitForSeconds(1f);
        Sink();
        yield return new WaitForSeconds(3f);
        Loss();
    }

    /// <summary>
    /// The first wait lets the ship sail past the edge, so that it drops beside the board and not
    /// through it.
    /// </summary>
    IEnumerator FallOff()
    {
        yield return new WaitForSeconds(1f);
        Fall();
        yield return new WaitForSeconds(3f);
        Loss();
    }

    /// <summary>
    /// Plays the strip one single move at a time. A move that leaves the ship sailing takes 1.5
    /// seconds, so after the opening second a program of three such moves reaches Loss at about 5.5
    /// seconds.
    /// </summary>
    public IEnumerator PlayShip()
    {
        ReadProgram();
        yield return new WaitForSeconds(1f);
        youWin = false;
        movimientoOk = StepResult.Moved;
        for (int i = 0; ; i++)
        {
            // Running out of moves means that none of them reached the island, as arriving would
            // have ended the loop earlier.
            if (run.MoveAt(i) is not { } move)
            {
                Loss();
                yield break;
            }
            // move.Piece is a child index in the strip, which stays valid because the closed gate
            // prevents editing. The moves of a repeated piece share that index, and Fill advances
            // its count picture; a count of 1 has no such picture.
            if (zonaCode != null && move.Piece < zonaCode.ChildCount)
            {
                var piece = zonaCode.GetChild(move.Piece).GetComponent<ProgramPiece>();
                piece?.highlight?.SetActive(true);
                if (move.Count > 1) piece?.repeat?.Fill(move.Count, move.Fill);
            }
            OneMove(move.Code);
            yield return new WaitForSeconds(0.5f);
            var outcome = run.Judge(movimientoOk);
            if (outcome == Outcome.Sailing)
            {
                yield return new WaitForSeconds(1f);
                continue;
            }
            // Judged after each move, so reaching the island wins at once and any moves left in
            // the program are not played.
            if (outcome == Outcome.Island)
            {
                youWin = true;
                yield return Celebrate();
                yield break;
            }
            Log.Info("errorMovimiento!!!");
            if (outcome == Outcome.OffBoard) yield return FallOff();
            else if (outcome == Outcome.Rock) yield return Crash();
            else Loss();
            yield break;
        }
    }

    public IEnumerator PlayShipEasy(int newMove)
    {
        _STOP_GAME = true;
        // The preset stands if OneMove finds no step for the code, so such a move would not be
        // taken for a successful one.
        movimientoOk = StepResult.Rock;
        youWin = false;
        OneMove(newMove);
        yield return new WaitForSeconds(0.5f);
        switch (run.Judge(movimientoOk))
        {
            case Outcome.OffBoard:
                yield return FallOff();
                break;
            case Outcome.Island:
                youWin = true;
                _STOP_GAME = true;
                yield return Celebrate();
                break;
            // The one outcome that reopens input here. A loss reopens it through ResetLevel and
            // StartGame, and a win leaves it closed.
            case Outcome.Sailing:
                yield return new WaitForSeconds(1f);
                _STOP_GAME = false;
                ActivarArrows();
                break;
            default:
                yield return Crash();
                break;
        }
    }
}
