namespace Tinkerlo.Shell;

/// <summary>The app's icon, painted at any size: the window, the menu entry and the executable use it.</summary>
public static class AppIcon
{
    public static Texture2D Paint(int size)
    {
        float k = size / 64f;
        return TexturePainter.Make(size, size, p =>
        {
            p.RoundedRect(2 * k, 2 * k, 60 * k, 60 * k, 14 * k, Theme.Orange);
            p.Star(32 * k, 31 * k, 24 * k, 10 * k, Theme.Yellow);
            p.Circle(32 * k, 31 * k, 5 * k, Theme.Red);
        }, $"app-icon-{size}");
    }

    /// <summary>The pixels top row first, as image files and window icons want them.</summary>
    public static Color32[] TopDown(Texture2D t)
    {
        var rows = new Color32[t.Pixels.Length];
        for (int y = 0; y < t.Height; y++)
            Array.Copy(t.Pixels, y * t.Width, rows, (t.Height - 1 - y) * t.Width, t.Width);
        return rows;
    }
}
