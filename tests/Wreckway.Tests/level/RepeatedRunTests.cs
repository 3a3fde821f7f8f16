/*
 * Plays whole runs in one booted game and compares what is still registered afterwards. Counts
 * totals the bus handlers, the pending real-time waits and the panels held by the UI manager,
 * while Cycle drives one start, retry, next level and return to the menu. The test takes its
 * baseline after the first Cycle, so whatever the game registers once and keeps is already in it,
 * and expects equal totals after three more.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

/// <summary>
/// Run after run in one game (retry, results, next level, back to the menu): nothing a run registers
/// outlives it. The long form of this, a thousand runs over the real levels, is the "soak" benchmark.
/// </summary>
public sealed class RepeatedRunTests : LevelFixture
{
    public RepeatedRunTests() => IntroSeconds = 0;

    (int handlers, int waits, int panels) Counts()
    {
        var bus = EventManager.Instance;
        // One invocation list entry is one handler, and an event left with a null delegate counts
        // 0. The typed events are reached by reflection through their public field "action"; one
        // where it is missing or null adds 0.
        int handlers = bus.eventDic.Values.Sum(d => d?.GetInvocationList().Length ?? 0)
                       + bus.eventDicT.Values.Sum(e => e.GetType().GetField("action")?.GetValue(e) is Delegate d ? d.GetInvocationList().Length : 0);
        return (handlers, Engine.PendingRealtimeWaits, UIManager.Instance.panelDict.Values.Sum(m => m.Count));
    }

    void Cycle()
    {
        var first = StartLevel(0);
        RunUntilPlaying();
        EventManager.Instance.TriggerEvent(EventNames.RetryGame);
        // The old controller may still be there, and still in the Playing stage, just after the
        // event, so the wait also asks for a different controller object.
        Assert.True(Host.RunUntil(() => Controller != first && Controller.CurrentStage == LevelController.Stage.Playing, 20));
        var retried = Controller;
        retried.IsLevelEnd = true;
        Assert.True(Host.RunUntil(() => Panel<SubMissionPanel>() is not null, 5));
        Host.RunSeconds(2.5);
        var results = Panel<SubMissionPanel>()!;
        Click(results.contineButton!);
        Click(results.nextLevelBtn!);
        Host.RunSeconds(0.5);
        Click(Panel<ProMotionPanel>()!.closeBtn!);
        Assert.True(Host.RunUntil(() => Controller != retried && Controller.CurrentStage == LevelController.Stage.Playing, 20));
        Controller.IsLevelEnd = true;
        Assert.True(Host.RunUntil(() => Panel<SubMissionPanel>() is not null, 5));
        Host.RunSeconds(2.5);
        Click(Panel<SubMissionPanel>()!.contineButton!);
        Click(Panel<SubMissionPanel>()!.returnMainBtn!);
        Assert.True(Host.RunUntil(() => Panel<MainPanel>() is not null && Engine.ActiveScene.Name == "Menu", 10));
        Host.RunSeconds(1);
    }

    [Fact]
    public void RunAfterRun_BusHandlersWaitsAndPanels_StayAsAfterTheFirst()
    {
        BootToMenu();
        Cycle();
        var warm = Counts();
        for (int i = 0; i < 3; i++) Cycle();
        Assert.Equal(warm, Counts());
        Assert.DoesNotContain(Logged, l => l.Contains("Exception"));
    }
}
