using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Sand;

/// <summary>
/// Takes back the last strokes of sand, paint or eraser: when a stroke begins the grid is kept
/// as it is (a deflated <see cref="GridSnapshot"/>), and undo puts the newest one back. A stroke
/// that never reached the grid keeps nothing. At most <see cref="Capacity"/> strokes are kept.
/// </summary>
public sealed class SandUndo : Component
{
    /// <summary>Strokes remembered; each keeps at most 64 KiB plus its colours, usually a few KiB.</summary>
    public const int Capacity = 30;

    public FallingSandGame? game;
    readonly List<GridSnapshot> _kept = new();
    GridSnapshot? _atStart;
    bool _stroking, _reached;

    public int Count => _kept.Count;
    public bool Stroking => _stroking;
    public long Bytes => _kept.Sum(s => (long)s.Bytes);

    /// <summary>Adds undo to the game, its button (see <see cref="PlaceButton"/>), and the brush ring.</summary>
    public static SandUndo Install(SceneObject canvasRoot, Canvas canvas, FallingSandGame game)
    {
        var undo = game.Owner.AddComponent<SandUndo>();
        undo.game = game;
        var b = ShellUi.Button(canvasRoot, "BtnUndo", Theme.Orange, new Vector2(ButtonSize), UndoIcon.Picture, ImageShape.Ellipse, 0.62f);
        b.ClickSound = null;
        // The grey below is the whole look of an empty undo; the usual dimming would only darken it.
        b.DisabledTint = Color.White;
        b.Owner.AddComponent<PanelButton>();
        undo._button = b.Owner;
        undo._buttonControl = b;
        undo.ShowIfEmpty();
        undo._canvasRoot = canvasRoot;
        undo.PlaceButton();
        b.OnClick.AddListener(() => undo.Undo());
        BrushRing.Build(canvasRoot, canvas, game);
        return undo;
    }

    /// <summary>The game calls this each frame before it paints, so a stroke's first stamp is not in its snapshot.</summary>
    public void BeforePaint()
    {
        var g = game;
        if (g?.simulation is not { } sim) return;
        bool painting = Input.PointerHeld && !g.Hovering;
        if (painting && !_stroking)
        {
            _atStart = GridSnapshot.Take(sim);
            _stroking = true;
            _reached = false;
        }
        else if (!painting && _stroking) EndStroke();
        if (painting && !_reached && BrushRing.CellAt(g, Input.PointerPosition) is { } cell)
            _reached = BrushRing.Stamp(g, cell)?.Touches(sim.Width, sim.Height) ?? false;
    }

    void EndStroke()
    {
        _stroking = false;
        if (_reached && _atStart != null)
        {
            _kept.Add(_atStart);
            if (_kept.Count > Capacity) _kept.RemoveAt(0);
        }
        _atStart = null;
    }

    SceneObject? _button, _canvasRoot;
    Button? _buttonControl;
    static readonly Color EmptyGrey = new(0.62f, 0.63f, 0.67f);

    /// <summary>Grey and untappable while nothing is left to take back, orange again after the next stroke.</summary>
    void ShowIfEmpty()
    {
        if (_buttonControl is not { } b) return;
        bool any = _kept.Count > 0;
        if (b.Interactable == any) return;
        b.Interactable = any;
        if (b.Owner.GetComponent<Image>() is { } img)
        {
            img.Color = any ? Theme.Orange : EmptyGrey;
            img.OutlineColor = img.Color.Darker(0.25f);
        }
    }
    bool? _underTools;
    const float ButtonSize = 130;

    /// <summary>
    /// On a wide window the tool menu fills its side and the corner under the two-column colours
    /// is free; on a narrower one the one-column colours fill theirs and the button hangs under
    /// the tool menu, moving with it when it is dragged.
    /// </summary>
    void PlaceButton()
    {
        if (_button?.Rect is not { } r || game == null) return;
        bool under = !FallingSandGame.Wide && game.menuPincells != null;
        if (_underTools == under) return;
        _underTools = under;
        if (under)
        {
            _button.SetParent(game.menuPincells);
            r.Place(new Vector2(0.5f, 0), new Vector2(ButtonSize), new Vector2(0, -14), new Vector2(0.5f, 1));
        }
        else
        {
            _button.SetParent(_canvasRoot);
            r.Place(new Vector2(1, 0), new Vector2(ButtonSize), new Vector2(-24, 24), new Vector2(1, 0));
        }
    }

    public override void Update()
    {
        PlaceButton();
        ShowIfEmpty();
        bool ctrlZ = Input.GetKey(Key.Control) && Input.GetKeyDown(Key.Z);
        if (Input.GetKeyDown(Key.Backspace) || ctrlZ) Undo();
    }

    /// <summary>Puts the grid back as it was when the newest kept stroke began; not during a stroke.</summary>
    public bool Undo()
    {
        var sim = game?.simulation;
        if (sim == null || _stroking || _kept.Count == 0) return false;
        game!.SoundTouch();
        var s = _kept[^1];
        _kept.RemoveAt(_kept.Count - 1);
        s.Restore(sim);
        // Nothing holds the snapshot any more; an emptied list lets go of its slots as well.
        if (_kept.Count == 0) _kept.TrimExcess();
        ShowIfEmpty();
        return true;
    }
}
