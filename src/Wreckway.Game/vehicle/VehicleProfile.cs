using Wreckway.Engine;

/// <summary>The vehicle catalogue, indexed by the vehicle index.</summary>
public sealed class VehicleProfile : RecordSense.IChecked
{
    public const string Address = "Assets/Profile/ScriptableObject/GamePlay/VehicleProfile.asset";

    /// <summary>The newcomer gifts, the gift box and the reward pictures name vehicles 0 to 7.</summary>
    public const int MinVehicles = 8;

    public List<VehicleProfileInfo> vehicleProfileInfos = new();

    public void Check(string path, List<string> problems)
    {
        if (vehicleProfileInfos is not { } list) return;
        if (list.Count < MinVehicles)
            problems.Add($"{path}.vehicleProfileInfos: {list.Count} vehicle(s); the game needs at least {MinVehicles}");
        // Every vehicle is driven from its template and shown in the garage by its model.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is null) continue;
            if (string.IsNullOrEmpty(list[i].vehicleTemplate?.JsonString)) problems.Add($"{path}.vehicleProfileInfos[{i}].vehicleTemplate: a vehicle needs its template");
            if (string.IsNullOrEmpty(list[i].modelTemplate?.JsonString)) problems.Add($"{path}.vehicleProfileInfos[{i}].modelTemplate: a vehicle needs its showroom model");
        }
    }
}

/// <summary>One vehicle of the catalogue: its templates, price, name and display ratings.</summary>
public sealed class VehicleProfileInfo
{
    public AssetRef<GameObject>? vehicleTemplate;
    public AssetRef<GameObject>? modelTemplate;
    public int cost;
    public string? vehicleName;
    public int maxSpeed = 5;
    public int acceleration = 5;
    public int defend = 5;
    public int torque = 5;

    /// <summary>The icon shown in reward and library panels, by address.</summary>
    public AssetRef<Sprite>? vehicleIcon;
}
