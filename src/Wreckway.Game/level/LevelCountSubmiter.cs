/*
 * From Start until it is destroyed, each AddLevelCount event raises a running total here, which
 * then overwrites GradeCount in the scoring service.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>Counts "AddLevelCount" into the score of the run.</summary>
[LevelComponent]
public sealed class LevelCountSubmiter : Component
{
    public int count;
    /// <summary>
    /// Set once Start has subscribed, so a component destroyed before starting removes no listener.
    /// </summary>
    bool listening;

    protected override void Start()
    {
        EventManager.Instance.AddEvent(EventNames.AddLevelCount, AddCount);
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening) EventManager.Instance.RemoveEvent(EventNames.AddLevelCount, AddCount);
    }

    public void AddCount()
    {
        count++;
        SubMitter();
    }

    public void SubMitter()
    {
        // Assigns the total instead of adding, so calling this twice counts nothing twice.
        SubMissionManager.Instance.GradeCount = count;
        Log.Info(string.Format("Count:{0}", count));
    }
}
