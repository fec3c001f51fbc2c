using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Tinkerlo.Desktop;

/// <summary>
/// The pointer's left-button presses, moves and releases on Windows, seen by a window procedure
/// put in front of the window's own: every message is passed on unchanged, these are only noted
/// with the point each carries. Messages arrive on the window's thread while it polls its
/// events, so no locking is needed.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed unsafe class WindowsPointer : IPointerEvents
{
    const int GWLP_WNDPROC = -4;
    const uint WM_MOUSEMOVE = 0x0200, WM_LBUTTONDOWN = 0x0201, WM_LBUTTONUP = 0x0202, WM_LBUTTONDBLCLK = 0x0203;

    [DllImport("user32.dll", EntryPoint = "SetWindowLongPtrW")]
    static extern nint SetWindowLongPtr(nint window, int index, nint value);

    [DllImport("user32.dll", EntryPoint = "CallWindowProcW")]
    static extern nint CallWindowProc(nint previous, nint window, uint message, nint wParam, nint lParam);

    // One window per process: the procedure is static, and so is what it notes.
    static readonly PointerLog Changes = new();
    static nint _previous;
    static nint _window;

    WindowsPointer() { }

    // The window still gets every message, so its own button state stays true.
    public bool OwnsPointer => false;

    /// <summary>Puts the procedure in front of the window's, or gives null when that fails.</summary>
    public static WindowsPointer? TryOpen(nint window, out string problem)
    {
        problem = "";
        if (window == 0) { problem = "no window handle"; return null; }
        if (_window != 0) { problem = "already watching a window"; return null; }
        delegate* unmanaged<nint, uint, nint, nint, nint> proc = &WindowProc;
        var previous = SetWindowLongPtr(window, GWLP_WNDPROC, (nint)proc);
        if (previous == 0) { problem = "the window procedure could not be replaced"; return null; }
        _previous = previous;
        _window = window;
        return new WindowsPointer();
    }

    [UnmanagedCallersOnly]
    static nint WindowProc(nint window, uint message, nint wParam, nint lParam)
    {
        // The point is in the window's own pixels: two signed 16-bit halves of lParam.
        if (message is WM_MOUSEMOVE or WM_LBUTTONDOWN or WM_LBUTTONDBLCLK or WM_LBUTTONUP)
        {
            var kind = message switch
            {
                WM_MOUSEMOVE => PointerChange.Move,
                WM_LBUTTONUP => PointerChange.Release,
                _ => PointerChange.Press,
            };
            Changes.Add(kind, new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF)));
        }
        return CallWindowProc(_previous, window, message, wParam, lParam);
    }

    public void Drain(MouseTouches into, float windowHeight) => Changes.DrainInto(into, windowHeight);

    public void Dispose()
    {
        if (_window == 0) return;
        // Put the window's own procedure back before the window goes.
        SetWindowLongPtr(_window, GWLP_WNDPROC, _previous);
        _window = 0;
        _previous = 0;
    }
}
