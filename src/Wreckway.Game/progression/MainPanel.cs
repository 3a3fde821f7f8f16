using UEngine;
using Wreckway.Engine;

/// <summary>
/// The hub of the menu scene. Its buttons lead to the screens of the menu; the driven vehicle
/// stands on the showroom floor behind it.
/// </summary>
public sealed partial class MainPanel : BasePanel
{
    public Button? freeModeBtn;
    public Button? missionModeBtn;
    public Button? vehicleLibBtn;
    public Button? giftBtn;
    public Button? dailyBtn;
    public Button? taskBtn;
    public Button? settingsBtn;

    protected override void Start()
    {
        VehicleManager.Instance.ResetModel();
        var gm = GameManager.Instance;
        if (gm is not null && gm.cameras.Length > GameCameras.MainMenu) CameraManager.Instance.SetCamera(null, gm.cameras[GameCameras.MainMenu], 0.6f);
        freeModeBtn?.onClick.AddListener(Platform.Quit);
        settingsBtn?.onClick.AddListener(() => SettingsPanel.Open());
        WireProgression();
        CheckPromotion();
        OfferNewGuestGift();
        missionModeBtn?.onClick.AddListener(OpenMissions);
        EventManager.Instance.AddEvent(EventNames.Gift, RemoveGiftBtn);
        EventManager.Instance.TriggerEvent(EventNames.Gift);
    }

    protected override void OnDisable() => EventManager.Instance.RemoveEvent(EventNames.Gift);

    /// <summary>Mission select takes the menu's place.</summary>
    void OpenMissions()
    {
        UIManager.Instance.TryOpenPanel<MissionPanel>(UILayerType.Normal, 0);
        UIManager.Instance.PopPanel<MainPanel>(UILayerType.Normal)?.Hide();
    }

    /// <summary>Hides the staged newcomer gift once all three stages are taken.</summary>
    public void RemoveGiftBtn()
    {
        if (DataUtil.Instance.data.userGiftStep > 2) giftBtn?.GameObject.SetActive(false);
    }

    /// <summary>Asks for an interstitial.</summary>
    public void ShowIns() => ADManager._instance?.showInsert();
}
