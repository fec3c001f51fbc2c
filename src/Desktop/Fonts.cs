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

    /// <summary>Glyphs rasterized on the CPU, ready to become textures on the window's thread.</summary>
    public sealed class Prepared
    {
        public string? Path;
        public readonly List<(int Size, IntPtr Glyphs, IntPtr Recs, Image Atlas, int Count)> Atlases = new();
    }

    static readonly int[] Sizes = [40, 96];

    /// <summary>Finds and rasterizes the font; needs no window, so it runs while the window opens.</summary>
    public static Prepared Prepare()
    {
        var prep = new Prepared { Path = FindFont() };
        if (prep.Path == null) return prep;
        byte[] data;
        try { data = File.ReadAllBytes(prep.Path); }
        catch (IOException) { prep.Path = null; return prep; }
        var codepoints = Enumerable.Range(32, 224).ToArray();
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            foreach (var size in Sizes)
            {
                var glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
                if (glyphs == null) continue;
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
                prep.Atlases.Add((size, (IntPtr)glyphs, (IntPtr)recs, atlas, codepoints.Length));
            }
        return prep;
    }

    public Fonts(Prepared prep)
    {
        Path = prep.Path;
        foreach (var (size, glyphs, recs, atlas, count) in prep.Atlases)
        {
            var f = new Font
            {
                BaseSize = size,
                GlyphCount = count,
                GlyphPadding = 4,
                Glyphs = (GlyphInfo*)glyphs,
                Recs = (Rectangle*)recs,
                Texture = Raylib.LoadTextureFromImage(atlas),
            };
            Raylib.UnloadImage(atlas);
            if (f.Texture.Id == 0) continue;
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            _fonts.Add((size, f));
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

    static readonly string[] KnownFonts =
    [
        "/usr/share/fonts/truetype/nunito/Nunito-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    ];

    static string? FindFont()
    {
        // Asking fontconfig costs a process per question; the usual places come first.
        foreach (var f in KnownFonts)
            if (File.Exists(f)) return f;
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
