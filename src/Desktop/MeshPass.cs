using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tinkerlo.Platform.Rendering;
using Tinkerlo.Platform.Scenes;
using static Tinkerlo.Desktop.EngineToRaylib;
using PCamera = Tinkerlo.Platform.Rendering.Camera;
using PColor = Tinkerlo.Platform.Core.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Tinkerlo.Desktop;

/// <summary>
/// A camera's pass: its meshes (still ones merged into batches), pictures, lines and particles,
/// lit by the scene's lights.
/// </summary>
sealed unsafe class MeshPass : IDisposable
{
    readonly GpuCache _gpu;
    readonly LitShaders _lit = new();
    RMaterial _material;
    readonly Raylib_cs.Texture2D _dot;
    readonly delegate* unmanaged<uint, void> _glClear;
    readonly MeshChunks<Mesh>.Maker _makeChunk;
    long _frame;

    public MeshPass(GpuCache gpu)
    {
        _gpu = gpu;
        _makeChunk = MakeChunk;
        _material = Raylib.LoadMaterialDefault();
        var img = Raylib.GenImageGradientRadial(64, 64, 0.3f, RColor.White, new RColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _glClear = (delegate* unmanaged<uint, void>)Gl.Find("glClear");
    }

    static Camera3D ToRaylib(PCamera cam)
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

    /// <summary>Draws what the camera sees; gives back the camera as Raylib sees it, for labels placed in its world.</summary>
    public Camera3D Draw(Scene s, PCamera cam, bool first)
    {
        // A gradient sky is drawn after the solid meshes, behind them: the depth test then skips
        // every pixel they cover (a ground or a sea hides most of it).
        var sky = cam.ClearColor ? cam.BackgroundTop : null;
        var rc = ToRaylib(cam);
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(rc);
        _lit.SetLights(s, cam);
        bool flat = first && cam.ClearColor && sky == null && cam.Orthographic;
        _cellSize = flat ? cam.OrthographicSize / 2 : 0;
        Collect(s, cam);
        // Solid things first and nearest first, so the depth test skips the pixels they hide, and
        // without blending (they cover what is behind them). Still ones go in batches, one draw each.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _solid.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        SortBatches(cam);
        // The still picture is brought up to date before the window is drawn into: drawn into
        // between, the window's clears would go to the rasterizer on their own, a round of its threads more.
        bool layered = PlanStill(cam, flat, out ulong still);
        var lagging = default(Rectangle);
        var lagBox = ViewBox.Empty;
        var step = layered ? PrepareStill(cam, rc, still, out lagging, out lagBox) : default;
        Rlgl.DrawRenderBatchActive();
        if (cam.ClearColor) Raylib.ClearBackground(C(cam.Background));
        if (!first && _glClear != null) _glClear(0x100);
        if (layered) DrawOverStill(cam, step, lagging, lagBox);
        else
        {
            if (flat) _layer.Skip();
            // Single meshes and batches interleaved by their nearest point.
            int next = 0, from = 0;
            for (int i = 0; i < _solid.Count; i++)
            {
                if (next >= _solidBatches.Count || _solidBatches[next].Depth > _solid[i].Depth) continue;
                DrawSolids(from, i);
                from = i;
                for (; next < _solidBatches.Count && _solidBatches[next].Depth <= _solid[i].Depth; next++) DrawBatch(_solidBatches[next].Batch);
            }
            DrawSolids(from, _solid.Count);
            for (; next < _solidBatches.Count; next++) DrawBatch(_solidBatches[next].Batch);
            Cull(Faces.None);
            if (sky is { } top) DrawSky(C(top), C(cam.Background), SkyRows(cam));
            Rlgl.EnableColorBlend();
            DrawLate(cam, overStill: false);
        }
        // Soft, see-through dots: tested against depth but never hiding one another.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var ps in _particles) DrawParticles(ps, rc);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        return rc;
    }

    /// <summary>See-through meshes, pictures and lines, in the scene's order; over the still layer, less the pictures in it.</summary>
    void DrawLate(PCamera cam, bool overStill)
    {
        foreach (var c in _late)
        {
            if (c is SpriteRenderer sr)
            {
                if (!overStill || !_spriteTracks.TryGetValue(sr, out var st) || st.Layered != _frame) AddSprite(sr);
                continue;
            }
            DrawSprites(cam);
            switch (c)
            {
                case Batch b: DrawBatch(b); break;
                case MeshRenderer mr: DrawMesh(mr, mr.Owner.WorldMatrix * Mirror, _tracks.TryGetValue(mr, out var t) && PixelLit(mr, t), Faces.None); break;
                case LineRenderer lr: DrawLine(lr); break;
            }
        }
        DrawSprites(cam);
    }

    readonly StillLayer _layer = new() { Off = Environment.GetEnvironmentVariable("TINKERLO_STILL_LAYER") == "off" };
    readonly StillPicture _picture = new();
    // The pictures in the layer this frame, in the scene's order (their tracks are marked too).
    readonly List<SpriteRenderer> _stillSprites = new();

    /// <summary>
    /// Whether the camera's still things may be drawn as one picture with what moves over it, and
    /// the signature of what that picture shows.
    /// </summary>
    bool PlanStill(PCamera cam, bool flat, out ulong signature)
    {
        signature = 0;
        _stillSprites.Clear();
        int vertices = 0;
        foreach (var (_, b) in _solidBatches) vertices += b.Chunks.Vertices;
        // What moves is not looked at until the rest fits.
        if (!_layer.Fits(flat, vertices, float.MaxValue, float.MinValue)) return false;
        var eye = cam.Owner.Position;
        var forward = Vector3.Normalize(cam.Owner.Forward);
        float nearest = float.MaxValue, farthest = float.MinValue;
        foreach (var (_, b) in _solidBatches)
            foreach (var c in b.Chunks.Chunks)
                foreach (var m in c.Meshes) nearest = MathF.Min(nearest, DepthRange((Track)m.Source!, eye, forward).Near);
        foreach (var (_, _, t) in _solid) farthest = MathF.Max(farthest, DepthRange(t, eye, forward).Far);
        foreach (var o in _late)
        {
            switch (o)
            {
                case SpriteRenderer sr:
                    var (near, far) = SpriteDepth(sr, eye, forward, out var track);
                    if (track.StillFrames >= StillBeforeBatch)
                    {
                        track.Layered = _frame;
                        _stillSprites.Add(sr);
                        nearest = MathF.Min(nearest, near);
                    }
                    else farthest = MathF.Max(farthest, far);
                    break;
                case MeshRenderer mr when _tracks.TryGetValue(mr, out var t):
                    farthest = MathF.Max(farthest, DepthRange(t, eye, forward).Far);
                    break;
                case Batch b:
                    foreach (var (_, t) in b.Members) farthest = MathF.Max(farthest, DepthRange(t, eye, forward).Far);
                    break;
                case LineRenderer lr:
                    var m = lr.UseWorldSpace ? Matrix4x4.Identity : lr.Owner.WorldMatrix;
                    // A line is widened across the world's x and y (see DrawLine): seen straight on, as a
                    // flat board is, it lies as deep as its points.
                    float half = MathF.Max(lr.StartWidth, lr.EndWidth) / 2 * new Vector2(forward.X, forward.Y).Length();
                    foreach (var p in lr.Points) farthest = MathF.Max(farthest, Vector3.Dot(Vector3.Transform(p, m) - eye, forward) + half);
                    break;
            }
        }
        foreach (var ps in _particles)
            foreach (ref readonly var p in ps.Live) farthest = MathF.Max(farthest, Vector3.Dot(p.Position - eye, forward) + ps.SizeOf(p));
        if (!_layer.Fits(flat, vertices, nearest, farthest)) return false;
        // Two hashes of what the picture shows, one seeded apart, as one 64-bit signature.
        var h = new HashCode();
        var g = new HashCode();
        g.Add(0x5EED);
        void Add<TV>(TV v) { h.Add(v); g.Add(v); }
        Add(cam.Owner.Position); Add(forward); Add(cam.Owner.Up); Add(cam.OrthographicSize);
        Add(cam.NearClip); Add(cam.FarClip); Add(cam.Background);
        Add(Raylib.GetRenderWidth()); Add(Raylib.GetRenderHeight());
        Add(_lit.Signature);
        foreach (var (_, b) in _solidBatches) Add(b.Key);
        // What stays put however the meshes change: a picture made for it can be mended.
        _stillContext = (ulong)(uint)h.ToHashCode() << 32 | (uint)g.ToHashCode();
        foreach (var (_, b) in _solidBatches) Add(b.Chunks.Version);
        foreach (var sr in _stillSprites) { Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(sr)); Add(_spriteTracks[sr].Generation); }
        signature = (ulong)(uint)h.ToHashCode() << 32 | (uint)g.ToHashCode();
        return true;
    }

    // What the picture was made for (camera, window, lights, kinds of still meshes), where its
    // still meshes changed since, and its pictures in the scene's order with the look each had and
    // where it lay.
    ulong _pictureContext;
    ViewBox _meshChanges = ViewBox.Empty;
    readonly List<(SpriteTrack Track, int Generation, ViewBox Area)> _pictureSprites = new();
    ulong _stillContext;

    /// <summary>
    /// Makes or mends the still picture for this frame's still things, or tells to draw them
    /// directly; gives the part of the window the picture's copy lags in, to be drawn directly over it.
    /// </summary>
    StillLayer.Step PrepareStill(PCamera cam, Camera3D rc, ulong signature, out Rectangle lagging, out ViewBox lagBox)
    {
        lagging = default;
        lagBox = ViewBox.Empty;
        var scissor = default(Rectangle);
        var redrawn = ViewBox.Empty;
        bool mended = _layer.Made != signature && Mendable(cam, rc, out scissor, out redrawn);
        var step = mended ? StillLayer.Step.Reuse : _layer.Next(signature);
        if (mended)
        {
            // Only a small part changed (a line or a toy landing on a full board, or knocked
            // loose): that part of the picture is drawn again, not the whole board.
            if (!redrawn.IsEmpty && MendLayer(cam, rc, scissor, redrawn)) (lagging, lagBox) = (scissor, redrawn);
            HeldByPicture();
            _layer.Mended(signature);
        }
        if (step == StillLayer.Step.Make)
        {
            if (MakeLayer(cam, rc)) HeldByPicture();
            else
            {
                _layer.Forget();
                step = StillLayer.Step.Direct;
            }
        }
        return step;
    }

    /// <summary>The still things (from their picture when there is one), then what moves over them.</summary>
    void DrawOverStill(PCamera cam, StillLayer.Step step, Rectangle lagging, ViewBox lagBox)
    {
        if (step == StillLayer.Step.Direct) DrawStill(cam, null);
        else
        {
            _picture.Show();
            if (lagging.Width > 0) DrawPart(cam, lagging, lagBox);
        }
        DrawSolids(0, _solid.Count);
        Cull(Faces.None);
        Rlgl.EnableColorBlend();
        DrawLate(cam, overStill: true);
    }

    /// <summary>
    /// Fewer solid meshes in a row than this that move and look alike are drawn one by one; more
    /// are merged and drawn at once. A tilted board has hundreds of lines sliding, and under a
    /// software driver each draw costs far more than the dozen vertices of a line.
    /// </summary>
    const int FewestMerged = 8;

    // Off, every moving mesh is drawn alone (for comparing the two).
    readonly bool _mergeMoving = Environment.GetEnvironmentVariable("TINKERLO_MERGE_MOVING") != "off";

    readonly record struct MovingLook(PColor Emission, bool PixelLit, Faces Cull);

    /// <summary>The moving solid meshes from one place to another of the frame's list, in its order.</summary>
    void DrawSolids(int from, int to)
    {
        int i = from;
        while (i < to)
        {
            var (_, mr, t) = _solid[i];
            var key = MovingKey(mr, t);
            int end = i + 1;
            if (key != null)
                while (end < to && MovingKey(_solid[end].Renderer, _solid[end].Track) == key) end++;
            if (key is not { } k || !_mergeMoving || end - i < FewestMerged)
            {
                for (; i < end; i++) DrawMesh(_solid[i].Renderer, _solid[i].Track.World, PixelLit(_solid[i].Renderer, _solid[i].Track), Inside(_solid[i].Track, _solid[i].Track.World));
                continue;
            }
            DrawMerged(i, end, k);
            i = end;
        }
    }

    /// <summary>What a solid mesh shares with those it can be merged with; null when it has a picture of its own.</summary>
    MovingLook? MovingKey(MeshRenderer mr, Track t)
    {
        var mat = mr.Material;
        if (mat.Texture != null) return null;
        return new MovingLook(mat.Emission, PixelLit(mr, t), Inside(t, t.World));
    }

    /// <summary>Merges a run of moving meshes into one or a few meshes of this frame and draws them, as a still batch is drawn.</summary>
    void DrawMerged(int from, int to, MovingLook key)
    {
        UseMerged(key.Emission, key.PixelLit, key.Cull);
        _merging.Clear();
        for (int i = from; i < to; i++) _merging.Add(_solid[i].Track);
        MergeTracks(_merging, _frameMeshes);
        // Let go once drawn: the driver keeps what a queued draw still needs.
        foreach (var m in _frameMeshes)
        {
            Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
            Raylib.UnloadMesh(m);
        }
        _frameMeshes.Clear();
    }

    readonly List<Mesh> _frameMeshes = new();

    /// <summary>
    /// The still meshes nearest first, then the still pictures in the scene's order; all of them,
    /// or those that reach into a box. Blending is off before and after.
    /// </summary>
    void DrawStill(PCamera cam, ViewBox? only)
    {
        foreach (var (_, b) in _solidBatches) DrawBatch(b, only);
        Cull(Faces.None);
        Rlgl.EnableColorBlend();
        foreach (var sr in _stillSprites)
            if (only is not { } box || _spriteTracks[sr].Area.Overlaps(box)) AddSprite(sr);
        DrawSprites(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
    }

    /// <summary>
    /// Whether the picture can be brought up to date by drawing part of it again: it was made for
    /// this camera, window, light and kinds of still meshes, the pictures that stay keep their
    /// order, and what changed since covers at most half the window. Gives the part of the window
    /// to draw again and the box across the view of what reaches into it (empty when none of it
    /// is on the screen).
    /// </summary>
    bool Mendable(PCamera cam, Camera3D rc, out Rectangle scissor, out ViewBox redrawn)
    {
        scissor = default;
        redrawn = ViewBox.Empty;
        if (_layer.Made == null || _stillContext != _pictureContext) return false;
        var changed = _meshChanges;
        int last = -1;
        foreach (var sr in _stillSprites)
        {
            var t = _spriteTracks[sr];
            int at = t.InPicture;
            if (at >= 0 && _pictureSprites[at].Track == t && _pictureSprites[at].Generation == t.Generation)
            {
                // Pictures drawn in another order would overlap the other way.
                if (at < last) return false;
                last = at;
                t.Kept = _frame;
            }
            else changed = changed.Union(t.Area);
        }
        foreach (var (t, _, area) in _pictureSprites)
            if (t.Kept != _frame) changed = changed.Union(area);
        if (changed.IsEmpty) return true;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var view = new ViewPixels(cam, rc, _right, _up, w, h);
        if (!view.Works) return false;
        // A few pixels around, for what rounds into the edge.
        var r = view.Covering(changed, pad: 2);
        if (r.Width <= 0 || r.Height <= 0) return true;
        if (r.Width * r.Height > w * h / 2) return false;
        scissor = r;
        redrawn = view.Box(r, pad: 1);
        return true;
    }

    /// <summary>
    /// Draws the still things of a part of the window straight into it, over the copy of the
    /// picture shown, which lags there until the next frame; the window's depth is left as the
    /// picture leaves it.
    /// </summary>
    void DrawPart(PCamera cam, Rectangle scissor, ViewBox redrawn)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // The window's rows count from its bottom.
        int rows = Raylib.GetRenderHeight();
        Rlgl.Scissor((int)scissor.X, rows - (int)(scissor.Y + scissor.Height), (int)scissor.Width, (int)scissor.Height);
        Raylib.ClearBackground(C(cam.Background));
        DrawStill(cam, redrawn);
        if (_glClear != null) _glClear(0x100);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Draws the still things again in one part of the layer's picture, over what it holds
    /// elsewhere; true when the copy of the picture shown lags there this frame.
    /// </summary>
    bool MendLayer(PCamera cam, Camera3D rc, Rectangle scissor, ViewBox redrawn)
    {
        // Starting to draw into the picture has sent off what was queued before the scissor.
        var cull = BeginLayer(rc, clear: null);
        Rlgl.EnableScissorTest();
        // Drawn upside down, a row of the window from its top is the same row of the picture from its bottom.
        Rlgl.Scissor((int)scissor.X, (int)scissor.Y, (int)scissor.Width, (int)scissor.Height);
        Raylib.ClearBackground(C(cam.Background));
        Rlgl.DisableColorBlend();
        DrawStill(cam, redrawn);
        Rlgl.DisableScissorTest();
        EndLayer(rc, cull);
        return _picture.Drawn((int)scissor.X, (int)scissor.Y, (int)scissor.Width, (int)scissor.Height);
    }

    /// <summary>Notes this frame's still things as those the layer's picture holds: its pictures with their looks and places, and its meshes.</summary>
    void HeldByPicture()
    {
        foreach (var (t, _, _) in _pictureSprites) t.InPicture = -1;
        _pictureSprites.Clear();
        foreach (var sr in _stillSprites)
        {
            var t = _spriteTracks[sr];
            t.InPicture = _pictureSprites.Count;
            _pictureSprites.Add((t, t.Generation, t.Area));
        }
        _pictureContext = _stillContext;
        _meshChanges = ViewBox.Empty;
    }

    /// <summary>Draws the still things into the layer's picture; false when the driver gives no picture to draw into.</summary>
    bool MakeLayer(PCamera cam, Camera3D rc)
    {
        if (!_picture.Ready(Raylib.GetRenderWidth(), Raylib.GetRenderHeight())) return false;
        var cull = BeginLayer(rc, cam.Background);
        Rlgl.DisableColorBlend();
        DrawStill(cam, null);
        EndLayer(rc, cull);
        _picture.Drawn();
        return true;
    }

    /// <summary>
    /// Turns drawing to the layer's picture, upside down, cleared to a colour or kept as it is;
    /// gives back the window's face culling, for <see cref="EndLayer"/>.
    /// </summary>
    Faces BeginLayer(Camera3D rc, PColor? clear)
    {
        Raylib.EndMode3D();
        Raylib.BeginTextureMode(_picture.Target);
        if (clear is { } c) Raylib.ClearBackground(C(c));
        Raylib.BeginMode3D(rc);
        // Drawn upside down, as the window's rows lie in memory: the same pixels then come out of
        // the same sums, and flat things in a tie of depth overlap as they do drawn directly.
        Rlgl.SetMatrixProjection(Rlgl.GetMatrixProjection() * Matrix4x4.CreateScale(1, -1, 1));
        _upsideDown = true;
        var outside = _cull;
        Cull(Faces.None);
        return outside;
    }

    /// <summary>Turns drawing back to the window, as it was before <see cref="BeginLayer"/>.</summary>
    void EndLayer(Camera3D rc, Faces cull)
    {
        Cull(Faces.None);
        _upsideDown = false;
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Raylib.BeginMode3D(rc);
        Rlgl.DisableColorBlend();
        Cull(cull);
    }

    /// <summary>Nearest and farthest distance along the view of a mesh's box as it stands.</summary>
    static (float Near, float Far) DepthRange(Track t, Vector3 eye, Vector3 forward) => Extent(t, eye, forward);

    /// <summary>Least and most of a mesh's box as it stands, along a direction of the world from a point.</summary>
    static (float Least, float Most) Extent(Track t, Vector3 from, Vector3 along)
    {
        var w = t.World * Mirror;
        float centre = Vector3.Dot(Vector3.Transform(t.Centre, w) - from, along);
        float half = MathF.Abs(Vector3.Dot(along, new Vector3(w.M11, w.M12, w.M13))) * t.Half.X
            + MathF.Abs(Vector3.Dot(along, new Vector3(w.M21, w.M22, w.M23))) * t.Half.Y
            + MathF.Abs(Vector3.Dot(along, new Vector3(w.M31, w.M32, w.M33))) * t.Half.Z;
        return (centre - half, centre + half);
    }

    /// <summary>
    /// Where a mesh lies across the view and the cell of the view its middle is in (one for all
    /// under a camera with depth), worked out again only when it or the view turned.
    /// </summary>
    ViewBox AreaOf(Track t, out int cell)
    {
        if (t.AreaGeneration != t.Generation || t.AreaRight != _right || t.AreaUp != _up || t.AreaCellSize != _cellSize)
        {
            var (left, right) = Extent(t, Vector3.Zero, _right);
            var (bottom, top) = Extent(t, Vector3.Zero, _up);
            t.Area = new ViewBox(left, bottom, right, top);
            t.Cell = 0;
            if (_cellSize > 0)
            {
                int x = (int)Math.Clamp(MathF.Floor((left + right) / 2 / _cellSize), -30000, 30000);
                int y = (int)Math.Clamp(MathF.Floor((bottom + top) / 2 / _cellSize), -30000, 30000);
                t.Cell = (x & 0xFFFF) << 16 | (y & 0xFFFF);
            }
            t.AreaGeneration = t.Generation;
            t.AreaRight = _right;
            t.AreaUp = _up;
            t.AreaCellSize = _cellSize;
        }
        cell = t.Cell;
        return t.Area;
    }

    sealed class SpriteTrack
    {
        public int Look;
        public int StillFrames;
        public int Generation;
        public long Seen;
        /// <summary>The frame it was last drawn in the still layer.</summary>
        public long Layered = -1;
        /// <summary>Where it lies across the view.</summary>
        public ViewBox Area;
        /// <summary>Its place among the pictures the still layer's picture holds, or -1.</summary>
        public int InPicture = -1;
        /// <summary>The frame it was last found unchanged in that picture.</summary>
        public long Kept = -1;
    }

    readonly Dictionary<SpriteRenderer, SpriteTrack> _spriteTracks = new(ReferenceEqualityComparer.Instance);

    /// <summary>A picture's nearest and farthest distance along the view, and its track brought up to date.</summary>
    (float Near, float Far) SpriteDepth(SpriteRenderer sr, Vector3 eye, Vector3 forward, out SpriteTrack track)
    {
        var m = sr.Owner.WorldMatrix;
        Span<Vector3> corners = stackalloc Vector3[4];
        Corners(sr, m, corners);
        float near = float.MaxValue, far = float.MinValue;
        var area = ViewBox.Empty;
        foreach (var c in corners)
        {
            float d = Vector3.Dot(c - eye, forward);
            near = MathF.Min(near, d);
            far = MathF.Max(far, d);
            area = area.Union(ViewBox.At(Vector3.Dot(c, _right), Vector3.Dot(c, _up)));
        }
        if (!_spriteTracks.TryGetValue(sr, out var t)) _spriteTracks[sr] = t = new SpriteTrack();
        t.Area = area;
        t.Seen = _frame;
        var tex = sr.Texture;
        int look = HashCode.Combine(m, sr.Size, sr.Color, tex == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(tex), tex?.Version ?? 0);
        if (look != t.Look || t.Generation == 0)
        {
            t.Look = look;
            t.StillFrames = 0;
            t.Generation++;
        }
        else if (t.StillFrames < StillBeforeBatch) t.StillFrames++;
        track = t;
        return (near, far);
    }

    // The sky's depth: just short of the far plane, so anything drawn is in front of it.
    const float SkyDepth = 0.9999f;

    readonly SkyCut _skyCut = new();
    readonly (float Size, Track? Track)[] _broadest = new (float, Track?)[3];

    /// <summary>Keeps the few broadest solid meshes of the frame: a ground or a sea that may hide the sky.</summary>
    void Broad(Track t)
    {
        if (t.Faces.Length == 0) return;
        float size = t.Radius * Scale(t.World);
        int at = -1;
        for (int i = 0; i < _broadest.Length; i++)
            if (_broadest[i].Track == null || size > _broadest[i].Size) { at = i; break; }
        if (at < 0) return;
        for (int i = _broadest.Length - 1; i > at; i--) _broadest[i] = _broadest[i - 1];
        _broadest[at] = (size, t);
    }

    /// <summary>Rows of the window from the top that the sky shows in, past what the broadest meshes hide.</summary>
    int SkyRows(PCamera cam)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        _skyCut.Clear();
        var eye = M(cam.Owner.Position);
        var forward = M(cam.Owner.Forward);
        foreach (var (_, t) in _broadest)
        {
            if (t == null) continue;
            var cull = Inside(t, t.World);
            _skyCut.Add(t.Faces, t.World, cull != Faces.None, cull == Faces.Front, eye, forward, cam.Orthographic);
        }
        var viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        return _skyCut.RowsToDraw(viewProjection, w, h, SkyDepth);
    }

    /// <summary>A vertical gradient over the window at the far end of the depth range, drawn only in its top rows.</summary>
    static void DrawSky(RColor top, RColor bottom, int rows)
    {
        const float Far = SkyDepth;
        int h = Raylib.GetRenderHeight();
        if (rows <= 0) return;
        Rlgl.DrawRenderBatchActive();
        // The gradient stays that of the whole window; only what is drawn of it is cut.
        if (rows < h)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, h - rows, Raylib.GetRenderWidth(), rows);
        }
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
        if (rows < h) Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    /// <summary>What the renderer knows of a mesh renderer between frames: its last pose and look, and how long they have held.</summary>
    sealed class Track
    {
        public Matrix4x4 World;
        public PColor Color;
        /// <summary>Gloss and unlit flag (1 or 0), as a merged mesh carries them.</summary>
        public Vector2 Look;
        public MeshData? Mesh;
        public int MeshVersion = int.MinValue;
        public bool MeshOpaque;
        /// <summary>Some faces bend (their corners' normals differ): shine there needs per-pixel light.</summary>
        public bool MeshCurved;
        public Vector3 Centre;
        /// <summary>Half the size of the mesh's box, in its own space.</summary>
        public Vector3 Half;
        public float Radius;
        /// <summary>The mesh's flat convex faces, which may hide the sky.</summary>
        public SkyCut.Face[] Faces = [];
        public int StillFrames;
        public int Generation;
        public long Seen;
        /// <summary>Its place in a solid batch's chunks.</summary>
        public MeshChunks<Mesh>.Member? Member;
        /// <summary>Where it lies across the view and its cell there, for the generation and view they were worked out for.</summary>
        public ViewBox Area;
        public int Cell;
        public int AreaGeneration;
        public Vector3 AreaRight, AreaUp;
        public float AreaCellSize;
    }

    /// <summary>
    /// What a batch's members share. Solid ones of any gloss go together (their corners carry it),
    /// so that they are drawn nearest first among one another; see-through ones keep to one look,
    /// as a batch is drawn in the place of its first member.
    /// </summary>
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
            // Upside down, the outer faces turn the other way.
            Rlgl.SetCullFace((f == Faces.Front) != _upsideDown ? 0 : 1);
        }
        _cull = f;
    }

    bool _upsideDown;

    /// <summary>
    /// Still, untextured meshes of one look merged into a few GPU meshes: solid ones nearest first,
    /// see-through ones in the scene's order (as they were drawn one by one).
    /// </summary>
    sealed class Batch(BatchKey key)
    {
        public readonly BatchKey Key = key;
        /// <summary>A see-through batch's members, in the scene's order.</summary>
        public readonly List<(MeshRenderer Renderer, Track Track)> Members = new();
        public readonly List<Mesh> Meshes = new();
        public int Signature;
        public long Used;
        /// <summary>A solid batch's meshes in chunks, so a mesh joining or leaving merges one chunk again, not all.</summary>
        public readonly MeshChunks<Mesh> Chunks = new(ChunkVertices);

        public bool Empty => Key.SeeThrough ? Members.Count == 0 : Chunks.SeenCount == 0;
    }

    /// <summary>
    /// Vertices a chunk gathers before a new one is begun: small enough that merging one again is
    /// cheap (on a full board a line lands or is knocked loose most frames while the child draws),
    /// large enough that a full board is a few draws.
    /// </summary>
    const int ChunkVertices = 2048;

    /// <summary>Frames a mesh must stay put before it joins a batch (a moving one is drawn alone).</summary>
    const int StillBeforeBatch = 10;

    readonly Dictionary<MeshRenderer, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<BatchKey, Batch> _batches = new();
    readonly List<(float Depth, MeshRenderer Renderer, Track Track)> _solid = new();
    readonly List<object> _late = new();
    readonly List<ParticleSystem> _particles = new();
    readonly List<MeshBatch.Part> _parts = new();
    // The camera's right and up this frame: what lies across its view is measured along them. Under
    // a camera that may have a still layer, still meshes are merged by cells of the view a quarter
    // of its height across, so that drawing part of its picture again draws few chunks.
    Vector3 _right, _up;
    float _cellSize;

    /// <summary>Sorts the camera's meshes, pictures and lines into solid ones, batches, and the see-through rest.</summary>
    void Collect(Scene s, PCamera cam)
    {
        _solid.Clear();
        _late.Clear();
        _particles.Clear();
        Array.Clear(_broadest);
        foreach (var b in _batches.Values)
        {
            b.Members.Clear();
            if (b.Key.Camera == cam) b.Chunks.Begin();
        }
        var eye = cam.Owner.Position;
        var forward = Vector3.Normalize(cam.Owner.Forward);
        _up = Vector3.Normalize(cam.Owner.Up);
        _right = Vector3.Cross(forward, _up);
        foreach (var c in s.Picked(Kinds.Drawn))
        {
            if (!c.IsActiveAndEnabled || !cam.SeesLayer(c.Owner.Layer)) continue;
            if (c is ParticleSystem ps) { _particles.Add(ps); continue; }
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
                b.Members.Add((mr, t));
                continue;
            }
            Broad(t);
            var centre = Vector3.Transform(t.Centre, t.World * Mirror);
            // The far side of its bounding sphere: a large backdrop sorts behind what stands on it.
            float depth = Vector3.Dot(centre - eye, forward) + t.Radius * Scale(t.World);
            if (still)
            {
                var b = BatchFor(new BatchKey(cam, false, 0, mat.Emission, PixelLit(mr, t), false, Inside(t, t.World)));
                var area = AreaOf(t, out int cell);
                t.Member = b.Chunks.See(t.Member, t.Mesh!, t.Generation, depth, t, area, cell);
            }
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
        var mat = mr.Material;
        var color = mat.Color;
        var look = mat.Unlit ? new Vector2(0, 1) : new Vector2(mat.Glossiness, 0);
        if (t.Mesh != mesh || t.MeshVersion != mesh.Version)
        {
            t.Mesh = mesh;
            t.MeshVersion = mesh.Version;
            t.MeshOpaque = mesh.Colors == null || Array.TrueForAll(mesh.Colors, c => c.A == 255);
            t.MeshCurved = Curved(mesh);
            t.Faces = SkyCut.FacesOf(mesh);
            var (min, max) = mesh.Bounds();
            t.Centre = (min + max) / 2;
            t.Half = (max - min) / 2;
            t.Radius = (max - min).Length() / 2;
            t.StillFrames = 0;
            t.Generation++;
        }
        if (world != t.World || color != t.Color || look != t.Look)
        {
            t.World = world;
            t.Color = color;
            t.Look = look;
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
            if (b.Empty) { Unload(b); continue; }
            if (key.SeeThrough) continue;
            // Merged now, before any is drawn: the still layer asks whether they changed.
            b.Chunks.End(_makeChunk, static m => Raylib.UnloadMesh(m));
            _meshChanges = _meshChanges.Union(b.Chunks.Touched);
            _solidBatches.Add((b.Chunks.Nearest, b));
        }
        _solidBatches.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    void DrawBatch(Batch b, ViewBox? only = null)
    {
        var key = b.Key;
        b.Used = _frame;
        if (!key.SeeThrough)
        {
            if (b.Chunks.Chunks.Count == 0) return;
        }
        else
        {
            var h = new HashCode();
            foreach (var (r, t) in b.Members) { h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r)); h.Add(t.Generation); }
            int sig = h.ToHashCode();
            if (sig != b.Signature || b.Meshes.Count == 0) Rebuild(b, sig);
        }
        UseMerged(key.Emission, key.PixelLit, key.Cull);
        foreach (var m in b.Meshes) Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
        foreach (var c in b.Chunks.Chunks)
            if (c.HasMade && (only is not { } box || c.Area.Overlaps(box))) Raylib.DrawMesh(c.Made, _material, Matrix4x4.Identity);
    }

    /// <summary>A chunk's meshes merged and uploaded, nearest first so the depth test skips what they hide.</summary>
    bool MakeChunk(MeshChunks<Mesh>.Chunk c, out Mesh mesh)
    {
        _parts.Clear();
        _looks.Clear();
        foreach (var m in c.Meshes) AddPart((Track)m.Source!);
        bool made = GpuCache.Upload(Merged(), out mesh);
        _parts.Clear();
        return made;
    }

    readonly List<Vector2> _looks = new();
    readonly MeshBatch.Merged _merged = new();

    void AddPart(Track t)
    {
        _parts.Add(new MeshBatch.Part(t.Mesh!, t.World, t.Color));
        _looks.Add(t.Look);
    }

    /// <summary>The parts gathered, merged, each part's gloss and unlit flag in its texture coordinates (a batch has no picture).</summary>
    MeshBatch.Merged Merged()
    {
        var m = _merged;
        MeshBatch.Merge(_parts, m);
        int v0 = 0;
        for (int i = 0; i < _parts.Count; i++)
        {
            int n = _parts[i].Mesh.Vertices.Length;
            Array.Fill(m.Uvs, _looks[i], v0, n);
            v0 += n;
        }
        _looks.Clear();
        return m;
    }

    void Rebuild(Batch b, int signature)
    {
        Unload(b);
        b.Signature = signature;
        _merging.Clear();
        foreach (var (_, t) in b.Members) _merging.Add(t);
        MergeTracks(_merging, b.Meshes);
    }

    readonly List<Track> _merging = new();

    /// <summary>Merges meshes as they stand, in order, into as few meshes as their 16-bit indices allow, uploaded and added to a list.</summary>
    void MergeTracks(List<Track> tracks, List<Mesh> into)
    {
        _parts.Clear();
        _looks.Clear();
        int verts = 0;
        foreach (var t in tracks)
        {
            int n = t.Mesh!.Vertices.Length;
            if (verts + n > ushort.MaxValue && _parts.Count > 0)
            {
                UploadParts(into);
                verts = 0;
            }
            AddPart(t);
            verts += n;
        }
        if (_parts.Count > 0) UploadParts(into);
    }

    void UploadParts(List<Mesh> into)
    {
        if (GpuCache.Upload(Merged(), out var mesh)) into.Add(mesh);
        _parts.Clear();
    }

    /// <summary>The shader and material of a merged mesh: its looks in its vertices, no picture.</summary>
    void UseMerged(PColor emission, bool pixelLit, Faces cull)
    {
        var lit = Use(pixelLit, plain: true);
        lit.Set(0, 0, Vector2.One, new Vector3(emission.R, emission.G, emission.B), perVertex: true);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
        Cull(cull);
    }

    static void Unload(Batch b)
    {
        foreach (var m in b.Meshes) Raylib.UnloadMesh(m);
        b.Meshes.Clear();
        b.Signature = 0;
        b.Chunks.Clear(static m => Raylib.UnloadMesh(m));
    }

    /// <summary>Drops what belongs to meshes and cameras gone for some seconds.</summary>
    void ForgetUnused()
    {
        foreach (var (k, t) in _tracks)
            if (_frame - t.Seen > 300) _tracks.Remove(k);
        foreach (var (k, t) in _spriteTracks)
            if (_frame - t.Seen > 300) _spriteTracks.Remove(k);
        foreach (var (k, b) in _batches)
            if (_frame - b.Used > 300) { Unload(b); _batches.Remove(k); }
    }

    static Raylib_cs.Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    LitShaders.Lit Use(bool pixelLit, bool plain)
    {
        var lit = _lit.Use(pixelLit, plain);
        _material.Shader = lit.Shader;
        return lit;
    }

    void DrawMesh(MeshRenderer mr, Matrix4x4 world, bool pixelLit, Faces cull)
    {
        var mesh = _gpu.Mesh(mr.Mesh);
        if (mesh == null) return;
        var mat = mr.Material;
        var lit = Use(pixelLit, plain: mat.Texture == null);
        lit.Set(mat.Glossiness, mat.Unlit ? 1 : 0, mat.TextureScale, new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B));
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = C(mat.Color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.Texture != null ? _gpu.Texture(mat.Texture) : DefaultTexture;
        Cull(cull);
        Raylib.DrawMesh(mesh.Value, _material, Matrix4x4.Transpose(world));
    }

    readonly List<SpriteQuad> _quads = new();
    readonly SpriteGroups _groups = new();

    void AddSprite(SpriteRenderer sr)
    {
        if (sr.Texture == null) return;
        var tex = _gpu.Texture(sr.Texture);
        Span<Vector3> corners = stackalloc Vector3[4];
        Corners(sr, sr.Owner.WorldMatrix, corners);
        var q = new SpriteQuad { Texture = tex.Id, Picture = sr.Texture, Uv = new Vector4(0, 0, 1, 1), Color = C(sr.Color), Order = _quads.Count };
        q.WorldA = corners[0]; q.WorldB = corners[1]; q.WorldC = corners[2]; q.WorldD = corners[3];
        q.A = M(q.WorldA); q.B = M(q.WorldB); q.C = M(q.WorldC); q.D = M(q.WorldD);
        _quads.Add(q);
    }

    /// <summary>A picture's corners in the world, counter-clockwise from its bottom left.</summary>
    static void Corners(SpriteRenderer sr, Matrix4x4 world, Span<Vector3> into)
    {
        var h = sr.Size / 2;
        into[0] = Vector3.Transform(new Vector3(-h.X, -h.Y, 0), world);
        into[1] = Vector3.Transform(new Vector3(h.X, -h.Y, 0), world);
        into[2] = Vector3.Transform(new Vector3(h.X, h.Y, 0), world);
        into[3] = Vector3.Transform(new Vector3(-h.X, h.Y, 0), world);
    }

    /// <summary>Runs longer than this are drawn in order: the overlap check goes through every pair.</summary>
    const int MostRegrouped = 512;

    /// <summary>
    /// Draws the pictures queued since the last mesh or line, those of one kind together where
    /// that changes nothing on the screen (see <see cref="SpriteGroups"/>): a board of toys
    /// alternates pictures, and each change of picture is a draw of its own.
    /// </summary>
    void DrawSprites(PCamera cam)
    {
        int n = _quads.Count;
        if (n == 0) return;
        FromAtlas();
        if (cam.Orthographic && n > 1 && n <= MostRegrouped) _groups.Regroup(_quads, cam.Owner.Forward, cam.Owner.Up);
        foreach (ref readonly var q in CollectionsMarshal.AsSpan(_quads))
        {
            // Costs nothing while the picture stays the same; after a flush it binds it again.
            Rlgl.SetTexture(q.Texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            var uv = q.Uv;
            Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex3f(q.A.X, q.A.Y, q.A.Z);
            Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex3f(q.B.X, q.B.Y, q.B.Z);
            Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex3f(q.C.X, q.C.Y, q.C.Z);
            Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex3f(q.D.X, q.D.Y, q.D.Z);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        _quads.Clear();
    }

    readonly SpriteAtlas _atlas = new();

    /// <summary>Fewer small pictures than this are drawn each from its own texture: the atlas's megabytes pay only for a crowd.</summary>
    const int FewestForAtlas = 24;

    /// <summary>Small pictures of two kinds or more among those queued, when there are many, are drawn from one atlas, as one kind.</summary>
    void FromAtlas()
    {
        var quads = CollectionsMarshal.AsSpan(_quads);
        if (quads.Length < FewestForAtlas) return;
        uint first = 0;
        bool several = false;
        int small = 0;
        foreach (ref readonly var q in quads)
        {
            if (q.Picture == null || !SpriteAtlas.Fits(q.Picture)) continue;
            small++;
            if (first == 0) first = q.Texture;
            else if (q.Texture != first) several = true;
        }
        if (!several || small < FewestForAtlas) return;
        foreach (ref var q in quads)
            if (q.Picture != null && _atlas.TryGet(q.Picture, out var uv)) { q.Texture = _atlas.Id; q.Uv = uv; }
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

    /// <summary>Called once a frame, before anything is drawn: the rasterizer has nothing of it to wait for.</summary>
    public void BeginFrame() => _picture.CatchUp();

    /// <summary>Called once a frame, after every camera has drawn.</summary>
    public void EndFrame()
    {
        _atlas.EndFrame();
        if (_layer.EndFrame()) _picture.Unload();
        if (++_frame % 120 == 0) ForgetUnused();
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_dot);
        _picture.Dispose();
        _atlas.Dispose();
        foreach (var b in _batches.Values) Unload(b);
        _lit.Dispose();
    }
}
