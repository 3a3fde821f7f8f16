using System.Diagnostics;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Progression;

/// <summary>A fact that needs a display and xdotool (real X clicks into a real window).</summary>
public sealed class RealClicksFactAttribute : FactAttribute
{
    public RealClicksFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display (run under xvfb-run)";
        else if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool")) Skip = "needs xdotool to send real clicks (.ci/run installs it)";
    }
}

/// <summary>The newcomer gift double-clicked with real X clicks 40 ms apart (a frame and a bit at 30 frames a second) in the real game's window.</summary>
[Trait("Category", "Windowed")]
public sealed class RealClickGrantTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "wreckway-real-clicks-" + Guid.NewGuid().ToString("N"));

    public RealClickGrantTests()
    {
        SingletonRegistry.ResetAll();
        Directory.CreateDirectory(dir);
        PersistentData.Override(dir);
        PlayerPrefs.Reload();
        Log.EchoToConsole = false;
    }

    public void Dispose()
    {
        SingletonRegistry.ResetAll();
        PersistentData.Override(null);
        PlayerPrefs.Reload();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [RealClicksFact]
    public void NewcomerGift_DoubleClickedWithRealClicks_PaysOnce_AndPressesNothingUnderneath()
    {
        const string title = "Wreckway - real clicks";
        Process? clicks = null;
        string? failure = null;
        double menuAt = -1, clickedAt = -1;
        int coinsBefore = 0, diamondsBefore = 0, coins = 0, diamonds = 0;
        bool other = false;
        string where = "";
        var watch = Stopwatch.StartNew();
        using (var host = new WindowedHost(new WindowedHostOptions { Title = title, Width = 1280, Height = 720, Resizable = false }))
        {
            host.Run(h =>
            {
                GameBoot.Start(h.Engine);
                h.FrameDrawn += _ =>
                {
                    double now = watch.Elapsed.TotalSeconds;
                    if (now > 90) { failure = "timed out"; Platform.Quit(); return; }
                    var ui = UIManager.Exists ? UIManager.Instance : null;
                    if (menuAt < 0)
                    {
                        if (DevScripts.ShownStartButton() is { } start) start.onClick.Invoke();
                        if (ui?.TryGetPanel<NewGuestPanel>(UILayerType.Normal) is not null) menuAt = now;
                        if (ADManager._instance is { } ads) ads.ggtype = 0; // no interstitial over the gift
                        return;
                    }
                    if (clicks is null)
                    {
                        if (now - menuAt < 2) return; // the panel has grown in
                        var button = ui!.TryGetPanel<NewGuestPanel>(UILayerType.Normal)!.getGiftBtn!;
                        // UI rectangles count y from the bottom of the window, X from its top.
                        var r = ((RectTransform)button.Transform).WorldRect;
                        coinsBefore = DataUtil.Instance.data.Coins;
                        diamondsBefore = DataUtil.Instance.data.Diamond;
                        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
                        foreach (var a in new[] { "search", "--sync", "--name", title, "mousemove", "--window", "%1", ((int)(r.X + r.Width / 2)).ToString(), ((int)(Raylib_cs.Raylib.GetScreenHeight() - (r.Y + r.Height / 2))).ToString(),
                                                  "sleep", "0.3", "click", "--repeat", "2", "--delay", "40", "1" })
                            psi.ArgumentList.Add(a);
                        clicks = Process.Start(psi);
                        where = $"button at {r}, screen {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}";
                        return;
                    }
                    if (!clicks.HasExited) return;
                    if (clickedAt < 0) clickedAt = now;
                    if (now - clickedAt < 1.5) return;
                    coins = DataUtil.Instance.data.Coins;
                    diamonds = DataUtil.Instance.data.Diamond;
                    other = ui!.TryGetPanel<VehicleLibPanel>(UILayerType.Normal) is not null || ui.TryGetPanel<MissionPanel>(UILayerType.Normal) is not null
                            || ui.TryGetPanel<TaskPanel>(UILayerType.Normal) is not null || ui.TryGetPanel<NewGuestPanel>(UILayerType.Normal) is not null;
                    Platform.Quit();
                };
            });
        }
        Assert.Null(failure);
        Assert.Equal(0, clicks!.ExitCode);
        Assert.True(coinsBefore + GiftManager.NewGuestCoins == coins, $"coins {coinsBefore} -> {coins}; {where}; xdotool: {clicks.StandardError.ReadToEnd()}");
        Assert.Equal(diamondsBefore + GiftManager.NewGuestDiamonds, diamonds);
        Assert.False(other, "the second click opened something under the gift");
    }
}
