/*
 * Checks level selection in the menu: the looping carousel of cards, what a locked, unavailable or
 * unlocked card does when chosen, and the best results kept for a level and shown on its card.
 * Every test but the one on the kept bests goes through Open, which boots to the menu, changes the
 * catalogue if asked and presses the mission button. The tests then act on the returned panel and
 * read the outcome from the panel, the managers or the data file. Catalogue changes and recorded
 * bests have to be in place before the panel opens, since its cards are expected to show them from
 * then on.
 */
using System.Numerics;
using System.Text.Json;
using GameTests.Shell;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Levels;

public sealed class MissionPanelTests : ShellFixture
{
    /// <summary>
    /// Looked up afresh on each read, so null means that the panel is not open at that moment.
    /// </summary>
    static MissionPanel? Missions => UIManager.Instance.TryGetPanel<MissionPanel>(UILayerType.Normal);

    /// <summary>The menu, then 关卡模式 pressed; with <paramref name="copies"/> the catalogue holds that many copies of the first level.</summary>
    MissionPanel Open(int copies = 0, bool withPlaceholder = false)
    {
        Boot();
        EnterMenu();
        DismissNewcomerGift();
        if (copies > 0)
        {
            var gm = GameManager.Instance!;
            var first = gm.levelProfile.levelProfileInfos[0];
            // Every copy is the same LevelProfileInfo object, which is enough for laying out
            // cards. A new profile is assigned, so the list of the loaded one stays as it was.
            gm.levelProfile = new LevelProfile { levelProfileInfos = Enumerable.Repeat(first, copies).ToList() };
        }
        if (withPlaceholder)
        {
            // A catalogue entry for a level still to come: no document, the start-up scene.
            var gm = GameManager.Instance!;
            var infos = gm.levelProfile.levelProfileInfos.ToList();
            // Added at the end, so the indexes of the real levels do not move.
            infos.Add(new LevelProfileInfo { levelName = "未来关卡", sceneIndex = ShellScenes.MenuIndex });
            gm.levelProfile = new LevelProfile { levelProfileInfos = infos };
        }
        // The loading screen fades out over the menu first.
        Assert.True(Host.RunUntil(() => GameObject.Find(nameof(LoadingPanel)) is null, 5));
        Click(UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal)!.missionModeBtn!);
        Host.RunSeconds(0.5);
        return Missions!;
    }

    /// <summary>Scrolls the carousel by moving its content, as a drag does.</summary>
    void ScrollBy(MissionPanel p, float x)
    {
        p.mapContent!.AnchoredPosition += new Vector2(x, 0);
        // The layout is told of the scroll by hand. The argument is zero for any distance, so the
        // shift has to be taken from the content's position.
        p.infinityLayout!.OnScroll(Vector2.Zero);
        Host.Step();
    }

    /// <summary>
    /// The distance between the centres of neighbouring cards, used as the unit for slots and for
    /// scrolling by one card.
    /// </summary>
    static float Step(InfinityLayout l) => l.spacing + l.cardSize.X;

    [Theory]
    [InlineData(5)]
    [InlineData(4)]
    public void Carousel_LaysTheCardsOnARingOfFiveSlots_RoundWhicheverCardIsCentred(int n)
    {
        // Seen from the centre card the slots run from -2 to 2. Five cards fill them all, so the
        // other four stand in four different slots; four cards leave one slot empty and give three
        // different offsets.
        var p = Open(n);
        var layout = p.infinityLayout!;
        Assert.Equal(n, layout.cards.Length);
        Assert.Equal(2, layout.halfLen);
        var seen = new HashSet<int>();
        // Drag on card by card, twice round: every card comes to the centre once a lap.
        for (int k = 0; k < 2 * n; k++)
        {
            seen.Add(layout.centerIndex);
            var centre = layout.centerCard.RectTransform;
            var slots = layout.cards.Where(c => c != layout.centerCard)
                .Select(c => (int)MathF.Round((c.RectTransform.AnchoredPosition.X - centre.AnchoredPosition.X) / Step(layout))).ToList();
            Assert.Equal(n - 1, slots.Distinct().Count());
            Assert.All(slots, d => Assert.InRange(d, -2, 2));
            Assert.DoesNotContain(0, slots);
            // Moves the content left by one card. The step is measured inside the content, so it
            // is multiplied by the content's scale to become a distance in its parent.
            ScrollBy(p, -Step(layout) * p.mapContent!.LocalScale.X);
        }
        Assert.Equal(n, seen.Count);
    }

    [Fact]
    public void CentreChange_PlaysTheClickOnce_ScrollingWithinTheCentreCardPlaysNothingButRelaysTheRing()
    {
        var p = Open();
        Host.RunSeconds(0.5);
        var layout = p.infinityLayout!;
        int clicks = 0;
        // Only sound 0 is counted; other interface sounds add nothing.
        EventManager.Instance.AddEvent<int>(EventNames.OnUIAudioFX, i => clicks += i == 0 ? 1 : 0);
        var far = layout.cards.First(c => c != layout.centerCard).RectTransform;
        far.AnchoredPosition += new Vector2(5000, 0); // out of place until the ring is laid again
        ScrollBy(p, -10f);
        Assert.Equal(0, clicks);
        // The outermost slot is two steps from the centre, and the extra 0.01 allows for rounding.
        // A card still 5000 off would fail here.
        Assert.True(MathF.Abs(far.AnchoredPosition.X - layout.centerCard.RectTransform.AnchoredPosition.X) <= 2.01f * Step(layout));
        int before = layout.centerIndex;
        ScrollBy(p, -Step(layout));
        Assert.NotEqual(before, layout.centerIndex);
        Assert.Equal(1, clicks);
        // The new centre card rises, grows and takes the centre look; the old one goes back.
        Host.RunSeconds(1.3);
        Assert.Equal(1.2f, layout.centerCard.Transform.LocalScale.X, 2);
        Assert.Equal(layout.mats[1], layout.centerCard.Color);
        Assert.Equal(1f, layout.cards[before].Transform.LocalScale.X, 2);
        Assert.Equal(layout.mats[0], layout.cards[before].Color);
    }

    [Fact]
    public void TwoCardsEquallyNearTheCentre_TheLowerIndexWins()
    {
        var p = Open(5);
        var layout = p.infinityLayout!;
        // Starts from an index that is neither of the two candidates, so the 0 at the end can only
        // come from UpdateCardIndex.
        layout.centerIndex = 3;
        var marker = layout.centerRect!.Position.X;
        var c0 = layout.cards[0].RectTransform;
        var c1 = layout.cards[1].RectTransform;
        // Put the marker exactly half-way between cards 0 and 1.
        float mid = (c0.Position.X + c1.Position.X) / 2;
        // Both cards move by the same amount, which puts their midpoint on the marker. With cards
        // at 100 and 300 and the marker at 260, the midpoint is 200 and both move by 60, to 160
        // and 360, each 100 away.
        c0.Position += new Vector3(marker - mid, 0, 0);
        c1.Position += new Vector3(marker - mid, 0, 0);
        layout.UpdateCardIndex();
        Assert.Equal(0, layout.centerIndex);
    }

    [Fact]
    public void LockedCard_UnlockedByAWatchedVideo_IsSavedAtOnce_AndItsLockGoes()
    {
        var p = Open();
        var card = p.cards[1];
        // On a card, child 2 is the lock, child 3 the unavailable mark and child 4 the best
        // result. The tests find them by position, so reordering the children breaks them.
        Assert.True(card.Transform.GetChild(2).GameObject.ActiveSelf);
        Click(card.GetComponent<Button>()!);
        Assert.Contains("看广告解锁关卡", Logged);
        var video = UIManager.Instance.TryGetPanel<RewardedVideoPanel>(UILayerType.ToolTip)!;
        // The video has to run its full length before the claim; the 0.2 s is a margin.
        Host.RunSeconds(ADManager._instance!.videoSeconds + 0.2);
        video.Claim();
        Host.Step();
        Assert.False(card.Transform.GetChild(2).GameObject.ActiveSelf);
        // On disk already: a game closed now keeps the unlock.
        using var saved = JsonDocument.Parse(File.ReadAllText(DataFile));
        Assert.True(saved.RootElement.GetProperty("levelUnlock")[1].GetBoolean());
        Assert.NotNull(Missions);
    }

    [Fact]
    public void LockedCard_VideoClosedEarly_StaysLocked_AndThePanelStaysOpen()
    {
        var p = Open();
        var card = p.cards[1];
        Click(card.GetComponent<Button>()!);
        UIManager.Instance.TryGetPanel<RewardedVideoPanel>(UILayerType.ToolTip)!.Close();
        // Six seconds go by so that a reward arriving late, after the early close, would still be
        // noticed.
        Host.RunSeconds(6);
        Assert.True(card.Transform.GetChild(2).GameObject.ActiveSelf);
        Assert.False(DataUtil.Instance.data.levelUnlock[1]);
        Assert.NotNull(Missions);
        Assert.Equal(ShellScenes.MenuIndex, LevelManager.Instance.CurrentScene);
    }

    [Fact]
    public void UnavailableLevel_ShowsAsUnavailable_NotAsALock_AndItsCardStartsNothing()
    {
        var p = Open(withPlaceholder: true);
        var infos = GameManager.Instance!.levelProfile.levelProfileInfos;
        int i = infos.FindIndex(info => !LevelLibrary.IsAvailable(info));
        Assert.True(i >= 0, "the catalogue has a level still to come");
        var card = p.cards[i].Transform;
        Assert.True(card.GetChild(3).GameObject.ActiveSelf);
        Assert.False(card.GetChild(2).GameObject.ActiveSelf);
        // The handler is called directly, so it must refuse the level itself, whatever the card's
        // button would do with a press.
        p.OnCard(i);
        Host.RunSeconds(1);
        Assert.Null(UIManager.Instance.TryGetPanel<RewardedVideoPanel>(UILayerType.ToolTip));
        Assert.Null(Loading);
        Assert.NotNull(Missions);
    }

    [Fact]
    public void UnlockedCard_LoadsItsLevelsScene_ThenSetsTheLevelAndRaisesOnLevelInitialize()
    {
        var p = Open();
        var info = GameManager.Instance!.levelProfile.levelProfileInfos[0];
        // Nullable because 0 is a real level index: null means the event has not been raised yet.
        int? initialized = null;
        EventManager.Instance.AddEvent<int>(EventNames.OnLevelInitialize, s => initialized = s);
        // A value other than 0, so the check at the end proves that loading the level set the
        // index.
        LevelManager.Instance.CurrentLevelIndex = 5;
        Click(p.cards[0].GetComponent<Button>()!);
        Assert.Null(Missions);
        // The loading screen waits for the player's start.
        Assert.True(Host.RunUntil(() => Loading?.startBtn?.GameObject.ActiveInHierarchy == true, 10));
        Assert.Null(initialized);
        Click(Loading!.startBtn!);
        Assert.True(Host.RunUntil(() => initialized is not null, 10));
        Assert.Equal(0, initialized);
        Assert.Equal(info.sceneIndex, LevelManager.Instance.CurrentScene);
        Assert.Equal(0, LevelManager.Instance.CurrentLevelIndex);
        Assert.Equal(info.level, Engine.ActiveScene.Name);
    }

    [Theory]
    // runs as cups/seconds/target reached (timed level) -> best cups, best seconds (0: none)
    [InlineData("1/40/y", 1, 40)]
    [InlineData("2/40/y 1/30/y", 2, 30)]       // the most cups and the fastest time, from different runs
    [InlineData("3/20/n", 3, 0)]                // the clock ran out: cups count, the time does not
    [InlineData("0/50/y 0/45/n 2/60/y", 2, 50)]
    public void Bests_KeepTheMostCupsAndTheFastestTimeToTheTarget(string runs, int cups, int seconds)
    {
        var info = new LevelProfileInfo { level = "test-level" };
        foreach (var run in runs.Split(' '))
        {
            var f = run.Split('/');
            // A run reads as cups, seconds and whether the target was reached. For "2/40/y 1/30/y"
            // the bests are 2 cups from the first run and 30 s from the second.
            LevelBests.Record(0, info, int.Parse(f[0]), GradeMode.TimeMode, int.Parse(f[1]), f[2] == "y");
        }
        // Reloaded before reading, so the bests have to come back from the stored preferences.
        PlayerPrefs.Reload();
        Assert.True(LevelBests.Played(0, info));
        Assert.Equal(cups, LevelBests.Cups(0, info));
        Assert.Equal(seconds == 0 ? null : seconds, LevelBests.Seconds(0, info));
        LevelBests.Record(1, new LevelProfileInfo { level = "counted" }, 2, GradeMode.CountMode, 20, true);
        // Looked up with a new object carrying the same level name, so a record cannot depend on
        // the object it was made with.
        Assert.Null(LevelBests.Seconds(1, new LevelProfileInfo { level = "counted" })); // no time outside a timed level
    }

    [Fact]
    public void Cards_ShowTheBestCups_AndTheBestTimeOfATimedLevel_OnlyOncePlayed()
    {
        // Loaded straight from the assets, because the records must exist before Open boots the
        // game and builds the cards.
        var infos = AssetManager.Instance.LoadAsset<LevelProfile>(LevelProfile.Address).levelProfileInfos;
        LevelBests.Record(0, infos[0], 2, GradeMode.TimeMode, 27, true);
        LevelBests.Record(1, infos[1], 1, GradeMode.CountMode, 11, true);
        var p = Open();
        Transform Best(int i) => p.cards[i].Transform.GetChild(4);
        // Each cup has its gold part as child 0, active when the cup was won, so a best of 2 gives
        // true, true, false.
        bool Gold(int card, int cup) => Best(card).GetChild(cup).GetChild(0).GameObject.ActiveSelf;
        Assert.True(Best(0).GameObject.ActiveSelf);
        Assert.Equal(new[] { true, true, false }, new[] { Gold(0, 0), Gold(0, 1), Gold(0, 2) });
        Assert.Equal("最佳 27s", Best(0).GetChild(3).GameObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal(new[] { true, false, false }, new[] { Gold(1, 0), Gold(1, 1), Gold(1, 2) });
        Assert.Equal("", Best(1).GetChild(3).GameObject.GetComponent<TextLabel>()!.Text);
        Assert.False(Best(2).GameObject.ActiveSelf, "a level never finished shows no best");
    }

    [Fact]
    public void BackButton_ReturnsToTheMainMenu()
    {
        var p = Open();
        // The main menu is closed while the missions are shown, so finding it after the press
        // proves that it was opened again.
        Assert.Null(UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal));
        Click(p.backBtn!);
        Host.Step();
        Assert.Null(Missions);
        Assert.NotNull(UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal));
    }
}
