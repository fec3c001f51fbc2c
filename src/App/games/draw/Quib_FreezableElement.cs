using System.Numerics;

namespace Quibworks;

/// <summary>Keeps a body's motion while everything is frozen, and gives it back afterwards.</summary>
public sealed class Quib_FreezableElement : Component
{
    public Rigidbody2D? _rigidbody2;
    public Vector2 _velocity;
    public float _angularVelocity;
    public bool isFreeze;

    public override void Awake() => _rigidbody2 ??= Owner.GetComponent<Rigidbody2D>();

    public override void OnEnable()
    {
        var m = Quib_DrawingManager.Instance;
        if (m == null) return;
        // The drawing template's own body is never frozen: only its copies are.
        if (m.drawingTemplate != null && m.drawingTemplate.Owner == Owner) return;
        m.freezableElementList.Add(this);
    }

    public override void OnDisable() => Quib_DrawingManager.Instance?.freezableElementList.Remove(this);

    public void Freeze()
    {
        if (_rigidbody2 == null) return;
        _velocity = _rigidbody2.Velocity;
        _angularVelocity = _rigidbody2.AngularVelocity;
        _rigidbody2.Constraints = RigidbodyConstraints2D.FreezeAll;
        isFreeze = true;
    }

    public void Unfreeze()
    {
        // A fixed line never moves: it is left as it is, flag included.
        if (_rigidbody2 == null || _rigidbody2.BodyType == BodyType2D.Static) return;
        _rigidbody2.Constraints = RigidbodyConstraints2D.None;
        _rigidbody2.Velocity = _velocity;
        _rigidbody2.AngularVelocity = _angularVelocity;
        _rigidbody2.WakeUp();
        isFreeze = false;
    }
}
