/*
 * Checks how TouchScript turns the host's input into static begin, move and end events, and how
 * listeners are added and removed. Host loads a scene holding one TouchScript, Listener writes
 * each event down as text, and host.Frame delivers the queued input. The events are static and
 * outlive the scene, so each test has to remove what it subscribed.
 */
using System.Numerics;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

public class TouchScriptTests
{
    sealed class Listener
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Holds the first begin payload only, to be read again after later touches have been
        /// raised.
        /// </summary>
        public TouchPayload? Kept;
        public void Begin(TouchPayload p) { var (pos, id) = TouchScript.Read(p); Events.Add($"begin {id} {pos.X},{pos.Y}"); Kept ??= p; }
        public void Move(TouchPayload p) { var (pos, id) = TouchScript.Read(p); Events.Add($"move {id} {pos.X},{pos.Y}"); }
        public void End(TouchPayload p) { var (pos, id) = TouchScript.Read(p); Events.Add($"end {id} {pos.X},{pos.Y}"); }
        public void Subscribe() { TouchScript.OnTouchBegin += Begin; TouchScript.OnTouchMove += Move; TouchScript.OnTouchEnd += End; }
        public void Unsubscribe() { TouchScript.OnTouchBegin -= Begin; TouchScript.OnTouchMove -= Move; TouchScript.OnTouchEnd -= End; }
    }

    /// <summary>
    /// The scene contains nothing but the TouchScript, so no other object reacts to the touches.
    /// The caller disposes the host.
    /// </summary>
    static TestHost Host()
    {
        var host = new TestHost();
        SceneManager.Register("Touch", s => new SceneObject("T", s).AddComponent<TouchScript>());
        host.Load("Touch");
        return host;
    }

    [Fact]
    public void A_tap_raises_begin_then_nothing_while_still_then_end()
    {
        using var host = Host();
        var l = new Listener();
        l.Subscribe();
        // The finally block removes the static listeners even when an assertion throws, so they
        // cannot leak into other tests.
        try
        {
            host.Frame(3);
            Assert.Empty(l.Events);
            host.Input.Down(new Vector2(10, 20));
            host.Frame();
            // The finger rests for five frames without moving, and these must add no events.
            host.Frame(5);
            host.Input.Up();
            host.Frame();
            Assert.Equal(["begin 0 10,20", "end 0 10,20"], l.Events);
        }
        finally { l.Unsubscribe(); }
    }

    [Fact]
    public void Two_fingers_carry_their_own_ids_and_a_cancelled_touch_ends()
    {
        using var host = Host();
        var l = new Listener();
        l.Subscribe();
        try
        {
            // Ids 3 and 7 are used instead of 0 and 1, so reporting a list index in place of the
            // finger id would show up.
            host.Input.Down(new Vector2(1, 1), 3);
            host.Input.Down(new Vector2(2, 2), 7);
            host.Frame();
            host.Input.Move(new Vector2(5, 5), 7);
            host.Frame();
            // A cancelled touch must raise an ordinary end at its last position, or listeners
            // would wait for it for ever.
            host.Input.Cancel(3);
            host.Input.Up(7);
            host.Frame();
            Assert.Equal(["begin 3 1,1", "begin 7 2,2", "move 7 5,5", "end 3 1,1", "end 7 5,5"], l.Events);
            // A kept payload is a copy: it still shows its own touch after the next one.
            var (pos, id) = TouchScript.Read(l.Kept!.Value);
            Assert.Equal((new Vector2(1, 1), 3), (pos, id));
        }
        finally { l.Unsubscribe(); }
    }

    [Fact]
    public void Removing_takes_out_the_last_equal_listener_only()
    {
        using var host = Host();
        var a = new Listener();
        var b = new Listener();
        int before = TouchScript.ListenerCount;
        TouchScript.OnTouchBegin += a.Begin;
        TouchScript.OnTouchBegin += b.Begin;
        TouchScript.OnTouchBegin += a.Begin;
        // The list is a, b, a at this point; removing a takes the last entry and leaves a, b, so
        // each receives the tap once.
        TouchScript.OnTouchBegin -= a.Begin;
        // A delegate on another Listener instance is not equal to those subscribed, so this must
        // remove nothing.
        TouchScript.OnTouchBegin -= new Listener().Begin;
        host.Tap(new Vector2(4, 4));
        Assert.Single(a.Events);
        Assert.Single(b.Events);
        TouchScript.OnTouchBegin -= a.Begin;
        TouchScript.OnTouchBegin -= b.Begin;
        Assert.Equal(before, TouchScript.ListenerCount);
    }
}
