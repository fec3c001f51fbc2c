using System.Numerics;

namespace Tinkerlo.Platform.Services;

/// <summary>A short note at the bottom of the window that goes away by itself.</summary>
public static class Toast
{
    public static void Show(string text, float seconds = 2.5f)
    {
        Runtime.Overlay.Find("Toast")?.Destroy();
        var canvas = Canvas.Create(Runtime.Overlay, "Toast", depth: 1100);
        var bg = Ui.Image(canvas.Owner, "Box", new Color(0.15f, 0.15f, 0.2f, 0.88f), ImageShape.Rounded);
        bg.Roundness = 0.5f;
        bg.RaycastTarget = false;
        // Wide enough for the text on one line where the window allows; two lines where it does not.
        float room = Screen.Width / canvas.ScaleFactor - 80, needed = 120 + text.Length * 27;
        float width = Math.Clamp(needed, Math.Min(700, room), Math.Min(1500, room));
        bg.Owner.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(width, needed > width ? 170 : 110), new Vector2(0, 60), new Vector2(0.5f, 0f));
        Ui.Label(bg.Owner, "Text", text, 52, Color.White);
        var owner = canvas.Owner;
        Runtime.After(seconds, () => { if (!owner.IsDestroyed) owner.Destroy(); });
    }
}
