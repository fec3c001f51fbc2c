namespace Tinkerlo.Shell;

/// <summary>
/// Drives the difficulty panel from the keyboard, as the menu is driven: 1, 2 or 3 choose that
/// level at once; the arrow keys move a highlight over the level buttons and Enter or Space
/// chooses the highlighted one.
/// </summary>
public sealed class DifficultyKeys : Component
{
    public int selected = -1;
    Button[] _buttons = [];
    (Color Color, float Width)[] _outlines = [];

    public override void Start()
    {
        _buttons = [.. Owner.GetComponentsInChildren<Button>()];
        _outlines = new (Color, float)[_buttons.Length];
        for (int i = 0; i < _buttons.Length; i++)
        {
            if (_buttons[i].Owner.GetComponent<Image>() is { } img) _outlines[i] = (img.OutlineColor, img.OutlineWidth);
            // One line a game start, whichever way the level was chosen, so a run's log shows it.
            int level = i + 1;
            _buttons[i].OnClick.AddListener(() => Log.Info($"Difficulty panel: level {level} chosen"));
        }
    }

    public override void OnEnable()
    {
        // A panel shown again starts with no highlight.
        selected = -1;
        Paint();
    }

    public override void Update()
    {
        if (_buttons.Length == 0) return;
        for (int i = 0; i < _buttons.Length && i < 9; i++)
            if (Input.GetKeyDown(Key.Digit1 + i)) { Choose(i); return; }
        int step = (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Down) ? 1 : 0)
            - (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Up) ? 1 : 0);
        if (step != 0)
        {
            selected = selected < 0 ? (step > 0 ? 0 : _buttons.Length - 1) : (selected + step + _buttons.Length) % _buttons.Length;
            AudioOut.Play(Sounds.Click, 0.4f);
        }
        if (selected >= 0 && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))) Choose(selected);
    }

    void Choose(int i)
    {
        // The game starts from this click; the keys that chose it are not its first input.
        Input.HideKeyPresses();
        _buttons[i].Click();
    }

    public override void LateUpdate()
    {
        if (selected >= 0) Paint();
    }

    /// <summary>The highlighted level stands a little larger, ringed in the ink of the texts.</summary>
    void Paint()
    {
        for (int i = 0; i < _buttons.Length; i++)
        {
            var b = _buttons[i];
            bool on = i == selected;
            if (b.Owner.GetComponent<Image>() is { } img)
            {
                img.OutlineColor = on ? Theme.Ink : _outlines[i].Color;
                img.OutlineWidth = on ? 12 : _outlines[i].Width;
            }
            b.Owner.Rect!.VisualScale = b.IsPressed ? 0.93f : on ? 1.06f : 1f;
        }
    }
}
