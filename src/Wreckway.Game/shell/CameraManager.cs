/*
 * Switches virtual cameras by priority: SetCamera sets the brain's default blend, demotes the
 * current top camera and raises the new one. The brain is looked up once, in the constructor, and
 * a missing or destroyed one only skips the blend.
 */
using UEngine;
using Wreckway.Engine;

/// <summary>A priority-based way to choose the live virtual camera: the top camera gets 20, the one before it 5.</summary>
public sealed class CameraManager : Singleton<CameraManager>
{
    public CameraBrain? brain;
    public VirtualCameraBase? currentTopCamera;
    public VirtualCameraBase? prevTopCamera;

    CameraManager() => brain = Camera.Main?.GetComponent<CameraBrain>();

    public void SetCamera(Transform? target, VirtualCameraBase? cameraBase, float blendTime)
    {
        if (brain is not null && !brain.IsDestroyed)
            brain.DefaultBlend = new CameraBlend(blendTime > 0 ? CameraBlendStyle.Linear : CameraBlendStyle.Cut, blendTime);
        if (cameraBase is null) return;
        if (target is not null)
        {
            cameraBase.LookAt = target;
            cameraBase.Follow = target;
        }
        // Demoting comes before raising, so passing the current top camera again still leaves it
        // at 20.
        if (currentTopCamera is not null)
        {
            currentTopCamera.Priority = 5;
            prevTopCamera = currentTopCamera;
        }
        currentTopCamera = cameraBase;
        cameraBase.Priority = 20;
    }
}
