using System.Diagnostics;
using System.Text.Json;
using GameTests.Input;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Progression;

/// <summary>
/// The newcomer gift double-clicked with real X clicks 40 ms apart (a frame and a bit at 30 frames a
/// second) in the real game, in its own process and window: it pays once and presses nothing underneath.
/// </summary>
[Trait("Category", "Windowed")]
public sealed class RealClickGrantTests : ProgressionFixture
{
    [RealInputFact]
    public void NewcomerGift_DoubleClickedWithRealClicks_PaysOnce_AndPressesNothingUnderneath()
    {
        // Where the claim button is: the same layout headless, at the design size, scaled to the window.
        ToMenu(keepNewGuest: true);
        Host.RunSeconds(1);
        var r = ((RectTransform)Panel<NewGuestPanel>()!.getGiftBtn!.Transform).WorldRect;
        const float scale = 1280f / 1920f;
        int x = (int)(r.Center.X * scale), y = (int)((Platform.ScreenHeight - r.Center.Y) * scale);

        using var game = new RealGame();
        game.WaitFor("LoadingPanel", "StartButton", "the loading screen's start button", 60);
        game.FocusWindow();
        game.Key("Return");
        game.WaitFor(s => s.Screen == nameof(NewGuestPanel), "the newcomer gift", 30);
        Thread.Sleep(1500); // grown in, and any interstitial over it would have shown
        if (game.Now.Screen != nameof(NewGuestPanel)) game.WaitFor(s => s.Screen == nameof(NewGuestPanel), "the newcomer gift again", 20);

        var click = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "search", "--sync", "--onlyvisible", "--pid", game.ProcessId.ToString(), "--name", "Wreckway",
                                  "mousemove", "--window", "%1", x.ToString(), y.ToString(), "sleep", "0.3", "click", "--repeat", "2", "--delay", "40", "1" })
            click.ArgumentList.Add(a);
        using (var p = Process.Start(click)!)
        {
            Assert.True(p.WaitForExit(30000), "xdotool finished");
            Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        }
        Thread.Sleep(2500);

        var file = Path.Combine(game.DataFolder, "data.json");
        using var saved = JsonDocument.Parse(File.ReadAllBytes(file));
        Assert.Equal(9990 + GiftManager.NewGuestCoins, saved.RootElement.GetProperty("Coins").GetInt32());
        Assert.Equal(GiftManager.NewGuestDiamonds, saved.RootElement.GetProperty("Diamond").GetInt32());
        Assert.Equal(1, saved.RootElement.GetProperty("newGuestGift").GetInt32());
        // Only the menu, or the message box with the gift on it: nothing the second click could have opened.
        Assert.Contains(game.Now.Screen, new[] { nameof(MainPanel), nameof(NotificationPanel) });
    }
}
