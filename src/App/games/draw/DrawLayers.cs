namespace Quibworks;

/// <summary>The drawing toy's layers by name.</summary>
public static class DrawLayers
{
    public const int Default = 0;
    public const int CurrentDrawing = 8;
    public const int Drawings = 9;
    public const int Items = 10;
    public const int Walls = 11;
    /// <summary>A layer without a name, for objects that choose their own layer at start.</summary>
    public const int Unnamed = 30;

    static readonly Dictionary<string, int> Names = new()
    {
        ["Default"] = Default, ["CurrentDrawing"] = CurrentDrawing, ["Drawings"] = Drawings, ["Items"] = Items, ["Walls"] = Walls,
    };

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name) => Names.TryGetValue(name, out var l) ? l : -1;

    public static string LayerToName(int layer)
    {
        foreach (var kv in Names) if (kv.Value == layer) return kv.Key;
        return "";
    }

    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
