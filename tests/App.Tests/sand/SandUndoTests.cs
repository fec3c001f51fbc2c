/*
 * Runs the sand scene in a test host and checks that undo brings back earlier grids, that the kept
 * snapshots stay bounded, and that the brush ring tracks the pointer. Toy owns the host and
 * reaches the game, its undo and its simulation through it; its Stroke selects the tool, copies
 * the grid and only then drags. The undo tests hold those copies as expected states and compare
 * them with a later Grid. The snapshot test needs no host and works on bare Simulation objects.
 */
using System.Numerics;
using Tinkerlo.Games.Sand;
using Xunit;

namespace Tinkerlo.Tests.Sand;

/// <summary>Undo of sand, paint and eraser strokes, and the ring that shows the brush.</summary>
public class SandUndoTests
{
    sealed class Toy : IDisposable
    {
        public TestHost Host { get; } = new();
        public FallingSandGame Game => Host.Component<FallingSandGame>();
        public SandUndo Undo => Host.Component<SandUndo>();
        public Simulation Sim => Game.simulation!;

        public Toy()
        {
            Host.Load("Game3_Sand");
            Host.Frame();
        }

        public Pixel[] Grid()
        {
            var s = Sim;
            var all = new Pixel[s.Width * s.Height];
            // Cell (x, y) lands at y * Width + x, so two of these arrays are equal only if every
            // cell agrees in its place.
            for (int y = 0; y < s.Height; y++)
                for (int x = 0; x < s.Width; x++) all[y * s.Width + x] = s[x, y];
            return all;
        }

        /// <summary>A short stroke across the picture; returns the grid as it was just before.</summary>
        public Pixel[] Stroke(Vector2 from, Vector2 to, ToolMode tool, Color colour)
        {
            Game.CurrentToolMode = tool;
            Game.Colour = colour;
            // Copied before the drag, so the expected state holds nothing of the stroke itself.
            var before = Grid();
            Host.Drag(from, to, steps: 4);
            return before;
        }

        public void Dispose() => Host.Dispose();
    }

    static readonly Color Red = new(1, 0.3f, 0.3f), Blue = new(0.3f, 0.5f, 1);

    // S sand, P paint, E eraser, O a stroke beside the picture, U undo, B Backspace.
    [Theory]
    [InlineData("SU")]
    [InlineData("SPEUUU")]
    [InlineData("PSBSUB")]
    [InlineData("OSU")]
    [InlineData("UUSEUUU")]
    [InlineData("PEPEUEUU")]
    public void Each_undo_restores_the_grid_as_it_was_when_its_stroke_began(string ops)
    {
        using var t = new Toy();
        var kept = new Stack<Pixel[]>();
        int k = 0;
        foreach (char op in ops)
        {
            // k grows with every op, undos included, so strokes start in different places: (700,
            // 700) for the first op, (760, 675) for the second.
            var a = new Vector2(700 + 60 * k, 700 - 25 * k);
            var b = a + new Vector2(150, -60);
            k++;
            switch (op)
            {
                case 'S': kept.Push(t.Stroke(a, b, ToolMode.SAND, Red)); break;
                case 'P': kept.Push(t.Stroke(a, b, ToolMode.PAINT, Blue)); break;
                // The eraser ignores k and keeps one path through the area where the other strokes
                // lie, so that it meets cells to erase.
                case 'E': kept.Push(t.Stroke(new Vector2(700, 700), new Vector2(1000, 600), ToolMode.ERASE, Red)); break;
                // Nothing is pushed here, so the count check after the switch demands that a
                // stroke beside the picture adds no undo step.
                case 'O': t.Stroke(new Vector2(300, 900), new Vector2(320, 850), ToolMode.SAND, Red); break;
                case 'U' or 'B':
                    // With nothing left to undo, this grid must stay unchanged: in UUSEUUU that
                    // holds for the first two undos and the last one.
                    var before = t.Grid();
                    bool done = op == 'U' ? t.Undo.Undo() : PressBackspace(t);
                    // Must come before the next line, whose Pop lowers kept.Count.
                    Assert.Equal(kept.Count > 0, done);
                    Assert.Equal(kept.Count > 0 ? kept.Pop() : before, t.Grid());
                    break;
            }
            Assert.Equal(kept.Count, t.Undo.Count);
        }
    }

    static bool PressBackspace(Toy t)
    {
        // The key press gives no result, so success is read from the count falling.
        int n = t.Undo.Count;
        t.Host.Press(Key.Backspace);
        return t.Undo.Count < n;
    }

    [Fact]
    public void Thirty_strokes_are_kept_in_a_bounded_memory_and_the_button_takes_them_back()
    {
        using var t = new Toy();
        var first = new List<Pixel[]>();
        // Two strokes more than fit, so strokes 0 and 1 must drop out. The tools run sand, paint,
        // erase, paint, sand, erase and then repeat.
        for (int i = 0; i < SandUndo.Capacity + 2; i++)
        {
            var a = new Vector2(600 + 20 * i, 900 - 20 * i);
            first.Add(t.Stroke(a, a + new Vector2(200, -20), i % 3 == 2 ? ToolMode.ERASE : i % 2 == 0 ? ToolMode.SAND : ToolMode.PAINT, i % 2 == 0 ? Red : Blue));
        }
        Assert.Equal(SandUndo.Capacity, t.Undo.Count);
        // Allows 66,560 bytes for each kept snapshot; the lower bound of 1 fails if stored
        // snapshots are not counted.
        Assert.InRange(t.Undo.Bytes, 1, SandUndo.Capacity * (64 * 1024 + 1024));

        var button = t.Host.Find("Canvas/BtnUndo").GetComponent<Button>()!;
        Assert.True(button.Interactable);
        for (int i = 0; i < SandUndo.Capacity; i++) Assert.True(t.Undo.Undo());
        // The oldest kept step belongs to stroke 2, so undoing everything ends at the grid before
        // that stroke, not at the freshly loaded one.
        Assert.Equal(first[2], t.Grid());
        Assert.False(t.Undo.Undo());
        Assert.Equal(0, t.Undo.Bytes);
        Assert.False(button.Interactable);

        // The button (a press that paints nothing) takes a stroke back too, and greys out again.
        t.Stroke(new Vector2(800, 800), new Vector2(900, 700), ToolMode.SAND, Red);
        t.Host.Frame();
        Assert.True(button.Interactable);
        t.Host.Tap(t.Host.Find("Canvas/BtnUndo"));
        Assert.Equal(0, t.Undo.Count);
        Assert.False(button.Interactable);
        Assert.True(t.Host.Find("Canvas/BtnUndo").Rect!.WorldRect.Height >= 1080 / 10f);
    }

    [Fact]
    public void A_snapshot_keeps_every_cell_also_with_hundreds_of_colours()
    {
        var sim = new Simulation(40, 30);
        // Gives 1200 cells a colour each, more than one byte can number, and makes every third
        // diagonal loose, so both colour and looseness have to survive.
        for (int x = 0; x < 40; x++)
            for (int y = 0; y < 30; y++)
                sim.SpawnSand(new GridPoint(x, y), new Color(x / 40f, y / 30f, 0.5f), (x + y) % 3 == 0 ? ToolMode.SAND : ToolMode.PAINT);
        var snap = GridSnapshot.Take(sim);
        var copy = new Simulation(40, 30);
        snap.Restore(copy);
        for (int x = 0; x < 40; x++)
            for (int y = 0; y < 30; y++) Assert.Equal(sim[x, y], copy[x, y]);
        // A 30 by 40 grid also has 1200 cells, so the refusal must rest on width and height rather
        // than on the cell count.
        Assert.Throws<ArgumentException>(() => snap.Restore(new Simulation(30, 40)));
    }

    [Fact]
    public void The_ring_follows_the_pointer_with_the_brush_size_and_colour_and_hides_over_menus()
    {
        using var t = new Toy();
        var ring = t.Host.Find("Canvas/BrushRing");
        t.Host.Input.HoverPosition = new Vector2(960, 540);
        t.Host.Frame();
        Assert.True(ring.ActiveSelf);
        var r = ring.Rect!.WorldRect;
        // Centred on the stamp, which lies within a cell of the pointer.
        float cell = 1080f / 256;
        Assert.InRange(r.Center.X, 960 - cell, 960 + cell);
        Assert.InRange(r.Center.Y, 540 - cell, 540 + cell);
        // The sand brush stamps about 9 cells across; a cell is 1080 / 256 pixels here.
        var box = BrushRing.Stamp(t.Game, new GridPoint(128, 128))!.Value;
        // X0 and X1 both belong to the box, hence the + 1.
        float cells = box.X1 - box.X0 + 1;
        Assert.InRange(cells, 6, 12);
        // For 9 cells of about 4.22 pixels this allows a width from about 38 to 46 pixels.
        Assert.InRange(r.Width, cells * cell, cells * cell + 8);
        Assert.Equal(t.Game.Colour, ring.Find("Ring")!.GetComponent<Image>()!.OutlineColor);

        t.Game.CurrentToolMode = ToolMode.ERASE;
        t.Host.Frame();
        Assert.Equal(Color.White, ring.Find("Ring")!.GetComponent<Image>()!.OutlineColor);

        // Over the colour menu, and beside the picture, there is no ring.
        t.Host.Input.HoverPosition = t.Host.ScreenPoint(t.Host.Find("Canvas/MenuColors/BtnColour0"));
        t.Host.Frame();
        Assert.False(ring.ActiveSelf);
        t.Host.Input.HoverPosition = new Vector2(300, 100);
        t.Host.Frame();
        Assert.False(ring.ActiveSelf);

        // While painting it shows under the finger.
        t.Host.Input.HoverPosition = null;
        t.Host.Input.Down(new Vector2(800, 300));
        t.Host.Frame();
        Assert.True(ring.ActiveSelf);
        Assert.InRange(ring.Rect!.WorldRect.Center.X, 800 - cell, 800 + cell);
    }
}
