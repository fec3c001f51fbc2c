using System.Numerics;

namespace Tinkerlo.Games.Road;

/// <summary>One side of a road piece: remembers that something came through it.</summary>
public sealed class ColliderDetector : Component
{
    public bool haveContact;

    public override void OnTriggerEnter(Collider other) => haveContact = true;
}

/// <summary>
/// The centre of a road piece: when the truck reaches it, the side it came through says which
/// way the piece's other opening points, and the truck turns that way over 2 s.
/// </summary>
public sealed class RotationDetector : Component
{
    public ColliderDetector? colliderN;
    public ColliderDetector? colliderS;
    public ColliderDetector? colliderE;
    public ColliderDetector? colliderO;
    public int cellType;
    public int rotatio;

    /// <summary>New heading by entry side (N, S, E, W) and piece code 1 to 6; -1 where the side is closed.</summary>
    static readonly int[,] Headings =
    {
        //  1    2    3    4    5    6
        { 180,  -1,  -1,  -1,  90, 270 }, // north
        {   0,  -1,  90, 270,  -1,  -1 }, // south
        {  -1, 270, 180,  -1,   0,  -1 }, // east
        {  -1,  90,  -1, 180,  -1,   0 }, // west
    };

    /// <summary>The heading for a piece entered through a side (0 N, 1 S, 2 E, 3 W), or null for a closed side.</summary>
    public static int? HeadingFor(int side, int cellType)
    {
        if (side < 0 || side > 3 || cellType < PieceCode.NorthSouth || cellType > PieceCode.NorthWest) return null;
        int h = Headings[side, cellType - PieceCode.NorthSouth];
        return h < 0 ? null : h;
    }

    public override void OnTriggerEnter(Collider other)
    {
        ColliderDetector?[] sides = [colliderN, colliderS, colliderE, colliderO];
        int side = Array.FindIndex(sides, s => s != null && s.haveContact);
        if (side >= 0 && cellType >= PieceCode.NorthSouth && cellType <= PieceCode.NorthWest)
        {
            if (HeadingFor(side, cellType) is not { } heading) return;
            rotatio = heading;
        }
        if (Game1._IN_ANIMATION) applyRotation(other.Owner);
    }

    public void applyRotation(SceneObject objMove) => objMove.RotateTo(new Vector3(0, rotatio, 0), 2f);
}

/// <summary>The goal's arrow: it goes away when the truck arrives.</summary>
public sealed class FinishArrow : Component
{
    public SceneObject? arrow;

    public override void OnTriggerEnter(Collider other)
    {
        Log.Info("Finish reached by " + other.Owner.Name);
        arrow?.SetActive(false);
    }
}
