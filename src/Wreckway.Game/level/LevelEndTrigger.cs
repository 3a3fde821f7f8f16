using Wreckway.Engine;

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
