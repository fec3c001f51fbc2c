using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>
/// Builds a game's win overlay ("WinLayer"), hidden until the game shows it: a dimmed backdrop,
/// confetti, the robot seen by its own camera, and the continue and menu buttons.
/// </summary>
public static class WinOverlay
{
    /// <summary>The layer only the overlay's camera draws.</summary>
    public const int RobotLayer = 30;
    /// <summary>Far from any game board, so no game camera sees it.</summary>
    static readonly Vector3 Stage = new(5000, 0, 0);

    public static WinGame Build(Scene scene, string name = "WinLayer")
    {
        var layer = new SceneObject(name, scene);
        layer.SetActive(false);
        var win = layer.AddComponent<WinGame>();
        layer.AddComponent<HideGameUi>();
        layer.AddComponent<AudioSource>();
        win.soundWin1 = Sounds.Win1;
        win.soundWin2 = Sounds.Win2;
        win.soundWin3 = Sounds.Win3;

        var back = new SceneObject("Backdrop", layer);
        back.MakeRect().Fill();
        var backCanvas = back.AddComponent<Canvas>();
        backCanvas.Depth = 200;
        var shade = Ui.Image(back, "Shade", new Color(0.1f, 0.12f, 0.3f, 0.6f));
        shade.Owner.Rect!.Fill();

        var camObj = new SceneObject("WinCamera", layer) { LocalPosition = Stage };
        var cam = camObj.AddComponent<Camera>();
        cam.Depth = 210;
        cam.ClearColor = false;
        cam.CullingMask = 1 << RobotLayer;
        cam.FieldOfView = 60;
        var lightObj = new SceneObject("WinLight", layer) { LocalEulerAngles = new Vector3(40, -30, 0), Layer = RobotLayer };
        lightObj.AddComponent<Light>().Intensity = 1.1f;

        var (robot, spine, head) = RobotModel.Build(layer, RobotLayer);
        robot.LocalPosition = Stage + new Vector3(0, -0.22f, 40f);
        robot.LocalScale = new Vector3(0.5f);
        robot.AddComponent<RobotTouch>().win = win;
        win.robot = robot;
        win.spineRobot = spine;
        win.robotHead = head;

        // Confetti falls over the whole view in the app's colours.
        var confetti = new SceneObject("Confetti", layer) { LocalPosition = Stage + new Vector3(0, 2.2f, 3.5f), Layer = RobotLayer };
        var ps = confetti.AddComponent<ParticleSystem>();
        ps.PlayOnStart = true;
        ps.MaxParticles = 400;
        ps.Rate = 70; ps.Lifetime = 3.5f; ps.Speed = 0.6f; ps.SpeedJitter = 0.4f; ps.ConeAngle = 35;
        ps.Direction = -Vector3.UnitY; ps.Gravity = new Vector3(0, -0.5f, 0);
        ps.SpawnExtent = new Vector3(4f, 0.2f, 1f);
        ps.Size = 0.05f; ps.EndSize = 0.045f;
        ps.Palette = [Theme.Yellow, Theme.Pink, Theme.Teal, Theme.Green, Theme.Orange, Theme.Blue];

        var front = new SceneObject("Buttons", layer);
        front.MakeRect().Fill();
        front.AddComponent<Canvas>().Depth = 220;
        var again = ShellUi.Button(front, "BtnContinue", Theme.Green, new Vector2(260, 260), Icons.Next, ImageShape.Ellipse);
        again.Owner.Rect!.Place(new Vector2(1, 0), new Vector2(260, 260), new Vector2(-120, 100), new Vector2(1, 0));
        again.OnClick.AddListener(win.clickContinue);
        var home = ShellUi.Button(front, "BtnMenu", Theme.Blue, new Vector2(200, 200), Icons.Home, ImageShape.Ellipse);
        home.Owner.Rect!.Place(new Vector2(0, 0), new Vector2(200, 200), new Vector2(120, 110), new Vector2(0, 0));
        home.OnClick.AddListener(win.clickExit);
        again.Owner.SetActive(false);
        home.Owner.SetActive(false);
        win.btnReset = again.Owner;
        win.btnExit = home.Owner;
        return win;
    }
}

/// <summary>
/// While the win overlay is up, the game's own buttons are put away: they answer nothing then,
/// and would only stand under the overlay's buttons.
/// </summary>
public sealed class HideGameUi : Component
{
    readonly List<Canvas> _hidden = new();

    public override void OnEnable()
    {
        foreach (var c in Owner.Scene.FindComponents<Canvas>().ToList())
        {
            if (!c.Enabled || IsMine(c.Owner)) continue;
            c.Enabled = false;
            _hidden.Add(c);
        }
    }

    public override void OnDisable()
    {
        foreach (var c in _hidden) c.Enabled = true;
        _hidden.Clear();
    }

    bool IsMine(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == Owner) return true;
        return false;
    }
}
