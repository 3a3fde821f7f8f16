using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Keeps the loose pieces of a shattered object cheap. Each piece that has come nearly to rest is put
/// to sleep (a vehicle running into it wakes it again); some seconds after the break the pieces leave
/// the physics world and shrink away into the ground, and then the whole set is removed. When more
/// pieces lie about than <see cref="MaxLivePieces"/>, the oldest sets start to go early.
/// </summary>
public sealed class PinDebris : Component
{
    /// <summary>Seconds of game time from the break until the pieces start to go.</summary>
    public float lifeTime = 3f;
    /// <summary>Seconds the pieces take to shrink away.</summary>
    public float fadeTime = 0.6f;
    /// <summary>Below this speed (m/s, and rad/s for the spin) a piece counts as resting.</summary>
    public float restSpeed = 0.3f;
    /// <summary>Seconds a piece must rest before it is put to sleep.</summary>
    public float restTime = 0.25f;

    /// <summary>
    /// Pieces of all sets that may lie about at once before the oldest sets go early: room for a whole
    /// rack of ten pins and a bit, so a strike is never cut short.
    /// </summary>
    public const int MaxLivePieces = 72;

    static readonly List<PinDebris> live = new();

    [NonCloned] Rigidbody?[] bodies = [];
    [NonCloned] Transform[] pieces = [];
    [NonCloned] Vector3[] startScales = [];
    [NonCloned] float[] resting = [];
    [NonCloned] Engine? owner;
    float age;
    float fading = -1f;

    /// <summary>Whether the pieces have left the physics world and are shrinking away.</summary>
    public bool IsFading => fading >= 0f;

    /// <summary>Pieces of this set still lying about.</summary>
    public int PieceCount => pieces.Length;

    /// <summary>Pieces of every set that has not started to go yet.</summary>
    public static int LivePieces
    {
        get
        {
            int n = 0;
            for (int i = live.Count - 1; i >= 0; i--)
            {
                // Sets of an engine that has gone (a finished test, a restart) no longer count.
                if (!Alive(live[i]) || live[i].owner != Engine.CurrentOrNull) { live.RemoveAt(i); continue; }
                if (!live[i].IsFading) n += live[i].PieceCount;
            }
            return n;
        }
    }

    protected override void Awake()
    {
        var t = Transform;
        pieces = new Transform[t.ChildCount];
        bodies = new Rigidbody?[pieces.Length];
        startScales = new Vector3[pieces.Length];
        resting = new float[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i] = t.GetChild(i);
            bodies[i] = pieces[i].GameObject.GetComponent<Rigidbody>();
        }
    }

    protected override void Start()
    {
        owner = Engine.CurrentOrNull;
        live.Add(this);
        // Too much lying about: the oldest sets make room.
        int over = LivePieces - MaxLivePieces;
        for (int i = 0; i < live.Count && over > 0; i++)
        {
            var d = live[i];
            if (d == this || d.IsFading || !Alive(d)) continue;
            over -= d.PieceCount;
            d.BeginFade();
        }
    }

    protected override void OnDestroy() => live.Remove(this);

    protected override void FixedUpdate()
    {
        if (IsFading) return;
        float dt = Time.FixedDeltaTime;
        float still = restSpeed * restSpeed;
        for (int i = 0; i < bodies.Length; i++)
        {
            var rb = bodies[i];
            if (rb is null || rb.IsDestroyed || rb.IsSleeping()) { resting[i] = 0; continue; }
            if (rb.Velocity.LengthSquared() > still || rb.AngularVelocity.LengthSquared() > still) { resting[i] = 0; continue; }
            resting[i] += dt;
            if (resting[i] >= restTime) rb.Sleep();
        }
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (!IsFading)
        {
            if (age >= lifeTime) BeginFade();
            return;
        }
        fading += Time.DeltaTime;
        float k = fadeTime > 0 ? Math.Clamp(fading / fadeTime, 0f, 1f) : 1f;
        float s = 1f - k * k; // slow at first, then gone
        for (int i = 0; i < pieces.Length; i++)
            if (Alive(pieces[i])) pieces[i].LocalScale = startScales[i] * s;
        if (k >= 1f) Destroy(GameObject);
    }

    /// <summary>Takes the pieces out of the physics world and starts shrinking them away.</summary>
    public void BeginFade()
    {
        if (IsFading) return;
        fading = 0f;
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (!Alive(p)) continue;
            startScales[i] = p.LocalScale;
            // Colliders first, then the body: the piece is only a picture from now on.
            var comps = p.GameObject.Components;
            for (int k = comps.Count - 1; k >= 0; k--)
                if (comps[k] is Collider) DestroyImmediate(comps[k]);
            if (bodies[i] is { IsDestroyed: false } rb) DestroyImmediate(rb);
            bodies[i] = null;
        }
    }
}
