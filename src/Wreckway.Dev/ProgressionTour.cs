using UEngine;
using Wreckway.Engine;

/// <summary>
/// The second half of the scripted start-up tour: the newcomer gift, the garage with an owned
/// and an unowned vehicle, the gift box before and after a flip, both pages of the task
/// screen, the coin offer, the promotion and the staged gift, each saved as a screenshot.
/// Rewarded videos pay at once during the tour.
/// </summary>
public static class ProgressionTour
{
    public static async Task Run(string folder)
    {
        static Task Wait(float s) => TaskUtil.WaitForSecond(s);
        // The picture is taken at the end of the frame's drawing, so nothing may change before then.
        Task Shot(string name)
        {
            WindowedHost.Capture(Path.Combine(folder, name));
            return Wait(0.1f);
        }
        static void NoAds() => UIManager.Instance.PopPanel<InterstitialPanel>(UILayerType.ToolTip)?.Hide();
        var ui = UIManager.Instance;
        var box = ui.TryGetPanel<NotificationPanel>(UILayerType.ToolTip)!;
        async Task CloseBox()
        {
            box.CloseMSG();
            await Wait(0.5f);
        }
        ADManager.InstantRewards = true;

        var guest = ui.TryGetPanel<NewGuestPanel>(UILayerType.Normal);
        if (guest is not null)
        {
            await Shot("newcomer-gift.png");
            await Wait(0.3f);
            guest.getGiftBtn!.onClick.Invoke();
            await Wait(1.6f);
            await Shot("newcomer-gift-claimed.png");
            await CloseBox();
        }

        var main = ui.TryGetPanel<MainPanel>(UILayerType.Normal)!;
        main.vehicleLibBtn!.onClick.Invoke();
        await Wait(1.5f);
        NoAds();
        await Wait(0.5f);
        await Shot("garage-owned.png");
        VehicleManager.Instance.CurrentSelectedVehicleIndex = 4;
        await Wait(1.5f);
        await Shot("garage-unowned.png");
        ui.TryGetPanel<VehicleLibPanel>(UILayerType.Normal)!.buyBtn!.onClick.Invoke();
        await Wait(0.8f);
        NoAds();
        await Shot("garage-buy.png");
        await CloseBox();
        ui.TryGetPanel<VehicleLibPanel>(UILayerType.Normal)!.backBtn!.onClick.Invoke();
        await Wait(1.5f);

        EventManager.Instance.TriggerEvent(EventNames.GiftBox);
        await Wait(0.8f);
        await Shot("giftbox-before.png");
        var gifts = ui.TryGetPanel<GiftPanel>(UILayerType.Normal)!;
        gifts.giftBtns[2].onClick.Invoke();
        await Wait(1.6f);
        await Shot("giftbox-flipped.png");
        await CloseBox();
        await Shot("giftbox-after-flip.png");
        gifts.adBtn!.onClick.Invoke();
        await Wait(4.3f);
        await Shot("giftbox-all.png");
        box.OnButtonClick();
        await Wait(0.8f);

        main = ui.TryGetPanel<MainPanel>(UILayerType.Normal)!;
        main.taskBtn!.onClick.Invoke();
        await Wait(0.6f);
        NoAds();
        await Shot("tasks-daily.png");
        var tasks = ui.TryGetPanel<TaskPanel>(UILayerType.Normal)!;
        tasks.R!.onClick.Invoke();
        await Wait(0.8f);
        NoAds();
        await Shot("tasks-achievements.png");
        var claim = tasks.archiveContainer!.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.ActiveInHierarchy && b.Name == "Claim");
        claim?.onClick.Invoke();
        await Wait(0.8f);
        NoAds();
        await Shot("coin-offer.png");
        ui.TryGetPanel<ADCoinPanel>(UILayerType.Normal)?.closeBtn?.onClick.Invoke();
        await Wait(0.5f);

        ui.TryOpenPanel<ProMotionPanel>(UILayerType.Normal, 3);
        await Wait(0.8f);
        await Shot("promotion.png");
        ui.TryGetPanel<ProMotionPanel>(UILayerType.Normal)?.closeBtn?.onClick.Invoke();
        await Wait(0.5f);

        main.giftBtn!.onClick.Invoke();
        await Wait(0.8f);
        NoAds();
        await Shot("staged-gift.png");
        await Wait(0.3f);
    }
}
