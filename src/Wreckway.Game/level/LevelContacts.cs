using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>What the level objects share.</summary>
public static class LevelContacts
{
    public const string TargetBoxTag = "TargetBox";
    public const string LevelCountTriggerTag = "LevelCountTrigger";
    public const string CarLayer = GameLayers.CarName;

    /// <summary>The vehicle of a collider: a <see cref="Vehicle"/> on its object or a parent, or null.</summary>
    public static Vehicle? VehicleOf(Collider? c) => c is null ? null : c.GameObject.GetComponentInParent<Vehicle>();

    public static void Count() => EventManager.Instance.TriggerEvent(EventNames.AddLevelCount);
}
