using Raylib_cs;

namespace Tinkerlo.Desktop;

/// <summary>
/// Puts drawn frames on the screen. A software driver draws a frame on its own threads once it is
/// flushed, and the window's thread waits for it only at the swap. So a frame can be flushed and
/// swapped after the next frame's logic: the two overlap, and the wait is mostly gone.
/// </summary>
sealed unsafe class Presenter
{
    readonly delegate* unmanaged<void> _flush = (delegate* unmanaged<void>)Gl.Find("glFlush");
    bool _pending;

    /// <summary>Hands the frame drawn to the driver; shown at once unless <paramref name="later"/>.</summary>
    public void Finish(bool later)
    {
        Rlgl.DrawRenderBatchActive();
        if (later && _flush != null)
        {
            _flush();
            _pending = true;
        }
        else Raylib.SwapScreenBuffer();
    }

    /// <summary>Shows the frame left for later, if any; whether there was one.</summary>
    public bool Show()
    {
        if (!_pending) return false;
        _pending = false;
        Raylib.SwapScreenBuffer();
        return true;
    }
}
