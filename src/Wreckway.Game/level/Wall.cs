using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>Counted once when it meets the object tagged "LevelCountTrigger" (one of the two a trigger volume).</summary>
[LevelComponent]
public sealed class Wall : Component
{
    int step;

    protected override void OnTriggerEnter(Collider other)
    {
        if (step != 0 || !other.CompareTag(LevelContacts.LevelCountTriggerTag)) return;
        step = 1;
        LevelContacts.Count();
    }
}
