using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wreckway.Engine;

/// <summary>
/// One simulated body: a rigid body component with its colliders, or one static collider.
/// The physics body sits at the centre of mass; the transform is the object's origin.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld World;
    public readonly RigidBody J;
    public readonly Rigidbody? Owner;
    public readonly Collider? StaticCollider;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(2);
    public readonly List<RigidBodyShape> Shapes = new(2);
    public readonly List<WheelCollider> Wheels = new(0);
    public Vector3 ComLocal;
    public int Version = int.MinValue;
    public int Depth;
    /// <summary>The nearest body above this one in the object tree (a car above its doors), refreshed with the structure.</summary>
    public PhysicsBody? ParentBody;
    public bool Written;
    public Vector3 PrevPos, CurrPos;
    public Quaternion PrevRot = Quaternion.Identity, CurrRot = Quaternion.Identity;
    public bool HasPoses;
    public bool Dirty = true;
    public bool Removed;
    public int ListIndex = -1;
    public Vector3 PreVelocity, PreAngularVelocity;
    public bool WheelsDirty = true;
    // Whether components on this body's objects want contact callbacks (refreshed with the structure).
    public bool WantsCollisions, WantsTriggers;
    /// <summary>The step length the library's damping was last worked out for (NaN: not yet).</summary>
    public float DampedFor = float.NaN;
    public readonly int ContactId = Interlocked.Increment(ref PhysicsWorld.NextId);

    public PhysicsBody(PhysicsWorld world, Rigidbody? owner, Collider? staticCollider)
    {
        World = world;
        Owner = owner;
        StaticCollider = staticCollider;
        Transform = owner?.Transform ?? staticCollider!.Transform;
        J = world.J.CreateRigidBody();
        J.Tag = this;
        J.BeginCollide += world.BeginCollide;
        if (owner is null)
        {
            J.MotionType = MotionType.Static;
        }
        ApplySettings();
        TeleportToTransform();
    }

    public bool IsStatic => Owner is null;

    public bool IsKinematic => Owner is { IsKinematic: true };

    public bool IsDynamic => Owner is { IsKinematic: false };

    public void MarkDirty()
    {
        if (Dirty) return;
        Dirty = true;
        World.NoteDirty(this);
    }

    /// <summary>Pushes the component's settings into the physics body.</summary>
    public void ApplySettings()
    {
        if (Owner is null) return;
        var want = Owner.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (J.MotionType != want)
        {
            J.MotionType = want;
            if (want == MotionType.Kinematic)
            {
                J.Velocity = JVector.Zero;
                J.AngularVelocity = JVector.Zero;
            }
            J.SetActivationState(true);
        }
        J.AffectedByGravity = Owner.UseGravity;
        // The damping goes in at the next step, for that step's length (see ApplyDamping).
        DampedFor = float.NaN;
        J.EnableCcd = Owner.CollisionDetectionMode == CollisionDetectionMode.Continuous;
        var c = Owner.Constraints;
        var allowed = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        if (J.AllowedMotion != allowed) J.AllowedMotion = allowed;
    }

    /// <summary>
    /// Sets the library's damping for a step of <paramref name="dt"/> seconds: drag × step per step.
    /// It is worked out for the step that runs, never for the step length that stood when the body
    /// was made: a level built while the last one was in slow motion, or a replay that puts the step
    /// length back after its level is in, would otherwise damp its bodies by a step that never runs.
    /// </summary>
    public void ApplyDamping(float dt)
    {
        DampedFor = dt;
        if (Owner is null) return;
        J.Damping = (Math.Clamp(Owner.Drag * dt, 0f, 1f), Math.Clamp(Owner.AngularDrag * dt, 0f, 1f));
    }

    /// <summary>Moves the physics body to where the transform is.</summary>
    public void TeleportToTransform()
    {
        var rot = Transform.Rotation;
        J.Position = (Transform.Position + Vector3.Transform(ComLocal, rot)).ToJ();
        J.Orientation = rot.ToJ();
        Version = Transform.Version;
    }

    /// <summary>
    /// Moves a kinematic body that rides on the body above it (a window pane on its car) to where its
    /// transform is, without a teleport: the library refreshes the collision bounds of awake bodies
    /// during its step and keeps the contacts, as for any body that moved.
    /// </summary>
    public void FollowTransform()
    {
        var rot = Transform.Rotation;
        ref var d = ref J.Data;
        d.Position = (Transform.Position + Vector3.Transform(ComLocal, rot)).ToJ();
        d.Orientation = rot.ToJ();
        Version = Transform.Version;
        if (!d.IsActive) J.SetActivationState(true);
    }

    /// <summary>Writes the body's pose into the transform.</summary>
    public void WriteTransform()
    {
        var rot = J.Orientation.ToV();
        var pos = J.Position.ToV() - Vector3.Transform(ComLocal, rot);
        Transform.SetPositionAndRotation(pos, rot);
    }

    /// <summary>Rebuilds the shapes, centre of mass, mass and inertia from the colliders.</summary>
    public void Rebuild()
    {
        Dirty = false;
        if (Shapes.Count > 0)
        {
            World.UnregisterShapes(this);
            J.ClearShapes(MassInertiaUpdateMode.Preserve);
            Shapes.Clear();
        }
        var bodyPos = Transform.Position;
        var bodyRot = Transform.Rotation;
        var invRot = Quaternion.Inverse(bodyRot);
        var scratch = World.ScratchShapes;
        for (int ci = 0; ci < Colliders.Count; ci++)
        {
            var c = Colliders[ci];
            c.shapes ??= new List<RigidBodyShape>(1);
            c.shapes.Clear();
            var scale = Collider.AbsScale(c.Transform.LossyScale);
            if (c.IsTriangleSoup)
            {
                if (!IsStatic)
                {
                    Log.Info($"mesh collider {c.Name} is not convex and cannot move with rigid body {Owner!.Name}; it is left out");
                    continue;
                }
                scratch.Clear();
                c.CreateTriangleShapes(scale, scratch);
                for (int i = 0; i < scratch.Count; i++)
                {
                    c.shapes.Add(scratch[i]);
                    Shapes.Add(scratch[i]);
                }
                continue;
            }
            var inner = c.CreateConvexShape(scale, out var off, out var lrot);
            if (inner is null) continue;
            var cRot = c.Transform.Rotation;
            var framePos = Vector3.Transform(c.Transform.Position + Vector3.Transform(off, cRot) - bodyPos, invRot);
            var frameRot = Quaternion.Normalize(invRot * cRot * lrot);
            var shape = new ColliderShape(c, inner, framePos.ToJ(), frameRot.ToJMatrix()) { FrameOffset = framePos };
            c.shapes.Add(shape);
            Shapes.Add(shape);
        }

        // Centre of mass: from the solid shapes at unit density, or as authored.
        var com = Vector3.Zero;
        if (Owner is not null)
        {
            if (Owner.AutomaticCenterOfMass)
            {
                float total = 0;
                var sum = Vector3.Zero;
                for (int i = 0; i < Shapes.Count; i++)
                {
                    if (Shapes[i] is not ColliderShape cs || cs.Collider.IsTrigger) continue;
                    cs.CalculateMassInertia(out _, out var c0, out var m0);
                    if (!(m0 > 0)) continue;
                    total += m0;
                    sum += c0.ToV() * m0;
                }
                if (total > 0) com = sum / total;
            }
            else com = Owner.AuthoredCenterOfMass;
        }
        ComLocal = com;
        for (int i = 0; i < Shapes.Count; i++)
            if (Shapes[i] is ColliderShape cs) cs.Translation = (cs.FrameOffset - com).ToJ();

        for (int i = 0; i < Shapes.Count; i++) J.AddShape(Shapes[i], MassInertiaUpdateMode.Preserve);
        World.RegisterShapes(this);

        if (Owner is not null)
        {
            float mass = Owner.Mass;
            var inertia = JSymmetricMatrix.Zero;
            float unitMass = 0;
            for (int i = 0; i < Shapes.Count; i++)
            {
                if (Shapes[i] is not ColliderShape cs || cs.Collider.IsTrigger) continue;
                cs.CalculateMassInertia(out var I0, out _, out var m0);
                if (!(m0 > 0)) continue;
                unitMass += m0;
                inertia = JSymmetricMatrix.Add(in inertia, in I0);
            }
            if (unitMass > 0) inertia = JSymmetricMatrix.Multiply(in inertia, mass / unitMass);
            else inertia = JSymmetricMatrix.CreateScale(mass * 0.1f, mass * 0.1f, mass * 0.1f);
            if (inertia.Determinant() <= 1e-12f) inertia = JSymmetricMatrix.CreateScale(mass * 0.1f, mass * 0.1f, mass * 0.1f);
            J.SetMassInertia(in inertia, mass, false);
        }

        // Friction and bounce come from the first solid collider.
        var mat = PhysicMaterial.Default;
        for (int i = 0; i < Colliders.Count; i++)
            if (!Colliders[i].IsTrigger) { mat = Colliders[i].EffectiveMaterial; break; }
        J.Friction = Math.Max(0, mat.Friction);
        J.Restitution = Math.Clamp(mat.Bounciness, 0, 1);

        TeleportToTransform();
        WheelsDirty = true;
    }

    /// <summary>The point of this body's colliders nearest to a world point.</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        var best = J.Position.ToV();
        float bestD = float.MaxValue;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var q = Colliders[i].ClosestPoint(p);
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }
}
