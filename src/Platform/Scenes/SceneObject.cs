/*
 * Keeps a scene's tree: each node holds its parent link, its ordered children, its local pose and
 * its components, and tells its Scene when nodes or components come and go. Setters of the local
 * pose only mark the world matrix stale; reading WorldMatrix walks up the parents and rebuilds
 * what changed. A parent with a Rect counts as no parent for world position and rotation, so a
 * world chain starts afresh below UI. Shown state is worked out from the flags up the tree, and
 * the scene hears of a change only while it runs. Copying clones the subtree first and redirects
 * references afterwards.
 */
using System.Numerics;

namespace Tinkerlo.Platform.Scenes;

/// <summary>
/// A node of a scene: name, parent, ordered children, shown flag, layer, local pose and components.
/// Heading 0 looks along +Z, 90 along +X; positive turns are clockwise seen from above.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();
    SceneObject? _parent;
    bool _activeSelf = true;
    /// <summary>
    /// The same rotation in two forms, degrees as set and the matrix used for poses. Both are
    /// written only by the LocalEulerAngles setter; writing one alone would make reads disagree
    /// with the drawn pose.
    /// </summary>
    Vector3 _localEuler;
    Matrix4x4 _localRotation = Matrix4x4.Identity;

    public string Name { get; set; }
    public Scene Scene { get; private set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "";
    /// <summary>
    /// Write these through their properties once the object is in use: the setters zero _worldKey,
    /// without which the kept world matrix would stay at the old pose.
    /// </summary>
    Vector3 _localPosition, _localScale = Vector3.One;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; _worldKey = 0; }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _worldKey = 0; }
    }
    /// <summary>Screen-space layout, for objects of a UI canvas; null for world objects.</summary>
    public RectTransform? Rect { get; private set; }
    /// <summary>
    /// A flagged object can still stand in its parent's list, so the searches below test this flag
    /// rather than rely on removal.
    /// </summary>
    public bool IsDestroyed { get; internal set; }

    public SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        scene.AddRoot(this);
    }

    public SceneObject(string name, SceneObject parent)
    {
        Name = name;
        Scene = parent.Scene;
        _parent = parent;
        parent._children.Add(this);
        // A child born under a UI element becomes one itself, so its Position is read from its
        // Rect and not from the matrix chain.
        if (parent.Rect != null) Rect = new RectTransform(this);
    }

    /// <summary>Makes this object a UI element laid out in screen space.</summary>
    public RectTransform MakeRect() => Rect ??= new RectTransform(this);

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    // ---- shown flags ----

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks up to the root: one hidden or destroyed ancestor is enough to hide this object,
    /// whatever its own flag says.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Compared before and after the flag is written, because the flag may change nothing
        // visible: switching on a child of a hidden parent gives false both times, and the scene
        // is not told.
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive && Scene.IsRunning) Scene.HierarchyActivationChanged(this, nowActive);
    }

    // ---- pose ----

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; _localRotation = MathUtil.EulerMatrix(value); _worldKey = 0; }
    }

    public Quaternion LocalRotation
    {
        get => Quaternion.CreateFromRotationMatrix(_localRotation);
        // Goes through the Euler setter so that the angles, the matrix and the stale mark change
        // together.
        set => LocalEulerAngles = MathUtil.QuaternionToEuler(value);
    }

    public Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(LocalScale) * _localRotation * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local-to-world matrix (row vectors: p' = p * M).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            WorldKey();
            return _world;
        }
    }

    // The world matrix is kept until this object's pose or a parent's changes: a full drawing
    // board asks it of a thousand objects every frame and every physics step, and each asking
    // multiplied the matrices of the whole chain of parents again.
    Matrix4x4 _world;
    /// <summary>
    /// Key 0 marks the matrix as stale; _parentKey is the parent's key at the last rebuild, or 0
    /// when there was no parent to follow.
    /// </summary>
    long _worldKey, _parentKey;
    /// <summary>
    /// Shared by all objects, so two parents never show the same key and a change of parent is
    /// noticed without SetParent clearing anything. It is raised atomically because scenes may be
    /// built on a worker while the active one goes on.
    /// </summary>
    static long s_worldKeys;

    /// <summary>Brings the kept world matrix up to date; gives a number that changes whenever it does.</summary>
    internal long WorldKey()
    {
        var parent = _parent == null || _parent.Rect != null ? null : _parent;
        // The parent is brought up to date first, since its _world is read directly below.
        // Example: the parent has key 5 and this object 6 with _parentKey 5; the parent moves and
        // gets 7, 7 differs from 5, so this matrix is rebuilt and gets key 8.
        long parentKey = parent == null ? 0 : parent.WorldKey();
        if (_worldKey == 0 || parentKey != _parentKey)
        {
            _world = parent == null ? LocalMatrix : LocalMatrix * parent._world;
            _parentKey = parentKey;
            _worldKey = Interlocked.Increment(ref s_worldKeys);
        }
        return _worldKey;
    }

    /// <summary>
    /// Leaves scale out, so directions keep their length under scaled parents. It is multiplied up
    /// the chain on each call, not kept like _world.
    /// </summary>
    Matrix4x4 WorldRotationMatrix => _parent == null || _parent.Rect != null ? _localRotation : _localRotation * _parent.WorldRotationMatrix;

    /// <summary>World position; for a UI element, its pivot in screen pixels.</summary>
    public Vector3 Position
    {
        get
        {
            if (Rect != null) { var p = Rect.Position; return new Vector3(p.X, p.Y, 0); }
            return _parent == null || _parent.Rect != null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.WorldMatrix);
        }
        set
        {
            if (Rect != null) { Rect.Position = new Vector2(value.X, value.Y); return; }
            if (_parent == null || _parent.Rect != null) { LocalPosition = value; return; }
            // Takes the world point back into the parent's space: with a parent at (10, 0, 0)
            // scaled by 2 and unrotated, the value (14, 0, 0) gives the local position (2, 0, 0).
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => Quaternion.CreateFromRotationMatrix(WorldRotationMatrix);
        set
        {
            if (_parent == null || _parent.Rect != null) { LocalRotation = value; return; }
            // Concatenate applies its first argument first: the wanted world turn, then the
            // parent's turn undone, leaves the local one.
            LocalRotation = Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
        }
    }

    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        // Without a world parent the angles come back as they were set (370 stays 370); below one
        // they are recovered from a quaternion and may be another triple for the same turn.
        get => _parent == null || _parent.Rect != null ? _localEuler : MathUtil.QuaternionToEuler(Rotation);
        set
        {
            if (_parent == null || _parent.Rect != null) LocalEulerAngles = value;
            else Rotation = MathUtil.EulerQuaternion(value);
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.TransformNormal(local, WorldRotationMatrix);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 Forward => TransformDirection(Vector3.UnitZ);
    public Vector3 Right => TransformDirection(Vector3.UnitX);
    public Vector3 Up => TransformDirection(Vector3.UnitY);

    /// <summary>Product of the scales up the tree.</summary>
    public Vector3 LossyScale => _parent == null ? LocalScale : LocalScale * _parent.LossyScale;

    // ---- tree ----

    public void SetParent(SceneObject? parent, bool worldPositionStays = false)
    {
        if (parent == _parent) return;
        // Read while the old parent is still linked; after the switch it would give the position
        // under the new one. Only position can be kept: local rotation and scale stay as they are,
        // so the world turn and size may change.
        var pos = Position;
        bool wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this); else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            if (parent.Scene != Scene) throw new InvalidOperationException("Objects of two scenes cannot be joined.");
            parent._children.Add(this);
            // Moving under UI adds a Rect if there is none; moving out again does not take it
            // away.
            if (parent.Rect != null) MakeRect();
        }
        else Scene.AddRoot(this);
        if (worldPositionStays) Position = pos;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive && Scene.IsRunning) Scene.HierarchyActivationChanged(this, nowActive);
    }

    /// <summary>
    /// Gives -1 for a root, whose order the two methods below leave alone too.
    /// </summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? -1;

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The index is the final place, counted after the removal. With children A, B, C, moving A
        // to 5 clamps to 2 and gives B, C, A.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>A direct child by name, or a descendant by slash path ("help/up/arrow").</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (cur == null) return null;
            SceneObject? next = null;
            // The first living child of that name wins and there is no going back: if two children
            // are called "help" and only the second has "up", "help/up" gives null.
            foreach (var c in cur._children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    /// <summary>The first descendant (depth first) with this name.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            // A whole branch is searched before the next sibling, so a deep match under the first
            // child beats the second child itself.
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // Iterates a snapshot of the children, so a caller may add or remove them while walking.
        // Destroyed objects are not left out.
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Changes whenever a component is added, taken off, switched on or off, or a collider's shape
    /// changes: a resting body then knows at a glance that it has nothing to bring up to date.
    /// </summary>
    internal int ComponentChanges;

    public T AddComponent<T>(T component) where T : Component
    {
        // Attached and listed before the scene is told, so that whatever the scene does in
        // response already finds the component here.
        component.Attach(this);
        _components.Add(component);
        ComponentChanges++;
        Scene.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Takes the earliest added match; T may also be an interface or a base class.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T GetRequired<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}.");

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Each object judges itself by ActiveInHierarchy, so starting below a hidden parent finds
        // nothing unless inactive ones are included.
        if (includeInactive || ActiveInHierarchy)
        {
            var t = GetComponent<T>();
            if (t != null) return t;
        }
        foreach (var c in _children)
        {
            var t = c.GetComponentInChildren<T>(includeInactive);
            if (t != null) return t;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            // Tests only the flags from the starting object down, not those above it: started
            // below a hidden parent, this still collects, where GetComponentInChildren gives null.
            // A hidden object cuts off its whole branch.
            if (o.IsDestroyed || (!inactive && !o._activeSelf)) return;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var ch in o._children) Collect(ch, list, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and takes no account of shown flags.
        for (var o = this; o != null; o = o._parent)
        {
            var t = o.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        ComponentChanges++;
    }
    internal void DetachFromParent()
    {
        // Only the list entry goes; _parent stays set, so Parent and Path still answer afterwards.
        if (_parent != null) _parent._children.Remove(this); else Scene.RemoveRoot(this);
    }

    // ---- copy and destroy ----

    /// <summary>Destroyed at the end of the frame, with its whole subtree.</summary>
    public void Destroy() => Scene.MarkForDestroy(this);

    /// <summary>Deep copy of this object (components included) placed under a parent.</summary>
    public SceneObject Copy(SceneObject? parent, Vector3? position = null, Vector3? euler = null)
    {
        // Maps each source object, component and Rect to its copy, by identity, so that two
        // sources that compare equal keep separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(this, parent, map);
        // A second pass, after the whole tree exists: a component may refer to one that is cloned
        // later, which the map would not yet hold. RemapReferences must not add or remove
        // components of the object being walked.
        foreach (var o in clone.SelfAndDescendants())
            foreach (var c in o._components) c.RemapReferences(map);
        // World values, set once the clone has its parent, and before a running scene is told, so
        // it sees the final pose.
        if (position.HasValue) clone.Position = position.Value;
        if (euler.HasValue) clone.EulerAngles = euler.Value;
        if (Scene.IsRunning) Scene.Instantiated(clone);
        return clone;
    }

    static SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        // With no parent the copy becomes a root of the source's scene; otherwise it joins the
        // parent's scene.
        var o = parent == null ? new SceneObject(src.Name, src.Scene) : new SceneObject(src.Name, parent);
        map[src] = o;
        // Written to the field, not through SetActive, so that no activation is reported for a
        // half-built copy.
        o._activeSelf = src._activeSelf;
        o.Layer = src.Layer;
        o.Tag = src.Tag;
        o.LocalPosition = src.LocalPosition;
        o.LocalScale = src.LocalScale;
        o.LocalEulerAngles = src._localEuler;
        if (src.Rect != null) { o.MakeRect().CopyFrom(src.Rect); map[src.Rect] = o.Rect!; }
        foreach (var c in src._components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneComponent();
            map[c] = cc;
            cc.Attach(o);
            // Bypasses AddComponent: the scene hears ComponentCopied instead of ComponentAdded, at
            // a point when the references have not been remapped yet.
            o._components.Add(cc);
            o.Scene.ComponentCopied(cc);
        }
        foreach (var ch in src._children)
            if (!ch.IsDestroyed) CloneTree(ch, o, map);
        return o;
    }

    public override string ToString() => Path;
}
