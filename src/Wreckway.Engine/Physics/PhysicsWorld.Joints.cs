/*
 * Keeps the world's list of joints and turns each into live constraints once the bodies it links
 * exist. AddJoint only registers a joint; PreStepJoints builds the pending ones, then runs each
 * built joint's own pre-step. UpdateJoints compares forces with the break limits and tears down
 * joints that exceed them. The built flag drives all of this, and jointPairs is derived from it,
 * so a change to the flag must be followed by RefreshJointPairs.
 */
namespace Wreckway.Engine;

public sealed partial class PhysicsWorld
{
    readonly List<Joint> joints = new();
    readonly HashSet<long> jointPairs = new();

    internal void AddJoint(Joint j)
    {
        if (j.world == this) return;
        j.world = this;
        j.built = false;
        joints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.world != this) return;
        DestroyJoint(j);
        joints.Remove(j);
        j.world = null;
    }

    internal void DestroyJoint(Joint j)
    {
        if (j.built)
        {
            j.Destroy();
            j.built = false;
            RefreshJointPairs();
        }
    }

    /// <summary>
    /// Joints stay registered here, only unbuilt, so BuildJoints tries them again on the next
    /// pre-step.
    /// </summary>
    void DetachJointsOf(PhysicsBody b)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.built && (j.bodyA == b || j.bodyB == b))
            {
                j.built = false; // the library dropped the constraints with the body
                j.bodyA = j.bodyB = null;
            }
        }
        RefreshJointPairs();
    }

    void BuildJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.built || j.IsBroken) continue;
            var a = j.Body?.body;
            if (a is null) continue;
            PhysicsBody? b = null;
            if (j.ConnectedBody is { } cb)
            {
                b = cb.body;
                // A connected body that is not ready, or is the joint's own body, leaves the joint
                // pending; without a ConnectedBody, b stays null and the joint is still built.
                if (b is null || b == a) continue;
            }
            j.bodyA = a;
            j.bodyB = b;
            j.Create(this, a, b);
            j.built = true;
            RefreshJointPairs();
        }
    }

    /// <summary>
    /// Rebuilt from scratch because two joints may link the same bodies: the set holds one key for
    /// both, so removing it with the first joint would lose the second's.
    /// </summary>
    void RefreshJointPairs()
    {
        jointPairs.Clear();
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.built && !j.EnableCollision && j.bodyA is not null && j.bodyB is not null)
                jointPairs.Add(PairKey(j.bodyA.ContactId, j.bodyB.ContactId));
        }
    }

    internal bool JointedPair(PhysicsBody a, PhysicsBody b) => jointPairs.Count > 0 && jointPairs.Contains(PairKey(a.ContactId, b.ContactId));

    void PreStepJoints(float dt)
    {
        BuildJoints();
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].built) joints[i].PreStep(dt);
    }

    void UpdateJoints(float dt)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // An infinite BreakForce can never be exceeded, so the force is not computed.
            if (!j.built || float.IsPositiveInfinity(j.BreakForce)) continue;
            if (j.LinearForce(dt) > j.BreakForce)
            {
                DestroyJoint(j);
                j.Break();
            }
        }
    }
}
