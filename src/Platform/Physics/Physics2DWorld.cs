using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Tinkerlo.Platform.Physics;

public enum BodyType2D { Dynamic, Kinematic, Static }

public enum RigidbodyConstraints2D { None, FreezeAll }

/// <summary>
/// The scene's 2D rigid-body world (Aether.Physics2D). Put one on a scene object; bodies of the
/// same scene find it. It steps at a fixed rate after the frame's updates and writes the bodies'
/// poses back to their objects. Bodies that leave the world's bounds are destroyed.
/// </summary>
public sealed class PhysicsWorld2D : Component
{
    static PhysicsWorld2D? _cached;
    readonly List<Rigidbody2D> _bodies = new();
    readonly List<TargetJoint2D> _joints = new();
    float _accumulator;
    long _syncedFrame = -1;

    readonly World _aether = new(new AVec(0, -9.81f));
    /// <summary>The Aether world; a step still running ahead is finished first.</summary>
    public World World
    {
        get
        {
            Joined();
            return _aether;
        }
    }

    /// <summary>
    /// The frame's last step runs on a worker thread while the frame is drawn, and is finished
    /// (poses written back, bodies put to rest) when anything next touches the world, at the
    /// latest as the next frame begins. Game code sees the same world at every touch as with the
    /// step done at once; the window shows the poses of the step before. Off in the headless host.
    /// </summary>
    public static bool StepAhead { get; set; }

    // What game code reads and changes waits for the step running ahead; the step itself does not.
    internal void Joined()
    {
        if (_ahead && !StepWorker.OnWorker) Join();
    }
    // The world whose step runs ahead, if any: one at a time, as one scene steps.
    static PhysicsWorld2D? _running;
    bool _ahead;
    float _aheadDt;
    public float FixedTimeStep { get; set; } = 1f / 60f;
    public int MaxStepsPerFrame { get; set; } = 3;
    /// <summary>Bodies whose centre drops below this height are destroyed.</summary>
    public float KillBelowY { get; set; } = -30f;
    /// <summary>Bodies farther than this to either side are destroyed.</summary>
    public float KillBeyondX { get; set; } = 60f;
    public int BodyCount
    {
        get
        {
            Joined();
            return _bodies.Count;
        }
    }
    /// <summary>Bodies that moved in the last step: awake, free to move and not settled. None means the world is at rest.</summary>
    public int MovingCount
    {
        get
        {
            Joined();
            return _moving;
        }
    }
    int _moving;
    /// <summary>Time-of-impact solving, so fast small bodies do not pass through thin ones.</summary>
    public bool ContinuousPhysics { get; set; } = true;
    /// <summary>
    /// Above this many contacts the time-of-impact pass is skipped for the step: its cost grows
    /// far faster than the crowd (a board packed with hundreds of lines would take 100+ ms a step).
    /// </summary>
    public int ContinuousContactLimit { get; set; } = 2000;
    /// <summary>
    /// Only a body whose fastest point moves farther than this in a step takes part in the
    /// time-of-impact pass: a slower one cannot pass through anything thicker, and the pass costs
    /// for every body that takes part (hundreds of resting ones woken at once cost 100+ ms).
    /// </summary>
    public float ContinuousMinTravel { get; set; } = 0.05f;
    /// <summary>
    /// Extra damping (a share of the speed a second) for a body slower than <see cref="SlowSpeed"/>:
    /// a ball has no rolling resistance, and would roll on at a crawl for a minute.
    /// </summary>
    public float SlowDamping { get; set; } = 2f;
    public float SlowSpeed { get; set; } = 0.4f;

    /// <summary>
    /// How long a group of touching bodies must have been still before it is put to sleep as one.
    /// The world's own rule (every body of the group below a hundredth of a unit a second) is too
    /// strict for a deep pile of light lines: one body shaking in a squeeze keeps hundreds awake.
    /// 0 leaves sleeping to the world alone.
    /// </summary>
    public float RestTime { get; set; } = 0.5f;
    /// <summary>A body is still while slower than this (units a second) and turning slower than <see cref="RestSpin"/>...</summary>
    public float RestSpeed { get; set; } = 0.05f;
    /// <summary>Radians a second.</summary>
    public float RestSpin { get; set; } = 0.1f;
    /// <summary>...or while it shakes in place: it stays this near (units, radians) to where it was when it last moved on.</summary>
    public float RestDrift { get; set; } = 0.05f;
    public float RestTurn { get; set; } = 0.15f;

    /// <summary>
    /// A still body whose group cannot sleep (some neighbour keeps shaking) settles on its own: it
    /// holds still as a fixed body, so it no longer ties its neighbours' rest to that one. A
    /// settled body moves again when it is woken, hit harder than <see cref="WakeSpeed"/> or
    /// <see cref="WakeImpulse"/>, or something it touches goes away or is moved by code.
    /// </summary>
    public bool SettleAlone { get; set; } = true;
    /// <summary>A body touching a settled one wakes it when moving faster than this (units a second)...</summary>
    public float WakeSpeed { get; set; } = 0.5f;
    /// <summary>...or turning faster than this (radians a second)...</summary>
    public float WakeSpin { get; set; } = 1f;
    /// <summary>...or pressing on it harder than this many times its own weight.</summary>
    public float WakeImpulse { get; set; } = 10f;

    /// <summary>
    /// A body woken by a turn of gravity that is still slow after this long goes back to rest:
    /// most of a packed board is boxed in and cannot pour, and all of it awake at once costs a
    /// step many times over.
    /// </summary>
    public float PourTime { get; set; } = 0.1f;
    /// <summary>
    /// A turn of gravity wakes the board a few bodies a step, downhill first, while fewer than
    /// <see cref="PourCrowd"/> move: the ones boxed in go back to rest before more wake. At most
    /// <see cref="PourPerStep"/> a step, and at least <see cref="PourLeast"/>, so the whole board
    /// pours within a few seconds even while a crowd keeps sliding.
    /// </summary>
    public int PourCrowd { get; set; } = 120;
    public int PourPerStep { get; set; } = 30;
    public int PourLeast { get; set; } = 4;

    readonly List<Rigidbody2D> _toWake = new();
    readonly List<Rigidbody2D> _pour = new();
    int _poured;

    readonly List<Rigidbody2D> _group = new();
    readonly Stack<Body> _stack = new();
    int _restStamp;
    AVec _gravityAtWake = new(0, -9.81f);

    public Vector2 Gravity
    {
        get => new(World.Gravity.X, World.Gravity.Y);
        set
        {
            var g = new AVec(value.X, value.Y);
            World.Gravity = g;
            // The world does not wake sleepers when gravity turns: a tilted board must pour again.
            if ((g - _gravityAtWake).LengthSquared() > 0.25f)
            {
                _gravityAtWake = g;
                // Without gravity a body at rest stays where it is: nothing to wake for, nor
                // what a turn before it had yet to wake.
                if (g.LengthSquared() > 0.25f) Pour(value);
                else _pour.Clear();
            }
        }
    }

    /// <summary>The world of the active scene, if it has one.</summary>
    public static PhysicsWorld2D? Current
    {
        get
        {
            var scene = SceneManager.ActiveScene;
            if (_cached != null && !_cached.IsDestroyed && _cached.Owner.Scene == scene) return _cached;
            _cached = scene?.FindComponent<PhysicsWorld2D>();
            return _cached;
        }
    }

    internal static PhysicsWorld2D? Of(Scene scene)
    {
        if (_cached != null && !_cached.IsDestroyed && _cached.Owner.Scene == scene) return _cached;
        foreach (var c in scene.AllComponents)
            if (c is PhysicsWorld2D w && !w.IsDestroyed) return _cached = w;
        return null;
    }

    internal void Add(Rigidbody2D b) => _bodies.Add(b);
    internal void Remove(Rigidbody2D b) => _bodies.Remove(b);
    internal void Add(TargetJoint2D j) => _joints.Add(j);
    internal void Remove(TargetJoint2D j) => _joints.Remove(j);

    public override void LateUpdate() => Step(Time.DeltaTime, StepAhead);

    /// <summary>Advances the world by a frame's time in fixed steps; the last may be left running ahead.</summary>
    public void Step(float deltaTime, bool ahead = false)
    {
        Join();
        _accumulator += deltaTime;
        int steps = 0;
        while (_accumulator >= FixedTimeStep - 1e-6f && steps < MaxStepsPerFrame)
        {
            _accumulator -= FixedTimeStep;
            steps++;
            bool last = steps == MaxStepsPerFrame || _accumulator < FixedTimeStep - 1e-6f;
            if (ahead && last) StartAhead(FixedTimeStep);
            else StepOnce(FixedTimeStep);
        }
        if (steps == MaxStepsPerFrame) _accumulator = 0;
    }

    /// <summary>One fixed step: objects moved by code are carried over, the world steps, poses go back.</summary>
    public void StepOnce(float dt)
    {
        Join();
        BeforeSolve(dt);
        Solve(dt);
        AfterSolve(dt);
    }

    // What runs on the worker when the step runs ahead: the world's step, then rest and wake-ups,
    // which touch only the bodies, never their objects.
    void Solve(float dt)
    {
        SolveWorld(dt);
        if (SettleAlone) WakeHitSettled(dt);
        if (RestTime > 0) SleepStillGroups(dt);
    }

    void StartAhead(float dt)
    {
        // One worker: another world's step (a second world in the scene) ends first.
        if (_running != this) JoinRunning(flush: false);
        BeforeSolve(dt);
        _ahead = true;
        _aheadDt = dt;
        _running = this;
        StepWorker.Shared.Start(_solveAhead ??= () => Solve(_aheadDt));
    }

    Action? _solveAhead;

    /// <summary>
    /// Finishes the step running ahead, if there is one: waits for it, then writes the poses back.
    /// Gives how many bodies left the world and were destroyed.
    /// </summary>
    public int Join()
    {
        if (!_ahead) return 0;
        var failed = StepWorker.Shared.Wait();
        _ahead = false;
        if (_running == this) _running = null;
        if (failed != null)
        {
            if (!Runtime.CatchExceptions) failed.Throw();
            Log.Error("Exception in a physics step: " + failed.SourceException);
            Runtime.ExceptionCount++;
        }
        return AfterSolve(_aheadDt);
    }

    /// <summary>
    /// Finishes a step running ahead in any scene. Before a frame's updates, what left the world
    /// in it is destroyed at once, as it would have been at the end of the frame before.
    /// </summary>
    public static void JoinRunning(bool flush)
    {
        if (_running is not { } w) return;
        if (w.Join() > 0 && flush) w.Owner.Scene?.FlushDestroyed();
    }

    // Carries over what code changed, wakes what a tilt lines up, and readies each body for the step.
    void BeforeSolve(float dt)
    {
        Sync();
        if (_pour.Count > 0) WakePouring();
        foreach (var j in _joints) j.Sync();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(dt, this);
        // A crowd woken since the last step brings its contacts only inside this one: they count too.
        _continuous = ContinuousPhysics && _aether.ContactCount + _wokenSinceStep * ContactsPerWoken <= ContinuousContactLimit;
        _wokenSinceStep = 0;
    }

    bool _continuous;

    void SolveWorld(float dt)
    {
        // Aether keeps this switch process-wide; it is set for this world's step only.
        bool continuous = nkast.Aether.Physics2D.Settings.ContinuousPhysics;
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = _continuous;
        try { _aether.Step(dt); }
        finally { nkast.Aether.Physics2D.Settings.ContinuousPhysics = continuous; }
    }

    // Poses go back to the objects and what left the world goes. Gives how many went.
    int AfterSolve(float dt)
    {
        int gone = 0;
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var b = _bodies[i];
            b.WriteBack();
            var p = b._body?.Position ?? default;
            if ((b._settled || b._body is { BodyType: BodyType.Dynamic }) && (p.Y < KillBelowY || MathF.Abs(p.X) > KillBeyondX))
            {
                b.RemoveBody();
                b.Owner.Destroy();
                gone++;
            }
        }
        int moving = 0;
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i]._body is { BodyType: BodyType.Dynamic, Awake: true }) moving++;
        _moving = moving;
        return gone;
    }

    // Lines up every body that can move to be woken, downhill first: a body is woken after what
    // lies below it, so it does not lean on one still held at rest.
    void Pour(Vector2 g)
    {
        _pour.Clear();
        _poured = 0;
        foreach (var b in _bodies)
            if (b._settled || b._body is { BodyType: BodyType.Dynamic }) _pour.Add(b);
        _pour.Sort((a, b) => Downhill(b, g).CompareTo(Downhill(a, g)));
    }

    static float Downhill(Rigidbody2D r, Vector2 g) => r._body is { } b ? b.Position.X * g.X + b.Position.Y * g.Y : 0;

    void WakePouring()
    {
        int most = Math.Max(1, PourPerStep);
        int room = Math.Clamp(PourCrowd - _moving, Math.Min(Math.Max(1, PourLeast), most), most);
        while (_poured < _pour.Count && room > 0)
            if (_pour[_poured++].WakeToPour()) room--;
        if (_poured == _pour.Count) { _pour.Clear(); _poured = 0; }
    }

    /// <summary>Wakes the settled bodies that a moving body runs into or presses on hard.</summary>
    void WakeHitSettled(float dt)
    {
        if (_settledCount == 0) return;
        _toWake.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i]._body;
            if (b is not { BodyType: BodyType.Dynamic, Awake: true }) continue;
            bool fast = b.LinearVelocity.LengthSquared() > WakeSpeed * WakeSpeed || MathF.Abs(b.AngularVelocity) > WakeSpin;
            float limit = WakeImpulse * b.Mass * 9.81f * dt;
            for (var e = b.ContactList; e != null; e = e.Next)
            {
                if (e.Other.Tag is not Rigidbody2D { _settled: true } other) continue;
                var c = e.Contact;
                if (!c.Enabled || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
                // Moving fast, it wakes what it is about to hit too, so that reacts to the blow.
                bool wake = fast;
                if (!wake && c.IsTouching)
                {
                    float push = 0;
                    for (int k = 0; k < c.Manifold.PointCount; k++) push += c.Manifold.Points[k].NormalImpulse;
                    wake = push > limit;
                }
                if (wake) _toWake.Add(other);
            }
        }
        // Waking rebuilds a body's contacts, so not while they are walked.
        foreach (var r in _toWake) r.WakeUp();
    }

    int _settledCount, _wokenSinceStep;
    // About how many contacts a body in a packed board brings when it wakes.
    const int ContactsPerWoken = 20;

    internal void CountSettled(int change)
    {
        _settledCount += change;
        if (change < 0) _wokenSinceStep++;
    }

    /// <summary>
    /// Wakes every settled body near one that is about to go, stops moving freely or was moved by
    /// code. Found by bounds: a fixed or settled body has no contacts with settled ones, nor has a
    /// body placed by code.
    /// </summary>
    internal void WakeSettledAround(Body body)
    {
        if (_settledCount == 0) return;
        _toWake.Clear();
        body.GetTransform(out var xf);
        const float near = 0.02f;
        foreach (var f in body.FixtureList)
        {
            if (f.IsSensor) continue;
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                f.Shape.ComputeAABB(out var box, ref xf, child);
                box.LowerBound -= new AVec(near, near);
                box.UpperBound += new AVec(near, near);
                World.QueryAABB(_collectSettled ??= CollectSettled, ref box);
            }
        }
        foreach (var r in _toWake) r.WakeUp();
    }

    QueryReportFixtureDelegate? _collectSettled;

    bool CollectSettled(Fixture hit)
    {
        if (hit.Body.Tag is Rigidbody2D { _settled: true } other && !_toWake.Contains(other)) _toWake.Add(other);
        return true;
    }

    /// <summary>
    /// Times how long each awake body has been still, then puts to sleep every group of touching
    /// bodies (static ones do not join groups) that have all been still for <see cref="RestTime"/>.
    /// The world wakes a group again on a new touch, a moved body or a changed spring.
    /// </summary>
    void SleepStillGroups(float dt)
    {
        bool any = false;
        for (int i = 0; i < _bodies.Count; i++) any |= _bodies[i].TrackRest(dt, this);
        if (!any) return;
        _restStamp++;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var seed = _bodies[i];
            if (seed._body is not { } sb || !sb.Awake || seed._restMark == _restStamp || seed._restTime < RestTime) continue;
            _group.Clear();
            bool still = true;
            seed._restMark = _restStamp;
            _stack.Push(sb);
            while (_stack.Count > 0)
            {
                var b = _stack.Pop();
                if (b.Tag is not Rigidbody2D r) { still = false; continue; }
                _group.Add(r);
                if (r._restTime < RestTime || !b.Awake) still = false;
                for (var e = b.ContactList; e != null; e = e.Next)
                {
                    var c = e.Contact;
                    if (!c.Enabled || !c.IsTouching || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
                    Visit(e.Other);
                }
                for (var j = b.JointList; j != null; j = j.Next)
                    if (j.Other != null) Visit(j.Other);
            }
            if (still) foreach (var r in _group) r.Sleep();
            else if (SettleAlone)
                foreach (var r in _group)
                    if (r._restTime >= RestTime && r._body is { Awake: true }) r.Settle();
        }
    }

    void Visit(Body other)
    {
        if (other.BodyType == BodyType.Static) return;
        if (other.Tag is Rigidbody2D r)
        {
            if (r._restMark == _restStamp) return;
            r._restMark = _restStamp;
        }
        _stack.Push(other);
    }

    /// <summary>Brings every body's fixtures, flags and pose up to date with its object.</summary>
    public void Sync()
    {
        Joined();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Sync();
        _syncedFrame = Time.FrameCount;
    }

    /// <summary>The collider (of a body) under a point whose object's layer is in the mask; triggers count.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        // Shapes and poses changed by code are carried over at most once a frame: a stroke asks
        // thousands of points per frame.
        if (_syncedFrame != Time.FrameCount) Sync();
        var p = new AVec(point.X, point.Y);
        var box = new AABB(new AVec(point.X - 1e-4f, point.Y - 1e-4f), new AVec(point.X + 1e-4f, point.Y + 1e-4f));
        Collider2D? found = null;
        World.QueryAABB(f =>
        {
            if (f.Tag is Collider2D c && c.IsActiveAndEnabled && (layerMask & (1 << c.Owner.Layer)) != 0 && f.TestPoint(ref p))
            {
                found = c;
                return false;
            }
            return true;
        }, ref box);
        return found;
    }

    public override void OnDestroy()
    {
        Join();
        foreach (var b in _bodies.ToArray()) b.RemoveBody();
        _bodies.Clear();
        _pour.Clear();
        if (_cached == this) _cached = null;
    }
}

/// <summary>
/// A rigid body made from the 2D colliders of its object (boxes, circles, polygon outlines),
/// living while the object is shown. Poses are in the XY plane; the angle is the Z rotation.
/// </summary>
public sealed class Rigidbody2D : Component
{
    BodyType2D _type = BodyType2D.Dynamic;
    RigidbodyConstraints2D _constraints;
    PhysicsWorld2D? _world;
    int _shapeKey = int.MinValue;
    // What the object was at the last full look: its pose and its components.
    long _syncedPose;
    int _syncedChanges;
    Vector3 _writtenPos;
    float _writtenAngle;
    bool _wasAwake = true;
    // Stillness, kept by the world: where the body last moved on, and for how long since.
    AVec _restPos;
    float _restAngle;
    internal float _restTime;
    internal int _restMark;
    bool _restAwake;
    bool _restJolted;
    // Woken by a turn of gravity: it rests again soon unless it gets going.
    bool _restPour;
    // The farthest any fixture reaches from the body's origin.
    float _reach;
    // Held as a fixed body by the world while at rest (see PhysicsWorld2D.SettleAlone).
    internal bool _settled;
    // Settled in the last step, whose pose is still to go back to the object.
    bool _settledUnwritten;

    internal Body? _body;
    /// <summary>The Aether body; a step still running ahead is finished first.</summary>
    public Body? Body
    {
        get
        {
            Joined();
            return _body;
        }
        private set => _body = value;
    }
    public float Density { get; set; } = 1f;
    public float Friction { get; set; } = 0.5f;
    public float Restitution { get; set; } = 0.1f;
    public float LinearDamping { get; set; } = 0.05f;
    public float AngularDamping { get; set; } = 0.05f;
    public bool IgnoreGravity { get; set; }
    public bool FixedRotation { get; set; }

    public BodyType2D BodyType
    {
        get => _type;
        set { _type = value; ApplyType(); WakeIfHeld(); }
    }

    public RigidbodyConstraints2D Constraints
    {
        get => _constraints;
        set { _constraints = value; ApplyType(); WakeIfHeld(); }
    }

    // A body that stops moving freely (dragged, frozen, fixed) no longer holds up what settled on it.
    void WakeIfHeld()
    {
        if (Body != null && Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) _world?.WakeSettledAround(Body);
    }

    public Vector2 Velocity
    {
        get => Body == null ? default : new(Body.LinearVelocity.X, Body.LinearVelocity.Y);
        set
        {
            Unsettle();
            if (Body != null && Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) Body.LinearVelocity = new AVec(value.X, value.Y);
        }
    }

    /// <summary>Degrees per second, counter-clockwise seen by a camera looking along +Z.</summary>
    public float AngularVelocity
    {
        get => Body == null ? 0 : Body.AngularVelocity * MathUtil.Rad2Deg;
        set
        {
            Unsettle();
            if (Body != null && Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) Body.AngularVelocity = value * MathUtil.Deg2Rad;
        }
    }

    public bool IsAwake
    {
        get
        {
            Joined();
            return !_settled && (Body?.Awake ?? false);
        }
    }

    /// <summary>Whether the world holds this body still as a fixed one while it rests.</summary>
    public bool IsSettled
    {
        get
        {
            Joined();
            return _settled;
        }
    }

    // Code outside the world's step sees the body as the step left it.
    void Joined() => _world?.Joined();

    public void WakeUp()
    {
        Unsettle();
        if (Body == null) return;
        Body.Awake = true;
        // Woken on purpose (an unfreeze, say): its rest counts again from now.
        _restAwake = false;
        _restPour = false;
    }

    /// <summary>Wakes a body at rest for a turn of gravity. False when it was gone or moving anyway.</summary>
    internal bool WakeToPour()
    {
        if (_body == null || (_body.Awake && !_settled && !_restPour && _restTime < (_world?.RestTime ?? 0))) return false;
        WakeUp();
        _restPour = true;
        return true;
    }

    /// <summary>Holds a resting body still as a fixed one: it then meets only moving bodies.</summary>
    internal void Settle()
    {
        if (_body is not { BodyType: nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic } || _settled) return;
        _settled = true;
        _settledUnwritten = true;
        _world?.CountSettled(1);
        _restAwake = false;
        _restPour = false;
        _body.BodyType = nkast.Aether.Physics2D.Dynamics.BodyType.Static;
    }

    void Unsettle()
    {
        Joined();
        if (!_settled) return;
        _settled = false;
        _world?.CountSettled(-1);
        if (Body == null) return;
        Body.BodyType = nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic;
        Body.Awake = true;
        _wasAwake = true;
    }
    public int FixtureCount => Body?.FixtureList.Count ?? 0;

    protected internal override Component CloneComponent()
    {
        var r = (Rigidbody2D)base.CloneComponent();
        r.Body = null;
        r._world = null;
        r._shapeKey = int.MinValue;
        r._settled = false;
        return r;
    }

    public override void OnEnable() => CreateBody();
    public override void OnDisable() => RemoveBody();

    void CreateBody()
    {
        if (Body != null) return;
        _world = PhysicsWorld2D.Of(Scene);
        if (_world == null) { Log.Warning($"'{Owner.Path}' has a 2D body but the scene has no physics world"); return; }
        var pos = Owner.Position;
        Body = new Body { Tag = this };
        _world.World.Add(Body);
        Body.SetTransform(new AVec(pos.X, pos.Y), Owner.EulerAngles.Z * MathUtil.Deg2Rad);
        _writtenPos = pos;
        _writtenAngle = Owner.EulerAngles.Z;
        _wasAwake = true;
        _shapeKey = int.MinValue;
        ApplyType();
        _world.Add(this);
        Sync();
    }

    internal void RemoveBody()
    {
        if (Body == null) return;
        if (_settled)
        {
            _settled = false;
            _world?.CountSettled(-1);
        }
        // What rested on it falls.
        _world?.WakeSettledAround(Body);
        _world?.Remove(this);
        if (Body.World != null) _world!.World.Remove(Body);
        Body = null;
    }

    void ApplyType()
    {
        if (Body == null) return;
        Unsettle();
        bool frozen = _constraints == RigidbodyConstraints2D.FreezeAll;
        var t = _type switch
        {
            BodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
            BodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
            _ => frozen ? nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic : nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
        };
        if (Body.BodyType != t)
        {
            Body.BodyType = t;
            Body.Awake = true;
            // Time spent held still (frozen, dragged) is no rest.
            _restAwake = false;
        }
        if (frozen && t != nkast.Aether.Physics2D.Dynamics.BodyType.Static)
        {
            Body.LinearVelocity = AVec.Zero;
            Body.AngularVelocity = 0;
        }
        Body.IgnoreGravity = IgnoreGravity;
        Body.FixedRotation = FixedRotation;
        Body.LinearDamping = LinearDamping;
        Body.AngularDamping = AngularDamping;
    }

    int ShapeKey()
    {
        var s = Owner.LossyScale;
        var h = new HashCode();
        h.Add(s.X); h.Add(s.Y);
        // By index: this runs for every body every step, and a list's interface enumerator is boxed.
        var components = Owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider2D col || !col.Enabled || col.IsDestroyed) continue;
            h.Add(col.Serial);
            h.Add(col.Offset);
            switch (col)
            {
                case PolygonCollider2D p: h.Add(p.Version); h.Add(p.MergeSlack); break;
                case CircleCollider2D ci: h.Add(ci.Radius); break;
                case BoxCollider2D b: h.Add(b.Size); break;
            }
        }
        return h.ToHashCode();
    }

    /// <summary>Rebuilds fixtures after a shape change, follows trigger flags, and carries over a pose set by code.</summary>
    internal void Sync()
    {
        if (_body == null) return;
        // Neither its pose nor its shape changed: a full board has hundreds of resting bodies,
        // looked at every step.
        if (_shapeKey != int.MinValue && Owner.WorldKey() == _syncedPose && Owner.ComponentChanges == _syncedChanges) return;
        int key = ShapeKey();
        if (key != _shapeKey)
        {
            _shapeKey = key;
            Unsettle();
            BuildFixtures();
        }
        else
        {
            foreach (var f in _body.FixtureList)
                if (f.Tag is Collider2D c && f.IsSensor != c.IsTrigger) SetTrigger(f, c.IsTrigger);
        }
        var pos = Owner.Position;
        float angle = Owner.EulerAngles.Z;
        if (Vector3.DistanceSquared(pos, _writtenPos) > 1e-10f || MathF.Abs(DeltaAngle(angle, _writtenAngle)) > 1e-4f)
        {
            Unsettle();
            _body.SetTransform(new AVec(pos.X, pos.Y), angle * MathUtil.Deg2Rad);
            _body.Awake = true;
            _restAwake = false;
            _world?.WakeSettledAround(_body);
            // A kinematic body placed by code stays where it was put.
            if (_body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic)
            {
                _body.LinearVelocity = AVec.Zero;
                _body.AngularVelocity = 0;
            }
            _writtenPos = pos;
            _writtenAngle = angle;
        }
        _syncedPose = Owner.WorldKey();
        _syncedChanges = Owner.ComponentChanges;
    }

    /// <summary>
    /// Before a step: takes part in the time-of-impact pass only while some point of it moves fast
    /// enough to pass through something, and is damped harder while it crawls.
    /// </summary>
    internal void BeforeStep(float dt, PhysicsWorld2D w)
    {
        if (_body is not { BodyType: nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic, Awake: true } b) return;
        float speed = b.LinearVelocity.Length(), tip = MathF.Abs(b.AngularVelocity) * (_reach + b.LocalCenter.Length());
        // Gravity adds to the speed within the step.
        float travel = (speed + tip) * dt + w.World.Gravity.Length() * dt * dt;
        b.IgnoreCCD = !w.ContinuousPhysics || travel <= w.ContinuousMinTravel;
        float extra = speed + tip < w.SlowSpeed ? w.SlowDamping : 0;
        b.LinearDamping = LinearDamping + extra;
        b.AngularDamping = AngularDamping + extra;
    }

    /// <summary>After a step: adds to the time this body has been still, or starts again. True when it is still.</summary>
    internal bool TrackRest(float dt, PhysicsWorld2D w)
    {
        var b = _body;
        if (b == null || b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static)
        {
            _restAwake = false;
            return false;
        }
        // Asleep, it keeps its rest: the world wakes sleepers for a mere new neighbour (one that
        // settled nearby, say), and one that has not moved since goes back to sleep at once.
        if (!b.Awake) return false;
        var p = b.Position;
        float a = b.Rotation;
        if (!_restAwake)
        {
            // Just woken: stillness counts from now.
            _restAwake = true;
            _restPos = p;
            _restAngle = a;
            _restTime = _restPour ? MathF.Max(0, w.RestTime - w.PourTime) : 0;
            _restJolted = false;
            return false;
        }
        bool slow = b.LinearVelocity.LengthSquared() <= w.RestSpeed * w.RestSpeed && MathF.Abs(b.AngularVelocity) <= w.RestSpin;
        // Just woken by a tilt, a body that starts to slide is still near where it was: only its speed tells.
        bool near = !_restPour && (p - _restPos).LengthSquared() <= w.RestDrift * w.RestDrift && MathF.Abs(a - _restAngle) <= w.RestTurn;
        if (slow || near)
        {
            _restTime += dt;
            _restJolted = false;
            // A slow body drifts on: its place is measured again from here.
            if (!near) { _restPos = p; _restAngle = a; }
        }
        // One jolt is not moving on: a body wedged among fixed ones is kicked about by the solver
        // now and then while it otherwise holds still, and comes back. Two steps in a row are a shove.
        else if (!_restJolted) _restJolted = true;
        else
        {
            _restTime = 0;
            _restJolted = false;
            _restPour = false;
            _restPos = p;
            _restAngle = a;
        }
        return _restTime >= w.RestTime;
    }

    internal void Sleep()
    {
        _restPour = false;
        if (_body == null) return;
        // Put to sleep after the step that moved it: that pose is still to go back to the object.
        if (_body.Awake) _wasAwake = true;
        _body.Awake = false;
    }

    static float DeltaAngle(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return d;
    }

    void BuildFixtures()
    {
        var body = Body!;
        for (int i = body.FixtureList.Count - 1; i >= 0; i--) body.Remove(body.FixtureList[i]);
        var s = Owner.LossyScale;
        var k = new Vector2(s.X, s.Y);
        float ks = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        foreach (var c in Owner.Components)
        {
            if (c is not Collider2D col || !col.Enabled || col.IsDestroyed) continue;
            switch (col)
            {
                case CircleCollider2D ci:
                    if (ci.Radius * ks <= 1e-4f) break;
                    var circle = new CircleShape(ci.Radius * ks, Density) { Position = V(ci.Offset * k) };
                    Attach(body.CreateFixture(circle), col);
                    break;
                case BoxCollider2D b:
                    var size = (b.Size ?? Vector2.One) * k;
                    if (MathF.Abs(size.X * size.Y) < 1e-6f) break;
                    var h = size / 2;
                    var o = col.Offset * k;
                    AddPolygon(body, col, [o + new Vector2(-h.X, -h.Y), o + new Vector2(h.X, -h.Y), o + new Vector2(h.X, h.Y), o + new Vector2(-h.X, h.Y)]);
                    break;
                case PolygonCollider2D p:
                    foreach (var piece in p.ConvexPieces())
                        AddPolygon(body, col, piece.Select(v => (v + p.Offset) * k).ToArray());
                    break;
            }
        }
        _reach = 0;
        foreach (var f in body.FixtureList)
        {
            if (f.Shape is PolygonShape poly)
                foreach (var v in poly.Vertices) _reach = MathF.Max(_reach, v.Length());
            else if (f.Shape is CircleShape c) _reach = MathF.Max(_reach, c.Position.Length() + c.Radius);
        }
    }

    void AddPolygon(Body body, Collider2D col, Vector2[] pts)
    {
        if (MathF.Abs(PolygonCollider2D.SignedArea(pts)) < 1e-6f) return;
        var verts = new Vertices(pts.Length);
        foreach (var v in pts) verts.Add(V(v));
        if (PolygonCollider2D.SignedArea(pts) < 0) verts.Reverse();
        try { Attach(body.CreateFixture(new PolygonShape(verts, Density)), col); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // A sliver the solver cannot hold is simply left out of the body.
        }
    }

    void Attach(Fixture f, Collider2D col)
    {
        f.Tag = col;
        SetTrigger(f, col.IsTrigger);
        f.Friction = Friction;
        f.Restitution = Restitution;
    }

    // Triggers here are only for point queries, which do not need contacts: a trigger meets
    // nothing, so the world never tests (and allocates for) its overlaps.
    static void SetTrigger(Fixture f, bool trigger)
    {
        f.IsSensor = trigger;
        f.CollidesWith = trigger ? Category.None : Category.All;
    }

    /// <summary>After a step: the object takes the body's pose (static bodies never move).</summary>
    internal void WriteBack()
    {
        if (_body == null) return;
        if (_body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static)
        {
            // Fixed bodies stay put; one settled in the step moved in it, up to then.
            if (!_settledUnwritten) return;
            _settledUnwritten = false;
            _wasAwake = true;
        }
        // A sleeping body has not moved since the step that put it to sleep, which was written.
        bool awake = _body.Awake;
        if (!awake && !_wasAwake) return;
        _wasAwake = awake;
        var p = _body.Position;
        var old = Owner.Position;
        var pos = new Vector3(p.X, p.Y, old.Z);
        float angle = _body.Rotation * MathUtil.Rad2Deg;
        if (pos != old) Owner.Position = pos;
        var e = Owner.LocalEulerAngles;
        if (MathF.Abs(DeltaAngle(e.Z, angle)) > 1e-5f) Owner.LocalEulerAngles = new Vector3(e.X, e.Y, angle);
        _writtenPos = Owner.Position;
        _writtenAngle = Owner.EulerAngles.Z;
    }

    static AVec V(Vector2 v) => new(v.X, v.Y);
}

/// <summary>Pulls its object's body toward a target point with a spring (a mouse joint).</summary>
public sealed class TargetJoint2D : Component
{
    FixedMouseJoint? _joint;
    Body? _jointBody;
    PhysicsWorld2D? _world;

    public Vector2 Target { get; set; }
    /// <summary>The point of the body that is pulled, in the body's own coordinates.</summary>
    public Vector2 Anchor { get; set; }
    public float MaxForce { get; set; } = 1000f;
    public float Frequency { get; set; } = 5f;
    public float DampingRatio { get; set; } = 1f;

    protected internal override Component CloneComponent()
    {
        var j = (TargetJoint2D)base.CloneComponent();
        j._joint = null; j._jointBody = null; j._world = null;
        return j;
    }

    public override void OnEnable()
    {
        _world = PhysicsWorld2D.Of(Scene);
        _world?.Add(this);
    }

    public override void OnDisable()
    {
        _world?.Remove(this);
        Drop();
    }

    void Drop()
    {
        _world?.Join();
        if (_joint != null && _joint.World != null) _joint.World.Remove(_joint);
        _joint = null;
        _jointBody = null;
    }

    internal void Sync()
    {
        var body = Owner.GetComponent<Rigidbody2D>()?.Body;
        if (body != _jointBody) Drop();
        if (body == null || body.World == null) return;
        if (_joint == null)
        {
            _joint = new FixedMouseJoint(body, body.GetWorldPoint(new AVec(Anchor.X, Anchor.Y)));
            body.World.Add(_joint);
            _jointBody = body;
        }
        // Only what changed: setting the target wakes the body, which would then never sleep.
        float force = MaxForce * Math.Max(body.Mass, 1e-3f);
        if (_joint.MaxForce != force) _joint.MaxForce = force;
        if (_joint.Frequency != Frequency) _joint.Frequency = Frequency;
        if (_joint.DampingRatio != DampingRatio) _joint.DampingRatio = DampingRatio;
        var anchor = new AVec(Anchor.X, Anchor.Y);
        if (_joint.LocalAnchorA != anchor) _joint.LocalAnchorA = anchor;
        var target = new AVec(Target.X, Target.Y);
        if (_joint.WorldAnchorB != target) _joint.WorldAnchorB = target;
    }
}
