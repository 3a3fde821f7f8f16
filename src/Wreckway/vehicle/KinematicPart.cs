using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Keeps a kinematic part (a window pane) riding at its authored place on a moving vehicle: while
/// its body is kinematic it is put back at that place under its parent before each physics step and
/// before drawing. Once the body turns dynamic (knocked out) it is left to the physics.
/// </summary>
public sealed class KinematicPart : Component
{
    [NonCloned] Rigidbody? body;
    [NonCloned] Vector3 localPosition;
    [NonCloned] Quaternion localRotation;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        localPosition = Transform.LocalPosition;
        localRotation = Transform.LocalRotation;
    }

    protected override void FixedUpdate() => Hold();

    protected override void LateUpdate() => Hold();

    void Hold()
    {
        if (body is not { IsKinematic: true }) return;
        var t = Transform;
        if (t.LocalPosition != localPosition || t.LocalRotation != localRotation) t.SetLocalPositionAndRotation(localPosition, localRotation);
    }
}
