using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// A volume that cuts to a dramatic camera: the game freezes while the camera blends in, then runs in
/// slow motion for <see cref="keepTime"/> seconds. It fires once per run.
/// </summary>
[LevelComponent]
public sealed class CameraTrigger : Component
{
    [LevelField] public VirtualCameraBase? triggerCamera;
    [LevelField] public float blendTime = 0.6f;
    [LevelField] public float timeScale = 0.3f;
    [LevelField] public float keepTime = 6f;
    /// <summary>0 ready, 1 running, 2 done.</summary>
    public int step;
    [LevelField] public string IgnoreTag = "";
    [LevelField] public bool exitStop;

    protected override void Start()
    {
        // A camera that rides along with the car keeps out of the scenery between them, like the chase camera.
        if (triggerCamera is VirtualCamera follow && follow.ObstacleLayers == 0) ChaseView.KeepOutOfScenery(follow);
        AimAtVehicle();
    }

    void AimAtVehicle()
    {
        if (triggerCamera is null || (triggerCamera.Follow is not null && triggerCamera.LookAt is not null)) return;
        var v = Staging.PlayerVehicle;
        if (v is null) return;
        triggerCamera.Follow = v.Transform;
        triggerCamera.LookAt = v.Transform;
    }

    bool Ignored(Collider other) => !string.IsNullOrEmpty(IgnoreTag) && other.CompareTag(IgnoreTag);

    protected override void OnTriggerEnter(Collider other)
    {
        if (Ignored(other) || step != 0) return;
        step = 1;
        // Time scale 0 stands physics still: no step runs until the clock moves again. The step length
        // is left as it is (a thousand-second step, once run, would throw every body out of the world).
        Time.TimeScale = 0f;
        if (triggerCamera is not null)
        {
            // The vehicle may have come after this piece's first frame.
            AimAtVehicle();
            CameraManager.Instance.SetCamera(Staging.PlayerVehicle?.Transform, triggerCamera, blendTime);
        }
        TaskUtil.AsyncTask(this, Math.Max(0f, blendTime), () =>
        {
            if (step == 1) Staging.SetTimeScale(timeScale);
        });
        TaskUtil.AsyncTask(this, Math.Max(0f, blendTime + keepTime), () =>
        {
            if (step != 1) return;
            Staging.SetTimeScale(1f);
            step = 2;
        });
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Ignored(other) || !exitStop || step != 1) return;
        var parent = other.Transform.Parent;
        Log.Info("Somthing Out[" + other.Name + "," + (parent is null ? "" : parent.Name) + "]");
        step = 2;
        Staging.SetTimeScale(1f);
    }
}
