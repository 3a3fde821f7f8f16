/*
 * Offers the newcomer gift without granting it: the claim button raises an event on which
 * GiftManager pays, saves and pops this panel, while the back button only closes it.
 */
using UEngine;
using Wreckway.Engine;

/// <summary>The one-off newcomer gift: 7999 coins, 88 diamonds and a vehicle, taken with one press.</summary>
public sealed class NewGuestPanel : BasePanel
{
    public Button? backBtn;
    public Button? getGiftBtn;
    /// <summary>Shows the gift vehicle's name.</summary>
    public TextLabel? vehicleName;

    public override void Show()
    {
        base.Show();
        PanelMotion.GrowIn(Transform, 0.2f);
    }

    public override void Hide() => PanelMotion.ShrinkAway(this, base.Hide);

    protected override void Start()
    {
        var infos = VehicleManager.Instance.vehicleProfile.vehicleProfileInfos;
        // Index 5 needs at least six profile entries; with fewer the label keeps its text.
        if (vehicleName is not null && GiftManager.NewGuestVehicle < infos.Count) vehicleName.Text = infos[GiftManager.NewGuestVehicle].vehicleName ?? "";
        backBtn?.onClick.AddListener(() => UIManager.Instance.PopPanel<NewGuestPanel>(UILayerType.Normal)?.Hide());
        // GiftManager subscribes in its constructor, so its instance must exist before this press;
        // MainPanel reads it before opening the panel.
        getGiftBtn?.AddOnceListener(() => EventManager.Instance.TriggerEvent(EventNames.NewGuestGift));
    }
}
