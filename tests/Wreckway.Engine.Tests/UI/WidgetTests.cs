/*
 * Drives buttons, toggles and sliders with a scripted pointer and checks their events, values and
 * looks. Each test builds its widgets on the UiFixture canvas, adds listeners that record what is
 * raised, then moves, presses and releases the pointer. Every pointer call runs a frame, so
 * results can be asserted straight after it.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The centre of the fixture's default screen; widgets and pointer positions are both laid out
    /// around it.
    /// </summary>
    static readonly Vector2 Mid = new(960, 540);

    [Theory]
    [InlineData(true, true, false, 1)]   // press and release over the button
    [InlineData(false, true, false, 0)]  // not interactable
    [InlineData(true, false, false, 0)]  // released elsewhere
    [InlineData(true, true, true, 0)]    // a canvas group above forbids interaction
    public void Button_PressAndRelease_ClicksOnlyWhenAllowed(bool interactable, bool releaseOver, bool groupBlocks, int clicks)
    {
        using var f = new UiFixture();
        var img = f.Box("Btn", Mid, new Vector2(200, 80));
        var btn = img.GameObject.AddComponent<Button>();
        btn.Interactable = interactable;
        // The group sits on the root canvas, an ancestor of the button, so the block has to be
        // inherited.
        if (groupBlocks) f.Root.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        int n = 0;
        btn.onClick.AddListener(() => n++);
        f.MoveTo(Mid);
        f.Down();
        // The button reaches 100 units to each side, so moving 300 with the button held releases
        // well outside it.
        if (!releaseOver) f.MoveTo(Mid + new Vector2(300, 0));
        f.Up();
        Assert.Equal(clicks, n);
    }

    [Fact]
    public void Button_States_TintTheTargetPicture()
    {
        using var f = new UiFixture();
        var img = f.Box("Btn", Mid, new Vector2(200, 80));
        var btn = img.GameObject.AddComponent<Button>();
        f.Host.Step();
        Assert.Equal(btn.colors.normal, img.stateTint);
        f.MoveTo(Mid);
        Assert.Equal(btn.colors.highlighted, img.stateTint);
        f.Down();
        Assert.Equal(btn.colors.pressed, img.stateTint);
        f.Up();
        // No frame runs between this and the check, so disabling must change the tint at once,
        // even with the pointer still over the button.
        btn.Interactable = false;
        Assert.Equal(btn.colors.disabled, img.stateTint);
    }

    [Fact]
    public void Toggle_ClickedInGroup_OnlyOneStaysOn()
    {
        using var f = new UiFixture();
        var group = f.Root.GameObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(f, "A", Mid - new Vector2(200, 0), group);
        var b = MakeToggle(f, "B", Mid + new Vector2(200, 0), group);
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add($"a{v}"));
        b.onValueChanged.AddListener(v => changes.Add($"b{v}"));
        f.Click(Mid - new Vector2(200, 0));
        f.Click(Mid + new Vector2(200, 0));
        f.Click(Mid + new Vector2(200, 0)); // the only one on cannot be switched off
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        // The old toggle reports off before the new one reports on, and the third click adds no
        // entry because nothing changed.
        Assert.Equal(new[] { "aTrue", "aFalse", "bTrue" }, changes);
        Assert.True(b.graphic!.Enabled);
        Assert.False(a.graphic!.Enabled);
    }

    /// <summary>
    /// The check mark is a child stretched over the box. The toggle starts off without raising an
    /// event, and it is added to the group's member list by hand.
    /// </summary>
    static Toggle MakeToggle(UiFixture f, string name, Vector2 at, ToggleGroup group)
    {
        var bg = f.Box(name, at, new Vector2(60, 60));
        var check = UiFixture.Rect("Check", bg.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
        var t = bg.GameObject.AddComponent<Toggle>();
        t.graphic = check;
        t.group = group;
        group.members.Add(t);
        t.SetIsOnWithoutNotify(false);
        return t;
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 0.25f, 2.5f)]
    [InlineData(SliderDirection.RightToLeft, false, 0.25f, 7.5f)]
    [InlineData(SliderDirection.LeftToRight, true, 0.27f, 3f)]
    public void Slider_PointerAlongTrack_SetsValue(SliderDirection dir, bool whole, float at, float expected)
    {
        using var f = new UiFixture();
        var track = f.Box("Track", Mid, new Vector2(400, 40));
        var fill = UiFixture.Rect("Fill", track.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var s = track.GameObject.AddComponent<Slider>();
        s.fillRect = fill;
        s.direction = dir;
        s.MaxValue = 10;
        s.WholeNumbers = whole;
        // Starts outside the range of 0 to 10, so an event that never fires cannot pass for a
        // value.
        float seen = -1;
        s.onValueChanged.AddListener(v => seen = v);
        // The track runs from x = 760 to 1160. A fraction of 0.25 clicks at 860, giving 2.5, or
        // 7.5 when the direction is reversed; 0.27 gives 2.7, which rounds to 3.
        f.Click(new Vector2(760 + 400 * at, 540));
        Assert.Equal(expected, s.Value, 3);
        Assert.Equal(expected, seen, 3);
        // The fill follows the stored value and not the pointer: a value rounded to 3 fills 120 of
        // the 400 units, although the click was at 108.
        Assert.Equal(s.NormalizedValue * 400, fill.Rect.Width, 2);
    }
}
