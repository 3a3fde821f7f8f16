using Wreckway.Engine;

/// <summary>
/// The layer of a vehicle's loose parts (window panes and doors). They ride on the vehicle's body,
/// so they must not collide with bodies on the layer "Car", or a pane held in place would hold the
/// car back; they still collide with the world once they are knocked off.
/// </summary>
public static class VehicleLayers
{
    public const int CarParts = 15;

    /// <summary>Names the layer and keeps it apart from "Car" in the running physics world (cheap to repeat).</summary>
    public static void EnsureConfigured()
    {
        PhysicsLayers.EnsureDefined();
        if (LayerMask.LayerToName(CarParts).Length == 0) LayerMask.Define(CarParts, "CarParts");
        var world = PhysicsWorld.Current;
        if (!world.GetIgnoreLayerCollision(PhysicsLayers.Car, CarParts)) world.IgnoreLayerCollision(PhysicsLayers.Car, CarParts);
    }
}
