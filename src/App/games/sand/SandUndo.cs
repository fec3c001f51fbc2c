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

    /// <summary>Adds undo to the game, its button under the tool menu, and the brush ring.</summary>
    public static SandUndo Install(SceneObject canvasRoot, Canvas canvas, FallingSandGame game)
    {
        var undo = game.Owner.AddComponent<SandUndo>();
        undo.game = game;
        var parent = game.menuPincells ?? canvasRoot;
        const float size = 130;
        var b = ShellUi.Button(parent, "BtnUndo", Theme.Orange, new Vector2(size), UndoIcon.Picture, ImageShape.Ellipse, 0.62f);
        b.ClickSound = null;
        b.Owner.AddComponent<PanelButton>();
        // It hangs below the tool menu and moves with it.
        b.Owner.Rect!.Place(new Vector2(0.5f, 0), new Vector2(size), new Vector2(0, -14), new Vector2(0.5f, 1));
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

    public override void Update()
    {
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
        return true;
    }
}
