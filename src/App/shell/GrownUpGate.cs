using System.Globalization;
using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>
/// Stands before anything that leaves the app and before the grown-ups' corner: a number written
/// in words is typed as digits. Random tapping cannot get through: four digits and OK must be
/// right at once, and every wrong try costs a pause and a new number.
/// </summary>
public sealed class GrownUpGate : GrownUpScreen
{
    public const int Digits = 4;
    const float WrongPause = 2f, LongPause = 10f;
    // Kept for the host's life, so closing and opening the gate again does not skip the wait;
    // kept in the settings too, so a restart does not skip it either.
    sealed class Tries { public int WrongInARow; public double WaitUntil; }
    static Tries Tried => AppState.Get<Tries>();
    public const string WrongTriesKey = "GATE_WRONG_TRIES";
    public const string WaitUntilKey = "GATE_WAIT_UNTIL";

    Action? _onPassed;
    string _entry = "";
    bool _needNumber;
    Label _title = null!, _ask = null!, _words = null!, _entryText = null!;
    SceneObject _entryBox = null!;
    readonly List<Button> _keys = new();

    /// <summary>The number to type.</summary>
    public int Answer { get; private set; }
    public string Entry => _entry;
    public bool Waiting => Time.UnscaledTime < Tried.WaitUntil;
    public IReadOnlyList<Button> Keys => _keys;

    public static GrownUpGate? Shown => Overlay.Shown<GrownUpGate>("GrownUpGate");

    /// <summary>Shows the gate; <paramref name="onPassed"/> runs once when the grown-up gets through.</summary>
    public static GrownUpGate Open(Action onPassed)
    {
        var gate = Create<GrownUpGate>("GrownUpGate");
        gate._onPassed = onPassed;
        gate.NewNumber();
        if (gate.Waiting) gate.ShowWait();
        return gate;
    }

    protected override void Build()
    {
        var ink = Theme.Ink;
        _title = Ui.Label(Card, "Title", "", 64, ink);
        _ask = Ui.Label(Card, "Ask", "", 44, ink);
        _words = Ui.Label(Card, "Words", "", 68, new Color(0.2f, 0.3f, 0.6f));
        var box = Ui.Image(Card, "EntryBox", Color.White, ImageShape.Rounded);
        box.Roundness = 0.3f;
        box.OutlineColor = ink.WithAlpha(0.3f);
        box.OutlineWidth = 4;
        _entryBox = box.Owner;
        _entryText = Ui.Label(_entryBox, "Text", "", 90, ink);

        string[] faces = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "<", "0", "OK"];
        for (int i = 0; i < faces.Length; i++)
        {
            string face = faces[i];
            var color = face == "OK" ? Theme.Green : face == "<" ? Theme.Orange : new Color(0.45f, 0.6f, 0.85f);
            var b = ShellUi.Button(Card, "Key" + face, color, Vector2.Zero);
            Ui.Label(b.Owner, "Text", face, 72, Color.White);
            if (face == "OK") b.OnClick.AddListener(Submit);
            else if (face == "<") b.OnClick.AddListener(Erase);
            else { int d = face[0] - '0'; b.OnClick.AddListener(() => Type(d)); }
            _keys.Add(b);
        }
        Refresh();
    }

    protected override void Layout(bool portrait)
    {
        if (portrait)
        {
            Overlay.Box(_title.Owner, 0.05f, 0.9f, 0.8f, 0.98f);
            Overlay.Box(_ask.Owner, 0.05f, 0.83f, 0.95f, 0.9f);
            Overlay.Box(_words.Owner, 0.05f, 0.68f, 0.95f, 0.83f);
            Overlay.Box(_entryBox, 0.2f, 0.58f, 0.8f, 0.67f);
            Overlay.Grid(_keys, 3, 0.05f, 0.03f, 0.95f, 0.56f);
            Overlay.Corner(CloseButton, 0.91f, 0.94f);
        }
        else
        {
            Overlay.Box(_title.Owner, 0.04f, 0.82f, 0.5f, 0.96f);
            Overlay.Box(_ask.Owner, 0.04f, 0.7f, 0.5f, 0.82f);
            Overlay.Box(_words.Owner, 0.04f, 0.36f, 0.5f, 0.7f);
            Overlay.Box(_entryBox, 0.08f, 0.08f, 0.46f, 0.32f);
            Overlay.Grid(_keys, 3, 0.53f, 0.04f, 0.97f, 0.72f);
            Overlay.Corner(CloseButton, 0.93f, 0.88f);
        }
    }

    void Refresh()
    {
        _title.Text = Texts.Get(TextKeys.GateTitle);
        _ask.Text = Texts.Get(TextKeys.GateAsk);
        var shown = new char[Digits];
        for (int i = 0; i < Digits; i++) shown[i] = i < _entry.Length ? _entry[i] : '·';
        _entryText.Text = string.Join(' ', shown);
        bool wait = Waiting;
        foreach (var k in _keys) k.Interactable = !wait;
    }

    void NewNumber()
    {
        int n;
        do n = GameRandom.Range(1000, 10000); while (n == Answer);
        Answer = n;
        _entry = "";
        _needNumber = false;
        _words.Text = Texts.NumberInWords(n, Texts.Current);
        Refresh();
    }

    void ShowWait()
    {
        _needNumber = true;
        _words.Text = Texts.Get(TextKeys.GateWrong);
        Refresh();
    }

    public void Type(int digit)
    {
        if (Waiting || _entry.Length >= Digits) return;
        _entry += (char)('0' + digit);
        Refresh();
    }

    public void Erase()
    {
        if (Waiting || _entry.Length == 0) return;
        _entry = _entry[..^1];
        Refresh();
    }

    /// <summary>OK: a full entry either lets the grown-up through or costs a pause and a new number.</summary>
    public void Submit()
    {
        if (Waiting || _entry.Length < Digits) return;
        if (_entry == Answer.ToString(CultureInfo.InvariantCulture))
        {
            Tried.WrongInARow = 0;
            Settings.SetInt(WrongTriesKey, 0);
            Settings.SetString(WaitUntilKey, "");
            var passed = _onPassed;
            _onPassed = null;
            Close();
            passed?.Invoke();
            return;
        }
        Tried.WrongInARow++;
        float pause = Tried.WrongInARow >= 3 ? LongPause : WrongPause;
        Tried.WaitUntil = Time.UnscaledTime + pause;
        Settings.SetInt(WrongTriesKey, Tried.WrongInARow);
        Settings.SetString(WaitUntilKey, WallClock.Now().AddSeconds(pause).ToString("O", CultureInfo.InvariantCulture));
        _entry = "";
        ShowWait();
    }

    protected override void OnKeys()
    {
        if (_needNumber && !Waiting) NewNumber();
        for (int d = 0; d <= 9; d++)
            if (Input.GetKeyDown(Key.Digit0 + d)) Type(d);
        if (Input.GetKeyDown(Key.Backspace)) Erase();
        if (Input.GetKeyDown(Key.Enter)) Submit();
    }

    /// <summary>
    /// At start: the wrong tries and the pause of the last run. The pause left is counted on the
    /// wall clock and never longer than the longest pause, so a clock set back cannot lock the gate.
    /// </summary>
    public static void LoadWrongTries()
    {
        Tried.WrongInARow = Math.Clamp(Settings.GetInt(WrongTriesKey, 0), 0, 1000);
        double left = 0;
        if (DateTime.TryParse(Settings.GetString(WaitUntilKey, ""), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var until))
            left = Math.Clamp((until - WallClock.Now()).TotalSeconds, 0, LongPause);
        Tried.WaitUntil = Time.UnscaledTime + left;
    }
}
