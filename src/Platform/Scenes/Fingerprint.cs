/*
 * Feeds the drawable state of a scene and the overlay, value by value, into a running 64-bit hash.
 * Of starts a Hasher and passes it by ref to Add, which walks a scene's components; a Canvas leads
 * into AddUi, which recurses through the objects below it and has AddGraphics read their graphics.
 * Textures go through PixelsOf, whose results stay in a static table between calls. The order of
 * feeding is part of the result, and a new visible property counts only once it is fed in.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tinkerlo.Platform.Core;
using Tinkerlo.Platform.Rendering;
using Tinkerlo.Platform.UI;

namespace Tinkerlo.Platform.Scenes;

/// <summary>
/// One number for what a frame would show: every value the drawing reads from the scene and the
/// overlay (poses, rectangles, colours, texts, meshes and pictures with their versions, lights,
/// cameras, the window's size). Two frames with the same fingerprint draw the same pixels, so a
/// window can leave the second undrawn and sleep. Live particles make every frame new.
/// </summary>
public static class Fingerprint
{
    /// <summary>
    /// Compare results only within one process: string and identity hashes, which differ between
    /// runs, go into them.
    /// </summary>
    public static ulong Of(Scene? scene, Scene overlay)
    {
        var h = new Hasher();
        h.Add(Screen.Width);
        h.Add(Screen.Height);
        h.Add(Lighting.Ambient);
        if (scene != null) Add(ref h, scene);
        Add(ref h, overlay);
        return h.Value;
    }

    /// <summary>
    /// The hasher is a mutable struct, so it must travel by ref; a copy would lose what is added
    /// here.
    /// </summary>
    static void Add(ref Hasher h, Scene s)
    {
        h.Add(s);
        var all = s.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // Interface graphics are read in the canvas's own order, below.
            if (c is Graphic || !c.IsActiveAndEnabled) continue;
            // Each kind feeds its own number first, so equal values from two different kinds still
            // give different streams.
            switch (c)
            {
                case Canvas cv:
                    h.Add(1);
                    h.Add(cv.Depth);
                    h.Add(cv.ScaleFactor);
                    AddUi(ref h, cv.Owner);
                    break;
                case Camera cam:
                    h.Add(2);
                    h.Add(cam.Owner.WorldMatrix);
                    h.Add(cam.Orthographic);
                    h.Add(cam.FieldOfView);
                    h.Add(cam.OrthographicSize);
                    h.Add(cam.NearClip);
                    h.Add(cam.FarClip);
                    h.Add(cam.ClearColor);
                    h.Add(cam.Background);
                    h.Add(cam.BackgroundTop ?? Color.Clear);
                    // Tells a missing top colour from one explicitly set to Color.Clear, which the
                    // line above feeds identically.
                    h.Add(cam.BackgroundTop.HasValue);
                    h.Add(cam.Depth);
                    h.Add(cam.CullingMask);
                    break;
                case MeshRenderer mr:
                    h.Add(3);
                    h.Add(mr.Owner.Layer);
                    h.Add(mr.Owner.WorldMatrix);
                    h.Add(mr.Mesh);
                    h.Add(mr.Mesh.Version);
                    var m = mr.Material;
                    h.Add(m.Color);
                    h.Add(m.Texture);
                    h.Add(m.TextureScale);
                    h.Add(m.Glossiness);
                    h.Add(m.Unlit);
                    h.Add(m.Emission);
                    break;
                case SpriteRenderer sr:
                    h.Add(4);
                    h.Add(sr.Owner.Layer);
                    h.Add(sr.Owner.WorldMatrix);
                    h.Add(sr.Texture);
                    h.Add(sr.Color);
                    h.Add(sr.Size);
                    break;
                case LineRenderer lr:
                    h.Add(5);
                    h.Add(lr.Owner.Layer);
                    h.Add(lr.UseWorldSpace);
                    // Points already in world space ignore the owner's matrix, so moving the owner
                    // then leaves the number unchanged.
                    if (!lr.UseWorldSpace) h.Add(lr.Owner.WorldMatrix);
                    h.Add(lr.Points.Count);
                    for (int k = 0; k < lr.Points.Count; k++) h.Add(lr.Points[k]);
                    h.Add(lr.StartWidth);
                    h.Add(lr.EndWidth);
                    h.Add(lr.StartColor);
                    h.Add(lr.EndColor);
                    h.Add(lr.RoundCaps);
                    break;
                case ParticleSystem ps:
                    // An empty system adds nothing, not even its kind, so it cannot keep the
                    // window awake.
                    if (ps.ParticleCount == 0) break;
                    h.Add(6);
                    h.Add(Timing.Time.FrameCount);
                    break;
                case Light l:
                    h.Add(7);
                    h.Add(l.Owner.Layer);
                    h.Add(l.Owner.WorldMatrix);
                    h.Add((int)l.Type);
                    h.Add(l.Color);
                    h.Add(l.Intensity);
                    h.Add(l.Range);
                    break;
                case WorldLabel wl:
                    h.Add(8);
                    h.Add(wl.Owner.Layer);
                    h.Add(wl.Owner.Position);
                    h.Add(wl.Text);
                    h.Add(wl.FontSize);
                    h.Add(wl.Color);
                    h.Add(wl.OutlineColor);
                    break;
            }
        }
    }

    /// <summary>An interface object and what is under it, in the order they are drawn.</summary>
    static void AddUi(ref Hasher h, SceneObject o)
    {
        var rect = o.Rect;
        // Without a Rect the walk stops here, leaving out the children too.
        if (rect == null) return;
        h.Add(9);
        h.Add(rect.WorldRect);
        float rot = o.LocalEulerAngles.Z;
        h.Add(rot);
        h.Add(rect.VisualScale);
        // Position matters only to a turned object; rot is fed earlier, so the two cases cannot be
        // confused.
        if (rot != 0) h.Add(rect.Position);
        AddGraphics(ref h, o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed) AddUi(ref h, child);
        }
        // Closes the 9 above so that nesting shows: B inside A gives 9 A 9 B 10 10, B beside A
        // gives 9 A 10 9 B 10.
        h.Add(10);
    }

    /// <summary>
    /// A Graphic that is neither Image nor Label adds only its identity, colour and tint, so a new
    /// kind with more to show needs its own branch.
    /// </summary>
    static void AddGraphics(ref Hasher h, SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            h.Add(g);
            h.Add(g.Color);
            h.Add(g.Tint);
            if (g is Image img)
            {
                h.Add((int)img.Shape);
                h.Add(img.Roundness);
                h.Add(img.Texture);
                h.Add(img.PreserveAspect);
                h.Add((int)img.FillMethod);
                h.Add(img.FillAmount);
                h.Add(img.FillOrigin);
                h.Add(img.OutlineColor);
                h.Add(img.OutlineWidth);
                h.Add(img.Shadow);
            }
            else if (g is Label l)
            {
                h.Add(l.Text);
                h.Add(l.FontSize);
                h.Add((int)l.Align);
                h.Add(l.Wrap);
                h.Add(l.OutlineColor);
            }
        }
    }

    sealed class Seen
    {
        /// <summary>
        /// Means not read yet, so a fresh entry fails the version test and the pixels are read.
        /// </summary>
        public int Version = int.MinValue;
        public ulong Pixels;
    }

    /// <summary>
    /// Keys are held weakly: an entry lasts as long as its texture and does not keep it alive.
    /// </summary>
    static readonly ConditionalWeakTable<Texture2D, Seen> Textures = new();

    /// <summary>
    /// A picture's pixels as one number, read again only when it was marked changed: a picture
    /// redrawn every frame with the same pixels (sand at rest) is still.
    /// </summary>
    static ulong PixelsOf(Texture2D t)
    {
        var seen = Textures.GetOrCreateValue(t);
        if (seen.Version == t.Version) return seen.Pixels;
        // Two pixels make one word, and Cast drops an odd last one. With 15 pixels there are 7
        // words: four go through the lanes, three through the loop after them, and the fifteenth
        // pixel becomes tail.
        var words = MemoryMarshal.Cast<Color32, ulong>(t.Pixels.AsSpan());
        // Four lanes, so the multiplies overlap.
        ulong a = 1, b = 2, c = 3, d = 4;
        int i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = (a ^ words[i]) * 1099511628211UL;
            b = (b ^ words[i + 1]) * 1099511628211UL;
            c = (c ^ words[i + 2]) * 1099511628211UL;
            d = (d ^ words[i + 3]) * 1099511628211UL;
        }
        for (; i < words.Length; i++) a = (a ^ words[i]) * 1099511628211UL;
        ulong tail = t.Pixels.Length % 2 == 1 ? t.Pixels[^1].Packed : 0;
        seen.Version = t.Version;
        // The powers of 31 make swapped lanes count. Width and height are mixed in so that the
        // same pixels as 4 by 2 and as 2 by 4 differ.
        seen.Pixels = (((a * 31 + b) * 31 + c) * 31 + d) ^ tail ^ (ulong)t.Width << 32 ^ (ulong)t.Height;
        return seen.Pixels;
    }

    /// <summary>A 64-bit running mix of the values fed in (FNV-1a's step over whole words).</summary>
    struct Hasher
    {
        ulong _h;

        /// <summary>
        /// Runs for new Hasher() but not for default, which would start at zero, where leading
        /// zeros leave no trace.
        /// </summary>
        public Hasher() => _h = 14695981039346656037UL;

        public readonly ulong Value => _h;

        /// <summary>
        /// Wraps on overflow. The multiplier is odd, so each step is reversible: streams of equal
        /// length that differ in just one word never end equal.
        /// </summary>
        public void Add(ulong v) => _h = (_h ^ v) * 1099511628211UL;
        public void Add(long v) => Add((ulong)v);
        public void Add(int v) => Add((ulong)(uint)v);
        public void Add(bool v) => Add(v ? 1UL : 2UL);
        /// <summary>
        /// Compares bits, not values: 0 and -0 count as different.
        /// </summary>
        public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));
        public void Add(string? s) => Add(s == null ? 0 : s.GetHashCode());
        /// <summary>
        /// Uses identity, not Equals. A value type without its own overload would be boxed here and
        /// get a new identity each time, hence the casts of enums to int.
        /// </summary>
        public void Add(object? o) => Add(o == null ? 0 : RuntimeHelpers.GetHashCode(o));
        public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
        public void Add(RectF r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

        /// <summary>
        /// The cast to object picks the identity overload; without it this method would call itself
        /// forever.
        /// </summary>
        public void Add(Texture2D? t)
        {
            Add((object?)t);
            if (t == null) return;
            Add(PixelsOf(t));
            Add((int)t.Filter);
        }

        /// <summary>
        /// Leaves out the fourth column, which is 0, 0, 0, 1 in an affine matrix; translation is in
        /// M41 to M43.
        /// </summary>
        public void Add(Matrix4x4 m)
        {
            Add(m.M11); Add(m.M12); Add(m.M13);
            Add(m.M21); Add(m.M22); Add(m.M23);
            Add(m.M31); Add(m.M32); Add(m.M33);
            Add(m.M41); Add(m.M42); Add(m.M43);
        }
    }
}
