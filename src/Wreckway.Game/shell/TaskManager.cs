using UEngine;
using Wreckway.Engine;

/// <summary>
/// The task service: the authored task table, the progress counters of this run and the
/// progress pairs (progress, claimed flag) the task screen shows. When it is created it
/// stamps the run times (the previous run's start moves to PrevOnlineTime, the current run
/// starts now). The counters live in memory only and start at 0 in every run.
/// </summary>
public sealed class TaskManager : Singleton<TaskManager>
{
    public TaskProfile taskProfile;

    TaskManager()
    {
        taskProfile = AssetManager.Instance.LoadAsset<TaskProfile>(TaskProfile.Address);
        EventManager.Instance.AddEvent(EventNames.ShowAD, OnShowAD);
        EventManager.Instance.AddEvent(EventNames.DailyUpdate, OnDailyUpdate);
        var data = DataUtil.Instance.data;
        data.PrevOnlineTime = data.LatestOnlineTime;
        data.LatestOnlineTime = GameCalendar.Now;
    }

    /// <summary>Levels finished in this run with 100 points or more.</summary>
    public int FullGradeLevelCount { get; set; }

    /// <summary>Vehicles bought in the vehicle library in this run.</summary>
    public int BuyVehicleCount { get; set; }

    /// <summary>Rewarded videos watched to the end in this run.</summary>
    public int ShowADCount { get; set; }

    /// <summary>Owned vehicles.</summary>
    public int VehicleCount => DataUtil.Instance.data.vehicles.Count(v => v);

    /// <summary>Open levels.</summary>
    public int LevelUnlockCount => DataUtil.Instance.data.levelUnlock.Count(v => v);

    public void OnShowAD() => ShowADCount++;

    /// <summary>A new day: every daily task can be claimed again once its counter meets its target.</summary>
    public void OnDailyUpdate()
    {
        var flags = DataUtil.Instance.data.dailyTaskComplete;
        for (int i = 0; i < flags.Length; i++) flags[i] = 0;
    }

    /// <summary>
    /// The game has run past midnight since the last daily reset: reset the daily tasks now
    /// and save, instead of waiting for the next start of the game.
    /// </summary>
    public void CheckNewDay()
    {
        var data = DataUtil.Instance.data;
        var now = GameCalendar.Now;
        if (data.LatestOnlineDayTime.Date >= now.Date) return;
        data.LatestOnlineDayTime = now;
        EventManager.Instance.TriggerEvent(EventNames.DailyUpdate);
        DataUtil.Instance.SaveData();
    }

    /// <summary>(progress, claimed) of each daily task, in list order.</summary>
    public Vector2Int[] GetDailyData()
    {
        var flags = DataUtil.Instance.data.dailyTaskComplete;
        var result = new Vector2Int[taskProfile.dailyTask.Count];
        int[] progress = { FullGradeLevelCount, BuyVehicleCount, ShowADCount };
        for (int i = 0; i < result.Length && i < progress.Length; i++) result[i] = new Vector2Int(progress[i], Flag(flags, i));
        return result;
    }

    /// <summary>(progress, claimed) of each achievement task, in list order.</summary>
    public Vector2Int[] GetArchiveData()
    {
        var flags = DataUtil.Instance.data.archiveTaskComplete;
        var result = new Vector2Int[taskProfile.archiveTask.Count];
        int vehicles = VehicleCount, levels = LevelUnlockCount;
        for (int i = 0; i < result.Length && i < 6; i++) result[i] = new Vector2Int(i < 3 ? vehicles : levels, Flag(flags, i));
        return result;
    }

    static int Flag(int[] flags, int i) => i < flags.Length ? flags[i] : 0;
}
