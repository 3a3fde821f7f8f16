/*
 * Grows the newcomer gift panel from nothing on Show and shrinks it away on Hide. Its buttons,
 * wired in Start, only pop and hide the panel or raise the NewGuestGift event; nothing is granted
 * here.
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
        var full = Transform.LocalScale;
        Transform.LocalScale = System.Numerics.Vector3.Zero;
        Transform.TweenScale(full, 0.2f).SetUpdate(true);
    }

    public override void Hide()
    {
        Tweens.Complete(Transform);
        Transform.TweenScale(System.Numerics.Vector3.Zero, 0.2f).SetUpdate(true);
        // The delay is 0.01 s longer than the shrink, so base.Hide is timed to come after it. The
        // delay cannot be cancelled, hence the check that the panel is still alive.
        TaskUtil.AsyncTask(0.21f, () =>
        {
            if (Alive(this)) base.Hide();
        });
    }

    protected override void Start()
    {
        var infos = VehicleManager.Instance.vehicleProfile.vehicleProfileInfos;
        if (vehicleName is not null && GiftManager.NewGuestVehicle < infos.Count) vehicleName.Text = infos[GiftManager.NewGuestVehicle].vehicleName ?? "";
        backBtn?.onClick.AddListener(() => UIManager.Instance.PopPanel<NewGuestPanel>(UILayerType.Normal)?.Hide());
        getGiftBtn?.onClick.AddListener(() => EventManager.Instance.TriggerEvent(EventNames.NewGuestGift));
    }
}
