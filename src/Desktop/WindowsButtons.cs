using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Tinkerlo.Desktop;

/// <summary>
/// Left-button presses and releases on Windows, seen by a window procedure put in front of the
/// window's own: every message is passed on unchanged, the two button messages are only noted.
/// Messages arrive on the window's thread while it polls its events, so no locking is needed.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed unsafe class WindowsButtons : IButtonEvents
{
    const int GWLP_WNDPROC = -4;
    const uint WM_LBUTTONDOWN = 0x0201, WM_LBUTTONUP = 0x0202, WM_LBUTTONDBLCLK = 0x0203;

    [DllImport("user32.dll", EntryPoint = "SetWindowLongPtrW")]
    static extern nint SetWindowLongPtr(nint window, int index, nint value);

    [DllImport("user32.dll", EntryPoint = "CallWindowProcW")]
    static extern nint CallWindowProc(nint previous, nint window, uint message, nint wParam, nint lParam);

    // One window per process: the procedure is static, and so is what it notes.
    static readonly ButtonLog Changes = new();
    static nint _previous;
    static nint _window;

    WindowsButtons() { }

    /// <summary>Puts the procedure in front of the window's, or gives null when that fails.</summary>
    public static WindowsButtons? TryOpen(nint window, out string problem)
    {
        problem = "";
        if (window == 0) { problem = "no window handle"; return null; }
        if (_window != 0) { problem = "already watching a window"; return null; }
        delegate* unmanaged<nint, uint, nint, nint, nint> proc = &WindowProc;
        var previous = SetWindowLongPtr(window, GWLP_WNDPROC, (nint)proc);
        if (previous == 0) { problem = "the window procedure could not be replaced"; return null; }
        _previous = previous;
        _window = window;
        return new WindowsButtons();
    }

    [UnmanagedCallersOnly]
    static nint WindowProc(nint window, uint message, nint wParam, nint lParam)
    {
        // The point is in the window's own pixels: two signed 16-bit halves of lParam.
        if (message is WM_LBUTTONDOWN or WM_LBUTTONDBLCLK or WM_LBUTTONUP)
            Changes.Add(message != WM_LBUTTONUP, new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF)));
        return CallWindowProc(_previous, window, message, wParam, lParam);
    }

    // The messages only come for presses on this window, so they count whatever the focus says.
    public void Drain(MouseTouches into, in WindowArea window) => Changes.DrainInto(into, window with { Focused = true, Hovered = true });

    public void Dispose()
    {
        if (_window == 0) return;
        // Put the window's own procedure back before the window goes.
        SetWindowLongPtr(_window, GWLP_WNDPROC, _previous);
        _window = 0;
        _previous = 0;
    }
}
