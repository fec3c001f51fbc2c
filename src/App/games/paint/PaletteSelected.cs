using System.Numerics;

namespace Tinkerlo.Games.Paint;

/// <summary>
/// The look of the selected palette button: it breathes (grows and shrinks a little, and glows
/// lighter) inside a white ring. Disabling it puts the size back and hides the ring; the
/// controller puts the colour back.
/// </summary>
public sealed class PaletteSelected : Component
{
    public SceneObject? ring;
    Image? _image;
    Color _base;
    float _t;

    public override void OnEnable()
    {
        _image = Owner.GetComponent<Image>();
        if (_image != null) _base = _image.Color;
        _t = 0;
        ring?.SetActive(true);
    }

    public override void Update()
    {
        _t += Time.DeltaTime;
        float wave = 0.5f + 0.5f * MathF.Sin(_t * MathF.PI * 2f / 1.2f);
        float s = 1.04f + 0.08f * wave;
        Owner.LocalScale = new Vector3(s, s, 1);
        if (_image != null) _image.Color = _base.Lighter(0.18f * wave);
    }

    public override void OnDisable()
    {
        Owner.LocalScale = Vector3.One;
        ring?.SetActive(false);
    }
}
