using System.Numerics;
using Raylib_cs;

namespace Tinkerlo.Desktop;

/// <summary>
/// Texts wrapped into lines and measured, for as long as they are drawn. A label's text seldom
/// changes, and laying it out again every frame (splitting, joining, measuring) was most of what
/// a frame allocated.
/// </summary>
public sealed class TextLayouts
{
    public readonly struct Line(string text, Vector2 size)
    {
        public readonly string Text = text;
        public readonly Vector2 Size = size;
    }

    readonly record struct Key(string Text, uint Font, float Px, float Spacing, float Width);

    sealed class Entry(Line[] lines)
    {
        public readonly Line[] Lines = lines;
        public long Used;
    }

    readonly Dictionary<Key, Entry> _entries = new();
    long _frame;

    /// <summary>Lines that fit the width (breaking at spaces, and at every newline).</summary>
    public Line[] Wrapped(string text, Font font, float px, float spacing, float width) =>
        Get(new Key(text, font.Texture.Id, px, spacing, width), font);

    /// <summary>The whole text as one piece, newlines and all, measured as Raylib draws it.</summary>
    public Line Whole(string text, Font font, float px, float spacing) =>
        Get(new Key(text, font.Texture.Id, px, spacing, float.NaN), font)[0];

    Line[] Get(Key key, Font font)
    {
        if (!_entries.TryGetValue(key, out var e))
        {
            var pieces = float.IsNaN(key.Width) ? [key.Text] : Wrap(key.Text, font, key.Px, key.Spacing, key.Width);
            var lines = new Line[pieces.Count];
            for (int i = 0; i < lines.Length; i++)
                lines[i] = new Line(pieces[i], Raylib.MeasureTextEx(font, pieces[i], key.Px, key.Spacing));
            _entries[key] = e = new Entry(lines);
        }
        e.Used = _frame;
        return e.Lines;
    }

    static List<string> Wrap(string text, Font font, float px, float spacing, float width)
    {
        var result = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var words = para.Split(' ');
            var line = "";
            foreach (var w in words)
            {
                var trial = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, trial, px, spacing).X > width)
                {
                    result.Add(line);
                    line = w;
                }
                else line = trial;
            }
            result.Add(line);
        }
        return result;
    }

    /// <summary>Ends a frame: every few seconds, lets go of the texts no longer drawn.</summary>
    public void EndFrame()
    {
        if (++_frame % 120 != 0) return;
        List<Key>? old = null;
        foreach (var (k, e) in _entries)
            if (_frame - e.Used > 120) (old ??= new()).Add(k);
        if (old == null) return;
        foreach (var k in old) _entries.Remove(k);
    }
}
