
namespace Tinkerlo.Platform.Scenes;

/// <summary>A loaded scene: its root objects, its components, and the sequences and tweens they run.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();
    readonly List<Component> _components = new();
    // The components whose kind may have an Update, and a LateUpdate, in the same order; a kind
    // found to have none leaves its list after the loop that found it.
    readonly List<Component> _updating = new(), _lateUpdating = new();
    readonly List<(Func<Component, bool> Test, List<Component> Picked)> _picks = new();
    readonly List<SceneObject> _toDestroy = new();
    readonly List<Component> _toStart = new();
    readonly Dictionary<Type, object> _parts = new();

    public string Name { get; }
    public bool IsRunning { get; private set; }
    public CoroutineRunner Coroutines { get; }
    public TweenRunner Tweens { get; } = new();
    public IReadOnlyList<SceneObject> Roots => _roots;
    /// <summary>Every component of the scene, in the order they were added. Read it; do not change it.</summary>
    // A concrete list so that foreach over it allocates no enumerator in per-frame code.
    public List<Component> AllComponents => _components;

    public Scene(string name)
    {
        Name = name;
        Coroutines = new CoroutineRunner();
    }

    /// <summary>A part of this scene's state, made on first use; it goes when the scene does.</summary>
    public T Part<T>() where T : class, new()
    {
        if (_parts.TryGetValue(typeof(T), out var p)) return (T)p;
        var made = new T();
        _parts[typeof(T)] = made;
        return made;
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Finds an object by slash path from a root ("Canvas/Panel/Button").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != head || r.IsDestroyed) continue;
            if (slash < 0) return r;
            var f = r.Find(path[(slash + 1)..]);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first object anywhere with this name.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var r in _roots)
        {
            if (r.IsDestroyed) continue;
            if (r.Name == name) return r;
            var d = r.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// The components a test picks out (the renderers, the colliders), in the order they came,
    /// kept up to date as components come and go: a pass that wants a few kinds each frame then
    /// need not walk every component of a full board. Give the same test (a static one) each
    /// time. Read the list; do not change it.
    /// </summary>
    public List<Component> Picked(Func<Component, bool> test)
    {
        foreach (var (t, picked) in _picks)
            if (t == test) return picked;
        var list = new List<Component>();
        foreach (var c in _components)
            if (test(c)) list.Add(c);
        _picks.Add((test, list));
        return list;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && c.Owner.ActiveInHierarchy) return t;
        return null;
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var c in _components.ToArray())
            if (c is T t && !c.IsDestroyed && c.Owner.ActiveInHierarchy) yield return t;
    }

    // ---- lifecycle ----

    /// <summary>Registers a copied component; it wakes once the whole copy is made.</summary>
    internal void ComponentCopied(Component c) => Listed(c);

    internal void ComponentAdded(Component c)
    {
        Listed(c);
        if (IsRunning && c.Owner.ActiveInHierarchy) Activate(c);
    }

    void Listed(Component c)
    {
        _components.Add(c);
        if (!c.HasNoUpdate) _updating.Add(c);
        if (!c.HasNoLateUpdate) _lateUpdating.Add(c);
        foreach (var (test, picked) in _picks)
            if (test(c)) picked.Add(c);
    }

    /// <summary>Called once the builder has made every object: wakes what is shown.</summary>
    internal void Begin()
    {
        IsRunning = true;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && !c.Awoken && c.Owner.ActiveInHierarchy) Wake(c);
        }
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && c.Enabled && c.Awoken && !c.EnabledCalled && c.Owner.ActiveInHierarchy) Enable(c);
        }
    }

    void Wake(Component c)
    {
        c.Awoken = true;
        _toStart.Add(c);
        Guard(c, c.Awake);
    }

    void Enable(Component c)
    {
        c.EnabledCalled = true;
        Guard(c, c.OnEnable);
    }

    void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Guard(c, c.OnDisable);
    }

    void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken) Wake(c);
        if (c.Enabled && !c.EnabledCalled && c.Owner.ActiveInHierarchy && !c.IsDestroyed) Enable(c);
    }

    internal void Instantiated(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
            if (o.ActiveInHierarchy)
                foreach (var c in o.Components.ToArray()) if (!c.Awoken) Wake(c);
        foreach (var o in root.SelfAndDescendants())
            if (o.ActiveInHierarchy)
                foreach (var c in o.Components.ToArray()) if (c.Enabled && !c.EnabledCalled && c.Awoken) Enable(c);
    }

    internal void HierarchyActivationChanged(SceneObject root, bool active)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            if (active && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (active) Activate(c);
                else { Disable(c); Coroutines.StopAll(c); }
            }
        }
    }

    internal void ComponentEnabledChanged(Component c, bool enabled)
    {
        if (enabled) Activate(c); else Disable(c);
    }

    internal void MarkForDestroy(SceneObject o)
    {
        if (!_toDestroy.Contains(o)) _toDestroy.Add(o);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        Coroutines.StopAll(c);
        c.IsDestroyed = true;
        c.Changed();
        Guard(c, c.OnDestroy);
        c.Owner.RemoveComponent(c);
    }

    // ---- frame ----

    internal void RunStarts()
    {
        for (int i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, c.Start);
        }
        _toStart.RemoveAll(c => c.Started || c.IsDestroyed);
    }

    // The per-frame loops call the hooks directly: a delegate per call would allocate every frame.
    internal void RunUpdates()
    {
        int n = _updating.Count;
        bool prune = false;
        for (int i = 0; i < n && i < _updating.Count; i++)
        {
            var c = _updating[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            Component.ReachedEmptyHook = false;
            try { c.Update(); }
            catch (Exception e) when (Runtime.CatchExceptions) { Report(c, e); }
            if (Component.ReachedEmptyHook) { c.FoundNoUpdate(); prune = true; }
        }
        if (prune) _updating.RemoveAll(static c => c.HasNoUpdate);
    }

    internal void RunLateUpdates()
    {
        int n = _lateUpdating.Count;
        bool prune = false;
        for (int i = 0; i < n && i < _lateUpdating.Count; i++)
        {
            var c = _lateUpdating[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            Component.ReachedEmptyHook = false;
            try { c.LateUpdate(); }
            catch (Exception e) when (Runtime.CatchExceptions) { Report(c, e); }
            if (Component.ReachedEmptyHook) { c.FoundNoLateUpdate(); prune = true; }
        }
        if (prune) _lateUpdating.RemoveAll(static c => c.HasNoLateUpdate);
    }

    static void Report(Component c, Exception e)
    {
        Log.Error($"Exception in {c.GetType().Name} on '{c.Owner?.Path}': {e}");
        Runtime.ExceptionCount++;
    }

    /// <summary>Whether objects wait to be destroyed at the end of the frame.</summary>
    internal bool DestroyPending => _toDestroy.Count > 0;

    internal void FlushDestroyed()
    {
        if (_toDestroy.Count == 0) return;
        var batch = _toDestroy.ToArray();
        _toDestroy.Clear();
        foreach (var root in batch)
        {
            if (root.IsDestroyed) continue;
            var all = root.SelfAndDescendants().ToList();
            foreach (var o in all)
                foreach (var c in o.Components.ToArray()) DestroyComponent(c);
            foreach (var o in all)
            {
                o.IsDestroyed = true;
                Tweens.KillAll(o);
            }
            root.DetachFromParent();
        }
        _components.RemoveAll(static c => c.IsDestroyed);
        _updating.RemoveAll(static c => c.IsDestroyed);
        _lateUpdating.RemoveAll(static c => c.IsDestroyed);
        foreach (var (_, picked) in _picks) picked.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>Tears the whole scene down, as a scene change does.</summary>
    internal void Unload()
    {
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            Disable(c);
        }
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            Guard(c, c.OnDestroy);
        }
        foreach (var r in _roots) foreach (var o in r.SelfAndDescendants()) o.IsDestroyed = true;
        Coroutines.Clear();
        Tweens.Clear();
        _components.Clear();
        _updating.Clear();
        _lateUpdating.Clear();
        foreach (var (_, picked) in _picks) picked.Clear();
        IsRunning = false;
    }

    /// <summary>An exception in one component is logged and never stops the frame loop.</summary>
    internal static void Guard(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) when (Runtime.CatchExceptions) { Report(c, e); }
    }
}
