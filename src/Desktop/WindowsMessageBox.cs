using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Tinkerlo.Desktop;

/// <summary>
/// The system's message box. On Windows the game has no console, so a line written to the error
/// stream reaches nobody: a crash is shown to the parent here instead.
/// </summary>
[SupportedOSPlatform("windows")]
public static class WindowsMessageBox
{
    const uint MB_OK = 0x0, MB_ICONERROR = 0x10, MB_SETFOREGROUND = 0x10000;

    [DllImport("user32.dll", EntryPoint = "MessageBoxW", CharSet = CharSet.Unicode)]
    static extern int MessageBox(nint owner, string text, string caption, uint type);

    /// <summary>Shows the text with an error sign and waits for OK; gives false when no box could be shown.</summary>
    public static bool ShowError(string text)
    {
        try { return MessageBox(0, text, "Tinkerlo", MB_OK | MB_ICONERROR | MB_SETFOREGROUND) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
