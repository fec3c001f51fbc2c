using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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
/// The cells live in flat arrays. The step reads and writes one int per cell (a colour number
/// into a small table of exact colours, and two flags: loose grain, empty), stored column by
/// column so that the scan down each column walks memory in order; two guard columns on either
/// side let the three candidates be read without bounds tests and chosen without branches.
/// Beside it the packed 8-bit colours are kept row by row, the texture's own layout, so
/// <see cref="Draw"/> is a copy of whole rows into the texture's one buffer. A step allocates
/// nothing: the move list is a buffer made with the grid. Where the machine has 256-bit vector
/// instructions, eight cells of a column are decided at once.
/// </para>
/// </summary>
public sealed class Simulation
{
    // A cell: colour number << 2 | EmptyBit | SandBit.
    const int SandBit = 1;
    /// <summary>The cell's colour equals the background colour, so grains may move in.</summary>
    const int EmptyBit = 2;
    /// <summary>Guard columns on each side: a candidate may lie up to two columns off the grid.</summary>
    const int Guard = 2;

    /// <summary>Two colours closer than this (sum of squared channel differences) are the same.</summary>
    public const float ColourEpsilon = 9.99999944e-11f;

    /// <summary>Colours are numbered; unused numbers are reclaimed when the table grows past this.</summary>
    const int CompactThreshold = 1 << 16;

    readonly int _width, _height;
    /// <summary>Column-major cells: (x, y) at (x + Guard) * height + y.</summary>
    readonly int[] _cells;
    /// <summary>
    /// Row-major packed colours: (x, y) at y * stride + x. The stride is a little longer than a row,
    /// so that walking down a column does not keep landing in the same few cache sets.
    /// </summary>
    readonly uint[] _packed;
    readonly int _stride;
    /// <summary>Moves of one step in decision order: cell index << 2 | (choice + 1), and the packed index.</summary>
    readonly int[] _moveCells, _moveRows;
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
        if (width <= 0 || height <= 0 || (long)(width + 2 * Guard) * height >= 1 << 29)
            throw new ArgumentOutOfRangeException(nameof(width), $"A sand grid of {width} x {height} cells cannot be made.");
        _width = width;
        _height = height;
        _cells = new int[(width + 2 * Guard) * height];
        _stride = width + 16;
        _packed = new uint[_stride * height];
        // Vector stores may write a block's eight lanes past the last move.
        _moveCells = new int[width * height + 8];
        _moveRows = new int[width * height + 8];
        texture = new Texture2D(width, height);
        _backgroundId = IdOf(BackgroundColour);
        Array.Fill(_cells, _backgroundId << 2 | EmptyBit, Guard * height, width * height);
        Array.Fill(_packed, _colourPacked[_backgroundId]);
    }

    public static bool SameColour(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < ColourEpsilon;
    }

    public Texture2D GetTexture() => texture;

    public bool Contains(int x, int y) => (uint)x < (uint)_width && (uint)y < (uint)_height;

    int Cell(int x, int y) => _cells[(x + Guard) * _height + y];

    /// <summary>The cell at (x, y); throws for a point outside the grid.</summary>
    public Pixel this[int x, int y]
    {
        get
        {
            if (!Contains(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside the {_width} x {_height} grid.");
            int c = Cell(x, y);
            return new Pixel(new GridPoint(x, y), _colours[c >> 2], (c & SandBit) != 0);
        }
    }

    public Pixel GetPixel(int x, int y) => this[x, y];

    /// <summary>Cells holding a loose grain.</summary>
    public int CountSand()
    {
        int n = 0;
        foreach (var c in _cells) n += c & SandBit;
        return n;
    }

    /// <summary>Loose grains that can be seen: those whose colour is not the background's.</summary>
    public int CountVisibleGrains()
    {
        int n = 0;
        foreach (var c in _cells) if ((c & (SandBit | EmptyBit)) == SandBit) n++;
        return n;
    }

    /// <summary>Sets one cell; a point outside the grid is ignored.</summary>
    public void SpawnSand(GridPoint position, Color colour, ToolMode toolMode)
    {
        if (!Contains(position.X, position.Y)) return;
        Set(position.X, position.Y, IdOf(colour), toolMode == ToolMode.SAND);
    }

    void Set(int x, int y, int id, bool sand)
    {
        _cells[(x + Guard) * _height + y] = id << 2 | (_colourIsBackground[id] ? EmptyBit : 0) | (sand ? SandBit : 0);
        _packed[y * _stride + x] = _colourPacked[id];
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
            for (int j = j0; j < j1; j++)
            {
                if (brushTexture.GetPixelBilinear(u, j / (float)h).A <= 0.5f) continue;
                Set((int)(x0 + i), (int)(y0 + j), id, sand);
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
    public unsafe void Update()
    {
        int w = _width, h = _height;
        // Truncation toward zero; a push further than the grid behaves as any push out of it.
        int dx = (int)Math.Clamp(Wind.X, -(w + 2f), w + 2f);
        int dy = (int)Math.Clamp(Wind.Y, -(h + 2f), h + 2f);
        int rowShift = dy - gravitySpeed;
        // Only rows whose target row lies inside the grid can move.
        int yTop = Math.Min(h - 1, h - 1 - rowShift), yBottom = Math.Max(0, -rowShift);
        if (yTop < yBottom) return;
        int stride = _stride;
        int cellShift = dx * h + rowShift, packedShift = rowShift * stride + dx;
        int n = 0;
        fixed (int* cells = _cells)
        fixed (int* moveCells = _moveCells)
        fixed (int* moveRows = _moveRows)
        {
            bool vectors = UseVectors && Avx2.IsSupported;
            for (int x = 0; x < w; x++)
            {
                int tx = x + dx;
                // Candidates off the grid's sides are masked out; their reads land in the guards.
                int m0 = (uint)tx < (uint)w ? EmptyBit : 0;
                int m1 = (uint)(tx - 1) < (uint)w ? EmptyBit : 0;
                int m2 = (uint)(tx + 1) < (uint)w ? EmptyBit : 0;
                if ((m0 | m1 | m2) == 0) continue;
                int column = (x + Guard) * h;
                int i = column + yTop, end = column + yBottom;
                int r = yTop * stride + x;
                if (vectors) DecideBlocks(cells, moveCells, moveRows, ref n, ref i, ref r, end, cellShift, h, stride, m0, m1, m2);
                for (; i >= end; i--, r -= stride)
                {
                    int c = cells[i];
                    if ((c & SandBit) == 0) continue;
                    int t = i + cellShift;
                    int b0 = (cells[t] & m0) >> 1, b1 = (cells[t - h] & m1) >> 1, b2 = (cells[t + h] & m2) >> 1;
                    moveCells[n] = i << 2 | Choice(b0, b1);
                    moveRows[n] = r;
                    n += b0 | b1 | b2;
                }
            }

            int bgCell = _backgroundId << 2 | EmptyBit;
            uint bgPacked = _colourPacked[_backgroundId];
            fixed (uint* packed = _packed)
            {
                for (int k = 0; k < n; k++)
                {
                    int e = moveCells[k], s = e >> 2, choice = (e & 3) - 1;
                    int t = s + cellShift + choice * h;
                    if ((cells[t] & EmptyBit) == 0) continue;
                    int ps = moveRows[k], pt = ps + packedShift + choice;
                    cells[t] = cells[s] | SandBit;
                    cells[s] = bgCell;
                    packed[pt] = packed[ps];
                    packed[ps] = bgPacked;
                }
            }
        }
    }

    /// <summary>Off, the step decides cell by cell even where vector instructions exist (tests compare both).</summary>
    public static bool UseVectors { get; set; } = Avx2.IsSupported;

    /// <summary>
    /// The candidate taken, plus one: 1 straight along the fall if it is free, else 0 down-left
    /// if free, else 2 down-right (meaningful only when one of them is free).
    /// </summary>
    static int Choice(int b0, int b1) => 2 - b0 - ((b1 & (b0 ^ 1)) << 1);

    /// <summary>
    /// Decides blocks of eight cells of one column, top block first, exactly as the cell-by-cell
    /// loop would; blocks where no grain can move cost a few instructions. Leaves i and r at the
    /// first cell it did not decide.
    /// </summary>
    static unsafe void DecideBlocks(int* cells, int* moveCells, int* moveRows, ref int n, ref int i, ref int r, int end, int cellShift, int h, int stride, int m0, int m1, int m2)
    {
        var one = Vector256.Create(1);
        var vm0 = Vector256.Create(m0);
        var vm1 = Vector256.Create(m1);
        var vm2 = Vector256.Create(m2);
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var rowStep = lanes * stride;
        fixed (int* compress = Compress)
        {
            while (i - 7 >= end)
            {
                int lo = i - 7;
                var sand = Vector256.Load(cells + lo) & one;
                if (sand == Vector256<int>.Zero)
                {
                    i -= 8;
                    r -= 8 * stride;
                    continue;
                }
                int* t = cells + lo + cellShift;
                var b0 = Vector256.ShiftRightLogical(Vector256.Load(t) & vm0, 1);
                var b1 = Vector256.ShiftRightLogical(Vector256.Load(t - h) & vm1, 1);
                var b2 = Vector256.ShiftRightLogical(Vector256.Load(t + h) & vm2, 1);
                var ok = (b0 | b1 | b2) & sand;
                uint mask = Vector256.ExtractMostSignificantBits(Vector256.ShiftLeft(ok, 31));
                if (mask != 0)
                {
                    var code = Vector256.Create(2) - b0 - Vector256.ShiftLeft(b1 & (b0 ^ one), 1);
                    var moveCell = Vector256.ShiftLeft(lanes + Vector256.Create(lo), 2) | code;
                    // Row-major index of each lane's cell: the block's bottom cell is 7 rows below i.
                    var moveRow = Vector256.Create(r - 7 * stride) + rowStep;
                    // Pack the moving lanes together, top lane first: the scan's own order.
                    var order = Vector256.Load(compress + mask * 8);
                    Avx2.PermuteVar8x32(moveCell, order).Store(moveCells + n);
                    Avx2.PermuteVar8x32(moveRow, order).Store(moveRows + n);
                    n += BitOperations.PopCount(mask);
                }
                i -= 8;
                r -= 8 * stride;
            }
        }
    }

    /// <summary>For each set of lanes (a bit mask), those lanes from the highest down, then zeros.</summary>
    static readonly int[] Compress = MakeCompressTable();

    static int[] MakeCompressTable()
    {
        var table = new int[256 * 8];
        for (int mask = 0; mask < 256; mask++)
        {
            int k = 0;
            for (int lane = 7; lane >= 0; lane--)
                if ((mask & (1 << lane)) != 0) table[mask * 8 + k++] = lane;
        }
        return table;
    }

    /// <summary>Copies every cell's colour into the texture (row 0 at the bottom) and marks it for upload.</summary>
    public void Draw()
    {
        var dst = texture.PackedPixels;
        for (int y = 0; y < _height; y++) _packed.AsSpan(y * _stride, _width).CopyTo(dst.Slice(y * _width, _width));
        texture.Apply();
    }

    /// <summary>Flood fill through the four neighbours of cells showing the target colour.</summary>
    public void Fill(GridPoint startPos, Color targetColour, Color replacementColour)
    {
        if (SameColour(targetColour, replacementColour)) return;
        if (!Contains(startPos.X, startPos.Y)) return;
        int replacement = IdOf(replacementColour);
        var matches = new bool[_colourCount];
        for (int c = 0; c < _colourCount; c++) matches[c] = SameColour(_colours[c], targetColour);
        bool Matches(int x, int y) => matches[Cell(x, y) >> 2];
        if (!Matches(startPos.X, startPos.Y)) return;
        // Which order the region is visited in does not change which cells it holds.
        int top = 0;
        Push(ref top, startPos.Y * _width + startPos.X);
        while (top > 0)
        {
            int i = _fillStack[--top];
            int x = i % _width, y = i / _width;
            if (!Matches(x, y)) continue;
            Set(x, y, replacement, (Cell(x, y) & SandBit) != 0);
            if (x > 0 && Matches(x - 1, y)) Push(ref top, i - 1);
            if (x < _width - 1 && Matches(x + 1, y)) Push(ref top, i + 1);
            if (y > 0 && Matches(x, y - 1)) Push(ref top, i - _width);
            if (y < _height - 1 && Matches(x, y + 1)) Push(ref top, i + _width);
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
        for (int x = 0; x < _width; x++)
            for (int y = 0; y < _height; y++)
            {
                int c = Cell(x, y), id = c >> 2;
                Set(x, y, wasBackground[id] ? newId : id, (c & SandBit) != 0);
            }
    }

    static (uint, uint, uint, uint) KeyOf(Color c) =>
        (BitConverter.SingleToUInt32Bits(c.R), BitConverter.SingleToUInt32Bits(c.G),
         BitConverter.SingleToUInt32Bits(c.B), BitConverter.SingleToUInt32Bits(c.A));

    /// <summary>The number of a colour in the table, added when new (exact bits, so nothing is rounded).</summary>
    int IdOf(Color c)
    {
        var key = KeyOf(c);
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
        int first = Guard * _height, last = first + _width * _height;
        for (int i = first; i < last; i++) used[_cells[i] >> 2] = true;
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
            _colourIds[KeyOf(_colours[next])] = next;
            next++;
        }
        for (int i = first; i < last; i++) _cells[i] = map[_cells[i] >> 2] << 2 | (_cells[i] & 3);
        _backgroundId = map[_backgroundId];
        _colourCount = next;
        _lastId = -1;
        _compactAt = Math.Max(CompactThreshold, next * 2);
    }
}
