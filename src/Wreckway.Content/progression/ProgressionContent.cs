using Wreckway.Engine;

/// <summary>The progression screens' records and templates, and the vehicles' pictures.</summary>
public static class ProgressionContent
{
    public static void Register(Engine engine)
    {
        engine.Assets.RegisterRecord<TaskProfile>(TaskProfile.Address, "records/TaskProfile.json");
        VehiclePictures.Register(engine);
        ProgressionPanels.Register(engine);
    }
}
