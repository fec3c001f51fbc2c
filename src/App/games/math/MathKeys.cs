
namespace Tinkerlo.Games.Arithmetic;

/// <summary>
/// Typed digits choose the answer button showing that number, as a tap on it would. Digits
/// gather while they still begin some button's number (7 may become 71); a number that no
/// longer choice continues is chosen at once, otherwise Enter or a short pause chooses it.
/// The digits typed so far show in place of the question mark.
/// </summary>
public sealed class MathKeys : Component
{
    public Game6_Math? game;
    /// <summary>Seconds without a key after which the typed number is taken as it stands.</summary>
    public float waitSeconds = 1.2f;

    string _typed = "";
    double _lastKey;

    public string Typed => _typed;

    public override void Update()
    {
        if (game == null || !game.HasOperation || game._STOP_GAME)
        {
            SetTyped("");
            return;
        }
        foreach (var k in Input.KeysPressed)
        {
            if (k >= Key.Digit0 && k <= Key.Digit9) TypeDigit((char)('0' + (k - Key.Digit0)));
            else if (k == Key.Backspace && _typed.Length > 0) SetTyped(_typed[..^1]);
            else if (k == Key.Enter) Commit();
            if (game._STOP_GAME) return;
        }
        if (_typed.Length > 0 && Time.TimeAsDouble - _lastKey >= waitSeconds) Commit();
    }

    void TypeDigit(char d)
    {
        _lastKey = Time.TimeAsDouble;
        var typed = _typed + d;
        if (!Candidates().Any(c => c.Text.StartsWith(typed, StringComparison.Ordinal)))
        {
            // A digit that continues no choice starts a new number.
            typed = d.ToString();
            if (!Candidates().Any(c => c.Text.StartsWith(typed, StringComparison.Ordinal))) typed = "";
        }
        SetTyped(typed);
        if (typed.Length == 0) return;
        var choices = Candidates().ToList();
        bool longer = choices.Any(c => c.Text.Length > typed.Length && c.Text.StartsWith(typed, StringComparison.Ordinal));
        if (!longer) Commit();
    }

    void Commit()
    {
        var typed = _typed;
        SetTyped("");
        if (typed.Length == 0) return;
        var match = Candidates().FirstOrDefault(c => c.Text == typed);
        match.Button?.Click();
    }

    /// <summary>The answer buttons that can still be chosen, with the numbers they show.</summary>
    IEnumerable<(Button Button, string Text)> Candidates()
    {
        if (game?.arrayBtnOptions is not { } options) yield break;
        for (int i = 0; i < options.ChildCount; i++)
        {
            var o = options.GetChild(i);
            if (!o.ActiveInHierarchy) continue;
            var b = o.GetComponent<Button>();
            var label = i < game.buttonTexts.Length ? game.buttonTexts[i] : null;
            if (b == null || !b.Interactable || label == null || !label.Owner.ActiveSelf) continue;
            var text = label.Text;
            if (!string.IsNullOrEmpty(text)) yield return (b, text);
        }
    }

    void SetTyped(string typed)
    {
        if (typed == _typed) return;
        _typed = typed;
        if (game == null) return;
        for (int i = 0; i < game.slotUnknowns.Length && i < game.arrayIncognita.Length; i++)
            if (game.arrayIncognita[i] == 1) game.slotUnknowns[i].Text = typed.Length == 0 ? "?" : typed;
    }
}
