using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>
/// Drives the menu from the keyboard: the arrow keys move a highlight over the game buttons in
/// the columns the menu is laid out in (two rows on a wide window, two columns on a tall one)
/// and Enter or Space opens the highlighted game.
/// </summary>
public sealed class MenuKeys : Component
{
    public Button[] buttons = [];
    public SceneObject? focus;
    public SceneObject? rateDialog;
    public int columns = 4;
    public int selected = -1;

    public override void Update()
    {
        if (buttons.Length == 0 || GrownUps.IsOpen) return;
        if (rateDialog != null && rateDialog.ActiveSelf)
        {
            // With the prompt open, Enter and Esc answer "no" so a child cannot get stuck in it.
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Escape))
                rateDialog.GetComponentInChildren<MainMenuNoButton>()?.Press();
            return;
        }
        int dx = (Input.GetKeyDown(Key.Right) ? 1 : 0) - (Input.GetKeyDown(Key.Left) ? 1 : 0);
        int dy = (Input.GetKeyDown(Key.Down) ? 1 : 0) - (Input.GetKeyDown(Key.Up) ? 1 : 0);
        if (dx != 0 || dy != 0)
        {
            if (selected < 0) selected = 0;
            else
            {
                int col = selected % columns, row = selected / columns, rows = (buttons.Length + columns - 1) / columns;
                col = (col + dx + columns) % columns;
                row = (row + dy + rows) % rows;
                selected = Math.Min(buttons.Length - 1, row * columns + col);
            }
            AudioOutClick();
        }
        if (selected >= 0 && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))) buttons[selected].Click();
    }

    public override void LateUpdate()
    {
        if (focus == null) return;
        focus.SetActive(selected >= 0);
        if (selected < 0) return;
        var target = buttons[selected].Owner;
        // A glow just behind the chosen button: same anchors, a little larger.
        var r = focus.Rect!;
        var t = target.Rect!;
        r.AnchorMin = t.AnchorMin; r.AnchorMax = t.AnchorMax; r.Pivot = t.Pivot;
        r.AnchoredPosition = t.AnchoredPosition; r.SizeDelta = t.SizeDelta + new Vector2(70, 70);
        if (focus.Parent == target.Parent && focus.SiblingIndex != target.SiblingIndex - 1)
            focus.SetSiblingIndex(target.SiblingIndex > focus.SiblingIndex ? target.SiblingIndex - 1 : target.SiblingIndex);
        foreach (var b in buttons) b.Owner.Rect!.VisualScale = b.IsPressed ? 0.93f : b.Owner == target ? 1.05f : 1f;
    }

    static void AudioOutClick() => Platform.Audio.AudioOut.Play(Sounds.Click, 0.4f);
}

/// <summary>Marks the prompt's "no" button so the keyboard can answer it.</summary>
public sealed class MainMenuNoButton : Component
{
    public void Press() => Owner.GetComponent<Button>()?.Click();
}
