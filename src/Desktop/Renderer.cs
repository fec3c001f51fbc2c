using System.Numerics;
using Raylib_cs;
using Tinkerlo.Platform.Rendering;
using Tinkerlo.Platform.Scenes;
using Tinkerlo.Platform.UI;
using Tinkerlo.Shell;
using static Tinkerlo.Desktop.EngineToRaylib;
using PCamera = Tinkerlo.Platform.Rendering.Camera;

namespace Tinkerlo.Desktop;

/// <summary>
/// Draws the engine's plain data with Raylib: each camera's 3D objects and each canvas, in depth
/// order, over the scene and then over the overlay.
/// </summary>
public sealed class Renderer : IDisposable
{
    readonly GpuCache _gpu = new();
    readonly MeshPass _meshes;
    readonly TextPass _text;
    readonly ShapePass _shapes;
    readonly List<(float Depth, int Order, PCamera? Camera, Canvas? Canvas)> _passes = new();

    public Fonts Fonts => _text.Fonts;

    public Renderer(Fonts.Prepared fonts)
    {
        _text = new TextPass(fonts);
        _meshes = new MeshPass(_gpu);
        _shapes = new ShapePass(_gpu, _text);
        Rlgl.DisableBackfaceCulling();
    }

    public void Draw(Scene? scene, Scene overlay)
    {
        int h = Raylib.GetScreenHeight();
        _meshes.BeginFrame();
        bool first = true;
        for (int i = 0; i < 2; i++)
        {
            var s = i == 0 ? scene : overlay;
            if (s == null) continue;
            CollectPasses(s);
            foreach (var p in _passes)
            {
                // A camera that clears the window first leaves nothing of the sky to show.
                if (first && p.Camera is not { ClearColor: true }) Raylib.ClearBackground(C(Theme.Sky));
                if (p.Camera != null)
                {
                    var rc = _meshes.Draw(s, p.Camera, first);
                    _text.DrawWorldLabels(s, p.Camera, rc, h);
                }
                else if (p.Canvas != null) _shapes.Draw(p.Canvas, h);
                first = false;
            }
        }
        if (first) Raylib.ClearBackground(C(Theme.Sky));
        _gpu.EndFrame();
        _text.EndFrame();
        _meshes.EndFrame();
        _shapes.EndFrame();
    }

    void CollectPasses(Scene s)
    {
        _passes.Clear();
        int order = 0;
        foreach (var c in s.Picked(Kinds.Layers))
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is PCamera cam) _passes.Add((cam.Depth, order++, cam, null));
            else if (c is Canvas cv) _passes.Add((cv.Depth, order++, null, cv));
        }
        _passes.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
    }

    /// <summary>A small spirit level beside the home button while the window is tilted with the arrow keys.</summary>
    public void DrawTiltLevel(Vector2 tilt) => _shapes.DrawTiltLevel(tilt);

    public void Dispose()
    {
        _gpu.Dispose();
        _text.Dispose();
        _shapes.Dispose();
        _meshes.Dispose();
    }
}
