/*
 * Checks what a scene switch carries over and what a broken level document does to the game. One
 * test loads the city scene and a bare scene in turn and compares the render settings and the sun
 * after each load. The other misspells a key in the level's document, then follows the level being
 * refused, a forced load falling back to the menu, and the marks on the mission cards.
 */
using GameTests.Shell;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Levels;

public sealed class LevelSceneTests : ShellFixture
{
    static LevelProfileInfo Entry(string level) =>
        AssetManager.Instance.LoadAsset<LevelProfile>(LevelProfile.Address).levelProfileInfos.First(i => i.level == level);

    [Fact]
    public void EverySceneSwitch_StartsFromItsOwnLook_NoneInheritsTheLastOnes()
    {
        var city = Entry("city-rush");
        var look = LevelLibrary.Read("city-rush").environment;
        // A scene that sets nothing of its own.
        Engine.Scenes.Register(60, "Bare", _ => new GameObject("Nothing"));
        // These settings are static, so they are reset before the defaults are read; otherwise a
        // look left by earlier code would be taken for the default.
        RenderSettings.Reset();
        var defaults = (RenderSettings.FogColor, RenderSettings.FogDensity, RenderSettings.SkyTopColor, RenderSettings.ShadowDistance);

        Engine.Scenes.LoadScene(city.sceneIndex);
        Assert.Equal(Color.Hex(look.fogColor), RenderSettings.FogColor);
        Assert.Equal(look.fogDensity, RenderSettings.FogDensity);
        Assert.Equal(Color.Hex(look.skyTop), RenderSettings.SkyTopColor);
        Assert.Equal(look.shadowDistance, RenderSettings.ShadowDistance);

        Engine.Scenes.LoadScene(60);
        Assert.Equal(defaults, (RenderSettings.FogColor, RenderSettings.FogDensity, RenderSettings.SkyTopColor, RenderSettings.ShadowDistance));

        // And the sun goes with its scene: the bare scene has none.
        Host.Step();
        Assert.Null(Light.Sun);
        Engine.Scenes.LoadScene(city.sceneIndex);
        Host.Step();
        Assert.NotNull(Light.Sun);
    }

    [Fact]
    public void BrokenDocument_IsLoggedOnceWithFileAndPath_TheLevelIsUnavailable_AndTheGameGoesOn()
    {
        Boot();
        EnterMenu();
        DismissNewcomerGift();
        var city = Entry("city-rush");
        using var content = new TempContent();
        content.WriteLevel("city-rush", TempContent.RealLevel("city-rush").Replace("\"isTrigger\": true", "\"isTriger\": true"));
        // Cleared here so that the Assert.Single checks count only lines logged from now on.
        Log.ClearHistory();

        Assert.False(LevelLibrary.IsAvailable(city));
        // Asked a second time so that the single log line below proves the error isn't reported
        // per call.
        Assert.False(LevelLibrary.IsAvailable(city));
        var line = Assert.Single(Logged, l => l.Contains("cannot be used"));
        Assert.Contains("content/levels/city-rush.json", line);
        Assert.Contains("$.objects[0].collider.isTriger", line);

        // Asked for anyway, the level's scene hands the player back to the menu.
        LevelManager.Instance.SwitchScene(city.sceneIndex, null, null, true);
        // The game is already in the menu, so the broken scene must first be seen as current;
        // without this wait the next one could pass before the switch had happened.
        Assert.True(Host.RunUntil(() => LevelManager.Instance.CurrentScene == city.sceneIndex, 10));
        Assert.True(Host.RunUntil(() => LevelManager.Instance.CurrentScene == ShellScenes.MenuIndex
                                        && UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal) is not null, 10));
        Assert.Single(Logged, l => l.Contains("cannot be used"));

        // In mission select its card shows as unavailable; the other levels' cards do not.
        Assert.True(Host.RunUntil(() => GameObject.Find(nameof(LoadingPanel)) is null, 5));
        Click(UIManager.Instance.TryGetPanel<MainPanel>(UILayerType.Normal)!.missionModeBtn!);
        var missions = UIManager.Instance.TryGetPanel<MissionPanel>(UILayerType.Normal)!;
        var infos = GameManager.Instance!.levelProfile.levelProfileInfos;
        for (int i = 0; i < infos.Count; i++)
            Assert.Equal(infos[i].level == "city-rush" || string.IsNullOrEmpty(infos[i].level), missions.cards[i].Transform.GetChild(3).GameObject.ActiveSelf);
    }
}
