using Wreckway.Engine;

/// <summary>
/// The vehicle model's nine crash areas (on child 0 of the vehicle root): which dent blend shapes of
/// the body, the two front parts and the doors each area owns, and its marker node. The crash
/// detector dents the area that was hit; <see cref="Break"/> dents them all at once.
/// </summary>
public sealed class CrashSystem_BlendShape : Component
{
    public SkinnedMeshRenderer? body;
    public SkinnedMeshRenderer? engineRaft;
    public SkinnedMeshRenderer? protectLan;
    public SkinnedMeshRenderer? rGate;
    public SkinnedMeshRenderer? lGate;
    /// <summary>The nine area marker nodes, in crash-point order (U, FL, F, FR, L, R, BL, B, BR).</summary>
    public Transform[] crashTrans = Array.Empty<Transform>();
    /// <summary>The areas by crash point, built before the first frame; enumerated in crash-point order.</summary>
    [NonCloned] public Dictionary<CrashPoint, CrashArea>? crashPoints;
    [NonCloned] List<CrashArea>? crashAreas;

    protected override void Start() => IniteCrashArea();

    /// <summary>Builds the nine areas with their fixed blend shapes and fills the map (the fixed name of the method).</summary>
    public void IniteCrashArea()
    {
        var b = body!;
        var raft = engineRaft!;
        var lan = protectLan!;
        crashAreas = new List<CrashArea>(9)
        {
            new(CrashPoint.U, new[] { new CrashAreaInfo(b, new[] { 3 }) }),
            new(CrashPoint.FL, new[] { new CrashAreaInfo(b, new[] { 0 }), new CrashAreaInfo(lan, new[] { 1 }), new CrashAreaInfo(raft, new[] { 1 }) }),
            new(CrashPoint.F, new[] { new CrashAreaInfo(b, new[] { 2 }), new CrashAreaInfo(lan, new[] { 0 }), new CrashAreaInfo(raft, new[] { 0 }) }),
            new(CrashPoint.FR, new[] { new CrashAreaInfo(b, new[] { 1 }), new CrashAreaInfo(lan, new[] { 2 }), new CrashAreaInfo(raft, new[] { 2 }) }),
            new(CrashPoint.L, new[] { new CrashAreaInfo(b, new[] { 8 }), new CrashAreaInfo(lGate!, new[] { 0, 1 }) }),
            new(CrashPoint.R, new[] { new CrashAreaInfo(b, new[] { 7 }), new CrashAreaInfo(rGate!, new[] { 0, 1 }) }),
            new(CrashPoint.BL, new[] { new CrashAreaInfo(b, new[] { 5 }) }),
            new(CrashPoint.B, new[] { new CrashAreaInfo(b, new[] { 6 }) }),
            new(CrashPoint.BR, new[] { new CrashAreaInfo(b, new[] { 4 }) }),
        };
        crashPoints = new Dictionary<CrashPoint, CrashArea>(9);
        var names = Enum.GetNames<CrashPoint>();
        for (int i = 0; i < 9; i++)
        {
            if (i >= crashTrans.Length || crashTrans[i] is null)
            {
                Log.Info($"{Transform.Root.Name}: crash area {names[i]} has no marker node; only {i} areas can be hit");
                break;
            }
            crashAreas[i].transform = crashTrans[i];
            crashPoints.Add(Enum.Parse<CrashPoint>(names[i]), crashAreas[i]);
        }
    }

    /// <summary>Dents every area, in the map's order.</summary>
    public void Break()
    {
        if (crashPoints is null) return;
        foreach (var area in crashPoints.Values) area.Crash();
    }
}
