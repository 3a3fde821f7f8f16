using System.Numerics;

namespace Wreckway.Engine;

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter after they are born (a flame on a torch).</summary>
    Local,
    /// <summary>Particles stay where they were born in the world (dust behind a wheel).</summary>
    World,
}

public enum ParticleShape
{
    Point,
    /// <summary>Out of a cone around the emitter's forward axis, from a disc of <see cref="ParticleSystem.ShapeRadius"/>.</summary>
    Cone,
    /// <summary>Out from the centre in every direction, from inside a ball of <see cref="ParticleSystem.ShapeRadius"/>.</summary>
    Sphere,
    /// <summary>Along the emitter's forward axis, from anywhere inside <see cref="ParticleSystem.BoxSize"/>.</summary>
    Box,
}

/// <summary>A number of particles emitted at once at a moment of each cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}

/// <summary>
/// A particle effect: camera-facing soft discs that are emitted at a rate and in bursts, live
/// for a while, move with a start speed under gravity and drag, and change size and colour
/// over their life. Dust, splashes, snow spray, smoke and sparks are all settings of it. The
/// particles are a fixed pool of <see cref="MaxParticles"/> made once; running allocates nothing.
/// It runs on game time.
/// </summary>
public sealed class ParticleSystem : Component, ICloneHook
{
    [NonCloned] internal int registrySlot;
    [NonCloned] internal ParticleMesh? Gpu;

    public bool PlayOnAwake { get; set; } = true;
    public bool Looping { get; set; } = true;
    /// <summary>Seconds of one emission cycle; bursts repeat each cycle when looping.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Seconds a particle lives: a random value between the two.</summary>
    public Vector2 StartLifetime { get; set; } = new(1f, 1.5f);
    public Vector2 StartSpeed { get; set; } = new(1f, 2f);
    /// <summary>Diameter in metres at birth, random between the two.</summary>
    public Vector2 StartSize { get; set; } = new(0.3f, 0.5f);
    /// <summary>Colour at birth, random between the two.</summary>
    public Color StartColor { get; set; } = Color.White;
    public Color StartColor2 { get; set; } = Color.White;
    /// <summary>Spin at birth in degrees per second, random between -x and x.</summary>
    public float StartSpin { get; set; } = 45f;

    /// <summary>Multiplies the colour over the particle's life (0 birth, 1 death); null keeps it.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Size multiplier at birth and at death, eased between.</summary>
    public Vector2 SizeOverLifetime { get; set; } = new(1f, 1f);

    /// <summary>Multiples of the world's gravity (9.81 m/s^2 down); negative rises like smoke.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 0.1f;
    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>
    /// Euler angles (degrees) that turn the emission shape inside the emitter: a cone tilted off the
    /// emitter's forward axis without a child object to carry it.
    /// </summary>
    public Vector3 ShapeRotation
    {
        get => shapeRotation;
        set
        {
            shapeRotation = value;
            shapeTurn = value == Vector3.Zero ? Quaternion.Identity : Quat.Euler(value);
        }
    }

    Vector3 shapeRotation;
    Quaternion shapeTurn = Quaternion.Identity;

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;

    /// <summary>Alpha blending (smoke, dust) or additive (sparks, glows).</summary>
    public BlendMode Blend { get; set; } = BlendMode.Transparent;

    /// <summary>Particles brighten themselves instead of taking the scene's light (sparks, fire).</summary>
    public bool Unlit { get; set; }

    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            if (value < 1 || value > Mesh.MaxVertices / 4) throw new ArgumentOutOfRangeException(nameof(value), $"1 to {Mesh.MaxVertices / 4} particles");
            maxParticles = value;
            if (pool.Length != 0 && pool.Length != value) { SpareParticles.Return(pool); pool = SpareParticles.Rent(value); alive = 0; }
        }
    }

    int maxParticles = 200;

    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size, Spin, Angle;
        public Color Color;
    }

    [NonCloned] Particle[] pool = Array.Empty<Particle>();
    [NonCloned] int alive;
    [NonCloned] bool playing, emitting;
    [NonCloned] float cycleTime, emitCarry;
    [NonCloned] uint seed;
    static uint seedCounter = 0x9E3779B9u;

    public bool IsPlaying => playing;
    public bool IsEmitting => emitting;
    /// <summary>Particles alive now.</summary>
    public int ParticleCount => alive;
    /// <summary>Playing, or still showing particles after it stopped emitting.</summary>
    public bool IsAlive => playing || alive > 0;

    internal ReadOnlySpan<Particle> LiveParticles => pool.AsSpan(0, alive);

    protected override void Awake()
    {
        EnsurePool();
        if (PlayOnAwake) Play();
    }

    // The quads it is drawn with are taken as it comes on (a spare set where one is left) and given
    // back as it goes off: an effect switched on again later draws without making a set of its own.
    protected override void OnEnable()
    {
        RenderRegistry.Add(this);
        if (Platform.HasWindow) Gpu ??= ParticleMesh.Rent(maxParticles);
    }

    protected override void OnDisable()
    {
        RenderRegistry.Remove(this);
        if (Gpu is { } quads) ParticleMesh.Return(quads);
        Gpu = null;
    }

    // Effects come and go with hits (a burst of sparks, a splash): what one leaves behind serves the next of its size.
    protected override void OnDestroy()
    {
        SpareParticles.Return(pool);
        pool = Array.Empty<Particle>();
        alive = 0;
        if (Gpu is { } quads) ParticleMesh.Return(quads);
        Gpu = null;
    }

    void EnsurePool()
    {
        if (pool.Length != maxParticles) { SpareParticles.Return(pool); pool = SpareParticles.Rent(maxParticles); alive = 0; }
        if (seed == 0) seed = seedCounter += 0x6D2B79F5u;
    }

    /// <summary>Seeds the random numbers of this effect (repeatable tests and captures).</summary>
    public void SetSeed(uint value) => seed = value == 0 ? 1 : value;

    public void Play()
    {
        EnsurePool();
        if (!playing) { cycleTime = 0; emitCarry = 0; }
        playing = emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        playing = false;
        if (clear) alive = 0;
    }

    public void Clear() => alive = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        for (int i = 0; i < count; i++) Spawn();
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (the engine calls this every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        EnsurePool();
        // Age and move.
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        if (SimulationSpace == ParticleSpace.Local && GravityModifier != 0f) gravity = Transform.InverseTransformDirection(gravity); // still falls world-down
        float dragFactor = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[alive - 1];
                alive--;
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * dragFactor;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
        if (!emitting) return;
        // Emit over the cycle: the steady rate plus the bursts crossed this step.
        float from = cycleTime, to = cycleTime + dt;
        foreach (var b in Bursts)
            if (b.Time >= from && b.Time < MathF.Min(to, Duration))
                for (int k = 0; k < b.Count; k++) Spawn();
        float emitEnd = Looping ? to : MathF.Min(to, Duration);
        emitCarry += MathF.Max(0, emitEnd - from) * EmissionRate;
        while (emitCarry >= 1f)
        {
            emitCarry -= 1f;
            Spawn();
        }
        cycleTime = to;
        if (cycleTime >= Duration)
        {
            if (Looping)
            {
                cycleTime -= Duration;
                foreach (var b in Bursts) // bursts early in the next cycle
                    if (b.Time < cycleTime) for (int k = 0; k < b.Count; k++) Spawn();
            }
            else
            {
                emitting = false;
                playing = false;
            }
        }
    }

    float Random01()
    {
        // xorshift32: cheap, allocation free, repeatable per effect.
        uint x = seed;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        seed = x;
        return (x & 0xFFFFFF) / 16777216f;
    }

    float Range(Vector2 r) => r.X + (r.Y - r.X) * Random01();

    void Spawn()
    {
        if (alive >= pool.Length) return;
        Vector3 pos = Vector3.Zero, dir = Vector3.UnitZ;
        switch (Shape)
        {
            case ParticleShape.Cone:
            {
                float a = Random01() * MathF.Tau, r = MathF.Sqrt(Random01()) * ShapeRadius;
                pos = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                float spread = MathF.Tan(ShapeAngle * Mathf.Deg2Rad) * MathF.Sqrt(Random01());
                float b = Random01() * MathF.Tau;
                dir = Vector3.Normalize(new Vector3(MathF.Cos(b) * spread, MathF.Sin(b) * spread, 1f));
                break;
            }
            case ParticleShape.Sphere:
            {
                float z = Random01() * 2 - 1, a = Random01() * MathF.Tau, s = MathF.Sqrt(1 - z * z);
                dir = new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
                pos = dir * ShapeRadius * MathF.Cbrt(Random01());
                break;
            }
            case ParticleShape.Box:
                pos = new Vector3((Random01() - 0.5f) * BoxSize.X, (Random01() - 0.5f) * BoxSize.Y, (Random01() - 0.5f) * BoxSize.Z);
                break;
        }
        if (!shapeTurn.IsIdentity)
        {
            pos = Vector3.Transform(pos, shapeTurn);
            dir = Vector3.Transform(dir, shapeTurn);
        }
        var vel = dir * Range(StartSpeed);
        if (SimulationSpace == ParticleSpace.World)
        {
            var t = Transform;
            pos = t.TransformPoint(pos);
            vel = t.TransformDirection(vel);
        }
        ref var p = ref pool[alive++];
        p.Position = pos;
        p.Velocity = vel;
        p.Age = 0;
        p.Lifetime = MathF.Max(0.01f, Range(StartLifetime));
        p.Size = Range(StartSize);
        p.Spin = (Random01() * 2 - 1) * StartSpin;
        p.Angle = Random01() * 360f;
        p.Color = Color.Lerp(StartColor, StartColor2, Random01());
    }

    /// <summary>The colour and diameter a particle shows now.</summary>
    internal void Appearance(in Particle p, out Color color, out float size)
    {
        float t = p.Age / p.Lifetime;
        color = ColorOverLifetime is { } g ? p.Color * g.Evaluate(t) : p.Color;
        var s = SizeOverLifetime;
        size = p.Size * (s.X + (s.Y - s.X) * Mathf.SmoothStep(0, 1, t));
    }

    /// <summary>
    /// Writes one camera-facing quad per live particle (4 corners each) into the arrays, in
    /// world space (soft discs need no sorting). Returns the particles written.
    /// </summary>
    internal int BuildQuads(Vector3 cameraRight, Vector3 cameraUp, Span<Vector3> positions, Span<Color> colors, Span<Vector2> uvs, Vector3? cameraPosition = null)
    {
        int n = Math.Min(alive, positions.Length / 4);
        bool local = SimulationSpace == ParticleSpace.Local;
        var m = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref pool[i];
            Appearance(p, out var c, out var size);
            var centre = local ? Vector3.Transform(p.Position, m) : p.Position;
            if (cameraPosition is { } eye)
            {
                // Pull each disc towards the eye by its radius so it does not slice into the ground it floats over.
                var toEye = eye - centre;
                float d = toEye.Length();
                if (d > size) centre += toEye * (size * 0.5f / d);
            }
            float a = p.Angle * Mathf.Deg2Rad, cs = MathF.Cos(a) * size * 0.5f, sn = MathF.Sin(a) * size * 0.5f;
            var r = cameraRight * cs + cameraUp * sn;
            var u = -cameraRight * sn + cameraUp * cs;
            int v = i * 4;
            positions[v] = centre - r - u; uvs[v] = new Vector2(0, 0);
            positions[v + 1] = centre + r - u; uvs[v + 1] = new Vector2(1, 0);
            positions[v + 2] = centre + r + u; uvs[v + 2] = new Vector2(1, 1);
            positions[v + 3] = centre - r + u; uvs[v + 3] = new Vector2(0, 1);
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
        }
        return n;
    }

    void ICloneHook.OnCloned(Func<object?, object?> remap)
    {
        pool = Array.Empty<Particle>();
        seed = 0;
    }
}

/// <summary>Particle arrays of effects that are gone, kept by length for the next effect of that size.</summary>
internal static class SpareParticles
{
    static readonly Dictionary<int, Stack<ParticleSystem.Particle[]>> spare = new();

    public static ParticleSystem.Particle[] Rent(int length)
    {
        if (length <= 0) return Array.Empty<ParticleSystem.Particle>();
        return spare.TryGetValue(length, out var stack) && stack.Count > 0 ? stack.Pop() : new ParticleSystem.Particle[length];
    }

    public static void Return(ParticleSystem.Particle[] pool)
    {
        if (pool.Length == 0) return;
        if (!spare.TryGetValue(pool.Length, out var stack)) spare[pool.Length] = stack = new Stack<ParticleSystem.Particle[]>();
        if (stack.Count < 64) stack.Push(pool);
    }
}
