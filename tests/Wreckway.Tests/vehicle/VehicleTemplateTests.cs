/*
 * Checks the structure of the vehicle templates and a few behaviours that rest on it. The
 * structural tests load templates from the assets and inspect nodes, components and blend shapes
 * without stepping the game. The last two tests drive a vehicle in a VehicleWorld to see that
 * window panes and visual wheels keep up with the body. Many lookups go by node name or child
 * index, so renaming or reordering nodes in a template breaks them.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Vehicles;

/// <summary>What the other parts of the game look up on a vehicle template, for every vehicle.</summary>
public class VehicleTemplateTests
{
    public static TheoryData<int> Indices => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    /// <summary>
    /// The order counts, because the names are compared as a sequence with the children of
    /// CrashPoints.
    /// </summary>
    static readonly string[] Areas = { "U", "FL", "F", "FR", "L", "R", "BL", "B", "BR" };

    [Theory]
    [MemberData(nameof(Indices))]
    public void Template_Built_CarriesEveryPartTheGameLooksUp(int index)
    {
        using var game = new GameFixture();
        var profile = game.Engine.Assets.Load<VehicleProfile>(VehicleProfile.Address);
        var info = profile.vehicleProfileInfos[index];
        var root = info.vehicleTemplate!.Value;
        var vehicle = root.GetComponent<Vehicle>()!;
        var data = vehicle.data!;

        Assert.NotNull(root.GetComponent<Rigidbody>());
        Assert.Same(vehicle, root.GetComponent<VehicleController>()!.vehicle);
        // The model has to be the root's first child; other tests reach it by the same index.
        var model = root.Transform.GetChild(0);
        Assert.Equal(data.vehicleName, model.Name);
        // The body has nine shapes, one for each area, the two front pieces have three each and
        // the doors two.
        foreach (var (mesh, shapes) in new[] { ("body", 9), ("engineRaft", 3), ("protectLan", 3), ("lGate", 2), ("rGate", 2) })
            Assert.Equal(shapes, model.Find(mesh)!.GetComponent<SkinnedMeshRenderer>()!.BlendShapeCount);
        Assert.Equal(2, model.Find("Steering")!.ChildCount);
        Assert.Equal(2, model.Find("FeetIK")!.ChildCount);
        var markers = model.Find("CrashPoints")!;
        Assert.Equal(Areas, markers.Children.Select(c => c.Name));

        var doors = root.GetComponentsInChildren<HingeJoint>();
        Assert.Equal(new[] { "lGate", "rGate" }, doors.Select(d => d.Name));
        // Both doors must hang on the root's own body, or they would not be carried along by the
        // vehicle.
        Assert.All(doors, d => Assert.Same(root.GetComponent<Rigidbody>(), d.ConnectedBody));
        var panes = model.Find("Windows")!.GetComponentsInChildren<Rigidbody>();
        // Also protects the comparison below, which reads panes[0] to check that the panes share
        // one parent.
        Assert.NotEmpty(panes);
        Assert.All(panes, p => Assert.True(p.IsKinematic));
        Assert.All(panes, p => Assert.Same(panes[0].Transform.Parent, p.Transform.Parent));

        // Single throws when the node is missing and also when there are two, so the name must be
        // unique among the root's children.
        var smoke = root.Transform.Children.Single(c => c.Name == "烟雾");
        Assert.NotNull(smoke.GameObject.GetComponent<ParticleSystem>());
        Assert.NotNull(root.Transform.Children.SingleOrDefault(c => c.Name == "Audio"));
        var human = root.Transform.Children.Single(c => c.Name == "Human");
        Assert.Equal(2, human.Find("HandIK")!.ChildCount);
        Assert.Equal(2, human.Find("FeetIK")!.ChildCount);

        var rays = root.Transform.Find("CrashRays")!;
        // Rays come as pairs of nodes, a start ending in "_0" and an end in "_1", so the two
        // counts have to agree.
        var starts = rays.Children.Where(c => c.Name.EndsWith("_0")).ToArray();
        var ends = rays.Children.Where(c => c.Name.EndsWith("_1")).ToArray();
        Assert.True(starts.Length >= 4);
        Assert.Equal(starts.Length, ends.Length);

        Assert.Equal(2, vehicle.axleInfos.Count);
        Assert.True(vehicle.axleInfos[0].steering);
        Assert.False(vehicle.axleInfos[1].steering);
        // The driven axle may be the front or the rear one, as long as there is at least one.
        Assert.Contains(vehicle.axleInfos, a => a.motor);
        Assert.All(vehicle.axleInfos, a =>
        {
            Assert.True(a.leftWheel!.Transform.ChildCount >= 1);
            Assert.True(a.rightWheel!.Transform.ChildCount >= 1);
            // Left means negative X, so swapping the wheels of an axle is caught here.
            Assert.True(a.leftWheel.Transform.LocalPosition.X < 0 && a.rightWheel.Transform.LocalPosition.X > 0);
        });
        Assert.NotNull(info.modelTemplate!.Value);

        Assert.NotNull(root.GetComponent<VehicleFX>());
        Assert.NotNull(root.GetComponent<VehicleDriver>());
        Assert.NotNull(root.GetComponent<AirResistance>());
        Assert.Null(root.GetComponent<NPCVirsualInput>());
        // The hitch is required for these three styles and must be absent from the others, since
        // the two booleans are compared for equality.
        bool tows = VehicleDesigns.All[index].Style is BodyStyle.Pickup or BodyStyle.Truck or BodyStyle.OffRoader;
        Assert.Equal(tows, root.Transform.Find("Hitch") is not null);
    }

    // Body blend shapes by index, and the area each one dents.
    public static TheoryData<int, string, string> DentCases()
    {
        // Gives fifteen cases: nine for the body and three for each of the two front pieces. The
        // shape order is not that of Areas; "U", for instance, is shape 3 here but comes first
        // there.
        var d = new TheoryData<int, string, string>();
        string[] body = { "FL", "FR", "F", "U", "BR", "BL", "B", "R", "L" };
        for (int i = 0; i < body.Length; i++) d.Add(i, "body", body[i]);
        string[] front = { "F", "FL", "FR" };
        for (int i = 0; i < front.Length; i++)
        {
            d.Add(i, "engineRaft", front[i]);
            d.Add(i, "protectLan", front[i]);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(DentCases))]
    public void DentShape_AtItsIndex_PushesInTheMetalNearestItsArea(int shape, string mesh, string area)
    {
        using var game = new GameFixture();
        // Both vehicles run inside each case, so a failure on the first hides the result of the
        // second.
        foreach (int index in new[] { 0, 6 })
        {
            var model = game.Engine.Assets.Load<GameObject>(VehicleContent.TemplateAddress(index)).Transform.GetChild(0);
            var m = model.Find(mesh)!.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!;
            var delta = m.BlendShapes[shape].DeltaVertices;
            // Finds the vertex this shape moves furthest; squared lengths rank the same as
            // lengths. Its undented position then decides which marker is nearest.
            int most = Enumerable.Range(0, delta.Length).MaxBy(i => delta[i].LengthSquared());
            var dented = m.Vertices[most];
            // Compares marker positions with mesh vertices directly, which holds only while the
            // mesh node and CrashPoints share the model's space.
            var nearest = model.Find("CrashPoints")!.Children.MinBy(c => Vector3.Distance(c.LocalPosition, dented))!;

            Assert.True(delta[most].Length() > 0.05f, $"{mesh} shape {shape} hardly moves");
            Assert.Equal(area, nearest.Name);
            // Pushed in, towards the body, not out.
            Assert.True(Vector3.Dot(delta[most], new Vector3(0, 0.9f, 0) - dented) > 0f);
        }
    }

    [Fact]
    public void Panes_WhileTheCarDrives_RideAtTheirPlaceOnTheBody()
    {
        using var w = new VehicleWorld();
        var windows = w.Vehicle.Transform.GetChild(0).Find("Windows")!;
        // ToArray reads the positions now; a lazy query would read them after the drive and
        // compare them with themselves.
        var authored = windows.Children.Select(p => p.LocalPosition).ToArray();
        w.Vehicle.IsSpeedUp = true;
        w.Run(3);

        // Makes sure the car has really travelled, since panes on a parked car would pass without
        // showing anything.
        Assert.True(w.Position.Z > 5f);
        for (int i = 0; i < authored.Length; i++)
            Assert.True(Vector3.Distance(authored[i], windows.GetChild(i).LocalPosition) < 0.01f, $"{windows.GetChild(i).Name} was left behind");
    }

    [Fact]
    public void VisualWheels_Turning_FollowSteerAngleAndSuspension()
    {
        using var w = new VehicleWorld();
        w.Settle();
        var front = w.Vehicle.axleInfos[0];
        var rear = w.Vehicle.axleInfos[1];
        // Measured in the vehicle's own space, so lifting the car later does not enter into the
        // comparison.
        float restY = w.Vehicle.Transform.InverseTransformPoint(front.VisualWheels(0)[0].Position).Y;
        w.Vehicle.angle = 1f;
        w.Run(0.5);

        // Signed and measured against the car's own forward and up, so a change in the car's
        // heading does not affect it.
        float Yaw(Transform t) => Vec.SignedAngle(w.Vehicle.Transform.Forward, t.Forward, w.Vehicle.Transform.Up);
        Assert.Equal(front.leftWheel!.SteerAngle, Yaw(front.VisualWheels(0)[0]), 1);
        Assert.True(front.leftWheel.SteerAngle > 25f, $"steer angle {front.leftWheel.SteerAngle}");
        Assert.Equal(0f, Yaw(rear.VisualWheels(0)[0]), 1);

        // Lift the car: the wheels hang down to the end of their travel.
        w.Body.Transform.Position += new Vector3(0, 1.5f, 0);
        // Holds the car in the air; otherwise gravity would start bringing it back down during the
        // run that follows.
        w.Body.IsKinematic = true;
        w.Run(0.2);
        float hangingY = w.Vehicle.Transform.InverseTransformPoint(front.VisualWheels(0)[0].Position).Y;
        // A hanging wheel sits lower, so its Y is smaller and the difference positive; at least 5
        // cm of drop is expected.
        Assert.True(restY - hangingY > 0.05f, $"rest {restY:0.000}, hanging {hangingY:0.000}");
    }
}
