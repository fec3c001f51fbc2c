using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Paint;

/// <summary>
/// The colour grid: the child reads the instruction rows (a colour swatch and the cells "A1" to
/// "I9" to paint with it), picks colours from the palette and paints the 9 × 9 grid with a finger.
/// Every stroke is scored; a complete picture gets the correction wave, then the next level is
/// stored and the win overlay opens.
/// </summary>
public sealed class Game10_Logic : Component
{
    public const string KEY = "GAME10_LOGIC";
    /// <summary>There are four instruction rows, so a level may use at most four colours.</summary>
    public const int MAX_COLOURS = PaintPuzzle.MaxColours;
    /// <summary>The finger identifier while no finger paints.</summary>
    public const int NO_FINGER = -1;
    const float FULL_WIDTH_ASPECT = 1.777778f;

    /// <summary>The level table, the level and the painted codes; the fields below are views of it.</summary>
    public readonly PaintPuzzle puzzle = new(PaintLevels.Build());

    // ---- levels, palette and instructions ----
    public int[,] LEVELS { get => puzzle.Levels; set => puzzle.Levels = value; }
    public int LEVEL_ACTUAL { get => puzzle.Level; set => puzzle.Level = value; }
    public List<Image> arrayBtnColors = new();
    public List<Color32> arrayColors = new();
    public int SELECTED_COLOR;
    public SceneObject? panelPintar;
    public SceneObject? panelMuestra;
    public SceneObject? panelAyuda;
    public bool _HELP_ACTIVE;
    public List<Label> txtInstrucciones = new();
    public List<Image> colorInstrucciones = new();
    public SceneObject? screenScale;
    public bool _STOP_GAME;
    public AudioClip? soundTouch;
    public AudioSource? audioSrc;

    // ---- painting and scoring ----
    public int fingerID = NO_FINGER;
    public Image? imgProgreso;
    public SceneObject? WinLayer;
    public AudioClip? soundCorrectStep;
    public AudioClip? soundFallo;
    public AudioClip? soundWinIni;
    /// <summary>A soft dab when a stroke changes the colour of a cell.</summary>
    public AudioClip? soundPaint;

    // Where the painting finger was last seen, so a fast stroke paints the cells in between.
    Vector2 _lastPoint;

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

    /// <summary>Views narrower than 16:9 get the layout smaller, about 0.78 at 4:3.</summary>
    public static float ScaleForAspect(float aspect) => aspect < FULL_WIDTH_ASPECT ? MathF.Min(aspect / 1.7f, 1f) : 1f;

    public override void Start()
    {
        audioSrc = Owner.GetComponent<AudioSource>();

        float aspect = Camera.Main?.Aspect ?? Screen.Aspect;
        Log.Info("Ratio: " + aspect.ToString(CultureInfo.InvariantCulture));
        if (aspect < FULL_WIDTH_ASPECT && screenScale != null)
        {
            float s = ScaleForAspect(aspect);
            screenScale.LocalScale = new Vector3(s, s, s);
        }

        arrayColors.Clear();
        foreach (var b in arrayBtnColors) arrayColors.Add(b.Color.ToColor32());
        puzzle.PaletteSize = arrayColors.Count;
        // The grid starts in the colours the scene gave its cells.
        if (panelPintar != null)
            for (int i = 0; i < panelPintar.ChildCount && i < PaintLevels.CELLS; i++)
                puzzle.Paint(i, CodeOf(panelPintar.GetChild(i)));

        changeColor(ColourCode.Green);

        int stored = Settings.GetInt(KEY, 0);
        Log.Info("LEVEL_ACTUAL: " + stored);
        var choice = puzzle.Choose(stored);
        if (choice.StoredOutOfRange)
            Log.Warning($"Stored \"{KEY}\" = {stored} is not a level (0..{puzzle.LevelCount - 1}); playing level 1.");
        foreach (var (level, fault) in choice.Refused)
            Log.Error($"Level {level + 1} cannot be shown: {fault}. It is skipped.");
        if (choice.NoneShowable) Log.Error("No level of the table can be shown.");
        LEVEL_ACTUAL = choice.Level;

        cargarPantalla();
        CrearInstrucciones();
    }

    /// <summary>The palette code a cell is shown in, <see cref="ColourCode.None"/> for any other colour.</summary>
    int CodeOf(SceneObject cell) => cell.GetComponent<Image>() is { } img ? arrayColors.IndexOf(img.Color.ToColor32()) : ColourCode.None;

    /// <summary>Why a level of a table cannot be shown, or null when it can.</summary>
    public static string? CheckLevel(int[,] levels, int level, int paletteSize) => PaintPuzzle.CheckLevel(levels, level, paletteSize);

    /// <summary>"A1" for cell 0 up to "I9" for cell 80: the row letter, then the column digit.</summary>
    public static string CellName(int i) => PaintPuzzle.CellName(i);

    Color ColourOf(int code) => Palette(code).ToColor();

    // A code outside the palette only comes from a table the load check refused; it reads as blank.
    Color32 Palette(int code) => code >= 0 && code < arrayColors.Count ? arrayColors[code] : arrayColors.Count > 0 ? arrayColors[ColourCode.Blank] : default;

    public void cargarPantalla()
    {
        if (panelMuestra != null)
            for (int i = 0; i < panelMuestra.ChildCount; i++)
                SetColour(panelMuestra.GetChild(i), ColourOf(LEVELS[LEVEL_ACTUAL, i]));
        if (panelAyuda != null)
            for (int i = 0; i < panelAyuda.ChildCount; i++)
            {
                var cell = panelAyuda.GetChild(i);
                SetColour(cell, ColourOf(LEVELS[LEVEL_ACTUAL, i]));
                cell.SetActive(false);
            }
    }

    static void SetColour(SceneObject cell, Color c)
    {
        var img = cell.GetComponent<Image>();
        if (img != null) img.Color = c;
    }

    public void CrearInstrucciones()
    {
        foreach (var swatch in colorInstrucciones) swatch.Owner.Parent?.SetActive(false);
        int r = 0;
        foreach (var row in puzzle.Instructions())
        {
            if (r >= colorInstrucciones.Count || r >= txtInstrucciones.Count) break;
            colorInstrucciones[r].Owner.Parent?.SetActive(true);
            txtInstrucciones[r].Text = row.Text;
            colorInstrucciones[r].Color = ColourOf(row.Colour);
            r++;
        }
    }

    /// <summary><paramref name="str"/> without its last <paramref name="len"/> characters; "" when it is shorter.</summary>
    public static string RemoveEnd(string str, int len) => PaintPuzzle.RemoveEnd(str, len);

    public void changeColor(int numColor)
    {
        if (_STOP_GAME) return;
        if (numColor < 0 || numColor >= arrayColors.Count)
        {
            Log.Warning($"There is no palette colour {numColor}.");
            return;
        }
        audioSrc?.PlayOneShot(soundTouch);
        SELECTED_COLOR = numColor;
        for (int k = 0; k < arrayBtnColors.Count; k++)
        {
            var anim = arrayBtnColors[k].Owner.GetComponent<PaletteSelected>();
            if (k == SELECTED_COLOR)
            {
                if (anim != null) anim.Enabled = true;
            }
            else
            {
                if (anim != null) anim.Enabled = false;
                arrayBtnColors[k].Color = ColourOf(k);
            }
        }
    }

    public void cargarAyuda()
    {
        if (_STOP_GAME) return;
        audioSrc?.PlayOneShot(soundTouch);
        if (panelAyuda != null)
            foreach (var cell in panelAyuda.Children) cell.SetActive(!_HELP_ACTIVE);
        _HELP_ACTIVE = !_HELP_ACTIVE;
    }

    // ---- painting ----

    public void OnTouchBegin(TouchPayload payload)
    {
        var (p, f) = TouchScript.Read(payload);
        if (_STOP_GAME) return;
        if (Paint(p, p))
        {
            fingerID = f;
            _lastPoint = p;
        }
        else if (f == fingerID)
        {
            // The painting finger came down again off the grid: its old stroke is over.
            fingerID = NO_FINGER;
        }
    }

    public void OnTouchMove(TouchPayload payload)
    {
        var (p, f) = TouchScript.Read(payload);
        if (f != fingerID) return;
        if (_STOP_GAME)
        {
            _lastPoint = p;
            return;
        }
        Paint(_lastPoint, p);
        _lastPoint = p;
    }

    public void OnTouchEnd(TouchPayload payload)
    {
        var (_, f) = TouchScript.Read(payload);
        if (_STOP_GAME || f != fingerID) return;
        fingerID = NO_FINGER;
        float score = calcularPuntuacionPanel();
        if (imgProgreso != null) imgProgreso.FillAmount = PaintPuzzle.Fill(score);
        if (score == PaintLevels.CELLS) corregirPanel();
    }

    /// <summary>
    /// Paints with the selected colour every cell that the stroke from <paramref name="from"/> to
    /// <paramref name="to"/> touches, edges included. True when it touched any cell.
    /// </summary>
    bool Paint(Vector2 from, Vector2 to)
    {
        if (panelPintar == null || SELECTED_COLOR >= arrayColors.Count) return false;
        var colour = arrayColors[SELECTED_COLOR];
        bool hit = false, changed = false;
        for (int i = 0; i < panelPintar.ChildCount && i < PaintLevels.CELLS; i++)
        {
            var cell = panelPintar.GetChild(i);
            var col = cell.GetComponent<BoxCollider2D>();
            var img = cell.GetComponent<Image>();
            if (col == null || img == null) continue;
            bool inside = from == to ? col.OverlapPoint(to) : SegmentTouches(cell.Rect!.WorldRect, from, to);
            if (!inside) continue;
            hit = true;
            if (puzzle.Paint(i, SELECTED_COLOR)) changed = true;
            img.Color = colour.ToColor();
        }
        if (changed) audioSrc?.PlayOneShot(soundPaint, 0.35f);
        return hit;
    }

    /// <summary>Whether a segment meets a rectangle, edges counting as inside.</summary>
    public static bool SegmentTouches(RectF r, Vector2 a, Vector2 b)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        return Clip(-d.X, a.X - r.X) && Clip(d.X, r.XMax - a.X) && Clip(-d.Y, a.Y - r.Y) && Clip(d.Y, r.YMax - a.Y);

        bool Clip(float p, float q)
        {
            if (p == 0) return q >= 0;
            float t = q / p;
            if (p < 0) { if (t > t1) return false; if (t > t0) t0 = t; }
            else { if (t < t0) return false; if (t < t1) t1 = t; }
            return true;
        }
    }

    // ---- scoring and correction ----

    public float calcularPuntuacionPanel() => puzzle.Score();

    public void corregirPanel()
    {
        if (_STOP_GAME) return;
        audioSrc?.PlayOneShot(soundTouch);
        _STOP_GAME = true;
        StartCoroutine(animationCorregir(0.03f));
    }

    IEnumerator animationCorregir(float time)
    {
        // The verdict is the grid's as the wave starts.
        bool complete = puzzle.Complete;
        if (panelPintar != null)
            foreach (var cell in panelPintar.Children.ToArray())
            {
                cell.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
                audioSrc?.PlayOneShot(soundCorrectStep, 0.25f);
                yield return new WaitForSeconds(time);
                cell.LocalScale = Vector3.One;
            }
        if (!complete)
        {
            _STOP_GAME = false;
            audioSrc?.PlayOneShot(soundFallo);
        }
        else
        {
            audioSrc?.PlayOneShot(soundWinIni);
            StartCoroutine(openWinLayer(3f));
        }
    }

    IEnumerator openWinLayer(float time)
    {
        LEVEL_ACTUAL = puzzle.NextLevel;
        Settings.SetProgress(KEY, LEVEL_ACTUAL);
        yield return new WaitForSeconds(time);
        WinLayer?.SetActive(true);
    }

    /// <summary>Writes the palette codes of the grid's cells to the log, for checking a level by eye.</summary>
    public void imprimirPanel()
    {
        var sb = new StringBuilder("{ ");
        if (panelPintar != null)
            foreach (var cell in panelPintar.Children)
            {
                var c = cell.GetComponent<Image>()?.Color.ToColor32();
                for (int k = 0; k < arrayColors.Count; k++)
                    if (c == arrayColors[k]) sb.Append(k.ToString(CultureInfo.InvariantCulture)).Append(',');
            }
        sb.Append('}');
        Log.Info(sb.ToString());
    }
}
