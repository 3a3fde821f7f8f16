/*
 * Sends several button changes to the virtual pointer before a single Host.Step and checks that
 * widgets act on each change, not just on the state the frame ends with. Tests move the pointer
 * first, so that the press lands where it is meant to.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.UI;

/// <summary>Presses and releases that fall between two frames (quick clicks, touchpad taps) still click.</summary>
public class QuickClickTests
{
    static readonly Vector2 Mid = new(960, 540);

    [Fact]
    public void Button_TenTapsEachWithinAFrame_ClicksTenTimes()
    {
        using var f = new UiFixture();
        var btn = f.Box("Btn", Mid, new Vector2(200, 80)).GameObject.AddComponent<Button>();
        int n = 0;
        btn.onClick.AddListener(() => n++);
        f.MoveTo(Mid);
        for (int i = 0; i < 10; i++)
        {
            // Press and release both come before the Step, so the button is up at the start and
            // the end of the frame. Comparing the two states alone would miss the tap.
            f.Pointer.Tap();
            f.Host.Step();
        }
        Assert.Equal(10, n);
    }

    [Fact]
    public void Toggle_TappedWithinAFrame_Toggles()
    {
        using var f = new UiFixture();
        var bg = f.Box("T", Mid, new Vector2(60, 60));
        var t = bg.GameObject.AddComponent<Toggle>();
        // Sets a known starting state, so that one toggle must end in on.
        t.SetIsOnWithoutNotify(false);
        f.MoveTo(Mid);
        f.Pointer.Tap();
        f.Host.Step();
        Assert.True(t.IsOn);
    }

    [Fact]
    public void HeldButton_LetGoAndPressedAgainWithinAFrame_ClicksOnceAndStaysPressed()
    {
        using var f = new UiFixture();
        var img = f.Box("Btn", Mid, new Vector2(200, 80));
        var btn = img.GameObject.AddComponent<Button>();
        int n = 0;
        btn.onClick.AddListener(() => n++);
        f.MoveTo(Mid);
        f.Down();
        // The button is held both before and after this frame. The release in between completes
        // the first click, and the new press starts another, which shows as the pressed tint and
        // is completed by Up as the second click.
        f.Pointer.SetButton(0, false);
        f.Pointer.SetButton(0, true);
        f.Host.Step();
        Assert.Equal(1, n);
        Assert.Equal(btn.colors.pressed, img.stateTint);
        f.Up();
        Assert.Equal(2, n);
    }

    [Fact]
    public void TapOutsideAnyWidget_DoesNothing()
    {
        using var f = new UiFixture();
        var btn = f.Box("Btn", Mid, new Vector2(200, 80)).GameObject.AddComponent<Button>();
        int n = 0;
        btn.onClick.AddListener(() => n++);
        // Well outside the button, which covers 860 to 1060 across and 500 to 580 up.
        f.MoveTo(new Vector2(10, 10));
        f.Pointer.Tap();
        f.Host.Step();
        Assert.Equal(0, n);
    }
}
