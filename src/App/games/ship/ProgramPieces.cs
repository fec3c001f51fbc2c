using System.Numerics;

namespace Tinkerlo.Games.Ship;

/// <summary>
/// Lays the program strip's pieces out left to right in their order. When there are more
/// than fit, they close up so the whole program stays on screen. The piece a finger is
/// dragging out of the strip is left where the finger is.
/// </summary>
public sealed class StripLayout : Component
{
    public Game2? game;
    public float pieceSize = 136;
    public float spacing = 22;
    public float padding = 24;

    public override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var rect = Owner.Rect;
        if (rect == null) return;
        var skip = game?.DraggedStripPiece;
        int n = 0;
        foreach (var c in Owner.Children) if (c != skip && !c.IsDestroyed) n++;
        float width = rect.Size.X - 2 * padding;
        float step = pieceSize + spacing;
        if (n > 1 && (n - 1) * step + pieceSize > width) step = MathF.Max(pieceSize * 0.3f, (width - pieceSize) / (n - 1));
        int slot = 0;
        foreach (var c in Owner.Children)
        {
            if (c == skip || c.IsDestroyed || c.Rect == null) continue;
            var r = c.Rect;
            r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
            r.Pivot = new Vector2(0.5f, 0.5f);
            // A piece keeps the size the palette had when it was taken; in the strip all match.
            r.SizeDelta = new Vector2(pieceSize);
            r.AnchoredPosition = new Vector2(padding + pieceSize / 2 + slot * step, -58);
            slot++;
        }
    }
}

/// <summary>The parts of a program piece that a run shows: its highlight and its repeat control.</summary>
public sealed class ProgramPiece : Component
{
    public SceneObject? highlight;
    public RepeatControl? repeat;
}

/// <summary>
/// The repeat control of a strip piece ("BtnAdd"): each tap steps the count 1 → 2 → … → 6 → 1.
/// The count is which one of the children "2" to "6" is shown; none shown is a count of 1,
/// and then the "+" shows instead.
/// </summary>
public sealed class RepeatControl : Component
{
    public Game2? game;
    public AudioClip? clickSound;
    public SceneObject? plus;
    /// <summary>The count pictures "2" to "6", in that order.</summary>
    public Image[] digits = [];

    public override void Awake()
    {
        // Copies of a piece come with empty button events, so each wires its own.
        Owner.GetComponent<Button>()?.OnClick.AddListener(Step);
        foreach (var d in digits) d.Owner.GetComponent<Button>()?.OnClick.AddListener(Step);
    }

    /// <summary>The count a repeat control shows (1 for none).</summary>
    public static int CountOf(SceneObject? add) => add?.GetComponent<RepeatControl>()?.Count ?? 1;

    /// <summary>The first of "2" to "6" that is shown, else 1.</summary>
    public int Count
    {
        get
        {
            for (int i = 0; i < digits.Length; i++)
                if (digits[i].Owner.ActiveSelf) return i + 2;
            return 1;
        }
    }

    public void Step()
    {
        if (game != null && game._STOP_GAME) return;
        Show(Count % 6 + 1);
        if (clickSound != null) (game?.audioSrc)?.PlayOneShot(clickSound);
    }

    public void Show(int count)
    {
        for (int i = 0; i < digits.Length; i++) digits[i].Owner.SetActive(i + 2 == count);
        plus?.SetActive(count == 1);
    }

    /// <summary>From a run on the control shows its count but no longer reacts.</summary>
    public void Freeze()
    {
        plus?.SetActive(false);
        if (Owner.GetComponent<Button>() is { } b) b.Interactable = false;
        foreach (var d in digits)
            if (d.Owner.GetComponent<Button>() is { } nb) nb.Interactable = false;
    }

    /// <summary>Fills the picture of a count to show how far its repetitions have run.</summary>
    public void Fill(int count, float amount)
    {
        if (count >= 2 && count - 2 < digits.Length) digits[count - 2].FillAmount = amount;
    }
}
