using System.Diagnostics;
using Raylib_cs;

namespace Tinkerlo.Desktop;

/// <summary>
/// Andika, a font drawn for children learning to read, at two sizes, with the Latin-1 letters the
/// Spanish and Portuguese texts need: the copy a package carries beside the program, else the
/// system's. Without it, another friendly system font (found with fontconfig), and the built-in
/// pixel font when none is found.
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

    /// <summary>Printable ASCII and Latin-1; the control codes between them have no glyphs to draw.</summary>
    public static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];
    const int Padding = 3;

    /// <summary>
    /// Packs the glyphs row by row, tallest first, into an atlas only as tall as they need. A
    /// square power-of-two atlas would be twice the size, and the GPU keeps a copy of it.
    /// </summary>
    static Image PackAtlas(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        var order = Enumerable.Range(0, count).OrderByDescending(i => glyphs[i].Image.Height).ToArray();
        long area = 0;
        foreach (var i in order) area += (long)(glyphs[i].Image.Width + 2 * padding) * (glyphs[i].Image.Height + 2 * padding);
        int width = 256;
        while ((long)width * width < area) width *= 2;

        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            int w = glyphs[i].Image.Width + 2 * padding, h = glyphs[i].Image.Height + 2 * padding;
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            recs[i] = new Rectangle(x + padding, y + padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = (y + shelf + 3) & ~3;

        // Grey and alpha: white ink whose coverage is the glyph's grey value.
        var data = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        new Span<byte>(data, width * height * 2).Clear();
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            var src = (byte*)img.Data;
            if (src == null) continue;
            int rx = (int)recs[i].X, ry = (int)recs[i].Y;
            for (int row = 0; row < img.Height; row++)
                for (int col = 0; col < img.Width; col++)
                {
                    var dst = data + ((ry + row) * width + rx + col) * 2;
                    dst[0] = 255;
                    dst[1] = src[row * img.Width + col];
                }
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Finds and rasterizes the font; needs no window, so it runs while the window opens.</summary>
    public static Prepared Prepare()
    {
        var prep = new Prepared { Path = FindFont() };
        if (prep.Path == null) return prep;
        byte[] data;
        try { data = File.ReadAllBytes(prep.Path); }
        catch (IOException) { prep.Path = null; return prep; }
        var codepoints = Codepoints;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            foreach (var size in Sizes)
            {
                var glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
                if (glyphs == null) continue;
                var atlas = PackAtlas(glyphs, codepoints.Length, Padding, out var recs);
                // Text is drawn from the atlas alone; the glyphs' own pictures would only take memory.
                for (int i = 0; i < codepoints.Length; i++)
                {
                    Raylib.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image = default;
                }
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
                GlyphPadding = Padding,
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

    readonly Dictionary<(uint Texture, int Codepoint), int> _glyphs = new();

    /// <summary>
    /// Where a codepoint's glyph is in the font (the question mark's when it has none), as Raylib
    /// finds it, searched through every glyph only the first time.
    /// </summary>
    public int GlyphIndex(Font font, int codepoint)
    {
        if (!_glyphs.TryGetValue((font.Texture.Id, codepoint), out int index))
            _glyphs[(font.Texture.Id, codepoint)] = index = Raylib.GetGlyphIndex(font, codepoint);
        return index;
    }

    /// <summary>The loaded font that suits a drawing size.</summary>
    public Font For(float pixels)
    {
        foreach (var (size, font) in _fonts)
            if (size >= pixels * 0.9f) return font;
        return _fonts[^1].Font;
    }

    /// <summary>The font file's name, in a package's fonts folder and in the system's.</summary>
    public const string BundledName = "Andika-Bold.ttf";

    /// <summary>Where Debian's fonts-sil-andika package puts it.</summary>
    public const string SystemAndika = "/usr/share/fonts/truetype/andika/" + BundledName;

    /// <summary>Where the Windows and Linux archives (beside the program) and the macOS bundle (its resources) keep the font.</summary>
    public static IEnumerable<string> BundledPlaces(string programDir)
    {
        yield return System.IO.Path.Combine(programDir, "fonts", BundledName);
        yield return System.IO.Path.Combine(programDir, "..", "Resources", "fonts", BundledName);
    }

    static readonly string[] KnownFonts =
    [
        SystemAndika,
        "/usr/share/fonts/truetype/nunito/Nunito-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    ];

    static string? FindFont()
    {
        // Asking fontconfig costs a process per question; the usual places come first.
        foreach (var f in BundledPlaces(AppContext.BaseDirectory).Concat(KnownFonts))
            if (File.Exists(f)) return f;
        foreach (var pattern in new[] { "Andika:bold", "Nunito:bold", "Baloo:bold", "Comfortaa:bold", "Quicksand:bold", "DejaVu Sans:bold", "Noto Sans:bold", "sans:bold" })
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
