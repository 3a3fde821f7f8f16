using System.Globalization;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The vehicle library: a card for every vehicle of the catalogue, the selected vehicle's model
/// in the showroom, its name, four stat bars and, while it is not owned, its price and the buy button.
/// </summary>
public sealed class VehicleLibPanel : BasePanel
{
    /// <summary>A card: a button whose child 0 is the vehicle's picture.</summary>
    public GameObject? libCardTemplate;
    public RectTransform? content;
    public Button? buyBtn;
    public Button? backBtn;
    public TextLabel? vehicleNameTMP;
    public TextLabel? vehicleGoodsTMP;
    public Image? vehicleMaxSpeedTMP;
    public Image? vehicleMaxAccelerationTMP;
    public Image? vehicleDefendTMP;
    public Image? vehicleTorqueTMP;

    /// <summary>Space between the cards of the strip.</summary>
    public const float CardGap = 20f;

    /// <summary>Highest value of a stat; a bar is its stat over this.</summary>
    public const float StatScale = 5f;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm is not null && gm.cameras.Length > GameCameras.Garage) CameraManager.Instance.SetCamera(null, gm.cameras[GameCameras.Garage], 0.6f);
        var vm = VehicleManager.Instance;
        vm.UpdateLibPanelData();
        buyBtn?.onClick.AddListener(vm.GetCurrentVehicle);
        backBtn?.onClick.AddListener(() =>
        {
            UIManager.Instance.PushPanel<MainPanel>(UILayerType.Normal, 0);
            UIManager.Instance.PopPanel<VehicleLibPanel>(UILayerType.Normal)?.Hide();
        });
        if (libCardTemplate is null || content is null) return;
        var infos = vm.vehicleProfile.vehicleProfileInfos;
        for (int i = 0; i < infos.Count; i++)
        {
            int index = i;
            var card = Instantiate(libCardTemplate, content);
            card.SetActive(true);
            var rt = (RectTransform)card.Transform;
            float step = rt.SizeDelta.X + CardGap;
            rt.AnchoredPosition = new System.Numerics.Vector2(CardGap + i * step, 0);
            content.SizeDelta = content.SizeDelta with { X = CardGap + (i + 1) * step };
            var picture = card.Transform.GetChild(0).GameObject.GetComponent<Image>();
            if (picture is not null) picture.Sprite = ContentRegistry.VehicleIcon(infos[i], i);
            card.GetComponent<Button>()?.onClick.AddListener(() =>
            {
                VehicleManager.Instance.CurrentSelectedVehicleIndex = index;
                // An owned card becomes the driven one only after the panel was filled: mark it now.
                RefreshCards();
            });
            var name = card.Transform.Find("Name")?.GameObject.GetComponent<TextLabel>();
            if (name is not null) name.Text = infos[i].vehicleName ?? "";
            // A keyboard or pad player starts on the car they drive.
            if (i == DataUtil.Instance.data.currentVehicle) card.AddComponent<DefaultFocus>();
            cards.Add(card);
        }
        RefreshCards();
    }

    readonly List<GameObject> cards = new();

    /// <summary>Marks the cards of owned vehicles, the driven one and the one on show.</summary>
    void RefreshCards()
    {
        var data = DataUtil.Instance.data;
        int shown = VehicleManager.Instance.CurrentSelectedVehicleIndex;
        for (int i = 0; i < cards.Count; i++)
        {
            var t = cards[i].Transform;
            bool owned = i < data.vehicles.Count && data.vehicles[i];
            t.Find("Lock")?.GameObject.SetActive(!owned);
            t.Find("Driven")?.GameObject.SetActive(owned && i == data.currentVehicle);
            t.Find("Selected")?.GameObject.SetActive(i == shown);
        }
    }

    /// <summary>Fills the panel with one entry; an owned entry shows no price and no buy button.</summary>
    public void SetData(string vehicleName, int maxSpeed, int acceleration, int defend, int torque, int cost, bool isGet)
    {
        if (vehicleNameTMP is not null) vehicleNameTMP.Text = vehicleName;
        Fill(vehicleMaxSpeedTMP, maxSpeed);
        Fill(vehicleMaxAccelerationTMP, acceleration);
        Fill(vehicleDefendTMP, defend);
        Fill(vehicleTorqueTMP, torque);
        buyBtn?.GameObject.SetActive(!isGet);
        if (!isGet && vehicleGoodsTMP is not null) vehicleGoodsTMP.Text = cost.ToString(CultureInfo.InvariantCulture);
        ownedTag?.SetActive(isGet);
        RefreshCards();
    }

    /// <summary>Shown instead of the price while the entry on show is owned.</summary>
    public GameObject? ownedTag;

    static void Fill(Image? bar, int stat)
    {
        if (bar is not null) bar.FillAmount = Math.Clamp(stat / StatScale, 0f, 1f);
    }
}
