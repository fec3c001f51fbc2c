using System.IO.Compression;

namespace Tinkerlo.Games.Sand;

/// <summary>
/// A whole sand grid, kept small: each cell becomes one number (its colour's place in a short
/// list of the colours seen, doubled, plus one for a loose grain), and the numbers are deflated.
/// With up to 128 colours a number is one byte, so a 256 × 256 grid is at most 64 KiB before
/// compression; a real drawing, all long runs of a few colours, deflates to a few KiB.
/// </summary>
public sealed class GridSnapshot
{
    readonly int _width, _height, _symbolBytes;
    readonly Color[] _palette;
    readonly byte[] _packed;

    /// <summary>Bytes held: the deflated cells and the colour list.</summary>
    public int Bytes => _packed.Length + _palette.Length * 16;

    GridSnapshot(int width, int height, int symbolBytes, Color[] palette, byte[] packed)
    {
        _width = width; _height = height; _symbolBytes = symbolBytes; _palette = palette; _packed = packed;
    }

    public static GridSnapshot Take(Simulation sim)
    {
        int w = sim.Width, h = sim.Height;
        var symbols = new int[w * h];
        var palette = new List<Color>();
        var index = new Dictionary<Color, int>();
        Color last = default;
        int lastIndex = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = sim[x, y];
                if (lastIndex < 0 || p.Colour != last)
                {
                    if (!index.TryGetValue(p.Colour, out lastIndex))
                    {
                        lastIndex = palette.Count;
                        index[p.Colour] = lastIndex;
                        palette.Add(p.Colour);
                    }
                    last = p.Colour;
                }
                symbols[y * w + x] = lastIndex * 2 + (p.IsSand ? 1 : 0);
            }
        int bytes = palette.Count <= 128 ? 1 : palette.Count <= 32768 ? 2 : 4;
        var raw = new byte[symbols.Length * bytes];
        for (int i = 0; i < symbols.Length; i++)
            for (int b = 0; b < bytes; b++) raw[i * bytes + b] = (byte)(symbols[i] >> (8 * b));
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(raw);
        return new GridSnapshot(w, h, bytes, palette.ToArray(), output.ToArray());
    }

    /// <summary>Puts every cell back as it was taken: colour and loose-grain flag.</summary>
    public void Restore(Simulation sim)
    {
        if (sim.Width != _width || sim.Height != _height)
            throw new ArgumentException($"A snapshot of a {_width} x {_height} grid cannot fill a {sim.Width} x {sim.Height} one.");
        var raw = new byte[_width * _height * _symbolBytes];
        using (var inflate = new DeflateStream(new MemoryStream(_packed), CompressionMode.Decompress))
            inflate.ReadExactly(raw);
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
            {
                int i = (y * _width + x) * _symbolBytes, s = 0;
                for (int b = 0; b < _symbolBytes; b++) s |= raw[i + b] << (8 * b);
                sim.SpawnSand(new GridPoint(x, y), _palette[s >> 1], (s & 1) != 0 ? ToolMode.SAND : ToolMode.PAINT);
            }
    }
}
