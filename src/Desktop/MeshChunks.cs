using Tinkerlo.Platform.Rendering;

namespace Tinkerlo.Desktop;

/// <summary>
/// Which still meshes of one look are merged into which chunk. A chunk gathers meshes until it
/// holds <see cref="MostVertices"/>; a mesh joining or leaving, or one that changed, merges its
/// chunk again and leaves the others as they are. A frame costs a few steps for each mesh seen and
/// one for each chunk: a chunk whose meshes were all seen unchanged is not walked at all. Meshes
/// as far from the eye keep the order they came in, so those that stay are always drawn in the same
/// order, and each frame tells where on the view what changed lies. Meshes in one part of the view
/// (a cell, as the caller numbers them) share chunks, so a chunk covers little of the view.
/// </summary>
/// <typeparam name="T">What a merged chunk is made into (a GPU mesh in the window).</typeparam>
public sealed class MeshChunks<T>(int mostVertices)
{
    /// <summary>A mesh in the chunks: what it is, how far it was when last seen, and what the caller keeps of it.</summary>
    public sealed class Member
    {
        internal MeshChunks<T>? Owner;
        internal Chunk? Chunk;
        internal long Seen;
        internal int Generation;
        /// <summary>When it joined: meshes as far from the eye lie in the order they came.</summary>
        internal long Order;
        /// <summary>Where it lies across the view, when last seen, and the part of the view it is in.</summary>
        internal ViewBox Area;
        internal int Cell;
        public MeshData Mesh = null!;
        /// <summary>Distance from the eye: a chunk lays its meshes nearest first.</summary>
        public float Depth;
        /// <summary>What the caller keeps of the mesh, handed back when its chunk is merged.</summary>
        public object? Source;
    }

    public sealed class Chunk
    {
        internal readonly List<Member> Members = new();
        internal int Vertices;
        internal int SeenCount;
        internal bool Dirty;
        /// <summary>Where its meshes lie across the view, and the part of the view they are all in.</summary>
        public ViewBox Area = ViewBox.Empty;
        internal int Cell;
        /// <summary>The merged meshes, made when the chunk last changed (when <see cref="HasMade"/>).</summary>
        public T Made = default!;
        public bool HasMade;
        public IReadOnlyList<Member> Meshes => Members;
    }

    public int MostVertices { get; } = mostVertices;

    /// <summary>Makes a chunk's meshes into one; false when there is nothing to draw.</summary>
    public delegate bool Maker(Chunk chunk, out T made);

    readonly List<Chunk> _chunks = new();
    readonly List<Member> _joining = new();
    long _stamp;
    long _joined;
    // Where this frame's changes lie, until End hands it on as Touched.
    ViewBox _touched = ViewBox.Empty;

    public IReadOnlyList<Chunk> Chunks => _chunks;

    /// <summary>The nearest depth among the meshes seen this frame.</summary>
    public float Nearest { get; private set; } = float.MaxValue;

    /// <summary>Meshes seen this frame.</summary>
    public int SeenCount { get; private set; }

    /// <summary>Vertices in the chunks.</summary>
    public int Vertices { get; private set; }

    /// <summary>Changes whenever a chunk is merged again or let go (what the chunks show changed), and never comes back.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Where across the view the last <see cref="End"/> changed what the chunks show: meshes that
    /// joined, left or changed, and those that went to another chunk (drawn in another order).
    /// </summary>
    public ViewBox Touched { get; private set; } = ViewBox.Empty;

    static int s_changes;

    public void Begin()
    {
        _stamp++;
        _joining.Clear();
        Nearest = float.MaxValue;
        SeenCount = 0;
        foreach (var c in _chunks) c.SeenCount = 0;
    }

    /// <summary>
    /// A mesh drawn with the chunks this frame. <paramref name="member"/> is the caller's handle
    /// for it (null the first time; keep what comes back); <paramref name="generation"/> changes
    /// whenever its mesh, pose or colour do; <paramref name="area"/> is where it lies across the view,
    /// and <paramref name="cell"/> the part of the view it is in.
    /// </summary>
    public Member See(Member? member, MeshData mesh, int generation, float depth, object? source = null, ViewBox area = default, int cell = 0)
    {
        SeenCount++;
        if (depth < Nearest) Nearest = depth;
        if (member == null || member.Owner != this)
        {
            member = new Member { Owner = this, Order = ++_joined };
            _joining.Add(member);
        }
        else if (member.Seen == _stamp) return member;
        else if (member.Chunk is { } c)
        {
            c.SeenCount++;
            if (member.Generation != generation || member.Cell != cell)
            {
                c.Dirty = true;
                _touched = _touched.Union(member.Area).Union(area);
            }
        }
        member.Seen = _stamp;
        member.Generation = generation;
        member.Mesh = mesh;
        member.Depth = depth;
        member.Source = source;
        member.Area = area;
        member.Cell = cell;
        return member;
    }

    /// <summary>
    /// Ends the frame: drops the meshes not seen, places the new ones, and hands each chunk that
    /// changed to <paramref name="make"/> (its meshes nearest first) after giving what it made
    /// before to <paramref name="release"/>.
    /// </summary>
    public void End(Maker make, Action<T> release)
    {
        foreach (var c in _chunks)
        {
            if (c.SeenCount < c.Members.Count)
            {
                // Some left: only this chunk's meshes are looked at.
                int kept = 0;
                for (int i = 0; i < c.Members.Count; i++)
                {
                    var m = c.Members[i];
                    if (m.Seen == _stamp) c.Members[kept++] = m;
                    else
                    {
                        m.Chunk = null;
                        m.Owner = null;
                        _touched = _touched.Union(m.Area);
                    }
                }
                c.Members.RemoveRange(kept, c.Members.Count - kept);
                c.Dirty = true;
            }
            if (!c.Dirty) continue;
            // Those now in another part of the view go to its chunks.
            for (int i = c.Members.Count - 1; i >= 0; i--)
                if (c.Members[i].Cell != c.Cell)
                {
                    _joining.Add(c.Members[i]);
                    c.Members.RemoveAt(i);
                }
            c.Vertices = 0;
            foreach (var m in c.Members) c.Vertices += m.Mesh.Vertices.Length;
            // Meshes that grew pass their chunk on to the next ones.
            while (c.Vertices > MostVertices && c.Members.Count > 1)
            {
                var m = c.Members[^1];
                c.Members.RemoveAt(c.Members.Count - 1);
                c.Vertices -= m.Mesh.Vertices.Length;
                _joining.Add(m);
            }
        }
        foreach (var m in _joining)
        {
            _touched = _touched.Union(m.Area);
            int n = m.Mesh.Vertices.Length;
            Chunk? into = null, last = null;
            // A chunk of its cell merged again anyway takes it if there is room, else the cell's last one, else a new one.
            foreach (var c in _chunks)
            {
                if (c.Cell != m.Cell) continue;
                if (c.Dirty && c.Vertices + n <= MostVertices) { into = c; break; }
                last = c;
            }
            if (into == null && last != null && last.Vertices + n <= MostVertices) into = last;
            if (into == null) _chunks.Add(into = new Chunk { Cell = m.Cell });
            into.Members.Add(m);
            into.Vertices += n;
            into.Dirty = true;
            m.Chunk = into;
        }
        _joining.Clear();
        Vertices = 0;
        for (int i = _chunks.Count - 1; i >= 0; i--)
        {
            var c = _chunks[i];
            Vertices += c.Vertices;
            if (!c.Dirty) continue;
            Version = ++s_changes;
            c.Dirty = false;
            if (c.HasMade) release(c.Made);
            c.Made = default!;
            c.HasMade = false;
            if (c.Members.Count == 0) { _chunks.RemoveAt(i); continue; }
            c.Members.Sort(static (x, y) => x.Depth != y.Depth ? x.Depth.CompareTo(y.Depth) : x.Order.CompareTo(y.Order));
            c.Area = ViewBox.Empty;
            foreach (var m in c.Members) c.Area = c.Area.Union(m.Area);
            c.HasMade = make(c, out c.Made);
        }
        Touched = _touched;
        _touched = ViewBox.Empty;
    }

    /// <summary>Lets go of every chunk.</summary>
    public void Clear(Action<T> release)
    {
        foreach (var c in _chunks)
        {
            if (c.HasMade) release(c.Made);
            foreach (var m in c.Members) { m.Chunk = null; m.Owner = null; }
        }
        if (_chunks.Count > 0) Version = ++s_changes;
        Vertices = 0;
        _chunks.Clear();
        _joining.Clear();
        _touched = Touched = ViewBox.Empty;
    }
}
