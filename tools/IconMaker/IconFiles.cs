using Tinkerlo.Shell;

namespace Tinkerlo.IconMaker;

/// <summary>The app's icon as each system's files want it, at the sizes each asks for.</summary>
public static class IconFiles
{
    /// <summary>The hicolor theme's sizes, from the panel's 16 to the software centre's 512.</summary>
    public static readonly int[] MenuSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 256];

    /// <summary>Each point size of a macOS icon at single and double density (ic10 is 512 points at two).</summary>
    public static readonly (string Type, int Size)[] MacTypes =
    [
        ("ic11", 32), ("ic12", 64), ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    public static byte[] Png(int size) => ImageFiles.Png(size, size, AppIcon.TopDown(AppIcon.Paint(size)));

    public static byte[] Ico() => ImageFiles.Ico([.. WindowsSizes.Select(s => (s, Png(s)))]);

    public static byte[] Icns()
    {
        var painted = new Dictionary<int, byte[]>();
        return ImageFiles.Icns([.. MacTypes.Select(t => (t.Type, painted.TryGetValue(t.Size, out var png) ? png : painted[t.Size] = Png(t.Size)))]);
    }
}
