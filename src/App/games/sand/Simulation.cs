using System.Numerics;
using Tinkerlo.Platform;
using Tinkerlo.Platform.Rendering;

namespace Tinkerlo.Sand;

/// <summary>A cell's grid coordinates: x is the column (0 = left), y the row (0 = bottom).</summary>
public readonly record struct GridPoint(int X, int Y);

/// <summary>The tool that a stamp applies.</summary>
public enum ToolMode
{
    SAND = 0,
    PAINT = 1,
    ERASE = 2,
    MELT = 3,
    CHANGEBACKGROUND = 4,
    FILL = 5,
}

/// <summary>What one cell holds, read from the grid.</summary>
public readonly record struct Pixel(GridPoint Position, Color Colour, bool IsSand);

/// <summary>
/// The falling-sand grid. Each step loose grains fall one row, slide off obstacles diagonally
/// (left first) and are pushed by the wind; painted cells stay put.
/// <para>
/// The cells live in flat row-major arrays (index y * width + x, the texture's own layout): a
/// flag byte (loose grain, empty), a colour number into a small table of exact colours, and the
/// packed 8-bit colour that <see cref="Draw"/> copies into the texture in one block. A step
/// allocates nothing: the move list is a buffer made with the grid.
/// </para>
/// </summary>
public sealed class Simulation
{
    const byte SandBit = 1;
    /// <summary>The cell's colour equals the background colour, so grains may move in.</summary>
    const byte EmptyBit = 2;

    /// <summary>Two colours closer than this (sum of squared channel differences) are the same.</summary>
    public const float ColourEpsilon = 9.99999944e-11f;

    /// <summary>Colours are numbered; unused numbers are reclaimed when the table grows past this.</summary>
    const int CompactThreshold = 1 << 16;

    readonly int _width, _height;
    readonly byte[] _flags;
    readonly int[] _ids;
    readonly uint[] _packed;
    /// <summary>Moves of one step as (source, target) index pairs, in decision order.</summary>
    readonly int[] _moves;
    readonly Texture2D texture;

    // The colour table: every colour a cell has shown, kept exactly as given.
    Color[] _colours = new Color[16];
    uint[] _colourPacked = new uint[16];
    bool[] _colourIsBackground = new bool[16];
    int _colourCount;
    int _compactAt = CompactThreshold;
    readonly Dictionary<(uint, uint, uint, uint), int> _colourIds = new();
    (uint, uint, uint, uint) _lastKey;
    int _lastId = -1;

    int _backgroundId;
    int[] _fillStack = [];

    /// <summary>Rows a grain falls per step.</summary>
    public readonly int gravitySpeed = 1;

    /// <summary>Offset added to every grain's move; each component is truncated toward zero.</summary>
    public Vector2 Wind { get; set; }

    /// <summary>The colour of an empty cell; changed only by <see cref="ChangeBackgroundColour"/>.</summary>
    public Color BackgroundColour { get; private set; } = new(0, 0, 0, 1);

    public int Width => _width;
    public int Height => _height;

    public Simulation(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > int.MaxValue / 2)
            throw new ArgumentOutOfRangeException(nameof(width), $"A sand grid of {width} x {height} cells cannot be made.");
        _width = width;
        _height = height;
        int n = width * height;
        _flags = new byte[n];
        _ids = new int[n];
        _packed = new uint[n];
        _moves = new int[2 * n];
        texture = new Texture2D(width, height);
        _backgroundId = IdOf(BackgroundColour);
        Array.Fill(_flags, EmptyBit);
        Array.Fill(_ids, _backgroundId);
        Array.Fill(_packed, _colourPacked[_backgroundId]);
    }

    public static bool SameColour(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < ColourEpsilon;
    }

    public Texture2D GetTexture() => texture;

    public bool Contains(int x, int y) => (uint)x < (uint)_width && (uint)y < (uint)_height;

    /// <summary>The cell at (x, y); throws for a point outside the grid.</summary>
    public Pixel this[int x, int y]
    {
        get
        {
            if (!Contains(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside the {_width} x {_height} grid.");
            int i = y * _width + x;
            return new Pixel(new GridPoint(x, y), _colours[_ids[i]], (_flags[i] & SandBit) != 0);
        }
    }

    public Pixel GetPixel(int x, int y) => this[x, y];

    /// <summary>Cells holding a loose grain.</summary>
    public int CountSand()
    {
        int n = 0;
        foreach (var f in _flags) n += f & SandBit;
        return n;
    }

    /// <summary>Loose grains that can be seen: those whose colour is not the background's.</summary>
    public int CountVisibleGrains()
    {
        int n = 0;
        foreach (var f in _flags) if (f == SandBit) n++;
        return n;
    }

    /// <summary>Sets one cell; a point outside the grid is ignored.</summary>
    public void SpawnSand(GridPoint position, Color colour, ToolMode toolMode)
    {
        if (!Contains(position.X, position.Y)) return;
        Set(position.Y * _width + position.X, IdOf(colour), toolMode == ToolMode.SAND);
    }

    void Set(int i, int id, bool sand)
    {
        _ids[i] = id;
        _packed[i] = _colourPacked[id];
        _flags[i] = (byte)((sand ? SandBit : 0) | (_colourIsBackground[id] ? EmptyBit : 0));
    }

    /// <summary>
    /// Stamps a brush image centred on a cell: the brush texels with alpha above one half,
    /// resampled to the brush's scaled size, take the tool's effect.
    /// </summary>
    public void Paint(GridPoint position, Texture2D brushTexture, float scaleFactor, Color color, ToolMode toolMode)
    {
        int w = RoundToInt(brushTexture.Width * scaleFactor);
        int h = RoundToInt(brushTexture.Height * scaleFactor);
        if (w <= 0 || h <= 0) return;
        long x0 = position.X - (long)(w / 2), y0 = position.Y - (long)(h / 2);
        // Only the part of the stamp inside the grid can change anything.
        int i0 = (int)Math.Max(0, -x0), i1 = (int)Math.Min(w, _width - x0);
        int j0 = (int)Math.Max(0, -y0), j1 = (int)Math.Min(h, _height - y0);
        if (i0 >= i1 || j0 >= j1) return;
        bool erase = toolMode == ToolMode.ERASE;
        int id = erase ? _backgroundId : IdOf(color);
        bool sand = !erase && toolMode == ToolMode.SAND;
        for (int i = i0; i < i1; i++)
        {
            float u = i / (float)w;
            int x = (int)(x0 + i);
            for (int j = j0; j < j1; j++)
            {
                if (brushTexture.GetPixelBilinear(u, j / (float)h).A <= 0.5f) continue;
                Set((int)(y0 + j) * _width + x, id, sand);
            }
        }
    }

    /// <summary>Rounds to the nearest integer, halves to the even one.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>
    /// One step. Every grain decides on the grid as it was before the step (columns left to
    /// right, rows top to bottom): straight along the fall, else down-left, else down-right,
    /// the first cell inside the grid that is empty. Moves are then applied in that order; a
    /// move whose target has been filled by an earlier move of the same step is dropped, so
    /// its grain stays put and no grain is ever lost.
    /// </summary>
    public void Update()
    {
        int w = _width, h = _height;
        // Truncation toward zero; a push further than the grid behaves as any push out of it.
        int dx = (int)Math.Clamp(Wind.X, -(w + 2f), w + 2f);
        int dy = (int)Math.Clamp(Wind.Y, -(h + 2f), h + 2f);
        var flags = _flags;
        var moves = _moves;
        int n = 0;
        int rowShift = dy - gravitySpeed;
        // Rows whose target row lies inside the grid.
        int yTop = Math.Min(h - 1, h - 1 - rowShift), yBottom = Math.Max(0, -rowShift);
        int offset = rowShift * w + dx;
        for (int x = 0; x < w; x++)
        {
            int tx = x + dx;
            bool straight = (uint)tx < (uint)w, left = (uint)(tx - 1) < (uint)w, right = (uint)(tx + 1) < (uint)w;
            if (!straight && !left && !right) continue;
            for (int y = yTop, i = yTop * w + x; y >= yBottom; y--, i -= w)
            {
                if ((flags[i] & SandBit) == 0) continue;
                int t = i + offset;
                if (straight && (flags[t] & EmptyBit) != 0) { }
                else if (left && (flags[t - 1] & EmptyBit) != 0) t--;
                else if (right && (flags[t + 1] & EmptyBit) != 0) t++;
                else continue;
                moves[n] = i;
                moves[n + 1] = t;
                n += 2;
            }
        }

        var ids = _ids;
        var packed = _packed;
        int bgId = _backgroundId;
        uint bgPacked = _colourPacked[bgId];
        for (int k = 0; k < n; k += 2)
        {
            int s = moves[k], t = moves[k + 1];
            if ((flags[t] & EmptyBit) == 0) continue;
            flags[t] = (byte)(flags[s] | SandBit);
            ids[t] = ids[s];
            packed[t] = packed[s];
            flags[s] = EmptyBit;
            ids[s] = bgId;
            packed[s] = bgPacked;
        }
    }

    /// <summary>Copies every cell's colour into the texture (row 0 at the bottom) and marks it for upload.</summary>
    public void Draw()
    {
        _packed.AsSpan().CopyTo(texture.PackedPixels);
        texture.Apply();
    }

    /// <summary>Flood fill through the four neighbours of cells showing the target colour.</summary>
    public void Fill(GridPoint startPos, Color targetColour, Color replacementColour)
    {
        if (SameColour(targetColour, replacementColour)) return;
        if (!Contains(startPos.X, startPos.Y)) return;
        int replacement = IdOf(replacementColour);
        Span<bool> matches = _colourCount <= 256 ? stackalloc bool[_colourCount] : new bool[_colourCount];
        for (int c = 0; c < _colourCount; c++) matches[c] = SameColour(_colours[c], targetColour);
        int start = startPos.Y * _width + startPos.X;
        if (!matches[_ids[start]]) return;
        // Which order the region is visited in does not change which cells it holds.
        int top = 0;
        Push(ref top, start);
        while (top > 0)
        {
            int i = _fillStack[--top];
            if (!matches[_ids[i]]) continue;
            Set(i, replacement, (_flags[i] & SandBit) != 0);
            int x = i % _width, y = i / _width;
            if (x > 0 && matches[_ids[i - 1]]) Push(ref top, i - 1);
            if (x < _width - 1 && matches[_ids[i + 1]]) Push(ref top, i + 1);
            if (y > 0 && matches[_ids[i - _width]]) Push(ref top, i - _width);
            if (y < _height - 1 && matches[_ids[i + _width]]) Push(ref top, i + _width);
        }
    }

    void Push(ref int top, int i)
    {
        if (top == _fillStack.Length) Array.Resize(ref _fillStack, Math.Max(64, _fillStack.Length * 2));
        _fillStack[top++] = i;
    }

    /// <summary>Makes a new background colour: every cell that showed the old one shows the new one.</summary>
    public void ChangeBackgroundColour(Color newColour)
    {
        var old = BackgroundColour;
        int newId = IdOf(newColour);
        var wasBackground = new bool[_colourCount];
        for (int c = 0; c < _colourCount; c++) wasBackground[c] = SameColour(_colours[c], old);
        BackgroundColour = newColour;
        _backgroundId = newId;
        for (int c = 0; c < _colourCount; c++) _colourIsBackground[c] = SameColour(_colours[c], newColour);
        for (int i = 0; i < _ids.Length; i++)
        {
            int id = wasBackground[_ids[i]] ? newId : _ids[i];
            Set(i, id, (_flags[i] & SandBit) != 0);
        }
    }

    /// <summary>The number of a colour in the table, added when new (exact bits, so nothing is rounded).</summary>
    int IdOf(Color c)
    {
        var key = (BitConverter.SingleToUInt32Bits(c.R), BitConverter.SingleToUInt32Bits(c.G),
                   BitConverter.SingleToUInt32Bits(c.B), BitConverter.SingleToUInt32Bits(c.A));
        if (_lastId >= 0 && key == _lastKey) return _lastId;
        if (!_colourIds.TryGetValue(key, out int id))
        {
            if (_colourCount >= _compactAt) Compact();
            if (_colourCount == _colours.Length)
            {
                int size = _colours.Length * 2;
                Array.Resize(ref _colours, size);
                Array.Resize(ref _colourPacked, size);
                Array.Resize(ref _colourIsBackground, size);
            }
            id = _colourCount++;
            _colours[id] = c;
            _colourPacked[id] = c.ToColor32().Packed;
            _colourIsBackground[id] = SameColour(c, BackgroundColour);
            _colourIds[key] = id;
        }
        _lastKey = key;
        _lastId = id;
        return id;
    }

    /// <summary>Drops colours no cell shows any more and renumbers the rest.</summary>
    void Compact()
    {
        var used = new bool[_colourCount];
        foreach (var id in _ids) used[id] = true;
        used[_backgroundId] = true;
        var map = new int[_colourCount];
        int next = 0;
        _colourIds.Clear();
        for (int c = 0; c < _colourCount; c++)
        {
            if (!used[c]) continue;
            map[c] = next;
            _colours[next] = _colours[c];
            _colourPacked[next] = _colourPacked[c];
            _colourIsBackground[next] = _colourIsBackground[c];
            var k = _colours[next];
            _colourIds[(BitConverter.SingleToUInt32Bits(k.R), BitConverter.SingleToUInt32Bits(k.G),
                        BitConverter.SingleToUInt32Bits(k.B), BitConverter.SingleToUInt32Bits(k.A))] = next;
            next++;
        }
        for (int i = 0; i < _ids.Length; i++) _ids[i] = map[_ids[i]];
        _backgroundId = map[_backgroundId];
        _colourCount = next;
        _lastId = -1;
        _compactAt = Math.Max(CompactThreshold, next * 2);
    }
}
