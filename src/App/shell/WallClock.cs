namespace Tinkerlo.Shell;

/// <summary>
/// The time of day on the computer, for what must outlive a restart (the gate's pause, the
/// play-time limit). The frame clock starts again with every run; this one does not. Tests set it.
/// </summary>
public static class WallClock
{
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;
}
