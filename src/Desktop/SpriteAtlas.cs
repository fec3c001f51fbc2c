using System.Numerics;
using Raylib_cs;
using PTexture = Tinkerlo.Platform.Rendering.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Tinkerlo.Desktop;

/// <summary>
/// Small pictures of world sprites copied side by side into one texture, so that a board of toys
/// of several kinds is one draw: under a software driver each change of picture is a draw of its
/// own, and costs more than the pixels. Each picture keeps a border of its own edge pixels, so
/// bilinear sampling at its edges reads what its own texture would (clamped to the edge). Only
/// pictures that have held still a while come in; one that changes is drawn from its own
/// texture until it holds still again.
/// </summary>
sealed unsafe class SpriteAtlas : IDisposable
{
    const int Size = 1024;
    /// <summary>Larger pictures are few and drawn alone.</summary>
    public const int Largest = 256;
    const int StillFrames = 30;

    sealed class Entry
    {
        public int X, Y;
        public int Version;
        public long Changed;
        /// <summary>The version copied into the atlas; int.MinValue while it has no place.</summary>
        public int Copied = int.MinValue;
        public bool Placed;
    }

    readonly Dictionary<PTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    RTexture _atlas;
    bool _made;
    int _shelfX, _shelfY, _shelfHeight;
    long _frame, _cleared = long.MinValue / 2;

    public uint Id => _atlas.Id;

    /// <summary>Whether the picture may come in at all (small and smoothly sampled).</summary>
    public static bool Fits(PTexture t) =>
        t.Width <= Largest && t.Height <= Largest && t.Filter == Tinkerlo.Platform.Rendering.FilterMode.Bilinear;

    /// <summary>The picture's corners in the atlas (u0, v0, u1, v1), or false when it is drawn from its own texture.</summary>
    public bool TryGet(PTexture t, out Vector4 uv)
    {
        uv = default;
        if (!Fits(t)) return false;
        if (!_entries.TryGetValue(t, out var e)) _entries[t] = e = new Entry { Version = t.Version, Changed = _frame };
        if (e.Version != t.Version) { e.Version = t.Version; e.Changed = _frame; }
        if (_frame - e.Changed < StillFrames) return false;
        if (!e.Placed && !Place(t, e)) return false;
        if (e.Copied != t.Version) Copy(t, e);
        uv = new Vector4((e.X + 1) / (float)Size, (e.Y + 1) / (float)Size, (e.X + 1 + t.Width) / (float)Size, (e.Y + 1 + t.Height) / (float)Size);
        return true;
    }

    /// <summary>A place on the shelves, with a pixel of border all round; when full, the atlas starts again (at most once a second).</summary>
    bool Place(PTexture t, Entry e)
    {
        int w = t.Width + 2, h = t.Height + 2;
        if (_shelfX + w > Size) { _shelfY += _shelfHeight; _shelfX = 0; _shelfHeight = 0; }
        if (_shelfY + h > Size)
        {
            if (_frame - _cleared < 60) return false;
            _cleared = _frame;
            foreach (var x in _entries.Values) { x.Placed = false; x.Copied = int.MinValue; }
            _shelfX = _shelfY = _shelfHeight = 0;
        }
        e.X = _shelfX;
        e.Y = _shelfY;
        e.Placed = true;
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    void Copy(PTexture t, Entry e)
    {
        if (!_made)
        {
            var img = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
            _atlas = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(_atlas, TextureFilter.Bilinear);
            _made = true;
        }
        int w = t.Width + 2, h = t.Height + 2;
        var block = new Tinkerlo.Platform.Core.Color32[w * h];
        var src = t.Pixels;
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Clamp(y - 1, 0, t.Height - 1);
            for (int x = 0; x < w; x++) block[y * w + x] = src[sy * t.Width + Math.Clamp(x - 1, 0, t.Width - 1)];
        }
        fixed (Tinkerlo.Platform.Core.Color32* p = block) Raylib.UpdateTextureRec(_atlas, new Rectangle(e.X, e.Y, w, h), p);
        e.Copied = t.Version;
    }

    public void EndFrame() => _frame++;

    public void Dispose()
    {
        if (_made) Raylib.UnloadTexture(_atlas);
        _made = false;
    }
}
