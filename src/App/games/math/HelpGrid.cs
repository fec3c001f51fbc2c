namespace Tinkerlo.Games.Arithmetic;

/// <summary>The panels of one help grid; the scene keeps their names ("Panel", "PanelEasy", ...).</summary>
public enum GridPart { Panel, NumbersH, NumbersV, Easy, NumbersEasy, Div, NumbersDiv }

/// <summary>One help grid's panels, handed over by the scene that makes them.</summary>
public sealed class HelpGrid : Component
{
    public SceneObject?[] parts = new SceneObject?[7];

    public SceneObject? this[GridPart part]
    {
        get => parts[(int)part];
        set => parts[(int)part] = value;
    }
}
