using Wreckway.Engine;
using Xunit;

namespace GameTests.Level;

/// <summary>The game in a level runs every system of the frame, the crash shake among them, in the declared order.</summary>
public sealed class FrameOrderInALevelTests : LevelFixture
{
    [Fact]
    public void ALevelWithACrashShake_RunsEveryFrameSystemInTheDeclaredOrder()
    {
        BootToMenu();
        StartLevel();
        RunUntilPlaying();
        var camera = Camera.Main ?? throw new InvalidOperationException("no main camera in the level");
        camera.GameObject.AddComponent<CrashCameraShake>();
        // The background loads' hand-over joins the frame with the first load.
        bool loaded = false;
        Engine.Assets.LoadAsync<LevelProfile>(LevelProfile.Address, _ => loaded = true);
        Host.Frames(3);

        foreach (var phase in Enum.GetValues<FramePhase>())
            Assert.Equal(FrameOrder.Of(phase), Engine.SystemsIn(phase).Distinct());
        Assert.True(loaded);
    }
}
