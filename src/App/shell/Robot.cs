/*
 * Builds a robot out of primitive meshes and animates its face by plain arithmetic on blend-shape
 * weights. Build makes the hierarchy robot, spine, head, face, hands the face objects to a
 * RobotFace and sets the starting weights. From then on the weights are the only input: whoever
 * changes them on the SkinnedMeshRenderer sees LateUpdate turn them into positions, scales and
 * angles. Taps take a separate path, from the collider on the root through a RobotTouch, which
 * Build leaves to its caller to attach.
 */
using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>
/// Moves the robot's face parts from its eleven blend-shape weights: 0/1 close the eyes,
/// 2/3 raise the brows, 4/5 tilt them, 6 smiles, 7 opens the mouth, 8 widens it,
/// 9 and 10 move the pupils sideways and up.
/// </summary>
public sealed class RobotFace : Component
{
    /// <summary>
    /// Holds the weights on a 0 to 100 scale; while it is null the face keeps its last pose.
    /// </summary>
    public SkinnedMeshRenderer? shapes;
    public SceneObject? eyeL, eyeR, pupilL, pupilR, browL, browR, mouth;
    /// <summary>
    /// Order matters: the index sets a dot's place from left to right. Entries must not be null,
    /// unlike the single parts above.
    /// </summary>
    public SceneObject[] mouthDots = [];

    /// <summary>
    /// Overwrites the transforms from the weights at each call, so a pose set directly on an eye,
    /// pupil, brow or dot does not last.
    /// </summary>
    public override void LateUpdate()
    {
        if (shapes == null) return;
        float W(int i) => shapes.GetBlendShapeWeight(i) / 100f;
        // A full weight leaves 15% of the height, 0.16 down to 0.024, so a closed eye still shows
        // as a thin line.
        if (eyeL != null) eyeL.LocalScale = new Vector3(0.16f, 0.16f * (1 - 0.85f * W(0)), 0.06f);
        if (eyeR != null) eyeR.LocalScale = new Vector3(0.16f, 0.16f * (1 - 0.85f * W(1)), 0.06f);
        // Weight 50 is the centre; 0 and 100 shift both pupils by 0.025 either way.
        var look = new Vector3((W(9) - 0.5f) * 0.05f, (W(10) - 0.5f) * 0.05f, 0);
        if (pupilL != null) pupilL.LocalPosition = new Vector3(-0.16f, 0.06f, -0.29f) + look;
        if (pupilR != null) pupilR.LocalPosition = new Vector3(0.16f, 0.06f, -0.29f) + look;
        // Weight 50 is level. The right brow uses the opposite sign, so equal weights tilt the
        // pair as mirror images: 65 gives 7.5 degrees here and -7.5 there.
        if (browL != null) { browL.LocalPosition = new Vector3(-0.16f, 0.19f + 0.07f * W(2), -0.27f); browL.LocalEulerAngles = new Vector3(0, 0, -25 + 50 * W(4)); }
        if (browR != null) { browR.LocalPosition = new Vector3(0.16f, 0.19f + 0.07f * W(3), -0.27f); browR.LocalEulerAngles = new Vector3(0, 0, 25 - 50 * W(5)); }
        int n = mouthDots.Length;
        // The mouth is straight at smile weight 30, curves down below it and up above it: 0 gives
        // -0.6, 90 gives 1.2.
        float smile = W(6) * 2 - 0.6f, open = W(7), wide = 0.7f + 0.6f * W(8);
        for (int i = 0; i < n; i++)
        {
            // Spreads the dots over -1 to 1; with seven, dot 3 lands on 0. A single dot is
            // centred, which also avoids 0/0.
            float u = n == 1 ? 0 : (float)i / (n - 1) * 2 - 1;
            // The u * u term moves the ends and 1 - u * u the middle. At smile 1.2 the ends rise
            // to -0.048; fully open, the middle drops to -0.17.
            mouthDots[i].LocalPosition = new Vector3(u * 0.13f * wide, -0.12f + smile * 0.06f * u * u - open * 0.05f * (1 - u * u), -0.28f);
            mouthDots[i].LocalScale = new Vector3(0.05f, 0.05f + open * 0.06f * (1 - u * u), 0.03f);
        }
    }
}

/// <summary>Sends a tap on the robot to the overlay.</summary>
public sealed class RobotTouch : Component, IPointerClickHandler, IPointerDownHandler
{
    public WinGame? win;
    /// <summary>
    /// The interface demands this method; only a completed click is passed on.
    /// </summary>
    public void OnPointerDown(PointerEvent e) { }
    public void OnPointerClick(PointerEvent e) => win?.ClickRobot();
}

/// <summary>Builds the robot from boxes, spheres and cylinders.</summary>
public static class RobotModel
{
    static readonly Color Body = Color.Hex("#9AD0EC");
    static readonly Color Dark = Color.Hex("#3C4A6B");
    static readonly Color Accent = Theme.Orange;

    /// <summary>The robot, with the spine a touch moves and the head its face sits under.</summary>
    public static (SceneObject Robot, SceneObject Spine, SceneObject Head) Build(SceneObject parent, int layer)
    {
        var robot = new SceneObject("Robot", parent) { Layer = layer };
        // Legs and base hang on the robot, the rest on the spine, so moving the spine leaves the
        // feet in place.
        var spine = new SceneObject("Spine", robot) { Layer = layer };
        Part(robot, "Legs", Primitives.Cylinder, Dark, new(0, -0.55f, 0), new(0.3f, 0.3f, 0.3f));
        Part(robot, "Base", Primitives.Sphere, Accent, new(0, -0.72f, 0), new(0.45f, 0.16f, 0.45f));
        Part(spine, "Body", Primitives.Cube, Body, new(0, -0.25f, 0), new(0.55f, 0.45f, 0.4f), gloss: 0.7f);
        Part(spine, "Belly", Primitives.Cylinder, Accent, new(0, -0.25f, -0.2f), new(0.18f, 0.02f, 0.18f), new(90, 0, 0));
        Part(spine, "ArmL", Primitives.Cylinder, Dark, new(-0.36f, -0.22f, 0), new(0.09f, 0.36f, 0.09f), new(0, 0, -25));
        Part(spine, "ArmR", Primitives.Cylinder, Dark, new(0.36f, -0.22f, 0), new(0.09f, 0.36f, 0.09f), new(0, 0, 25));
        Part(spine, "HandL", Primitives.Sphere, Accent, new(-0.45f, -0.4f, 0), new(0.14f, 0.14f, 0.14f));
        Part(spine, "HandR", Primitives.Sphere, Accent, new(0.45f, -0.4f, 0), new(0.14f, 0.14f, 0.14f));

        var head = new SceneObject("Head", spine) { Layer = layer, LocalPosition = new(0, 0.25f, 0) };
        Part(head, "Skull", Primitives.Cube, Body, Vector3.Zero, new(0.62f, 0.5f, 0.52f), gloss: 0.8f);
        Part(head, "Screen", Primitives.Cube, Dark, new(0, 0, -0.24f), new(0.52f, 0.4f, 0.06f), gloss: 0.9f);
        Part(head, "Antenna", Primitives.Cylinder, Dark, new(0, 0.33f, 0), new(0.03f, 0.16f, 0.03f));
        Part(head, "AntennaBall", Primitives.Sphere, Theme.Red, new(0, 0.43f, 0), new(0.09f, 0.09f, 0.09f), gloss: 0.9f);
        Part(head, "EarL", Primitives.Cylinder, Accent, new(-0.33f, 0, 0), new(0.12f, 0.05f, 0.12f), new(0, 0, 90));
        Part(head, "EarR", Primitives.Cylinder, Accent, new(0.33f, 0, 0), new(0.12f, 0.05f, 0.12f), new(0, 0, 90));

        var faceObj = new SceneObject("Face", head) { Layer = layer };
        var shapes = faceObj.AddComponent<SkinnedMeshRenderer>();
        // Must cover indexes 0 to 10, which LateUpdate reads, and comes before the weights are
        // set.
        shapes.SetBlendShapeCount(11);
        var face = faceObj.AddComponent<RobotFace>();
        face.shapes = shapes;
        var eye = Color.Hex("#E8FBFF");
        face.eyeL = Part(faceObj, "EyeL", Primitives.Sphere, eye, new(-0.16f, 0.06f, -0.27f), new(0.16f, 0.16f, 0.06f), unlit: true).Owner;
        face.eyeR = Part(faceObj, "EyeR", Primitives.Sphere, eye, new(0.16f, 0.06f, -0.27f), new(0.16f, 0.16f, 0.06f), unlit: true).Owner;
        face.pupilL = Part(faceObj, "PupilL", Primitives.Sphere, Dark, new(-0.16f, 0.06f, -0.29f), new(0.07f, 0.07f, 0.03f), unlit: true).Owner;
        face.pupilR = Part(faceObj, "PupilR", Primitives.Sphere, Dark, new(0.16f, 0.06f, -0.29f), new(0.07f, 0.07f, 0.03f), unlit: true).Owner;
        face.browL = Part(faceObj, "BrowL", Primitives.Cube, eye, new(-0.16f, 0.19f, -0.27f), new(0.13f, 0.025f, 0.02f), unlit: true).Owner;
        face.browR = Part(faceObj, "BrowR", Primitives.Cube, eye, new(0.16f, 0.19f, -0.27f), new(0.13f, 0.025f, 0.02f), unlit: true).Owner;
        // The dots start on one spot; LateUpdate spreads them. An odd count puts one at the exact
        // centre.
        face.mouthDots = Enumerable.Range(0, 7)
            .Select(i => Part(faceObj, "Mouth" + i, Primitives.Sphere, Theme.Yellow, new(0, -0.12f, -0.28f), new(0.05f, 0.05f, 0.03f), unlit: true).Owner)
            .ToArray();
        // A friendly start: open eyes, a smile.
        shapes.SetBlendShapeWeight(6, 90);
        shapes.SetBlendShapeWeight(9, 50);
        shapes.SetBlendShapeWeight(10, 50);
        shapes.SetBlendShapeWeight(4, 65);
        shapes.SetBlendShapeWeight(5, 65);

        // One box on the root covers the whole figure, from y -1.05 to 0.75, so the parts need no
        // colliders of their own.
        var hit = robot.AddComponent<BoxCollider>();
        hit.Size = new Vector3(1.1f, 1.8f, 0.8f);
        hit.Center = new Vector3(0, -0.15f, 0);
        return (robot, spine, head);
    }

    /// <summary>
    /// Copies the parent's layer, so a parent must have its layer set before parts are added to it.
    /// </summary>
    static MeshRenderer Part(SceneObject parent, string name, MeshData mesh, Color c, Vector3 pos, Vector3 scale, Vector3 euler = default, float gloss = 0.5f, bool unlit = false)
    {
        var r = MeshRenderer.Add(parent, name, mesh, c, pos, scale, euler, gloss);
        r.Owner.Layer = parent.Layer;
        r.Material.Unlit = unlit;
        return r;
    }
}
