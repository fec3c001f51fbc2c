using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>Ways to make the app's common controls: round buttons, the exit button, the difficulty panel.</summary>
public static class ShellUi
{
    /// <summary>A big rounded button with a picture, a shadow, press feedback and a click sound.</summary>
    public static Button Button(SceneObject parent, string name, Color color, Vector2 size, Texture2D? icon = null, ImageShape shape = ImageShape.Rounded, float iconScale = 0.6f, Color? iconColor = null)
    {
        var img = Ui.Image(parent, name, color, shape);
        img.Roundness = 0.3f;
        img.Shadow = 8;
        img.OutlineColor = color.Darker(0.25f);
        img.OutlineWidth = 5;
        img.Owner.Rect!.SizeDelta = size;
        if (icon != null)
        {
            var ic = Ui.Image(img.Owner, "Icon", iconColor ?? Color.White);
            ic.Texture = icon;
            ic.PreserveAspect = true;
            ic.RaycastTarget = false;
            ic.Owner.Rect!.AnchorMin = new Vector2((1 - iconScale) / 2);
            ic.Owner.Rect!.AnchorMax = new Vector2((1 + iconScale) / 2);
            ic.Owner.Rect!.SizeDelta = Vector2.Zero;
        }
        var b = img.Owner.AddComponent<Button>();
        b.ClickSound = Sounds.Click;
        return b;
    }

    /// <summary>The home button at the top-left corner; it leaves to the menu.</summary>
    public static Exit ExitButton(SceneObject canvasRoot, bool showAdvert = true)
    {
        var (anchor, size, offset) = HomeCorner.Place;
        var b = Button(canvasRoot, "BtnExit", Theme.Red, size, Icons.Home, ImageShape.Ellipse);
        b.Owner.Rect!.Place(anchor, size, offset);
        b.Owner.AddComponent<HomeCornerFit>();
        var exit = b.Owner.AddComponent<Exit>();
        exit.showIntestitial = showAdvert;
        b.OnClick.AddListener(exit.onTouchExit);
        return exit;
    }

    /// <summary>
    /// A full-window panel with one big button per difficulty level (stars show how hard).
    /// Each button sets the level, hides the panel, then calls <paramref name="start"/>.
    /// </summary>
    public static DifficultScreen DifficultyPanel(SceneObject canvasRoot, int[] levels, Action? start)
    {
        var panel = Ui.Image(canvasRoot, "DifficultScreen", new Color(0.12f, 0.16f, 0.3f, 0.55f));
        panel.Owner.Rect!.Fill();
        var screen = panel.Owner.AddComponent<DifficultScreen>();
        var card = Ui.Image(panel.Owner, "Card", Theme.Panel, ImageShape.Rounded);
        card.Roundness = 0.12f;
        card.Shadow = 14;
        float w = 80 + levels.Length * 400;
        card.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(w, 520));
        card.Owner.AddComponent<FitInWindow>();
        Color[] colors = [Theme.Green, Theme.Orange, Theme.Red];
        for (int i = 0; i < levels.Length; i++)
        {
            int level = levels[i];
            var b = Button(card.Owner, "BtnDiff" + i, colors[Math.Min(i, colors.Length - 1)], new Vector2(340, 400));
            b.Owner.Rect!.Place(new Vector2(0, 0.5f), new Vector2(340, 400), new Vector2(60 + i * 400, 0), new Vector2(0, 0.5f));
            int stars = i + 1;
            for (int s = 0; s < stars; s++)
            {
                var st = Ui.Image(b.Owner, "Star" + s, Theme.Yellow);
                st.Texture = Icons.Star;
                st.RaycastTarget = false;
                float x = (s - (stars - 1) / 2f) * 100;
                st.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110), new Vector2(x, 0));
            }
            b.OnClick.AddListener(() =>
            {
                screen.SelectDiff(level);
                start?.Invoke();
            });
        }
        panel.Owner.AddComponent<DifficultyKeys>();
        return screen;
    }

    /// <summary>A panel that gives its children a soft shadow and a paper look.</summary>
    public static Image Panel(SceneObject parent, string name, Color? color = null)
    {
        var img = Ui.Image(parent, name, color ?? Theme.Panel, ImageShape.Rounded);
        img.Roundness = 0.06f;
        img.Shadow = 10;
        return img;
    }
}
