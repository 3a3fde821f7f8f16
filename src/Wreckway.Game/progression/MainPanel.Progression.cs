using UEngine;
using Wreckway.Engine;

/// <summary>The main menu's ways into the garage, the tasks, the staged gift, the promotion and the newcomer gift.</summary>
public sealed partial class MainPanel
{
    void WireProgression()
    {
        if (vehicleLibBtn is not null)
        {
            vehicleLibBtn.Interactable = true;
            vehicleLibBtn.onClick.AddListener(OpenVehicleLib);
        }
        if (taskBtn is not null)
        {
            taskBtn.Interactable = true;
            taskBtn.onClick.AddListener(() => OpenTasks(daily: true));
        }
        if (dailyBtn is not null)
        {
            dailyBtn.Interactable = true;
            dailyBtn.onClick.AddListener(() => OpenTasks(daily: true));
        }
        if (giftBtn is not null)
        {
            giftBtn.Interactable = true;
            giftBtn.onClick.AddListener(OpenUserGift);
        }
    }

    void OpenVehicleLib()
    {
        ShowIns();
        UIManager.Instance.PopPanel<MainPanel>(UILayerType.Normal)?.Hide();
        UIManager.Instance.PushPanel<VehicleLibPanel>(UILayerType.Normal, 0);
    }

    /// <summary>Opens the task screen on its daily or achievement page (a day that began while playing resets the daily tasks first).</summary>
    public void OpenTasks(bool daily)
    {
        var tasks = TaskManager.Instance;
        tasks.CheckNewDay();
        var panel = UIManager.Instance.TryOpenPanel<TaskPanel>(UILayerType.Normal, 3);
        panel.SetData(tasks.GetDailyData(), tasks.GetArchiveData());
        panel.ShowPage(daily);
        TaskUtil.AsyncTask(this, 1f, ShowIns);
    }

    void OpenUserGift()
    {
        int step = DataUtil.Instance.data.userGiftStep;
        if (step > 2) return;
        var (coins, vehicle) = UserGiftPanel.Stages[step];
        UIManager.Instance.TryOpenPanel<UserGiftPanel>(UILayerType.Normal, 3).SetData(coins, vehicle);
        TaskUtil.AsyncTask(this, 1f, ShowIns);
    }

    /// <summary>
    /// Every ten minutes of a run the menu offers the promotion once: c is the minutes part of
    /// the time since the run started, in tens (0 to 5).
    /// </summary>
    void CheckPromotion()
    {
        int c = (GameCalendar.Now - DataUtil.Instance.data.LatestOnlineTime).Minutes / 10;
        if (c <= EconamicUtil.addCount) return;
        EconamicUtil.addCount = c;
        UIManager.Instance.TryOpenPanel<ProMotionPanel>(UILayerType.Normal, 3);
    }

    /// <summary>The one-off newcomer gift is offered on the first menu visit of each run until it is taken.</summary>
    void OfferNewGuestGift()
    {
        var gifts = GiftManager.Instance;
        if (gifts.newGuestOffered || DataUtil.Instance.data.newGuestGift != 0) return;
        gifts.newGuestOffered = true;
        UIManager.Instance.TryOpenPanel<NewGuestPanel>(UILayerType.Normal, 3);
    }
}
