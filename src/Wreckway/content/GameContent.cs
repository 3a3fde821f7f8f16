using Wreckway.Engine;

/// <summary>Registers every authored asset of the game with an engine, by address.</summary>
public static class GameContent
{
    public static void Register(Engine engine)
    {
        var assets = engine.Assets;
        assets.RegisterRecord<LevelProfile>(LevelProfile.Address, "records/LevelProfile.json");
        assets.RegisterRecord<VehicleProfile>(VehicleProfile.Address, "records/VehicleProfile.json");
        UiContent.Register(engine);
    }
}
