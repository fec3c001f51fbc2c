using System.Numerics;

namespace Quibworks;

/// <summary>Lets the child pick an object up, move it, and drop it into the bin to delete it.</summary>
public sealed class DragItem : Component
{
    public bool dragging;
    public Vector3 offset;
    public SceneObject? deleteZone;
    public SceneObject? deleteAll;
    public bool isFixed;
    public AudioClip? soundDelete;
    public AudioSource? audioSrc;

    Rigidbody2D? Body => Owner.GetComponent<Rigidbody2D>();

    public override void Start()
    {
        var line = Owner.GetComponent<Quib_Drawing>();
        isFixed = line != null ? line.fixedPosition : Body?.BodyType == BodyType2D.Static;
    }

    /// <summary>
    /// Hands a fresh press to the object under it, before the manager's frame step (as a collider's
    /// mouse callback would). Presses on buttons and during a stroke are not for objects.
    /// </summary>
    public static void DeliverPress()
    {
        if (!Input.PointerDown || Quib_DrawingManager.isDeleting) return;
        var m = Quib_DrawingManager.Instance;
        if (m?.currentDrawing != null) return;
        var screen = Input.PointerPosition;
        if (EventSystem.IsOverUi(screen)) return;
        var w = Quib_DrawingManager.ScreenToWorld(screen);
        int mask = ~(1 << DrawLayers.NameToLayer("CurrentDrawing"));
        var hit = PhysicsWorld2D.Current?.OverlapPoint(new Vector2(w.X, w.Y), mask);
        var item = hit?.Owner.GetComponentInParent<DragItem>();
        if (item != null && item.IsActiveAndEnabled) item.OnMouseDown();
    }

    public void OnMouseDown()
    {
        offset = Owner.Position - Quib_DrawingManager.ScreenToWorld(Input.PointerPosition);
        dragging = true;
        if (Body != null) Body.BodyType = BodyType2D.Kinematic;
        deleteZone?.SetActive(true);
        deleteAll?.SetActive(false);
        Quib_DrawingManager.isDeleting = true;
    }

    public override void Update()
    {
        if (!dragging) return;
        if (Input.PointerUp || !Input.PointerHeld)
        {
            OnMouseUp();
            return;
        }
        Owner.Position = Quib_DrawingManager.ScreenToWorld(Input.PointerPosition) + offset;
    }

    public void OnMouseUp()
    {
        dragging = false;
        if (!isFixed && Body != null) Body.BodyType = BodyType2D.Dynamic;
        if (deleteZone != null && InsideBounds(deleteZone, Input.PointerPosition))
        {
            if (audioSrc != null) audioSrc.PlayOneShot(soundDelete);
            else AudioOut.Play(soundDelete);
            Owner.Destroy();
        }
        deleteZone?.SetActive(false);
        deleteAll?.SetActive(true);
        Quib_DrawingManager.isDeleting = false;
    }

    public override void OnDisable()
    {
        // An object removed while held must not leave the manager paused.
        if (dragging) { dragging = false; Quib_DrawingManager.isDeleting = false; deleteZone?.SetActive(false); deleteAll?.SetActive(true); }
    }

    /// <summary>Whether a screen point lies in the bounding box of the zone's circle collider.</summary>
    static bool InsideBounds(SceneObject zone, Vector2 p)
    {
        var c = zone.GetComponent<CircleCollider2D>();
        if (c == null || zone.Rect == null) return false;
        var r = zone.Rect.WorldRect;
        float k = zone.Rect.Size.X == 0 ? 1 : r.Width / zone.Rect.Size.X;
        var centre = r.Center + c.Offset * k;
        float rad = c.Radius * k;
        return MathF.Abs(p.X - centre.X) <= rad && MathF.Abs(p.Y - centre.Y) <= rad;
    }
}
