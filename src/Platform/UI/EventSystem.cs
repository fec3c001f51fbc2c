/*
 * Turns the frame's touches into handler calls on scene objects. Process walks Input.Events in
 * order, keeps one FingerState per finger from Began until release, and uses Raycast to find what
 * lies under each point. Raycast has CollectLayers sort a scene's canvases and cameras by depth
 * and tries them from the top down. HandlerOf then climbs from the hit object to the nearest one
 * able to take the event, and Send calls the matching components there. The scene and layer lists
 * are static and refilled by each query, so queries must not overlap.
 */
using System.Numerics;

namespace Tinkerlo.Platform.UI;

using Input = Tinkerlo.Platform.Input.Input;
using Physics = Tinkerlo.Platform.Physics.Physics;

/// <summary>
/// Sends each finger's press, drag, release, click, enter and exit to the topmost thing under it:
/// UI elements of the canvases first (from the top), then 3D colliders through the cameras.
/// </summary>
public static class EventSystem
{
    sealed class FingerState
    {
        public SceneObject? Hover;
        public SceneObject? Pressed;     // the object that took the press (its down handler)
        public SceneObject? ClickTarget; // the object that would take a click
        public SceneObject? Dragged;
        public Vector2 PressPosition, Last;
        /// <summary>
        /// One instance serves all of a finger's events, so a handler that keeps it sees its values
        /// change later.
        /// </summary>
        public readonly PointerEvent Event = new();
    }

    /// <summary>
    /// CollectLayers sets either Canvas or Camera; Order is the place in the scene's listing and
    /// breaks ties in depth.
    /// </summary>
    readonly record struct Layer(float Depth, Canvas? Canvas, Camera? Camera, int Order);

    static readonly Dictionary<int, FingerState> _fingers = new();
    static readonly List<Layer> _layers = new();
    static readonly List<Scene> _scenes = new();

    /// <summary>The UI element or collider object under a screen point, topmost first; null for none.</summary>
    public static SceneObject? Raycast(Vector2 p) => Raycast(p, out _);

    public static SceneObject? Raycast(Vector2 p, out Vector3 worldPoint)
    {
        worldPoint = default;
        _scenes.Clear();
        _scenes.Add(Runtime.Overlay);
        if (SceneManager.ActiveScene != null) _scenes.Add(SceneManager.ActiveScene);
        foreach (var scene in _scenes)
        {
            CollectLayers(scene);
            for (int i = _layers.Count - 1; i >= 0; i--)
            {
                var l = _layers[i];
                if (l.Canvas != null)
                {
                    var hit = HitCanvas(l.Canvas.Owner, p);
                    if (hit != null) return hit;
                }
                else if (l.Camera != null && l.Camera.ReceivesPointer)
                {
                    var ray = l.Camera.ScreenPointToRay(p);
                    if (Physics.Raycast(ray, out var h, l.Camera.FarClip, l.Camera.CullingMask))
                    {
                        worldPoint = h.Point;
                        return h.Object;
                    }
                }
            }
        }
        return null;
    }

    /// <summary>Every raycast-target UI element under a point, topmost first.</summary>
    public static List<SceneObject> RaycastAllUi(Vector2 p)
    {
        var result = new List<SceneObject>();
        // Searches the active scene alone, without the overlay; IsOverUi looks in both.
        var scene = SceneManager.ActiveScene;
        if (scene == null) return result;
        CollectLayers(scene);
        for (int i = _layers.Count - 1; i >= 0; i--)
            if (_layers[i].Canvas is { } c) CollectHits(c.Owner, p, result);
        return result;
    }

    public static bool IsOverUi(Vector2 p)
    {
        var scene = SceneManager.ActiveScene;
        foreach (var s in new[] { Runtime.Overlay, scene })
        {
            if (s == null) continue;
            CollectLayers(s);
            foreach (var l in _layers) if (l.Canvas != null && HitCanvas(l.Canvas.Owner, p) != null) return true;
        }
        return false;
    }

    static void CollectLayers(Scene scene)
    {
        _layers.Clear();
        int order = 0;
        foreach (var c in scene.Picked(Kinds.Layers))
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is Canvas cv) _layers.Add(new Layer(cv.Depth, cv, null, order++));
            else if (c is Camera cam) _layers.Add(new Layer(cam.Depth, null, cam, order++));
        }
        // List.Sort is not stable, so Order settles equal depths. A camera at 0 and two canvases
        // at 100 end as camera, first canvas, second canvas; Raycast reads from the end and tries
        // the second canvas first.
        _layers.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
    }

    /// <summary>Last drawn wins: children after parents, later siblings over earlier ones.</summary>
    static SceneObject? HitCanvas(SceneObject o, Vector2 p)
    {
        // An inactive object hides its whole subtree, while one without a Rect still has its
        // children tried. Children count even where they stick out of the parent's rectangle.
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        for (int i = o.ChildCount - 1; i >= 0; i--)
        {
            var h = HitCanvas(o.GetChild(i), p);
            if (h != null) return h;
        }
        if (o.Rect == null) return null;
        foreach (var c in o.Components)
            if (c is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget && o.Rect.Contains(p)) return o;
        return null;
    }

    static void CollectHits(SceneObject o, Vector2 p, List<SceneObject> list)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        for (int i = o.ChildCount - 1; i >= 0; i--) CollectHits(o.GetChild(i), p, list);
        if (o.Rect == null) return;
        foreach (var c in o.Components)
            if (c is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget && o.Rect.Contains(p)) { list.Add(o); break; }
    }

    /// <summary>The nearest object from o upwards that has a handler of type T.</summary>
    static SceneObject? HandlerOf<T>(SceneObject? o) where T : class
    {
        // A disabled handler is passed over and the climb goes on. A hit on a plain icon inside a
        // button thus yields the button's object.
        for (var x = o; x != null; x = x.Parent)
            foreach (var c in x.Components)
                if (c is T && c.IsActiveAndEnabled) return x;
        return null;
    }

    static void Send<T>(SceneObject? target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        // Targets are remembered from the press on, so one may be destroyed before its drag or
        // release arrives.
        if (target == null || target.IsDestroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                var c = comps[i];
                Scene.Guard(c, () => call(h, e));
            }
    }

    /// <summary>Replays the frame's touches in the order they came, each move at its own point.</summary>
    internal static void Process()
    {
        var touches = Input.Events;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!_fingers.TryGetValue(t.FingerId, out var f))
            {
                // A finger not seen to begin, for instance one still down after Reset, is ignored
                // until its next Began.
                if (t.Phase != TouchPhase.Began) continue;
                f = new FingerState();
                _fingers[t.FingerId] = f;
            }
            var e = f.Event;
            e.FingerId = t.FingerId;
            // Must be computed before Last is overwritten. For a new finger Last is still zero,
            // which is why Began clears Delta itself.
            e.Delta = t.Position - f.Last;
            e.Position = t.Position;
            f.Last = t.Position;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    var hit = Raycast(t.Position, out var wp);
                    e.Target = hit; e.WorldPoint = wp; e.PressPosition = f.PressPosition = t.Position; e.Delta = Vector2.Zero;
                    f.Hover = hit;
                    Send<IPointerEnterHandler>(HandlerOf<IPointerEnterHandler>(hit), e, (h, ev) => h.OnPointerEnter(ev));
                    // These three stay fixed until the release and may be different objects, such
                    // as a button inside a draggable panel.
                    f.Pressed = HandlerOf<IPointerDownHandler>(hit);
                    f.ClickTarget = HandlerOf<IPointerClickHandler>(hit);
                    f.Dragged = HandlerOf<IDragHandler>(hit);
                    Send<IPointerDownHandler>(f.Pressed, e, (h, ev) => h.OnPointerDown(ev));
                    break;
                }
                case TouchPhase.Moved:
                {
                    var hit = Raycast(t.Position, out var wp);
                    e.Target = hit; e.WorldPoint = wp; e.PressPosition = f.PressPosition;
                    UpdateHover(f, hit, e);
                    // The drag goes to the object chosen at the press, wherever the finger is now;
                    // Target tells what lies under it.
                    if (f.Dragged != null) Send<IDragHandler>(f.Dragged, e, (h, ev) => h.OnDrag(ev));
                    break;
                }
                case TouchPhase.Stationary:
                    break;
                default:
                {
                    var hit = Raycast(t.Position, out var wp);
                    e.Target = hit; e.WorldPoint = wp; e.PressPosition = f.PressPosition;
                    Send<IPointerUpHandler>(f.Pressed, e, (h, ev) => h.OnPointerUp(ev));
                    // The release must resolve to the same click handler, though not to the same
                    // child of it. The lookup runs after the up handlers, so one that disables the
                    // click component prevents the click. Other phases landing here release
                    // without clicking.
                    if (t.Phase == TouchPhase.Ended && f.ClickTarget != null && HandlerOf<IPointerClickHandler>(hit) == f.ClickTarget)
                        Send<IPointerClickHandler>(f.ClickTarget, e, (h, ev) => h.OnPointerClick(ev));
                    UpdateHover(f, null, e);
                    _fingers.Remove(t.FingerId);
                    break;
                }
            }
        }
    }

    static void UpdateHover(FingerState f, SceneObject? hit, PointerEvent e)
    {
        var oldH = HandlerOf<IPointerExitHandler>(f.Hover);
        var newH = HandlerOf<IPointerEnterHandler>(hit);
        if (f.Hover != hit)
        {
            // Handlers are compared, not raw hits: moving from a button's background to its plain
            // icon changes Hover but sends neither exit nor enter.
            if (oldH != null && oldH != HandlerOf<IPointerExitHandler>(hit)) Send<IPointerExitHandler>(oldH, e, (h, ev) => h.OnPointerExit(ev));
            if (newH != null && newH != HandlerOf<IPointerEnterHandler>(f.Hover)) Send<IPointerEnterHandler>(newH, e, (h, ev) => h.OnPointerEnter(ev));
            f.Hover = hit;
        }
    }

    /// <summary>
    /// Drops the touches without sending up or exit, so pressed objects are not told.
    /// </summary>
    internal static void Reset() => _fingers.Clear();
}
