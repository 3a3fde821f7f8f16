using System.Numerics;
using Wreckway.Engine;

namespace Wreckway.Engine.Tests.Physics;

/// <summary>
/// A plain four-wheel test car: a 1,200 kg box body (1.8 × 0.6 × 4.2 m) on four wheels of radius
/// 0.35 m, 2.6 m apart front to back and 1.6 m across, with the centre of mass at the body origin.
/// Its wheels are children "FL", "FR", "RL", "RR" of the root.
/// </summary>
internal sealed class TestCar
{
    public readonly Rigidbody Body;
    public readonly WheelCollider[] Wheels; // FL, FR, RL, RR

    public TestCar(Vector3 position, Quaternion rotation, float mass = 1200f)
    {
        var root = new GameObject("Car") { Layer = TestLayers.Car };
        root.Transform.SetPositionAndRotation(position, rotation);
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.6f, 4.2f);
        box.Center = new Vector3(0, 0.2f, 0);
        Body = root.AddComponent<Rigidbody>();
        Body.Mass = mass;
        Body.CenterOfMass = Vector3.Zero;
        Wheels = new WheelCollider[4];
        string[] names = { "FL", "FR", "RL", "RR" };
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject(names[i], root.Transform) { Layer = TestLayers.Wheel };
            go.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, i < 2 ? 1.3f : -1.3f);
            var w = go.AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            w.SuspensionDistance = 0.3f;
            w.SuspensionSpring = new JointSpring(35000f, 4500f, 0.5f);
            w.ForwardFriction = new WheelFrictionCurve(0.2f, 1.0f, 0.8f, 0.75f, 1f);
            w.SidewaysFriction = new WheelFrictionCurve(0.2f, 1.0f, 0.5f, 0.8f, 1f);
            Wheels[i] = w;
        }
    }

    public void Motor(float front, float rear)
    {
        Wheels[0].MotorTorque = Wheels[1].MotorTorque = front;
        Wheels[2].MotorTorque = Wheels[3].MotorTorque = rear;
    }

    public void Brake(float torque)
    {
        foreach (var w in Wheels) w.BrakeTorque = torque;
    }

    public void Steer(float degrees) => Wheels[0].SteerAngle = Wheels[1].SteerAngle = degrees;

    public Vector3 Position => Body.Transform.Position;

    public float Speed => Body.Velocity.Length();

    /// <summary>Signed speed along the car's forward axis.</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);
}
