using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Piano;

/// <summary>
/// One key of the piano. The key hangs under a pivot whose x angle is the key's movement; its
/// first child is the hint marker. A press plays and reports only when the game state lets it.
/// </summary>
public sealed class Piano_key_control : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public int piano_key_index;
    public ShakeAnimation? animator;
    public bool is_shaking;
    public int baseRotation = 15;

    public SceneObject Pivot => Owner.Parent!;
    public float PressedAngle => baseRotation - 4;

    public override void Awake()
    {
        animator = Owner.GetComponent<ShakeAnimation>();
        if (animator != null) animator.Enabled = false;
    }

    // ---- pointer (a finger, the mouse, or a key of the keyboard) ----

    public void OnPointerDown(PointerEvent e) => OnTeclaEnter();

    public void OnPointerUp(PointerEvent e) => PointerReleased();

    /// <summary>Sliding onto a key does not press it; only a new press does.</summary>
    public void OnPointerEnter(PointerEvent e) { }

    public void OnPointerExit(PointerEvent e)
    {
        // A finger lifted over the key has not left its outline: that is a release, handled above.
        if (e.Target == Owner) return;
        OnTeclaExit();
    }

    /// <summary>The end of a press, wherever it ends: every key gets its release handling.</summary>
    public void PointerReleased()
    {
        if (Config.game_statu != Game_statu.stop) Play_control.instance?.StopAllKeys();
    }

    // ---- key behaviour ----

    public void OnTeclaEnter()
    {
        var state = Config.game_statu;
        if (state == Game_statu.stop) return;
        if (state != Game_statu.play_free && !is_shaking)
        {
            // Another key is the one to play: this one says no and shakes.
            if (Play_control.instance?.piano_key_control_script_array.Any(k => k != null && k.is_shaking) == true) Sounds.Refuse(Owner);
            return;
        }
        Audio_control.instance?.play_piano_sound(piano_key_index);
        Play_control.instance?.TouchTecla(piano_key_index);
        TurnPivot(PressedAngle);
    }

    public void OnTeclaExit()
    {
        var state = Config.game_statu;
        if (state == Game_statu.stop) return;
        if (state == Game_statu.play_free)
        {
            TurnPivot(baseRotation);
        }
        else if (is_shaking)
        {
            TurnPivot(baseRotation);
            stop_shake();
            Play_control.instance?.play_key_hint();
        }
    }

    public void start_shake()
    {
        is_shaking = true;
        if (Owner.ChildCount > 0) Owner.GetChild(0).SetActive(true);
        if (animator != null) animator.Enabled = true;
    }

    public void stop_shake()
    {
        is_shaking = false;
        if (animator != null) animator.Enabled = false;
        if (Owner.ChildCount > 0) Owner.GetChild(0).SetActive(false);
    }

    /// <summary>Pivot straight at once, without animation; a running turn is dropped so it cannot undo this.</summary>
    public void ForceReset()
    {
        var p = Pivot;
        p.Scene.Tweens.KillAll(p);
        p.EulerAngles = Vector3.Zero;
    }

    void TurnPivot(float x)
    {
        var p = Pivot;
        var e = p.EulerAngles;
        p.RotateTo(new Vector3(x, e.Y, e.Z), 0.5f);
    }
}
