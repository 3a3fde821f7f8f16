using System.Numerics;
using System.Reflection;
using UEngine;
using Wreckway.Engine;

/// <summary>Off the map: whatever falls in raises "DeadField" (the level controller fails the run).</summary>
[LevelComponent]
public sealed class DeadField : Component
{
    protected override void OnTriggerEnter(Collider other) => EventManager.Instance.TriggerEvent(EventNames.DeadField);
}
