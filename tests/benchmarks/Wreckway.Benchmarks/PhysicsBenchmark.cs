/*
 * Builds one scene twice, from the engine's game objects in RunOurs and from plain Jitter2 bodies
 * in RunBare, and compares what the two cost in time and bytes. Run makes the track once, hands
 * the same arrays to both, and runs them back to back in each round, so that a busy machine weighs
 * on both halves of that round's ratio. CarStart and PropStart serve both worlds, but sizes,
 * masses and spring figures are written out in each and must be changed in pairs. Both time their
 * whole step loop and count allocation over its last 500 steps.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Wreckway.Engine;

// 8 four-wheel cars and 200 loose props on a 5,000-triangle track, 20 simulated seconds at 0.02 s,
// single-threaded: through the engine's physics layer, and as a bare physics-library world with the
// same bodies and shapes (its cars ride on plain ray springs) in the same run.
#pragma warning disable CS0436 // the harness's Program, not the game's
internal static partial class BenchmarkCatalog
{
    /// <summary>
    /// RegisterAll finds this method by reflection, as a non-public static one with the Register_
    /// prefix, and invokes it without arguments. Without the prefix the benchmark would silently
    /// drop out of the list.
    /// </summary>
    static void Register_Physics() => Program.Add("physics", PhysicsBenchmark.Run);
}
#pragma warning restore CS0436

internal static class PhysicsBenchmark
{
    const float Dt = 0.02f;
    /// <summary>
    /// Must be at least 500: both loops take their allocation mark at s == Steps - 500, and a
    /// smaller count would never reach it.
    /// </summary>
    const int Steps = 1000; // 20 s
    const int Cars = 8, Props = 200;
    const int Grid = 50;     // 50 × 50 quads = 5,000 triangles
    const float TrackSize = 240f;

    public static int Run(string[] args)
    {
        // A missing or non-numeric first argument gives 3 rounds.
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        var (verts, tris) = Track();
        Console.WriteLine($"track: {tris.Length / 3} triangles; {Cars} cars, {Props} props; {Steps} steps of {Dt} s; single-threaded");
        var oursRounds = new Rounds(higherIsBetter: false);
        var bareRounds = new Rounds(higherIsBetter: false);
        var ratioRounds = new Rounds(higherIsBetter: false);
        long oursAlloc = 0, bareAlloc = 0, layerAlloc = 0;
        int oursAwake = 0, bareAwake = 0;
        for (int round = 0; round < rounds; round++)
        {
            var (bt, ba, bw) = RunBare(verts, tris);
            var (ot, oa, la, ow) = RunOurs(verts, tris);
            Console.WriteLine($"round {round}: ours {ot:F0} ms, bare {bt:F0} ms, ratio {ot / bt:F2}");
            oursRounds.Add(ot);
            bareRounds.Add(bt);
            ratioRounds.Add(ot / bt);
            // Overwritten each round, so the allocation and awake figures printed below are the
            // last round's, while the times are summarised over the rounds.
            oursAlloc = oa; bareAlloc = ba; layerAlloc = la; oursAwake = ow; bareAwake = bw;
        }
        // Steps * Dt is 20 simulated seconds, so a median of 400 ms gives 20 ms per simulated
        // second, printed as 50x real time.
        double perSimSecondOurs = oursRounds.Median / (Steps * Dt);
        double perSimSecondBare = bareRounds.Median / (Steps * Dt);
        Console.WriteLine($"ours, ms a run: {oursRounds.Summary()}; worst {1000.0 * Steps * Dt / oursRounds.Worst:F0}x real time");
        Console.WriteLine($"bare, ms a run: {bareRounds.Summary()}; worst {1000.0 * Steps * Dt / bareRounds.Worst:F0}x real time");
        Console.WriteLine($"ours: {perSimSecondOurs:F1} ms per simulated second, median round ({1000.0 / perSimSecondOurs:F0}x real time), {oursAwake} bodies awake at the end");
        Console.WriteLine($"bare: {perSimSecondBare:F1} ms per simulated second, median round ({1000.0 / perSimSecondBare:F0}x real time), {bareAwake} bodies awake at the end");
        Console.WriteLine($"ratio ours / bare, each round in the same round: {ratioRounds.Summary("F2")}");
        // The divisor 500 is the length of the window opened at Steps - 500 in RunOurs and
        // RunBare; change them together.
        Console.WriteLine($"allocated per step, steady state (last 500 steps): whole engine step {oursAlloc / 500.0:F1} B, bare world step {bareAlloc / 500.0:F1} B, our layer outside the library's step {layerAlloc / 500.0:F1} B");
        return 0;
    }

    /// <summary>
    /// Lays 51 × 51 vertices 4.8 m apart, centred on the origin, with waves of at most 0.25 m, so
    /// the bodies' start heights clear the ground everywhere.
    /// </summary>
    static (Vector3[] verts, int[] tris) Track()
    {
        var verts = new Vector3[(Grid + 1) * (Grid + 1)];
        for (int z = 0; z <= Grid; z++)
            for (int x = 0; x <= Grid; x++)
            {
                float px = -TrackSize / 2 + TrackSize * x / Grid, pz = -TrackSize / 2 + TrackSize * z / Grid;
                float y = 0.25f * MathF.Sin(px * 0.05f) * MathF.Cos(pz * 0.04f);
                verts[z * (Grid + 1) + x] = new Vector3(px, y, pz);
            }
        var tris = new int[Grid * Grid * 6];
        int k = 0;
        for (int z = 0; z < Grid; z++)
            for (int x = 0; x < Grid; x++)
            {
                // b is a's neighbour along X, and c and d are the same pair one row on in Z: x =
                // 2, z = 1 gives 53, 54, 104, 105. Both triangles wind the same way, so the cross
                // product of their first two edges points up.
                int a = z * (Grid + 1) + x, b = a + 1, c = a + Grid + 1, d = c + 1;
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        return (verts, tris);
    }

    /// <summary>
    /// A row along X from -60 to 59, 30 m short of the first props, with noses toward +Z. The track
    /// ends at x = 120, so an index above 10 would start beyond its edge.
    /// </summary>
    static Vector3 CarStart(int i) => new(-60 + 17 * i, 1.2f, -40);

    /// <summary>
    /// Fills rows of 20, 5 m apart, cycling through three shapes and four heights. Prop 47 is kind
    /// 2 in column 7, row 2, so it starts at (-15, 3.9, 0).
    /// </summary>
    static Vector3 PropStart(int i, out int kind)
    {
        kind = i % 3;
        int gx = i % 20, gz = i / 20;
        return new Vector3(-50 + gx * 5f, 1.5f + (i % 4) * 0.8f, -10 + gz * 5f);
    }

    // ---------------- through the engine ----------------

    static (double ms, long alloc, long layerAlloc, int awake) RunOurs(Vector3[] verts, int[] tris)
    {
        using var host = new HeadlessHost(Dt);
        var world = PhysicsWorld.Of(host.Engine);
        var track = new GameObject("Track") { Layer = GameLayers.Ground };
        track.AddComponent<MeshCollider>().SetMesh(verts, tris);
        var cars = new List<WheelCollider[]>();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < Cars; i++)
        {
            cars.Add(Car(CarStart(i)));
            bodies.Add(cars[i][0].Transform.Parent!.GameObject.GetComponent<Rigidbody>()!);
        }
        for (int i = 0; i < Props; i++)
        {
            var p = PropStart(i, out int kind);
            var go = new GameObject("Prop") { Layer = GameLayers.Prop };
            go.Transform.Position = p;
            if (kind == 0) go.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
            else if (kind == 1) go.AddComponent<SphereCollider>().Radius = 0.3f;
            else { var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.2f; c.Height = 0.9f; }
            go.AddComponent<Rigidbody>().Mass = 10f;
        }
        host.Step(); // builds everything
        for (int i = 0; i < Cars; i++)
        {
            var w = cars[i];
            w[2].MotorTorque = w[3].MotorTorque = 250f;
            // The steering is set once and holds for the whole run; the torque is set again at
            // each step below.
            w[0].SteerAngle = w[1].SteerAngle = 8f;
        }
        // Hooked up only after the building step, so that step's time stays out of LibraryTicks.
        var watchLayer = new LayerAllocationProbe(world);
        watchLayer.LibraryTicks = 0;
        var sw = Stopwatch.StartNew();
        long alloc0 = 0, layer = 0;
        for (int s = 0; s < Steps; s++)
        {
            if (s == Steps - 500) { alloc0 = GC.GetAllocatedBytesForCurrentThread(); watchLayer.Start(); }
            // Like the bare cars: drive up to 6 m/s and hold it.
            for (int i = 0; i < Cars; i++)
            {
                var w = cars[i];
                // The length takes in sideways and vertical motion too. The drive is on or off:
                // full torque at 5.9 m/s, none at 6, and no braking.
                float speed = bodies[i].Velocity.Length();
                w[2].MotorTorque = w[3].MotorTorque = speed < 6f ? 250f : 0f;
            }
            host.Step();
        }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        // Both counts cover the same 500 steps, so the difference is what was allocated outside
        // the library's step.
        layer = alloc - watchLayer.LibraryBytes;
        int awake = 0;
        foreach (var b in world.J.RigidBodies) if (b.IsActive) awake++;
        Console.WriteLine($"  ours: {watchLayer.LibraryTicks * 1000.0 / Stopwatch.Frequency:F0} ms inside the library's step, {sw.Elapsed.TotalMilliseconds - watchLayer.LibraryTicks * 1000.0 / Stopwatch.Frequency:F0} ms in our layer and the engine frame");
        return (sw.Elapsed.TotalMilliseconds, alloc, layer, awake);
    }

    /// <summary>Counts what the library's own step allocates, so the rest is what our layer allocates.</summary>
    sealed class LayerAllocationProbe
    {
        /// <summary>
        /// Readings taken in PreStep and used up by the PostStep of the same step.
        /// </summary>
        long mark, tick;
        bool on;
        public long LibraryBytes;
        public long LibraryTicks;

        public LayerAllocationProbe(PhysicsWorld world)
        {
            // Time is summed from the first step, bytes only once Start has been called. The byte
            // counter covers the calling thread alone, so work the library did on other threads
            // would be missed.
            world.J.PreStep += _ => { tick = Stopwatch.GetTimestamp(); if (on) mark = GC.GetAllocatedBytesForCurrentThread(); };
            world.J.PostStep += _ => { LibraryTicks += Stopwatch.GetTimestamp() - tick; if (on) LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - mark; };
        }

        /// <summary>
        /// Call it between steps: switched on in the middle of one, PostStep would subtract a mark
        /// that PreStep had not taken.
        /// </summary>
        public void Start() { on = true; LibraryBytes = 0; }
    }

    static WheelCollider[] Car(Vector3 at)
    {
        var root = new GameObject("Car") { Layer = GameLayers.Car };
        root.Transform.Position = at;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.6f, 4.2f);
        box.Center = new Vector3(0, 0.2f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        // The box sits 0.2 above the origin; this holds the centre of mass at the origin, level
        // with the wheels' mounting points.
        rb.CenterOfMass = Vector3.Zero;
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("Wheel", root.Transform) { Layer = GameLayers.Wheel };
            // Wheels 0 and 1 are the front pair, 2 and 3 the rear, even ones on the -X side.
            // RunOurs steers and drives by these indices.
            go.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, i < 2 ? 1.3f : -1.3f);
            var w = go.AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            w.SuspensionDistance = 0.3f;
            w.SuspensionSpring = new JointSpring(35000f, 4500f, 0.5f);
            w.ForwardFriction = new WheelFrictionCurve(0.2f, 1.0f, 0.8f, 0.75f, 1f);
            w.SidewaysFriction = new WheelFrictionCurve(0.2f, 1.0f, 0.5f, 0.8f, 1f);
            wheels[i] = w;
        }
        return wheels;
    }

    // ---------------- bare library world ----------------

    static (double ms, long alloc, int awake) RunBare(Vector3[] verts, int[] tris)
    {
        var w = new World();
        w.SolveMode = Jitter2.SolveMode.Regular;
        var jv = new JVector[verts.Length];
        for (int i = 0; i < jv.Length; i++) jv[i] = new JVector(verts[i].X, verts[i].Y, verts[i].Z);
        var mesh = new TriangleMesh(jv, tris, true);
        var track = w.CreateRigidBody();
        // Preserve avoids working out the body's mass again for each of the 5,000 triangles; the
        // track is made static and needs none.
        for (int i = 0; i < mesh.Indices.Length; i++) track.AddShape(new TriangleShape(mesh, i), MassInertiaUpdateMode.Preserve);
        track.MotionType = MotionType.Static;

        var cars = new RigidBody[Cars];
        for (int i = 0; i < Cars; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new TransformedShape(new BoxShape(1.8f, 0.6f, 4.2f), new JVector(0, 0.2f, 0)));
            b.SetMassInertia(1200f);
            // Angular damping only, scaled to the step: 0.05 * 0.02 = 0.001 per step.
            b.Damping = (0f, 0.05f * Dt);
            var p = CarStart(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            cars[i] = b;
        }
        for (int i = 0; i < Props; i++)
        {
            var p = PropStart(i, out int kind);
            var b = w.CreateRigidBody();
            // The capsule's length here leaves out the round ends: 0.5 + 2 * 0.2 matches the 0.9
            // height in RunOurs.
            RigidBodyShape shape = kind == 0 ? new BoxShape(0.6f) : kind == 1 ? new SphereShape(0.3f) : new CapsuleShape(0.2f, 0.5f);
            b.AddShape(shape);
            b.SetMassInertia(10f);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Damping = (0f, 0.05f * Dt); // the same drag as the engine's default body
        }
        var springs = new BareWheels(w, cars);
        var sw = Stopwatch.StartNew();
        long alloc0 = 0;
        for (int s = 0; s < Steps; s++)
        {
            if (s == Steps - 500) alloc0 = GC.GetAllocatedBytesForCurrentThread();
            // The impulses are sized for one step, so they are applied once before each. The false
            // below keeps the library on this thread, where its allocations are counted.
            springs.Apply(Dt);
            w.Step(Dt, false);
        }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int awake = 0;
        foreach (var b in w.RigidBodies) if (b.IsActive) awake++;
        w.Dispose();
        return (sw.Elapsed.TotalMilliseconds, alloc, awake);
    }

    /// <summary>Plain ray springs under the bare cars, with a simple drive and sideways grip, so they ride and move like ours.</summary>
    sealed class BareWheels
    {
        readonly World w;
        readonly RigidBody[] cars;
        /// <summary>
        /// The car whose rays are being cast. The filter reads it at each call, so one delegate
        /// made in the constructor serves all cars without allocating per ray.
        /// </summary>
        RigidBody? self;
        readonly DynamicTree.RayCastFilterPre pre;
        static readonly JVector[] Corners =
        {
            new(-0.8f, 0, 1.3f), new(0.8f, 0, 1.3f), new(-0.8f, 0, -1.3f), new(0.8f, 0, -1.3f),
        };

        public BareWheels(World world, RigidBody[] cars)
        {
            w = world;
            this.cars = cars;
            // Each ray starts inside its own car's box, so that car's shapes must be skipped for
            // it to reach the ground.
            pre = p => p is not RigidBodyShape s || s.RigidBody != self;
        }

        public void Apply(float dt)
        {
            foreach (var car in cars)
            {
                self = car;
                var ori = car.Orientation;
                var up = JVector.Transform(JVector.UnitY, ori);
                var fwd = JVector.Transform(JVector.UnitZ, ori);
                var down = -1f * up;
                foreach (var c in Corners)
                {
                    var origin = car.Position + JVector.Transform(c, ori);
                    // 0.65 is the 0.3 suspension travel plus the 0.35 wheel radius; a corner with
                    // nothing in that reach is airborne and gets no push.
                    if (!w.DynamicTree.RayCast(origin, down, 0.65f, pre, null, out _, out _, out var lambda)) continue;
                    float travel = lambda - 0.35f;
                    var vel = car.Velocity;
                    // 2943 N is a quarter of the car's weight (1200 * 9.81 / 4), so a car at rest
                    // balances at travel 0.15, half the suspension. At lambda 0.45 travel is 0.10
                    // and the load 4693 N; at full droop the sum is negative and is cut to zero,
                    // as a spring here may push but not pull.
                    float load = 2943f + 35000f * (0.15f - travel) - 4500f * JVector.Dot(vel, up);
                    if (load < 0) load = 0;
                    var impulse = up * (load * dt);
                    car.ApplyImpulse(impulse, origin, true);
                }
                // Drive toward 6 m/s along the nose, cancel sideways drift, turn gently.
                var v = car.Velocity;
                float along = JVector.Dot(v, fwd);
                var side = JVector.Cross(up, fwd);
                float across = JVector.Dot(v, side);
                // Speed changes by at most 0.06 m/s a step, or 3 m/s², so 6 m/s takes about 100
                // steps from rest. Half the sideways speed goes at each step.
                car.Velocity = v + fwd * Math.Clamp(6f - along, -0.06f, 0.06f) - side * (across * 0.5f);
                // Replaces the spin outright, so any roll or pitch the spring impulses gave is
                // dropped and the car turns at 0.3 rad/s about its own up axis.
                car.AngularVelocity = up * 0.3f;
            }
        }
    }
}
