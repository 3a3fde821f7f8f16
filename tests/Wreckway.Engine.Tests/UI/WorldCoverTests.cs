/*
 * Sets up one UI scene per case name and asks the UI system whether the world may stay undrawn.
 * Apart from the two cases that must succeed and the one with no backdrop, each case spoils a
 * single property of a covering backdrop, so a failure points at the property that was misread.
 * The scene is complete before the single host step, and the question is put right after it.
 */
using System.Numerics;
using Xunit;

namespace Wreckway.Engine.Tests.UI;

/// <summary>The renderer leaves the world undrawn only while one opaque colour covers the whole screen.</summary>
public class WorldCoverTests
{
    [Theory]
    [InlineData("opaque backdrop", true)]
    [InlineData("backdrop in a panel of its own", true)]
    [InlineData("nearly opaque", false)]
    [InlineData("fading group", false)]
    [InlineData("smaller than the screen", false)]
    [InlineData("a picture", false)]
    [InlineData("filled part way", false)]
    [InlineData("inside a smaller mask", false)]
    [InlineData("hidden", false)]
    [InlineData("no backdrop", false)]
    public void HidesTheWorld_OnlyForAnOpaqueSolidColourOverTheWholeScreen(string backdrop, bool hides)
    {
        using var f = new UiFixture();
        f.Box("Button", new Vector2(960, 540), new Vector2(400, 100));
        var parent = f.Root.Transform;
        // The image keeps its own alpha of 1 here and only the group above it is at 0.95, so the
        // answer has to include alpha inherited from a parent.
        if (backdrop == "fading group") parent.GameObject.AddComponent<CanvasGroup>().Alpha = 0.95f;
        if (backdrop == "inside a smaller mask")
        {
            var mask = UiFixture.Rect("Mask", parent, Vector2.Zero, Vector2.Zero, new Vector2(960, 540), new Vector2(1000, 600));
            mask.GameObject.AddComponent<RectMask>();
            parent = mask;
        }
        if (backdrop != "no backdrop")
        {
            var image = backdrop == "backdrop in a panel of its own"
                ? f.Panel("Loading", "Top", 0)
                : UiFixture.Rect("Backdrop", parent, Vector2.Zero, Vector2.One, Vector2.Zero,
                    backdrop == "inside a smaller mask" ? new Vector2(2000, 1200) : Vector2.Zero).GameObject.AddComponent<Image>();
            image.Color = new UiColor(0.1f, 0.15f, 0.2f, backdrop == "nearly opaque" ? 0.97f : 1f);
            switch (backdrop)
            {
                // With anchors stretched from zero to one, a size of -4 leaves the image 4 units
                // narrower than its parent, 2 on each side of the centred pivot.
                case "smaller than the screen": ((RectTransform)image.Transform).Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-4, 0)); break;
                case "a picture": image.Sprite = new Sprite(UiTexture.FromPixels("dot", 1, 1, new byte[] { 255, 255, 255, 255 })); break;
                case "filled part way": image.Type = ImageType.Filled; image.FillAmount = 0.5f; break;
                case "hidden": image.GameObject.SetActive(false); break;
            }
        }
        f.Host.Step();
        Assert.Equal(hides, UiSystem.Current.HidesTheWorld());
    }
}
