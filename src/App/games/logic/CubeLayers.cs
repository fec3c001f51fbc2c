namespace Tinkerlo.Games.Logic;

/// <summary>The layer objects of the tower or of one picture, bottom to top, with the nine cells of each.</summary>
public sealed class CubeLayers<TCell> where TCell : Component
{
    public readonly SceneObject?[] Layers = new SceneObject?[TowerPuzzle.MaxLayers];
    public readonly TCell?[,] Cells = new TCell?[TowerPuzzle.MaxLayers, TowerPuzzle.Cells];
}
