using System.Diagnostics;
using Raylib_cs;

namespace Tinkerlo.Desktop;

/// <summary>
/// A friendly system font (found with fontconfig) at two sizes, with the Latin-1 letters the
/// Spanish and Portuguese texts need; the built-in pixel font when none is found.
/// </summary>
public sealed unsafe class Fonts : IDisposable
{
    readonly List<(int Size, Font Font)> _fonts = new();
    public Font Default { get; }
    public bool FromSystem { get; }
    public string? Path { get; }

    public Fonts()
    {
        Path = FindFont();
        var codepoints = Enumerable.Range(32, 224).ToArray();
        if (Path != null)
        {
            foreach (var size in new[] { 48, 128 })
            {
                var f = Raylib.LoadFontEx(Path, size, codepoints, codepoints.Length);
                if (f.Texture.Id == 0) continue;
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                _fonts.Add((size, f));
            }
        }
        FromSystem = _fonts.Count > 0;
        if (!FromSystem) _fonts.Add((10, Raylib.GetFontDefault()));
        Default = _fonts[^1].Font;
    }

    /// <summary>The loaded font that suits a drawing size.</summary>
    public Font For(float pixels)
    {
        foreach (var (size, font) in _fonts)
            if (size >= pixels * 0.9f) return font;
        return _fonts[^1].Font;
    }

    static string? FindFont()
    {
        foreach (var pattern in new[] { "Nunito:bold", "Baloo:bold", "Comfortaa:bold", "Quicksand:bold", "DejaVu Sans:bold", "Noto Sans:bold", "sans:bold" })
        {
            var file = Match(pattern);
            if (file != null && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) && File.Exists(file))
            {
                // fontconfig answers with its nearest match; take it only when the family fits.
                var family = pattern.Split(':')[0].Replace(" ", "");
                if (pattern.StartsWith("sans") || System.IO.Path.GetFileName(file).Replace(" ", "").Contains(family, StringComparison.OrdinalIgnoreCase))
                    return file;
            }
        }
        foreach (var f in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "C:\\Windows\\Fonts\\arialbd.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf" })
            if (File.Exists(f)) return f;
        return null;
    }

    static string? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return output.Length > 0 ? output : null;
        }
        catch (Exception) { return null; }
    }

    public void Dispose()
    {
        if (!FromSystem) return;
        foreach (var (_, f) in _fonts) Raylib.UnloadFont(f);
    }
}
