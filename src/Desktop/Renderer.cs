using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tinkerlo.Platform.Core;
using Tinkerlo.Platform.Rendering;
using Tinkerlo.Platform.Scenes;
using Tinkerlo.Platform.UI;
using Tinkerlo.Shell;
using PCamera = Tinkerlo.Platform.Rendering.Camera;
using PColor = Tinkerlo.Platform.Core.Color;
using PImage = Tinkerlo.Platform.UI.Image;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Tinkerlo.Desktop;

/// <summary>
/// Draws the engine's plain data with Raylib: each camera's 3D objects and each canvas, in depth
/// order. The engine's world is left-handed (Z away from the camera) and its screen origin is
/// the bottom-left; both are converted here.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    readonly GpuCache _gpu = new();
    readonly Fonts _fonts;
    // Made at the first mesh drawn: the menu and the flat games never need them, and each costs
    // the driver a compile at start-up.
    Lit? _vertexLit, _pixelLit;
    RMaterial _material;
    // The camera's lights, kept to be handed to a shader made after they were set.
    Vector3 _lightDir, _lightColor, _ambient, _viewPos;
    int _points;
    readonly Vector3[] _pointPos = new Vector3[4], _pointColor = new Vector3[4];
    readonly float[] _pointRange = new float[4];
    readonly Raylib_cs.Texture2D _dot;
    readonly ShapeAtlas _shapes = new();
    readonly TextLayouts _text = new();
    readonly delegate* unmanaged<uint, void> _glClear;
    readonly List<(float Depth, int Order, PCamera? Camera, Canvas? Canvas)> _passes = new();
    int _h;
    long _frame;

    /// <summary>A lit shader, its uniforms, and the per-draw values it holds now (set only on change).</summary>
    sealed class Lit
    {
        public readonly Shader Shader;
        public readonly int LightDir, LightColor, Ambient, ViewPos, Gloss, Unlit, TexScale, Emission, PointCount, PointPos, PointColor, PointRange;
        public float GlossNow = float.NaN, UnlitNow = float.NaN;
        public Vector2 TexScaleNow = new(float.NaN);
        public Vector3 EmissionNow = new(float.NaN);

        public Lit(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            var sh = Shader;
            int L(string name) => Raylib.GetShaderLocation(sh, name);
            LightDir = L("lightDir");
            LightColor = L("lightColor");
            Ambient = L("ambient");
            ViewPos = L("viewPos");
            Gloss = L("gloss");
            Unlit = L("unlit");
            TexScale = L("texScale");
            Emission = L("emission");
            PointCount = L("pointCount");
            PointPos = L("pointPos");
            PointColor = L("pointColor");
            PointRange = L("pointRange");
        }

        public void Set(float gloss, float unlit, Vector2 texScale, Vector3 emission)
        {
            if (gloss != GlossNow) { GlossNow = gloss; Raylib.SetShaderValue(Shader, Gloss, &gloss, ShaderUniformDataType.Float); }
            if (unlit != UnlitNow) { UnlitNow = unlit; Raylib.SetShaderValue(Shader, Unlit, &unlit, ShaderUniformDataType.Float); }
            if (texScale != TexScaleNow) { TexScaleNow = texScale; Raylib.SetShaderValue(Shader, TexScale, &texScale, ShaderUniformDataType.Vec2); }
            if (emission != EmissionNow) { EmissionNow = emission; Raylib.SetShaderValue(Shader, Emission, &emission, ShaderUniformDataType.Vec3); }
        }
    }

    public Fonts Fonts => _fonts;

    public Renderer(Fonts.Prepared fonts)
    {
        _fonts = new Fonts(fonts);
        _material = Raylib.LoadMaterialDefault();
        var img = Raylib.GenImageGradientRadial(64, 64, 0.3f, RColor.White, new RColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _glClear = (delegate* unmanaged<uint, void>)FindGlClear();

        Rlgl.DisableBackfaceCulling();
    }

    static IntPtr FindGlClear()
    {
        string[] libs = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var l in libs)
            if (NativeLibrary.TryLoad(l, out var h) && NativeLibrary.TryGetExport(h, "glClear", out var f)) return f;
        return IntPtr.Zero;
    }

    static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    static RColor C(PColor c) => new((byte)Math.Clamp(c.R * 255, 0, 255), (byte)Math.Clamp(c.G * 255, 0, 255), (byte)Math.Clamp(c.B * 255, 0, 255), (byte)Math.Clamp(c.A * 255, 0, 255));

    public void Draw(Scene? scene, Scene overlay)
    {
        _h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(C(Theme.Sky));
        bool first = true;
        for (int i = 0; i < 2; i++)
        {
            var s = i == 0 ? scene : overlay;
            if (s == null) continue;
            CollectPasses(s);
            foreach (var p in _passes)
            {
                if (p.Camera != null) DrawCamera(s, p.Camera, first);
                else if (p.Canvas != null) DrawCanvas(p.Canvas);
                first = false;
            }
        }
        _gpu.EndFrame();
        _text.EndFrame();
        if (++_frame % 120 == 0) ForgetUnused();
    }

    void CollectPasses(Scene s)
    {
        _passes.Clear();
        int order = 0;
        foreach (var c in s.AllComponents)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is PCamera cam) _passes.Add((cam.Depth, order++, cam, null));
            else if (c is Canvas cv) _passes.Add((cv.Depth, order++, null, cv));
        }
        _passes.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
    }

    Camera3D ToRaylib(PCamera cam)
    {
        var o = cam.Owner;
        var pos = o.Position;
        return new Camera3D
        {
            Position = M(pos),
            Target = M(pos + o.Forward),
            Up = M(o.Up),
            FovY = cam.Orthographic ? cam.OrthographicSize * 2 : cam.FieldOfView,
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    void DrawCamera(Scene s, PCamera cam, bool first)
    {
        // A gradient sky is drawn after the solid meshes, behind them: the depth test then skips
        // every pixel they cover (a ground or a sea hides most of it).
        var sky = cam.ClearColor ? cam.BackgroundTop : null;
        if (cam.ClearColor) Raylib.ClearBackground(C(cam.Background));
        if (!first && _glClear != null)
        {
            Rlgl.DrawRenderBatchActive();
            _glClear(0x100);
        }
        var rc = ToRaylib(cam);
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(rc);
        SetLights(s, cam);
        Collect(s, cam);
        // Solid things first and nearest first, so the depth test skips the pixels they hide, and
        // without blending (they cover what is behind them). Still ones go in batches, one draw each.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _solid.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        SortBatches(cam);
        // Single meshes and batches interleaved by their nearest point.
        int next = 0;
        foreach (var (depth, mr, t) in _solid)
        {
            for (; next < _solidBatches.Count && _solidBatches[next].Depth <= depth; next++) DrawBatch(_solidBatches[next].Batch);
            DrawMesh(mr, t.World, PixelLit(mr, t), Inside(t, t.World));
        }
        for (; next < _solidBatches.Count; next++) DrawBatch(_solidBatches[next].Batch);
        Cull(Faces.None);
        if (sky is { } top) DrawSky(C(top), C(cam.Background));
        Rlgl.EnableColorBlend();
        // See-through meshes, pictures and lines over them, in the scene's order.
        foreach (var c in _late)
        {
            switch (c)
            {
                case Batch b: DrawBatch(b); break;
                case MeshRenderer mr: DrawMesh(mr, mr.Owner.WorldMatrix * Mirror, _tracks.TryGetValue(mr, out var t) && PixelLit(mr, t), Faces.None); break;
                case SpriteRenderer sr: DrawSprite(sr); break;
                case LineRenderer lr: DrawLine(lr); break;
            }
        }
        // Soft, see-through dots: tested against depth but never hiding one another.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var c in s.AllComponents)
            if (c is ParticleSystem ps && ps.IsActiveAndEnabled && cam.SeesLayer(ps.Owner.Layer)) DrawParticles(ps, rc);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        foreach (var c in s.AllComponents)
            if (c is WorldLabel wl && wl.IsActiveAndEnabled && cam.SeesLayer(wl.Owner.Layer)) DrawWorldLabel(wl, cam, rc);
    }

    /// <summary>A vertical gradient over the whole window at the far end of the depth range.</summary>
    static void DrawSky(RColor top, RColor bottom)
    {
        // Just short of the far plane, so anything drawn is in front of it.
        const float Far = 0.9999f;
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(-1, 1, Far);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex3f(-1, -1, Far);
        Rlgl.Vertex3f(1, -1, Far);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(1, 1, Far);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    void SetLights(Scene s, PCamera cam)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        var col = new Vector3(1f, 0.97f, 0.92f);
        int points = 0;
        bool sun = false;
        foreach (var c in s.AllComponents)
        {
            if (c is not Light l || !l.IsActiveAndEnabled) continue;
            if (l.Owner.Layer != 0 && !cam.SeesLayer(l.Owner.Layer)) continue;
            var lc = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            if (l.Type == LightType.Directional && !sun) { dir = l.Owner.Forward; col = lc; sun = true; }
            else if (l.Type == LightType.Point && points < 4) { _pointPos[points] = M(l.Owner.Position); _pointColor[points] = lc * 0.25f; _pointRange[points] = l.Range; points++; }
        }
        _lightDir = M(dir);
        _lightColor = col;
        _ambient = new Vector3(Lighting.Ambient.R, Lighting.Ambient.G, Lighting.Ambient.B);
        _viewPos = M(cam.Owner.Position);
        _points = points;
        if (_vertexLit != null) SetLights(_vertexLit);
        if (_pixelLit != null) SetLights(_pixelLit);
    }

    void SetLights(Lit lit)
    {
        var sh = lit.Shader;
        var d = _lightDir;
        var col = _lightColor;
        var amb = _ambient;
        var view = _viewPos;
        int points = _points;
        Raylib.SetShaderValue(sh, lit.LightDir, &d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, lit.LightColor, &col, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, lit.Ambient, &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, lit.ViewPos, &view, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, lit.PointCount, &points, ShaderUniformDataType.Int);
        if (points > 0)
        {
            fixed (Vector3* pp = _pointPos)
            fixed (Vector3* pc = _pointColor)
            fixed (float* pr = _pointRange)
            {
                Raylib.SetShaderValueV(sh, lit.PointPos, pp, ShaderUniformDataType.Vec3, points);
                Raylib.SetShaderValueV(sh, lit.PointColor, pc, ShaderUniformDataType.Vec3, points);
                Raylib.SetShaderValueV(sh, lit.PointRange, pr, ShaderUniformDataType.Float, points);
            }
        }
    }

    // ---- meshes ----

    /// <summary>What the renderer knows of a mesh renderer between frames: its last pose and look, and how long they have held.</summary>
    sealed class Track
    {
        public Matrix4x4 World;
        public PColor Color;
        public MeshData? Mesh;
        public int MeshVersion = int.MinValue;
        public bool MeshOpaque;
        /// <summary>Some faces bend (their corners' normals differ): shine there needs per-pixel light.</summary>
        public bool MeshCurved;
        public Vector3 Centre;
        public float Radius;
        public int StillFrames;
        public int Generation;
        public long Seen;
    }

    readonly record struct BatchKey(PCamera Camera, bool Unlit, float Gloss, PColor Emission, bool PixelLit, bool SeeThrough, Faces Cull);

    /// <summary>Which faces of a closed mesh are its inside, as the window sees their winding.</summary>
    enum Faces { None, Front, Back }

    /// <summary>
    /// A closed mesh's inner faces are hidden by its outer ones: skipping them spares the software
    /// rasteriser about half the triangles. A mirroring matrix (the engine's to Raylib's world is
    /// one) turns the outer faces clockwise on screen.
    /// </summary>
    static Faces Inside(Track t, Matrix4x4 world) =>
        !t.Mesh!.Closed ? Faces.None : world.GetDeterminant() < 0 ? Faces.Front : Faces.Back;

    Faces _cull = Faces.None;

    void Cull(Faces f)
    {
        if (f == _cull) return;
        // Pictures and lines already queued go out under the state they were queued in.
        Rlgl.DrawRenderBatchActive();
        if (f == Faces.None) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(f == Faces.Front ? 0 : 1);
        }
        _cull = f;
    }

    /// <summary>
    /// Still, untextured meshes of one look merged into a few GPU meshes: solid ones nearest first,
    /// see-through ones in the scene's order (as they were drawn one by one).
    /// </summary>
    sealed class Batch(BatchKey key)
    {
        public readonly BatchKey Key = key;
        public readonly List<(float Depth, MeshRenderer Renderer, Track Track)> Members = new();
        public readonly List<Mesh> Meshes = new();
        public int Signature;
        public long Used;
    }

    /// <summary>Frames a mesh must stay put before it joins a batch (a moving one is drawn alone).</summary>
    const int StillBeforeBatch = 10;

    readonly Dictionary<MeshRenderer, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<BatchKey, Batch> _batches = new();
    readonly List<(float Depth, MeshRenderer Renderer, Track Track)> _solid = new();
    readonly List<object> _late = new();
    readonly List<MeshBatch.Part> _parts = new();

    /// <summary>Sorts the camera's meshes, pictures and lines into solid ones, batches, and the see-through rest.</summary>
    void Collect(Scene s, PCamera cam)
    {
        _solid.Clear();
        _late.Clear();
        foreach (var b in _batches.Values) b.Members.Clear();
        var eye = cam.Owner.Position;
        var forward = Vector3.Normalize(cam.Owner.Forward);
        foreach (var c in s.AllComponents)
        {
            if (!c.IsActiveAndEnabled || !cam.SeesLayer(c.Owner.Layer)) continue;
            if (c is SpriteRenderer or LineRenderer) { _late.Add(c); continue; }
            if (c is not MeshRenderer mr) continue;
            var t = TrackOf(mr);
            if (t == null) continue;
            var mat = mr.Material;
            bool solid = mat.Color.A >= 0.999f && t.MeshOpaque && (mat.Texture == null || _gpu.Opaque(mat.Texture));
            bool still = mat.Texture == null && t.StillFrames >= StillBeforeBatch;
            if (!solid)
            {
                if (!still) { _late.Add(mr); continue; }
                var b = BatchFor(new BatchKey(cam, mat.Unlit, mat.Unlit ? 0 : mat.Glossiness, mat.Emission, PixelLit(mr, t), true, Faces.None));
                // The batch is drawn where its first member stood.
                if (b.Members.Count == 0) _late.Add(b);
                b.Members.Add((0, mr, t));
                continue;
            }
            var centre = Vector3.Transform(t.Centre, t.World * Mirror);
            // The far side of its bounding sphere: a large backdrop sorts behind what stands on it.
            float depth = Vector3.Dot(centre - eye, forward) + t.Radius * Scale(t.World);
            if (still) BatchFor(new BatchKey(cam, mat.Unlit, mat.Unlit ? 0 : mat.Glossiness, mat.Emission, PixelLit(mr, t), false, Inside(t, t.World))).Members.Add((depth, mr, t));
            else _solid.Add((depth, mr, t));
        }
    }

    Batch BatchFor(BatchKey key)
    {
        if (!_batches.TryGetValue(key, out var b)) _batches[key] = b = new Batch(key);
        return b;
    }

    static float Scale(Matrix4x4 m) => MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>The renderer's record of a mesh renderer, brought up to date; null when its mesh cannot be drawn.</summary>
    Track? TrackOf(MeshRenderer mr)
    {
        if (!_tracks.TryGetValue(mr, out var t)) _tracks[mr] = t = new Track();
        t.Seen = _frame;
        var mesh = mr.Mesh;
        if (_gpu.Mesh(mesh) == null) return null;
        var world = mr.Owner.WorldMatrix * Mirror;
        var color = mr.Material.Color;
        if (t.Mesh != mesh || t.MeshVersion != mesh.Version)
        {
            t.Mesh = mesh;
            t.MeshVersion = mesh.Version;
            t.MeshOpaque = mesh.Colors == null || Array.TrueForAll(mesh.Colors, c => c.A == 255);
            t.MeshCurved = Curved(mesh);
            var (min, max) = mesh.Bounds();
            t.Centre = (min + max) / 2;
            t.Radius = (max - min).Length() / 2;
            t.StillFrames = 0;
            t.Generation++;
        }
        if (world != t.World || color != t.Color)
        {
            t.World = world;
            t.Color = color;
            t.StillFrames = 0;
            t.Generation++;
        }
        else if (t.StillFrames < StillBeforeBatch) t.StillFrames++;
        return t;
    }

    /// <summary>
    /// Per-pixel light only where it shows: shine on a curved, coarsely cut surface (a rock, a knob)
    /// smears when lit at the corners. Flat faces and dull surfaces look the same either way.
    /// </summary>
    static bool PixelLit(MeshRenderer mr, Track t) => !mr.Material.Unlit && t.MeshCurved;

    // Corners of one face whose normals part by more than 25 degrees: a coarse cut of a round shape.
    const float CoarseBend = 0.906f;

    static bool Curved(MeshData m)
    {
        var n = m.Normals;
        var idx = m.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            if (Vector3.Dot(n[a], n[b]) < CoarseBend || Vector3.Dot(n[a], n[c]) < CoarseBend || Vector3.Dot(n[b], n[c]) < CoarseBend) return true;
        }
        return false;
    }

    readonly List<(float Depth, Batch Batch)> _solidBatches = new();

    /// <summary>The camera's solid batches, nearest first (a backdrop drawn first would be drawn over everywhere); empty ones let go.</summary>
    void SortBatches(PCamera cam)
    {
        _solidBatches.Clear();
        foreach (var (key, b) in _batches)
        {
            if (key.Camera != cam) continue;
            if (b.Members.Count == 0) { Unload(b); continue; }
            if (key.SeeThrough) continue;
            float near = float.MaxValue;
            foreach (var m in b.Members) near = MathF.Min(near, m.Depth);
            _solidBatches.Add((near, b));
        }
        _solidBatches.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    void DrawBatch(Batch b)
    {
        var key = b.Key;
        {
            b.Used = _frame;
            var h = new HashCode();
            foreach (var (_, r, t) in b.Members) { h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r)); h.Add(t.Generation); }
            int sig = h.ToHashCode();
            if (sig != b.Signature || b.Meshes.Count == 0) Rebuild(b, sig);
            var lit = Use(key.PixelLit);
            lit.Set(key.Gloss, key.Unlit ? 1 : 0, Vector2.One, new Vector3(key.Emission.R, key.Emission.G, key.Emission.B));
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
            Cull(key.Cull);
            foreach (var m in b.Meshes) Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
        }
    }

    void Rebuild(Batch b, int signature)
    {
        Unload(b);
        b.Signature = signature;
        if (!b.Key.SeeThrough) b.Members.Sort(static (x, y) => x.Depth.CompareTo(y.Depth));
        _parts.Clear();
        int verts = 0;
        foreach (var (_, r, t) in b.Members)
        {
            int n = t.Mesh!.Vertices.Length;
            if (verts + n > ushort.MaxValue && _parts.Count > 0) Flush(b, ref verts);
            _parts.Add(new MeshBatch.Part(t.Mesh, t.World, t.Color));
            verts += n;
        }
        if (_parts.Count > 0) Flush(b, ref verts);
    }

    void Flush(Batch b, ref int verts)
    {
        if (GpuCache.Upload(MeshBatch.Merge(_parts), out var mesh)) b.Meshes.Add(mesh);
        _parts.Clear();
        verts = 0;
    }

    static void Unload(Batch b)
    {
        foreach (var m in b.Meshes) Raylib.UnloadMesh(m);
        b.Meshes.Clear();
        b.Signature = 0;
    }

    /// <summary>Drops what belongs to meshes and cameras gone for some seconds.</summary>
    void ForgetUnused()
    {
        foreach (var (k, t) in _tracks)
            if (_frame - t.Seen > 300) _tracks.Remove(k);
        foreach (var (k, b) in _batches)
            if (_frame - b.Used > 300) { Unload(b); _batches.Remove(k); }
    }

    static Raylib_cs.Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    Lit Made(Lit lit)
    {
        SetLights(lit);
        return lit;
    }

    Lit Use(bool pixelLit)
    {
        var lit = pixelLit
            ? _pixelLit ??= Made(new Lit(Shaders.PixelLit, Shaders.PixelLitFragment))
            : _vertexLit ??= Made(new Lit(Shaders.VertexLit, Shaders.VertexLitFragment));
        _material.Shader = lit.Shader;
        return lit;
    }

    void DrawMesh(MeshRenderer mr, Matrix4x4 world, bool pixelLit, Faces cull)
    {
        var mesh = _gpu.Mesh(mr.Mesh);
        if (mesh == null) return;
        var mat = mr.Material;
        var lit = Use(pixelLit);
        lit.Set(mat.Glossiness, mat.Unlit ? 1 : 0, mat.TextureScale, new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B));
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = C(mat.Color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.Texture != null ? _gpu.Texture(mat.Texture) : DefaultTexture;
        Cull(cull);
        Raylib.DrawMesh(mesh.Value, _material, Matrix4x4.Transpose(world));
    }

    void DrawSprite(SpriteRenderer sr)
    {
        if (sr.Texture == null) return;
        var tex = _gpu.Texture(sr.Texture);
        var m = sr.Owner.WorldMatrix;
        var h = sr.Size / 2;
        var a = M(Vector3.Transform(new Vector3(-h.X, -h.Y, 0), m));
        var b = M(Vector3.Transform(new Vector3(h.X, -h.Y, 0), m));
        var c = M(Vector3.Transform(new Vector3(h.X, h.Y, 0), m));
        var d = M(Vector3.Transform(new Vector3(-h.X, h.Y, 0), m));
        var col = C(sr.Color);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawLine(LineRenderer lr)
    {
        int n = lr.Points.Count;
        if (n == 0) return;
        var m = lr.UseWorldSpace ? Matrix4x4.Identity : lr.Owner.WorldMatrix;
        Span<Vector3> pts = n <= 512 ? stackalloc Vector3[n] : new Vector3[n];
        for (int i = 0; i < n; i++) pts[i] = Vector3.Transform(lr.Points[i], m);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i + 1 < n; i++)
        {
            float t0 = n <= 1 ? 0 : (float)i / (n - 1), t1 = (float)(i + 1) / (n - 1);
            var c0 = C(PColor.Lerp(lr.StartColor, lr.EndColor, t0));
            var c1 = C(PColor.Lerp(lr.StartColor, lr.EndColor, t1));
            var d = new Vector2(pts[i + 1].X - pts[i].X, pts[i + 1].Y - pts[i].Y);
            if (d.LengthSquared() < 1e-12f) continue;
            d = Vector2.Normalize(d);
            var nrm = new Vector3(-d.Y, d.X, 0);
            var a0 = M(pts[i] + nrm * lr.WidthAt(t0) / 2); var b0 = M(pts[i] - nrm * lr.WidthAt(t0) / 2);
            var a1 = M(pts[i + 1] + nrm * lr.WidthAt(t1) / 2); var b1 = M(pts[i + 1] - nrm * lr.WidthAt(t1) / 2);
            Tri(a0, c0, b0, c0, a1, c1);
            Tri(b0, c0, b1, c1, a1, c1);
        }
        if (lr.RoundCaps)
            for (int i = 0; i < n; i++)
            {
                float t = n <= 1 ? 0 : (float)i / (n - 1);
                Fan(pts[i], lr.WidthAt(t) / 2, C(PColor.Lerp(lr.StartColor, lr.EndColor, t)));
            }
        Rlgl.End();
    }

    static void Tri(Vector3 a, RColor ca, Vector3 b, RColor cb, Vector3 c, RColor cc)
    {
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A); Rlgl.Vertex3f(c.X, c.Y, c.Z);
    }

    static void Fan(Vector3 centre, float r, RColor c)
    {
        const int seg = 12;
        var mc = M(centre);
        for (int k = 0; k < seg; k++)
        {
            float a0 = MathF.Tau * k / seg, a1 = MathF.Tau * (k + 1) / seg;
            var p0 = M(centre + new Vector3(MathF.Cos(a0) * r, MathF.Sin(a0) * r, 0));
            var p1 = M(centre + new Vector3(MathF.Cos(a1) * r, MathF.Sin(a1) * r, 0));
            Tri(mc, c, p0, c, p1, c);
        }
    }

    void DrawParticles(ParticleSystem ps, Camera3D rc)
    {
        foreach (ref readonly var p in ps.Live)
            Raylib.DrawBillboard(rc, _dot, M(p.Position), ps.SizeOf(p) * 2, C(ps.ColorOf(p)));
    }

    void DrawWorldLabel(WorldLabel wl, PCamera cam, Camera3D rc)
    {
        var pos = wl.Owner.Position;
        if (!cam.Orthographic && Vector3.Dot(pos - cam.Owner.Position, cam.Owner.Forward) <= 0) return;
        var sp = Raylib.GetWorldToScreen(M(pos), rc);
        float px = wl.FontSize * _h / 1080f;
        DrawTextCentered(wl.Text, sp, px, C(wl.Color), wl.OutlineColor.A > 0 ? C(wl.OutlineColor) : null);
    }

    // ---- UI ----

    void DrawCanvas(Canvas canvas)
    {
        float scale = canvas.ScaleFactor;
        // Indexed, not foreach: the read-only lists would box an enumerator per object per frame.
        var children = canvas.Owner.Children;
        for (int i = 0; i < children.Count; i++) DrawUi(children[i], scale);
        // The canvas object itself may hold graphics.
        DrawGraphics(canvas.Owner, scale);
    }

    void DrawUi(SceneObject o, float scale)
    {
        if (!o.ActiveSelf || o.IsDestroyed || o.Rect == null) return;
        var rect = o.Rect;
        float rot = o.LocalEulerAngles.Z;
        bool transform = rot != 0 || rect.VisualScale != 1f;
        if (transform)
        {
            var wr = rect.WorldRect;
            var piv = rot != 0 ? rect.Position : wr.Center;
            var sp = new Vector2(piv.X, _h - piv.Y);
            // Raylib moves a pushed matrix's vertices on the CPU as they are added, so the batch
            // goes on unbroken.
            Rlgl.PushMatrix();
            Rlgl.Translatef(sp.X, sp.Y, 0);
            if (rot != 0) Rlgl.Rotatef(-rot, 0, 0, 1);
            if (rect.VisualScale != 1f) Rlgl.Scalef(rect.VisualScale, rect.VisualScale, 1);
            Rlgl.Translatef(-sp.X, -sp.Y, 0);
        }
        DrawGraphics(o, scale);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawUi(children[i], scale);
        if (transform) Rlgl.PopMatrix();
    }

    void DrawGraphics(SceneObject o, float scale)
    {
        if (o.Rect == null) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is PImage img) DrawImage(img, scale);
            else if (c is Label l) DrawLabel(l, scale);
        }
    }

    Rectangle ToScreen(RectF r) => new(r.X, _h - r.Y - r.Height, r.Width, r.Height);

    void DrawImage(PImage img, float scale)
    {
        var r = ToScreen(img.Owner.Rect!.WorldRect);
        if (r.Width <= 0 || r.Height <= 0) return;
        var color = img.Color * img.Tint;
        if (color.A <= 0.001f && img.OutlineWidth <= 0) return;
        bool clip = img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical && img.FillAmount < 1f;
        if (img.FillMethod != FillMethod.None && img.FillAmount <= 0f) return;
        if (clip)
        {
            float f = Math.Clamp(img.FillAmount, 0, 1);
            Rectangle s = img.FillMethod == FillMethod.Horizontal
                ? (img.FillOrigin == 0 ? new(r.X, r.Y, r.Width * f, r.Height) : new(r.X + r.Width * (1 - f), r.Y, r.Width * f, r.Height))
                : (img.FillOrigin == 0 ? new(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f) : new(r.X, r.Y, r.Width, r.Height * f));
            Raylib.BeginScissorMode((int)s.X, (int)s.Y, (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
        }
        if (img.Shadow > 0 && img.Texture == null)
        {
            float sh = img.Shadow * scale;
            var sr = new Rectangle(r.X + sh * 0.3f, r.Y + sh, r.Width, r.Height);
            var shade = new RColor((byte)20, (byte)30, (byte)60, (byte)(50 * color.A));
            // Under an opaque shape most of the shadow is hidden: only its visible rim is drawn.
            bool opaque = color.A >= 0.999f && (img.OutlineWidth <= 0 || (img.OutlineColor * img.Tint).A >= 0.999f);
            bool whole = img.FillMethod == FillMethod.None || img.FillAmount >= 1f;
            if (opaque && whole && img.Shape == ImageShape.Rounded) _shapes.Shadow(sr, Radius(img, sr), r, shade);
            else Shape(img, sr, shade);
        }
        if (img.Texture != null)
        {
            var tex = _gpu.Texture(img.Texture);
            var dst = r;
            if (img.PreserveAspect)
            {
                float ta = (float)img.Texture.Width / img.Texture.Height, ra = r.Width / r.Height;
                dst = ta > ra ? new Rectangle(r.X, r.Y + (r.Height - r.Width / ta) / 2, r.Width, r.Width / ta)
                              : new Rectangle(r.X + (r.Width - r.Height * ta) / 2, r.Y, r.Height * ta, r.Height);
            }
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, img.Texture.Width, -img.Texture.Height), dst, Vector2.Zero, 0, C(color));
        }
        else if (img.FillMethod == FillMethod.Radial && img.FillAmount < 1f)
        {
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            float rad = MathF.Min(r.Width, r.Height) / 2;
            Raylib.DrawCircleSector(centre, rad, -90, -90 + 360 * Math.Clamp(img.FillAmount, 0, 1), 48, C(color));
        }
        else
        {
            float ow = img.OutlineWidth * scale;
            if (ow > 0 && img.OutlineColor.A > 0 && color.A < 0.999f)
            {
                // A see-through fill must not show an outline-coloured shape beneath it: draw the line alone.
                Shape(img, r, C(color));
                Outline(img, r, ow, C(img.OutlineColor * img.Tint));
            }
            else if (ow > 0 && img.OutlineColor.A > 0)
            {
                var inner = new Rectangle(r.X + ow, r.Y + ow, r.Width - 2 * ow, r.Height - 2 * ow);
                if (inner.Width <= 0 || inner.Height <= 0) Shape(img, r, C(img.OutlineColor * img.Tint));
                else if (!Outlined(img, r, inner, ow, C(img.OutlineColor * img.Tint), C(color)))
                {
                    // Corners sharper than the band: the fill over a whole outline-coloured shape.
                    Shape(img, r, C(img.OutlineColor * img.Tint));
                    Shape(img, inner, C(color), ow);
                }
            }
            else Shape(img, r, C(color));
        }
        if (clip) Raylib.EndScissorMode();
    }

    static void Outline(PImage img, Rectangle r, float width, RColor c)
    {
        switch (img.Shape)
        {
            case ImageShape.Ellipse:
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                float rad = MathF.Min(r.Width, r.Height) / 2;
                Raylib.DrawRing(centre, rad - width, rad, 0, 360, Math.Min(48, 4 * CornerSegments(rad)), c);
                break;
            case ImageShape.Rounded:
                float shorter = MathF.Min(r.Width, r.Height);
                var inner = new Rectangle(r.X + width, r.Y + width, r.Width - 2 * width, r.Height - 2 * width);
                float k = shorter <= 0 ? 0 : Math.Clamp(2 * img.Roundness, 0, 1);
                Raylib.DrawRectangleRoundedLinesEx(inner, k, CornerSegments(k * MathF.Min(inner.Width, inner.Height) / 2 + width), width, c);
                break;
            default:
                Raylib.DrawRectangleLinesEx(r, width, c);
                break;
        }
    }

    /// <summary>
    /// An opaque shape with its outline, each pixel drawn once; false for corners sharper than
    /// the outline is wide, which the caller draws another way.
    /// </summary>
    bool Outlined(PImage img, Rectangle r, Rectangle inner, float width, RColor outline, RColor fill)
    {
        switch (img.Shape)
        {
            case ImageShape.Ellipse:
                _shapes.FillOutlined(r, r.Width / 2, r.Height / 2, width, outline, fill);
                return true;
            case ImageShape.Rounded:
                float radius = Radius(img, r);
                if (radius < width) return false;
                _shapes.FillOutlined(r, radius, radius, width, outline, fill);
                return true;
            default:
                Raylib.DrawRectangleLinesEx(r, width, outline);
                Raylib.DrawRectangleRec(inner, fill);
                return true;
        }
    }

    /// <summary>A rounded shape's corner radius in pixels, at most half its shorter side.</summary>
    static float Radius(PImage img, Rectangle r, float inset = 0)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        return Math.Clamp(img.Roundness * (shorter + 2 * inset) - inset, 0, shorter / 2);
    }

    void Shape(PImage img, Rectangle r, RColor c, float inset = 0)
    {
        switch (img.Shape)
        {
            case ImageShape.Ellipse:
                _shapes.Fill(r, r.Width / 2, r.Height / 2, c);
                break;
            case ImageShape.Rounded:
                float radius = Radius(img, r, inset);
                _shapes.Fill(r, radius, radius, c);
                break;
            default:
                Raylib.DrawRectangleRec(r, c);
                break;
        }
    }

    /// <summary>
    /// Segments for a quarter turn of an arc of this radius (pixels), so the chords stay within a
    /// quarter of a pixel of it: small corners need few, large ones up to twelve.
    /// </summary>
    static int CornerSegments(float radius) =>
        radius <= 1 ? 4 : Math.Clamp((int)MathF.Ceiling(MathF.PI / (4 * MathF.Acos(1 - 0.25f / radius))), 4, 12);

    void DrawLabel(Label l, float scale)
    {
        if (string.IsNullOrEmpty(l.Text)) return;
        var r = ToScreen(l.Owner.Rect!.WorldRect);
        float px = l.FontSize * scale;
        var font = _fonts.For(px);
        float spacing = _fonts.FromSystem ? 0 : px / 10;
        var lines = _text.Wrapped(l.Text, font, px, spacing, l.Wrap ? r.Width : float.MaxValue);
        float lineH = px * 1.1f;
        float y = r.Y + (r.Height - lineH * lines.Length) / 2 + (lineH - px) / 2;
        var color = C(l.Color * l.Tint);
        RColor? outline = l.OutlineColor.A > 0 ? C(l.OutlineColor) : null;
        foreach (var line in lines)
        {
            float x = l.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - line.Size.X,
                _ => r.X + (r.Width - line.Size.X) / 2,
            };
            DrawText(font, line, new Vector2(x, y), px, spacing, color, outline);
            y += lineH;
        }
    }

    void DrawTextCentered(string text, Vector2 centre, float px, RColor color, RColor? outline)
    {
        var font = _fonts.For(px);
        float spacing = _fonts.FromSystem ? 0 : px / 10;
        var line = _text.Whole(text, font, px, spacing);
        DrawText(font, line, centre - line.Size / 2, px, spacing, color, outline);
    }

    static void DrawText(Font font, TextLayouts.Line line, Vector2 pos, float px, float spacing, RColor color, RColor? outline)
    {
        if (outline is { } o)
        {
            float w = MathF.Max(1.5f, px / 18);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                Raylib.DrawTextEx(font, line.Text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, px, spacing, o);
            }
        }
        Raylib.DrawTextEx(font, line.Text, pos, px, spacing, color);
    }

    /// <summary>A small spirit level beside the home button while the window is tilted with the arrow keys.</summary>
    public void DrawTiltLevel(Vector2 tilt)
    {
        if (tilt.LengthSquared() < 0.0004f) return;
        // Small and see-through in the top-left corner, next to home, clear of the piles and toys below.
        var (c, r) = HomeCorner.TiltLevel;
        var centre = new Vector2(c.X, Raylib.GetScreenHeight() - c.Y);
        Raylib.DrawCircleV(centre, r, new RColor(255, 255, 255, 150));
        Raylib.DrawRing(centre, r * 0.91f, r, 0, 360, 48, new RColor(46, 58, 89, 180));
        Raylib.DrawRing(centre, r * 0.24f, r * 0.29f, 0, 360, 32, new RColor(46, 58, 89, 110));
        var bubble = centre + new Vector2(tilt.X, -tilt.Y) * r * 0.82f;
        Raylib.DrawCircleV(bubble, r * 0.22f, new RColor(107, 203, 119, 230));
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _fonts.Dispose();
        _shapes.Dispose();
        _text.Dispose();
        Raylib.UnloadTexture(_dot);
        foreach (var b in _batches.Values) Unload(b);
        if (_vertexLit != null) Raylib.UnloadShader(_vertexLit.Shader);
        if (_pixelLit != null) Raylib.UnloadShader(_pixelLit.Shader);
    }
}
