/*
 * Drives the scene engine frame by frame through a TestHost and checks component hooks,
 * coroutines, moves, copies, hit testing, sound and pointer input. Tests hand a scene-building
 * function to Host, which registers and loads it; Awake and OnEnable have run by then, while Start
 * and Update wait for the first Frame. Small components defined here write down the calls they
 * get, and the tests compare that record with the expected order. LayoutTests does the same setup
 * by hand, with an explicit screen size, for a child inside a scaled panel.
 */
using System.Collections;
using System.Numerics;
using Xunit;

namespace Tinkerlo.Tests.Platform;

public class EngineTests
{
    /// <summary>
    /// Writes the hooks it gets into Calls in the order they come. Buddy gives the copy test a
    /// reference to another object to follow.
    /// </summary>
    sealed class Recorder : Component
    {
        public List<string> Calls = new();
        public SceneObject? Buddy;
        public override void Awake() => Calls.Add("awake");
        public override void OnEnable() => Calls.Add("enable");
        public override void Start() => Calls.Add("start");
        public override void Update() => Calls.Add("update");
        public override void OnDisable() => Calls.Add("disable");
        public override void OnDestroy() => Calls.Add("destroy");

        /// <summary>
        /// Mixes timed waits with a one-frame wait. With frames of 0.1 s, the entries fall at 0,
        /// 1.0, 1.1 and 1.6 s after the start.
        /// </summary>
        public IEnumerator Steps(List<(string, float)> log)
        {
            log.Add(("a", Time.Now));
            yield return new WaitForSeconds(1f);
            log.Add(("b", Time.Now));
            yield return null;
            log.Add(("c", Time.Now));
            yield return new WaitForSeconds(0.5f);
            log.Add(("d", Time.Now));
        }
    }

    /// <summary>
    /// The build function has run by the time this returns, so variables a test sets inside it can
    /// be used straight away. The caller disposes the host.
    /// </summary>
    static TestHost Host(Action<Scene> build)
    {
        var host = new TestHost();
        SceneManager.Register("T", build);
        host.Load("T");
        return host;
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        Recorder? r = null;
        using var host = Host(s => r = new SceneObject("o", s).AddComponent<Recorder>());
        Assert.Equal(["awake", "enable"], r!.Calls);
        host.Frame();
        Assert.Equal(["awake", "enable", "start", "update"], r.Calls);
        r.Owner.SetActive(false);
        host.Frame();
        r.Owner.SetActive(true);
        // Takes effect only at the end of the coming frame, so the object still gets one more
        // update before disable and destroy. Start is not repeated when a hidden object is shown
        // again.
        r.Owner.Destroy();
        Assert.False(r.IsDestroyed);
        host.Frame();
        Assert.Equal(["awake", "enable", "start", "update", "disable", "enable", "update", "disable", "destroy"], r.Calls);
        Assert.Null(host.Scene.Find("o"));
    }

    /// <summary>
    /// Static, so components on different objects write into one list and their order can be
    /// compared. It outlives a test and must be cleared before use; xUnit does not run the tests of
    /// one class at the same time.
    /// </summary>
    static readonly List<string> s_ticks = new();

    class Tick : Component
    {
        public override void Update() => s_ticks.Add($"{Owner.Name} update");
        public override void LateUpdate() => s_ticks.Add($"{Owner.Name} late");
    }

    // Its hooks come from the kind it is made from.
    sealed class TickToo : Tick { }

    sealed class LateOnly : Component
    {
        public override void LateUpdate() => s_ticks.Add($"{Owner.Name} late");
    }

    /// <summary>
    /// Overrides no hook. It sits between the others to show that such a component does not disturb
    /// their order.
    /// </summary>
    sealed class Quiet : Component { }

    [Fact]
    public void Updates_run_in_the_order_components_came_for_every_kind_with_its_own_or_an_inherited_hook()
    {
        s_ticks.Clear();
        using var host = Host(s =>
        {
            new SceneObject("a", s).AddComponent<Tick>();
            new SceneObject("q", s).AddComponent<Quiet>();
            new SceneObject("b", s).AddComponent<LateOnly>();
            var c = new SceneObject("c", s);
            c.AddComponent<Quiet>();
            c.AddComponent<TickToo>();
        });
        host.Frame();
        // Updates of the whole scene come first, then the late updates, each round in the order
        // the components were added.
        Assert.Equal(["a update", "c update", "a late", "b late", "c late"], s_ticks);

        // A copy joins at the end, one added later after it, and a destroyed one is left out.
        host.Find("c").Copy(null).Name = "d";
        new SceneObject("e", host.Scene).AddComponent<LateOnly>();
        host.Find("a").Destroy();
        // This frame carries out the pending destroy and takes in the newcomers; the list is
        // cleared after it, so only a settled frame is compared.
        host.Frame();
        s_ticks.Clear();
        host.Frame();
        Assert.Equal(["c update", "d update", "b late", "c late", "d late", "e late"], s_ticks);
    }

    // A kind whose first Update reaches the empty one is never called again, so an override that
    // calls the empty one would be dropped after its first frame.
    [Fact]
    public void No_update_hook_calls_the_empty_one_it_overrides()
    {
        // The two empty base methods, which the tokens found below are compared with.
        var empty = new[] { typeof(Component).GetMethod(nameof(Component.Update))!, typeof(Component).GetMethod(nameof(Component.LateUpdate))! };
        var callers = new List<string>();
        foreach (var asm in new[] { typeof(Component).Assembly, typeof(Quibworks.DragItem).Assembly, typeof(EngineTests).Assembly })
            foreach (var t in asm.GetTypes().Where(t => t.IsSubclassOf(typeof(Component))))
                foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly))
                {
                    // DeclaredOnly limits the scan to overrides written in the class itself, and
                    // an abstract method has no body to read.
                    if (m.Name is not (nameof(Component.Update) or nameof(Component.LateUpdate)) || m.GetMethodBody()?.GetILAsByteArray() is not { } il) continue;
                    // Every "call" and its method token.
                    for (int i = 0; i + 4 < il.Length; i++)
                    {
                        // 0x28 is the IL opcode for call, which base.Update() compiles to, and the
                        // four bytes after it are the token. The scan goes byte by byte, so a 0x28
                        // may also be part of some other operand; when the bytes after it name no
                        // method, ResolveMethod throws ArgumentException and the scan moves on.
                        if (il[i] != 0x28) continue;
                        try
                        {
                            if (empty.Contains(m.Module.ResolveMethod(BitConverter.ToInt32(il, i + 1)))) callers.Add($"{t.Name}.{m.Name}");
                        }
                        catch (ArgumentException) { }
                    }
                }
        Assert.Empty(callers);
        // Makes sure the scan looked for methods that Component declares itself.
        Assert.True(empty.All(e => e.DeclaringType == typeof(Component)));
    }

    [Fact]
    public void A_picked_kind_stays_the_scene_s_components_of_that_kind_in_order_as_they_come_and_go()
    {
        using var host = Host(s => new SceneObject("first", s).AddComponent<Tick>());
        var scene = host.Scene;
        // One picked before anything else comes, one only at the end.
        var early = scene.Picked(Kinds.Drawn);
        // A fixed seed, so a failure comes back with the same steps.
        var rnd = new Random(2);
        var made = new List<SceneObject> { host.Find("first") };
        for (int step = 0; step < 60; step++)
        {
            switch (rnd.Next(4))
            {
                case 0:
                    // One object may carry several kinds, so the order has to hold within an
                    // object as well as between objects.
                    var o = new SceneObject($"o{step}", scene);
                    if (rnd.Next(2) == 0) o.AddComponent<MeshRenderer>();
                    if (rnd.Next(2) == 0) o.AddComponent<Tick>();
                    o.AddComponent<SpriteRenderer>();
                    made.Add(o);
                    break;
                case 1:
                    // A copy brings along the children added by the default case, so several
                    // components can join in one step.
                    made.Add(made[rnd.Next(made.Count)].Copy(null));
                    break;
                case 2:
                    var gone = made[rnd.Next(made.Count)];
                    gone.Destroy();
                    // Taken out at once, so that no later step copies a destroyed object or hangs
                    // a child on it.
                    made.Remove(gone);
                    break;
                default:
                    new SceneObject($"c{step}", made[rnd.Next(made.Count)]).AddComponent<LineRenderer>();
                    break;
            }
            // With an empty list, the next random index would be out of range.
            if (made.Count == 0) made.Add(new SceneObject("again", scene));
            host.Frame();
            // The list was picked once, before the loop, and must follow the scene by itself. It
            // is compared after the frame because a destroy waits for the frame's end.
            Assert.Equal(scene.AllComponents.Where(Kinds.Drawn), early);
        }
        Assert.Equal(scene.AllComponents.Where(Kinds.Lights), scene.Picked(Kinds.Lights));
        Assert.Same(early, scene.Picked(Kinds.Drawn));
    }

    [Fact]
    public void Sequences_run_their_first_step_at_once_and_one_step_per_frame_after_waits()
    {
        Recorder? r = null;
        using var host = Host(s => r = new SceneObject("o", s).AddComponent<Recorder>());
        host.FrameTime = 0.1f;
        var log = new List<(string, float)>();
        r!.StartCoroutine(r.Steps(log));
        Assert.Single(log);
        // Nine frames reach 0.9 s, short of the one-second wait; the tenth completes it.
        host.Frame(9);
        Assert.Single(log);
        host.Frame();
        Assert.Equal(2, log.Count);
        Assert.Equal(1.0f, log[1].Item2, 3);
        host.Frame();
        Assert.Equal(3, log.Count);
        host.Frame(5);
        Assert.Equal(4, log.Count);
        Assert.Equal(1.6f, log[3].Item2, 3);
    }

    [Fact]
    public void Hiding_an_object_stops_its_sequences_and_delayed_calls()
    {
        Recorder? r = null;
        using var host = Host(s => r = new SceneObject("o", s).AddComponent<Recorder>());
        var log = new List<(string, float)>();
        bool called = false;
        r!.StartCoroutine(r.Steps(log));
        r.Invoke(() => called = true, 0.5f);
        r.Owner.SetActive(false);
        // Three seconds outlast both the one-second wait and the call due at 0.5 s, so either
        // would have shown by now.
        host.Seconds(3f);
        Assert.Single(log);
        Assert.False(called);
    }

    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, 270f, 180f)]
    public void Turns_take_the_shorter_way(float from, float to, float change)
    {
        using var host = Host(s => new SceneObject("o", s));
        var o = host.Find("o");
        o.LocalEulerAngles = new Vector3(0, from, 0);
        var t = o.RotateTo(new Vector3(0, to, 0), 1f).Linear();
        host.Seconds(0.5f);
        // The move is linear, so half the time is half the turn. The angle is not wrapped on the
        // way: 350 to 10 reads 360 here, and 10 to 350 reads 0.
        Assert.Equal(from + change / 2, o.LocalEulerAngles.Y, 1);
        host.Seconds(0.6f);
        // Compared as a difference of angles, because the turn from 350 to 10 may end at 370,
        // which is the same heading.
        Assert.Equal(0f, MathUtil.DeltaAngle(o.LocalEulerAngles.Y, to), 2);
    }

    [Fact]
    public void A_new_move_replaces_the_running_one_and_starts_from_the_current_pose()
    {
        using var host = Host(s => new SceneObject("o", s));
        var o = host.Find("o");
        bool firstDone = false;
        o.MoveTo(new Vector3(10, 0, 0), 1f).Linear().OnComplete(() => firstDone = true);
        host.Seconds(0.5f);
        var mid = o.Position;
        // Aims at the X reached so far, so if the first move were still running it would pull X on
        // towards 10 and the last check would fail. A replaced move does not report completion
        // either.
        o.MoveTo(new Vector3(mid.X, 5, 0), 1f);
        host.Seconds(2f);
        Assert.False(firstDone);
        Assert.Equal(new Vector3(mid.X, 5, 0), o.Position);
    }

    [Fact]
    public void Ease_out_expo_is_the_default_and_reaches_the_end_exactly()
    {
        Assert.Equal(0f, MathUtil.EaseOutExpo(0f));
        Assert.Equal(1f - MathF.Pow(2, -5), MathUtil.EaseOutExpo(0.5f), 5);
        // The curve 1 - 2^(-10t) gives 0.96875 at one half but only about 0.999 at 1, so the end
        // needs an exact 1 or a move would stop just short of its target.
        Assert.Equal(1f, MathUtil.EaseOutExpo(1f));
    }

    [Fact]
    public void Heading_ninety_faces_east_and_euler_angles_round_trip()
    {
        using var host = Host(s => new SceneObject("o", s));
        var o = host.Find("o");
        o.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(1f, o.Forward.X, 4);
        Assert.Equal(0f, o.Forward.Z, 4);
        // 270 has to come back as 270 and not as -90. The tilt of 80 stays below 90, where the
        // other two angles can no longer be told apart.
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 270, 0), new Vector3(80, 0, 0) })
        {
            var back = MathUtil.QuaternionToEuler(MathUtil.EulerQuaternion(e));
            Assert.Equal(e.X, back.X, 2); Assert.Equal(e.Y, back.Y, 2); Assert.Equal(e.Z, back.Z, 2);
        }
    }

    [Fact]
    public void Copies_point_their_own_fields_at_their_own_parts()
    {
        using var host = Host(s =>
        {
            var t = new SceneObject("Template", s);
            var child = new SceneObject("Child", t);
            t.AddComponent<Recorder>().Buddy = child;
        });
        var template = host.Find("Template");
        var copy = template.Copy(null, new Vector3(1, 2, 3));
        var rec = copy.GetComponent<Recorder>()!;
        // The template's field points at its own child, so the copy's field has to be turned to
        // the child that was copied along with it.
        Assert.Same(copy.Find("Child"), rec.Buddy);
        Assert.NotSame(template.GetComponent<Recorder>(), rec);
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);
        // The copy starts from the template's state and then lives its own life.
        Assert.Equal(["awake", "enable", "awake", "enable"], rec.Calls);
        // The first two entries of the copy came over with the template's list and the other two
        // are its own. The template still has two, so the lists are separate.
        Assert.Equal(["awake", "enable"], template.GetComponent<Recorder>()!.Calls);
    }

    [Fact]
    public void Hit_test_finds_the_topmost_element_and_edges_count()
    {
        using var host = Host(s =>
        {
            var c = Canvas.Create(s);
            var a = Ui.Image(c.Owner, "A", Color.White);
            a.Owner.Rect!.Place(new Vector2(0, 0), new Vector2(200, 200), Vector2.Zero, Vector2.Zero);
            var b = Ui.Image(c.Owner, "B", Color.White);
            b.Owner.Rect!.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(100, 100), Vector2.Zero);
            var label = Ui.Label(b.Owner, "Text", "hi", 20, Color.Black);
        });
        // A spans 0 to 200 both ways; B, added later and so on top, spans 100 to 200. The point
        // (200, 200) is the far corner of both, and one unit further hits nothing.
        Assert.Equal("B", EventSystem.Raycast(new Vector2(150, 150))!.Name);
        Assert.Equal("B", EventSystem.Raycast(new Vector2(200, 200))!.Name);
        Assert.Equal("A", EventSystem.Raycast(new Vector2(50, 50))!.Name);
        Assert.Equal("A", EventSystem.Raycast(new Vector2(0, 0))!.Name);
        Assert.Null(EventSystem.Raycast(new Vector2(201, 201)));
    }

    [Fact]
    public void A_stopped_sound_source_silences_only_its_own_sounds()
    {
        Tinkerlo.Platform.Audio.AudioSource a = null!, b = null!;
        using var host = Host(s =>
        {
            a = new SceneObject("A", s).AddComponent<Tinkerlo.Platform.Audio.AudioSource>();
            b = new SceneObject("B", s).AddComponent<Tinkerlo.Platform.Audio.AudioSource>();
        });
        var beep = new Tinkerlo.Platform.Audio.AudioClip("beep", new float[10]);
        var hum = new Tinkerlo.Platform.Audio.AudioClip("hum", new float[10]);
        a.PlayOneShot(beep);
        b.PlayOneShot(hum);
        a.PlayOneShot(hum);
        // Both sources are playing hum, so stopping by clip would silence b as well. Only a's two
        // sounds stop, in the order they were started.
        a.Stop();
        Assert.Equal(["beep", "hum"], host.Audio.Stopped.Select(p => p.Clip));
        // Nothing of a's is left to stop, so the count stays at two.
        a.Stop();
        Assert.Equal(2, host.Audio.Stopped.Count);
        b.Stop();
        Assert.Equal(3, host.Audio.Stopped.Count);
    }

    /// <summary>
    /// Adds the frame number to each call, so a test can tell which frame delivered it.
    /// </summary>
    sealed class DragLog : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public List<string> Calls = new();
        public void OnPointerDown(PointerEvent e) => Calls.Add($"down {e.Position.X} {Time.FrameCount}");
        public void OnDrag(PointerEvent e) => Calls.Add($"drag {e.Position.X} {e.Delta.X} {Time.FrameCount}");
        public void OnPointerUp(PointerEvent e) => Calls.Add($"up {e.Position.X} {Time.FrameCount}");
    }

    [Fact]
    public void A_drag_read_between_two_frames_is_replayed_in_order_and_the_frame_keeps_one_touch_a_finger()
    {
        DragLog? log = null;
        using var host = Host(s =>
        {
            var c = Canvas.Create(s);
            var img = Ui.Image(c.Owner, "Card", Color.White);
            img.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
            log = img.Owner.AddComponent<DragLog>();
        });
        // Pressed on the card, gone from it before the frame: the press still lands on the card.
        host.Input.FastDrag([new(960, 540), new(1000, 540), new(1100, 540), new(1300, 540)]);
        host.Frame();
        long f = Time.FrameCount;
        // The press and three moves arrive in one frame, yet Touches holds a single entry, the
        // press. The release is kept for the next frame, so code that polls Touches sees both
        // Began and Ended.
        Assert.Equal(4, Input.Events.Count);
        Assert.Equal([new Touch(0, new(960, 540), TouchPhase.Began)], Input.Touches);
        host.Frame();
        Assert.Equal([new Touch(0, new(1300, 540), TouchPhase.Ended)], Input.Touches);
        host.Frame();
        Assert.Empty(Input.Touches);
        // Each delta is measured from the event before, not from the frame before: 1000 - 960 =
        // 40, then 100, then 200. The card ends at 1010 but goes on getting the drag and the
        // release, because the press began on it.
        Assert.Equal([$"down 960 {f}", $"drag 1000 40 {f}", $"drag 1100 100 {f}", $"drag 1300 200 {f}", $"up 1300 {f + 1}"], log!.Calls);
    }

    [Fact]
    public void A_button_clicks_only_when_released_over_it_and_not_when_disabled()
    {
        int clicks = 0;
        using var host = Host(s =>
        {
            var c = Canvas.Create(s);
            var img = Ui.Image(c.Owner, "Btn", Color.White);
            img.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
            img.Owner.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        });
        var centre = new Vector2(960, 540);
        host.Tap(centre);
        Assert.Equal(1, clicks);
        // The button spans 860 to 1060 across, so this press starts on it and is released well
        // outside.
        host.Drag(centre, new Vector2(10, 10));
        Assert.Equal(1, clicks);
        host.Find("Btn").GetComponent<Button>()!.Interactable = false;
        host.Tap(centre);
        Assert.Equal(1, clicks);
    }
}

public class LayoutTests
{
    [Fact]
    public void A_scaled_panel_shrinks_its_children_about_its_pivot_and_positions_round_trip()
    {
        // The size is set so that the panel's centre anchor falls at (960, 540).
        using var host = new TestHost(width: 1920, height: 1080);
        SceneManager.Register("L", s =>
        {
            var c = Canvas.Create(s);
            var panel = Ui.Element(c.Owner, "Panel");
            panel.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 600));
            panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
            var child = Ui.Element(panel, "Child");
            child.Rect!.Place(new Vector2(0, 0), new Vector2(200, 100), new Vector2(100, 50), Vector2.Zero);
        });
        host.Load("L");
        var child = host.Find("Panel/Child");
        // Panel: 500 × 300 centred at (960, 540), so its corner is (710, 390).
        Assert.Equal(new RectF(710 + 50, 390 + 25, 100, 50), child.Rect!.WorldRect);
        child.Rect.Position = new Vector2(900, 500);
        Assert.Equal(new Vector2(900, 500), child.Rect.Position);
        // The child moved from (760, 415) to (900, 500), which is (140, 85) on screen. At half
        // scale that is (280, 170) in the panel's own units, added to the old offset.
        Assert.Equal(new Vector2(100 + 280, 50 + 170), child.Rect.AnchoredPosition);
    }
}
