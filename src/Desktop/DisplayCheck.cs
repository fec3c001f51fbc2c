using System.Runtime.InteropServices;

namespace Tinkerlo.Desktop;

/// <summary>
/// Opening a window without a display crashes the native layer, so look for one first.
/// <para>
/// The connection made to look stays open until the window has its own: an X server whose last
/// client leaves resets itself, and the window would wait for that (a virtual screen with
/// nothing else on it does this, and it cost about 50 ms of start-up).
/// </para>
/// </summary>
public static class DisplayCheck
{
    static IntPtr _lib, _display, _close;

    /// <summary>Null when a display is reachable, else the reason.</summary>
    /// <remarks>
    /// The window library speaks X11 only; on a Wayland desktop it goes through XWayland, which
    /// sets DISPLAY. Wayland alone is no display for it: opening the window there would crash.
    /// </remarks>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        const string needsX = "the window needs an X11 display, which XWayland provides on a Wayland desktop";
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland)
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : $"only Wayland is running (WAYLAND_DISPLAY is set, DISPLAY is not), and {needsX}";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return "libX11 is not installed (" + needsX + ")";
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open))
        {
            NativeLibrary.Free(lib);
            return "libX11 has no XOpenDisplay";
        }
        NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close);
        IntPtr d;
        unsafe { d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero); }
        if (d == IntPtr.Zero)
        {
            NativeLibrary.Free(lib);
            return string.IsNullOrEmpty(wayland)
                ? $"the X display '{x}' cannot be opened"
                : $"the X display '{x}' cannot be opened, and {needsX}";
        }
        (_lib, _display, _close) = (lib, d, close);
        return null;
    }

    /// <summary>Closes the connection kept by <see cref="Problem"/>; call once the window is open.</summary>
    public static void Release()
    {
        if (_display != IntPtr.Zero && _close != IntPtr.Zero) unsafe { ((delegate* unmanaged<IntPtr, int>)_close)(_display); }
        if (_lib != IntPtr.Zero) NativeLibrary.Free(_lib);
        (_lib, _display, _close) = (IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
    }
}
