using System.Numerics;

namespace Tinkerlo.Platform.UI;

/// <summary>
/// The top-left corner every scene keeps for its home button, and the small tilt level beside
/// it, in the units of a default canvas (1920 × 1080, width and height matched half and half).
/// </summary>
public static class HomeCorner
{
    public const float Size = 150;
    public const float Margin = 30;
    const float LevelRadius = 58;
    const float LevelGap = 24;

    /// <summary>Pixels per canvas unit of a default canvas in the current window.</summary>
    public static float Scale => MathF.Sqrt(Screen.Width / 1920f * (Screen.Height / 1080f));

    /// <summary>The home button's place: the anchor, size and offset a default canvas gives it.</summary>
    public static (Vector2 Anchor, Vector2 Size, Vector2 Offset) Place => (new Vector2(0, 1), new Vector2(Size), new Vector2(Margin, -Margin));

    /// <summary>The tilt level's centre in screen pixels (origin bottom-left) and its radius: right of the home button.</summary>
    public static (Vector2 Centre, float Radius) TiltLevel
    {
        get
        {
            float s = Scale;
            var centre = new Vector2(Margin + Size + LevelGap + LevelRadius, -Margin - Size / 2) * s;
            return (new Vector2(centre.X, Screen.Height + centre.Y), LevelRadius * s);
        }
    }
}

/// <summary>
/// Keeps a home button at <see cref="HomeCorner.Place"/> in window pixels whatever its canvas's
/// own scaling (a canvas that follows the height on wide windows would move it otherwise).
/// </summary>
public sealed class HomeCornerFit : Component
{
    ScreenSizeWatch _size;

    public override void Awake() => Fit();

    public override void Update()
    {
        if (_size.Changed()) Fit();
    }

    void Fit()
    {
        var r = Owner.Rect;
        if (r?.Canvas is not { } canvas || canvas.ScaleFactor <= 0) return;
        float s = HomeCorner.Scale / canvas.ScaleFactor;
        var (anchor, size, offset) = HomeCorner.Place;
        r.Place(anchor, size * s, offset * s);
    }
}
