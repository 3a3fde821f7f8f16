/*
 * Covers asynchronous scene loading through SceneManager and asset loading through AssetManager.
 * The scene tests start a load, advance the host by frames or seconds, and watch the progress and
 * completion callbacks. UIManager's RenderCameraSet counter shows when the camera was handed over;
 * since creating UIManager raises it once, tests read it first and compare differences. The asset
 * tests check which loads give copies, which share one object, and when a callback arrives.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Framework;

public sealed class LoadingTests : GameFixture
{
    public LoadingTests()
    {
        Engine.Scenes.Register(0, "Laucher", _ => { });
        // The floor object exists only once scene 1 has been built, so finding it proves that the
        // switch took place.
        Engine.Scenes.Register(1, "Menu", _ => new GameObject("MenuFloor"));
    }

    [Fact]
    public void Load_WithoutAutoSwitch_HoldsAtPointNine_UntilSwitchFlagIsSet()
    {
        int progressCalls = 0;
        bool completed = false;
        var op = SceneManager.Instance.LoadSceneAsync(1, _ => progressCalls++, () => completed = true, allowAutoSwitch: false);
        Assert.NotNull(op);
        Assert.Same(op, SceneManager.Instance.asyncOperation);
        Host.Frames(30);
        // With the switch held back, loading stops at 0.9 and stays there for as many frames as
        // are run, and completion does not fire.
        Assert.Equal(0.9f, op!.Progress);
        Assert.False(completed);
        int callsAtHold = progressCalls;
        Assert.True(callsAtHold > 0);
        Host.Frames(30);
        Assert.Equal(callsAtHold, progressCalls); // not called after 0.9

        // Setting the flag does nothing by itself; the next step activates the scene and calls the
        // completion.
        op.AllowSceneActivation = true;
        Host.Step();
        Assert.True(completed);
        Assert.NotNull(GameObject.Find("MenuFloor"));
    }

    [Fact]
    public void Load_WithAutoSwitch_CompletesThenHandsTheCameraOver()
    {
        var order = new List<string>();
        int atStart = UIManager.Instance.RenderCameraSet; // its construction hands the camera over once
        // The callback records how many hand-overs have happened since the start, so "completed:0"
        // means it ran before the first of them.
        SceneManager.Instance.LoadSceneAsync(1, null, () => order.Add("completed:" + (UIManager.Instance.RenderCameraSet - atStart)), allowAutoSwitch: true);
        Host.Frames(10);
        Assert.Equal(new[] { "completed:0" }, order);
        Assert.True(UIManager.Instance.RenderCameraSet - atStart >= 1);
    }

    [Fact]
    public void Load_AtTimeScaleZero_LoadsButFinalWaitHoldsUntilTimeRuns()
    {
        // Loading and completion go on at time scale zero, but the wait before the last hand-over
        // runs on scaled time. The count therefore stays at 1 until the scale is restored, then
        // reaches 2.
        Time.TimeScale = 0f;
        int atStart = UIManager.Instance.RenderCameraSet; // its construction hands the camera over once
        bool completed = false;
        SceneManager.Instance.LoadSceneAsync(1, null, () => completed = true, allowAutoSwitch: true);
        Host.Frames(30);
        Assert.True(completed);
        int afterCompletion = UIManager.Instance.RenderCameraSet - atStart; // the completion's hand-over only
        Assert.Equal(1, afterCompletion);
        Time.TimeScale = 1f;
        Host.RunSeconds(0.2);
        Assert.Equal(2, UIManager.Instance.RenderCameraSet - atStart);
    }

    [Fact]
    public void LoadAsset_TemplateGivesFreshCopies_RecordIsShared()
    {
        // A registered template is instantiated on each load, children included, and the copy is
        // no longer marked as a template. LevelProfile is not a template, so both loads return one
        // shared object, and a change made through one reference shows in the other.
        Engine.Assets.RegisterTemplate("UIRoot", () =>
        {
            var t = GameObject.CreateTemplate("UIRoot");
            new GameObject("UICamera", t.Transform);
            return t;
        });
        var a = AssetManager.Instance.LoadAsset<GameObject>("UIRoot");
        var b = AssetManager.Instance.LoadAsset<GameObject>("UIRoot");
        Assert.NotSame(a, b);
        Assert.False(a.IsTemplate);
        Assert.NotNull(a.Transform.Find("UICamera"));

        var r1 = AssetManager.Instance.LoadAsset<LevelProfile>(LevelProfile.Address);
        var r2 = AssetManager.Instance.LoadAsset<LevelProfile>(LevelProfile.Address);
        Assert.Same(r1, r2);
    }

    [Fact]
    public void LoadAsset_UnknownAddress_FailsNamingIt()
    {
        var e = Assert.Throws<AssetNotFoundException>(() => AssetManager.Instance.LoadAsset<object>("Assets/Nope.asset"));
        Assert.Contains("Assets/Nope.asset", e.Message);
    }

    [Fact]
    public void LoadAssetAsync_HandsTheSharedAssetOverOnALaterFrame()
    {
        LevelProfile? got = null;
        AssetManager.Instance.LoadAssetAsync<LevelProfile>(LevelProfile.Address, p => got = p);
        // Nothing is delivered inside the call itself, so callers must not count on the asset
        // until a frame has passed.
        Assert.Null(got);
        Host.Step();
        Assert.Same(Engine.Assets.Load<LevelProfile>(LevelProfile.Address), got);
    }
}
