using UEngine;
using Wreckway.Engine;

/// <summary>
/// The driving guide shown before the first level of a new profile: one page per control, each a
/// button that turns to the next page; past the last page the level's intro starts.
/// </summary>
public sealed class UserGuidePanel : BasePanel
{
    public Button[] pages = Array.Empty<Button>();

    [NonCloned] int currentIndex;

    public int CurrentIndex
    {
        get => currentIndex;
        set
        {
            currentIndex = value;
            for (int i = 0; i < pages.Length; i++) pages[i].GameObject.SetActive(i == value);
            if (value < pages.Length) return;
            UIManager.Instance.PopPanel<UserGuidePanel>(UILayerType.Top)?.Hide();
            UIManager.Instance.PopPanel<VehicleControlPanel>(UILayerType.GamePlay)?.Hide();
            DataUtil.Instance.data.userGuide = 1;
            DataUtil.Instance.SaveData();
            GameManager.Instance?.currentLevelController?.LevelTrackStart();
        }
    }

    protected override void OnEnable() => MenuNavigation.Guiding = true;

    protected override void OnDisable() => MenuNavigation.Guiding = false;

    protected override void Start()
    {
        UIManager.Instance.TryOpenPanel<VehicleControlPanel>(UILayerType.GamePlay, 0);
        for (int i = 0; i < pages.Length; i++)
        {
            int next = i + 1;
            pages[i].onClick.AddListener(() => CurrentIndex = next);
        }
        CurrentIndex = 0;
    }
}
