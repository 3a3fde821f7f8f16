/*
 * Subscribes in Start to the OnWaterField event, which WaterFiledTrigger raises on entry, and
 * answers it by making its camera the solo one before playing its timeline.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>Plays the water cut-scene through its own camera when the vehicle reaches the water.</summary>
[LevelComponent]
public sealed class WaterBreakSetting : Component
{
    public LevelController? controller;
    [LevelField] public TimelinePlayer? director;
    [LevelField] public VirtualCameraBase? virtualCamera;

    protected override void Start() => EventManager.Instance.AddEvent(EventNames.OnWaterField, OnWaterField);

    protected override void OnDestroy() => EventManager.Instance.RemoveEvent(EventNames.OnWaterField);

    public void OnWaterField()
    {
        if (virtualCamera is not null) CameraBrain.SoloCamera = virtualCamera;
        // The camera switch above has already happened, so a missing or destroyed director skips
        // only the playback.
        if (director is null || !Alive(director)) return;
        director.Stopped += _ => { };
        director.Play();
    }
}
