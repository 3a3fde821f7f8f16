/*
 * Loads the stored vehicle, catalogue and ground effect records through a GameFixture and checks
 * them without driving anything. Tuning values are held to plausible ranges, and the addresses
 * inside the records are either tested for existence or resolved by reading their Value.
 */
using Wreckway.Engine;
using Xunit;

namespace GameTests.Vehicles;

/// <summary>The vehicle records as stored: they load at their addresses and every address in them leads somewhere.</summary>
public class VehicleRecordTests
{
    public static TheoryData<int> Indices => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(Indices))]
    public void VehicleData_Loaded_HasTuningAndAddressesThatResolve(int index)
    {
        using var game = new GameFixture();
        var design = VehicleDesigns.All[index];
        // The address comes from the design's key, so the record is compared with the design at
        // the same index, and a key without a record fails on loading.
        var data = game.Engine.Assets.Load<VehicleData>(VehicleData.AddressOf(design.Key));

        Assert.Equal(design.ModelName, data.vehicleName);
        Assert.InRange(data.maxSteerAngle, 10f, 30f);
        Assert.True(data.mass > 0 && data.maxTorque > 0);
        var wheel = data.wheelData;
        Assert.True(wheel.radius > 0.2f && wheel.suspensionDistance > 0.1f);
        Assert.InRange(wheel.suspensionSpring.TargetPosition, 0f, 1f);
        Assert.True(wheel.suspensionSpring.Spring > 0 && wheel.forwardFriction.Stiffness > 0 && wheel.sideWaysFriction.ExtremumSlip > 0);
        Assert.Equal(4, data.engineClips!.Length);
        // The clips are only checked for existence at their address, while the mixer groups and
        // the model below are actually resolved.
        Assert.All(data.engineClips, c => Assert.True(game.Engine.Assets.Exists(c.Address), c.Address));
        Assert.True(game.Engine.Assets.Exists(data.interactionClip!.Address));
        Assert.NotNull(data.engineAudioMixerGroup!.Value);
        Assert.NotNull(data.interactionAudioMixerGroup!.Value);
        Assert.NotNull(data.vehicleModel!.Value);
    }

    [Fact]
    public void Catalogue_Loaded_NamesEightVehiclesWithTemplatesAtTheirIndex()
    {
        using var game = new GameFixture();
        var profile = game.Engine.Assets.Load<VehicleProfile>(VehicleProfile.Address);

        Assert.Equal(8, profile.vehicleProfileInfos.Count);
        // An entry's position in the list is its vehicle index: entry 3 must hold the addresses
        // made from 3. Reordering the list alone would therefore break the match with both the
        // template and the showroom model.
        for (int i = 0; i < 8; i++)
        {
            var info = profile.vehicleProfileInfos[i];
            Assert.Equal(VehicleContent.TemplateAddress(i), info.vehicleTemplate!.Address);
            Assert.Equal(VehicleContent.ShowroomAddress(i), info.modelTemplate!.Address);
            Assert.True(game.Engine.Assets.Exists(info.vehicleTemplate.Address));
            Assert.True(game.Engine.Assets.Exists(info.modelTemplate.Address));
        }
    }

    [Fact]
    public void GroundEffects_Loaded_AreParticleTemplatesInGroundKindOrder()
    {
        using var game = new GameFixture();
        var fx = game.Engine.Assets.Load<VehicleFXData>(VehicleFXData.Address);

        // Compared as a sequence, so the order dust, water, snow matters as much as the contents;
        // swapping two entries fails.
        Assert.Equal(new[] { GroundEffects.DesertDust, GroundEffects.WaterSplash, GroundEffects.SnowSpray }, fx.groundFxs!.Select(g => g.Address));
        Assert.All(fx.groundFxs!, g => Assert.NotNull(g.Value.GetComponent<ParticleSystem>()));
    }
}
