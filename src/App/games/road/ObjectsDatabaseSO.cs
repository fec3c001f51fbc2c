namespace Tinkerlo.Games.Road;

/// <summary>The pieces the child can lay: IDs 0 to 5 for the palette, 6 for the easy piece.</summary>
public sealed class ObjectsDatabaseSO
{
    public List<ObjectData> objectsData = new();
}
