using UEngine;

/// <summary>
/// The scoring service of a level run. What the crash system feeds it lives here so far: the
/// distinct crash areas reported on the bus ("UpdateCrashUI") and those the crash system wrecked.
/// Grading from these lists comes with the level controller.
/// </summary>
public sealed class SubMissionManager : Singleton<SubMissionManager>
{
    public int LevelTime;
    /// <summary>Seconds left when the level ended (the fixed name of the field).</summary>
    public int RemaiseTime;
    public int GradeCount;
    readonly List<int> crashList = new();
    /// <summary>Distinct crash areas wrecked in this run, appended by the crash system (the fixed name of the field).</summary>
    public List<int> vehicleBreakeArray = new();
    public int[] stepArray = new int[3];

    SubMissionManager()
    {
        EventManager.Instance.AddEvent<int>(EventNames.UpdateCrashUI, UpdateCrashCount);
    }

    public int CrashCount => crashList.Count;

    public void UpdateCrashCount(int count)
    {
        if (!crashList.Contains(count)) crashList.Add(count);
    }

    public void Reset()
    {
        LevelTime = RemaiseTime = GradeCount = 0;
        vehicleBreakeArray.Clear();
        crashList.Clear();
    }
}
