
namespace Tinkerlo.Games.Arithmetic;

/// <summary>Shrinks a number's text when it has more digits than its box holds at full size.</summary>
public sealed class DigitFit : Component
{
    public float fullSize = 140;
    /// <summary>How many characters fit at full size.</summary>
    public float fits = 3;

    public override void LateUpdate()
    {
        if (Owner.GetComponent<Label>() is not { } label) return;
        int n = Math.Max(1, label.Text.Length);
        label.FontSize = n <= fits ? fullSize : fullSize * fits / n;
    }
}
