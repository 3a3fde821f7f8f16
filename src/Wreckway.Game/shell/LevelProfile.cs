/// <summary>The level catalogue: the list order is the level order.</summary>
public sealed class LevelProfile : Wreckway.Engine.RecordSense.IChecked
{
    public const string Address = "Assets/Profile/ScriptableObject/GamePlay/LevelProfile.asset";

    public List<LevelProfileInfo> levelProfileInfos = new();

    public void Check(string path, List<string> problems)
    {
        if (levelProfileInfos is { Count: 0 }) problems.Add($"{path}.levelProfileInfos: no levels; the game needs at least one");
    }
}

/// <summary>One level: where it is played, its grade thresholds and the texts shown for it.</summary>
public sealed class LevelProfileInfo
{
    public int sceneIndex = 1;
    public int initializeIndex;
    public int[] stepArray = new int[3];
    public string[] levelMsg = { "", "", "" };
    public string levelName = "";
    public string levelDescription = "";
    public int levelCoin;
    public int levelDiamond;
    /// <summary>The level document played at <see cref="sceneIndex"/>: content/levels/ + this + ".json".</summary>
    [Wreckway.Engine.JsonOptional] public string level = "";
}
