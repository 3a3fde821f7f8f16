/*
 * Turns the physics library's contacts and the recorded trigger overlaps into enter, stay and exit
 * callbacks on components. Each touching pair carries the number of the step that last saw it.
 * BeginContactStep advances that number, RecordTrigger and GatherCollisions stamp pairs with it,
 * and DispatchContacts compares: a current stamp means enter or stay, an older one means exit
 * unless both bodies rest. So the step number must advance before pairs are recorded, and dispatch
 * must come after. Shape ids lead to colliders through shapeOwners, so contacts of shapes not
 * registered there produce no collision callbacks and no material mixing.
 */
using System.Numerics;
using System.Reflection;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wreckway.Engine;

public sealed partial class PhysicsWorld
{
    sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public long Key;
        /// <summary>
        /// Value of contactStep when the pair was last recorded. DispatchContacts takes an older
        /// value as a sign that the overlap ended.
        /// </summary>
        public long SeenStep;
        /// <summary>
        /// Set once the enter callbacks go out, so the next step sends stay, and a pair that never
        /// entered sends no exit.
        /// </summary>
        public bool Entered;
    }

    sealed class CollisionPair
    {
        public PhysicsBody A = null!, B = null!;
        public long Key;
        public long SeenStep;
        public bool Entered;
        public Collision ViewA = null!, ViewB = null!; // ViewA is what A's components receive
    }

    // Sized for a busy level up front, so that a new pair does not grow them in a frame of driving.
    readonly Dictionary<long, TriggerPair> triggerPairs = new(256);
    /// <summary>
    /// The dictionary finds a pair by key and the list is walked by index. Both must hold the same
    /// pairs, so entries are added to both and leave only through DropTrigger.
    /// </summary>
    readonly List<TriggerPair> triggerList = new(256);
    readonly Stack<TriggerPair> triggerPool = new();
    readonly Dictionary<long, CollisionPair> collisionPairs = new(256);
    readonly List<CollisionPair> collisionList = new(256);
    readonly Stack<CollisionPair> collisionPool = new();
    /// <summary>
    /// Library shape id to the collider it belongs to. Contacts name only shape ids, so this is the
    /// way back to the engine's objects.
    /// </summary>
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    static int componentsAdded;
    /// <summary>
    /// Starts at -1 while componentsAdded starts at 0, which forces a flag refresh on the first
    /// dispatch.
    /// </summary>
    int componentsSeen = -1;
    long contactStep;

    static PhysicsWorld()
    {
        GameObject.ComponentAdded += static _ => componentsAdded++;
    }

    internal static int NextId;

    /// <summary>
    /// Gives the same key for either order by putting the smaller id in the high half: (7, 3) and
    /// (3, 7) both give 3 * 2^32 + 7 = 12884901895. The uint cast keeps a negative id from filling
    /// the high half with sign bits.
    /// </summary>
    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal void RegisterShapes(PhysicsBody b)
    {
        for (int i = 0; i < b.Shapes.Count; i++)
            if (b.Shapes[i] is IColliderShape cs) shapeOwners[b.Shapes[i].ShapeId] = cs.Collider;
    }

    internal void UnregisterShapes(PhysicsBody b)
    {
        // Reads the ids from the body's current shape list, so it must run while the shapes are
        // still in it. An id that was not registered is ignored.
        for (int i = 0; i < b.Shapes.Count; i++) shapeOwners.Remove(b.Shapes[i].ShapeId);
    }

    void BeginContactStep() => contactStep++;

    internal readonly Action<Arbiter> BeginCollide;

    static long contactChanges;

    /// <summary>
    /// Touching pairs begun (every new contact the library reports, listened to or not) and trigger
    /// zones entered or left, in every world so far. Benchmarks tell frames with a hit or a contact
    /// from frames of plain driving by it.
    /// </summary>
    public static long ContactChanges => Interlocked.Read(ref contactChanges);

    /// <summary>A new touching pair mixes its materials: average friction, the larger bounciness.</summary>
    void OnBeginCollide(Arbiter arbiter)
    {
        Interlocked.Increment(ref contactChanges);
        // Taken by reference so that the friction and restitution written below reach the
        // library's own contact, not a copy.
        ref var cd = ref arbiter.Handle.Data;
        // If either shape has no known collider, the contact keeps the values the library gave it.
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return;
        var m1 = c1.EffectiveMaterial;
        var m2 = c2.EffectiveMaterial;
        // Friction 0.4 against 0.8 gives 0.6; bounciness 0.2 against 0.5 gives 0.5.
        cd.Friction = Math.Max(0f, (m1.Friction + m2.Friction) * 0.5f);
        cd.Restitution = Math.Clamp(Math.Max(m1.Bounciness, m2.Bounciness), 0f, 1f);
    }

    internal void RecordTrigger(Collider a, Collider b)
    {
        // Colliders of one body do not trigger each other. Two colliders without a body compare
        // equal here as well and are dropped.
        if (a.body == b.body) return;
        long key = PairKey(a.ContactId, b.ContactId);
        if (triggerPairs.TryGetValue(key, out var p))
        {
            // A known pair is only restamped, so several reports in one step still lead to one
            // callback per side.
            p.SeenStep = contactStep;
            return;
        }
        p = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
        p.A = a;
        p.B = b;
        p.Key = key;
        p.SeenStep = contactStep;
        // A pooled pair still carries the state of its last use, so it must be reset or its enter
        // would go out as stay.
        p.Entered = false;
        triggerPairs.Add(key, p);
        triggerList.Add(p);
    }

    void ForgetContactsOf(Collider c)
    {
        // Runs backwards because DropTrigger moves the last entry into the freed place, and that
        // entry has already been checked. No exit callbacks are sent from here.
        for (int i = triggerList.Count - 1; i >= 0; i--)
        {
            var p = triggerList[i];
            if (p.A == c || p.B == c) DropTrigger(i);
        }
        for (int i = collisionList.Count - 1; i >= 0; i--)
        {
            var p = collisionList[i];
            // Collision pairs are kept per pair of bodies. The colliders compared are the ones the
            // views took from the first contact of the step that last saw the pair.
            if (p.ViewA.Collider == c || p.ViewB.Collider == c) DropCollision(i);
        }
    }

    void ForgetContactsOf(PhysicsBody b)
    {
        for (int i = triggerList.Count - 1; i >= 0; i--)
        {
            var p = triggerList[i];
            if (p.A.body == b || p.B.body == b) DropTrigger(i);
        }
        for (int i = collisionList.Count - 1; i >= 0; i--)
        {
            var p = collisionList[i];
            if (p.A == b || p.B == b) DropCollision(i);
        }
        // With the shapes unregistered, contacts still listed for this body are skipped by the
        // next gather instead of reviving its pairs.
        UnregisterShapes(b);
    }

    void DropTrigger(int i)
    {
        var p = triggerList[i];
        triggerPairs.Remove(p.Key);
        int last = triggerList.Count - 1;
        // Fills the gap with the last entry, so removal does not shift the list: dropping index 0
        // of [P, Q, R] leaves [R, Q]. A loop going forward must visit index i again.
        triggerList[i] = triggerList[last];
        triggerList.RemoveAt(last);
        // Cleared so that the pool does not keep the colliders alive. Callers that still need them
        // must copy them first.
        p.A = p.B = null!;
        triggerPool.Push(p);
    }

    /// <summary>
    /// A pooled pair keeps its views but not what they saw: a collider left there would keep its whole
    /// object tree (and a scene already left with it) from the collector.
    /// </summary>
    static void LetGo(Collision a, Collision b)
    {
        a.Collider = b.Collider = null!;
        a.ContactList.Clear();
        b.ContactList.Clear();
    }

    /// <summary>Ends a pair; <paramref name="forExit"/> keeps its views filled for the exit callbacks (let go after them).</summary>
    void DropCollision(int i, bool forExit = false)
    {
        var p = collisionList[i];
        collisionPairs.Remove(p.Key);
        int last = collisionList.Count - 1;
        collisionList[i] = collisionList[last];
        collisionList.RemoveAt(last);
        p.A = p.B = null!;
        if (!forExit) LetGo(p.ViewA, p.ViewB);
        collisionPool.Push(p);
    }

    /// <summary>
    /// A pair whose two sides both rest is kept without a new stamp, since a missing report then
    /// does not mean that they parted. No body counts as resting.
    /// </summary>
    static bool Resting(PhysicsBody? b) => b is null || b.IsStatic || !b.J.IsActive;

    void DispatchContacts()
    {
        // Must come before gathering, which reads the flags this sets. The scan is repeated only
        // after a component was added somewhere.
        if (componentsSeen != componentsAdded) RefreshCallbackFlags();
        GatherCollisions();

        // Triggers: new pairs enter, pairs seen again stay, pairs gone exit (pairs of resting bodies are kept).
        for (int i = 0; i < triggerList.Count; i++)
        {
            var p = triggerList[i];
            // An older stamp ends the pair unless both bodies rest. A registrySlot of 0 or less on
            // either collider ends it even then.
            if (p.SeenStep == contactStep)
            {
                if (!p.Entered)
                {
                    p.Entered = true;
                    Interlocked.Increment(ref contactChanges);
                    SendTrigger(p.A, p.B, 0);
                    SendTrigger(p.B, p.A, 0);
                }
                else
                {
                    SendTrigger(p.A, p.B, 1);
                    SendTrigger(p.B, p.A, 1);
                }
            }
            else if (!(Resting(p.A.body) && Resting(p.B.body)) || p.A.registrySlot <= 0 || p.B.registrySlot <= 0)
            {
                var a = p.A;
                var b = p.B;
                bool entered = p.Entered;
                // The index steps back because another pair now sits in this place: after dropping
                // 2, i becomes 1 and the loop returns to 2.
                DropTrigger(i--);
                if (entered)
                {
                    Interlocked.Increment(ref contactChanges);
                    SendTrigger(a, b, 2);
                    SendTrigger(b, a, 2);
                }
            }
        }

        for (int i = 0; i < collisionList.Count; i++)
        {
            var p = collisionList[i];
            if (p.SeenStep == contactStep)
            {
                int kind = p.Entered ? 1 : 0;
                p.Entered = true;
                SendCollision(p.A, p.ViewA, kind);
                SendCollision(p.B, p.ViewB, kind);
            }
            else if (!(Resting(p.A) && Resting(p.B)))
            {
                var a = p.A;
                var b = p.B;
                var va = p.ViewA;
                var vb = p.ViewB;
                DropCollision(i--, forExit: true);
                // Exit views carry no contact points, so SendCollision finds no collider of its
                // own and goes by the body's owner or static collider. Impulse and relative
                // velocity keep their last values.
                va.ContactList.Clear();
                vb.ContactList.Clear();
                SendCollision(a, va, 2);
                SendCollision(b, vb, 2);
                // The views went back to the pool with the pair: a callback reads its collision while it runs, as with stay.
                LetGo(va, vb);
            }
        }
    }

    int bodiesWantingCollisions;

    void GatherCollisions()
    {
        // With no listener left but pairs still listed, the walk goes on to dispatch, where pairs
        // no longer stamped can end.
        if (bodiesWantingCollisions == 0 && collisionList.Count == 0) return;
        var span = J.RawData.ActiveContacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            // Points valid now, or used by this step's solve (a bounce breaks its contact within the step).
            uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xF;
            // The low four bits and the next four are merged: a mask of binary 0010 0001 gives
            // 0011, so points 0 and 1 are read.
            if (used == 0) continue;
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            var b1 = c1.body;
            var b2 = c2.body;
            if (b1 is null || b2 is null || b1 == b2) continue;
            // One listening body is enough; both views are filled either way.
            if (!b1.WantsCollisions && !b2.WantsCollisions) continue;
            // Keyed by body, so contacts between different shapes of the same two bodies gather
            // into one pair and one callback per side.
            long key = PairKey(b1.ContactId, b2.ContactId);
            if (!collisionPairs.TryGetValue(key, out var p))
            {
                p = collisionPool.Count > 0 ? collisionPool.Pop() : new CollisionPair();
                p.A = b1;
                p.B = b2;
                p.Key = key;
                p.Entered = false;
                // contactStep never goes below 0, so -1 makes this contact count as the first of
                // the step and the views are reset below.
                p.SeenStep = -1;
                // A pair from the pool brings its views along: a new contact allocates nothing once the pool has pairs.
                if (p.ViewA is null)
                {
                    p.ViewA = new Collision(c2);
                    p.ViewB = new Collision(c1);
                }
                else
                {
                    p.ViewA.Collider = c2;
                    p.ViewB.Collider = c1;
                }
                collisionPairs.Add(key, p);
                collisionList.Add(p);
                // The library may have known the pair a step or two before its points touched.
                Interlocked.Increment(ref contactChanges);
            }
            // The pair keeps the order of the contact that created it, while a later contact may
            // list the same bodies the other way round.
            bool flip = p.A != b1; // the pair's A is this contact's second body
            var viewA = p.ViewA;
            var viewB = p.ViewB;
            // The first contact of a step clears what the last step left; further contacts of the
            // same bodies add their points and impulses.
            bool firstThisStep = p.SeenStep != contactStep;
            if (firstThisStep)
            {
                p.SeenStep = contactStep;
                viewA.ContactList.Clear();
                viewB.ContactList.Clear();
                viewA.Impulse = viewB.Impulse = Vector3.Zero;
                viewA.Collider = flip ? c1 : c2;
                viewB.Collider = flip ? c2 : c1;
            }
            var ca = flip ? c2 : c1;
            var cb = flip ? c1 : c2;
            var pos1 = b1.J.Position.ToV();
            var pos2 = b2.J.Position.ToV();
            float impulse = 0;
            Vector3 firstPoint = default, n = default;
            bool any = false;
            for (int k = 0; k < 4; k++)
            {
                if ((used & (1u << k)) == 0) continue;
                ref var c = ref ContactAt(ref cd, k);
                // Contact points are stored as offsets from each body's position.
                var p1 = pos1 + c.RelativePosition1.ToV();
                var p2 = pos2 + c.RelativePosition2.ToV();
                n = c.Normal.ToV(); // pushes body 2 along n
                // Positive when the two surface points are apart along the normal, negative when
                // they overlap.
                float sep = Vector3.Dot(p2 - p1, n);
                var point = (p1 + p2) * 0.5f;
                if (!any) { firstPoint = point; any = true; }
                impulse += c.Impulse;
                // For body 2 the normal points from body 1 toward it.
                var n2 = flip ? -n : n;
                // Each view's normal points toward the body that receives it. Unflipped, A is body
                // 1 and gets -n; flipped, A is body 2 and gets n.
                viewA.ContactList.Add(new ContactPoint(point, -n2, sep, ca, cb));
                viewB.ContactList.Add(new ContactPoint(point, n2, sep, cb, ca));
            }
            if (!any) continue;
            // The summed impulse acts along the normal of the last point read. Impulses 2 and 3
            // with n = (0, 1, 0) give (0, 5, 0) on body 2 and the opposite on body 1.
            var imp2 = n * impulse; // on body 2
            viewA.Impulse += flip ? imp2 : -imp2;
            viewB.Impulse += flip ? -imp2 : imp2;
            if (firstThisStep)
            {
                // Entered is set only later, in DispatchContacts, so false means a new pair. Its
                // velocities come from before the step, because the solver has already changed the
                // current ones.
                bool enter = !p.Entered;
                var va = PointVelocity(p.A, firstPoint, enter);
                var vb = PointVelocity(p.B, firstPoint, enter);
                viewA.RelativeVelocity = va - vb;
                viewB.RelativeVelocity = vb - va;
            }
        }
    }

    static Vector3 PointVelocity(PhysicsBody b, Vector3 point, bool beforeStep)
    {
        if (b.IsStatic) return Vector3.Zero;
        var v = beforeStep ? b.PreVelocity : b.J.Velocity.ToV();
        var w = beforeStep ? b.PreAngularVelocity : b.J.AngularVelocity.ToV();
        // Adds the spin's share at the point: angular velocity (0, 2, 0) and an offset of (1, 0,
        // 0) add (0, 0, -2).
        return v + Vector3.Cross(w, point - b.J.Position.ToV());
    }

    static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    // kind: 0 enter, 1 stay, 2 exit
    static void SendTrigger(Collider self, Collider other, int kind)
    {
        if (self.IsDestroyed) return;
        DeliverTrigger(self.GameObject, other, kind);
        var owner = self.body?.Owner;
        // A collider on a child object also notifies the body's object; when both are the same
        // object it is called once.
        if (owner is not null && owner.GameObject != self.GameObject) DeliverTrigger(owner.GameObject, other, kind);
    }

    static void DeliverTrigger(GameObject go, Collider other, int kind)
    {
        if (go.IsDestroyed) return;
        var comps = go.Components;
        // The count is fixed here so that components added by a callback wait for the next
        // dispatch. The second loop condition covers components removed by one.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !CallbackInfo.Of(c.GetType()).Trigger) continue;
            var watch = Engine.AllocationWatch;
            long before = watch is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try
            {
                if (kind == 0) c.OnTriggerEnter(other);
                else if (kind == 1) c.OnTriggerStay(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e) { Log.Exception(e); }
            if (watch is not null) Engine.ReportNested(watch, c, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    static void SendCollision(PhysicsBody self, Collision view, int kind)
    {
        // A body that has been removed still gets its exit, but no enter or stay.
        if (self.Removed && kind != 2) return;
        // The view names the other collider; ours is the first contact's "this" collider.
        Collider? mine = view.ContactList.Count > 0 ? view.ContactList[0].ThisCollider : null;
        if (mine is not null && !mine.IsDestroyed) DeliverCollision(mine.GameObject, view, kind);
        var owner = self.Owner;
        // Without a contact point, as on exit, the owner's object is told, or the static
        // collider's object if there is no owner.
        if (owner is not null && (mine is null || owner.GameObject != mine.GameObject)) DeliverCollision(owner.GameObject, view, kind);
        else if (owner is null && mine is null && self.StaticCollider is { } sc) DeliverCollision(sc.GameObject, view, kind);
    }

    static void DeliverCollision(GameObject go, Collision view, int kind)
    {
        if (go.IsDestroyed) return;
        var comps = go.Components;
        // As in DeliverTrigger, additions wait and removals shorten the loop; a callback that
        // throws is logged and the next component still runs.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !CallbackInfo.Of(c.GetType()).Collision) continue;
            var watch = Engine.AllocationWatch;
            long before = watch is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try
            {
                if (kind == 0) c.OnCollisionEnter(view);
                else if (kind == 1) c.OnCollisionStay(view);
                else c.OnCollisionExit(view);
            }
            catch (Exception e) { Log.Exception(e); }
            if (watch is not null) Engine.ReportNested(watch, c, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    void RefreshCallbackFlags()
    {
        componentsSeen = componentsAdded;
        int n = 0;
        for (int i = 0; i < movingBodies.Count; i++) { RefreshFlags(movingBodies[i]); if (movingBodies[i].WantsCollisions) n++; }
        for (int i = 0; i < staticBodies.Count; i++) { RefreshFlags(staticBodies[i]); if (staticBodies[i].WantsCollisions) n++; }
        bodiesWantingCollisions = n;
    }

    static void RefreshFlags(PhysicsBody b)
    {
        // Scans the same objects that the Send methods deliver to. Disabled components count too,
        // since delivery checks that state itself and enabling one later then needs no rescan.
        bool coll = false, trig = false;
        if (b.Owner is not null) Scan(b.Owner.GameObject, ref coll, ref trig);
        for (int i = 0; i < b.Colliders.Count; i++) Scan(b.Colliders[i].GameObject, ref coll, ref trig);
        b.WantsCollisions = coll;
        b.WantsTriggers = trig;

        static void Scan(GameObject go, ref bool coll, ref bool trig)
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var info = CallbackInfo.Of(comps[i].GetType());
                coll |= info.Collision;
                trig |= info.Trigger;
            }
        }
    }

    /// <summary>Which contact callbacks a component type overrides.</summary>
    sealed class CallbackInfo
    {
        /// <summary>
        /// Reflection runs once per component type; deliveries afterwards cost a lookup.
        /// </summary>
        static readonly Dictionary<Type, CallbackInfo> cache = new();
        public readonly bool Collision, Trigger;

        CallbackInfo(Type t)
        {
            Collision = Overrides(t, "OnCollisionEnter", typeof(Collision)) || Overrides(t, "OnCollisionStay", typeof(Collision)) || Overrides(t, "OnCollisionExit", typeof(Collision));
            Trigger = Overrides(t, "OnTriggerEnter", typeof(Collider)) || Overrides(t, "OnTriggerStay", typeof(Collider)) || Overrides(t, "OnTriggerExit", typeof(Collider));
        }

        static bool Overrides(Type t, string name, Type arg)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new[] { arg }, null);
            // DeclaringType names the class that last overrode the method, so a type that inherits
            // an override from a class between it and Component also counts.
            return m is not null && m.DeclaringType != typeof(Component);
        }

        public static CallbackInfo Of(Type t)
        {
            if (!cache.TryGetValue(t, out var info)) cache[t] = info = new CallbackInfo(t);
            return info;
        }
    }
}
