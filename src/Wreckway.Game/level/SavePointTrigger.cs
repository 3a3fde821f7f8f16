using Wreckway.Engine;

/// <summary>A save point: fires once when reached, and can pop and vanish.</summary>
[LevelComponent]
public sealed class SavePointTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var own = GetComponent<Collider>();
        if (own is not null) own.Enabled = false;
        UEngine.EventManager.Instance.TriggerEvent(UEngine.EventNames.SavePoint, Transform);
        var gm = GameManager.Instance;
        gm?.PlayOneShot(gm.savePointAudio);
    }

    /// <summary>Swells a little, shrinks to nothing with its first child, then goes.</summary>
    public void DoAnim() => _ = Anim();

    async Task Anim()
    {
        try
        {
            var t = Transform;
            Tweens.Complete(t);
            t.TweenScale(1.1f, 0.1f);
            await UEngine.TaskUtil.WaitForSecond(this, 0.11f);
            t.TweenScale(0f, 0.4f);
            if (t.ChildCount > 0) t.GetChild(0).TweenScale(0f, 0.4f);
            await UEngine.TaskUtil.WaitForSecond(this, 0.4f);
            GameObject.SetActive(false);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
