namespace Tinkerlo.Shell;

/// <summary>
/// The time of day on the computer, for what must outlive a restart (the gate's pause, the
/// play-time limit). The frame clock starts again with every run; this one does not. A test sets
/// it for its own host.
/// </summary>
public static class WallClock
{
    sealed class Source { public Func<DateTime> Now = () => DateTime.Now; }

    public static Func<DateTime> Now
    {
        get => AppState.Get<Source>().Now;
        set => AppState.Get<Source>().Now = value;
    }
}
