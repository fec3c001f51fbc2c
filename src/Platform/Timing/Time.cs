/*
 * Keeps scaled game time and unscaled time side by side; Advance adds one frame to both and Reset
 * returns the clock and TimeScale to their starting values.
 */
namespace Tinkerlo.Platform.Timing;

/// <summary>The one clock, advanced by the frame loop.</summary>
public static class Time
{
    /// <summary>Game time in seconds, scaled.</summary>
    public static double TimeAsDouble { get; private set; }
    public static float Now => (float)TimeAsDouble;
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    public static double UnscaledTime { get; private set; }
    public static float TimeScale { get; set; } = 1f;
    public static long FrameCount { get; private set; }

    internal static void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        // With TimeScale 0.5, a 0.02 s frame adds 0.01 s; at 0, game time stands still while
        // UnscaledTime runs on.
        DeltaTime = unscaledDelta * TimeScale;
        TimeAsDouble += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        TimeAsDouble = 0; UnscaledTime = 0; DeltaTime = 0; UnscaledDeltaTime = 0; TimeScale = 1f; FrameCount = 0;
    }
}
