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
    public const int MAX_COLOURS = 4;
    const float FULL_WIDTH_ASPECT = 1.777778f;

    // ---- levels, palette and instructions ----
    public int[,] LEVELS = PaintLevels.Build();
    public int LEVEL_ACTUAL;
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
    public int fingerID = -1;
    public Image? imgProgreso;
    public SceneObject? WinLayer;
    public AudioClip? soundCorrectStep;
    public AudioClip? soundFallo;
    public AudioClip? soundWinIni;
    /// <summary>A soft dab when a stroke changes the colour of a cell.</summary>
    public AudioClip? soundPaint;

    // Where the painting finger was last seen, so a fast stroke paints the cells in between.
    Vector2 _lastPoint;

    int LevelCount => LEVELS.GetLength(0);
    int CellCount => panelPintar?.ChildCount ?? 0;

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

        changeColor(1);

        LEVEL_ACTUAL = Settings.GetInt(KEY, 0);
        Log.Info("LEVEL_ACTUAL: " + LEVEL_ACTUAL);
        if (LEVEL_ACTUAL >= LevelCount || LEVEL_ACTUAL < 0)
        {
            Log.Warning($"Stored \"{KEY}\" = {LEVEL_ACTUAL} is not a level (0..{LevelCount - 1}); playing level 1.");
            LEVEL_ACTUAL = 0;
        }
        LEVEL_ACTUAL = FirstPlayableLevel(LEVEL_ACTUAL);

        cargarPantalla();
        CrearInstrucciones();
    }

    /// <summary>
    /// The level itself, or the next one that can be shown: a picture with more colours than
    /// instruction rows, or with a code outside the palette, is refused with a log line.
    /// </summary>
    int FirstPlayableLevel(int start)
    {
        for (int k = 0; k < LevelCount; k++)
        {
            int level = (start + k) % LevelCount;
            var fault = CheckLevel(LEVELS, level, arrayColors.Count);
            if (fault == null) return level;
            Log.Error($"Level {level + 1} cannot be shown: {fault}. It is skipped.");
        }
        Log.Error("No level of the table can be shown.");
        return start;
    }

    /// <summary>Why a level of a table cannot be shown, or null when it can.</summary>
    public static string? CheckLevel(int[,] levels, int level, int paletteSize)
    {
        if (levels.GetLength(1) < PaintLevels.CELLS) return $"it has {levels.GetLength(1)} cells, not {PaintLevels.CELLS}";
        var used = new SortedSet<int>();
        for (int i = 0; i < PaintLevels.CELLS; i++)
        {
            int v = levels[level, i];
            if (v < 0 || v >= paletteSize) return $"cell {CellName(i)} has colour {v}, outside the palette";
            if (v != 0) used.Add(v);
        }
        if (used.Count > MAX_COLOURS) return $"it uses {used.Count} colours ({string.Join(", ", used)}) but there are only {MAX_COLOURS} instruction rows";
        return null;
    }

    /// <summary>"A1" for cell 0 up to "I9" for cell 80: the row letter, then the column digit.</summary>
    public static string CellName(int i) => $"{(char)('A' + i / PaintLevels.COLS)}{(char)('1' + i % PaintLevels.COLS)}";

    Color ColourOf(int code) => Palette(code).ToColor();

    // A code outside the palette only comes from a table the load check refused; it reads as blank.
    Color32 Palette(int code) => code >= 0 && code < arrayColors.Count ? arrayColors[code] : arrayColors.Count > 0 ? arrayColors[0] : default;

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
        var text = new StringBuilder[7];
        for (int c = 0; c < text.Length; c++) text[c] = new StringBuilder(" ");
        for (int i = 0; i < PaintLevels.CELLS; i++)
        {
            int v = LEVELS[LEVEL_ACTUAL, i];
            if (v != 0 && v < text.Length) text[v].Append(CellName(i)).Append(", ");
        }
        foreach (var swatch in colorInstrucciones) swatch.Owner.Parent?.SetActive(false);
        int r = 0;
        for (int c = 1; c < text.Length; c++)
        {
            if (text[c].Length <= 1) continue;
            if (r >= colorInstrucciones.Count || r >= txtInstrucciones.Count) break;
            colorInstrucciones[r].Owner.Parent?.SetActive(true);
            txtInstrucciones[r].Text = RemoveEnd(text[c].ToString(), 2);
            colorInstrucciones[r].Color = ColourOf(c);
            r++;
        }
    }

    /// <summary><paramref name="str"/> without its last <paramref name="len"/> characters; "" when it is shorter.</summary>
    public static string RemoveEnd(string str, int len) => str.Length < len ? "" : str[..^len];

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
            fingerID = -1;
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
        fingerID = -1;
        float score = calcularPuntuacionPanel();
        if (imgProgreso != null) imgProgreso.FillAmount = Math.Clamp(score / CellCount, 0f, 1f);
        if (score == CellCount) corregirPanel();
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
        foreach (var cell in panelPintar.Children)
        {
            var col = cell.GetComponent<BoxCollider2D>();
            var img = cell.GetComponent<Image>();
            if (col == null || img == null) continue;
            bool inside = from == to ? col.OverlapPoint(to) : SegmentTouches(cell.Rect!.WorldRect, from, to);
            if (!inside) continue;
            hit = true;
            if (img.Color.ToColor32() != colour) changed = true;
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

    public float calcularPuntuacionPanel()
    {
        float points = 0;
        if (panelPintar == null) return points;
        for (int i = 0; i < panelPintar.ChildCount; i++)
        {
            var img = panelPintar.GetChild(i).GetComponent<Image>();
            bool right = img != null && img.Color.ToColor32() == Palette(LEVELS[LEVEL_ACTUAL, i]);
            points += right ? 1f : -0.5f;
        }
        return points;
    }

    public void corregirPanel()
    {
        if (_STOP_GAME) return;
        audioSrc?.PlayOneShot(soundTouch);
        _STOP_GAME = true;
        StartCoroutine(animationCorregir(0.03f));
    }

    IEnumerator animationCorregir(float time)
    {
        float points = calcularPuntuacionPanel();
        if (panelPintar != null)
            foreach (var cell in panelPintar.Children.ToArray())
            {
                cell.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
                audioSrc?.PlayOneShot(soundCorrectStep, 0.25f);
                yield return new WaitForSeconds(time);
                cell.LocalScale = Vector3.One;
            }
        if (points != CellCount)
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
        LEVEL_ACTUAL = (LEVEL_ACTUAL + 1) % LevelCount;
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
