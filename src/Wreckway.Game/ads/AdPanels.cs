using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The rewarded-video overlay: a sponsor card, a countdown and a close button. Closing before the
/// countdown ends forfeits the reward; after it, the reward button pays once and closes.
/// </summary>
public sealed class RewardedVideoPanel : BasePanel
{
    public TextLabel? countdownTMP;
    public Image? progressBar;
    public Button? closeBtn;
    public Button? rewardBtn;
    public Toggle? instantToggle;

    float total, left;
    Action? reward;
    Action? failed;
    bool running;

    public bool Finished => running && left <= 0f;

    protected override void Start()
    {
        closeBtn?.onClick.AddListener(Close);
        rewardBtn?.onClick.AddListener(Claim);
        if (instantToggle is not null)
        {
            instantToggle.IsOn = ADManager.InstantRewards;
            instantToggle.onValueChanged.AddListener(on => ADManager.InstantRewards = on);
        }
    }

    /// <summary>Starts (or, while one runs, keeps) a video of <paramref name="seconds"/> paying <paramref name="onReward"/>.</summary>
    public void Begin(float seconds, Action onReward, Action? onFailed)
    {
        if (running) return; // one video at a time; a second request waits for this one
        running = true;
        total = left = Math.Max(0.1f, seconds);
        reward = onReward;
        failed = onFailed;
        rewardBtn?.GameObject.SetActive(false);
        Refresh();
    }

    protected override void Update()
    {
        if (!running || left <= 0f) return;
        left -= Time.UnscaledDeltaTime; // runs while the game is paused too
        if (left <= 0f)
        {
            left = 0f;
            rewardBtn?.GameObject.SetActive(true);
        }
        Refresh();
    }

    void Refresh()
    {
        if (countdownTMP is not null)
            countdownTMP.Text = left > 0f ? $"{MathF.Ceiling(left):0} 秒后可领取奖励" : "观看完成";
        if (progressBar is not null) progressBar.FillAmount = total > 0 ? 1f - left / total : 1f;
    }

    /// <summary>Takes the reward after the countdown: it runs once, then the overlay closes.</summary>
    public void Claim()
    {
        if (!Finished) return;
        var r = reward;
        reward = null;
        failed = null;
        CloseNow();
        r?.Invoke();
    }

    /// <summary>The close button: after the countdown it pays like the reward button; before, nothing is paid.</summary>
    public void Close()
    {
        if (Finished)
        {
            Claim();
            return;
        }
        var f = failed;
        reward = null;
        failed = null;
        CloseNow();
        f?.Invoke();
    }

    void CloseNow()
    {
        running = false;
        UIManager.Instance.PopPanel<RewardedVideoPanel>(UILayerType.ToolTip)?.Hide();
    }
}

/// <summary>A full-screen sponsor card that can be skipped after a moment and closes by itself.</summary>
public sealed class InterstitialPanel : BasePanel
{
    public Button? skipBtn;
    public TextLabel? skipTMP;
    public float skipAfter = 2f;
    public float closeAfter = 6f;
    float shown;

    protected override void Start()
    {
        skipBtn?.onClick.AddListener(Close);
        if (skipBtn is not null) skipBtn.Interactable = false;
    }

    protected override void Update()
    {
        shown += Time.UnscaledDeltaTime;
        if (skipBtn is not null) skipBtn.Interactable = shown >= skipAfter;
        if (skipTMP is not null) skipTMP.Text = shown >= skipAfter ? "跳过" : $"{MathF.Ceiling(skipAfter - shown):0}";
        if (shown >= closeAfter) Close();
    }

    public void Close() => UIManager.Instance.PopPanel<InterstitialPanel>(UILayerType.ToolTip)?.Hide();
}

/// <summary>A slim sponsor strip along the bottom edge; it slides away after a while.</summary>
public sealed class BannerPanel : BasePanel
{
    public RectTransform? strip;
    public float visibleSeconds = 8f;
    float left;

    public void Refresh() => left = visibleSeconds;

    protected override void Update()
    {
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f) UIManager.Instance.PopPanel<BannerPanel>(UILayerType.Top)?.Hide();
    }
}

/// <summary>A short message that fades in near the bottom of the screen and away again.</summary>
public sealed class ToastPanel : BasePanel
{
    public TextLabel? messageTMP;
    public CanvasGroup? group;
    public float seconds = 2f;
    float left;

    public void Say(string text)
    {
        if (messageTMP is not null) messageTMP.Text = text;
        left = seconds;
        if (group is not null)
        {
            Tweens.Complete(group);
            group.Alpha = 0f;
            group.TweenFade(1f, 0.2f).SetUpdate(true);
        }
    }

    protected override void Update()
    {
        if (left <= 0f) return;
        left -= Time.UnscaledDeltaTime;
        if (left > 0f) return;
        if (group is not null) group.TweenFade(0f, 0.3f).SetUpdate(true);
        TaskUtil.AsyncTask(0.3f, () => { if (left <= 0f) UIManager.Instance.PopPanel<ToastPanel>(UILayerType.ToolTip)?.Hide(); });
    }
}
