using UEngine;

/// <summary>
/// The task service. This first cut stamps the run times when it is created (the previous
/// run's start moves to PrevOnlineTime, the current run starts now); the daily and
/// achievement tasks come with the task screen.
/// </summary>
public sealed class TaskManager : Singleton<TaskManager>
{
    /// <summary>Runs graded 100 points or more (the full-grade statistic of the tasks).</summary>
    public int FullGradeLevelCount;

    TaskManager()
    {
        var data = DataUtil.Instance.data;
        data.PrevOnlineTime = data.LatestOnlineTime;
        data.LatestOnlineTime = DateTime.Now;
    }
}
