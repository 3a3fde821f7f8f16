/*
 * Checks the choice of engine loop by speed, its pitch and volume, the impact sound, and cars
 * whose engine sound is missing. The first tests call the band and pitch calculations directly;
 * the driving test then confirms that VehicleAudio applies the same results to its sources as
 * frames run. The last removes the clips or the audio child before the car wakes and expects
 * silence without exceptions.
 */
using UEngine;
using Wreckway.Engine;
using GameTests.Vehicles;
using Xunit;

namespace GameTests.Damage;

/// <summary>The engine loops by speed band, the pitch within a band, the impact sound and vehicles that have no engine sound.</summary>
public class VehicleAudioTests
{
    /// <summary>
    /// Each band is 100 / 4 = 25 km/h wide and includes its upper edge: 25 is still band 0 and
    /// 25.01 is band 1. Speeds below zero fall in band 0 and those above 100 in band 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-5f, 0)]
    [InlineData(10f, 0)]
    [InlineData(25f, 0)]
    [InlineData(25.01f, 1)]
    [InlineData(30f, 1)]
    [InlineData(50f, 1)]
    [InlineData(74f, 2)]
    [InlineData(100f, 3)]
    [InlineData(160f, 3)]
    public void Band_FourClipsTo100kmh(float kmh, int band) => Assert.Equal(band, MathUtil.GetRangeIndex(kmh, 100f, 4));

    /// <summary>
    /// Band 1 runs from 25 to 50 km/h and the pitch from 0.85 to 1.25. So 30 km/h gives 0.85 + 0.4
    /// x 0.2 = 0.93, and 60 km/h, asked of band 1, is held at 1.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0.85f)]      // bottom of band 0
    [InlineData(30f, 1, 0.93f)]     // a fifth into band 1: origin + (max - min) x 0.2
    [InlineData(37.5f, 1, 1.05f)]   // half way
    [InlineData(50f, 1, 1.25f)]     // top of the band: the highest pitch
    [InlineData(60f, 1, 1.25f)]     // past it: held at the highest
    public void Pitch_BentAcrossTheBand(float kmh, int band, float pitch)
    {
        using var w = new VehicleWorld();
        var audio = w.Vehicle.GetComponent<VehicleAudio>()!;
        Assert.Equal(100f, audio.maxSpeed);
        Assert.Equal(25f, audio.delta);
        Assert.Equal(pitch, audio.BandPitch(kmh, band), 3);
    }

    [Fact]
    public void Driving_ActiveBandFadesUpAndBends_ReleasingTheThrottleDropsToBandZero()
    {
        using var w = new VehicleWorld();
        var audio = w.Vehicle.GetComponent<VehicleAudio>()!;
        Assert.Equal(4, audio.engineSource.Length);
        Assert.All(audio.engineSource, s => Assert.True(s.Loop && s.IsPlaying));
        w.Settle(1);
        w.Vehicle.IsSpeedUp = true;
        w.Body.Velocity = w.Vehicle.Transform.Forward * (30f / 3.6f);
        w.Run(1.5);
        Assert.Equal(MathUtil.GetRangeIndex(audio.speed, 100f, 4), audio.cap);
        // The car starts in band 1 at 30 km/h and accelerates, so it may have crossed into band 2
        // by now.
        Assert.InRange(audio.cap, 1, 2);
        var active = audio.engineSource[audio.cap];
        Assert.True(active.Volume > 0.9f);
        Assert.Equal(audio.BandPitch(audio.speed, audio.cap), active.Pitch, 3);
        Assert.All(audio.engineSource.Where((_, i) => i != audio.cap), s => Assert.True(s.Volume < 0.1f));

        w.Vehicle.IsSpeedUp = false;
        w.Frame();
        // The audio speed drops to 0 with the throttle, without waiting for the car to stop. The
        // band changes within a frame, but the volume fades, hence the further second before it is
        // checked.
        Assert.Equal(0f, audio.speed);
        Assert.Equal(0, audio.cap);
        w.Run(1);
        Assert.True(audio.engineSource[0].Volume > 0.9f);
    }

    [Fact]
    public void OnHit_PlaysTheImpactSoundOnce()
    {
        using var w = new VehicleWorld();
        var audio = w.Vehicle.GetComponent<VehicleAudio>()!;
        Assert.Equal(0, audio.interactionSource!.PlayingVoices);
        audio.OnHit();
        Assert.Equal(1, audio.interactionSource.PlayingVoices);
    }

    public static TheoryData<string> Silent => new() { "no engine loops", "no Audio child" };

    [Theory]
    [MemberData(nameof(Silent))]
    public void VehicleWithoutEngineSound_IsSilentAndNeverFails(string what)
    {
        using var w = new VehicleWorld();
        var template = w.Engine.Assets.Load<GameObject>(VehicleContent.TemplateAddress(3));
        var data = template.GetComponent<Vehicle>()!.data!;
        var clips = data.engineClips;
        var holder = new GameObject("Holder");
        // Keeps the clone asleep until its sound is taken away, so it wakes without it.
        holder.SetActive(false);
        var car = EngineObject.Instantiate(template, holder.Transform);
        // Changes the template's data after cloning; the test relies on the clone reading that
        // same object.
        if (what == "no engine loops") data.engineClips = null;
        else EngineObject.DestroyImmediate(car.Transform.Find("Audio")!.GameObject);
        try
        {
            holder.SetActive(true);
            var audio = car.GetComponent<VehicleAudio>()!;
            car.GetComponent<Vehicle>()!.IsSpeedUp = true;
            w.Run(1);
            Assert.DoesNotContain(audio.engineSource, s => s is not null);
            Assert.DoesNotContain(car.GetComponentsInChildren<AudioSource>(), s => s.IsPlaying);
            audio.OnHit();
            Assert.DoesNotContain(w.Logged, l => l.Contains("Exception"));
        }
        finally
        {
            // The data belongs to a loaded asset, so the clips go back even when an assertion
            // fails.
            data.engineClips = clips;
        }
    }
}
