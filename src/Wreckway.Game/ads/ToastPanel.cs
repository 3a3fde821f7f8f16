/*
 * Say sets the text and restarts the countdown in left; Update runs it down in unscaled time, then
 * fades the message out and hides the panel.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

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
        // Waits out the 0.3 s fade before hiding; a Say in that time refills left, so the check
        // keeps the new message open.
        TaskUtil.AsyncTask(this, 0.3f, () => { if (left <= 0f) UIManager.Instance.PopPanel<ToastPanel>(UILayerType.ToolTip)?.Hide(); });
    }
}
