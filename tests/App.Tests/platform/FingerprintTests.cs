/*
 * Checks that the fingerprint moves with what a window draws, using a Board that holds a filled
 * scene and an overlay scene that starts empty. The first test goes through the drawn objects by
 * reflection: it changes one public property, takes a new print, puts the old value back and
 * expects the old print again. The second runs a list of named changes in order, for things that
 * walk does not change, such as pixels, line points, sibling order and the static lighting. It
 * ends with cases where the print must stay still: the same pixels applied again, and a particle
 * system with nothing emitted.
 */
using System.Numerics;
using System.Reflection;
using Xunit;

namespace Tinkerlo.Tests.Platform;

/// <summary>
/// A window leaves a frame undrawn when the fingerprint of what it would show has not changed, so
/// every value the drawing reads must move the fingerprint, or the window would show a stale picture.
/// </summary>
public class FingerprintTests
{
    // Read by touches or by nothing at all, never by the drawing.
    static readonly HashSet<string> NotDrawn =
    [
        "Graphic.RaycastTarget", "Camera.ReceivesPointer", "Canvas.Modal", "SpriteRenderer.SortingOrder",
        "SceneObject.Name", "SceneObject.Tag", "MeshData.Name", "ParticleSystem.*",
        // Computed from the pose and rectangle values that are changed themselves.
        "SceneObject.Position", "SceneObject.Rotation", "SceneObject.EulerAngles", "SceneObject.LocalRotation",
        "RectTransform.Position",
    ];

    /// <summary>
    /// Both tests make a TestHost first and then one of these, so each starts from the same
    /// picture.
    /// </summary>
    sealed class Board
    {
        public readonly Scene Scene = new("fingerprint");
        public readonly Scene Overlay = new("overlay");
        public readonly List<object> Drawn = new();

        public Board()
        {
            var cam = new SceneObject("camera", Scene).AddComponent<Camera>();
            cam.BackgroundTop = Color.Blue;
            var light = new SceneObject("light", Scene).AddComponent<Light>();
            var mesh = MeshRenderer.Add(cam.Owner, "box", Primitives.Cube, Color.Red, new Vector3(0, 0, 5));
            // A texture must be set here, on the sprite and on the image: Other chooses by the
            // value held, so a null texture would fall to its last arm and throw.
            mesh.Material.Texture = new Texture2D(2, 2);
            var sprite = new SceneObject("sprite", Scene).AddComponent<SpriteRenderer>();
            sprite.Texture = new Texture2D(2, 2);
            var line = new SceneObject("line", Scene).AddComponent<LineRenderer>();
            line.AddPoint(Vector3.Zero);
            // The second test moves the point at index 1, so the line needs at least two.
            line.AddPoint(Vector3.One);
            line.UseWorldSpace = false;
            var label3 = new SceneObject("tag", Scene).AddComponent<WorldLabel>();
            label3.Text = "3";
            var canvas = Canvas.Create(Scene);
            var panel = Ui.Element(canvas.Owner, "panel");
            var img = Ui.Image(panel, "picture", Color.Green, ImageShape.Rounded);
            img.Texture = new Texture2D(2, 2);
            // Added after the picture under the same panel, so that sending the picture last
            // really changes the order of the two.
            var label = Ui.Label(panel, "text", "hello", 40, Color.Black);
            // The order is relied on: the second test casts items 2, 6 and 10 to the mesh, line
            // and image, and both tests take the last item to be the panel. Insert a new target
            // just before the panel, or those casts break.
            Drawn.AddRange([cam, light, mesh, mesh.Material, mesh.Owner, sprite, line, label3, canvas, panel.Rect!, img, img.Owner.Rect!, label, panel]);
        }

        /// <summary>
        /// Takes both scenes in a fixed order, so a change in the overlay alone must move the print
        /// too.
        /// </summary>
        public ulong Print() => Fingerprint.Of(Scene, Overlay);
    }

    /// <summary>A value of the same type unlike the one given.</summary>
    static object? Other(Type t, object? v) => v switch
    {
        float f => f + 0.37f,
        int i => i + 1,
        bool b => !b,
        string s => s + "x",
        Color c => new Color(1 - c.R, c.G * 0.5f, c.B, c.A * 0.5f + 0.1f),
        Vector2 v2 => v2 + new Vector2(0.3f, 0.2f),
        Vector3 v3 => v3 + new Vector3(0.3f, 0.2f, 0.1f),
        Enum e => Enum.GetValues(t).Cast<object>().First(x => !x.Equals(e)),
        Texture2D => new Texture2D(2, 2),
        MeshData => Primitives.Sphere,
        Material => new Material(Color.Blue),
        _ when t == typeof(Color?) => null,
        _ => throw new InvalidOperationException($"No other value for a {t.Name}."),
    };

    /// <summary>
    /// A property added to one of these classes is picked up with no edit here. It must then move
    /// the print or be named in NotDrawn, and a type that Other does not know needs an arm there.
    /// </summary>
    [Fact]
    public void Every_value_the_drawing_reads_moves_the_fingerprint()
    {
        using var host = new TestHost(width: 1000, height: 1000);
        var board = new Board();
        var missed = new List<string>();
        int tried = 0;
        // The last is an interface object: its rectangle and turn are read, not its 3D pose.
        foreach (var target in board.Drawn.SkipLast(1))
        {
            foreach (var p in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                // Named by the class that declares it, so an inherited property needs one entry in
                // NotDrawn, under its base class, and not one for each derived class.
                string name = $"{p.DeclaringType!.Name}.{p.Name}";
                if (NotDrawn.Contains(name) || NotDrawn.Contains(p.DeclaringType.Name + ".*")) continue;
                var before = p.GetValue(target);
                ulong print = board.Print();
                p.SetValue(target, Other(p.PropertyType, before));
                tried++;
                // Gathered instead of asserted at once, so one run names all the properties that
                // fail to move the print.
                if (board.Print() == print) missed.Add($"{target.GetType().Name}.{p.Name}");
                p.SetValue(target, before);
                // The print must depend on the values alone and not on how often they were set.
                // This also shows that the setter left nothing else changed, so the next property
                // starts from the same picture.
                Assert.Equal(print, board.Print());
            }
        }
        Assert.Empty(missed);
        // Guards against a pass with nothing tested: if the filters above skipped too much, the
        // list of misses would be empty as well.
        Assert.True(tried > 60, $"only {tried} values tried");
    }

    [Fact]
    public void Pictures_meshes_lines_order_activity_and_live_particles_move_it_too()
    {
        using var host = new TestHost(width: 1000, height: 1000);
        var board = new Board();
        var mesh = (MeshRenderer)board.Drawn[2];
        var line = (LineRenderer)board.Drawn[6];
        var img = (Image)board.Drawn[10];
        var panel = (SceneObject)board.Drawn[^1];
        // Each change is made on top of those before it, so order matters: the panel must be
        // hidden before showing it again counts as a change.
        var changes = new (string What, Action Do)[]
        {
            ("a picture's pixels", () => { img.Texture!.SetPixel(1, 1, Color.Red); img.Texture.Apply(); }),
            ("a mesh's texture's pixels", () => { mesh.Material.Texture!.SetPixel(0, 1, Color.Red); mesh.Material.Texture.Apply(); }),
            ("a mesh's corners", () => mesh.Mesh = MeshBuilderCopy(mesh.Mesh)),
            ("the mesh changed in place", () => mesh.Mesh.MarkChanged()),
            ("a line's point", () => line.SetPosition(1, new Vector3(2, 1, 0))),
            ("a line's new point", () => line.AddPoint(new Vector3(3, 0, 0))),
            ("a parent's pose", () => mesh.Owner.Parent!.LocalPosition += Vector3.UnitX),
            ("an interface object turned", () => panel.LocalEulerAngles = new Vector3(0, 0, 10)),
            ("an interface object scaled", () => panel.LocalScale = new Vector3(2, 2, 1)),
            ("an interface object hidden", () => panel.SetActive(false)),
            ("an interface object shown", () => panel.SetActive(true)),
            ("two interface objects swapped", () => img.Owner.SetAsLastSibling()),
            ("the ambient light", () => Lighting.Ambient = new Color(0.1f, 0.2f, 0.3f)),
            ("the window's size", () => Screen.Width = 1200),
            ("an object in the overlay", () => Ui.Label(Canvas.Create(board.Overlay).Owner, "note", "hi", 30, Color.White)),
        };
        // The ambient light is static and outlives the board, so it is put back even when a check
        // in the loop fails.
        var ambient = Lighting.Ambient;
        try
        {
            foreach (var (what, change) in changes)
            {
                ulong before = board.Print();
                change();
                Assert.True(board.Print() != before, what);
            }
        }
        finally { Lighting.Ambient = ambient; }

        // A picture marked changed with the same pixels (sand at rest, redrawn every frame) is still.
        ulong rest = board.Print();
        img.Texture!.Apply();
        Assert.Equal(rest, board.Print());

        var sparks = new SceneObject("sparks", board.Scene).AddComponent<ParticleSystem>();
        // With no particle emitted yet, a passing frame must leave the print alone.
        ulong quiet = board.Print();
        host.Frame();
        Assert.Equal(quiet, board.Print());
        sparks.Emit(3);
        // Taken after the particles are emitted, so it is the frame that has to move the print and
        // not the emission.
        ulong first = board.Print();
        host.Frame();
        Assert.NotEqual(first, board.Print());
    }

    /// <summary>
    /// Gives a new mesh object the same vertices, normals, texture coordinates and indices. No
    /// corner differs, so the change that uses it expects the print to move because the mesh was
    /// replaced.
    /// </summary>
    static MeshData MeshBuilderCopy(MeshData m) => new() { Vertices = m.Vertices, Normals = m.Normals, Uvs = m.Uvs, Indices = m.Indices };
}
