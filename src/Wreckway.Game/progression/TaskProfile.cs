/// <summary>The authored task table: the daily tasks and the achievement tasks, in display order.</summary>
public sealed class TaskProfile
{
    public const string Address = "Assets/Profile/ScriptableObject/GamePlay/TaskProfile.asset";

    public List<TaskInfo> dailyTask = new();
    public List<TaskInfo> archiveTask = new();
}

/// <summary>One task: the target its progress must reach, the text shown and the coins paid on claim.</summary>
public sealed class TaskInfo
{
    public int count = 1;
    public string detail = "";
    public int coins;
}
