using UEngine;
using Wreckway.Engine;

/// <summary>
/// Remembers which scene is on screen and which level is being played, and performs every
/// scene change of the game, always behind the loading screen.
/// </summary>
public sealed class LevelManager : Singleton<LevelManager>
{
    LevelManager() { }

    /// <summary>Build index of the scene on screen; set when a switch completes.</summary>
    public int CurrentScene { get; set; }

    /// <summary>Catalogue index of the level being played.</summary>
    public int CurrentLevelIndex { get; set; }

    public LevelProfileInfo CurrentLevel => GameManager.Instance!.levelProfile.levelProfileInfos[CurrentLevelIndex];

    /// <summary>
    /// Fades the music out, opens the loading screen and loads the scene; the loading screen
    /// decides when the scene is let in (by itself, or when the player presses its button).
    /// </summary>
    public void SwitchScene(int index, Action<AsyncOperation>? loadUpdate = null, Action? loadComplete = null, bool allowAutoSwitch = true)
    {
        GameManager.Instance?.StopBGM();
        var loading = UIManager.Instance.TryOpenPanel<LoadingPanel>(UILayerType.Top, 0);
        loading.allowAutoSwitch = allowAutoSwitch;
        SceneManager.Instance.LoadSceneAsync(index, handle => loadUpdate?.Invoke(handle), () =>
        {
            UIManager.Instance.PopPanel<LoadingPanel>(UILayerType.Top)?.Hide();
            CurrentScene = index;
            loadComplete?.Invoke();
        }, false);
    }
}
