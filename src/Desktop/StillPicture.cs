using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tinkerlo.Platform.Core;

namespace Tinkerlo.Desktop;

/// <summary>
/// The still layer's picture: a render target the size of the window, whose depth buffer has the
/// window's own precision. Flat things share a plane to within rounding, so which of two
/// crossing lines is on top comes down to the depth's last bit; with another precision the
/// picture would show some crossings the other way round than the window drawn directly.
/// What the window shows is a copy of the target: Mesa's software rasterizer, drawing a texture
/// it once drew into, first finishes everything queued before it, a millisecond of every frame of
/// a full board; a texture never drawn into costs no wait. A mended part is copied at the start of
/// the next frame, when the rasterizer has nothing queued, and drawn into the window meanwhile.
/// </summary>
sealed unsafe class StillPicture : IDisposable
{
    const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, Renderbuffer = 0x8D41, Depth = 0x1801, Stencil = 0x1802;
    const int DepthSize = 0x8216, StencilSize = 0x8217;

    readonly delegate* unmanaged<int, int, int, int*, void> _attachment;
    readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    readonly delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    readonly delegate* unmanaged<int, int, int, int, void> _renderbufferStorage;
    readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> _copy;
    readonly delegate* unmanaged<int, uint, void> _bindFramebuffer;
    int _depthFormat;
    RenderTexture2D _target;
    // The copy shown; none when the driver cannot copy, and the target is shown itself.
    uint _shown;

    public StillPicture()
    {
        _attachment = (delegate* unmanaged<int, int, int, int*, void>)Gl.Find("glGetFramebufferAttachmentParameteriv");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Gl.Find("glGenRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Gl.Find("glBindRenderbuffer");
        _renderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)Gl.Find("glRenderbufferStorage");
        _copy = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)Gl.Find("glCopyTexSubImage2D");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Gl.Find("glBindFramebuffer");
        if (_bindFramebuffer == null) _copy = null;
    }

    public RenderTexture2D Target => _target;

    /// <summary>A target of this size, made or kept; false when the driver gives none (drawing goes on directly).</summary>
    public bool Ready(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return true;
        Unload();
        // A window folded away has no size to draw into; that says nothing of the driver.
        if (width <= 0 || height <= 0 || _refused) return false;
        if (_attachment == null || _genRenderbuffers == null || _bindRenderbuffer == null || _renderbufferStorage == null) { Refused(); return false; }
        if (_depthFormat == 0) _depthFormat = WindowDepthFormat();
        if (_depthFormat < 0) { Refused(); return false; }
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth;
        _genRenderbuffers(1, &depth);
        _bindRenderbuffer(Renderbuffer, depth);
        _renderbufferStorage(Renderbuffer, _depthFormat, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height },
        };
        if (color != 0 && Rlgl.FramebufferComplete(fbo))
        {
            if (_copy != null) _shown = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Log.Info($"Still layer: a {width} x {height} picture of what holds still");
            return true;
        }
        Unload();
        Refused();
        return false;
    }

    bool _refused;

    /// <summary>Once refused, never asked again: everything is drawn directly, as before there was a layer.</summary>
    void Refused()
    {
        _refused = true;
        Log.Info("Still layer: the graphics driver gives no picture to draw into; drawing everything each frame");
    }

    /// <summary>The sized format of the window's depth buffer; -1 when it cannot be told.</summary>
    int WindowDepthFormat()
    {
        int depth = 0, stencil = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        _attachment(Framebuffer, Depth, DepthSize, &depth);
        _attachment(Framebuffer, Stencil, StencilSize, &stencil);
        return (depth, stencil) switch
        {
            (24, 8) => 0x88F0, // depth 24, stencil 8
            (24, _) => 0x81A6,
            (32, _) => 0x81A7,
            (16, _) => 0x81A5,
            _ => -1,
        };
    }

    /// <summary>Brings the copy shown up to date with the whole target, just drawn.</summary>
    public void Drawn()
    {
        _behind = default;
        Copy(0, 0, _target.Texture.Width, _target.Texture.Height);
    }

    /// <summary>
    /// Notes a part of the target just drawn (in its own rows, within it; a mend's part is cut to
    /// the window, which the target matches), to be copied at the next <see cref="CatchUp"/>: by
    /// then the frame's swap has waited for the rasterizer, so the copy does not. True when the
    /// copy shown lags there, and the window has to draw that part itself this frame.
    /// </summary>
    public bool Drawn(int x, int y, int width, int height)
    {
        if (_shown == 0 || width <= 0 || height <= 0) return false;
        // One part a frame is noted; a second one before the copy caught up takes the older across now.
        CatchUp();
        _behind = new Rectangle(x, y, width, height);
        return true;
    }

    /// <summary>Copies what was drawn into the target since the copy shown was last brought up to date; before anything else is drawn into it.</summary>
    public void CatchUp()
    {
        if (_behind.Width <= 0) return;
        var r = _behind;
        _behind = default;
        Copy((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    // The part of the target the copy shown has not caught up with (none when of no width).
    Rectangle _behind;

    void Copy(int x, int y, int width, int height)
    {
        if (_shown == 0 || width <= 0 || height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        // Read from the target while still drawing to the window: made the frame drawn to, the
        // target would count as in use, and the copy would wait for the rasterizer again.
        _bindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.EnableTexture(_shown);
        _copy(0x0DE1, 0, x, y, x, y, width, height);
        Rlgl.DisableTexture();
        _bindFramebuffer(ReadFramebuffer, 0);
    }

    /// <summary>Draws the picture over the whole window, pixel for pixel, leaving the window's depth as it was.</summary>
    public void Show()
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_shown != 0 ? _shown : _target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // The picture was drawn upside down: its first row is the window's top one.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    public void Unload()
    {
        if (_shown != 0) Rlgl.UnloadTexture(_shown);
        _shown = 0;
        _behind = default;
        if (_target.Id != 0)
        {
            // Frees the colour texture and the depth buffer attached to it as well.
            Rlgl.UnloadTexture(_target.Texture.Id);
            Rlgl.UnloadFramebuffer(_target.Id);
        }
        _target = default;
    }

    public void Dispose() => Unload();
}

/// <summary>OpenGL entry points Raylib does not wrap, from the system's GL library.</summary>
static class Gl
{
    static readonly IntPtr Library = Load();

    static IntPtr Load()
    {
        string[] libs = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var l in libs)
            if (NativeLibrary.TryLoad(l, out var h)) return h;
        return IntPtr.Zero;
    }

    /// <summary>The function's address, or zero when the library has none of that name.</summary>
    public static IntPtr Find(string name) =>
        Library != IntPtr.Zero && NativeLibrary.TryGetExport(Library, name, out var f) ? f : IntPtr.Zero;
}
