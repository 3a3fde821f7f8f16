using GameTests.Shell;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

/// <summary>
/// A long session goes from the menu into a level and back again and again: once a level (or the
/// menu) is left, nothing of it may stay held: not by the physics contacts, the cameras that outlive
/// it, the showroom or the menus. One object held keeps its whole tree, meshes and all.
/// </summary>
public sealed class LeftLevelsAreReleasedTests : ShellFixture
{
    /// <summary>
    /// Weak handles on the drawn objects of the running scene (not those that outlive it). Their meshes
    /// are not asked after: a copy of a template shares the template's, which stay loaded.
    /// </summary>
    List<(WeakReference what, string name)> HandlesOnActiveScene()
    {
        var handles = new List<(WeakReference, string)>();
        foreach (var root in Engine.ActiveScene.roots)
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                handles.Add((new WeakReference(r.GameObject), r.GameObject.Name));
        return handles;
    }

    static List<string> StillHeld(List<(WeakReference what, string name)> handles)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return handles.Where(h => h.what.IsAlive).Select(h => h.name).ToList();
    }

    [Fact]
    public void LevelsPlayedAndLeftInTurn_LeaveNothingOfThemselvesOrOfTheMenuHeld()
    {
        Boot();
        EnterMenu();
        DismissNewcomerGift();
        DataUtil.Instance.data.userGuide = 1;
        ADManager._instance!.ggtype = 0;
        var keys = InputSystem.Current.UseVirtualDevices();
        var held = new List<string>();
        int levels = GameManager.Instance!.levelProfile.levelProfileInfos.Count;
        // The first level, one from the middle and the last of the catalogue, then the first again.
        int[] played = { 0, levels / 2, levels - 1, 0 };
        foreach (var index in played) PlayAndLeave(index, keys, held);
        Assert.True(held.Count == 0, $"{held.Count} held after their scene was left: " + string.Join(", ", held.Take(40)));
    }

    // Apart from the test, so that nothing of a scene stays in a local of the test's own frame.
    void PlayAndLeave(int index, VirtualInputSource keys, List<string> held)
    {
        var menu = HandlesOnActiveScene();
        Assert.NotEmpty(menu);
        UIManager.Instance.PopPanel<MainPanel>(UILayerType.Normal)?.Hide();
        Assert.True(LevelRunner.StartLevel(index), $"level {index} does not start");
        Assert.True(Host.RunUntil(() => GameManager.Instance!.currentLevelController is { IsDestroyed: false, CurrentStage: LevelController.Stage.Playing }, 60), $"level {index} never let the car go");
        held.AddRange(StillHeld(menu).Select(n => $"the menu's {n}, in level {index}"));
        // Full throttle into whatever is ahead: contacts come and go.
        keys.Press(Key.W);
        Host.RunSeconds(4);
        keys.Release(Key.W);
        var level = HandlesOnActiveScene();
        Assert.NotEmpty(level);
        EndAndGoBack(index);
        held.AddRange(StillHeld(level).Select(n => $"level {index}'s {n}, back in the menu"));
    }

    void EndAndGoBack(int index)
    {
        GameManager.Instance!.currentLevelController!.IsLevelEnd = true;
        Assert.True(Host.RunUntil(() => UIManager.Instance.TryGetPanel<SubMissionPanel>(UILayerType.Normal) is not null, 30), $"level {index} showed no results");
        Host.RunSeconds(1);
        var results = UIManager.Instance.TryGetPanel<SubMissionPanel>(UILayerType.Normal)!;
        results.contineButton!.onClick.Invoke();
        Host.Step();
        results.returnMainBtn!.onClick.Invoke();
        Assert.True(Host.RunUntil(() => UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is not null && Engine.ActiveScene.Name == "Menu", 30), "no way back to the menu");
        Host.RunSeconds(1);
    }
}
