namespace Tinkerlo.Platform.Core;

/// <summary>
/// The window's full screen, as the host has it, and the way to ask for the other mode. The host
/// gives the switch; the app may stand a check before leaving full screen (a grown-up's gate), so
/// that a child's key cannot bring back the desktop's title bar and close button.
/// </summary>
public static class FullScreen
{
    sealed class State
    {
        public bool IsOn;
        public Action? Switch;
        public Func<Action, bool>? BeforeLeaving;
    }

    static State S => AppState.Get<State>();

    public static bool IsOn { get => S.IsOn; set => S.IsOn = value; }

    /// <summary>Changes the window's mode (set by the host; nothing happens without one).</summary>
    public static Action? Switch { get => S.Switch; set => S.Switch = value; }

    /// <summary>
    /// Asked before leaving full screen with the way to leave: true lets it happen now; false
    /// means the check has it, and calls the way itself once passed (set by the app).
    /// </summary>
    public static Func<Action, bool>? BeforeLeaving { get => S.BeforeLeaving; set => S.BeforeLeaving = value; }

    /// <summary>The full-screen key: into full screen at once, out of it past the app's check.</summary>
    public static void Request()
    {
        if (Switch is not { } change) return;
        void Change() { change(); IsOn = !IsOn; }
        if (IsOn && BeforeLeaving is { } check && !check(Change)) return;
        Change();
    }
}
