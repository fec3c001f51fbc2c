using System.Globalization;
using System.Text;

namespace Tinkerlo.Platform.Storage;

/// <summary>Text from a file or a command line, made safe to show inside one log line.</summary>
public static class Printable
{
    /// <summary>
    /// The text in double quotes, cut after <paramref name="max"/> characters, with control and
    /// layout characters (new lines, direction marks) written as \uXXXX.
    /// </summary>
    public static string Quote(string text, int max = 40)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max) + 4).Append('"');
        int n = Math.Min(text.Length, max);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate)
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (text.Length > max) sb.Append('…');
        return sb.Append('"').ToString();
    }
}
