/*
 * Animates position, rotation and scale of scene objects. The extension methods pass a request to
 * the scene's runner, where Add records the start value and lists the tween; each Tick then adds
 * to Elapsed, writes the eased value through Apply and, at full duration, runs the completion
 * action. Replacing or killing a tween just sets IsDone, and the entry leaves the list at the end
 * of the next Tick.
 */
using System.Numerics;

namespace Tinkerlo.Platform.Tweening;

public enum TweenKind { Move, Rotate, Scale }

/// <summary>One running tween of an object. A new tween of the same kind replaces it.</summary>
public sealed class Tween
{
    internal SceneObject Target = null!;
    internal TweenKind Kind;
    internal float Duration;
    internal float Elapsed;
    internal Vector3 From, To;
    internal Func<float, float> Ease = MathUtil.EaseOutExpo;
    internal Action? Complete;
    internal bool Local;
    public bool IsDone { get; internal set; }

    public Tween SetEase(Func<float, float> ease) { Ease = ease; return this; }
    public Tween Linear() { Ease = t => t; return this; }
    public Tween OnComplete(Action action) { Complete = action; return this; }
    /// <summary>
    /// The object stays where the last Tick put it, and the completion action is not run.
    /// </summary>
    public void Kill() => IsDone = true;
}

/// <summary>Moves, turns and scales objects over game time; <see cref="PathPoint"/> places a point on a smooth path.</summary>
public sealed class TweenRunner
{
    readonly List<Tween> _tweens = new();

    public int Count => _tweens.Count;

    public Tween Add(SceneObject target, TweenKind kind, Vector3 to, float duration, bool local = false)
    {
        KillKind(target, kind);
        var t = new Tween { Target = target, Kind = kind, To = to, Duration = duration, Local = local };
        t.From = kind switch
        {
            TweenKind.Move => local ? target.LocalPosition : target.Position,
            TweenKind.Rotate => local ? target.LocalEulerAngles : target.EulerAngles,
            TweenKind.Scale => target.LocalScale,
            _ => target.Position,
        };
        // The end is rewritten as start plus the angle difference per axis, so Lerp covers that
        // difference and not the raw angles: with a difference of 20 from 350 to 10, To becomes
        // 370.
        if (kind == TweenKind.Rotate)
            t.To = new Vector3(
                t.From.X + MathUtil.DeltaAngle(t.From.X, to.X),
                t.From.Y + MathUtil.DeltaAngle(t.From.Y, to.Y),
                t.From.Z + MathUtil.DeltaAngle(t.From.Z, to.Z));
        _tweens.Add(t);
        // The end value shows at once, but the tween stays listed until the next Tick, so an
        // OnComplete attached after Add still runs.
        if (duration <= 0) Apply(t, 1f);
        return t;
    }

    void KillKind(SceneObject target, TweenKind kind)
    {
        foreach (var t in _tweens)
            if (t.Target == target && t.Kind == kind) t.IsDone = true;
    }

    public void KillAll(SceneObject target)
    {
        foreach (var t in _tweens) if (t.Target == target) t.IsDone = true;
    }

    /// <summary>
    /// Finished tweens can linger in the list until Tick removes them, hence the IsDone test; Count
    /// still includes them.
    /// </summary>
    public bool IsTweening(SceneObject target) => _tweens.Exists(t => t.Target == target && !t.IsDone);

    internal void Clear() => _tweens.Clear();

    internal void Tick(float dt)
    {
        // Indexed because a completion action may add tweens, which would break a foreach; those
        // are reached in this same pass and receive dt too.
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsDone) continue;
            if (t.Target.IsDestroyed) { t.IsDone = true; continue; }
            t.Elapsed += dt;
            float f = t.Duration <= 0 ? 1f : Math.Clamp(t.Elapsed / t.Duration, 0f, 1f);
            Apply(t, f);
            if (f >= 1f)
            {
                // Set before the action runs, so a callback that asks IsTweening no longer counts
                // this tween.
                t.IsDone = true;
                t.Complete?.Invoke();
            }
        }
        _tweens.RemoveAll(t => t.IsDone);
    }

    static void Apply(Tween t, float f)
    {
        // The ease is bypassed at the end, so the object lands on To whatever the curve returns
        // for 1.
        float e = f >= 1f ? 1f : t.Ease(f);
        switch (t.Kind)
        {
            case TweenKind.Move:
                var p = Vector3.Lerp(t.From, t.To, e);
                if (t.Local) t.Target.LocalPosition = p; else t.Target.Position = p;
                break;
            case TweenKind.Rotate:
                var r = Vector3.Lerp(t.From, t.To, e);
                if (t.Local) t.Target.LocalEulerAngles = r; else t.Target.EulerAngles = r;
                break;
            case TweenKind.Scale:
                t.Target.LocalScale = Vector3.Lerp(t.From, t.To, e);
                break;
        }
    }

    /// <summary>The point at fraction f of a Catmull-Rom curve through the points, equal time per segment.</summary>
    public static Vector3 PathPoint(Vector3[] pts, float f)
    {
        if (pts.Length == 1) return pts[0];
        int segs = pts.Length - 1;
        float s = Math.Clamp(f, 0f, 1f) * segs;
        // The cap keeps f = 1 in the last segment: with 4 points, s = 3 gives i = 2 and u = 1,
        // whereas f = 0.5 gives i = 1 and u = 0.5.
        int i = Math.Min((int)s, segs - 1);
        float u = s - i;
        // The curve needs a neighbour beyond each end, so one is mirrored from the end segment:
        // points at 0 and 2 give p0 = -2.
        var p0 = i == 0 ? pts[0] + (pts[0] - pts[1]) : pts[i - 1];
        var p3 = i + 2 > segs ? pts[segs] + (pts[segs] - pts[segs - 1]) : pts[i + 2];
        return MathUtil.CatmullRom(p0, pts[i], pts[i + 1], p3, u);
    }
}

/// <summary>Shorthands on scene objects: obj.MoveTo(target, seconds).</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this SceneObject o, Vector3 to, float seconds) => o.Scene.Tweens.Add(o, TweenKind.Move, to, seconds);
    /// <summary>
    /// Shares its kind with MoveTo, so either one replaces the other on the same object.
    /// </summary>
    public static Tween MoveLocalTo(this SceneObject o, Vector3 to, float seconds) => o.Scene.Tweens.Add(o, TweenKind.Move, to, seconds, local: true);
    public static Tween RotateTo(this SceneObject o, Vector3 euler, float seconds) => o.Scene.Tweens.Add(o, TweenKind.Rotate, euler, seconds);
    public static Tween RotateLocalTo(this SceneObject o, Vector3 euler, float seconds) => o.Scene.Tweens.Add(o, TweenKind.Rotate, euler, seconds, local: true);
    public static Tween ScaleTo(this SceneObject o, Vector3 scale, float seconds) => o.Scene.Tweens.Add(o, TweenKind.Scale, scale, seconds);
}
