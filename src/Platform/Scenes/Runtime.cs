
namespace Tinkerlo.Platform.Scenes;

using Input = Tinkerlo.Platform.Input.Input;
using Physics = Tinkerlo.Platform.Physics.Physics;
using PhysicsWorld2D = Tinkerlo.Platform.Physics.PhysicsWorld2D;

/// <summary>
/// The frame loop. One call of <see cref="Frame"/> is one frame: clock, input, pointer events,
/// starts, updates, timed sequences, tweens, late updates, triggers, then the end-of-frame
/// destroys and scene swap. The same loop runs under the window and in the tests.
/// </summary>
public static class Runtime
{
    readonly record struct Timer(double At, Action Action);
    static readonly List<Timer> _timers = new();
    static readonly List<Timer> _due = new();

    /// <summary>Objects that outlive scene changes: the advert card, notes on screen.</summary>
    public static Scene Overlay { get; private set; } = NewOverlay();
    /// <summary>Component exceptions are logged rather than thrown (tests may turn this off).</summary>
    public static bool CatchExceptions { get; set; } = true;
    public static int ExceptionCount { get; set; }
    /// <summary>Called once per frame after input is read, before the scene's updates (backends hook keys here).</summary>
    public static event Action? BeforeUpdate;

    static Scene NewOverlay()
    {
        var s = new Scene("Overlay");
        s.Begin();
        return s;
    }

    /// <summary>
    /// Back to a clean process state: every host calls this as it starts. The engine's clock,
    /// input, screen and services are process-wide; the app's own memory is a fresh AppState.
    /// </summary>
    public static void Reset()
    {
        PhysicsWorld2D.JoinRunning(flush: false);
        PhysicsWorld2D.StepAhead = false;
        SceneManager.Reset();
        Overlay.Unload();
        Overlay = NewOverlay();
        // After the unloads: what their components do on the way out belongs to the old state.
        AppState.Renew();
        _timers.Clear();
        Time.Reset();
        Input.Reset();
        EventSystem.Reset();
        Physics.Reset();
        Application.ResetQuit();
        Application.TargetFrameRate = -1;
        Application.SystemLanguage = "English";
        Screen.NeverSleep = false;
        Cursor.Visible = true;
        AudioOut.MasterVolume = 1f;
        Share.Reset();
        Links.Opener = new ProcessOpener();
        Links.StoreWebAddress = "https://play.google.com";
        CatchExceptions = true;
        ExceptionCount = 0;
        BeforeUpdate = null;
    }

    /// <summary>Calls an action after some seconds of the unscaled clock, whatever scene is loaded.</summary>
    public static void After(float seconds, Action action) => _timers.Add(new Timer(Time.UnscaledTime + seconds, action));

    public static void Frame(float deltaSeconds)
    {
        // The last frame's physics step, left running while it was drawn, ends before anything else.
        PhysicsWorld2D.JoinRunning(flush: true);
        Time.Advance(deltaSeconds);
        Input.BeginFrame();
        RunTimers();
        BeforeUpdate?.Invoke();
        EventSystem.Process();
        if (OverlayIsModal()) Input.HideTouches();

        var scene = SceneManager.ActiveScene;
        Overlay.RunStarts();
        scene?.RunStarts();
        Overlay.RunUpdates();
        scene?.RunUpdates();
        Overlay.Coroutines.Tick();
        scene?.Coroutines.Tick();
        Overlay.Tweens.Tick(Time.DeltaTime);
        scene?.Tweens.Tick(Time.DeltaTime);
        Overlay.RunLateUpdates();
        scene?.RunLateUpdates();
        if (scene != null) Physics.StepTriggers(scene);

        // What leaves the world in the step goes with what the frame destroyed, as when stepped at once.
        if (Overlay.DestroyPending || scene is { DestroyPending: true } || SceneManager.PendingDue) PhysicsWorld2D.JoinRunning(flush: false);
        Overlay.FlushDestroyed();
        scene?.FlushDestroyed();
        if (SceneManager.PendingDue)
        {
            Physics.Reset();
            EventSystem.Reset();
            SceneManager.ApplyPending();
        }
    }

    static bool OverlayIsModal()
    {
        foreach (var c in Overlay.AllComponents)
            if (c is Canvas { Modal: true } cv && cv.IsActiveAndEnabled) return true;
        return false;
    }

    static void RunTimers()
    {
        if (_timers.Count == 0) return;
        _due.Clear();
        for (int i = _timers.Count - 1; i >= 0; i--)
            if (_timers[i].At <= Time.UnscaledTime + 1e-9) { _due.Add(_timers[i]); _timers.RemoveAt(i); }
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            try { _due[i].Action(); }
            catch (Exception e) when (CatchExceptions)
            {
                Log.Error("Exception in a delayed call: " + e);
                ExceptionCount++;
            }
        }
    }
}
