using Wreckway.Engine;

/// <summary>
/// A towed object (a trailer): its own wheels in axles with anti-roll bars, and a swing joint that
/// hitches it to the body two levels above it in the scene tree (the towing vehicle, above its
/// hitch node). With a child "Wheels", the axles are built from its children in pairs; without one
/// the authored axles stand.
/// </summary>
public sealed class VehicleDragObject : Component
{
    public const string WheelsChild = "Wheels";

    public List<AxleInfo> axleInfos = new();
    [NonCloned] public SwingJoint? joint;
    [NonCloned] Rigidbody? rb;

    public Rigidbody? Body => rb;

    protected override void Start()
    {
        joint = GetComponent<SwingJoint>();
        if (joint is not null) joint.ConnectedBody = Transform.Parent?.Parent?.GameObject.GetComponent<Rigidbody>();
        rb = GetComponent<Rigidbody>();
        var wheels = Transform.Find(WheelsChild);
        if (wheels is null) return;
        axleInfos = new List<AxleInfo>();
        int n = wheels.ChildCount;
        if (n % 2 != 0)
            Log.Info($"{Name}: \"{WheelsChild}\" has {n} children; the last one, {wheels.GetChild(n - 1).Name}, has no partner and gets no axle");
        for (int k = 0; k + 1 < n; k += 2)
        {
            var axle = new AxleInfo
            {
                leftWheel = wheels.GetChild(k).GameObject.GetComponent<WheelCollider>(),
                rightWheel = wheels.GetChild(k + 1).GameObject.GetComponent<WheelCollider>(),
                antiRollBar = true,
            };
            axle.Init();
            axleInfos.Add(axle);
        }
    }

    protected override void FixedUpdate()
    {
        for (int i = 0; i < axleInfos.Count; i++)
        {
            var axle = axleInfos[i];
            axle.ApplyWheelsVisual();
            if (axle.antiRollBar) axle.AntiRollBar();
        }
    }
}
