using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tinkerlo.Platform.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Hooks run in the engine's order:
/// Awake and OnEnable when it first becomes active, Start before its first Update,
/// OnDisable when hidden, OnDestroy at the end of the frame it was destroyed in.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor |
    DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component
{
    bool _enabled = true;

    public SceneObject Owner { get; private set; } = null!;
    public bool IsDestroyed { get; internal set; }
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;

    public Scene Scene => Owner.Scene;
    public string Name => Owner.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Changed();
            if (Scene.IsRunning && Owner.ActiveInHierarchy) Scene.ComponentEnabledChanged(this, value);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    // The kinds of component found to have no Update, or no LateUpdate, of their own: most have
    // neither, and a full drawing board holds thousands of them, walked twice a frame. A kind is
    // known by its first call reaching the empty hook here (no override calls it: a test checks).
    // Scenes are also built on a worker, hence dictionaries for both threads.
    static readonly ConcurrentDictionary<Type, bool> s_noUpdate = new(), s_noLateUpdate = new();
    [ThreadStatic] internal static bool ReachedEmptyHook;

    internal bool HasNoUpdate => s_noUpdate.ContainsKey(GetType());
    internal bool HasNoLateUpdate => s_noLateUpdate.ContainsKey(GetType());
    internal void FoundNoUpdate() => s_noUpdate.TryAdd(GetType(), true);
    internal void FoundNoLateUpdate() => s_noLateUpdate.TryAdd(GetType(), true);

    internal void Attach(SceneObject owner) => Owner = owner;

    /// <summary>Tells the object that something a body builds its shape from has changed.</summary>
    internal void Changed()
    {
        if (Owner is { } o) o.ComponentChanges++;
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() => ReachedEmptyHook = true;
    public virtual void LateUpdate() => ReachedEmptyHook = true;
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>Runs a timed sequence; its first step runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Scene.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? c) { if (c != null) Scene.Coroutines.Stop(c); }
    public void StopAllCoroutines() => Scene.Coroutines.StopAll(this);

    /// <summary>Calls an action after some seconds of game time, unless this component is gone by then.</summary>
    public void Invoke(Action action, float seconds) => Scene.Coroutines.Start(this, DelayedCall(action, seconds));

    static IEnumerator DelayedCall(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    /// <summary>Shallow copy used by <see cref="SceneObject.Copy"/>; override to deep-copy owned data.</summary>
    protected internal virtual Component CloneComponent()
    {
        var c = (Component)MemberwiseClone();
        c.Owner = null!;
        c.Awoken = c.Started = c.EnabledCalled = false;
        c.IsDestroyed = false;
        return c;
    }

    /// <summary>
    /// Gives the copy its own lists and arrays, and points fields that referred inside the copied
    /// tree at their copies.
    /// </summary>
    internal void RemapReferences(Dictionary<object, object> map)
    {
        object Remap(object v) => map.TryGetValue(v, out var nv) ? nv : v;
        Component? fresh = null;
        // The attribute on this class keeps the fields of every component type, so one call
        // sees them all but the private ones of an abstract base, which hold no references.
        foreach (var f in GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.DeclaringType == typeof(Component)) continue;
            var v = f.GetValue(this);
            if (v == null) continue;
            if (v is SceneObject || v is Component || v is UI.RectTransform)
            {
                if (map.TryGetValue(v, out var nv)) f.SetValue(this, nv);
            }
            else if (v is Array arr && arr.Rank == 1)
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && (e is SceneObject || e is Component)) copy.SetValue(Remap(e), i);
                f.SetValue(this, copy);
            }
            else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                // A new component of the same kind brings new lists of the right types.
                fresh ??= (Component)Activator.CreateInstance(GetType())!;
                if (f.GetValue(fresh) is not IList own || own.GetType() != v.GetType()) continue;
                foreach (var e in list) own.Add(e is SceneObject || e is Component ? Remap(e) : e);
                f.SetValue(this, own);
            }
        }
    }
}

/// <summary>The handle of a running timed sequence.</summary>
public sealed class Coroutine
{
    internal Component Owner = null!;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double ResumeAt;
    internal bool Done;
    public bool IsRunning => !Done;
}

/// <summary>Wait a number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
