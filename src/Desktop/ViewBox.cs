namespace Tinkerlo.Desktop;

/// <summary>
/// A box across a camera's view: how far something reaches along the camera's right and up,
/// in world units. Empty when nothing is in it.
/// </summary>
public readonly record struct ViewBox(float Left, float Bottom, float Right, float Top)
{
    public static readonly ViewBox Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    /// <summary>The box of one point.</summary>
    public static ViewBox At(float x, float y) => new(x, y, x, y);

    public bool IsEmpty => Left > Right || Bottom > Top;

    public ViewBox Union(ViewBox o) =>
        new(MathF.Min(Left, o.Left), MathF.Min(Bottom, o.Bottom), MathF.Max(Right, o.Right), MathF.Max(Top, o.Top));

    public bool Overlaps(ViewBox o) => !IsEmpty && !o.IsEmpty && Left <= o.Right && o.Left <= Right && Bottom <= o.Top && o.Bottom <= Top;
}
