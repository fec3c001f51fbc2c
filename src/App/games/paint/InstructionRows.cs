using System.Numerics;

namespace Tinkerlo.Games.Paint;

/// <summary>
/// Stacks the shown instruction rows from the top of their card and picks the largest type at
/// which all their cell lists fit, so one long list (43 cells) and four short ones both read well.
/// </summary>
public sealed class InstructionRows : Component
{
    public List<SceneObject> rows = new();
    public float padding = 24;
    public float gap = 14;
    public float swatchSize = 84;
    public float maxFont = 56;
    public float minFont = 22;
    /// <summary>Width of an average character as a fraction of the type size (bold sans, coordinates).</summary>
    public float charWidth = 0.5f;

    // What the last layout was made for; it is redone only when one of these changes.
    RectF _card;
    string?[] _texts = [];
    bool[] _shownRows = [];

    bool Unchanged(RectF card)
    {
        if (card != _card || _texts.Length != rows.Count) return false;
        for (int i = 0; i < rows.Count; i++)
        {
            var label = rows[i].GetComponentInChildren<Label>(includeInactive: true);
            if (!ReferenceEquals(label?.Text, _texts[i]) || rows[i].ActiveSelf != _shownRows[i]) return false;
        }
        return true;
    }

    public override void LateUpdate()
    {
        var card = Owner.Rect!.LocalRect;
        if (Unchanged(card)) return;
        _card = card;
        _texts = rows.Select(r => r.GetComponentInChildren<Label>(includeInactive: true)?.Text).ToArray();
        _shownRows = rows.Select(r => r.ActiveSelf).ToArray();
        float width = card.Width - 2 * padding - swatchSize - 20;
        float height = card.Height - 2 * padding;
        var shown = rows.Where(r => r.ActiveSelf).ToList();
        if (shown.Count == 0 || width <= 0) return;

        float font = minFont;
        for (float f = maxFont; f >= minFont; f -= 2)
        {
            float total = 0;
            foreach (var r in shown) total += RowHeight(r, f, width) + gap;
            if (total - gap <= height) { font = f; break; }
        }
        float y = -padding;
        foreach (var r in shown)
        {
            float h = RowHeight(r, font, width);
            r.Rect!.Place(new Vector2(0, 1), new Vector2(card.Width - 2 * padding, h), new Vector2(padding, y), new Vector2(0, 1));
            var label = r.GetComponentInChildren<Label>(includeInactive: true);
            if (label != null) label.FontSize = font;
            y -= h + gap;
        }
    }

    float RowHeight(SceneObject row, float font, float width)
    {
        var label = row.GetComponentInChildren<Label>(includeInactive: true);
        int lines = Lines(label?.Text ?? "", font * charWidth, width);
        return MathF.Max(swatchSize + 12, lines * font * 1.12f + 18);
    }

    /// <summary>Lines the text wraps to, breaking at spaces as the text is drawn, with an estimated character width.</summary>
    static int Lines(string text, float charW, float width)
    {
        int lines = 1;
        float line = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            float w = word.Length * charW;
            if (line > 0 && line + charW + w > width) { lines++; line = w; }
            else line += (line > 0 ? charW : 0) + w;
        }
        return lines;
    }
}
