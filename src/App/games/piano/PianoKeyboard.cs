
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

    readonly long[] _downAt = new long[16];
    readonly bool[] _down = new bool[16];

    public Piano_key_control[] keys = [];

    public static int KeyIndexOf(Key k)
    {
        int i = Array.IndexOf(Bindings, k);
        return i < 0 ? -1 : i % 8;
    }

    public override void Update()
    {
        long frame = Time.FrameCount;
        for (int i = 0; i < Bindings.Length; i++)
        {
            int k = i % 8;
            if (k >= keys.Length) continue;
            var key = Bindings[i];
            if (Input.GetKeyDown(key))
            {
                // A second press while held (key repeat) is a new press, as a new finger would be.
                keys[k].OnTeclaEnter();
                _down[i] = true;
                _downAt[i] = frame;
            }
            else if (_down[i] && frame > _downAt[i] && !Input.GetKey(key))
            {
                // Released at the earliest a frame later, so a quick tap still shows the key going down.
                _down[i] = false;
                keys[k].PointerReleased();
            }
        }
    }
}
