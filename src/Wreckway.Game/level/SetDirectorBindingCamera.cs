using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>Plays its own timeline with the camera track (the second output) bound to the main camera.</summary>
public sealed class SetDirectorBindingCamera : Component
{
    [NonCloned] public TimelinePlayer? director;

    protected override void Start()
    {
        director = GetComponent<TimelinePlayer>();
        if (director?.Asset is not { } asset) return;
        var camera = asset.Outputs.Skip(1).FirstOrDefault();
        if (camera.SourceObject is not null) director.SetGenericBinding(camera.SourceObject, Staging.Blender);
        director.Play();
    }
}
