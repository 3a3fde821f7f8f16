/*
 * Checks that parent, position and rotation constraints place an object from weighted sources,
 * offsets, a rest pose and the lock flag. Each test builds plain nodes, adds a constraint with its
 * sources, switches it on and steps the headless host, since the constraint is applied during a
 * frame and not when a property is set. The results are then read as world positions and rotations
 * and compared through the two Near helpers.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Animation;

public sealed class ConstraintTests : IDisposable
{
    readonly HeadlessHost host = new(1f / 50f);
    public void Dispose() => host.Dispose();

    static Transform Node(string name, Vector3 at, Quaternion? rotation = null, Transform? parent = null)
    {
        // The parent is set before the pose, and the pose is given in world space, so a child
        // created at its parent's position has a local position of zero.
        var t = new GameObject(name, parent).Transform;
        t.SetPositionAndRotation(at, rotation ?? Quaternion.Identity);
        return t;
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each axis by itself.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the rotations and prints Euler angles on failure, which are
    /// easier to read than quaternion components.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.True(Quat.Angle(expected, actual) < degrees, $"expected {Quat.ToEuler(expected)}, got {Quat.ToEuler(actual)}");

    // Source weights, and where the object ends between a source at x = 0 and one at x = 4.
    [Theory]
    [InlineData(1f, 1f, 2f)]
    [InlineData(1f, 3f, 3f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 2f)] // all zero: the sources count as equal, the object stays on them
    public void ParentConstraint_SourceWeights_BlendThePositionsByShare(float w0, float w1, float x)
    {
        // The share of a source is its weight over the sum: weights 1 and 3 give (0 * 1 + 4 * 3) /
        // 4 = 3. With both at zero there is no sum to divide by, and the expected 2 is the plain
        // average.
        var a = Node("A", Vector3.Zero);
        var b = Node("B", new Vector3(4, 0, 0));
        // Starts off the line between the sources, so a height of 9 left over in the result would
        // show that the constraint had not taken full hold.
        var obj = Node("Obj", new Vector3(0, 9, 0));
        var c = obj.GameObject.AddComponent<ParentConstraint>();
        c.AddSource(new ConstraintSource(a, w0));
        c.AddSource(new ConstraintSource(b, w1));
        c.ConstraintActive = c.Locked = true;
        host.Step();

        Near(new Vector3(x, 0, 0), obj.Position);
    }

    [Fact]
    public void ParentConstraint_OffsetsInTheSourceSpace_FollowTheSourceAsAChildWould()
    {
        var src = Node("Wheel", new Vector3(1, 2, 3), Quat.Euler(0, 90, 0));
        var obj = Node("Hand", Vector3.Zero);
        var c = obj.GameObject.AddComponent<ParentConstraint>();
        c.AddSource(new ConstraintSource(src, 1f));
        // The first argument is the index of the source, so offsets can only be set once that
        // source has been added.
        c.SetTranslationOffset(0, new Vector3(0, 0, 1));
        c.SetRotationOffset(0, new Vector3(0, 90, 0));
        c.ConstraintActive = c.Locked = true;
        host.Step();
        Near(src.TransformPoint(new Vector3(0, 0, 1)), obj.Position);
        // The order of the product matters: the offset turns within the source's own axes, as a
        // child's local rotation does.
        Near(src.Rotation * Quat.Euler(0, 90, 0), obj.Rotation);

        // The source moves and turns in a later frame: the object keeps up in that frame.
        src.SetPositionAndRotation(new Vector3(-5, 0, 0), Quat.Euler(0, -30, 10));
        // One step is enough, so the object does not trail its source by a frame.
        host.Step();
        Near(src.TransformPoint(new Vector3(0, 0, 1)), obj.Position);
        Near(src.Rotation * Quat.Euler(0, 90, 0), obj.Rotation);
    }

    [Fact]
    public void Constraint_WeightAndActive_BlendWithTheRestPoseOrLeaveTheObject()
    {
        var parent = Node("Body", new Vector3(0, 0, 10));
        var src = Node("Target", new Vector3(4, 0, 10));
        var obj = Node("Obj", new Vector3(0, 0, 10), parent: parent);
        var c = obj.GameObject.AddComponent<PositionConstraint>();
        c.AddSource(new ConstraintSource(src, 1f));
        // This weight belongs to the constraint as a whole and blends its result with the rest
        // pose; the weight of 1 above only sets the source's share.
        c.Weight = 0.5f;
        host.Step();
        Near(new Vector3(0, 0, 10), obj.Position); // not active yet: untouched

        c.ConstraintActive = c.Locked = true;
        host.Step();
        Near(new Vector3(2, 0, 10), obj.Position); // halfway from the rest pose to the source

        // The rest pose is local: it travels with the parent.
        parent.Position = new Vector3(0, 0, 20);
        host.Step();
        // The rest pose is zero in the parent's space, now (0, 0, 20) in the world; halfway from
        // there to the source at (4, 0, 10) is (2, 0, 15).
        Near(new Vector3(2, 0, 15), obj.Position);
    }

    [Fact]
    public void Constraint_Unlocked_StaysWhereOtherCodeMovedItWhileLockedSnapsBack()
    {
        var src = Node("Target", Vector3.Zero);
        var locked = Node("Locked", Vector3.Zero).GameObject.AddComponent<PositionConstraint>();
        var free = Node("Free", Vector3.Zero).GameObject.AddComponent<PositionConstraint>();
        foreach (var c in new[] { locked, free })
        {
            c.AddSource(new ConstraintSource(src, 1f));
            c.ConstraintActive = true;
        }
        // The lock is the only difference between the two constraints, so whatever differs below
        // comes from it.
        locked.Locked = true;
        // Lets both settle on the source with a zero offset before anything is moved.
        host.Step();
        // Object and source both move before the next step, so the constraint has to decide which
        // of the two moves counts.
        locked.Transform.Position = free.Transform.Position = new Vector3(0, 1, 0);
        src.Position = new Vector3(5, 0, 0);
        host.Step();

        Near(new Vector3(5, 0, 0), locked.Transform.Position);
        Near(new Vector3(0, 1, 0), free.Transform.Position); // stays where it was put ...
        src.Position = new Vector3(6, 0, 0);
        host.Step();
        Near(new Vector3(1, 1, 0), free.Transform.Position); // ... and follows the source from there
        // While unlocked, the offset is taken again from where the object was put: (0, 1, 0) - (5,
        // 0, 0) = (-5, 1, 0). Adding it to the source at x = 6 gives the (1, 1, 0) above.
        Near(new Vector3(-5, 1, 0), free.TranslationOffset);
    }

    [Fact]
    public void RotationConstraint_Offset_TurnsAfterTheSourceAndLeavesThePosition()
    {
        // The source stands away from the object, so a rotation constraint that also moved its
        // object would fail the position check at the end.
        var src = Node("Wheel", new Vector3(3, 0, 0), Quat.Euler(0, 45, 0));
        var obj = Node("Fx", new Vector3(0, 1, 0));
        var c = obj.GameObject.AddComponent<RotationConstraint>();
        c.AddSource(new ConstraintSource(src, 1f));
        c.RotationOffset = new Vector3(-90, 180, 0);
        c.ConstraintActive = c.Locked = true;
        host.Step();

        Near(src.Rotation * Quat.Euler(-90, 180, 0), obj.Rotation);
        Near(new Vector3(0, 1, 0), obj.Position);
    }
}
