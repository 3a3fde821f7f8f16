using Wreckway.Engine;

/// <summary>The target zone: the first collider to enter it ends the level.</summary>
public sealed class LevelTargetTrigger : Component
{
    /// <summary>0 until the first entry, 1 after it, 2 once a collider has left after that.</summary>
    int step;

    public int Step => step;

    protected override void OnTriggerEnter(Collider other)
    {
        if (step != 0) return;
        var level = GameManager.Instance?.currentLevelController;
        if (level is not null && Alive(level)) level.IsLevelEnd = true;
        step = 1;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (step == 1) step = 2;
    }
}

/// <summary>An end gate: raises "LevelEnd" with its target level once, and plays the save point under it.</summary>
public sealed class LevelEndTrigger : Component
{
    public int targetLevel;
    bool isTriggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isTriggered) return;
        isTriggered = true;
        UEngine.EventManager.Instance.TriggerEvent(UEngine.EventNames.LevelEnd, targetLevel);
        var child = Transform.GetChild(0);
        child.GameObject.GetComponent<SavePointTrigger>()?.DoAnim();
    }
}

/// <summary>A save point: fires once when reached, and can pop and vanish.</summary>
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
