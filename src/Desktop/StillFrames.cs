namespace Tinkerlo.Desktop;

/// <summary>
/// Which live frames to draw. One that would show what the window shows already is skipped; a
/// still window is drawn again each second all the same, so a window the desktop lost the pixels
/// of (uncovered without a compositor) is whole again soon. A while after the last touch or key,
/// what keeps moving on its own (a breathing button, a hint's wobble) is drawn at half rate.
/// </summary>
public sealed class StillFrames
{
    const double Refresh = 1.0;
    public const double IdleAfter = 2.0;
    public const int IdleRate = 30;
    // Frames arrive a little early or late: a quarter of a 60 Hz frame is not a frame.
    const double Slack = 0.004;
    ulong _shown;
    double _drawnAt = double.NegativeInfinity, _inputAt = double.NegativeInfinity;

    /// <param name="shown">The fingerprint of what the frame would show.</param>
    /// <param name="input">A touch, key or pointer movement came in this frame.</param>
    /// <param name="now">Seconds on a steady clock.</param>
    public bool ShouldDraw(ulong shown, bool input, double now)
    {
        if (input) _inputAt = now;
        if (shown == _shown)
        {
            if (now - _drawnAt < Refresh) return false;
        }
        else if (now - _inputAt > IdleAfter && now - _drawnAt < 1.0 / IdleRate - Slack) return false;
        _shown = shown;
        _drawnAt = now;
        return true;
    }
}
