using System.Numerics;
using Tinkerlo.Platform.Input;
using Tinkerlo.Platform.Scenes;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>The desktop's input code without a window: button events to touch phases, keys to tilt.</summary>
public sealed class MouseTouchesTests
{
    /// <summary>
    /// Frames separated by spaces; in each, the events the stream brought ('p' press, 'm' a move
    /// 10 px right, 'r' release, '-' none), a slash, and the polled button ('d' down, 'u' up, 'x'
    /// the stream owns it). The touches the scene sees: B, M, S, E joined, or '.' for none.
    /// </summary>
    [Theory]
    // An instant click: both events in one frame, never seen by polling.
    [InlineData("pr/u -/u -/u", "B E .")]
    // Two instant clicks in one frame are two taps.
    [InlineData("prpr/u -/u -/u -/u -/u", "B E B E .")]
    // The stream runs a frame ahead of polling: still one press, one release.
    [InlineData("p/u -/d -/d r/d -/u -/u", "B S S E . .")]
    // A release and a new press in one frame while polling saw the button down throughout.
    [InlineData("p/d -/d rp/d -/d", "B S E B")]
    // Polling sees a press the stream missed: it wins after two frames of disagreeing.
    [InlineData("-/d -/d -/d -/u -/u -/u", ". B S S E .")]
    // A whole drag between two frames: the press with its moves, the release in the next frame.
    [InlineData("pmmmmr/x -/x -/x", "BMMMM E .")]
    // Moves with the button up only hover; moves between frames all come, each once.
    [InlineData("mm/x p/x mm/x -/x mr/x", ". B MM S ME")]
    // A stream that owns the pointer is never overruled by the window's standing button.
    [InlineData("p/x -/x -/x -/x r/x", "B S S S E")]
    public void Stream_events_become_touches_in_order_one_change_a_frame_at_their_own_point(string frames, string phases)
    {
        var mouse = new MouseTouches();
        var touches = new List<Touch>();
        var seen = new List<string>();
        var at = new Vector2(20, 30);
        foreach (var f in frames.Split(' '))
        {
            var log = new PointerLog();
            var parts = f.Split('/');
            foreach (var c in parts[0])
            {
                if (c == 'm') at.X += 10;
                if (c != '-') log.Add(c == 'p' ? PointerChange.Press : c == 'r' ? PointerChange.Release : PointerChange.Move, at);
            }
            log.DrainInto(mouse, 100);
            touches.Clear();
            mouse.Frame(parts[1] == "x" ? null : parts[1] == "d", new Vector2(20, 70), haveStream: true, touches);
            // Each keeps its own point, flipped to the engine's bottom-left origin, moving on 10 px at a time.
            for (int i = 1; i < touches.Count; i++)
                Assert.True(touches[i].Position.X - touches[i - 1].Position.X is 0 or 10, string.Join(" ", touches));
            Assert.All(touches, t => Assert.Equal(70, t.Position.Y));
            seen.Add(touches.Count == 0 ? "." : string.Concat(touches.Select(t => t.Phase.ToString()[..1])));
        }
        Assert.Equal(phases, string.Join(" ", seen));
    }

    [Fact]
    public void Without_a_stream_polling_alone_decides_at_once_and_moves_follow_the_pointer()
    {
        var mouse = new MouseTouches();
        var touches = new List<Touch>();
        (bool Down, Vector2 At, TouchPhase? Phase)[] steps =
        [
            (true, new(10, 10), TouchPhase.Began),
            (true, new(10, 10), TouchPhase.Stationary),
            (true, new(30, 12), TouchPhase.Moved),
            (false, new(31, 12), TouchPhase.Ended),
            (false, new(40, 12), null),
        ];
        foreach (var (down, at, phase) in steps)
        {
            touches.Clear();
            mouse.Frame(down, at, haveStream: false, touches);
            Assert.Equal(phase, touches.Count == 0 ? null : touches[0].Phase);
            if (touches.Count > 0) Assert.Equal((0, at), (touches[0].FingerId, touches[0].Position));
        }
        Assert.False(mouse.IsDown);
    }

    [Fact]
    public void A_flood_of_clicks_is_cut_to_what_the_queue_holds_and_ends_released()
    {
        var mouse = new MouseTouches();
        for (int i = 0; i < 300; i++) { mouse.Add(true, Vector2.Zero); mouse.Add(false, Vector2.Zero); }
        var touches = new List<Touch>();
        int began = 0, ended = 0;
        for (int i = 0; i < 300; i++)
        {
            touches.Clear();
            mouse.Frame(false, Vector2.Zero, haveStream: true, touches);
            foreach (var t in touches) { if (t.Phase == TouchPhase.Began) began++; else if (t.Phase == TouchPhase.Ended) ended++; }
        }
        Assert.Equal(128, began);
        Assert.Equal(began, ended);
        Assert.False(mouse.IsDown);
    }
}

public sealed class X11KeyTests
{
    [Theory]
    [InlineData(0x61UL, Key.A)]
    [InlineData(0x7aUL, Key.Z)]
    [InlineData(0x35UL, Key.Digit5)]
    [InlineData(0xffb7UL, Key.Digit7)]
    [InlineData(0xff0dUL, Key.Enter)]
    [InlineData(0xff8dUL, Key.Enter)]
    [InlineData(0xff1bUL, Key.Escape)]
    [InlineData(0xffc8UL, Key.F11)]
    [InlineData(0xffe4UL, Key.Control)]
    // Capitals and keys the app has no use for.
    [InlineData(0x41UL, Key.None)]
    [InlineData(0xffbeUL, Key.None)]
    public void Key_symbols_map_to_the_apps_keys(ulong sym, Key key) => Assert.Equal(key, X11Pointer.KeyOf(sym));
}

public sealed class DesktopInputTests : IDisposable
{
    readonly Headless _host = new();

    public void Dispose() => Runtime.Reset();

    /// <summary>A window whose arrow key is held for some frames, then let go.</summary>
    sealed class HeldKeyWindow(Key key, int frames) : IInputSource
    {
        int _frame;
        public Vector3 Acceleration => new(0, 0, -1);
        public Vector2? HoverPosition => null;
        public void Poll(List<Touch> touches, List<Key> keysPressed, List<Key> keysHeld)
        {
            if (_frame++ < frames) keysHeld.Add(key);
        }
    }

    List<Vector3> Run(IInputSource source, int frames)
    {
        Input.Source = source;
        var seen = new List<Vector3>();
        for (int i = 0; i < frames; i++)
        {
            _host.Frame();
            seen.Add(Input.Acceleration);
        }
        return seen;
    }

    [Theory]
    [InlineData("Left", -1, 0)]
    [InlineData("Right", 1, 0)]
    [InlineData("Up", 0, 1)]
    [InlineData("Down", 0, -1)]
    public void A_scripted_hold_tilts_exactly_as_the_held_key_does(string key, int x, int y)
    {
        // 2 s of holding at 60 frames a second, then 2 s to right itself.
        var k = Enum.Parse<Key>(key);
        var script = InputScript.Parse($"0 hold {key} 2.0\n");
        var scripted = new List<Vector3>();
        int held = 0;
        Input.Source = new DesktopInput(script.Input);
        for (int i = 0; i < 240; i++)
        {
            script.Advance((i + 1) / 60.0);
            _host.Frame();
            scripted.Add(Input.Acceleration);
            if (Input.GetKey(k)) held++;
        }
        Assert.InRange(held, 119, 121);
        Runtime.Reset();
        var live = Run(new DesktopInput(new HeldKeyWindow(k, held)), 240);
        Assert.Equal(live, scripted);
        var full = live[119];
        Assert.Equal(new Vector2(x, y) * DesktopInput.KeyLean, new Vector2(full.X, full.Y), new Vector2Comparer(0.01f));
        Assert.True(full.Z < -0.5f);
        Assert.Equal(new Vector3(0, 0, -1), live[^1]);
    }

    [Fact]
    public void A_script_tilt_adds_to_the_keys_and_the_lean_never_passes_one()
    {
        var script = InputScript.Parse("0 tilt 0.3 -0.2\n0 hold Right 3\n");
        var input = new DesktopInput(script.Input);
        Input.Source = input;
        script.Advance(0);
        _host.Frame();
        Assert.Equal(new Vector2(0.3f, -0.2f), input.Tilt, new Vector2Comparer(0.1f));
        for (int i = 0; i < 120; i++) { script.Advance(i / 60.0); _host.Frame(); }
        Assert.Equal(1f, input.Tilt.Length(), 3);
        Assert.True(input.Tilt.X > 0.9f);
    }

    [Fact]
    public void F11_toggles_full_screen_and_never_reaches_the_scene()
    {
        var script = InputScript.Parse("0 key F11\n0 key Escape\n");
        var input = new DesktopInput(script.Input);
        Input.Source = input;
        script.Advance(0);
        _host.Frame();
        Assert.True(input.FullScreenToggled);
        Assert.Equal([Key.Escape], Input.KeysPressed);
        _host.Frame();
        Assert.False(input.FullScreenToggled);
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
