
namespace Tinkerlo.Games.Piano;

/// <summary>
/// The computer keyboard as a second way to play: the home row A..K and the digits 1..8 press the
/// eight keys through the same path as a finger; letting go of the key is the finger lifting.
/// </summary>
public sealed class PianoKeyboard : Component
{
    static readonly Key[] Bindings =
    [
        Key.A, Key.S, Key.D, Key.F, Key.G, Key.H, Key.J, Key.K,
        Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8,
    ];

    readonly long[] _downAt = new long[Bindings.Length];
    readonly bool[] _down = new bool[Bindings.Length];

    public Piano_key_control[] keys = [];

    public static int KeyIndexOf(Key k)
    {
        int i = Array.IndexOf(Bindings, k);
        return i < 0 ? Note.NoKey : i % Note.Count;
    }

    public override void Update()
    {
        long frame = Time.FrameCount;
        // Every press of the frame, in the order typed: "a a g g" typed fast is four notes.
        var pressed = Input.KeysPressed;
        for (int p = 0; p < pressed.Count; p++)
        {
            int i = Array.IndexOf(Bindings, pressed[p]);
            if (i < 0 || i % Note.Count >= keys.Length) continue;
            // Keys let go before this press lift first, and so does this one when it comes again.
            for (int j = 0; j < Bindings.Length; j++)
                if (_down[j] && (j == i || !Input.GetKey(Bindings[j]))) Release(j);
            keys[i % Note.Count].OnTeclaEnter();
            _down[i] = true;
            _downAt[i] = frame;
        }
        for (int i = 0; i < Bindings.Length; i++)
        {
            // Released at the earliest a frame later, so a quick tap still shows the key going down.
            if (_down[i] && frame > _downAt[i] && !Input.GetKey(Bindings[i])) Release(i);
        }
    }

    void Release(int i)
    {
        _down[i] = false;
        if (i % Note.Count < keys.Length) keys[i % Note.Count].PointerReleased();
    }
}
