using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tinkerlo.Games.Sand;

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
/// The cells live in flat arrays, row by row: a colour number per cell (into a small table of
/// exact colours) and a byte of flags (loose grain, empty), with four guard cells at either end
/// of each row that are never empty, so the candidates of a grain at the edge are read without
/// bounds tests. The 8-bit colours are kept in the texture's own pixel buffer, moved along with
/// the grains, so <see cref="Draw"/> only marks that one buffer for upload. A step allocates
/// nothing: its buffers are made with the grid. Where the machine has 256-bit vector
/// instructions, 32 cells of a row are decided at once; elsewhere eight, as the bytes of a word.
/// </para>
/// </summary>
public sealed class Simulation
{
    // Cell flags.
    const byte SandBit = 1;
    /// <summary>The cell's colour equals the background colour, so grains may move in.</summary>
    const byte EmptyBit = 2;
    /// <summary>Guard cells at each end of a row: with a wind of up to three cells, candidates stay inside them.</summary>
    const int Guard = 4;

    /// <summary>Two colours closer than this (sum of squared channel differences) are the same.</summary>
    public const float ColourEpsilon = 9.99999944e-11f;

    /// <summary>Colours are numbered; unused numbers are reclaimed when the table grows past this.</summary>
    const int CompactThreshold = 1 << 16;

    readonly int _width, _height;
    /// <summary>Cell (x, y) is at y * stride + Guard + x in each of the cell arrays.</summary>
    readonly int _rowStride;
    readonly int[] _ids;
    readonly byte[] _flags;
    /// <summary>The texture's pixels, (x, y) at y * width + x.</summary>
    readonly Color32[] _pixels;
    /// <summary>Each cell's move of the current step (see <see cref="Decide"/>), and a row of wanted moves.</summary>
    readonly byte[] _codes, _rowWanted;
    /// <summary>Moves of a step taken one by one, in scan order: cell index << 2 | (choice + 1), and the pixel index.</summary>
    readonly int[] _moves, _movePixels;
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
        _rowStride = width + 2 * Guard;
        int cells = _rowStride * height;
        _ids = new int[cells];
        _flags = new byte[cells];
        _codes = new byte[cells];
        _rowWanted = new byte[_rowStride];
        _moves = new int[width * height];
        _movePixels = new int[width * height];
        texture = new Texture2D(width, height);
        _pixels = texture.Pixels;
        _backgroundId = IdOf(BackgroundColour);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) Set(x, y, _backgroundId, false);
    }

    public static bool SameColour(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < ColourEpsilon;
    }

    public Texture2D GetTexture() => texture;

    public bool Contains(int x, int y) => (uint)x < (uint)_width && (uint)y < (uint)_height;

    int Index(int x, int y) => y * _rowStride + Guard + x;

    /// <summary>The cell at (x, y); throws for a point outside the grid.</summary>
    public Pixel this[int x, int y]
    {
        get
        {
            if (!Contains(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside the {_width} x {_height} grid.");
            int i = Index(x, y);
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
        Set(position.X, position.Y, IdOf(colour), toolMode == ToolMode.SAND);
    }

    void Set(int x, int y, int id, bool sand)
    {
        int i = Index(x, y);
        _ids[i] = id;
        _flags[i] = (byte)((_colourIsBackground[id] ? EmptyBit : 0) | (sand ? SandBit : 0));
        _pixels[y * _width + x] = Color32.FromPacked(_colourPacked[id]);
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
    /// <para>
    /// Every move of a step shifts by the same rows, so an empty cell can be wanted by three
    /// grains at most, all in one row: the one to its upper left taking its right-hand
    /// candidate, the one straight above, the one to its upper right taking its left-hand
    /// candidate, and the scan meets them in that order. While no grain shows the background's
    /// colour, grains and empty cells are different cells, so the first of those three gets the
    /// cell and the moves do not depend on each other: the step is one pass over the rows to
    /// decide and one to move. A grain of the background's colour is a grain and an empty cell
    /// at once (another grain may land on it before it moves, and then travel on in its place),
    /// and a wind of more than three cells reads past the guard cells; those steps walk the
    /// moves one by one.
    /// </para>
    /// </summary>
    public void Update()
    {
        int w = _width, h = _height;
        // Truncation toward zero; a push further than the grid behaves as any push out of it.
        int dx = (int)Math.Clamp(Wind.X, -(w + 2f), w + 2f);
        int dy = (int)Math.Clamp(Wind.Y, -(h + 2f), h + 2f);
        int rowShift = dy - gravitySpeed;
        // Only rows whose target row lies inside the grid can move.
        int yTop = Math.Min(h - 1, h - 1 - rowShift), yBottom = Math.Max(0, -rowShift);
        LastStepAtOnce = false;
        if (yTop < yBottom) return;
        if (Math.Abs(dx) < Guard && Decide(dx, rowShift, yBottom, yTop))
        {
            Move(dx, rowShift, yBottom, yTop);
            LastStepAtOnce = true;
        }
        else StepInOrder(dx, rowShift, yBottom, yTop);
    }

    /// <summary>Whether the last step decided all grains first and then moved them, rather than move by move.</summary>
    public bool LastStepAtOnce { get; private set; }

    /// <summary>Off, the step works on eight cells to a 64-bit word even where vector instructions exist (tests compare both).</summary>
    public static bool UseVectors { get; set; } = Vector256.IsHardwareAccelerated;

    /// <summary>A byte in each of a word's eight lanes.</summary>
    const ulong Ones = 0x0101010101010101;

    /// <summary>Eight cells' bytes read as one word, the first cell lowest (every .NET machine is little-endian, checked anyway).</summary>
    static unsafe ulong Word(byte* p) => Unsafe.ReadUnaligned<ulong>(p);

    static readonly bool Words = BitConverter.IsLittleEndian;

    // Move codes: the candidate a grain takes.
    const byte Straight = 1, Left = 2, Right = 4;

    /// <summary>
    /// The move a cell's grain wants, from its flags and its three candidates' on the grid
    /// before the step; 0 for no grain or no free candidate.
    /// </summary>
    static int Wants(int f, int t0, int t1, int t2)
    {
        if ((f & SandBit) == 0) return 0;
        if ((t0 & EmptyBit) != 0) return Straight;
        if ((t1 & EmptyBit) != 0) return Left;
        return (t2 & EmptyBit) != 0 ? Right : 0;
    }

    /// <summary>
    /// The wanted move without the ones whose target an earlier grain of the row takes: the
    /// straight move loses to the right-hand move of the cell to its left, the left-hand move to
    /// the right-hand move two cells left and to the straight move one cell left.
    /// </summary>
    static int Keep(int d, int d1, int d2)
    {
        int lost = (d1 & Right) != 0 ? Straight : 0;
        if ((d2 & Right) != 0 || (d1 & Straight) != 0) lost |= Left;
        return d & ~lost;
    }

    /// <summary>
    /// Writes each grain's move into the codes, without the moves that lose their target.
    /// False, and the codes unfinished, when a grain of the background's colour could move.
    /// </summary>
    unsafe bool Decide(int dx, int rowShift, int yBottom, int yTop)
    {
        int w = _width, stride = _rowStride;
        bool vectors = UseVectors && Vector256.IsHardwareAccelerated;
        fixed (byte* flags = _flags)
        fixed (byte* codes = _codes)
        fixed (byte* scratch = _rowWanted)
        {
            // The scratch row's guard cells stay zero: the first cells see no moves to their left.
            byte* wanted = scratch + Guard;
            var sand = Vector256.Create(SandBit);
            var empty = Vector256.Create(EmptyBit);
            var hiddenGrain = Vector256.Create((byte)(SandBit | EmptyBit));
            var straight = Vector256.Create(Straight);
            var left = Vector256.Create(Left);
            var right = Vector256.Create(Right);
            for (int y = yBottom; y <= yTop; y++)
            {
                byte* src = flags + y * stride + Guard;
                byte* tgt = flags + (y + rowShift) * stride + Guard + dx;
                int x = 0;
                bool hidden = false;
                if (vectors)
                {
                    var hid = Vector256<byte>.Zero;
                    for (; x <= w - 32; x += 32)
                    {
                        var f = Vector256.Load(src + x);
                        hid |= Vector256.Equals(f, hiddenGrain);
                        var s = Vector256.Equals(f & sand, sand);
                        if (s == Vector256<byte>.Zero)
                        {
                            Vector256<byte>.Zero.Store(wanted + x);
                            continue;
                        }
                        var e0 = Vector256.Equals(Vector256.Load(tgt + x) & empty, empty);
                        var e1 = Vector256.Equals(Vector256.Load(tgt + x - 1) & empty, empty);
                        var e2 = Vector256.Equals(Vector256.Load(tgt + x + 1) & empty, empty);
                        var d = (e0 & straight) | Vector256.AndNot(e1 & left, e0) | Vector256.AndNot(Vector256.AndNot(e2 & right, e0), e1);
                        (d & s).Store(wanted + x);
                    }
                    hidden = hid != Vector256<byte>.Zero;
                }
                else if (Words)
                {
                    // Eight cells to a word: every flag and code stays inside its own byte.
                    ulong hid = 0;
                    for (; x <= w - 8; x += 8)
                    {
                        ulong f = Word(src + x), s = f & Ones;
                        hid |= s & (f >> 1);
                        ulong e0 = (Word(tgt + x) >> 1) & Ones, e1 = (Word(tgt + x - 1) >> 1) & Ones, e2 = (Word(tgt + x + 1) >> 1) & Ones;
                        ulong d = (s & e0) | (s & ~e0 & e1) << 1 | (s & ~e0 & ~e1 & e2) << 2;
                        Unsafe.WriteUnaligned(wanted + x, d);
                    }
                    hidden = hid != 0;
                }
                for (; x < w; x++)
                {
                    hidden |= src[x] == (SandBit | EmptyBit);
                    wanted[x] = (byte)Wants(src[x], tgt[x], tgt[x - 1], tgt[x + 1]);
                }
                if (hidden) return false;

                byte* code = codes + y * stride + Guard;
                x = 0;
                if (vectors)
                {
                    for (; x <= w - 32; x += 32)
                    {
                        var d1 = Vector256.Load(wanted + x - 1);
                        var d2 = Vector256.Load(wanted + x - 2);
                        var lost = (Vector256.Equals(d1 & right, right) & straight)
                            | ((Vector256.Equals(d2 & right, right) | Vector256.Equals(d1 & straight, straight)) & left);
                        Vector256.AndNot(Vector256.Load(wanted + x), lost).Store(code + x);
                    }
                }
                else if (Words)
                {
                    for (; x <= w - 8; x += 8)
                    {
                        ulong d1 = Word(wanted + x - 1), d2 = Word(wanted + x - 2);
                        ulong lost = ((d1 >> 2) & Ones) | ((d2 >> 1) & Ones << 1) | ((d1 << 1) & Ones << 1);
                        Unsafe.WriteUnaligned(code + x, Word(wanted + x) & ~lost);
                    }
                }
                for (; x < w; x++) code[x] = (byte)Keep(wanted[x], wanted[x - 1], wanted[x - 2]);
            }
        }
        return true;
    }

    /// <summary>
    /// Carries out the codes. No cell is both a moving grain and a target, and no two moves
    /// share a target, so the order does not matter.
    /// </summary>
    unsafe void Move(int dx, int rowShift, int yBottom, int yTop)
    {
        int w = _width, stride = _rowStride;
        int bgId = _backgroundId;
        uint bgPacked = _colourPacked[bgId];
        int shift = rowShift * stride + dx;
        bool vectors = UseVectors && Vector256.IsHardwareAccelerated;
        int* offset = stackalloc int[Right + 1];
        offset[Straight] = shift;
        offset[Left] = shift - 1;
        offset[Right] = shift + 1;
        fixed (byte* flags = _flags)
        fixed (byte* codes = _codes)
        fixed (int* ids = _ids)
        fixed (Color32* pixels = _pixels)
        {
            for (int y = yBottom; y <= yTop; y++)
            {
                int row = y * stride + Guard, x = 0;
                // Pixels seen through cell indices: the moving grain's row and its target row.
                uint* from = (uint*)pixels + (y * w - row), to = (uint*)pixels + ((y + rowShift) * w - row - rowShift * stride);
                if (vectors)
                {
                    for (; x <= w - 64; x += 64)
                    {
                        // The cells that move among the next 64, one bit each.
                        ulong moving = ~((ulong)Vector256.Equals(Vector256.Load(codes + row + x), Vector256<byte>.Zero).ExtractMostSignificantBits()
                            | (ulong)Vector256.Equals(Vector256.Load(codes + row + x + 32), Vector256<byte>.Zero).ExtractMostSignificantBits() << 32);
                        for (; moving != 0; moving &= moving - 1)
                        {
                            int s = row + x + BitOperations.TrailingZeroCount(moving);
                            MoveGrain(flags, ids, from, to, s, s + offset[codes[s]], bgId, bgPacked);
                        }
                    }
                }
                else if (Words)
                {
                    for (; x <= w - 8; x += 8)
                    {
                        // Codes are 1, 2 or 4: a byte's low three bits tell whether its cell moves.
                        ulong c = Word(codes + row + x), moving = (c | c >> 1 | c >> 2) & Ones;
                        for (; moving != 0; moving &= moving - 1)
                        {
                            int s = row + x + (BitOperations.TrailingZeroCount(moving) >> 3);
                            MoveGrain(flags, ids, from, to, s, s + offset[codes[s]], bgId, bgPacked);
                        }
                    }
                }
                for (; x < w; x++)
                {
                    int s = row + x;
                    if (codes[s] != 0) MoveGrain(flags, ids, from, to, s, s + offset[codes[s]], bgId, bgPacked);
                }
            }
        }
    }

    /// <summary>Moves a grain from cell s to the empty cell t; the pixels are seen through cell indices.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void MoveGrain(byte* flags, int* ids, uint* from, uint* to, int s, int t, int bgId, uint bgPacked)
    {
        flags[t] = SandBit;
        flags[s] = EmptyBit;
        ids[t] = ids[s];
        ids[s] = bgId;
        to[t] = from[s];
        from[s] = bgPacked;
    }

    /// <summary>The step as a list of moves in scan order, each checked against the cells as they are when it comes.</summary>
    unsafe void StepInOrder(int dx, int rowShift, int yBottom, int yTop)
    {
        int w = _width, stride = _rowStride;
        int shift = rowShift * stride + dx;
        int n = 0;
        fixed (byte* flags = _flags)
        fixed (int* ids = _ids)
        fixed (Color32* pixelBytes = _pixels)
        fixed (int* moves = _moves)
        fixed (int* movePixels = _movePixels)
        {
            uint* pixels = (uint*)pixelBytes;
            for (int x = 0; x < w; x++)
            {
                int tx = x + dx;
                // Candidates off the grid's sides are masked out; their reads land in the guards.
                int m0 = (uint)tx < (uint)w ? EmptyBit : 0;
                int m1 = (uint)(tx - 1) < (uint)w ? EmptyBit : 0;
                int m2 = (uint)(tx + 1) < (uint)w ? EmptyBit : 0;
                if ((m0 | m1 | m2) == 0) continue;
                int end = yBottom * stride + Guard + x, p = yTop * w + x;
                for (int i = yTop * stride + Guard + x; i >= end; i -= stride, p -= w)
                {
                    if ((flags[i] & SandBit) == 0) continue;
                    int t = i + shift;
                    int b0 = (flags[t] & m0) >> 1, b1 = (flags[t - 1] & m1) >> 1, b2 = (flags[t + 1] & m2) >> 1;
                    moves[n] = i << 2 | Choice(b0, b1);
                    movePixels[n] = p;
                    n += b0 | b1 | b2;
                }
            }

            int bgId = _backgroundId;
            uint bgPacked = _colourPacked[bgId];
            int pixelShift = rowShift * w + dx;
            for (int k = 0; k < n; k++)
            {
                int e = moves[k], s = e >> 2, choice = (e & 3) - 1;
                int t = s + shift + choice;
                if ((flags[t] & EmptyBit) == 0) continue;
                flags[t] = (byte)(flags[s] | SandBit);
                flags[s] = EmptyBit;
                ids[t] = ids[s];
                ids[s] = bgId;
                int ps = movePixels[k];
                pixels[ps + pixelShift + choice] = pixels[ps];
                pixels[ps] = bgPacked;
            }
        }
    }

    /// <summary>
    /// The candidate taken, plus one: 1 straight along the fall if it is free, else 0 down-left
    /// if free, else 2 down-right (meaningful only when one of them is free).
    /// </summary>
    static int Choice(int b0, int b1) => 2 - b0 - ((b1 & (b0 ^ 1)) << 1);

    /// <summary>Marks the texture, which already shows every cell's colour (row 0 at the bottom), for upload.</summary>
    public void Draw() => texture.Apply();

    /// <summary>Flood fill through the four neighbours of cells showing the target colour.</summary>
    public void Fill(GridPoint startPos, Color targetColour, Color replacementColour)
    {
        if (SameColour(targetColour, replacementColour)) return;
        if (!Contains(startPos.X, startPos.Y)) return;
        int replacement = IdOf(replacementColour);
        var matches = new bool[_colourCount];
        for (int c = 0; c < _colourCount; c++) matches[c] = SameColour(_colours[c], targetColour);
        bool Matches(int x, int y) => matches[_ids[Index(x, y)]];
        if (!Matches(startPos.X, startPos.Y)) return;
        // Which order the region is visited in does not change which cells it holds.
        int top = 0;
        Push(ref top, startPos.Y * _width + startPos.X);
        while (top > 0)
        {
            int i = _fillStack[--top];
            int x = i % _width, y = i / _width;
            if (!Matches(x, y)) continue;
            Set(x, y, replacement, (_flags[Index(x, y)] & SandBit) != 0);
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
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
            {
                int i = Index(x, y), id = _ids[i];
                Set(x, y, wasBackground[id] ? newId : id, (_flags[i] & SandBit) != 0);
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
        for (int y = 0; y < _height; y++)
            for (int i = Index(0, y), last = i + _width; i < last; i++) used[_ids[i]] = true;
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
        for (int y = 0; y < _height; y++)
            for (int i = Index(0, y), last = i + _width; i < last; i++) _ids[i] = map[_ids[i]];
        _backgroundId = map[_backgroundId];
        _colourCount = next;
        _lastId = -1;
        _compactAt = Math.Max(CompactThreshold, next * 2);
    }
}
