/*
 * Runs a quiz round as a loop. InitGame calls CrearOperacion, which draws an operation through
 * MathRules, fills the slots and answer buttons, paints the help grids and then opens input.
 * OnClickButton compares the pressed number with RESULTAT_OP: a wrong one is taken out of play, a
 * right one raises the bar and either calls CrearOperacion again or, with the bar full, starts the
 * win coroutine. _STOP_GAME is the shared gate that both click handlers check first. The grids are
 * drawn from arrayOpNumeros and tipoOperacio, so those must be set before ShowHelpGrids runs.
 */
using System.Collections;
using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Arithmetic;

/// <summary>
/// The arithmetic game: one operation at a time with the result hidden, four or six answer
/// buttons, counting grids as help, and a bar that fills with right answers up to the win.
/// </summary>
public sealed class Game6_Math : Component
{
    public SceneObject? screenScale;
    public Image? imgProgreso;
    public SceneObject? quadricula1, quadricula2, quadriculaResultat;
    public SceneObject? zonaOperacion;
    /// <summary>[0] first operand, [1] second operand and row markers, [3] empty cells.</summary>
    public Color32[] arrayColors = [];
    /// <summary>Nothing to answer until the game starts, so input waits for the first operation.</summary>
    public bool _STOP_GAME = true;
    public SceneObject? WinLayer;
    public SceneObject? btnHelp;
    public bool HELP_ACTIVE;
    public SceneObject[] zonaNumerosOp = [];
    /// <summary>Each slot's number ("txt") and its question mark ("incognita"), and each answer button's number.</summary>
    public Label[] slotTexts = [], slotUnknowns = [], buttonTexts = [];
    public Label? txtOperacio;

    /// <summary>
    /// One entry per slot, where 1 hides the number behind its question mark. With [0, 0, 1] the
    /// hidden number is the result, the same value PickChoices builds the choices around; another
    /// mask would change RESULTAT_OP but not that argument.
    /// </summary>
    public int[] arrayIncognita = [0, 0, 1];
    public int[] arrayOpNumeros = new int[3];
    public int[] arrayOperacions = [0, 1, 2, 3];
    /// <summary>
    /// Indexed by tipoOperacio, so each sign must sit at the integer value of its Operation.
    /// </summary>
    public string[] arrayTxtOperacions = ["+", "-", "x", ":"];
    public int tipoOperacio;
    /// <summary>The current kind, by name.</summary>
    public Operation Kind => (Operation)tipoOperacio;
    public int RESULTAT_OP;
    public int[] arrayNumAleatoris = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 15];
    public int[] arrayNumBtns = new int[6];
    public SceneObject? arrayBtnOptions;

    public AudioClip? soundAcierto, soundFallo, soundWinIni, soundTouch;
    public AudioSource? audioSrc;

    /// <summary>True once the first operation is on screen.</summary>
    public bool HasOperation { get; private set; }

    /// <summary>Answer buttons in use for the current difficulty.</summary>
    public int ButtonCount => MathRules.ChoiceCount(Level);

    /// <summary>The level is read anew for every operation.</summary>
    static MathLevel Level => MathRules.LevelOf(MainMenu.DIFFICULTY);

    public override void Start()
    {
        audioSrc = Owner.GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
        // Falls back to the screen's own aspect when there is no main camera.
        float aspect = Camera.Main?.Aspect ?? Screen.Aspect;
        // A 16:9 view (about 1.78) gives 0.95 and a 4:3 view (about 1.33) gives 0.82. At 1 the
        // board keeps whatever scale the scene gave it.
        float s = ScaleForAspect(aspect);
        if (s < 1f && screenScale != null) screenScale.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Narrower screens get the whole board a little smaller.</summary>
    public static float ScaleForAspect(float aspect) =>
        aspect >= 1.9f ? 1f : aspect >= 1.7f ? 0.95f : aspect >= 1.5f ? 0.9f : 0.82f;

    public void InitGame()
    {
        audioSrc?.PlayOneShot(soundTouch);
        CrearOperacion();
    }

    public void CrearOperacion()
    {
        // Input stays shut while the numbers, buttons and grids are being replaced, so a click
        // cannot be judged against a half-built operation. The last line of the method opens it
        // again.
        _STOP_GAME = true;
        var level = Level;
        // Easy offers only two kinds, each listed twice, so the array keeps its length of four.
        if (level == MathLevel.Easy) arrayOperacions = [(int)Operation.Addition, (int)Operation.Subtraction, (int)Operation.Addition, (int)Operation.Subtraction];
        else if (level == MathLevel.Hardest) btnHelp?.SetActive(false);

        var (a, b, result, kind) = MathRules.Make(level, arrayOperacions);
        tipoOperacio = (int)kind;
        arrayOpNumeros = [a, b, result];

        for (int i = 0; i < 3 && i < slotTexts.Length && i < slotUnknowns.Length; i++)
        {
            slotTexts[i].Text = arrayOpNumeros[i].ToString();
            bool hidden = arrayIncognita[i] == 1;
            slotTexts[i].Owner.SetActive(!hidden);
            slotUnknowns[i].Owner.SetActive(hidden);
        }
        // Kept apart from the label loop, so the answer is set even when slot labels are missing.
        for (int i = 0; i < 3; i++)
            if (arrayIncognita[i] == 1) RESULTAT_OP = arrayOpNumeros[i];
        if (txtOperacio != null) txtOperacio.Text = arrayTxtOperacions[tipoOperacio];

        // Shuffled in place before the choices are made, because PickChoices reads this array.
        GameHelper.RandomizeArray(arrayNumAleatoris);
        PickChoices(result);

        int n = ButtonCount;
        // Undoes what wrong answers did to the previous operation's buttons: the number is shown
        // and the button can be pressed again. Buttons from index n upward are left as they are.
        for (int i = 0; arrayBtnOptions != null && i < n && i < arrayBtnOptions.ChildCount; i++)
        {
            var btn = arrayBtnOptions.GetChild(i);
            btn.SetActive(true);
            if (i < buttonTexts.Length)
            {
                buttonTexts[i].Text = arrayNumBtns[i].ToString();
                buttonTexts[i].Owner.SetActive(true);
            }
            if (btn.GetComponent<Button>() is { } button) button.Interactable = true;
        }

        ShowHelpGrids();
        HasOperation = true;
        _STOP_GAME = false;
    }

    /// <summary>Fills the answer buttons' numbers from the current offsets, the answer among them.</summary>
    public void PickChoices(int result) => arrayNumBtns = MathRules.Choices(result, arrayNumAleatoris, Level);

    public void OnClickButton(int numBtn)
    {
        // An index outside arrayNumBtns is ignored, as is any click while input is shut.
        if (_STOP_GAME || numBtn < 0 || numBtn >= arrayNumBtns.Length) return;
        if (arrayNumBtns[numBtn] != RESULTAT_OP)
        {
            // Easy has no penalty. Elsewhere a wrong answer on an empty bar costs nothing, since
            // the fill is clamped at 0.
            if (Level != MathLevel.Easy) AddProgress(-0.033f);
            var btn = arrayBtnOptions != null && numBtn < arrayBtnOptions.ChildCount ? arrayBtnOptions.GetChild(numBtn) : null;
            // Hiding the number and disabling the button keeps the same wrong choice from being
            // charged twice.
            if (numBtn < buttonTexts.Length) buttonTexts[numBtn].Owner.SetActive(false);
            if (btn?.GetComponent<Button>() is { } button) button.Interactable = false;
            audioSrc?.PlayOneShot(soundFallo);
            return;
        }
        // From an empty bar ten right answers are enough: 10 × 0.101 = 1.01, clamped to 1. One
        // penalty on the way leaves 0.977 after ten, so an eleventh is needed.
        AddProgress(0.101f);
        // Without a bar the fill counts as 0, so a new operation always follows and the win is not
        // reached.
        if ((imgProgreso?.FillAmount ?? 0f) < 1f)
        {
            audioSrc?.PlayOneShot(soundAcierto);
            CrearOperacion();
        }
        else
        {
            // Blocks answers and help during the two seconds before the win layer appears.
            _STOP_GAME = true;
            StartCoroutine(OpenWinLayer(2f));
        }
    }

    /// <summary>The bar's fill stays within 0 and 1 whatever the answers.</summary>
    void AddProgress(float delta)
    {
        if (imgProgreso == null) return;
        imgProgreso.FillAmount = Math.Clamp(imgProgreso.FillAmount + delta, 0f, 1f);
    }

    public IEnumerator OpenWinLayer(float time)
    {
        audioSrc?.PlayOneShot(soundWinIni);
        yield return new WaitForSeconds(time);
        WinLayer?.SetActive(true);
    }

    public void OnClickHelp()
    {
        if (_STOP_GAME) return;
        audioSrc?.PlayOneShot(soundTouch);
        // The flag stays set for later operations, where ShowHelpGrids reads it to keep the result
        // grid visible.
        HELP_ACTIVE = true;
        quadriculaResultat?.SetActive(true);
        btnHelp?.SetActive(false);
    }

    // ---- help grids ----

    Color Col(int i) => i < arrayColors.Length
        ? new Color(arrayColors[i].R / 255f, arrayColors[i].G / 255f, arrayColors[i].B / 255f, arrayColors[i].A / 255f)
        : Color.White;

    /// <summary>
    /// Gives null for a missing grid or one without a HelpGrid; Show, Paint and Marker all accept
    /// that null.
    /// </summary>
    static SceneObject? Part(SceneObject? grid, GridPart part) => grid?.GetComponent<HelpGrid>()?[part];

    static void Show(SceneObject? grid, GridPart part, bool on) => Part(grid, part)?.SetActive(on);

    static void Paint(SceneObject? panel, int index, Color c)
    {
        // Cells beyond the panel are skipped, so a number larger than the grid simply fills it.
        if (panel == null || index < 0 || index >= panel.ChildCount) return;
        if (panel.GetChild(index).GetComponent<Image>() is { } img) img.Color = c;
    }

    /// <summary>
    /// The marker is the first child of a cell, or null when the cell is out of range or has no
    /// children.
    /// </summary>
    static SceneObject? Marker(SceneObject? panel, int index) =>
        panel != null && index >= 0 && index < panel.ChildCount && panel.GetChild(index).ChildCount > 0
            ? panel.GetChild(index).GetChild(0) : null;

    void ShowHelpGrids()
    {
        var grids = new[] { quadricula1, quadricula2, quadriculaResultat };
        // Only a Normal division turns these two on, so they are cleared first or they would
        // remain from an earlier division.
        Show(quadriculaResultat, GridPart.NumbersDiv, false);
        Show(quadriculaResultat, GridPart.Div, false);
        int a = arrayOpNumeros[0], b = arrayOpNumeros[1], result = arrayOpNumeros[2];
        var level = Level;

        if (level == MathLevel.Easy)
        {
            foreach (var g in grids)
            {
                Show(g, GridPart.Easy, true);
                Show(g, GridPart.NumbersEasy, true);
                Show(g, GridPart.Panel, false);
                Show(g, GridPart.NumbersH, false);
                Show(g, GridPart.NumbersV, false);
            }
            quadriculaResultat?.SetActive(HELP_ACTIVE);
            // The result grid's cell count drives the clearing of all three grids, so they are
            // expected to be no larger than it.
            int cells = Part(quadriculaResultat, GridPart.Easy)?.ChildCount ?? 0;
            for (int k = 0; k < cells; k++)
                foreach (var g in grids) Paint(Part(g, GridPart.Easy), k, Col(3));
            Count(GridPart.Easy, a, b, result);
        }
        else if (level == MathLevel.Normal)
        {
            foreach (var g in grids)
            {
                Show(g, GridPart.Easy, false);
                Show(g, GridPart.NumbersEasy, false);
                Show(g, GridPart.Panel, true);
                Show(g, GridPart.NumbersH, true);
                Show(g, GridPart.NumbersV, true);
            }
            // Must follow the loop above, which switches Panel on for every grid; division then
            // swaps the result grid over to its own layout.
            if (Kind == Operation.Division)
            {
                Show(quadriculaResultat, GridPart.NumbersDiv, true);
                Show(quadriculaResultat, GridPart.Div, true);
                Show(quadriculaResultat, GridPart.Panel, false);
                Show(quadriculaResultat, GridPart.NumbersH, false);
                Show(quadriculaResultat, GridPart.NumbersV, false);
            }
            quadriculaResultat?.SetActive(HELP_ACTIVE);
            var resPanel = Part(quadriculaResultat, GridPart.Panel);
            var resDiv = Part(quadriculaResultat, GridPart.Div);
            int cells = resPanel?.ChildCount ?? 0;
            for (int k = 0; k < cells; k++)
            {
                foreach (var g in grids) Paint(Part(g, GridPart.Panel), k, Col(3));
                if (Marker(resPanel, k) is { } m)
                {
                    m.SetActive(false);
                    if (m.GetComponent<Image>() is { } mi) mi.Color = Col(3);
                }
                Paint(resDiv, k, Col(3));
            }
            switch (Kind)
            {
                case Operation.Addition:
                case Operation.Subtraction:
                    Count(GridPart.Panel, a, b, result);
                    break;
                case Operation.Multiplication:
                    // For 3 x 4 the first grid fills cells 0 to 2 across, the second fills 0, 10,
                    // 20 and 30 down its first column, and the result shows four rows of 3 with a
                    // marker at the start of each.
                    for (int k = 0; k < a; k++) Paint(Part(quadricula1, GridPart.Panel), k, Col(0));
                    for (int k = 0; k < b; k++) Paint(Part(quadricula2, GridPart.Panel), k * 10, Col(1));
                    Rows(resPanel, result, a, markRows: true);
                    break;
                case Operation.Division:
                    // For 12 : 3 the second grid shows 3 cells, while the first and the result lay
                    // out 12 in rows of 3; the answer is the number of rows, 4.
                    for (int k = 0; k < b; k++) Paint(Part(quadricula2, GridPart.Panel), k, Col(1));
                    Rows(Part(quadricula1, GridPart.Panel), a, b, markRows: false);
                    Rows(resDiv, a, b, markRows: false);
                    break;
            }
        }
        else
        {
            // The remaining levels play without grids, and the operation moves to its anchor
            // point.
            foreach (var g in grids) g?.SetActive(false);
            if (zonaOperacion?.Rect is { } z) z.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>First operand, second operand and result as that many cells from the start.</summary>
    void Count(GridPart panel, int a, int b, int result)
    {
        var p1 = Part(quadricula1, panel);
        var p2 = Part(quadricula2, panel);
        var pr = Part(quadriculaResultat, panel);
        for (int k = 0; k < a; k++) Paint(p1, k, Col(0));
        for (int k = 0; k < b; k++) Paint(p2, k, Col(1));
        // For 3 + 4 the result shows 3 cells in the first colour and 4 in the second. For 7 - 4
        // its 3 cells all lie below a, so they keep the first colour.
        for (int k = 0; k < result; k++) Paint(pr, k, k < a ? Col(0) : Col(1));
    }

    /// <summary>Lays out <paramref name="count"/> cells as rows of <paramref name="perRow"/> in a 10-wide panel.</summary>
    void Rows(SceneObject? panel, int count, int perRow, bool markRows)
    {
        // Zero per row would make the remainder below throw.
        if (perRow <= 0) return;
        int index = 0;
        for (int k = 0; k < count; k++)
        {
            int col = k % perRow;
            // Steps one cell right, or from a row's last cell to the start of the next. With 3 per
            // row the indices run 0, 1, 2, then 2 + 8 = 10. This holds for 1 to 10 per row.
            if (k > 0) index += col == 0 ? 11 - perRow : 1;
            Paint(panel, index, Col(0));
            if (markRows && col == 0 && Marker(panel, index) is { } m)
            {
                m.SetActive(true);
                if (m.GetComponent<Image>() is { } mi) mi.Color = Col(1);
            }
        }
    }
}
