using System.Numerics;
using Tinkerlo.Platform.Rendering;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>
/// The chunks still meshes are merged in: a mesh joining, leaving or changing on a full board
/// merges one chunk again and leaves the rest, what is merged is always what was seen, and each
/// frame tells where what changed lies.
/// </summary>
public sealed class MeshChunksTests
{
    /// <summary>What a chunk was made into: the meshes it held then, with the generation each had.</summary>
    public sealed record Made(int Id, (MeshData Mesh, int Generation)[] Contents);

    /// <summary>A board of meshes (keys 0..n-1) seen frame by frame; counts what was merged and let go.</summary>
    public sealed class Board
    {
        public readonly MeshChunks<Made> Chunks = new(1000);
        public readonly Dictionary<int, (MeshData Mesh, int Generation)> Shown = new();
        readonly Dictionary<int, MeshChunks<Made>.Member?> _handles = new();
        readonly Dictionary<MeshData, int> _generationOf = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<int> Live = new();
        public int MadeCount, Released;
        int _next;

        /// <summary>Where a key's mesh lies across the view: a slot of its own, one unit wide, in a cell of a hundred.</summary>
        public static ViewBox Slot(int key) => new(key, 0, key + 1, 1);

        static int CellOf(int key) => key / 100;

        public static MeshData Mesh(int vertices) => new() { Vertices = new Vector3[vertices], Indices = new int[3] };

        int _generation;

        public void Show(int key, int vertices = 20) => Shown[key] = (Mesh(vertices), _generation++);

        public void Change(int key) => Shown[key] = (Shown[key].Mesh, Shown[key].Generation + 1);

        public void Frame()
        {
            MadeCount = Released = 0;
            Chunks.Begin();
            foreach (var (key, (mesh, gen)) in Shown)
            {
                _generationOf[mesh] = gen;
                _handles[key] = Chunks.See(_handles.GetValueOrDefault(key), mesh, gen, key, area: Slot(key), cell: CellOf(key));
            }
            Chunks.End(Make, m => { Assert.True(Live.Remove(m.Id), "let go twice"); Released++; });
            Check();
        }

        bool Make(MeshChunks<Made>.Chunk c, out Made made)
        {
            made = new Made(_next++, c.Meshes.Select(m => (m.Mesh, _generationOf[m.Mesh])).ToArray());
            Live.Add(made.Id);
            MadeCount++;
            return true;
        }

        /// <summary>Every mesh shown is in exactly one chunk, merged as it is now, and nothing else is.</summary>
        void Check()
        {
            var merged = Chunks.Chunks.SelectMany(c => c.Made.Contents).ToList();
            var shown = Shown.Values.ToList();
            Assert.Equal(shown.Count, merged.Count);
            Assert.Equal(shown.ToHashSet(), merged.ToHashSet());
            Assert.Equal(Chunks.Chunks.Count, Live.Count);
            foreach (var c in Chunks.Chunks)
            {
                Assert.True(c.HasMade);
                // A chunk keeps to one part of the view.
                Assert.Equal(CellOf((int)c.Area.Left), CellOf((int)c.Area.Right - 1));
                Assert.True(c.Meshes.Count == 1 || c.Meshes.Sum(m => m.Mesh.Vertices.Length) <= Chunks.MostVertices);
            }
        }
    }

    static Board Full()
    {
        var b = new Board();
        // Fifty to a chunk, two chunks to a cell: thirteen full ones and one with room.
        for (int i = 0; i < 690; i++) b.Show(i);
        b.Frame();
        return b;
    }

    [Fact]
    public void A_full_board_is_merged_once_and_then_left_alone()
    {
        var b = Full();
        Assert.Equal(14, b.Chunks.Chunks.Count);
        Assert.Equal(14, b.MadeCount);
        for (int f = 0; f < 3; f++)
        {
            b.Frame();
            Assert.Equal(0, b.MadeCount);
            Assert.Equal(0, b.Released);
        }
    }

    public static TheoryData<string, Action<Board>, int[]> OneChange => new()
    {
        { "a line joins", b => b.Show(690), [690] },
        { "a line goes", b => b.Shown.Remove(350), [350] },
        { "the last line goes", b => b.Shown.Remove(689), [689] },
        { "a line moves", b => b.Change(123), [123] },
        { "one goes and one joins", b => { b.Shown.Remove(610); b.Show(690); }, [610, 690] },
        { "a line's mesh is made anew", b => b.Show(685, 30), [685] },
    };

    [Theory]
    [MemberData(nameof(OneChange))]
    public void One_change_on_a_full_board_merges_one_chunk_again_and_tells_where(string what, Action<Board> change, int[] touched)
    {
        var b = Full();
        change(b);
        b.Frame();
        Assert.True(b.MadeCount == 1 && b.Released == 1, $"{what}: {b.MadeCount} made, {b.Released} let go");
        Assert.Equal(touched.Select(Board.Slot).Aggregate(ViewBox.Empty, (a, s) => a.Union(s)), b.Chunks.Touched);
        b.Frame();
        Assert.Equal(0, b.MadeCount);
        Assert.True(b.Chunks.Touched.IsEmpty);
    }

    [Fact]
    public void A_mesh_passed_on_to_another_chunk_is_told_as_changed_too()
    {
        var b = Full();
        // The first chunk is full: a mesh there grown larger pushes its last one into another chunk.
        b.Show(3, 200);
        b.Frame();
        var moved = b.Chunks.Chunks[0].Meshes.Count < 50;
        Assert.True(moved);
        Assert.True(b.Chunks.Touched.Right > Board.Slot(3).Right, $"only {b.Chunks.Touched} told");
    }

    [Fact]
    public void Meshes_as_far_from_the_eye_are_drawn_in_the_order_they_came_whatever_leaves()
    {
        var chunks = new MeshChunks<int[]>(10_000);
        var handles = new MeshChunks<int[]>.Member?[40];
        var mesh = Board.Mesh(20);
        void Frame(Func<int, bool> shown)
        {
            chunks.Begin();
            for (int i = 0; i < handles.Length; i++)
                if (shown(i)) handles[i] = chunks.See(handles[i], mesh, 1, depth: 5, source: i);
            chunks.End((MeshChunks<int[]>.Chunk c, out int[] made) => { made = c.Meshes.Select(m => (int)m.Source!).ToArray(); return true; }, _ => { });
        }
        Frame(i => true);
        Assert.Equal(Enumerable.Range(0, 40), chunks.Chunks.Single().Made);
        // Those that stay keep their order, so what they overlap comes out the same.
        Frame(i => i % 3 != 0);
        Assert.Equal(Enumerable.Range(0, 40).Where(i => i % 3 != 0), chunks.Chunks.Single().Made);
    }

    [Fact]
    public void Lines_taken_away_and_given_back_leave_nothing_stale()
    {
        var b = Full();
        var kept = b.Shown.ToDictionary();
        // Undo takes the newest lines one by one, then they come back (redo) as the same meshes.
        for (int i = 689; i >= 600; i--) { b.Shown.Remove(i); b.Frame(); }
        for (int i = 600; i < 690; i++) { b.Shown[i] = kept[i]; b.Frame(); }
        // The board swept clean, and drawn again.
        b.Shown.Clear();
        b.Frame();
        Assert.Empty(b.Chunks.Chunks);
        Assert.Empty(b.Live);
        for (int i = 0; i < 50; i++) b.Show(i);
        b.Frame();
        Assert.Single(b.Chunks.Chunks);
    }

    [Fact]
    public void Random_play_keeps_every_line_merged_exactly_once()
    {
        var b = Full();
        var rnd = new Random(11);
        int next = 1000;
        for (int f = 0; f < 300; f++)
        {
            for (int k = rnd.Next(4); k > 0; k--)
            {
                var keys = b.Shown.Keys.ToList();
                switch (rnd.Next(4))
                {
                    // A mesh made anew, larger or smaller: a full chunk passes some on.
                    case 3 when keys.Count > 0: b.Show(keys[rnd.Next(keys.Count)], 5 + rnd.Next(200)); break;
                    case 0: b.Show(next++, 5 + rnd.Next(200)); break;
                    case 1 when keys.Count > 0: b.Shown.Remove(keys[rnd.Next(keys.Count)]); break;
                    case 2 when keys.Count > 0: b.Change(keys[rnd.Next(keys.Count)]); break;
                }
            }
            // The checks run in every frame.
            b.Frame();
        }
        b.Chunks.Clear(m => b.Live.Remove(m.Id));
        Assert.Empty(b.Live);
    }
}
