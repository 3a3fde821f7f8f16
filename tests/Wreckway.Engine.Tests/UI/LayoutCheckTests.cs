/*
 * Builds small panels on a test canvas and checks which layout faults are reported for them. Each
 * case places labels, and sometimes a button, then Check steps the host once and inspects the tree
 * against a 1920 by 1080 screen. A panel either must give no findings or must include one expected
 * fault. Positions and sizes are chosen so that each fault follows from simple arithmetic on the
 * boxes.
 */
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.UI;

public class LayoutCheckTests
{
    /// <summary>
    /// Both anchors are zero, so center is an offset from the parent's corner and can be compared
    /// directly with the screen rectangle.
    /// </summary>
    static TextLabel Label(UiFixture f, Transform parent, string name, Vector2 center, Vector2 size, string text, float font = 40, bool wrap = true)
    {
        var rt = UiFixture.Rect(name, parent, Vector2.Zero, Vector2.Zero, center, size);
        var l = rt.GameObject.AddComponent<TextLabel>();
        l.FontSize = font;
        l.Wrap = wrap;
        l.Text = text;
        return l;
    }

    static List<LayoutFinding> Check(UiFixture f)
    {
        // Build the panel completely before this step, since the inspection looks at the state it
        // leaves.
        f.Host.Step();
        return LayoutCheck.Inspect(f.Root.Transform, new UiRect(0, 0, 1920, 1080));
    }

    /// <summary>
    /// Null expects no findings. Each name must match a case in the switch below; a misspelt one
    /// would build an empty panel, and with null it would pass without testing anything.
    /// </summary>
    public static TheoryData<string, LayoutFault?> Panels => new()
    {
        { "fits", null },
        { "too long for its box", LayoutFault.Overflow },
        { "one word wider than the box", LayoutFault.BrokenWord },
        { "two lines on top of each other", LayoutFault.Overlap },
        { "title under the skip button", LayoutFault.Overlap },
        { "off the edge of the screen", LayoutFault.Cut },
        { "shrinks to fit", null },
        { "hidden", null },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Inspect_Panel_FindsWhatAPlayerWouldSee(string panel, LayoutFault? expected)
    {
        using var f = new UiFixture();
        var root = f.Root.Transform;
        switch (panel)
        {
            case "fits":
                Label(f, root, "Title", new Vector2(960, 900), new Vector2(800, 80), "Garage");
                Label(f, root, "Body", new Vector2(960, 700), new Vector2(800, 200), "Watch a video to earn coins?");
                break;
            case "too long for its box":
                // With wrapping off, 18 characters at size 40 must share 200 units, about 11 each,
                // so the line runs out of its box.
                Label(f, root, "Title", new Vector2(960, 900), new Vector2(200, 50), "Limited-time offer", wrap: false);
                break;
            case "one word wider than the box":
                // Wrapping is on and there is height to spare, but a single 12-letter word offers
                // no space to break at within 150 units.
                Label(f, root, "Stat", new Vector2(960, 900), new Vector2(150, 200), "Acceleration");
                break;
            case "two lines on top of each other":
                // The boxes span 570 to 630 and 590 to 650 in height, so they share 40 units.
                Label(f, root, "Line1", new Vector2(960, 600), new Vector2(800, 60), "Knock down the pins");
                Label(f, root, "Line2", new Vector2(960, 620), new Vector2(800, 60), "before the time runs out");
                break;
            case "title under the skip button":
                // The title box runs from 550 to 1250 across and the button from 1080 to 1280, so
                // they share 170 units. They are siblings, unlike a caption inside its own button.
                Label(f, root, "Title", new Vector2(900, 900), new Vector2(700, 60), "Limited-time offer: three cars").Align = TextAlign.Center;
                var skip = UiFixture.Rect("Skip", root, Vector2.Zero, Vector2.Zero, new Vector2(1180, 900), new Vector2(200, 80));
                skip.GameObject.AddComponent<Image>();
                skip.GameObject.AddComponent<Button>();
                break;
            case "off the edge of the screen":
                // The box reaches 2050 across and 1090 up, past the screen's 1920 and 1080.
                Label(f, root, "Corner", new Vector2(1900, 1060), new Vector2(300, 60), "Coins");
                break;
            case "shrinks to fit":
                // Same text and box as the overflowing case; only the freedom to shrink from 40
                // towards 12 makes it pass.
                var l = Label(f, root, "Title", new Vector2(960, 900), new Vector2(200, 50), "Limited-time offer", wrap: false);
                l.AutoSize = true;
                l.MinFontSize = 12;
                l.MaxFontSize = 40;
                break;
            case "hidden":
                // The text would not fit 100 units if shown, so an empty result means inactive
                // objects are skipped.
                var h = Label(f, root, "Gone", new Vector2(960, 900), new Vector2(100, 50), "Limited-time offer", wrap: false);
                h.GameObject.SetActive(false);
                break;
        }
        var found = Check(f);
        // Other faults may come along with the expected one; on failure the message lists
        // everything found.
        if (expected is null) Assert.Empty(found);
        else Assert.True(found.Any(x => x.Fault == expected), string.Join("; ", found) + $" (wanted {expected})");
        Assert.All(found, x => Assert.StartsWith("Canvas/", x.Path));
    }

    [Fact]
    public void Inspect_TextOnItsOwnButton_IsNoOverlap()
    {
        using var f = new UiFixture();
        var button = UiFixture.Rect("Ok", f.Root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(960, 540), new Vector2(300, 100));
        button.GameObject.AddComponent<Image>();
        button.GameObject.AddComponent<Button>();
        // Anchors from zero to one with no extra size stretch the label over the whole button. The
        // two overlap completely, yet a child on its own button must not be reported.
        var rt = UiFixture.Rect("Label", button, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var l = rt.GameObject.AddComponent<TextLabel>();
        l.Text = "OK";
        Assert.Empty(Check(f));
    }
}
