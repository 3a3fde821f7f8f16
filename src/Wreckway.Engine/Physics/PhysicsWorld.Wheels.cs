using System.Numerics;
using Jitter2.Dynamics;

namespace Wreckway.Engine;

/// <summary>
/// The wheels of each body are solved together before the simulation step, as a small set of
/// velocity constraints: per wheel a brake (spin toward 0, limited by the brake torque), a
/// rolling constraint (contact patch against rim speed) and a sideways constraint. At speed the
/// two tyre constraints are soft, with a compliance taken from the friction curve at the current
/// slip, so they settle at the curve's force; below about 1.5 m/s they stiffen into a hold, so a
/// car at rest neither creeps nor trembles. Both are capped by the friction ellipse of the load.
/// The solve works on the velocities the body will have after gravity acts in this step.
/// </summary>
public sealed partial class PhysicsWorld
{
    const int WheelIterations = 6;
    const float HoldBelow = 0.6f, SoftAbove = 2.5f; // m/s: full hold below, curve-driven above
    const float MinRollSpeed = 1.0f;                 // floor of the slip denominators (m/s)

    void RebuildWheelLists()
    {
        for (int i = 0; i < wheelBodies.Count; i++) wheelBodies[i].Wheels.Clear();
        wheelBodies.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] is not WheelCollider w) continue;
            var b = FindOwner(w)?.body;
            w.body = b;
            if (b is null) continue;
            if (b.Wheels.Count == 0) wheelBodies.Add(b);
            b.Wheels.Add(w);
            b.WheelsDirty = true;
        }
    }

    internal void EnsureSprungMasses(PhysicsBody? b)
    {
        if (b is null || !b.WheelsDirty) return;
        b.WheelsDirty = false;
        var wheels = b.Wheels;
        int n = wheels.Count;
        if (n == 0) return;
        float mass = b.Owner?.Mass ?? 1f;
        var rot = b.Transform.Rotation;
        var com = b.J.Position.ToV();
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        // Least-norm split of the weight that balances about the centre of mass:
        // Σm = M, Σm·x = 0, Σm·z = 0, with x, z the wheel offsets across and along the body.
        Span<float> xs = stackalloc float[n];
        Span<float> zs = stackalloc float[n];
        double sxx = 0, szz = 0, sxz = 0, sx = 0, sz = 0;
        for (int i = 0; i < n; i++)
        {
            var p = wheels[i].Transform.TransformPoint(wheels[i].Center) - com;
            xs[i] = Vector3.Dot(p, right);
            zs[i] = Vector3.Dot(p, fwd);
            sx += xs[i]; sz += zs[i];
            sxx += xs[i] * xs[i]; szz += zs[i] * zs[i]; sxz += xs[i] * zs[i];
        }
        // (A Aᵀ) y = b with A = [1; x; z], b = [M, 0, 0]; regularised for wheels in a line.
        double eps = 1e-6 * (1 + sxx + szz);
        var m00 = n + eps; var m01 = sx; var m02 = sz;
        var m11 = sxx + eps; var m12 = sxz; var m22 = szz + eps;
        double det = m00 * (m11 * m22 - m12 * m12) - m01 * (m01 * m22 - m12 * m02) + m02 * (m01 * m12 - m11 * m02);
        double y0, y1, y2;
        if (Math.Abs(det) < 1e-12) { y0 = mass / n; y1 = y2 = 0; }
        else
        {
            // First column of the inverse times M.
            y0 = (m11 * m22 - m12 * m12) / det * mass;
            y1 = -(m01 * m22 - m02 * m12) / det * mass;
            y2 = (m01 * m12 - m02 * m11) / det * mass;
        }
        float total = 0;
        Span<float> share = stackalloc float[n];
        for (int i = 0; i < n; i++)
        {
            share[i] = MathF.Max(0f, (float)(y0 + y1 * xs[i] + y2 * zs[i]));
            total += share[i];
        }
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i];
            w.sprungMass = w.SprungMassOverride >= 0 ? w.SprungMassOverride : total > 0 ? share[i] * mass / total : mass / n;
        }
    }

    void StepWheels(float dt)
    {
        for (int bi = 0; bi < wheelBodies.Count; bi++)
        {
            var b = wheelBodies[bi];
            if (b.Removed) continue;
            EnsureSprungMasses(b);
            SolveWheels(b, dt);
        }
    }

    void SolveWheels(PhysicsBody b, float dt)
    {
        var J = b.J;
        var wheels = b.Wheels;
        bool dynamic = b.IsDynamic;
        bool awake = J.IsActive;
        var g = J.AffectedByGravity && dynamic ? this.J.Gravity.ToV() : Vector3.Zero;
        float gLen = this.J.Gravity.ToV().Length();
        var gDir = gLen > 0 ? this.J.Gravity.ToV() / gLen : -Vector3.UnitY;
        var com = J.Position.ToV();
        var v = J.Velocity.ToV() + g * dt;
        var w = J.AngularVelocity.ToV();
        float invMass = dynamic ? 1f / MathF.Max(1e-6f, J.Mass) : 0f;
        var invI = J.Data.InverseInertiaWorld;

        // A body at rest with nothing asking it to move stays asleep.
        bool needed = awake;
        for (int i = 0; i < wheels.Count && !needed; i++) needed = wheels[i].MotorTorque != 0;
        if (!needed) return;

        int grounded = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            var t = wh.Transform;
            var rot = t.Rotation;
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var origin = t.TransformPoint(wh.Center);
            float steer = wh.SteerAngle * (MathF.PI / 180f);
            var fwdWheel = Vector3.Transform(new Vector3(MathF.Sin(steer), 0, MathF.Cos(steer)), rot);
            wh.sOrigin = origin;
            wh.sUp = up;
            float reach = wh.SuspensionDistance + wh.Radius;
            if (!RaycastExcluding(origin, -up, out var rh, reach, wh.LayerMask, QueryTriggerInteraction.Ignore, b))
            {
                wh.grounded = false;
                wh.groundBody = null;
                wh.travel = wh.SuspensionDistance;
                wh.hit = default;
                wh.sLoad = 0;
                // Free spin: motor and brake act on the wheel alone.
                float inertia = wh.Inertia;
                wh.angularVelocity += wh.MotorTorque * dt / inertia;
                float brake = wh.BrakeTorque * dt / inertia;
                wh.angularVelocity = MathF.Abs(wh.angularVelocity) <= brake ? 0f : wh.angularVelocity - MathF.Sign(wh.angularVelocity) * brake;
                wh.angularVelocity -= wh.angularVelocity * MathF.Min(1f, wh.WheelDampingRate * dt / inertia);
                continue;
            }
            grounded++;
            wh.grounded = true;
            wh.hit.Collider = rh.Collider;
            var n = rh.Normal;
            var gb = rh.Collider.body;
            wh.groundBody = gb is { IsDynamic: true } ? gb : null;
            wh.travel = Math.Clamp(rh.Distance - wh.Radius, 0f, wh.SuspensionDistance);

            // Tyre frame on the ground plane.
            var fwd = fwdWheel - n * Vector3.Dot(fwdWheel, n);
            fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, rot), n));
            var side = Vector3.Cross(n, fwd);
            var point = rh.Point;
            var app = point + up * wh.ForceAppPointDistance;
            wh.sForward = fwd;
            wh.sSide = side;
            wh.sPoint = point;
            wh.sArm = app - com;
            wh.sGroundVel = gb is { IsStatic: false } ? gb.J.Velocity.ToV() + Vector3.Cross(gb.J.AngularVelocity.ToV(), point - gb.J.Position.ToV()) : Vector3.Zero;

            // Suspension: carries the sprung mass at the rest point, plus spring and damper about it.
            // The damper reads the velocity before this step's gravity, so a car at rest settles at the rest point.
            var vPoint = v - g * dt + Vector3.Cross(w, wh.sArm) - wh.sGroundVel;
            float compressionSpeed = -Vector3.Dot(vPoint, up);
            var spring = wh.SuspensionSpring;
            float restTravel = (1f - Math.Clamp(spring.TargetPosition, 0f, 1f)) * wh.SuspensionDistance;
            float weight = wh.sprungMass * gLen * MathF.Max(0f, Vector3.Dot(up, -gDir));
            float damperForce = spring.Damper * compressionSpeed;
            // An explicit damper must not more than stop the compression within the step.
            float damperLimit = wh.sprungMass * MathF.Abs(compressionSpeed) / dt;
            damperForce = Math.Clamp(damperForce, -damperLimit, damperLimit);
            float load = MathF.Max(0f, weight + spring.Spring * (restTravel - wh.travel) + damperForce);
            wh.sLoad = load;
            if (dynamic)
            {
                // The ground pushes back along its normal (a tilted strut does not push the car along).
                var impulse = n * (load * dt * MathF.Max(0f, Vector3.Dot(n, up)));
                v += impulse * invMass;
                w += JitterMath.MulInvInertia(invI, Vector3.Cross(wh.sArm, impulse));
            }

            vPoint = v + Vector3.Cross(w, wh.sArm) - wh.sGroundVel;
            float vLong = Vector3.Dot(vPoint, fwd);
            float vLat = Vector3.Dot(vPoint, side);
            float roll = MathF.Max(MathF.Abs(vLong), MinRollSpeed);
            wh.sRollSpeed = roll;
            float dLong = vLong - wh.angularVelocity * wh.Radius;
            float sLong = dLong / roll;
            float sLat = MathF.Atan2(vLat, roll);
            // Compliances from the curve's secant at the current slip: force = curve(slip)·load.
            wh.sCLong = Secant(wh.ForwardFriction, sLong, dLong, roll) * load;
            wh.sCLat = Secant(wh.SidewaysFriction, sLat, vLat, roll) * load;
            float speed = MathF.Abs(vLong);
            wh.sHold = 1f - SmoothStep(HoldBelow, SoftAbove, speed);
            wh.sLongImpulse = wh.sLatImpulse = wh.sBrakeImpulse = 0f;

            // Motor torque spins the wheel; the tyre constraints then share it with the ground. The
            // compliances above come from the slip before this push, the slip the tyre is running at.
            wh.angularVelocity += wh.MotorTorque * dt / wh.Inertia;
        }

        if (grounded > 0 && dynamic)
        {
            for (int it = 0; it < WheelIterations; it++)
            {
                for (int i = 0; i < wheels.Count; i++)
                {
                    var wh = wheels[i];
                    if (!wh.grounded || wh.sLoad <= 0) continue;
                    float inertia = wh.Inertia;
                    float R = wh.Radius;

                    // Rolling resistance acts on the spin like a light brake: Crr x load at the rim.
                    float brakeLimit = (wh.BrakeTorque + wh.RollingResistance * wh.sLoad * R) * dt;
                    // Brake: spin toward 0, at most the brake torque.
                    if (brakeLimit > 0 && wh.angularVelocity != 0)
                    {
                        float lambda = -wh.angularVelocity * inertia;
                        float acc = Math.Clamp(wh.sBrakeImpulse + lambda, -brakeLimit, brakeLimit);
                        lambda = acc - wh.sBrakeImpulse;
                        wh.sBrakeImpulse = acc;
                        wh.angularVelocity += lambda / inertia;
                    }
                    // A wheel the brake holds still takes the ground's pull through the brake, not its spin.
                    bool locked = brakeLimit > 0 && wh.angularVelocity == 0;

                    float peakLong = wh.ForwardFriction.Peak * wh.sLoad * dt;
                    float peakLat = wh.SidewaysFriction.Peak * wh.sLoad * dt;

                    // Rolling: contact patch speed along the tyre against the rim speed.
                    {
                        var d = wh.sForward;
                        var rxd = Vector3.Cross(wh.sArm, d);
                        float kBody = invMass + Vector3.Dot(rxd, JitterMath.MulInvInertia(invI, rxd));
                        float k = kBody + (locked ? 0f : R * R / inertia);
                        float gamma = Compliance(wh.sCLong, dt) * (1f - wh.sHold);
                        var vp = v + Vector3.Cross(w, wh.sArm) - wh.sGroundVel;
                        float slipVel = Vector3.Dot(vp, d) - wh.angularVelocity * R;
                        float lambda = -(slipVel + gamma * wh.sLongImpulse) / (k + gamma);
                        float acc = wh.sLongImpulse + lambda;
                        acc = Math.Clamp(acc, -peakLong, peakLong);
                        lambda = acc - wh.sLongImpulse;
                        wh.sLongImpulse = acc;
                        var imp = d * lambda;
                        v += imp * invMass;
                        w += JitterMath.MulInvInertia(invI, Vector3.Cross(wh.sArm, imp));
                        float spinImpulse = -lambda * R;
                        if (locked)
                        {
                            float held = Math.Clamp(wh.sBrakeImpulse - spinImpulse, -brakeLimit, brakeLimit);
                            spinImpulse += held - wh.sBrakeImpulse;
                            wh.sBrakeImpulse = held;
                        }
                        wh.angularVelocity += spinImpulse / inertia;
                    }

                    // Sideways: the contact patch should not slide across the tyre.
                    {
                        var d = wh.sSide;
                        var rxd = Vector3.Cross(wh.sArm, d);
                        float k = invMass + Vector3.Dot(rxd, JitterMath.MulInvInertia(invI, rxd));
                        float gamma = Compliance(wh.sCLat, dt) * (1f - wh.sHold);
                        var vp = v + Vector3.Cross(w, wh.sArm) - wh.sGroundVel;
                        float slipVel = Vector3.Dot(vp, d);
                        float lambda = -(slipVel + gamma * wh.sLatImpulse) / (k + gamma);
                        float acc = Math.Clamp(wh.sLatImpulse + lambda, -peakLat, peakLat);
                        lambda = acc - wh.sLatImpulse;
                        wh.sLatImpulse = acc;
                        var imp = d * lambda;
                        v += imp * invMass;
                        w += JitterMath.MulInvInertia(invI, Vector3.Cross(wh.sArm, imp));
                    }

                    // Friction ellipse: the two directions share the grip.
                    if (peakLong > 0 && peakLat > 0)
                    {
                        float el = wh.sLongImpulse / peakLong, es = wh.sLatImpulse / peakLat;
                        float e = el * el + es * es;
                        if (e > 1f)
                        {
                            float s = 1f / MathF.Sqrt(e);
                            float dl = wh.sLongImpulse * (s - 1f), ds = wh.sLatImpulse * (s - 1f);
                            wh.sLongImpulse += dl;
                            wh.sLatImpulse += ds;
                            var imp = wh.sForward * dl + wh.sSide * ds;
                            v += imp * invMass;
                            w += JitterMath.MulInvInertia(invI, Vector3.Cross(wh.sArm, imp));
                            wh.angularVelocity -= dl * R / inertia;
                        }
                    }
                }
            }
        }

        // Wheel bookkeeping: damping, reported slips and forces, reactions on dynamic ground.
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            if (!wh.grounded) continue;
            float inertia = wh.Inertia;
            wh.angularVelocity -= wh.angularVelocity * MathF.Min(1f, wh.WheelDampingRate * dt / inertia);
            var vp = v + Vector3.Cross(w, wh.sArm) - wh.sGroundVel;
            float vLong = Vector3.Dot(vp, wh.sForward);
            float vLat = Vector3.Dot(vp, wh.sSide);
            float roll = MathF.Max(MathF.Abs(vLong), MinRollSpeed);
            LimitDriveSpin(wh, vLong, roll);
            wh.hit = new WheelHit
            {
                Point = wh.sPoint,
                Normal = Vector3.Cross(wh.sForward, wh.sSide),
                Collider = wh.hit.Collider,
                ForwardDir = wh.sForward,
                SidewaysDir = wh.sSide,
                Force = wh.sLoad,
                ForwardSlip = (vLong - wh.angularVelocity * wh.Radius) / roll,
                SidewaysSlip = MathF.Atan2(vLat, roll),
            };
            if (wh.groundBody is { } gb && dynamic)
            {
                var total = wh.hit.Normal * (wh.sLoad * dt * MathF.Max(0f, Vector3.Dot(wh.hit.Normal, wh.sUp))) + wh.sForward * wh.sLongImpulse + wh.sSide * wh.sLatImpulse;
                // Keep a light prop under a heavy car from being flung: at most 2 m/s per step.
                float cap = gb.J.Mass * 2f;
                float len = total.Length();
                if (len > cap) total *= cap / len;
                var gv = gb.J.Velocity.ToV() - total / gb.J.Mass;
                var gw = gb.J.AngularVelocity.ToV() - JitterMath.MulInvInertia(gb.J.Data.InverseInertiaWorld, Vector3.Cross(wh.sPoint - gb.J.Position.ToV(), total));
                gb.J.SetVelocities(gv.ToJ(), gw.ToJ());
                gb.J.SetActivationState(true);
            }
        }

        if (dynamic && grounded > 0)
        {
            J.SetVelocities((v - g * dt).ToJ(), w.ToJ());
        }
    }

    void AfterStepWheels(float dt)
    {
        for (int bi = 0; bi < wheelBodies.Count; bi++)
        {
            var wheels = wheelBodies[bi].Wheels;
            for (int i = 0; i < wheels.Count; i++)
            {
                var wh = wheels[i];
                wh.rotationAngle = (wh.rotationAngle + wh.angularVelocity * dt * (180f / MathF.PI)) % 360f;
            }
        }
    }

    /// <summary>
    /// A driven wheel spins at most as far past its ground speed as the forward curve reaches
    /// (its asymptote slip): the engine runs into its limit instead of winding the wheel up to
    /// hundreds of rad/s, whose stored spin would go on pushing the car after the throttle is lifted.
    /// Torque beyond what the tyre passes on is lost, as in a slipping clutch.
    /// </summary>
    static void LimitDriveSpin(WheelCollider wh, float vLong, float roll)
    {
        var curve = wh.ForwardFriction;
        float slip = MathF.Max(curve.AsymptoteSlip, curve.ExtremumSlip);
        float R = wh.Radius;
        float rimMax = (vLong + slip * roll) / R, rimMin = (vLong - slip * roll) / R;
        if (wh.angularVelocity > rimMax && wh.MotorTorque >= 0f) wh.angularVelocity = MathF.Max(rimMax, 0f);
        else if (wh.angularVelocity < rimMin && wh.MotorTorque <= 0f && wh.BrakeTorque == 0f) wh.angularVelocity = MathF.Min(rimMin, 0f);
    }

    /// <summary>Force per unit load per m/s of slip speed, from the curve at the current slip.</summary>
    static float Secant(in WheelFrictionCurve curve, float slip, float slipSpeed, float roll)
    {
        float a = MathF.Abs(slipSpeed);
        if (a < 1e-4f) return curve.InitialSlope / roll;
        return curve.Evaluate(slip) / a;
    }

    static float Compliance(float c, float dt) => c > 1e-6f ? 1f / (c * dt) : 1e6f;

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
