using System.Numerics;
using Tinkerlo.Platform.Input;
using Tinkerlo.Platform.Scenes;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>The desktop's input code without a window: button events to touch phases, keys to tilt.</summary>
public sealed class MouseTouchesTests
{
    /// <summary>
    /// Frames separated by spaces; in each, the events the stream brought ('p' press, 'r'
    /// release, '-' none), a slash, and the polled button ('d' down, 'u' up). The phases the
    /// scene sees: B, M, S, E, or '.' for no touch.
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
    // A press outside the window does not count, and leaves its release nothing to end.
    [InlineData("P/u R/u -/u", ". . .")]
    // A press in the window whose release comes outside it still ends.
    [InlineData("p/u -/d R/d -/u", "B S E .")]
    public void Stream_events_become_phases_one_change_a_frame_at_their_own_point(string frames, string phases)
    {
        var mouse = new MouseTouches();
        var touches = new List<Touch>();
        var seen = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            var log = new ButtonLog();
            var parts = f.Split('/');
            // Upper case: outside the window's 100 x 100 pixels.
            foreach (var c in parts[0])
                if (c != '-') log.Add(char.ToLowerInvariant(c) == 'p', char.IsUpper(c) ? new Vector2(150, 50) : new Vector2(20, 30));
            log.DrainInto(mouse, new WindowArea(new Vector2(500, 300), new Vector2(100, 100), Focused: true));
            touches.Clear();
            mouse.Frame(parts[1] == "d", new Vector2(20, 70), haveStream: true, touches);
            Assert.True(touches.Count <= 1);
            // Stream changes keep their own point (flipped to the engine's bottom-left origin).
            if (touches.Count == 1 && parts[0].Any(char.IsLower) && touches[0].Phase is TouchPhase.Began or TouchPhase.Ended)
                Assert.Equal(new Vector2(20, 70), touches[0].Position);
            seen.Add(touches.Count == 0 ? "." : touches[0].Phase.ToString()[..1]);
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

    [Theory]
    // The pointer came over the window with the click: the window hears of it a frame later.
    [InlineData("n y", 2)]
    // The pointer stays over another window on top of ours: not our click.
    [InlineData("n n", 0)]
    [InlineData("y", 2)]
    public void A_press_where_the_window_is_not_hovered_waits_one_drain_for_the_news(string hovered, int changes)
    {
        var log = new ButtonLog();
        var mouse = new MouseTouches();
        log.Add(true, new Vector2(20, 30));
        log.Add(false, new Vector2(20, 30));
        foreach (var h in hovered.Split(' '))
            log.DrainInto(mouse, new WindowArea(Vector2.Zero, new Vector2(100, 100), Focused: true, Hovered: h == "y"));
        Assert.Equal(changes, mouse.Pending);
    }

    [Fact]
    public void A_flood_of_clicks_is_cut_to_what_the_queue_holds_and_ends_released()
    {
        var mouse = new MouseTouches();
        for (int i = 0; i < 100; i++) { mouse.Add(true, Vector2.Zero); mouse.Add(false, Vector2.Zero); }
        var touches = new List<Touch>();
        int began = 0, ended = 0;
        for (int i = 0; i < 80; i++)
        {
            touches.Clear();
            mouse.Frame(false, Vector2.Zero, haveStream: true, touches);
            foreach (var t in touches) { if (t.Phase == TouchPhase.Began) began++; else if (t.Phase == TouchPhase.Ended) ended++; }
        }
        Assert.Equal(16, began);
        Assert.Equal(began, ended);
        Assert.False(mouse.IsDown);
    }
}

public sealed class EmulatingTouchTests
{
    /// <summary>Steps: +id a finger down, -id a finger up; the button changes they make: p, r or '.'.</summary>
    [Theory]
    [InlineData("+5 -5", "p r")]
    // A second finger neither presses nor, lifting, releases; the first one's lift does.
    [InlineData("+1 +2 -2 -1", "p . . r")]
    [InlineData("+1 +2 -1 -2", "p . r .")]
    // A finger that comes down while another is still on the screen does not take the pointer.
    [InlineData("+1 +2 -1 +3 -3 -2 +4 -4", "p . r . . . p r")]
    public void Only_the_first_finger_down_alone_moves_the_pointer(string steps, string changes)
    {
        var touch = new EmulatingTouch();
        var seen = steps.Split(' ').Select(s =>
        {
            int id = int.Parse(s[1..]);
            var change = s[0] == '+' ? touch.Begin(id) : touch.End(id);
            return change switch { true => "p", false => "r", null => "." };
        });
        Assert.Equal(changes, string.Join(" ", seen));
    }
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
