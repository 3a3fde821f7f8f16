using UEngine;
using Wreckway.Engine;

/// <summary>How many vehicles and levels the catalogues hold; the profile is sized by them.</summary>
public static class ProfileCatalogs
{
    public static Func<int> VehicleCount = () =>
        AssetManager.Instance.LoadAsset<VehicleProfile>(VehicleProfile.Address).vehicleProfileInfos.Count;

    public static Func<int> LevelCount = () =>
        AssetManager.Instance.LoadAsset<LevelProfile>(LevelProfile.Address).levelProfileInfos.Count;
}
