namespace Tinkerlo.Platform.Core;

/// <summary>Process-wide application state that the backend reads: frame rate, quit, screen.</summary>
public static class Application
{
    /// <summary>Frames per second the current scene asks for; -1 is the display's rate.</summary>
    public static int TargetFrameRate { get; set; } = -1;
    public static bool QuitRequested { get; private set; }
    /// <summary>English name of the system language ("Spanish", "Portuguese", "English", ...).</summary>
    public static string SystemLanguage { get; set; } = "English";

    public static void Quit()
    {
        Log.Info("Application quit requested");
        QuitRequested = true;
    }

    internal static void ResetQuit() => QuitRequested = false;
}

public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Aspect => Height == 0 ? 1f : (float)Width / Height;
    /// <summary>The app asks the screen not to sleep; a desktop window never does.</summary>
    public static bool NeverSleep { get; set; }
}
