using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wreckway.Engine;

/// <summary>
/// Base of every collision shape attached to a scene object. A collider belongs to the nearest
/// <see cref="Rigidbody"/> on its object or a parent (colliders on children make one compound
/// body); without one it is static, and moving its transform moves it.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector3 center;
    PhysicMaterial? material;

    [NonCloned] internal PhysicsBody? body;          // the body whose shapes include ours
    [NonCloned] internal PhysicsBody? staticBody;    // our own static body when no rigid body owns us
    [NonCloned] internal List<RigidBodyShape>? shapes;
    [NonCloned] internal PhysicsWorld? world;
    [NonCloned] internal int registrySlot; // index in the world's list + 1; 0 when not registered
    [NonCloned] internal int contactId;

    internal int ContactId => contactId != 0 ? contactId : contactId = Interlocked.Increment(ref PhysicsWorld.NextId);

    /// <summary>A trigger reports overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>Friction and bounciness; null means <see cref="PhysicMaterial.Default"/>.</summary>
    public PhysicMaterial? Material
    {
        get => material;
        set { material = value; ShapeChanged(); }
    }

    internal PhysicMaterial EffectiveMaterial => material ?? PhysicMaterial.Default;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            world?.Flush();
            return body?.Owner;
        }
    }

    /// <summary>The world-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            world?.Flush();
            var list = shapes;
            if (list is null || list.Count == 0 || body is null) return new Bounds(Transform.Position, Vector3.Zero);
            var pos = body.J.Position;
            var ori = body.J.Orientation;
            list[0].CalculateBoundingBox(in ori, in pos, out var box);
            for (int i = 1; i < list.Count; i++)
            {
                list[i].CalculateBoundingBox(in ori, in pos, out var b);
                JBoundingBox.CreateMerged(in box, in b, out box);
            }
            return Bounds.FromMinMax(box.Min.ToV(), box.Max.ToV());
        }
    }

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>The point on the collider nearest to <paramref name="position"/>; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        world?.Flush();
        var list = shapes;
        if (list is null || list.Count == 0) return Transform.Position;
        var point = SupportPrimitives.CreatePoint();
        var ori = JQuaternion.Identity;
        var p = position.ToJ();
        float best = float.MaxValue;
        Vector3 result = position;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].Distance(in point, in ori, in p, out _, out var onShape, out _, out var dist))
                return position; // inside
            if (dist < best)
            {
                best = dist;
                result = onShape.ToV();
            }
        }
        return result;
    }

    /// <summary>Called by a derived collider when its size or kind changed; the shape is rebuilt before the next step.</summary>
    protected void ShapeChanged() => world?.ColliderChanged(this);

    protected override void OnEnable() => PhysicsWorld.Of(Engine.Current).AddCollider(this);

    protected override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>True for colliders made of triangles, which only static bodies carry.</summary>
    internal virtual bool IsTriangleSoup => false;

    /// <summary>
    /// The convex shape of this collider in its own frame, sized by <paramref name="scale"/>, with the
    /// offset and rotation of the shape inside the object's frame.
    /// </summary>
    internal abstract RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 localOffset, out Quaternion localRotation);

    /// <summary>Triangle shapes in the object's own frame, for triangle-soup colliders.</summary>
    internal virtual void CreateTriangleShapes(Vector3 scale, List<RigidBodyShape> into) { }

    internal static Vector3 AbsScale(Vector3 s) => Vector3.Abs(s);
}

/// <summary>A physics shape that knows the collider it was built for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>A convex shape placed inside its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Collider = collider;
    }

    public Collider Collider { get; }

    /// <summary>Offset in the body frame before the centre of mass shift.</summary>
    public Vector3 FrameOffset;
}

/// <summary>One triangle of a static mesh or terrain.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider collider, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Collider = collider;
    }

    public Collider Collider { get; }
}
