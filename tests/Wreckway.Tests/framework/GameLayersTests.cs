using Wreckway.Engine;
using Xunit;

namespace GameTests.Framework;

/// <summary>The game names its physics layers at start-up: each name finds its number, and the number its name.</summary>
public sealed class GameLayersTests
{
    [Theory]
    [InlineData(GameLayers.GroundName, GameLayers.Ground)]
    [InlineData(GameLayers.NPCName, GameLayers.NPC)]
    [InlineData(GameLayers.GlassName, GameLayers.Glass)]
    [InlineData(GameLayers.CarName, GameLayers.Car)]
    [InlineData(GameLayers.PropName, GameLayers.Prop)]
    [InlineData(GameLayers.TriggerName, GameLayers.Trigger)]
    [InlineData(GameLayers.WheelName, GameLayers.Wheel)]
    public void AfterStartUp_EachGameLayerIsNamed(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        Assert.Equal(name, LayerMask.LayerToName(layer));
    }
}
