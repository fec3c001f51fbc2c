namespace Tinkerlo.Games.Road;

/// <summary>One piece of the catalogue.</summary>
public sealed class ObjectData
{
    public string Name = "";
    public int ID;
    public Vector2Int Size = Vector2Int.one;
    public SceneObject? Template;
}
