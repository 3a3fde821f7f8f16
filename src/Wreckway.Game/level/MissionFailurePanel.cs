/*
 * Opens and closes the panel by tweening its X scale, while its two buttons only raise events for
 * listeners to act on.
 */
using UEngine;
using Wreckway.Engine;

/// <summary>Shown when a run is lost: retry the level or go back to the menu.</summary>
public sealed class MissionFailurePanel : BasePanel
{
    public Button? retryBtn;
    public Button? returnToMainBtn;

    [NonCloned] bool hiding;

    public override void Show()
    {
        base.Show();
        var t = Transform;
        Tweens.Complete(t);
        // Read after Complete, so a tween cut off midway cannot leave a part-grown width as the
        // target.
        var scale = t.LocalScale;
        t.TweenScaleX(scale.X, 0.2f).From(scale with { X = 0 }).SetUpdate(true);
    }

    public override void Hide()
    {
        if (hiding) return;
        hiding = true;
        var t = Transform;
        Tweens.Complete(t);
        t.TweenScaleX(0f, 0.2f).SetUpdate(true);
        // Waits 0.21 s, just past the 0.2 s tween, so the shrink ends before base.Hide runs.
        TaskUtil.AsyncTask(this, 0.21f, () => base.Hide());
    }

    protected override void Start()
    {
        retryBtn?.onClick.AddListener(() => EventManager.Instance.TriggerEvent(EventNames.LevelFailure));
        returnToMainBtn?.onClick.AddListener(() => EventManager.Instance.TriggerEvent(EventNames.ReturnToMain));
    }
}
