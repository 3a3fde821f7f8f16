using GameTests.Shell;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Settings;

/// <summary>
/// A fresh profile's first level from start-up to the menu again with the keyboard alone: no pointer
/// moves and no button is pressed from code. The autopilot drives with the same virtual keys.
/// </summary>
public sealed class KeyboardLevelRunEndToEndTests : ShellFixture
{
    VirtualInputSource Keys = null!;

    static UIManager UI => UIManager.Instance;
    static T? Panel<T>(UILayerType layer = UILayerType.Normal) where T : BasePanel => UI.TryGetPanel<T>(layer);

    void Tap(Key k, int frames = 3)
    {
        Keys.Tap(k);
        Host.Frames(frames);
    }

    void Wait(Func<bool> condition, double seconds, string what)
    {
        if (!Host.RunUntil(condition, seconds)) throw new TimeoutException(what);
    }

    static Selectable? Focused => UiSystem.Current.Focused;

    /// <summary>Walks the focus with the arrows to a control (towards it each step), as a player would.</summary>
    void FocusWithArrows(Selectable target, string what)
    {
        if (Focused is null || !UiSystem.Current.FocusVisible) Tap(Key.DownArrow);
        for (int i = 0; i < 16 && !ReferenceEquals(Focused, target); i++)
        {
            Assert.True(Focused is not null, $"no focus on the way to {what}");
            var d = Center(target) - Center(Focused!);
            Tap(MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? Key.RightArrow : Key.LeftArrow) : (d.Y > 0 ? Key.UpArrow : Key.DownArrow));
        }
        Assert.True(ReferenceEquals(Focused, target), $"the arrows did not reach {what} (at {Focused?.Name})");
    }

    static System.Numerics.Vector2 Center(Component c) => ((RectTransform)c.Transform).WorldRect.Center;

    [Fact]
    public void FreshProfile_FirstLevel_FromStartUpToTheResultsAndBack_WithTheKeyboardOnly()
    {
        Keys = InputSystem.Current.UseVirtualDevices();
        Boot();
        PhysicsWorld.Current.SolveMode = SolveMode.Deterministic;
        Wait(() => Loading?.startBtn?.GameObject.ActiveInHierarchy == true, 10, "the start button");
        Tap(Key.Enter);
        Wait(() => Panel<MainPanel>() is not null, 10, "the menu");
        ADManager._instance!.ggtype = 0; // interstitials have their own tests
        var data = DataUtil.Instance.data;

        // The newcomer gift greets a fresh profile: Esc puts it away.
        Wait(() => Panel<NewGuestPanel>() is not null, 3, "the newcomer gift");
        Host.RunSeconds(1);
        Tap(Key.Escape);
        Wait(() => GameObject.Find(nameof(NewGuestPanel)) is null, 5, "the newcomer gift to go");
        Wait(() => GameObject.Find(nameof(LoadingPanel)) is null, 5, "the loading screen to fade out");

        // Mission select: the arrows to 关卡模式, Enter; the arrows to the first level's card, Enter.
        FocusWithArrows(Panel<MainPanel>()!.missionModeBtn!, "关卡模式");
        Tap(Key.Enter);
        Wait(() => Panel<MissionPanel>() is { cards.Count: > 0 }, 5, "mission select");
        Host.RunSeconds(1);
        var missions = Panel<MissionPanel>()!;
        FocusWithArrows(missions.cards[0].GetComponent<Button>()!, "the first level's card");
        Tap(Key.Enter);

        // The level's loading screen waits for the start key.
        Wait(() => Loading?.startBtn?.GameObject.ActiveInHierarchy == true, 10, "the level's loading screen");
        Tap(Key.Space);
        Wait(() => Panel<UserGuidePanel>(UILayerType.Top) is not null, 10, "the driving guide");
        var level = GameManager.Instance!.currentLevelController!;
        var guide = Panel<UserGuidePanel>(UILayerType.Top)!;
        Host.RunSeconds(0.5);
        for (int page = 0; page < guide.pages.Length; page++)
        {
            Assert.Equal(page, guide.CurrentIndex);
            Tap(Key.Enter, 6);
        }
        Assert.Equal(1, data.userGuide);
        Assert.Null(Panel<UserGuidePanel>(UILayerType.Top));

        // The intro and the countdown run by themselves; the autopilot drives the route with the keys.
        Wait(() => level.CurrentStage == LevelController.Stage.Playing, 60, "the release");
        LevelPlay.StartPilot(level);
        Wait(() => Panel<SubMissionPanel>() is not null, 90, "the results");
        var results = Panel<SubMissionPanel>()!;
        var score = SubMissionManager.Instance;
        Assert.True(data.levelUnlock[1]);
        Host.RunSeconds(3); // the rows and cups arrive

        // Collect with the keys, then back to the menu with Esc.
        int before = data.Coins;
        FocusWithArrows(results.contineButton!, "领取");
        Tap(Key.Enter, 6);
        Assert.Equal(before + score.TotalCoin, data.Coins);
        Host.RunSeconds(1);
        Tap(Key.Escape);
        Wait(() => Panel<MainPanel>() is not null && Engine.ActiveScene.Name == "Menu", 10, "the menu");
        Host.RunSeconds(1);
        Assert.Null(Panel<SubMissionPanel>());
        Assert.Null(Panel<LevelHUDPanel>());

        // The menu takes the keys again: the arrows show the focus on it.
        Tap(Key.DownArrow);
        Assert.True(UiSystem.Current.FocusVisible);
        Assert.True(Focused!.Transform.IsChildOf(Panel<MainPanel>()!.Transform), Focused.Name);
        Assert.Equal(Vector0, Pointer.Position);
        Assert.DoesNotContain(Logged, l => l.Contains("Exception"));
    }

    static readonly System.Numerics.Vector2 Vector0 = System.Numerics.Vector2.Zero;
}
