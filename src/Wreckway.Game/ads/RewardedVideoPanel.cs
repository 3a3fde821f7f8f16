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
            FocusReward();
        }
        Refresh();
    }

    /// <summary>
    /// The reward button takes a keyboard or pad player's focus as it appears, wherever the focus went
    /// during the countdown, so Enter claims; a mouse player gets no ring.
    /// </summary>
    void FocusReward()
    {
        var ui = UiSystem.Current;
        if (rewardBtn is null || !ui.FocusVisible || ui.Focused is not { } at || !at.Transform.IsChildOf(Transform)) return;
        ui.SetFocus(rewardBtn);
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
