using UEngine;
using Wreckway.Engine;

/// <summary>
/// Hands the view back to the follow camera: when a cut-scene ends, or when the player's vehicle
/// reaches this volume (after a slow-motion jump, say).
/// </summary>
[LevelComponent]
public sealed class FollowCameraReturn : Component
{
    [LevelField] public TimelinePlayer? director;
    [LevelField] public float blendTime = 0.8f;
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

    /// <summary>Drops any solo camera and puts the player's view (the level's follow camera unless another was chosen) on top, on the player's vehicle.</summary>
    public static void BackToFollow(float blendTime)
    {
        var gm = GameManager.Instance;
        if (gm is null || gm.cameras.Length == 0) return;
        CameraBrain.SoloCamera = null;
        // Back to the view the player chose with the camera key (the chase camera unless they changed it).
        var level = gm.currentLevelController;
        var back = (level is not null && Alive(level) ? level.GetComponent<VehicleCameraViews>()?.ChosenCamera : null) ?? gm.cameras[GameCameras.Follow];
        if (CameraManager.Instance.currentTopCamera == back && back.Priority == 20) return;
        CameraManager.Instance.SetCamera(Staging.PlayerVehicle?.Transform, back, blendTime);
    }
}
