using System.Globalization;
using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>
/// The play-time limit of the grown-ups' corner. Time is counted while the app runs and kept per
/// day in the settings, so a restart does not start a new period; a new day does. When the time
/// is up, the move in hand is finished (no finger down), then a calm break screen covers whatever
/// was playing, and only a grown-up, through the gate, takes it away (and grants another period).
/// </summary>
public sealed class PlayTime : Component
{
    public const string MinutesKey = "PLAY_MINUTES";
    public const string DayKey = "PLAY_DAY";
    public const string SecondsKey = "PLAY_SECONDS";
    public static readonly int[] Choices = [0, 15, 30, 45, 60];

    /// <summary>Played time is written this often, and when the time is up: a crash loses no more.</summary>
    const float SaveEvery = 30f;
    /// <summary>A finger held down this long past the limit does not keep the break away.</summary>
    const float LongestMove = 20f;

    double _played;
    float _sinceSave, _overdue;
    string _day = "";

    public double PlayedSeconds => _played;
    public static PlayTime? Current => Runtime.Overlay.Find("PlayTime")?.GetComponent<PlayTime>();
    public static bool OnBreak => BreakScreen.Shown != null;

    /// <summary>Starts counting for this host, from what today's earlier runs have played.</summary>
    public static void Install()
    {
        var p = Current;
        if (p == null)
        {
            p = new SceneObject("PlayTime", Runtime.Overlay).AddComponent<PlayTime>();
            Runtime.BeforeUpdate += KeepKeysFromTheGame;
        }
        // A count without its day is taken as today's: the safe side of a limit a grown-up set.
        string today = Today();
        p._day = Settings.HasKey(DayKey) ? Settings.GetString(DayKey, "") : today;
        p._played = p._day == today ? Math.Max(0, Settings.GetInt(SecondsKey, 0)) : 0;
    }

    static string Today() => WallClock.Now().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The limit in minutes, 0 for none; a stored value that is not a choice reads as none.</summary>
    public static int Minutes
    {
        get
        {
            int m = Settings.GetInt(MinutesKey, 0);
            if (Array.IndexOf(Choices, m) >= 0) return m;
            Log.Warning($"Stored \"{MinutesKey}\" = {m} is not one of {string.Join(", ", Choices)}; using 0 (no limit).");
            return 0;
        }
        set => Settings.SetInt(MinutesKey, Array.IndexOf(Choices, value) >= 0 ? value : 0);
    }

    public override void Update()
    {
        string today = Today();
        if (today != _day)
        {
            // A new day is a fresh start, also for a break left on screen overnight.
            _day = today;
            _played = 0;
            Save();
            BreakScreen.Shown?.Close();
        }
        if (OnBreak) return;
        _played += Time.UnscaledDeltaTime;
        _sinceSave += Time.UnscaledDeltaTime;
        if (_sinceSave >= SaveEvery) Save();

        int limit = Minutes;
        if (limit == 0 || _played < limit * 60.0) { _overdue = 0; return; }
        _overdue += Time.UnscaledDeltaTime;
        // A grown-up at the gate or in the corner is already there; a card waits for its close.
        if (GrownUps.IsOpen || HouseAdSdk.ShownCard != null || SceneManager.PendingScene != null) return;
        if (Input.PointerHeld && _overdue < LongestMove) return;
        Save();
        Log.Info($"Play time is up after {(int)Math.Round(_played / 60)} minutes");
        BreakScreen.Open(this);
    }

    /// <summary>Another full period, from now (the grown-up passed the gate).</summary>
    public void Grant()
    {
        _played = 0;
        _overdue = 0;
        Save();
    }

    void Save()
    {
        _sinceSave = 0;
        Settings.SetString(DayKey, _day);
        Settings.SetInt(SecondsKey, (int)Math.Min(_played, int.MaxValue));
    }

    /// <summary>On a break the game under it gets no keys (Esc would leave for the menu); the gate above it does.</summary>
    static void KeepKeysFromTheGame()
    {
        if (OnBreak && GrownUpGate.Shown == null) Input.HideKeyPresses();
    }
}

/// <summary>
/// "Time for a break": a night sky over everything, a sleepy moon rocking and stars twinkling, a
/// soft lullaby when it comes. No text, no close button: the small gear takes a grown-up to the gate.
/// </summary>
public sealed class BreakScreen : Component
{
    PlayTime? _time;
    RectTransform _moon = null!;
    readonly List<(Image Star, float Phase)> _stars = new();
    float _pausedScale = 1f;

    public static BreakScreen? Shown => Overlay.Shown<BreakScreen>("BreakScreen");

    public static BreakScreen Open(PlayTime? time)
    {
        Shown?.Owner.Destroy();
        // Under the gate (900), over every scene and the grown-ups' corner's own screens stay above.
        var canvas = Canvas.Create(Runtime.Overlay, "BreakScreen", depth: 880);
        canvas.Modal = true;
        var screen = canvas.Owner.AddComponent<BreakScreen>();
        screen._time = time;
        screen.Build(canvas.Owner);
        // The game stands still under the break, and moves on from the same moment after it.
        screen._pausedScale = Time.TimeScale;
        Time.TimeScale = 0;
        AudioOut.Play(Lullaby, 0.6f);
        return screen;
    }

    void Build(SceneObject root)
    {
        var sky = Ui.Image(root, "Sky", new Color(0.11f, 0.15f, 0.33f, 0.97f));
        sky.Owner.Rect!.Fill();
        float[][] at = [[0.12f, 0.78f], [0.24f, 0.3f], [0.36f, 0.86f], [0.7f, 0.16f], [0.8f, 0.62f], [0.9f, 0.3f], [0.62f, 0.85f], [0.16f, 0.5f]];
        for (int i = 0; i < at.Length; i++)
        {
            var star = Ui.Image(root, "Star" + i, new Color(1f, 0.93f, 0.6f));
            star.Texture = Icons.Star;
            star.PreserveAspect = true;
            star.RaycastTarget = false;
            float s = i % 3 == 0 ? 0.05f : 0.035f;
            Overlay.Box(star.Owner, at[i][0] - s, at[i][1] - s, at[i][0] + s, at[i][1] + s);
            _stars.Add((star, i * 1.7f));
        }
        var moon = Ui.Image(root, "Moon", Color.White);
        moon.Texture = MoonPicture;
        moon.PreserveAspect = true;
        moon.RaycastTarget = false;
        _moon = moon.Owner.Rect!;

        var gear = ShellUi.Button(root, "BtnGrownUps", new Color(0.3f, 0.35f, 0.55f), Vector2.Zero, GrownUpCorner.GearIcon, ImageShape.Ellipse);
        gear.OnClick.AddListener(() => GrownUpGate.Open(() => { _time?.Grant(); Close(); }));
        Overlay.Corner(gear.Owner, 0.93f, 0.88f);
    }

    bool? _portrait;

    public override void Update()
    {
        bool portrait = Screen.Height > Screen.Width;
        if (_portrait != portrait)
        {
            _portrait = portrait;
            if (portrait) Overlay.Box(_moon.Owner, 0.12f, 0.3f, 0.88f, 0.7f);
            else Overlay.Box(_moon.Owner, 0.3f, 0.2f, 0.7f, 0.8f);
        }
        float t = (float)Time.UnscaledTime;
        // A slow sway and breath, about one every four seconds.
        _moon.AnchoredPosition = new Vector2(0, 14f * MathF.Sin(t * 1.6f));
        _moon.VisualScale = 1f + 0.03f * MathF.Sin(t * 0.8f);
        foreach (var (star, phase) in _stars)
            star.Color = star.Color.WithAlpha(0.55f + 0.45f * (0.5f + 0.5f * MathF.Sin(t * 1.3f + phase)));
    }

    public void Close()
    {
        if (Owner.IsDestroyed) return;
        Time.TimeScale = _pausedScale;
        GrownUps.MarkClosed();
        Owner.Destroy();
    }

    static Texture2D? _moonPicture;
    /// <summary>A pale crescent with a closed, sleeping eye.</summary>
    static Texture2D MoonPicture => _moonPicture ??= TexturePainter.Make(256, 256, p =>
    {
        Vector2 o = new(128, 128), bite = new(180, 160);
        var glow = new Color(1f, 0.93f, 0.62f, 0.18f);
        p.Circle(128, 128, 120, glow);
        p.FillSdf(0, 0, 256, 256, q => MathF.Max(Vector2.Distance(q, o) - 100, 78 - Vector2.Distance(q, bite)), new Color(1f, 0.92f, 0.55f));
        // The eye: a small downward arc on the crescent's wide part.
        var ink = new Color(0.45f, 0.35f, 0.2f);
        Vector2? last = null;
        for (float a = 200; a <= 340; a += 10)
        {
            var q = new Vector2(78 + 16 * MathF.Cos(a * MathF.PI / 180), 120 + 10 * MathF.Sin(a * MathF.PI / 180));
            if (last is { } l) p.Line(l.X, l.Y, q.X, q.Y, 5, ink);
            last = q;
        }
    }, "break-moon");

    static AudioClip? _lullaby;
    /// <summary>Three soft falling notes, slow and quiet: nothing to startle a child.</summary>
    public static AudioClip Lullaby => _lullaby ??= new AudioClip("break", Synth.Sequence(
        [(Synth.Note(7), 0f, 0.9f), (Synth.Note(3), 0.55f, 0.9f), (Synth.Note(-2), 1.1f, 1.6f)],
        (f, l) => Synth.Tone(f, l, [1f, 0.25f, 0.08f], attack: 0.04f, decay: 0.6f, volume: 1f), 0.3f));
}
