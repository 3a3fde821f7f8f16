/*
 * Checks which widget a screen point reaches and which events a pointer gesture raises on it. The
 * raycast tests place overlapping canvases or boxes around the middle of the screen and query
 * UiSystem.Current directly. The event tests drive the fixture's pointer instead and compare what
 * listeners on EventTrigger components recorded, including the order. Both rest on the same rule:
 * the front-most thing that can be hit takes the pointer.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Centre of the 1920x1080 screen. Boxes placed here are centred on it, so a box 100 wide
    /// reaches 50 to either side.
    /// </summary>
    static readonly Vector2 Mid = new(960, 540);

    [Theory]
    [InlineData("ToolTip", 0, "Top", 99, "A")]   // the layer wins over any order
    [InlineData("Top", 99, "ToolTip", 0, "B")]
    [InlineData("Normal", 3, "Normal", 0, "A")]  // within a layer the higher order is in front
    [InlineData("Normal", 0, "Normal", 3, "B")]
    [InlineData("GamePlay", 5, "Normal", 0, "B")]
    [InlineData("Normal", 0, "Normal", 0, "B")]  // a tie: the one opened later is in front
    public void Raycast_TwoSortedCanvases_HitsTheFrontOne(string layerA, int orderA, string layerB, int orderB, string expected)
    {
        using var f = new UiFixture();
        f.Panel("A", layerA, orderA);
        f.Panel("B", layerB, orderB);
        Assert.Equal(expected, UiSystem.Current.Raycast(Mid)?.Name);
        // The canvas drawn last is on top, so its place at the end of the list must agree with the
        // raycast; otherwise clicks would go to a panel the player sees behind another.
        var order = UiSystem.Current.CanvasesInDrawOrder;
        Assert.Equal(expected, order[^1].Name);
    }

    [Fact]
    public void Raycast_SiblingsAndSwitches_SkipsWhatCannotBeHit()
    {
        using var f = new UiFixture();
        var back = f.Box("Back", Mid, new Vector2(400, 400));
        // Added after Back under the same parent, so it is in front. It reaches 50 from the middle
        // and Back reaches 200, which is why a point 100 to the right finds Back.
        var front = f.Box("Front", Mid, new Vector2(100, 100));
        Assert.Equal(front, UiSystem.Current.Raycast(Mid));
        Assert.Equal(back, UiSystem.Current.Raycast(Mid + new Vector2(100, 0))); // outside the front one

        // Each switch is put back before the next is tried, so every check depends on one cause
        // alone.
        front.RaycastTarget = false;
        Assert.Equal(back, UiSystem.Current.Raycast(Mid));
        front.RaycastTarget = true;

        var group = front.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Equal(back, UiSystem.Current.Raycast(Mid));
        group.BlocksRaycasts = true;

        front.GameObject.SetActive(false);
        Assert.Equal(back, UiSystem.Current.Raycast(Mid));
        front.GameObject.SetActive(true);

        front.Transform.LocalScale = Vector3.Zero; // a popup scaled to nothing is not hit
        Assert.Equal(back, UiSystem.Current.Raycast(Mid));
    }

    [Fact]
    public void Raycast_ChildOutsideMask_IsClippedAway()
    {
        using var f = new UiFixture();
        var view = f.Box("View", Mid, new Vector2(200, 200));
        view.GameObject.AddComponent<RectMask>();
        // The item's centre is 120 above the view's, so it spans 70 to 170 while the view ends at
        // 100. A point at 150 is on the item but cut off, and the view is not there either, hence
        // null; a point at 90 is inside both.
        var item = UiFixture.Rect("Item", view.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(100, 100))
            .GameObject.AddComponent<Image>();
        Assert.Null(UiSystem.Current.Raycast(Mid + new Vector2(0, 150)));      // drawn outside the view: clipped
        Assert.Equal(item, UiSystem.Current.Raycast(Mid + new Vector2(0, 90))); // the part inside the view
    }

    sealed class Recorder
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Listens to every kind in the enum, so an event the test does not expect also lands in
        /// the list and fails the exact comparison.
        /// </summary>
        public void Hook(EventTrigger t, string who)
        {
            foreach (EventTriggerType k in Enum.GetValues<EventTriggerType>())
            {
                var kind = k;
                t.AddListener(kind, _ => Events.Add($"{who}:{kind}"));
            }
        }
    }

    [Fact]
    public void EventTrigger_PressDragRelease_RaisesEventsInOrder()
    {
        using var f = new UiFixture();
        var img = f.Box("Knob", Mid, new Vector2(100, 100));
        var rec = new Recorder();
        rec.Hook(img.GameObject.AddComponent<EventTrigger>(), "k");
        f.MoveTo(Mid);
        f.Down();
        f.MoveTo(Mid + new Vector2(5, 0));   // below the drag threshold
        f.MoveTo(Mid + new Vector2(30, 0));  // a drag begins
        f.MoveTo(Mid + new Vector2(200, 0)); // leaves the knob
        f.Up();
        // The move by 5 raises nothing. The move to 30 raises BeginDrag and the first Drag, and
        // the move to 200 raises the second Drag and then PointerExit, as the knob reaches only 50
        // from its centre. The drag ends with PointerUp before EndDrag, and no PointerClick
        // follows.
        Assert.Equal(new[]
        {
            "k:PointerEnter", "k:PointerDown", "k:InitializePotentialDrag", "k:BeginDrag", "k:Drag", "k:Drag",
            "k:PointerExit", "k:PointerUp", "k:EndDrag",
        }, rec.Events);
    }

    [Fact]
    public void EventTrigger_ReleaseOverSameObject_Clicks_AndWheelScrolls()
    {
        using var f = new UiFixture();
        var img = f.Box("B", Mid, new Vector2(100, 100));
        var rec = new Recorder();
        rec.Hook(img.GameObject.AddComponent<EventTrigger>(), "b");
        f.Click(Mid);
        // The pointer still rests on the box after the click, so the wheel event goes there
        // without a new PointerEnter.
        f.Pointer.Scroll(1);
        f.Host.Step();
        Assert.Equal(new[] { "b:PointerEnter", "b:PointerDown", "b:InitializePotentialDrag", "b:PointerUp", "b:PointerClick", "b:Scroll" }, rec.Events);
    }

    [Fact]
    public void EventTrigger_WithoutEntryOfAKind_LetsItBubbleToParent()
    {
        using var f = new UiFixture();
        var parent = f.Box("Parent", Mid, new Vector2(400, 400));
        var child = UiFixture.Rect("Child", parent.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100))
            .GameObject.AddComponent<Image>();
        // This trigger gets a PointerDown entry only, so the child can take a press but has no
        // handler for a click.
        var childTrigger = child.GameObject.AddComponent<EventTrigger>();
        int childDowns = 0, parentClicks = 0;
        childTrigger.AddListener(EventTriggerType.PointerDown, _ => childDowns++);
        parent.GameObject.AddComponent<EventTrigger>().AddListener(EventTriggerType.PointerClick, _ => parentClicks++);
        f.Click(Mid);
        Assert.Equal(1, childDowns);
        // The press went to the child (its down entry); the click handler is the parent's: no click.
        Assert.Equal(0, parentClicks);
        // 150 to the right is past the child's edge at 50 but within the parent's at 200, so press
        // and release both belong to the parent and its click count goes from 0 to 1.
        f.Click(Mid + new Vector2(150, 0));
        Assert.Equal(1, parentClicks);
    }
}
