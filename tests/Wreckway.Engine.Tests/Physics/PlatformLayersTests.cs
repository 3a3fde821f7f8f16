using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Physics;

/// <summary>The platform names only its built-in layers; a game's layers are the game's to name.</summary>
public class PlatformLayersTests
{
    [Fact]
    public void APhysicsWorld_NamesOnlyThePlatformsOwnLayers()
    {
        using var s = new PhysicsScene();
        s.Steps(1);

        var named = Enumerable.Range(0, 32).Where(l => LayerMask.LayerToName(l).Length > 0).Select(LayerMask.LayerToName);
        Assert.Equal(new[] { "Default", "TransparentFX", "Ignore Raycast", "Water", "UI" }, named);
    }
}
