using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wreckway.Engine;

/// <summary>
/// The physics simulation of one engine. It steps with the engine's physics step (after the
/// components' FixedUpdate), so its step length is <see cref="Time.FixedDeltaTime"/> and it does
/// not step at time scale 0. Each step: colliders and bodies changed since the last step are
/// rebuilt, moved transforms teleport their bodies, pending pushes are applied, the wheels act,
/// the simulation advances, poses are written back and the trigger and collision callbacks run.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem
{
    internal World J;
    readonly Engine engine;
    readonly List<PhysicsBody> movingBodies = new();   // dynamic and kinematic, sorted by depth
    readonly List<PhysicsBody> staticBodies = new();
    readonly List<Collider> colliders = new();
    // The per-step lists are sized for a busy level up front: one that grows does so in a frame of driving.
    readonly List<PhysicsBody> dirtyBodies = new(256);
    readonly List<Rigidbody> pendingPushes = new(256);
    readonly List<Rigidbody> pendingMoves = new(256);
    readonly List<PhysicsBody> wheelBodies = new();
    internal readonly List<RigidBodyShape> ScratchShapes = new();
    bool structureDirty;
    bool depthDirty;
    readonly uint[] layerCollides = new uint[32];
    readonly TriangleEdgeCollisionFilter edgeFilter = new();
    readonly Filters filters;

    PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        layerChanged = OnLayerChanged;
        interpolate = Interpolate;
        BeginCollide = OnBeginCollide;
        for (int i = 0; i < 32; i++) layerCollides[i] = ~0u;
        J = new World();
        J.SolveMode = Jitter2.SolveMode.Regular;
        filters = new Filters(this);
        J.BroadPhaseFilter = filters;
        J.NarrowPhaseFilter = filters;
        libraryPairFilter = J.DynamicTree.Filter;
        J.DynamicTree.Filter = KeepPair;
        J.Gravity = new JVector(0, -9.81f, 0);
        InitQueries();
    }

    /// <summary>The physics world of an engine, created (and hooked into its physics step) on first use.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.FindService<PhysicsWorld>() ?? Create(engine);

    // Kept apart from Of: the closure that captures the engine would otherwise be allocated on every
    // lookup, and every query (a wheel's ray, a crash sweep) looks the world up.
    static PhysicsWorld Create(Engine engine) => engine.GetService(() =>
    {
        var w = new PhysicsWorld(engine);
        engine.AddFixedStepSystem(w);
        engine.AddSystem(FramePhase.PostUpdate, FrameOrder.PoseInterpolation, w.interpolate);
        engine.Scenes.BetweenScenes += () =>
        {
            // Scratch lists keep what they last held: shapes of the scene left, with their colliders.
            w.ScratchShapes.Clear();
            w.qProxies.Clear();
            w.qColliders.Clear();
            w.RenewIfEmpty();
        };
        return w;
    });

    /// <summary>
    /// Starts the library's world afresh when nothing is left in it (between two scenes): its buffers
    /// and id counters keep the history of what came and went, and the order the solver meets new
    /// contacts in follows that history, so the same scene played after another would not step the
    /// same as played first. Settings carry over. False (and nothing changes) while bodies or joints remain.
    /// </summary>
    public bool RenewIfEmpty()
    {
        if (movingBodies.Count > 0 || staticBodies.Count > 0 || joints.Count > 0 || colliders.Count > 0) return false;
        var old = J;
        var fresh = new World
        {
            SolveMode = old.SolveMode,
            SubstepCount = old.SubstepCount,
            SolverIterations = old.SolverIterations,
            AllowDeactivation = old.AllowDeactivation,
            Gravity = old.Gravity,
        };
        fresh.BroadPhaseFilter = filters;
        fresh.NarrowPhaseFilter = filters;
        libraryPairFilter = fresh.DynamicTree.Filter;
        fresh.DynamicTree.Filter = KeepPair;
        J = fresh;
        old.Clear();
        triggerPairs.Clear();
        collisionPairs.Clear();
        shapeOwners.Clear();
        return true;
    }

    /// <summary>The physics world of the running engine.</summary>
    public static PhysicsWorld Current => Of(Engine.Current);

    /// <summary>Deterministic solving repeats exactly across runs and machines (tests use it); regular is faster.</summary>
    public SolveMode SolveMode
    {
        get => J.SolveMode == Jitter2.SolveMode.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        set => J.SolveMode = value == SolveMode.Deterministic ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular;
    }

    /// <summary>Steps on the physics library's worker threads (off by default: the game runs on one thread).</summary>
    public bool Multithreaded { get; set; }

    /// <summary>Solver substeps per physics step (1 by default; more makes stiff joints and stacks steadier).</summary>
    public int Substeps
    {
        get => J.SubstepCount;
        set => J.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Solver and relaxation iterations per substep.</summary>
    public (int solver, int relaxation) SolverIterations
    {
        get => J.SolverIterations;
        set => J.SolverIterations = value;
    }

    public Vector3 Gravity
    {
        get => J.Gravity.ToV();
        set => J.Gravity = value.ToJ();
    }

    /// <summary>Whether bodies that have come to rest may sleep.</summary>
    public bool AllowSleeping
    {
        get => J.AllowDeactivation;
        set => J.AllowDeactivation = value;
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// A checksum of every moving body's position, orientation and velocities, bit for bit. Bodies
    /// are summed, not chained, so the order they sit in does not count: two worlds that hold the
    /// same bodies in the same states give the same sum. Replays compare it to find a run drifting.
    /// </summary>
    public ulong MovingBodyChecksum()
    {
        ulong sum = 0;
        for (int i = 0; i < movingBodies.Count; i++)
        {
            var j = movingBodies[i].J;
            ulong h = 14695981039346656037UL;
            Mix(ref h, j.Position.X); Mix(ref h, j.Position.Y); Mix(ref h, j.Position.Z);
            Mix(ref h, j.Orientation.X); Mix(ref h, j.Orientation.Y); Mix(ref h, j.Orientation.Z); Mix(ref h, j.Orientation.W);
            Mix(ref h, j.Velocity.X); Mix(ref h, j.Velocity.Y); Mix(ref h, j.Velocity.Z);
            Mix(ref h, j.AngularVelocity.X); Mix(ref h, j.AngularVelocity.Y); Mix(ref h, j.AngularVelocity.Z);
            sum += h;
        }
        return sum;
    }

    static void Mix(ref ulong h, float v)
    {
        h ^= (uint)BitConverter.SingleToInt32Bits(v);
        h *= 1099511628211UL;
    }

    /// <summary>Bodies simulated (moving and static).</summary>
    public int BodyCount => movingBodies.Count + staticBodies.Count;

    // ---------------- layers ----------------

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        pairsDirty = true;
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        if (ignore)
        {
            layerCollides[layer1] &= ~(1u << layer2);
            layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollides[layer1] |= 1u << layer2;
            layerCollides[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => (layerCollides[layer1 & 31] & (1u << (layer2 & 31))) == 0;

    bool pairsDirty;
    readonly Action<GameObject> layerChanged;

    void OnLayerChanged(GameObject go) => pairsDirty = true;

    /// <summary>After the layer matrix or a layer changed: the broad phase drops and re-tests its cached pairs.</summary>
    void RefilterPairs()
    {
        pairsDirty = false;
        J.DynamicTree.Filter = KeepPair;
        for (int i = 0; i < movingBodies.Count; i++)
        {
            movingBodies[i].J.ClearContactCache();
            movingBodies[i].J.SetActivationState(true);
        }
    }

    internal bool LayersCollide(int a, int b) => (layerCollides[a] & (1u << b)) != 0;

    Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> libraryPairFilter;

    /// <summary>
    /// Which overlapping shapes the broad phase keeps as a pair at all. Pairs that can never touch
    /// (a body and the bodies under it, such as a car and its doors and panes, which ride inside
    /// each other all the time) are left out here once, instead of being listed and turned down
    /// at every step. The tree is read when bodies come and go; when it changed the pairs are rebuilt.
    /// </summary>
    bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!libraryPairFilter(a, b)) return false;
        if (a is IColliderShape sa && b is IColliderShape sb && sa.Collider.body is { } ba && sb.Collider.body is { } bb)
            return !Filters.Under(ba, bb) && !Filters.Under(bb, ba);
        return true;
    }

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (int)layerCollides[layer & 31];

    // ---------------- registration ----------------

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.body is not null) return;
        rb.world = this;
        var b = new PhysicsBody(this, rb, null);
        rb.body = b;
        b.ListIndex = movingBodies.Count;
        movingBodies.Add(b);
        if (rb.Interpolation == RigidbodyInterpolation.Interpolate) interpolated.Add(b);
        structureDirty = true;
        depthDirty = true;
        NoteDirty(b);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        rb.body = null;
        rb.hasPending = false;
        rb.pendingLinear = rb.pendingAngularImpulse = rb.pendingAngularVelocity = Vector3.Zero;
        RemoveBody(b);
        movingBodies.Remove(b);
        interpolated.Remove(b);
        structureDirty = true;
        depthDirty = true;
    }

    void RemoveBody(PhysicsBody b)
    {
        if (b.Removed) return;
        b.Removed = true;
        ForgetContactsOf(b);
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            if (c.body == b) { c.body = null; c.shapes?.Clear(); }
        }
        b.Colliders.Clear();
        b.Shapes.Clear();
        DetachJointsOf(b);
        J.Remove(b.J);
    }

    internal void AddCollider(Collider c)
    {
        if (c.world == this && c.registrySlot > 0) return;
        c.world = this;
        colliders.Add(c);
        c.registrySlot = colliders.Count;
        c.GameObject.LayerChanged += layerChanged;
        structureDirty = true;
        if (c is WheelCollider) wheelsChanged = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this || c.registrySlot <= 0) return;
        int i = c.registrySlot - 1;
        int last = colliders.Count - 1;
        colliders[i] = colliders[last];
        colliders[i].registrySlot = i + 1;
        colliders.RemoveAt(last);
        c.registrySlot = 0;
        c.GameObject.LayerChanged -= layerChanged;
        ForgetContactsOf(c);
        if (c.body is { } b && !b.Removed)
        {
            b.Colliders.Remove(c);
            b.MarkDirty();
        }
        c.body = null;
        if (c.staticBody is { } sb)
        {
            c.staticBody = null;
            RemoveBody(sb);
            staticBodies.Remove(sb);
        }
        if (c is WheelCollider) wheelsChanged = true;
        structureDirty = true;
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.world != this || c.registrySlot <= 0) return;
        if (c.body is { } b) b.MarkDirty();
        else structureDirty = true;
    }

    internal void NoteDirty(PhysicsBody b)
    {
        b.Dirty = true;
        dirtyBodies.Add(b);
    }

    internal void NotePending(Rigidbody rb) => pendingPushes.Add(rb);

    internal void NoteMove(Rigidbody rb) => pendingMoves.Add(rb);

    bool wheelsChanged;

    /// <summary>Brings bodies and shapes up to date with the components (runs before every step and query).</summary>
    internal void Flush()
    {
        if (pairsDirty) RefilterPairs();
        if (structureDirty)
        {
            structureDirty = false;
            AssignColliders();
        }
        if (dirtyBodies.Count > 0)
        {
            for (int i = 0; i < dirtyBodies.Count; i++)
            {
                var b = dirtyBodies[i];
                if (b.Dirty && !b.Removed) b.Rebuild();
            }
            dirtyBodies.Clear();
            RefreshCallbackFlags();
        }
        if (depthDirty)
        {
            depthDirty = false;
            for (int i = 0; i < movingBodies.Count; i++)
            {
                int d = 0;
                for (var t = movingBodies[i].Transform.Parent; t is not null; t = t.Parent) d++;
                movingBodies[i].Depth = d;
            }
            movingBodies.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            bool treeChanged = false;
            for (int i = 0; i < movingBodies.Count; i++)
            {
                var b = movingBodies[i];
                var before = b.ParentBody;
                b.ParentBody = null;
                for (var t = b.Transform.Parent; t is not null && b.ParentBody is null; t = t.Parent)
                {
                    var comps = t.GameObject.Components;
                    for (int k = 0; k < comps.Count; k++)
                        if (comps[k] is Rigidbody { body: { } pb }) { b.ParentBody = pb; break; }
                }
                treeChanged |= b.ParentBody != before;
            }
            // The broad phase drops the pairs of bodies that are now one under the other.
            if (treeChanged) J.DynamicTree.Filter = KeepPair;
        }
        if (wheelsChanged)
        {
            wheelsChanged = false;
            RebuildWheelLists();
        }
    }

    void AssignColliders()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var owner = FindOwner(c);
            if (owner is not null)
            {
                if (c.staticBody is { } sb)
                {
                    c.staticBody = null;
                    RemoveBody(sb);
                    staticBodies.Remove(sb);
                }
                var ob = owner.body!;
                if (c.body != ob)
                {
                    if (c.body is { Removed: false } old) { old.Colliders.Remove(c); old.MarkDirty(); }
                    c.body = ob;
                    ob.Colliders.Add(c);
                    ob.MarkDirty();
                    wheelsChanged = true;
                }
            }
            else
            {
                if (c.body is { Removed: false } old && old != c.staticBody) { old.Colliders.Remove(c); old.MarkDirty(); }
                if (c.staticBody is null)
                {
                    if (c is WheelCollider) { c.body = null; continue; } // a wheel needs a rigid body to push
                    var sb = new PhysicsBody(this, null, c);
                    c.staticBody = sb;
                    staticBodies.Add(sb);
                    sb.Colliders.Add(c);
                    NoteDirty(sb);
                }
                c.body = c.staticBody;
            }
        }
    }

    static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.body is not null && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    // ---------------- stepping ----------------

    /// <summary>
    /// Bytes the physics library's own step allocated on the game's thread so far (what its worker
    /// threads allocate in a multithreaded step is not in it): benchmarks tell it from ours.
    /// </summary>
    public static long LibraryStepBytes { get; private set; }

    /// <summary>What the allocation watch is told allocated inside the library's own step.</summary>
    internal static readonly object LibraryStep = "the physics library's step";

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds (the engine calls this).</summary>
    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        Flush();
        RestoreInterpolated();
        PullMovedTransforms();
        ApplyMoves(dt);
        ApplyPendingPushes();
        PreStepJoints(dt);
        StepWheels(dt);
        for (int i = 0; i < movingBodies.Count; i++)
        {
            var b = movingBodies[i];
            if (b.DampedFor != dt) b.ApplyDamping(dt);
            b.PreVelocity = b.J.Velocity.ToV();
            b.PreAngularVelocity = b.J.AngularVelocity.ToV();
        }
        BeginContactStep();
        long before = GC.GetAllocatedBytesForCurrentThread();
        J.Step(dt, Multithreaded);
        long library = GC.GetAllocatedBytesForCurrentThread() - before;
        LibraryStepBytes += library;
        if (Engine.AllocationWatch is { } watch) Engine.ReportNested(watch, LibraryStep, library);
        BounceContinuousHits();
        FinishMoves();
        PushPoses();
        StepCount++;
        UpdateJoints(dt);
        AfterStepWheels(dt);
        DispatchContacts();
    }

    void PullMovedTransforms()
    {
        for (int i = 0; i < movingBodies.Count; i++)
        {
            var b = movingBodies[i];
            if (b.Transform.Version == b.Version) continue;
            if (b.ParentBody is not null && b.IsKinematic) b.FollowTransform();
            else b.TeleportToTransform();
        }
        for (int i = 0; i < staticBodies.Count; i++)
        {
            var b = staticBodies[i];
            if (b.Transform.Version != b.Version) b.TeleportToTransform();
        }
    }

    void ApplyMoves(float dt)
    {
        for (int i = 0; i < pendingMoves.Count; i++)
        {
            var rb = pendingMoves[i];
            var b = rb.body;
            if (b is null || !rb.moveTargetSet) continue;
            var targetCom = rb.movePosition + Vector3.Transform(b.ComLocal, rb.moveRotationSet ? rb.moveRotation : b.Transform.Rotation);
            if (rb.IsKinematic)
            {
                // Sweep there over the step so the move pushes what is in the way.
                b.J.Velocity = ((targetCom - b.J.Position.ToV()) / dt).ToJ();
                if (rb.moveRotationSet)
                {
                    var q = b.J.Orientation.ToV();
                    var delta = rb.moveRotation * Quaternion.Inverse(q);
                    if (delta.W < 0) delta = -delta;
                    var axis = new Vector3(delta.X, delta.Y, delta.Z);
                    float s = axis.Length();
                    var w = s > 1e-7f ? axis / s * (2f * MathF.Atan2(s, delta.W) / dt) : Vector3.Zero;
                    b.J.AngularVelocity = w.ToJ();
                }
                b.J.SetActivationState(true);
            }
            else
            {
                b.J.Position = targetCom.ToJ();
                if (rb.moveRotationSet) b.J.Orientation = rb.moveRotation.ToJ();
                rb.moveTargetSet = rb.moveRotationSet = false;
            }
        }
    }

    void FinishMoves()
    {
        for (int i = 0; i < pendingMoves.Count; i++)
        {
            var rb = pendingMoves[i];
            var b = rb.body;
            if (b is null || !rb.moveTargetSet) continue;
            rb.moveTargetSet = false;
            var rot = rb.moveRotationSet ? rb.moveRotation : b.J.Orientation.ToV();
            rb.moveRotationSet = false;
            b.J.Position = (rb.movePosition + Vector3.Transform(b.ComLocal, rot)).ToJ();
            b.J.Orientation = rot.ToJ();
            b.J.Velocity = JVector.Zero;
            b.J.AngularVelocity = JVector.Zero;
            b.WriteTransform();
            b.Version = b.Transform.Version;
        }
        pendingMoves.Clear();
    }

    void ApplyPendingPushes()
    {
        for (int i = 0; i < pendingPushes.Count; i++)
        {
            var rb = pendingPushes[i];
            rb.hasPending = false;
            var b = rb.body;
            if (b is null || !b.IsDynamic)
            {
                rb.pendingLinear = rb.pendingAngularImpulse = rb.pendingAngularVelocity = Vector3.Zero;
                continue;
            }
            var v = b.J.Velocity.ToV() + rb.pendingLinear;
            var w = b.J.AngularVelocity.ToV() + rb.pendingAngularVelocity;
            if (rb.pendingAngularImpulse != Vector3.Zero)
                w += JitterMath.MulInvInertia(b.J.Data.InverseInertiaWorld, rb.pendingAngularImpulse);
            b.J.SetVelocities(v.ToJ(), w.ToJ());
            b.J.SetActivationState(true);
            rb.pendingLinear = rb.pendingAngularImpulse = rb.pendingAngularVelocity = Vector3.Zero;
        }
        pendingPushes.Clear();
    }

    void PushPoses()
    {
        // Parents first, so a child body's pose is written after its parent moved it. Kinematic and
        // sleeping bodies are led by their transforms: one moved with its parent is pulled along at
        // the next step.
        for (int i = 0; i < movingBodies.Count; i++)
        {
            var b = movingBodies[i];
            b.Written = b.IsDynamic && b.J.IsActive;
            if (b.Written) b.WriteTransform();
        }
        for (int i = 0; i < interpolated.Count; i++)
        {
            var b = interpolated[i];
            var t = b.Transform;
            if (!b.HasPoses || !b.Written) { b.PrevPos = t.Position; b.PrevRot = t.Rotation; }
            else { b.PrevPos = b.CurrPos; b.PrevRot = b.CurrRot; }
            b.CurrPos = t.Position;
            b.CurrRot = t.Rotation;
            b.HasPoses = true;
        }
        for (int i = 0; i < movingBodies.Count; i++)
            if (movingBodies[i].Written) movingBodies[i].Version = movingBodies[i].Transform.Version;
    }

    // ---------------- interpolation ----------------

    readonly List<PhysicsBody> interpolated = new(256);
    readonly Action interpolate;

    internal void InterpolationChanged(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        bool want = rb.Interpolation == RigidbodyInterpolation.Interpolate;
        bool has = interpolated.Contains(b);
        if (want && !has) { interpolated.Add(b); b.HasPoses = false; }
        else if (!want && has) interpolated.Remove(b);
    }

    /// <summary>After the frame's updates: interpolated bodies show the pose between their last two steps.</summary>
    void Interpolate()
    {
        if (interpolated.Count == 0) return;
        double dt = engine.fixedDeltaTime;
        double left = engine.gameTime - engine.fixedTime;
        if (left > dt && dt > 0) left %= dt; // after the engine dropped time
        float alpha = dt > 0 ? (float)Math.Clamp(left / dt, 0.0, 1.0) : 1f;
        for (int i = 0; i < interpolated.Count; i++)
        {
            var b = interpolated[i];
            if (!b.HasPoses || b.Removed) continue;
            var t = b.Transform;
            // Moved by game code since the step: that pose wins and the body follows it.
            if (t.Version != b.Version) { b.HasPoses = false; continue; }
            t.SetPositionAndRotation(Vector3.Lerp(b.PrevPos, b.CurrPos, alpha), Quaternion.Slerp(b.PrevRot, b.CurrRot, alpha));
            b.Version = t.Version;
        }
    }

    /// <summary>Before a step: interpolated transforms go back to the pose of the last step.</summary>
    void RestoreInterpolated()
    {
        for (int i = 0; i < interpolated.Count; i++)
        {
            var b = interpolated[i];
            if (!b.HasPoses || b.Removed || b.Transform.Version != b.Version) continue;
            b.Transform.SetPositionAndRotation(b.CurrPos, b.CurrRot);
            b.Version = b.Transform.Version;
        }
    }

    // ---------------- filters ----------------

    /// <summary>Layer matrix in the broad phase; triggers recorded (and kept from colliding) in the narrow phase.</summary>
    sealed class Filters : IBroadPhaseFilter, INarrowPhaseFilter
    {
        readonly PhysicsWorld w;

        public Filters(PhysicsWorld world) => w = world;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Collider;
            var cb = b.Collider;
            if (ca.IsTrigger && cb.IsTrigger) return false;
            if (!w.LayersCollide(ca.GameObject.Layer, cb.GameObject.Layer)) return false;
            // A kinematic body carried by the body above it (a window pane on its car) touches
            // nothing: its carrier's own colliders are the solid shape. As an immovable box that the
            // solver sees standing still, it would otherwise hold whatever it touches and, with a
            // loose object caught between it and its carrier, brake the carrier like a wall.
            if (IsRider(ca.body) || IsRider(cb.body)) return false;
            if (ca.body is { } ba && cb.body is { } bb)
            {
                if (w.JointedPair(ba, bb)) return false;
                // Bodies under a body (a car's doors and window panes) do not collide with it.
                if (Under(ba, bb) || Under(bb, ba)) return false;
            }
            return true;
        }

        static bool IsRider(PhysicsBody? b) => b is { ParentBody: not null, IsKinematic: true };

        internal static bool Under(PhysicsBody child, PhysicsBody ancestor)
        {
            for (var p = child.ParentBody; p is not null; p = p.ParentBody)
                if (p == ancestor) return true;
            return false;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape a && shapeB is IColliderShape b)
            {
                var ca = a.Collider;
                var cb = b.Collider;
                if (ca.IsTrigger || cb.IsTrigger)
                {
                    if (penetration >= 0f) w.RecordTrigger(ca, cb);
                    return false;
                }
            }
            return w.edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}

/// <summary>How the solver orders its work.</summary>
public enum SolveMode
{
    /// <summary>Fastest; multithreaded results may differ between runs.</summary>
    Regular,
    /// <summary>Repeats exactly across runs and processes.</summary>
    Deterministic,
}
