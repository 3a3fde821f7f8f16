/*
 * Registers with the engine's assets what vehicles need: data records, the input asset, the
 * control panel, effects, props and templates. The player's templates are addressed by design
 * index and the traffic ones by key. The drivable and traffic factories load their VehicleData by
 * the same key address its record was registered under, so the two calls must agree.
 */
using Wreckway.Engine;

/// <summary>Registers the vehicles' records, the driving input asset and the vehicle templates.</summary>
public static class VehicleContent
{
    /// <summary>Address of the drivable template of a vehicle index.</summary>
    public static string TemplateAddress(int index) => $"Vehicles/{index}";

    /// <summary>Address of the showroom model of a vehicle index.</summary>
    public static string ShowroomAddress(int index) => $"Vehicles/{index}/Showroom";

    public static void Register(Engine engine)
    {
        var assets = engine.Assets;
        assets.RegisterRecord<VehicleFXData>(VehicleFXData.Address, "records/VehicleFXData.json");
        foreach (var d in VehicleDesigns.All)
            assets.RegisterRecord<VehicleData>(VehicleData.AddressOf(d.Key), $"records/vehicles/{d.Key}.json");
        assets.Register(PlayerInput.Address, () => new PlayerInput());
        VehicleControlPanelLayout.Register(engine);
        GroundEffects.Register(engine);
        CrashEffects.Register(engine);
        DeformableProps.Register(engine);
        foreach (var d in VehicleDesigns.All)
        {
            var design = d;
            // The record is loaded inside the factory, so registering the template does not itself
            // need the data; the showroom model uses the design alone.
            assets.RegisterTemplate(TemplateAddress(d.Index),
                () => VehicleTemplateBuilder.Build(design, engine.Assets.Load<VehicleData>(VehicleData.AddressOf(design.Key))));
            assets.RegisterTemplate(ShowroomAddress(d.Index), () => VehicleTemplateBuilder.BuildShowroom(design));
        }
        foreach (var d in TrafficDesigns.All)
        {
            var design = d;
            // The key names both file and template: Taxi reads records/vehicles/Taxi.json and is
            // found at Vehicles/Traffic/Taxi. Record addresses are formed as for the player's
            // designs, so a key must not repeat one of theirs.
            assets.RegisterRecord<VehicleData>(VehicleData.AddressOf(d.Key), $"records/vehicles/{d.Key}.json");
            assets.RegisterTemplate(TrafficDesigns.TemplateAddress(d.Key),
                () => VehicleTemplateBuilder.BuildTraffic(design, engine.Assets.Load<VehicleData>(VehicleData.AddressOf(design.Key))));
        }
        // TrailerBuilder.HitchTo loads the trailer by this address, so it depends on this
        // registration.
        assets.RegisterTemplate(TrailerBuilder.Address, TrailerBuilder.Build);
    }
}
