using System.Globalization;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The staged newcomer gift of the main menu: coins and a vehicle for a rewarded video, three
/// stages, one per watched video.
/// </summary>
public sealed class UserGiftPanel : BasePanel
{
    public Button? closeBtn;
    public Button? getBtn;
    public TextLabel? coinTMP;
    public Image? vehicleH;
    public TextLabel? vehicleTMP;

    /// <summary>(coins, vehicle index) of each stage, by the profile's userGiftStep.</summary>
    public static readonly (int coins, int vehicle)[] Stages = { (8888, 5), (16666, 3), (23333, 7) };

    public override void Show()
    {
        base.Show();
        PanelMotion.GrowIn(Transform, 0.3f, Ease.OutElastic);
    }

    protected override void Start() => closeBtn?.onClick.AddListener(Close);

    static void Close() => UIManager.Instance.PopPanel<UserGiftPanel>(UILayerType.Normal)?.Hide();

    public void SetData(int coins, int vehicle)
    {
        var info = VehicleManager.Instance.vehicleProfile.vehicleProfileInfos[vehicle];
        if (coinTMP is not null) coinTMP.Text = string.Format(CultureInfo.InvariantCulture, "<sprite=0>金币{0}", coins);
        if (vehicleH is not null) vehicleH.Sprite = ContentRegistry.VehicleIcon(info, vehicle);
        if (vehicleTMP is not null) vehicleTMP.Text = string.Format(CultureInfo.InvariantCulture, "<sprite={0}>{1}", vehicle + 1, info.vehicleName);
        getBtn?.onClick.RemoveAllListeners();
        int step = DataUtil.Instance.data.userGiftStep;
        getBtn?.AddOnceListener(() => ADManager._instance?.showVideo(() => Pay(coins, vehicle, step), () => getBtn?.Rearm()));
    }

    void Pay(int coins, int vehicle, int step)
    {
        if (getBtn is not null && Alive(getBtn)) getBtn.Interactable = false;
        Close();
        var data = DataUtil.Instance.data;
        if (data.userGiftStep != step) return; // this stage was taken already
        Wallet.AddCoins(data, coins);
        data.vehicles[vehicle] = true;
        data.userGiftStep += 1;
        DataUtil.Instance.SaveData();
        EventManager.Instance.TriggerEvent(EventNames.Gift);
    }
}
