using UEngine;
using Wreckway.Engine;

/// <summary>
/// Hands the view back to the follow camera: when a cut-scene ends, or when the player's vehicle
/// reaches this volume (after a slow-motion jump, say).
/// </summary>
public sealed class FollowCameraReturn : Component
{
    public TimelinePlayer? director;
    public float blendTime = 0.8f;
    [NonCloned] bool hooked;

    protected override void Start()
    {
        if (director is null) return;
        director.Stopped += OnStopped;
        hooked = true;
    }

    protected override void OnDestroy()
    {
        if (hooked && director is not null) director.Stopped -= OnStopped;
    }

    void OnStopped(TimelinePlayer _) => BackToFollow(blendTime);

    protected override void OnTriggerEnter(Collider other)
    {
        var v = Staging.PlayerVehicle;
        if (v is not null && ReferenceEquals(LevelContacts.VehicleOf(other), v)) BackToFollow(blendTime);
    }

    /// <summary>Drops any solo camera and puts the level's follow camera on top, on the player's vehicle.</summary>
    public static void BackToFollow(float blendTime)
    {
        var gm = GameManager.Instance;
        if (gm is null || gm.cameras.Length == 0) return;
        CameraBrain.SoloCamera = null;
        if (CameraManager.Instance.currentTopCamera == gm.cameras[0] && gm.cameras[0].Priority == 20) return;
        CameraManager.Instance.SetCamera(Staging.PlayerVehicle?.Transform, gm.cameras[0], blendTime);
    }
}

/// <summary>
/// Hitches a trailer to the player's vehicle as soon as it stands at the start. A vehicle without a
/// tow ball gets one fitted under its rear for this level.
/// </summary>
public sealed class TowTrailer : Component
{
    [NonCloned] public GameObject? trailer;

    protected override void Update()
    {
        if (trailer is not null) return;
        var v = Staging.PlayerVehicle;
        if (v is null) return;
        if (v.Transform.Find(VehicleHitch.Node) is null) FitHitch(v);
        trailer = ContentRegistry.HitchTrailer(v.GameObject);
    }

    static void FitHitch(Vehicle v)
    {
        var t = v.Transform;
        float rear = 0f;
        foreach (var c in v.GetComponentsInChildren<Collider>())
        {
            if (c is WheelCollider || c.IsTrigger) continue;
            var b = c.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new System.Numerics.Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                rear = MathF.Min(rear, t.InverseTransformPoint(corner).Z);
            }
        }
        var hitch = new GameObject(VehicleHitch.Node, t) { Layer = v.GameObject.Layer };
        hitch.Transform.LocalPosition = new System.Numerics.Vector3(0, VehicleHitch.Height, rear - 0.12f);
    }
}

/// <summary>A volume that sets off the level's falling stones ("TriggerStone" with its count) when the player's vehicle first reaches it.</summary>
public sealed class StoneSignal : Component
{
    public int count = 3;
    [NonCloned] bool fired;

    protected override void OnTriggerEnter(Collider other)
    {
        if (fired || LevelContacts.VehicleOf(other) is null) return;
        fired = true;
        EventManager.Instance.TriggerEvent(EventNames.TriggerStone, count);
    }
}
