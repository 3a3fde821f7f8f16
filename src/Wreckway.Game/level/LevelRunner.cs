using UEngine;

/// <summary>Starts a level of the catalogue: its scene behind the loading screen, then its first spawn point.</summary>
public static class LevelRunner
{
    /// <summary>False when there is no such level, or its document cannot be used.</summary>
    public static bool StartLevel(int index)
    {
        var infos = GameManager.Instance!.levelProfile.levelProfileInfos;
        if (index < 0 || index >= infos.Count) return false;
        var info = infos[index];
        if (!Wreckway.Engine.Engine.Current.Scenes.Has(info.sceneIndex)) return false;
        if (!string.IsNullOrEmpty(info.level) && !LevelLibrary.IsAvailable(info)) return false;
        var levels = LevelManager.Instance;
        levels.SwitchScene(infos[index].sceneIndex, null, () =>
        {
            levels.CurrentLevelIndex = index;
            EventManager.Instance.TriggerEvent(EventNames.OnLevelInitialize, 0);
        }, true);
        return true;
    }
}
