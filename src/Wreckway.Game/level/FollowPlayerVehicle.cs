using System.Numerics;
using Wreckway.Engine;

/// <summary>Keeps its object where the player's vehicle is (the grass reads the level controller's place).</summary>
[LevelComponent]
public sealed class FollowPlayerVehicle : Component
{
    protected override void LateUpdate()
    {
        var v = Staging.PlayerVehicle;
        if (v is not null) Transform.Position = v.Transform.Position;
    }
}
