using UEngine;
using Wreckway.Engine;

/// <summary>
/// The game's window on advertising and the game centre. On the desktop a rewarded video is an
/// in-game overlay with a short countdown: the reward runs once, only when it was watched to
/// the end; closing it early runs nothing. Interstitials are a skippable overlay (none when
/// <see cref="ggtype"/> is 0). The desktop has no ad host, so the ad mode comes from a player setting
/// that is off unless the player turns the stand-in on. Another setting lets rewarded videos pay out at once.
/// </summary>
public sealed class ADManager : Component
{
    public static ADManager? _instance;

    /// <summary>Preference: 1 grants rewarded videos at once, without the overlay.</summary>
    public const string InstantRewardsKey = "ad_instant_rewards";

    /// <summary>Preference: 1 shows the stand-in interstitials (the ad mode), 0 (the default) none.</summary>
    public const string InterstitialsKey = "ad_interstitials";

    /// <summary>The ad mode; 0 turns interstitials off. Read from the player's setting when the bridge starts.</summary>
    public int ggtype;

    /// <summary>Interstitials shown in this run.</summary>
    public int interstitialsShown;

    /// <summary>Seconds a rewarded video runs before its reward can be taken.</summary>
    public float videoSeconds = 5f;

    protected override void Awake()
    {
        if (Alive(_instance) && !ReferenceEquals(_instance, this))
        {
            Destroy(this);
            return;
        }
        _instance = this;
        ggtype = PlayerPrefs.GetInt(InterstitialsKey, 0) == 1 ? 1 : 0;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public static bool InstantRewards
    {
        get => PlayerPrefs.GetInt(InstantRewardsKey, 0) == 1;
        set => PlayerPrefs.SetInt(InstantRewardsKey, value ? 1 : 0);
    }

    /// <summary>Plays a rewarded video; <paramref name="action1"/> runs once, on the main thread, only when it was watched to the end.</summary>
    /// <remarks>Every video watched to the end also raises "ShowAD", after the reward (the daily task of videos counts them).</remarks>
    public void showVideo(Action action1, Action? falsecb)
    {
        void Watched()
        {
            action1();
            EventManager.Instance.TriggerEvent(EventNames.ShowAD);
        }
        if (InstantRewards)
        {
            Watched();
            return;
        }
        var overlay = UIManager.Instance.TryOpenPanel<RewardedVideoPanel>(UILayerType.ToolTip, 20);
        overlay.Begin(videoSeconds, Watched, falsecb);
    }

    /// <summary>Shows a skippable interstitial, unless the ad mode is 0 or one is showing.</summary>
    public void showInsert()
    {
        if (ggtype == 0) return;
        if (UIManager.Instance.TryGetPanel<InterstitialPanel>(UILayerType.ToolTip) is not null) return;
        if (UIManager.Instance.TryGetPanel<RewardedVideoPanel>(UILayerType.ToolTip) is not null) return;
        UIManager.Instance.TryOpenPanel<InterstitialPanel>(UILayerType.ToolTip, 15);
        interstitialsShown++;
    }

    /// <summary>Shows or refreshes the sponsor strip along the bottom of the screen.</summary>
    public void showBanner() => UIManager.Instance.TryOpenPanel<BannerPanel>(UILayerType.Top, 5).Refresh();

    /// <summary>A short message near the bottom of the screen.</summary>
    public void androidToast(string str) => UIManager.Instance.TryOpenPanel<ToastPanel>(UILayerType.ToolTip, 30).Say(str);

    /// <summary>The desktop has no maker's game centre: entry is reported on the next frame.</summary>
    public void enterZelkGameCenter(Action succcb) => TaskUtil.AsyncTask(this, 0.001f, succcb);
}
