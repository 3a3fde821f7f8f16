using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Framework;

/// <summary>
/// What one engine or one game leaves in statics does not reach the next: a new engine starts
/// unseeded, without the old game manager's pop-up sound and without the old scene's listeners
/// of the driving bindings; the game's reset puts the picture choices back to the defaults.
/// </summary>
public sealed class ResetPathTests
{
    static float[] Draws(int n) => Enumerable.Range(0, n).Select(_ => Rand.Value).ToArray();

    [Fact]
    public void ANewEngine_DoesNotGoOnWithTheLastRunsSeed()
    {
        using (new HeadlessHost()) { Rand.Seed(5); }
        var seeded = Draws(8);
        using (new HeadlessHost()) { Rand.Seed(5); _ = Draws(1); }

        using var next = new HeadlessHost();

        Assert.NotEqual(seeded[1..], Draws(7));
    }

    [Fact]
    public void ANewEngine_HasNoPopUpSoundOfTheLastGameManager()
    {
        int played = 0;
        using (new HeadlessHost()) NotificationPanel.PlayPopUpSound = () => played++;

        using var next = new HeadlessHost();

        Assert.Null(NotificationPanel.PlayPopUpSound);
    }

    [Fact]
    public void ANewEngine_DoesNotCallTheLastEnginesBindingListeners()
    {
        int called = 0;
        Action listener = () => called++;
        using (new HeadlessHost())
        {
            DrivingBindings.Changed += listener;
            DrivingBindings.ApplyToLive();
            Assert.Equal(1, called);
        }

        using var next = new HeadlessHost();
        DrivingBindings.ApplyToLive();

        Assert.Equal(1, called);
        DrivingBindings.Changed -= listener;
    }

    [Fact]
    public void TheGamesReset_PutsThePictureChoicesBackToTheDefaults()
    {
        using var game = new GameFixture();
        GameSettings.Set(GameSettings.Shadows, (int)ShadowQuality.Off);
        GameSettings.Set(GameSettings.RenderScale, 50);
        Assert.Equal(ShadowQuality.Off, RenderQuality.Shadows);

        SingletonRegistry.ResetAll();

        Assert.Equal(ShadowQuality.High, RenderQuality.Shadows);
        Assert.Equal(1f, RenderQuality.RenderScale);
    }
}
