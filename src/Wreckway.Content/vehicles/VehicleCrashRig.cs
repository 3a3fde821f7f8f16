using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Wires crash damage and the engine sound onto a vehicle template: the crash areas on the model,
/// the sweep segments around the body, the crash detector with the doors, panes, wreck smoke and
/// hit effect, and the engine audio whose impact sound plays on every hit.
/// </summary>
public static class VehicleCrashRig
{
    /// <summary>Engine loops: how fast the band in use fades up and the others down, per frame.</summary>
    public const float EngineUpDamp = 0.18f, EngineDownDamp = 0.1f;

    public static void Build(VehicleDesign d, VehicleData data, GameObject root, GameObject model, Vehicle vehicle)
    {
        var crash = data.crash;
        var m = model.Transform;
        var shape = model.AddComponent<CrashSystem_BlendShape>();
        shape.body = Skin(m, VehicleModelBuilder.Names.Body);
        shape.engineRaft = Skin(m, VehicleModelBuilder.Names.EngineRaft);
        shape.protectLan = Skin(m, VehicleModelBuilder.Names.ProtectLan);
        shape.lGate = Skin(m, VehicleModelBuilder.Names.LGate);
        shape.rGate = Skin(m, VehicleModelBuilder.Names.RGate);
        shape.crashTrans = m.Find(VehicleModelBuilder.Names.CrashPoints)!.Children.ToArray();

        var audio = root.AddComponent<VehicleAudio>();
        audio.originPitch = GameAudioContent.EngineOriginPitch;
        audio.minPitch = GameAudioContent.EngineMinPitch;
        audio.maxPitch = GameAudioContent.EngineMaxPitch;
        audio.upDamp = EngineUpDamp;
        audio.downDamp = EngineDownDamp;

        var (starts, ends) = Segments(d, crash.radius, root.Transform);
        var system = root.AddComponent<CrashSystem>();
        system.crashShape = shape;
        system.vehicle = vehicle;
        system.minDistance = crash.minDistance;
        system.radius = crash.radius;
        system.capsouleRays0 = starts;
        system.capsouleRays1 = ends;
        system.vehicleGates = new[]
        {
            m.Find(VehicleModelBuilder.Names.LGate)!.GameObject.GetComponent<HingeJoint>()!,
            m.Find(VehicleModelBuilder.Names.RGate)!.GameObject.GetComponent<HingeJoint>()!,
        };
        system.windowGlasses = m.Find(VehicleModelBuilder.Names.Windows)!.GetComponentsInChildren<Rigidbody>();
        system.smokeObject = root.Transform.Find(VehicleTemplateBuilder.Names.WreckSmoke)!.GameObject;
        system.toolObject = Engine.Current.Assets.Load<GameObject>(CrashEffects.HitAddress);
        system.onHit = audio.OnHit;
    }

    static SkinnedMeshRenderer Skin(Transform model, string name) => model.Find(name)!.GameObject.GetComponent<SkinnedMeshRenderer>()!;

    /// <summary>
    /// Short segments that start inside the body and end just past its skin, pointing out: three
    /// across the nose, three across the tail, three down each side (front quarter, door, rear
    /// quarter) and two up through the roof. A sphere swept along one touches what is about to hit
    /// that part of the body.
    /// </summary>
    static (Transform[] starts, Transform[] ends) Segments(VehicleDesign d, float radius, Transform root)
    {
        var parent = new GameObject(VehicleTemplateBuilder.Names.CrashRays, root).Transform;
        float front = float.MinValue, rear = float.MaxValue;
        foreach (var p in d.Hull) { front = MathF.Max(front, p.X); rear = MathF.Min(rear, p.X); }
        var markers = VehicleModelBuilder.MarkerPositions(d);
        float mid = MathF.Max((d.SillY + d.BeltY) / 2, radius + 0.15f);
        float hw = d.HalfWidth;
        const float inside = 0.55f, past = 0.04f;
        var list = new List<(Vector3 a, Vector3 b)>();
        foreach (float x in new[] { -0.62f * hw, 0f, 0.62f * hw })
        {
            list.Add((new(x, mid, front - radius - inside), new(x, mid, front + past)));
            list.Add((new(x, mid, rear + radius + inside), new(x, mid, rear - past)));
        }
        float frontQuarter = markers[1].Z - 0.1f, door = markers[4].Z, rearQuarter = markers[6].Z + 0.1f;
        foreach (float z in new[] { frontQuarter, door, rearQuarter })
            foreach (float side in new[] { -1f, 1f })
                list.Add((new(side * (hw - radius - inside), mid, z), new(side * (hw + past), mid, z)));
        float roof = d.RoofY, cz0 = d.Cabin[2].X, cz1 = d.Cabin[1].X;
        foreach (float z in new[] { cz0 + (cz1 - cz0) * 0.3f, cz0 + (cz1 - cz0) * 0.7f })
            list.Add((new(0, roof - radius - inside, z), new(0, roof + past, z)));

        var starts = new Transform[list.Count];
        var ends = new Transform[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            starts[i] = new GameObject(VehicleTemplateBuilder.Names.RayStart(i), parent).Transform;
            starts[i].LocalPosition = list[i].a;
            ends[i] = new GameObject(VehicleTemplateBuilder.Names.RayEnd(i), parent).Transform;
            ends[i].LocalPosition = list[i].b;
        }
        return (starts, ends);
    }
}
