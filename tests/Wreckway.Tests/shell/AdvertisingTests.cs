/*
 * Exercises the ad overlays and the rewards tied to them through ADManager, plus the game-centre
 * button of ZelkScript. xUnit creates a new instance for each test, so the constructor boots a
 * fresh shell every time. A test then calls showVideo or showInsert, moves time on through Host
 * and looks the panel up again in the ToolTip layer, where null means that it is closed.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Shell;

public sealed class AdvertisingTests : ShellFixture
{
    ADManager Ads => ADManager._instance!;

    /// <summary>
    /// Looked up afresh on each access, so it turns null once the panel has gone.
    /// </summary>
    static RewardedVideoPanel? Video => UIManager.Instance.TryGetPanel<RewardedVideoPanel>(UILayerType.ToolTip);

    public AdvertisingTests()
    {
        Boot();
        Host.Step();
    }

    [Fact]
    public void RewardedVideo_WatchedToTheEnd_PaysOnce()
    {
        int paid = 0;
        Ads.showVideo(() => paid++, null);
        Host.Step();
        Assert.False(Video!.Finished);
        Video.Claim(); // too early: nothing
        // The extra 0.2 seconds carries the clock safely past the end of the video.
        Host.RunSeconds(Ads.videoSeconds + 0.2);
        Assert.True(Video!.Finished);
        Video.Claim();
        // The first claim may already have removed the panel, hence the null check; if it is still
        // there, a second claim must not pay again.
        Video?.Claim();
        Host.Step();
        Assert.Equal(1, paid);
        Assert.Null(Video);
    }

    [Fact]
    public void RewardedVideo_ClosedEarly_PaysNothing()
    {
        int paid = 0;
        Ads.showVideo(() => paid++, null);
        Host.RunSeconds(2);
        Video!.Close();
        // Time runs on after closing, so a countdown that was left alive would have the chance to
        // pay.
        Host.RunSeconds(10);
        Assert.Equal(0, paid);
        Assert.Null(Video);
    }

    [Fact]
    public void RewardedVideo_RunsWhileTheGameIsPaused()
    {
        int paid = 0;
        // At time scale 0 the video can finish only if it counts unscaled time.
        GameManager.Instance!.SetTimeScale(0);
        Ads.showVideo(() => paid++, null);
        Host.RunSeconds(Ads.videoSeconds + 0.2);
        Video!.Claim();
        Assert.Equal(1, paid);
    }

    [Fact]
    public void InstantRewardSetting_PaysAtOnceWithoutTheOverlay_AndIsKept()
    {
        ADManager.InstantRewards = true;
        int paid = 0;
        Ads.showVideo(() => paid++, null);
        // No frame is stepped before this check, so the reward has to be paid inside showVideo
        // itself.
        Assert.Equal(1, paid);
        Assert.Null(Video);
        PlayerPrefs.Reload();
        Assert.True(ADManager.InstantRewards);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Interstitial_FollowsTheAdMode(int mode, bool shown)
    {
        Ads.ggtype = mode;
        Ads.showInsert();
        Host.Step();
        Assert.Equal(shown, UIManager.Instance.TryGetPanel<InterstitialPanel>(UILayerType.ToolTip) is not null);
        // Nothing closes the panel here, so it must go away by itself within seven seconds.
        Host.RunSeconds(7);
        Assert.Null(UIManager.Instance.TryGetPanel<InterstitialPanel>(UILayerType.ToolTip));
    }

    [Fact]
    public void Interstitials_AreOffByDefault_TheSettingTurnsTheStandInOn_AndIsKept()
    {
        Assert.Equal(0, Ads.ggtype);
        Ads.showInsert();
        Host.Step();
        Assert.Null(UIManager.Instance.TryGetPanel<InterstitialPanel>(UILayerType.ToolTip));
        GameSettings.Set(GameSettings.Interstitials, 1);
        Assert.Equal(1, Ads.ggtype);
        Ads.showInsert();
        Host.Step();
        Assert.NotNull(UIManager.Instance.TryGetPanel<InterstitialPanel>(UILayerType.ToolTip));
        // The earlier call made with ads off is not counted.
        Assert.Equal(1, Ads.interstitialsShown);
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt(ADManager.InterstitialsKey, 0));
    }

    [Fact]
    public void GameCentre_ReportsEntryOnALaterFrame_AndTheButtonRemembersTheDay()
    {
        var go = new GameObject("zelk");
        var btn = new GameObject("btn1", go.Transform);
        var z = go.AddComponent<ZelkScript>();
        // Assigned before the first Step, so the button is in place when the script gets its first
        // frame.
        z.btn1 = btn;
        Host.Step();
        Assert.True(btn.ActiveSelf);
        z.open();
        Host.Step();
        Assert.False(btn.ActiveSelf);
        Assert.Equal(DateTime.Now.Day, PlayerPrefs.GetInt(ZelkScript.DayKey));
        Assert.NotNull(UIManager.Instance.TryGetPanel<ToastPanel>(UILayerType.ToolTip));
    }
}
