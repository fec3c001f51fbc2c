/*
 * Steers a physics body towards the pointer by moving its joint's target, so the body trails the
 * finger. While enabled, it refreshes that target each time the drawing manager triggers OnUpdate.
 * BringPointerToTouchPoint skips the spring and puts the body at the touch at once.
 */
using System.Numerics;

namespace Quibworks;

/// <summary>A small body that follows the finger on a spring; lines take their points from it.</summary>
public sealed class Quib_Pointer : Component
{
    public CircleCollider2D? circleCollider;
    public TargetJoint2D? _targetJoint;
    public Rigidbody2D? _rigbody2D;
    public SceneObject? Transform;
    public Quib_DrawingManager? _drawingManager;

    public Vector3 Position => Owner.Position;

    public override void Awake()
    {
        circleCollider = Owner.GetComponent<CircleCollider2D>();
        _targetJoint = Owner.GetComponent<TargetJoint2D>();
        _rigbody2D = Owner.GetComponent<Rigidbody2D>();
        Transform = Owner;
        _drawingManager = Quib_DrawingManager.Instance;
    }

    public override void Start()
    {
        // An empty name means the layer number is unnamed; a named layer is kept.
        if (DrawLayers.LayerToName(Owner.Layer) == "") Owner.Layer = DrawLayers.NameToLayer("CurrentDrawing");
    }

    public override void OnEnable() => (_drawingManager ?? Quib_DrawingManager.Instance)?.eventManager.StartListening(QuibEvent.OnUpdate, FollowPointer);
    /// <summary>
    /// Removal works because delegates of the same method on the same instance compare equal.
    /// </summary>
    public override void OnDisable() => (_drawingManager ?? Quib_DrawingManager.Instance)?.eventManager.StopListening(QuibEvent.OnUpdate, FollowPointer);

    public void FollowPointer()
    {
        var w = Quib_DrawingManager.ScreenToWorld(Input.PointerPosition);
        if (_targetJoint != null) _targetJoint.Target = new Vector2(w.X, w.Y);
    }

    public void BringPointerToTouchPoint()
    {
        var w = Quib_DrawingManager.ScreenToWorld(Input.PointerPosition);
        if (_targetJoint != null) _targetJoint.Target = new Vector2(w.X, w.Y);
        // Depth comes from the manager's object, or 0 without one; w.Z is ignored.
        float z = _drawingManager?.Owner.Position.Z ?? 0;
        Owner.Position = new Vector3(w.X, w.Y, z);
        // Speed left from earlier movement would carry the body off the touch point.
        if (_rigbody2D != null) _rigbody2D.Velocity = Vector2.Zero;
    }
}
