/*
 * Checks emission, motion, lifetime, pooling and quad building of the particle system in a
 * headless engine that advances 0.05 s a frame. Most tests get their emitter from Effect, while
 * those about templates copy one with Instantiate. Time then moves either through the host, which
 * steps the whole engine, or through Simulate, which advances one system by hand. xUnit makes a
 * new instance of the class for each case, so every case has its own host, which Dispose ends.
 */
using System.Numerics;
using Xunit;

namespace Wreckway.Engine.Tests;

public sealed class ParticleSystemTests : IDisposable
{
    readonly HeadlessHost host = new(frameSeconds: 0.05f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Stops and empties the system first, so nothing started by adding the component is counted.
    /// Rate 0 and a fixed 10 s life mean a test sees only what it asks for, and setup runs before
    /// Play so the first step already uses its values.
    /// </summary>
    ParticleSystem Effect(Action<ParticleSystem>? setup = null, bool play = true)
    {
        var go = new GameObject("Effect");
        var p = go.AddComponent<ParticleSystem>();
        p.Stop(clear: true);
        p.StartLifetime = new Vector2(10f, 10f);
        p.EmissionRate = 0f;
        p.SetSeed(7);
        setup?.Invoke(p);
        if (play) p.Play();
        return p;
    }

    [Fact]
    public void Destroy_AnEffect_LeavesItsParticlesToTheNextOfItsSize()
    {
        // Hits spawn effects and clear them away: the next one of the same size must not make its particles anew.
        const int Size = 3000;
        var first = Effect(e => e.MaxParticles = Size);
        host.Step();
        EngineObject.Destroy(first.GameObject);
        host.Step();
        // This counter covers the current thread only, so tests running beside this one do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = new GameObject("Next").AddComponent<ParticleSystem>();
        second.MaxParticles = Size;
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit is 3000 * 16 = 48000 B, while positions and velocities alone, at 12 B each,
        // would take 72000 B.
        Assert.True(made < Size * 16, $"the second effect allocated {made} B; {Size} particles take far more");
        // And it works like a fresh one: nothing left over from the first.
        Assert.Equal(0, second.ParticleCount);
    }

    [Theory]
    [InlineData(10f, 1.0, 10)]
    [InlineData(30f, 0.5, 15)]
    [InlineData(7f, 1.0, 7)]
    public void Emission_Rate_GivesThatManyParticlesPerSecond(float rate, double seconds, int expected)
    {
        // Fractions must carry over between frames: 7 a second is 0.35 a frame, which adds up to 7
        // after 20 frames.
        var p = Effect(e => e.EmissionRate = rate);
        host.RunSeconds(seconds);
        Assert.Equal(expected, p.ParticleCount);
    }

    [Fact]
    public void Emission_Bursts_FireAtTheirTimeEachCycle()
    {
        var p = Effect(e =>
        {
            e.Duration = 1f;
            e.Bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3) };
        });
        host.Step();
        // The first step passes time 0 and fires 5; the next half second passes 0.5 and adds 3.
        Assert.Equal(5, p.ParticleCount);
        host.RunSeconds(0.5);
        Assert.Equal(8, p.ParticleCount);
        host.RunSeconds(0.5); // the next cycle starts: its burst at 0 again
        Assert.Equal(13, p.ParticleCount);
    }

    [Fact]
    public void Lifetime_OldParticlesDie_AndANonLoopingEffectEnds()
    {
        var p = Effect(e =>
        {
            e.Looping = false;
            e.Duration = 0.5f;
            e.EmissionRate = 20f;
            e.StartLifetime = new Vector2(1f, 1f);
        });
        host.RunSeconds(0.5);
        // 20 a second for 0.5 s gives 10, none yet a second old. Emission has ended, but the
        // effect counts as alive until its last particle dies.
        Assert.Equal(10, p.ParticleCount);
        Assert.False(p.IsEmitting);
        Assert.True(p.IsAlive);
        host.RunSeconds(0.6);
        Assert.InRange(p.ParticleCount, 1, 9); // the first born are gone, the last are not
        host.RunSeconds(0.6);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void Pool_NeverHoldsMoreThanMaxParticles()
    {
        // 50 a frame ask for 16 places and none frees up within the 10 s life, so the surplus must
        // be dropped.
        var p = Effect(e => { e.MaxParticles = 16; e.EmissionRate = 1000f; });
        host.RunSeconds(1);
        Assert.Equal(16, p.ParticleCount);
    }

    [Fact]
    public void Stop_EndsEmissionAndClearEmptiesAtOnce()
    {
        var p = Effect(e => e.EmissionRate = 20f);
        host.RunSeconds(0.5);
        p.Stop();
        int left = p.ParticleCount;
        host.RunSeconds(0.5);
        Assert.Equal(left, p.ParticleCount);
        p.Stop(clear: true);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Motion_GravityAndSpeed_MoveParticlesLikeProjectiles()
    {
        var p = Effect(e =>
        {
            e.Shape = ParticleShape.Point;
            e.StartSpeed = new Vector2(5f, 5f);
            e.GravityModifier = 1f;
        });
        p.Transform.Rotation = Quat.Euler(-90, 0, 0); // emit straight up
        p.Emit(1);
        // One step gives v = 0.095 and y = 0.0475; moving before applying gravity would give 2.5.
        p.Simulate(0.5f);
        var pos = p.LiveParticles[0].Position;
        // Semi-implicit Euler over one step: v = 5 - 9.81 * 0.5, y = v * 0.5.
        Assert.Equal((5f - 9.81f * 0.5f) * 0.5f, pos.Y, 0.0001f);
        Assert.Equal(0f, pos.X, 0.0001f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)]   // no turn: along the emitter's forward axis
    [InlineData(0f, 90f, 1f, 0f, 0f)]  // a quarter turn about up: out to the right
    [InlineData(-90f, 40f, 0.643f, 0.766f, 0f)] // an emitter pointing up, its cone leant 40 degrees to the right
    public void ShapeRotation_OnACopyOfATemplate_TurnsTheEmissionDirection(float emitterPitch, float shapeYaw, float x, float y, float z)
    {
        var template = GameObject.CreateTemplate("Spray");
        var t = template.AddComponent<ParticleSystem>();
        // Without this the copy could emit on its own, and LiveParticles[0] might not be the one
        // from Emit.
        t.PlayOnAwake = false;
        t.Shape = ParticleShape.Point;
        t.StartSpeed = new Vector2(2f, 2f);
        t.ShapeRotation = new Vector3(0f, shapeYaw, 0f);
        var p = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        // The shape turns first, then the emitter: yaw 40 gives (0.643, 0, 0.766), and pitch -90
        // carries that Z part up into Y.
        p.Transform.Rotation = Quat.Euler(emitterPitch, 0, 0);
        p.Emit(1);
        var v = p.LiveParticles[0].Velocity;
        Assert.Equal(2f * x, v.X, 3);
        Assert.Equal(2f * y, v.Y, 3);
        Assert.Equal(2f * z, v.Z, 3);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 10f)]
    public void Space_MovingTheEmitter_CarriesOnlyLocalParticles(ParticleSpace space, float expectedX)
    {
        var p = Effect(e => { e.SimulationSpace = space; e.Shape = ParticleShape.Point; e.StartSpeed = Vector2.Zero; });
        p.Emit(1);
        p.Transform.Position = new Vector3(10, 0, 0);
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<Color> colors = stackalloc Color[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        Assert.Equal(1, p.BuildQuads(Vector3.UnitX, Vector3.UnitY, corners, colors, uvs));
        // Opposite corners average to the centre whatever the quad's size or roll.
        var centre = (corners[0] + corners[2]) / 2;
        Assert.Equal(expectedX, centre.X, 4);
    }

    [Fact]
    public void OverLife_SizeAndColourFollowTheirRamps()
    {
        var p = Effect(e =>
        {
            e.StartSize = new Vector2(1f, 1f);
            e.SizeOverLifetime = new Vector2(1f, 3f);
            e.StartLifetime = new Vector2(2f, 2f);
            e.StartColor = e.StartColor2 = new Color(1, 0.5f, 0, 1);
            e.ColorOverLifetime = new Gradient((0f, Color.White), (1f, Color.White.WithAlpha(0f)));
            e.StartSpin = 0f;
        });
        p.Emit(1);
        p.Simulate(1f); // half its life
        p.Appearance(p.LiveParticles[0], out var color, out var size);
        // Halfway, size is 1 * (1 + 3) / 2 = 2 and alpha (1 + 0) / 2 = 0.5, while the white ramp
        // leaves green at 0.5.
        Assert.Equal(2f, size, 3);
        Assert.Equal(0.5f, color.A, 3);
        Assert.Equal(0.5f, color.G, 3);
    }

    [Fact]
    public void SteadyState_SimulatingAndBuildingQuads_AllocatesNothing()
    {
        var p = Effect(e => { e.EmissionRate = 200f; e.StartLifetime = new Vector2(0.5f, 1f); e.MaxParticles = 300; });
        var corners = new Vector3[1200];
        var colors = new Color[1200];
        var uvs = new Vector2[1200];
        // One second of warm-up, the longest life, lets particles be born and die and first-call
        // costs fall before the count starts; 300 particles at 4 corners fill the 1200 slots.
        for (int i = 0; i < 60; i++) { p.Simulate(1 / 60f); p.BuildQuads(Vector3.UnitX, Vector3.UnitY, corners, colors, uvs); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) { p.Simulate(1 / 60f); p.BuildQuads(Vector3.UnitX, Vector3.UnitY, corners, colors, uvs); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(p.ParticleCount > 50);
    }

    [Fact]
    public void PlayOnAwake_CopyOfATemplate_StartsPlayingWithItsOwnPool()
    {
        var template = GameObject.CreateTemplate("Dust");
        var t = template.AddComponent<ParticleSystem>();
        t.EmissionRate = 20f;
        var a = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        host.RunSeconds(0.5);
        Assert.True(a.IsPlaying);
        Assert.Equal(10, a.ParticleCount);
        // Emptying one copy must leave the other's 10 particles, which a shared pool would lose.
        b.Stop(clear: true);
        Assert.Equal(10, a.ParticleCount);
    }
}
