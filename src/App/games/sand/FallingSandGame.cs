using System.Numerics;

namespace Tinkerlo.Games.Sand;

/// <summary>
/// The sand toy's controller: shows the grid as a picture that fits the screen and, every frame,
/// stamps the brush under the finger, lets it rain, blows the wind from the tilt, steps and redraws.
/// </summary>
public sealed class FallingSandGame : Component
{
    public static FallingSandGame? Instance { get => SceneSingle<FallingSandGame>.Value; set => SceneSingle<FallingSandGame>.Value = value; }

    /// <summary>Red 255, green 78, blue 78: the selected tool and the rain button while it rains.</summary>
    public static readonly Color HighlightColour = new(1f, 0.30588236f, 0.30588236f, 1f);
    public static readonly Color PlainColour = Color.White;

    public Texture2D? brushPaint;
    public Texture2D? brushTexture;
    public ToolMode CurrentToolMode = ToolMode.SAND;
    public Simulation? simulation;
    public SpriteRenderer? spriteRenderer;
    public float brushScaleFactor = 1f;
    public Color Colour = Color.White;
    public bool rainMode;
    public int rainIntensity = 10;
    public Vector2 wind;
    public const int DefaultCanvasSize = 256;
    public int canvasSizeX = DefaultCanvasSize;
    public int canvasSizeY = DefaultCanvasSize;
    public bool Hovering;
    public SceneObject? menuColors, liniaColors;
    public SceneObject? menuColorsTablet, liniaColorsTablet;
    public SceneObject? menuPincells;
    public Image? btnRain;
    public AudioClip? soundTouch;
    public AudioSource? audioSrc;

    /// <summary>Screens at least this wide for their height get the wide menus.</summary>
    public const float WideAspect = 1.55f;
    const int MaxCanvasSize = 4096;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    ScreenSizeWatch _size;

    /// <summary>Wide screens get the two-column colour menu, tablets the one-column one.</summary>
    public static bool Wide => (Camera.Main?.Aspect ?? Screen.Aspect) >= WideAspect;

    void ApplyMenus()
    {
        bool wide = Wide;
        menuColors?.SetActive(wide);
        liniaColors?.SetActive(wide);
        menuColorsTablet?.SetActive(!wide);
        liniaColorsTablet?.SetActive(!wide);
    }

    /// <summary>
    /// The picture fills the view's height, or on a narrower view the width the menus leave
    /// beside it (kept centred, so the wider of the two menus counts on both sides).
    /// </summary>
    void FitPicture()
    {
        if (spriteRenderer == null) return;
        var size = spriteRenderer.Size;
        float a = RoomAspect();
        float b = size.X / size.Y;
        float view = 2f * (Camera.Main?.OrthographicSize ?? 5f);
        float scale = a > b ? view / size.Y : a * view / size.X;
        spriteRenderer.Owner.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>The width the menus leave the picture (the wider of the two counting on both sides) over the view's height.</summary>
    float RoomAspect()
    {
        float side = 0;
        if (menuPincells is { ActiveInHierarchy: true, Rect: { } tools }) side = tools.WorldRect.XMax;
        foreach (var m in new[] { menuColors, menuColorsTablet })
            if (m is { ActiveInHierarchy: true, Rect: { } colours }) side = MathF.Max(side, Screen.Width - colours.WorldRect.X);
        float room = MathF.Max(Screen.Width * 0.5f, Screen.Width - 2 * side);
        return Screen.Height > 0 ? room / Screen.Height : 1;
    }

    /// <summary>How much longer than the other a side of the grid may grow to fill a tall or very wide room.</summary>
    const float MaxStretch = 2.5f;
    /// <summary>Rooms between these shapes keep the square picture, with the sky showing at its sides.</summary>
    const float TallRoom = 0.9f, WideRoom = 1.5f;

    public override void Start()
    {
        _size.Changed();
        ApplyMenus();
        // The scene's square grid takes the room's shape, the shorter side keeping its cells, so
        // a tall or very wide window is filled rather than framed in empty bands. A grid the
        // scene sized itself stays as it is.
        if (canvasSizeX == DefaultCanvasSize && canvasSizeY == DefaultCanvasSize)
        {
            float a = Math.Clamp(RoomAspect(), 1 / MaxStretch, MaxStretch);
            if (a > WideRoom) canvasSizeX = (int)MathF.Round(DefaultCanvasSize * a);
            else if (a < TallRoom) canvasSizeY = (int)MathF.Round(DefaultCanvasSize / a);
        }

        if (canvasSizeX < 1 || canvasSizeY < 1 || canvasSizeX > MaxCanvasSize || canvasSizeY > MaxCanvasSize)
        {
            Log.Warning($"Sand canvas size {canvasSizeX} x {canvasSizeY} is out of range; using 256 x 256");
            canvasSizeX = canvasSizeY = 256;
        }
        simulation = new Simulation(canvasSizeX, canvasSizeY);
        var texture = simulation.GetTexture();
        // Each cell a crisp square on screen.
        texture.Filter = FilterMode.Point;
        texture.Name = "sand";

        if (spriteRenderer == null) return;
        spriteRenderer.Texture = texture;
        var size = new Vector2(canvasSizeX / 100f, canvasSizeY / 100f);
        spriteRenderer.Size = size;
        FitPicture();
    }

    public override void Update()
    {
        if (_size.Changed())
        {
            ApplyMenus();
            FitPicture();
        }
        MarkColour(menuColors);
        MarkColour(menuColorsTablet);
        HandleSimulation();
    }

    /// <summary>The colour in use wears a thick dark ring and stands a little bigger, as in the other palettes.</summary>
    void MarkColour(SceneObject? menu)
    {
        if (menu == null || !menu.ActiveInHierarchy) return;
        foreach (var b in menu.Children)
        {
            if (b.GetComponent<ColourButton>() == null || b.GetComponent<Image>() is not { } img) continue;
            bool on = img.Color == Colour;
            img.OutlineColor = on ? SelectedRing : img.Color.Darker(0.25f);
            img.OutlineWidth = on ? 14 : 5;
            b.LocalScale = on ? new Vector3(1.08f, 1.08f, 1) : Vector3.One;
        }
    }

    public static readonly Color SelectedRing = Tinkerlo.Shell.Theme.Ink;

    public void SoundTouch() => audioSrc?.PlayOneShot(soundTouch);

    public void ClickRainMode()
    {
        audioSrc?.PlayOneShot(soundTouch);
        rainMode = !rainMode;
        if (btnRain != null) btnRain.Color = rainMode ? HighlightColour : PlainColour;
    }

    /// <summary>The picture's world rectangle: its centre and half its size.</summary>
    public (Vector2 Centre, Vector2 Extents) PictureBounds()
    {
        if (spriteRenderer == null) return default;
        var o = spriteRenderer.Owner;
        var s = o.LossyScale;
        var p = o.Position;
        return (new Vector2(p.X, p.Y), new Vector2(spriteRenderer.Size.X * MathF.Abs(s.X), spriteRenderer.Size.Y * MathF.Abs(s.Y)) / 2f);
    }

    // The cell the brush last stamped while the finger is down, to join the next one to.
    GridPoint? _lastCell;

    /// <summary>
    /// Stamps the brush at every point the finger passed this frame, joining each to the one
    /// before with a line of stamps, so a quick stroke is as whole as a slow one. A held finger
    /// that does not move still stamps once a frame.
    /// </summary>
    void Stroke(Texture2D texture)
    {
        var cam = Camera.Main;
        var brush = CurrentToolMode == ToolMode.PAINT ? brushPaint : brushTexture;
        var (centre, extents) = PictureBounds();
        var min = centre - extents;
        var size = extents * 2f;
        if (cam == null || Input.TouchCount == 0 || Hovering || spriteRenderer == null || brush == null || size.X <= 0 || size.Y <= 0)
        {
            _lastCell = null;
            return;
        }
        int finger = Input.GetTouch(0).FingerId;
        // Stamps a third of the brush apart overlap into a solid line.
        float step = MathF.Max(1, MathF.Min(brush.Width, brush.Height) * brushScaleFactor / 3f);
        var events = Input.Events;
        // By index: a foreach over the list's interface would box an enumerator every frame.
        for (int i = 0; i < events.Count; i++)
        {
            var t = events[i];
            if (t.FingerId != finger) continue;
            // A lifted finger paints no more; the moves before it reached its last point.
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _lastCell = null; continue; }
            var world = cam.ScreenToWorldPoint(new Vector3(t.Position.X, t.Position.Y, 0));
            var cell = new GridPoint(
                Simulation.RoundToInt((world.X - min.X) / size.X * texture.Width),
                Simulation.RoundToInt((world.Y - min.Y) / size.Y * texture.Height));
            if (_lastCell is { } from && from != cell)
            {
                var a = new Vector2(from.X, from.Y);
                var b = new Vector2(cell.X, cell.Y);
                int n = (int)MathF.Ceiling(Vector2.Distance(a, b) / step);
                for (int k = 1; k < n; k++)
                {
                    var q = Vector2.Lerp(a, b, k / (float)n);
                    simulation!.Paint(new GridPoint(Simulation.RoundToInt(q.X), Simulation.RoundToInt(q.Y)), brush, brushScaleFactor, Colour, CurrentToolMode);
                }
            }
            simulation!.Paint(cell, brush, brushScaleFactor, Colour, CurrentToolMode);
            _lastCell = cell;
        }
    }

    public void HandleSimulation()
    {
        if (simulation == null) return;
        Owner.GetComponent<SandUndo>()?.BeforePaint();

        if (menuPincells != null)
        {
            for (int i = 0; i < 3 && i < menuPincells.ChildCount; i++)
                if (menuPincells.GetChild(i).GetComponent<Image>() is { } icon) icon.Color = PlainColour;
            int current = CurrentToolMode switch { ToolMode.SAND => 0, ToolMode.PAINT => 1, ToolMode.ERASE => 2, _ => -1 };
            if (current >= 0 && current < menuPincells.ChildCount && menuPincells.GetChild(current).GetComponent<Image>() is { } on)
                on.Color = HighlightColour;
        }

        var acc = Input.Acceleration;
        wind.Y = acc.Y * 3f;
        wind.X = acc.X * 3f;

        var texture = simulation.GetTexture();
        Stroke(texture);

        if (rainMode)
            for (int i = 0; i < rainIntensity; i++)
                simulation.SpawnSand(new GridPoint(GameRandom.Range(0, texture.Width), texture.Height - 1), Colour, ToolMode.SAND);

        simulation.Wind = wind;
        simulation.Update();
        simulation.Draw();
    }
}

/// <summary>Chooses a tool.</summary>
public sealed class ToolButton : Component
{
    public ToolMode ToolMode;

    public void Clicked()
    {
        var game = FallingSandGame.Instance;
        if (game == null) { Log.Warning("ToolButton: no sand game in the scene"); return; }
        game.SoundTouch();
        game.CurrentToolMode = ToolMode;
    }
}

/// <summary>Chooses the brush colour: the colour of the button's own image.</summary>
public sealed class ColourButton : Component
{
    public void Clicked()
    {
        var game = FallingSandGame.Instance;
        if (game == null) { Log.Warning("ColourButton: no sand game in the scene"); return; }
        game.SoundTouch();
        if (Owner.GetComponent<Image>() is { } image) game.Colour = image.Color;
        // Picking a colour means the child wants to pour again.
        if (game.CurrentToolMode == ToolMode.ERASE) game.CurrentToolMode = ToolMode.SAND;
    }
}

/// <summary>
/// Lets a menu panel be dragged about; while it is pressed the finger paints nothing.
/// </summary>
public sealed class PanelDragger : Component, IDragHandler, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public Canvas? canvas;
    public RectTransform? rectToDrag;
    bool _pressed;
    SceneObject? _dragged;

    public override void Start()
    {
        if (canvas == null)
        {
            var root = Owner;
            while (root.Parent != null) root = root.Parent;
            canvas = root.GetComponent<Canvas>();
        }
        rectToDrag ??= Owner.Parent?.Rect;
        if (rectToDrag != null)
            foreach (var root in Scene.Roots)
                foreach (var o in root.SelfAndDescendants())
                    if (o.Rect == rectToDrag) { _dragged = o; break; }
    }

    public void OnPointerDown(PointerEvent e)
    {
        _pressed = true;
        if (FallingSandGame.Instance != null) FallingSandGame.Instance.Hovering = true;
        _dragged?.SetAsLastSibling();
    }

    public void OnDrag(PointerEvent e)
    {
        if (rectToDrag == null) return;
        float k = canvas?.ScaleFactor ?? 1f;
        if (k <= 0) return;
        rectToDrag.AnchoredPosition += e.Delta / k;
    }

    public void OnPointerUp(PointerEvent e) => Release();

    public void OnPointerEnter(PointerEvent e) => Cursor.Visible = true;
    public void OnPointerExit(PointerEvent e) => Cursor.Visible = false;

    // A panel hidden mid-press gets no pointer up; the finger must not stay locked out of painting.
    public override void OnDisable()
    {
        if (_pressed) Release();
    }

    void Release()
    {
        _pressed = false;
        if (FallingSandGame.Instance != null) FallingSandGame.Instance.Hovering = false;
    }
}

/// <summary>
/// On a button of a draggable panel: pressing the button counts as pressing its panel, so a
/// panel moved over the picture does not spill sand under the finger that taps its buttons.
/// </summary>
public sealed class PanelButton : Component, IPointerDownHandler, IPointerUpHandler
{
    bool _pressed;

    public void OnPointerDown(PointerEvent e)
    {
        _pressed = true;
        if (FallingSandGame.Instance != null) FallingSandGame.Instance.Hovering = true;
    }

    public void OnPointerUp(PointerEvent e) => Release();

    public override void OnDisable()
    {
        if (_pressed) Release();
    }

    void Release()
    {
        _pressed = false;
        if (FallingSandGame.Instance != null) FallingSandGame.Instance.Hovering = false;
    }
}
