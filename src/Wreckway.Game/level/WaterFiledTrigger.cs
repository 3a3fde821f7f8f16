using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>The edge of a water crossing: the first entry switches it off and announces "OnWaterField" (the fixed name, spelt as it is).</summary>
[LevelComponent]
public sealed class WaterFiledTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        GameObject.SetActive(false);
        EventManager.Instance.TriggerEvent(EventNames.OnWaterField);
    }
}
