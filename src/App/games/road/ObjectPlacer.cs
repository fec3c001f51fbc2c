using System.Numerics;

namespace Tinkerlo.Games.Road;

/// <summary>Makes and destroys the laid piece objects; an index stays valid for the whole scene.</summary>
public sealed class ObjectPlacer : Component
{
    public List<SceneObject?> placedSceneObjects = new();
    public Game1? levelCreator;

    public int PlaceObject(SceneObject template, Vector3 position)
    {
        var o = template.Copy(null, position);
        placedSceneObjects.Add(o);
        return placedSceneObjects.Count - 1;
    }

    public void RemoveObjectAt(int sceneObjectIndex)
    {
        if (sceneObjectIndex < 0 || sceneObjectIndex >= placedSceneObjects.Count || placedSceneObjects[sceneObjectIndex] == null) return;
        placedSceneObjects[sceneObjectIndex]!.Destroy();
        placedSceneObjects[sceneObjectIndex] = null;
    }
}
