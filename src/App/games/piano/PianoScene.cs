using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Piano;

/// <summary>
/// The piano scene: a glossy black piano with eight big white keys, each with its coloured note,
/// the score strip above it, the help and free-piano buttons, the error overlay and the exit.
/// </summary>
public static class PianoScene
{
    /// <summary>Label colour of each note, do to do'.</summary>
    public static readonly Color32[] NoteColors =
    [
        new(235, 64, 70, 255),   // do: red
        new(255, 140, 40, 255),  // re: orange
        new(230, 180, 0, 255),   // mi: yellow
        new(60, 180, 80, 255),   // fa: green
        new(30, 170, 190, 255),  // sol: teal
        new(60, 110, 240, 255),  // la: blue
        new(145, 85, 225, 255),  // si: purple
        new(235, 80, 170, 255),  // do': pink
    ];

    public const float KeyPitch = 1.08f;
    /// <summary>The key's own tilt under its pivot, so that the rest angle shows a gently raised key.</summary>
    public const float KeyTilt = -9f;
    /// <summary>Half the size of a white key.</summary>
    internal static readonly Vector3 KeyHalf = new((KeyPitch - 0.1f) / 2, 0.25f, 1.8f);

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera", scene)
        {
            LocalPosition = new Vector3(0, 6.0f, -5.6f),
            LocalEulerAngles = new Vector3(41, 0, 0),
        };
        var cam = camObj.AddComponent<Camera>();
        cam.Background = Color.Hex("#FFE9D6");
        cam.BackgroundTop = Color.Hex("#9ED8FF");

        var sun = new SceneObject("Light", scene) { LocalEulerAngles = new Vector3(55, -25, 0) };
        sun.AddComponent<Light>().Intensity = 1.05f;

        var piano = BuildPiano(scene, out var built);
        var keys = built.Select(k => k.Control).ToArray();

        var canvas = Canvas.Create(scene);
        var root = canvas.Owner;
        root.AddComponent<AudioSource>();
        var audio = root.AddComponent<Audio_control>();
        audio.audio_clip_btn = Sounds.Click;
        audio.audio_clip_applaud = Sounds.Applause;
        audio.audio_clip_lose = Sounds.Error;
        audio.piano_sound = PianoSounds.Notes;

        var play = root.AddComponent<Play_control>();
        play.piano_key_control_script_array = keys;
        play.piano3D = piano;
        play.arrayColors = NoteColors;
        root.AddComponent<PianoKeyboard>().keys = keys;

        BuildStrip(root, play);
        PianoShapes.Install(built.Select(k => k.Plate), play.templateNota);

        ShellUi.ExitButton(root);

        var help = ShellUi.Button(root, "BtnHelp", Theme.Yellow, new Vector2(150, 150), Icons.Help, ImageShape.Ellipse);
        help.ClickSound = null;
        help.Owner.Rect!.Place(new Vector2(1, 1), new Vector2(150, 150), new Vector2(-30, -30));
        help.OnClick.AddListener(play.ShowHelp);
        play.helpButton = help.Owner;

        // The free button shows notes (back to the songs) under a cover with keys (free piano);
        // the cover, its second child, is up exactly while a song is being taught.
        var free = ShellUi.Button(root, "BtnFree", Theme.Purple, new Vector2(150, 150), Icons.Music, ImageShape.Ellipse);
        free.ClickSound = null;
        free.Owner.Rect!.Place(new Vector2(1, 1), new Vector2(150, 150), new Vector2(-210, -30));
        var cover = Ui.Image(free.Owner, "Guided", Theme.Purple, ImageShape.Ellipse);
        cover.RaycastTarget = false;
        cover.Owner.Rect!.Fill(6);
        var keysIcon = Ui.Image(cover.Owner, "Icon", Color.White);
        keysIcon.Texture = KeysIcon();
        keysIcon.PreserveAspect = true;
        keysIcon.RaycastTarget = false;
        keysIcon.Owner.Rect!.Fill(26);
        free.OnClick.AddListener(play.OnClickFreePiano);
        play.freeButton = free.Owner;

        var layout = root.AddComponent<PianoLayout>();
        layout.strip = play.PanelNotes?.Rect;
        layout.keys = keys.Select(k => k.Owner).ToArray();
        layout.labels = built.Select(k => k.Label).ToArray();
        foreach (var k in keys)
        {
            var key = k.Owner;
            LayoutTag.Add(key, LayoutRole.Control, () => LayoutCheck.Project(Camera.Main, key.Position - KeyHalf, key.Position + KeyHalf), "keys");
        }

        play.RELOAD_LAYER = BuildErrorOverlay(root);
        play.WinLayer = WinOverlay.Build(scene).Owner;
    }

    // ---- the piano ----

    /// <summary>A key as built, with the parts that the shapes and the layout dress and fit.</summary>
    readonly record struct BuiltKey(Piano_key_control Control, MeshRenderer Plate, WorldLabel Label);

    static SceneObject BuildPiano(Scene scene, out BuiltKey[] keys)
    {
        var piano = new SceneObject("Piano", scene);
        var shake = piano.AddComponent<ShakeAnimation>();
        shake.Offset = new Vector3(0.22f, 0, 0.05f);
        shake.Frequency = 9f;
        shake.Duration = 1.2f;
        shake.Enabled = false;

        var lacquer = Color.Hex("#23202B");
        const float gloss = 0.95f;
        float half = 4 * KeyPitch + 0.25f;
        MeshRenderer.Add(piano, "Keybed", Primitives.Cube, lacquer, new Vector3(0, -0.45f, -0.5f), new Vector3(2 * half + 0.2f, 0.7f, 4.6f), gloss: gloss);
        MeshRenderer.Add(piano, "Back", Primitives.Cube, lacquer, new Vector3(0, 0.45f, 2.05f), new Vector3(2 * half + 0.9f, 2.5f, 1.3f), gloss: gloss);
        MeshRenderer.Add(piano, "Trim", Primitives.Cube, Color.Hex("#F2C14E"), new Vector3(0, 0.35f, 1.38f), new Vector3(2 * half + 0.4f, 0.12f, 0.04f), gloss: 0.8f);
        MeshRenderer.Add(piano, "Lid", Primitives.Cube, Color.Hex("#2E2A38"), new Vector3(0, 1.75f, 2.05f), new Vector3(2 * half + 1.1f, 0.12f, 1.5f), gloss: gloss);
        MeshRenderer.Add(piano, "FrontRail", Primitives.Cube, lacquer, new Vector3(0, -0.2f, -2.95f), new Vector3(2 * half + 0.2f, 0.25f, 0.3f), gloss: gloss);
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * (half + 0.3f);
            MeshRenderer.Add(piano, side < 0 ? "CheekL" : "CheekR", Primitives.Cube, lacquer, new Vector3(x, 0.05f, -0.35f), new Vector3(0.5f, 1.3f, 4.9f), gloss: gloss);
            MeshRenderer.Add(piano, side < 0 ? "KnobL" : "KnobR", Primitives.Sphere, Color.Hex("#F2C14E"), new Vector3(x, 0.75f, -2.55f), new Vector3(0.32f), gloss: 0.9f);
        }
        // A soft rug under the piano.
        var rug = new SceneObject("Rug", scene);
        MeshRenderer.Add(rug, "Floor", Primitives.Cylinder, Color.Hex("#F3A6C2"), new Vector3(0, -0.9f, 0.5f), new Vector3(17, 0.08f, 11), gloss: 0.05f);

        keys = new BuiltKey[Note.Count];
        for (int i = 0; i < Note.Count; i++) keys[i] = BuildKey(piano, i);
        return piano;
    }

    static BuiltKey BuildKey(SceneObject piano, int i)
    {
        var name = Config.NoteNames[i];
        var pivot = new SceneObject("Pivot_" + name, piano) { LocalPosition = new Vector3((i - 3.5f) * KeyPitch, 0.05f, 1.15f) };
        var key = new SceneObject("Key_" + name, pivot)
        {
            LocalPosition = new Vector3(0, 0.28f, -1.35f),
            LocalEulerAngles = new Vector3(KeyTilt, 0, 0),
        };
        var size = new Vector3(KeyPitch - 0.1f, 0.5f, 3.6f);
        var color = NoteColors[i].ToColor();

        // First child: the hint marker, a bright arrow over the key and a glowing ring round its note.
        var hint = new SceneObject("Hint", key);
        var arrow = MeshRenderer.Add(hint, "Arrow", Primitives.Cone, Theme.Yellow, new Vector3(0, 0.9f, -1.2f), new Vector3(0.5f, 0.55f, 0.5f), new Vector3(180, 0, 0), 0.6f);
        arrow.Material.Emission = Theme.Yellow.Darker(0.2f);
        var ring = MeshRenderer.Add(hint, "Glow", Primitives.Cylinder, Theme.Yellow, new Vector3(0, size.Y / 2 + 0.01f, -1.0f), new Vector3(0.92f, 0.03f, 0.92f), gloss: 0.6f);
        ring.Material.Emission = Theme.Yellow.Darker(0.2f);
        hint.SetActive(false);

        // The white box is a child of the key's size, so the key keeps unit scale and its other
        // children (marker, plate, label) are not stretched.
        MeshRenderer.Add(key, "Body", Primitives.Cube, Color.Hex("#FBFBF7"), Vector3.Zero, size, gloss: 0.9f);

        var col = key.AddComponent<BoxCollider>();
        col.Size = size;

        var plate = MeshRenderer.Add(key, "Note", Primitives.Cylinder, color, new Vector3(0, size.Y / 2 + 0.02f, -1.0f), new Vector3(0.72f, 0.04f, 0.72f), gloss: 0.7f);
        var label = new SceneObject("Label", key) { LocalPosition = new Vector3(0, size.Y / 2 + 0.06f, -1.0f) };
        var wl = label.AddComponent<WorldLabel>();
        wl.Text = Config.NoteLabels[i];
        wl.FontSize = 40;
        wl.Color = Color.White;
        wl.OutlineColor = color.Darker(0.35f);

        var anim = key.AddComponent<ShakeAnimation>();
        anim.Loop = true;
        anim.Offset = Vector3.Zero;
        anim.Turn = new Vector3(0, 0, 4f);
        anim.Bounce = 0.12f;
        anim.Frequency = 3f;
        anim.Duration = 2f;
        anim.Enabled = false;

        var k = key.AddComponent<Piano_key_control>();
        k.piano_key_index = i;
        return new BuiltKey(k, plate, wl);
    }

    // ---- the score strip ----

    static void BuildStrip(SceneObject root, Play_control play)
    {
        var panel = ShellUi.Panel(root, "PanelNotes");
        panel.Owner.Rect!.AnchorMin = new Vector2(0, 1);
        panel.Owner.Rect!.AnchorMax = new Vector2(1, 1);
        panel.Owner.Rect!.Pivot = new Vector2(0.5f, 1);
        panel.Owner.Rect!.SizeDelta = new Vector2(-60, 262);
        panel.Owner.Rect!.AnchoredPosition = new Vector2(0, -196);
        play.PanelNotes = panel.Owner;

        var zona = Ui.Element(panel.Owner, "zonaNotas");
        zona.Rect!.Fill(8);
        play.zonaNotas = zona;

        var template = BuildCellTemplate(panel.Owner);
        template.SetActive(false);
        play.templateNota = template;

        // The timer bar, parked on the controller's object until a note is current.
        var timer = Ui.Image(root, "Timer", new Color(0.2f, 0.22f, 0.35f, 0.35f), ImageShape.Rounded);
        timer.Roundness = 0.5f;
        timer.RaycastTarget = false;
        timer.Owner.Rect!.SizeDelta = new Vector2(146, 24);
        var bar = Ui.Image(timer.Owner, "Bar", Theme.Green, ImageShape.Rounded);
        bar.Roundness = 0.5f;
        bar.RaycastTarget = false;
        bar.FillMethod = FillMethod.Horizontal;
        bar.Owner.Rect!.Fill(3);
        timer.Owner.SetActive(false);
        play.timerObject = timer.Owner;
        play.progress_bar = bar;
    }

    /// <summary>One note cell: a card with a little staff, the note on it and its coloured name.</summary>
    static SceneObject BuildCellTemplate(SceneObject parent)
    {
        var cell = Ui.Element(parent, "Nota");
        cell.Rect!.SizeDelta = new Vector2(150, 200);
        var parts = cell.AddComponent<NoteCell>();
        parts.notes = new SceneObject[Note.Count];

        var light = Ui.Image(cell, "tecla", Theme.Yellow, ImageShape.Rounded);
        light.Roundness = 0.2f;
        light.RaycastTarget = false;
        light.OutlineColor = Theme.Orange;
        light.OutlineWidth = 6;
        light.Owner.Rect!.Fill(-10);
        light.Owner.SetActive(false);
        parts.light = light.Owner;

        // The card with its staff, and each note on it, are single pictures: a cell stays a handful
        // of elements however long the song is.
        var card = Ui.Image(cell, "card", Color.White);
        card.Texture = CardPicture();
        card.RaycastTarget = false;
        card.Owner.Rect!.Fill();

        for (int n = 0; n < Note.Count; n++)
        {
            var note = Ui.Image(cell, Config.NoteNames[n], Color.White);
            note.Texture = NotePicture(n);
            note.RaycastTarget = false;
            var box = NoteBox(n);
            var r = note.Owner.Rect!.Fill();
            r.AnchorMin = new Vector2(box.X0 / (float)PicW, box.Y0 / (float)PicH);
            r.AnchorMax = new Vector2(box.X1 / (float)PicW, box.Y1 / (float)PicH);
            note.Owner.SetActive(false);
            parts.notes[n] = note.Owner;
        }

        var txt = Ui.Label(cell, "txt", "", 46, Theme.Ink);
        txt.Owner.Rect!.Place(new Vector2(0.5f, 0), new Vector2(150, 56), new Vector2(0, 8), new Vector2(0.5f, 0));
        txt.OutlineColor = Color.White;
        parts.label = txt;

        var pos = Ui.Element(cell, "posTimer");
        pos.Rect!.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(0, -26), new Vector2(0.5f, 0.5f));
        parts.timerAnchor = pos;
        return cell;
    }

    /// <summary>Height in the card (canvas units) of a staff step: 0 = do (below the staff), 2 = bottom line.</summary>
    static float StaffY(int step) => 78 + step * 9f;

    // Cell pictures are painted at twice the cell's size in canvas units, for sharp edges.
    const int PicW = 300, PicH = 400;
    static readonly Color StaffInk = new(0.45f, 0.48f, 0.6f);
    static Texture2D? _card;
    static readonly Texture2D?[] _notes = new Texture2D?[Note.Count];

    static Texture2D CardPicture() => _card ??= TexturePainter.Make(PicW, PicH, p =>
    {
        p.RoundedRect(2, 2, PicW - 4, PicH - 4, 32, new Color(0.8f, 0.82f, 0.9f));
        p.RoundedRect(8, 8, PicW - 16, PicH - 16, 27, Color.White);
        for (int l = 0; l < 5; l++)
        {
            float y = 2 * StaffY(2 + 2 * l);
            p.Line(26, y, PicW - 26, y, 5, StaffInk);
        }
    }, "piano-card");

    /// <summary>
    /// The part of the card a note's ink takes (head, stem and ledger line, with a see-through
    /// margin), in picture pixels. The note is painted only there and placed over the same part
    /// of the card: a card-sized see-through picture per note held more than six times the pixels.
    /// </summary>
    static (int X0, int Y0, int X1, int Y1) NoteBox(int n)
    {
        int y = (int)(2 * StaffY(n));
        return StemUp(n) ? (PicW / 2 - 60, y - 36, PicW / 2 + 60, y + 116) : (PicW / 2 - 60, y - 116, PicW / 2 + 60, y + 36);
    }

    static bool StemUp(int n) => n < 6;

    static Texture2D NotePicture(int n) => _notes[n] ??= PaintNote(n, NoteBox(n));

    static Texture2D PaintNote(int n, (int X0, int Y0, int X1, int Y1) box) => TexturePainter.Make(box.X1 - box.X0, box.Y1 - box.Y0, p =>
    {
        var color = PianoScene.NoteColors[n].ToColor();
        float cx = PicW / 2f - box.X0, y = 2 * StaffY(n) - box.Y0;
        if (n == 0) p.Line(cx - 52, y, cx + 52, y, 5, StaffInk);
        bool stemUp = StemUp(n);
        float sx = stemUp ? cx + 30 : cx - 30;
        p.Line(sx, y, sx, stemUp ? y + 104 : y - 104, 8, color.Darker(0.2f));
        p.Ellipse(cx, y, 38, 28, color.Darker(0.3f));
        p.Ellipse(cx, y, 32, 22, color);
    }, "piano-note-" + Config.NoteNames[n]);

    // ---- overlays and icons ----

    static SceneObject BuildErrorOverlay(SceneObject root)
    {
        var layer = Ui.Image(root, "ReloadLayer", new Color(0.95f, 0.35f, 0.4f, 0.35f));
        layer.RaycastTarget = false;
        layer.Owner.Rect!.Fill();
        var badge = Ui.Image(layer.Owner, "Badge", Theme.Red, ImageShape.Ellipse);
        badge.RaycastTarget = false;
        badge.Shadow = 12;
        badge.OutlineColor = Color.White;
        badge.OutlineWidth = 10;
        badge.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(0, 40));
        var icon = Ui.Image(badge.Owner, "Icon", Color.White);
        icon.Texture = RetryIcon();
        icon.RaycastTarget = false;
        icon.Owner.Rect!.Fill(50);
        layer.Owner.SetActive(false);
        return layer.Owner;
    }

    static Texture2D? _retry, _keys;

    /// <summary>A round arrow: "again, from the start".</summary>
    static Texture2D RetryIcon() => _retry ??= TexturePainter.Make(128, 128, p =>
    {
        var w = Color.White;
        const int steps = 28;
        for (int s = 0; s < steps; s++)
        {
            float a0 = (60 + 270f * s / steps) * MathUtil.Deg2Rad, a1 = (60 + 270f * (s + 1) / steps) * MathUtil.Deg2Rad;
            p.Line(64 + 42 * MathF.Cos(a0), 64 + 42 * MathF.Sin(a0), 64 + 42 * MathF.Cos(a1), 64 + 42 * MathF.Sin(a1), 14, w);
        }
        float ae = 60 * MathUtil.Deg2Rad;
        var tip = new Vector2(64 + 42 * MathF.Cos(ae), 64 + 42 * MathF.Sin(ae));
        p.Polygon([tip + new Vector2(-26, 8), tip + new Vector2(14, 22), tip + new Vector2(8, -22)], w);
    }, "icon-retry");

    /// <summary>Three piano keys: "play freely".</summary>
    static Texture2D KeysIcon() => _keys ??= TexturePainter.Make(128, 128, p =>
    {
        var w = Color.White;
        for (int k = 0; k < 3; k++) p.RoundedRect(14 + k * 34, 14, 30, 100, 7, w);
        var b = new Color(0.25f, 0.15f, 0.4f);
        p.RoundedRect(37, 50, 18, 64, 4, b);
        p.RoundedRect(71, 50, 18, 64, 4, b);
    }, "icon-keys");
}

/// <summary>
/// Keeps the whole keyboard in the window whatever its shape, again on resize: the scene's
/// view with the field of view the controller picks for the aspect, widened where a window
/// taller than wide would cut the outer keys. On such a window the whole piano fills the room
/// under the song's notes, and the note names shrink to the keys' width.
/// </summary>
public sealed class PianoLayout : Component
{
    public RectTransform? strip;
    public SceneObject[] keys = [];
    public WorldLabel[] labels = [];
    readonly FramedCamera _view = new();
    static readonly Vector3 KeysMin = new(-4.4f, 0, -2.1f), KeysMax = new(4.4f, 0.5f, 1.5f);
    // The keys' share of the case's width, with a little air at the sides.
    const float KeysOfBody = 0.72f, LabelSize = 40, NarrowView = 10;

    public override void Update()
    {
        if (Camera.Main is not { } cam || !_view.Due(cam)) return;
        float fov = Play_control.FieldOfViewFor(cam.Aspect);
        if (Screen.Aspect < 1f)
        {
            // The keys framed in the middle of the room so that the case around them fits too,
            // from a narrow view that the framing widens just enough: the piano as large as it goes.
            // A finger's width per key comes first: on a small window the case's sides give way.
            float share = KeysOfBody, min = LayoutCheck.MinSide(Screen.Width, Screen.Height);
            for (int pass = 0; pass < 3; pass++)
            {
                float width = Screen.Width * share;
                float top = (strip is { Owner.ActiveInHierarchy: true } ? strip.WorldRect.Y : Screen.Height) - 0.2f * width;
                _view.Frame(cam, KeysMin, KeysMax, new RectF((Screen.Width - width) / 2, 0.2f * width, width, top - 0.2f * width), NarrowView);
                float narrowest = NarrowestKey(cam);
                if (narrowest >= min + 1 || share >= 1 || narrowest <= 0) break;
                share = MathF.Min(1, share * (min + 2) / narrowest);
            }
        }
        else _view.Frame(cam, KeysMin, KeysMax, new RectF(0, 0, Screen.Width, Screen.Height), fov);
        FitLabels(cam);
    }

    float NarrowestKey(Camera cam)
    {
        float n = float.MaxValue;
        foreach (var k in keys)
            if (LayoutCheck.Project(cam, k.Position - PianoScene.KeyHalf, k.Position + PianoScene.KeyHalf) is { } r)
                n = MathF.Min(n, MathF.Min(r.Width, r.Height));
        return n == float.MaxValue ? 0 : n;
    }

    /// <summary>A name of up to three letters stays inside its key: its height at most about 0.42 of the key's width on screen.</summary>
    void FitLabels(Camera cam)
    {
        if (LayoutCheck.Project(cam, KeysMin, KeysMax) is not { } keys || Screen.Height <= 0) return;
        float keyWidth = keys.Width / 8f;
        float size = MathF.Min(LabelSize, 0.42f * keyWidth * 1080f / Screen.Height);
        foreach (var l in labels) l.FontSize = size;
    }
}
