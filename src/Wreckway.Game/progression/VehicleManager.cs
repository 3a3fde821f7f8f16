using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Owns the vehicle catalogue, the two vehicle indices and the model shown in the menu scene.
/// </summary>
public sealed class VehicleManager : Singleton<VehicleManager>
{
    public VehicleProfile vehicleProfile;
    public int currentSelectedVehicleIndex = -1;
    public GameObject? currentVehicleModel;

    VehicleManager()
    {
        vehicleProfile = AssetManager.Instance.LoadAsset<VehicleProfile>(VehicleProfile.Address);
        // The showroom model goes with the menu scene; held on, it would keep that whole scene alive.
        Engine.Current.Scenes.BetweenScenes += () => { if (!Alive(currentVehicleModel)) currentVehicleModel = null; };
    }

    /// <summary>The vehicle the player drives (the profile's currentVehicle); writing it does not save.</summary>
    public int CurrentVehicleIndex
    {
        get => DataUtil.Instance.data.currentVehicle;
        set => DataUtil.Instance.data.currentVehicle = value;
    }

    /// <summary>The catalogue entry shown; selecting an owned one also makes it the driven vehicle.</summary>
    public int CurrentSelectedVehicleIndex
    {
        get => currentSelectedVehicleIndex;
        set
        {
            if (value == currentSelectedVehicleIndex && Alive(currentVehicleModel)) return;
            currentSelectedVehicleIndex = value;
            LoadLibVehicle(value);
            var data = DataUtil.Instance.data;
            if (value >= 0 && value < data.vehicles.Count && data.vehicles[value])
            {
                CurrentVehicleIndex = value;
                DataUtil.Instance.SaveData();
            }
        }
    }

    static bool Alive(EngineObject? o) => EngineObject.Alive(o);

    /// <summary>Shows the model of an entry at the world origin and points the menu cameras at it.</summary>
    public void LoadLibVehicle(int vehicleID)
    {
        if (Alive(currentVehicleModel)) EngineObject.Destroy(currentVehicleModel);
        currentVehicleModel = null;
        var infos = vehicleProfile.vehicleProfileInfos;
        if (vehicleID < 0 || vehicleID >= infos.Count)
        {
            Log.Info($"vehicle {vehicleID} is not in the catalogue of {infos.Count}; no showroom model");
            return;
        }
        var template = infos[vehicleID].modelTemplate;
        if (template is null || template.IsEmpty)
        {
            Log.Info($"vehicle {vehicleID} has no showroom model");
        }
        else
        {
            var model = EngineObject.Instantiate(template.Value, Vector3.Zero, Quaternion.Identity);
            currentVehicleModel = model;
            model.Transform.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.3f, 10, 1f);
            var gm = GameManager.Instance;
            if (gm is not null)
                for (int i = GameCameras.Garage; i <= GameCameras.LevelSelect && i < gm.cameras.Length; i++)
                {
                    gm.cameras[i].Follow = model.Transform;
                    gm.cameras[i].LookAt = model.Transform;
                }
        }
        UpdateLibPanelData();
    }

    /// <summary>Fills the open vehicle library with the selected entry.</summary>
    public void UpdateLibPanelData()
    {
        var panel = UIManager.Instance.TryGetPanel<VehicleLibPanel>(UILayerType.Normal);
        var infos = vehicleProfile.vehicleProfileInfos;
        int i = currentSelectedVehicleIndex;
        if (panel is null || i < 0 || i >= infos.Count) return;
        var info = infos[i];
        var owned = DataUtil.Instance.data.vehicles;
        panel.SetData(info.vehicleName ?? "", info.maxSpeed, info.acceleration, info.defend, info.torque, info.cost, i < owned.Count && owned[i]);
    }

    /// <summary>The buy button: buys the selected entry for its price in coins, or offers coins for a video.</summary>
    public void GetCurrentVehicle()
    {
        var infos = vehicleProfile.vehicleProfileInfos;
        int i = currentSelectedVehicleIndex;
        if (i < 0 || i >= infos.Count) return;
        var data = DataUtil.Instance.data;
        var box = UIManager.Instance.TryGetPanel<NotificationPanel>(UILayerType.ToolTip);
        if (data.vehicles[i])
        {
            // already owned: nothing to buy
        }
        else if (data.Coins < infos[i].cost)
        {
            box?.SetMode(1);
            box?.UIMSGAction(() => EventManager.Instance.TriggerEvent(EventNames.GetCoin));
            EventManager.Instance.TriggerEvent(EventNames.UIMSG, "购买失败|是否看广告获得金币");
            ADManager._instance?.showInsert();
        }
        else if (Wallet.TrySpendCoins(data, infos[i].cost))
        {
            data.vehicles[i] = true;
            DataUtil.Instance.SaveData();
            CurrentVehicleIndex = i;
            box?.SetMode(0);
            EventManager.Instance.TriggerEvent(EventNames.UIMSG,
                string.Format(System.Globalization.CultureInfo.InvariantCulture, "购买成功|恭喜你获得<sprite={0}>", CurrentVehicleIndex + 1));
            TaskManager.Instance.BuyVehicleCount++;
        }
        UpdateLibPanelData();
    }

    /// <summary>Shows the driven vehicle again.</summary>
    public void ResetModel() => CurrentSelectedVehicleIndex = CurrentVehicleIndex;
}
