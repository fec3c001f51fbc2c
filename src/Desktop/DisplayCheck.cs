using System.Runtime.InteropServices;

namespace Tinkerlo.Desktop;

/// <summary>
/// Opening a window without a display crashes the native layer, so look for one first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display is reachable, else the reason.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland) ? "neither DISPLAY nor WAYLAND_DISPLAY is set" : null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return string.IsNullOrEmpty(wayland) ? "libX11 is not installed" : null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)) return null;
            NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close);
            IntPtr d;
            unsafe { d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero); }
            if (d == IntPtr.Zero) return string.IsNullOrEmpty(wayland) ? $"the X display '{x}' cannot be opened" : null;
            if (close != IntPtr.Zero) unsafe { ((delegate* unmanaged<IntPtr, int>)close)(d); }
            return null;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
