using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>Turns its object slowly about the vertical.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 90f;

    protected override void Update() => Transform.Rotation = Quat.Euler(0, degreesPerSecond * Time.DeltaTime, 0) * Transform.Rotation;
}
