using System.Globalization;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The promotion: one randomly drawn vehicle, at 70 % of its price in the main menu and at
/// full price between levels. Between levels, closing or buying goes on to the next level.
/// </summary>
public sealed class ProMotionPanel : BasePanel
{
    public Button? closeBtn;
    /// <summary>The buy button.</summary>
    public Button? adBtn;
    public TextLabel? infoTMP;
    public Image? vehicleImg;
    public TextLabel? oldPriceTMP;
    public TextLabel? newPriceTMP;

    /// <summary>The discount badge, shown only in the main menu's offer.</summary>
    public GameObject? discountTag;

    /// <summary>The old price with its caption and strike line: shown only when the offer is cheaper.</summary>
    public GameObject? oldPriceGroup;

    /// <summary>Set by the results panel before the first frame: full price, and the next level follows.</summary>
    public bool IsInLevel;

    public const float MenuFactor = 0.7f;
    public const int TopUpCoins = 3000;

    /// <summary>The offer's price, fixed when the panel starts.</summary>
    public int cost { get; private set; }

    public override void Show()
    {
        base.Show();
        PanelMotion.GrowIn(Transform, 0.3f, Ease.OutBack);
    }

    /// <summary>The integer part of factor × price, multiplied in single precision.</summary>
    public static int OfferPrice(int price, bool inLevel) => (int)((inLevel ? 1f : MenuFactor) * price);

    protected override void Start()
    {
        var gifts = GiftManager.Instance;
        gifts.GetProMotionVehicle();
        int vehicle = gifts.ProMotionVehicleIndex;
        bool inLevel = IsInLevel;
        if (vehicle <= 0)
        {
            // Every vehicle is owned: nothing to sell, so no offer (between levels, straight on).
            Log.Info("no vehicle left to offer");
            Close();
            if (inLevel) LoadNextLevel();
            return;
        }
        var info = VehicleManager.Instance.vehicleProfile.vehicleProfileInfos[vehicle];
        if (vehicleImg is not null) vehicleImg.Sprite = ContentRegistry.VehicleIcon(info, vehicle);
        if (infoTMP is not null) infoTMP.Text = info.vehicleName ?? "";
        cost = OfferPrice(info.cost, IsInLevel);
        discountTag?.SetActive(!IsInLevel);
        if (oldPriceTMP is not null) oldPriceTMP.Text = info.cost.ToString(CultureInfo.InvariantCulture);
        if (newPriceTMP is not null) newPriceTMP.Text = cost.ToString(CultureInfo.InvariantCulture);
        // One price when there is no discount.
        (oldPriceGroup ?? oldPriceTMP?.GameObject)?.SetActive(cost != info.cost);
        int price = cost;
        closeBtn?.onClick.AddListener(() =>
        {
            Close();
            if (inLevel) LoadNextLevel();
        });
        adBtn?.onClick.AddListener(() =>
        {
            Close();
            var data = DataUtil.Instance.data;
            if (data.Coins < price)
            {
                var box = UIManager.Instance.TryGetPanel<NotificationPanel>(UILayerType.ToolTip);
                box?.SetMode(1);
                box?.UIMSGAction(() => TopUp(vehicle, price, inLevel));
                EventManager.Instance.TriggerEvent(EventNames.UIMSG, "购买失败|是否看广告获得金币");
                return;
            }
            Buy(vehicle, price);
            if (inLevel) LoadNextLevel();
        });
    }

    static void Close() => UIManager.Instance.PopPanel<ProMotionPanel>(UILayerType.Normal)?.Hide();

    static void Buy(int vehicle, int price)
    {
        var data = DataUtil.Instance.data;
        // Never charged for a vehicle already owned (bought meanwhile elsewhere): it is only chosen.
        if (vehicle < data.vehicles.Count && data.vehicles[vehicle])
        {
            VehicleManager.Instance.CurrentVehicleIndex = vehicle;
            DataUtil.Instance.SaveData(); // a top-up paid just before is kept
            return;
        }
        if (!Wallet.TrySpendCoins(data, price)) return;
        data.vehicles[vehicle] = true;
        DataUtil.Instance.SaveData();
        VehicleManager.Instance.CurrentVehicleIndex = vehicle;
    }

    /// <summary>
    /// The confirm of the not-enough-coins message: a rewarded video adds 3000 coins (saved),
    /// then buys if that is now enough. Nothing is paid unless the video was watched.
    /// </summary>
    public static void TopUp(int vehicle, int price, bool inLevel)
    {
        var ads = ADManager._instance;
        if (ads is null) return;
        ads.showVideo(() =>
        {
            var data = DataUtil.Instance.data;
            Wallet.AddCoins(data, TopUpCoins);
            if (data.Coins >= price) Buy(vehicle, price);
            else DataUtil.Instance.SaveData();
            if (inLevel) LoadNextLevel();
        }, null);
    }

    /// <summary>Goes on to the next level of the catalogue.</summary>
    public void LoadNext() => LoadNextLevel();

    /// <summary>Goes on to the next level of the catalogue (also once the panel is gone); after the last one, back to the menu.</summary>
    public static void LoadNextLevel()
    {
        if (!LevelRunner.StartLevel(LevelManager.Instance.CurrentLevelIndex + 1))
            EventManager.Instance.TriggerEvent(EventNames.ReturnToMain);
    }
}
