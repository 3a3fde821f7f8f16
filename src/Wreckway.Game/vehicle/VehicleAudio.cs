using Wreckway.Engine;

/// <summary>
/// The vehicle's engine sound: one looping source per speed band on the child "Audio", the band of
/// the current speed faded up and the others down, its pitch bent across the band; and a one-shot
/// impact sound on request (<see cref="OnHit"/>). A vehicle whose record names no engine loops, or
/// that has no "Audio" child, is silent.
/// </summary>
public sealed class VehicleAudio : Component
{
    [NonCloned] public AudioSource[] engineSource = Array.Empty<AudioSource>();
    [NonCloned] public AudioSource? interactionSource;
    [NonCloned] public AudioClip[] engineClips = Array.Empty<AudioClip>();
    /// <summary>Current engine speed in km/h.</summary>
    public float speed;
    /// <summary>Top of the band range in km/h; the vehicle's own at creation.</summary>
    public float maxSpeed = 100f;
    [NonCloned] int prevCap = -1;
    /// <summary>Current band.</summary>
    public int cap;
    /// <summary>Band width in km/h.</summary>
    public float delta;
    /// <summary>Lowest pitch (0 to 2).</summary>
    public float minPitch = 0.2f;
    /// <summary>Highest pitch (0 to 2).</summary>
    public float maxPitch = 0.4f;
    /// <summary>Pitch at the bottom of a band (0 to 1).</summary>
    public float originPitch = 0.2f;
    /// <summary>Per-frame blend of the active band's volume toward 1 (0 to 1).</summary>
    public float upDamp;
    /// <summary>Per-frame blend of the other bands' volumes toward 0 (0 to 1).</summary>
    public float downDamp;
    [NonCloned] Vehicle? vehicle;
    [NonCloned] AudioClip? interactionClip;

    public const string AudioChild = "Audio";

    protected override void Awake()
    {
        vehicle = GetComponent<Vehicle>();
        var data = vehicle?.data;
        engineClips = LoadClips(data);
        if (vehicle is not null) maxSpeed = vehicle.maxSpeed;
        delta = engineClips.Length > 0 ? maxSpeed / engineClips.Length : 0f;
        engineSource = new AudioSource[engineClips.Length];

        var node = Transform.Find(AudioChild);
        if (node is null) return;
        interactionSource = node.GameObject.AddComponent<AudioSource>();
        interactionSource.PlayOnAwake = false;
        interactionSource.OutputAudioMixerGroup = Group(data?.interactionAudioMixerGroup);
        interactionClip = Clip(data?.interactionClip);
        var engineGroup = Group(data?.engineAudioMixerGroup);
        for (int i = 0; i < engineClips.Length; i++)
        {
            var source = node.GameObject.AddComponent<AudioSource>();
            source.OutputAudioMixerGroup = engineGroup;
            source.Loop = true;
            source.Clip = engineClips[i];
            source.Volume = 0f; // the band in use fades up; the others stay down
            // A vehicle made inside a tree that is still coming alive starts its loops as the
            // sources are enabled; one made on a live object starts them here.
            source.PlayOnAwake = true;
            if (source.IsActiveAndEnabled) source.Play();
            engineSource[i] = source;
        }
    }

    /// <summary>Plays the vehicle's impact sound once, over whatever is playing.</summary>
    public void OnHit()
    {
        if (interactionSource is not null && interactionClip is not null) interactionSource.PlayOneShot(interactionClip);
    }

    protected override void Update()
    {
        var sources = engineSource;
        if (sources.Length == 0 || vehicle is null) return;
        speed = vehicle.IsGround && vehicle.isSpeedUp ? MathF.Abs(vehicle.currentVelocity) * 3.6f : 0f;
        cap = MathUtil.GetRangeIndex(speed, maxSpeed, sources.Length);
        var active = sources[cap];
        if (cap != prevCap)
        {
            if (active is not null) { active.Stop(); active.Play(); }
            prevCap = cap;
        }
        for (int i = 0; i < sources.Length; i++)
        {
            var s = sources[i];
            if (s is null) continue;
            s.Volume = i == cap ? Mathf.Lerp(s.Volume, 1f, upDamp) : Mathf.Lerp(s.Volume, 0f, downDamp);
        }
        if (active is not null) active.Pitch = BandPitch(speed, cap);
    }

    /// <summary>The pitch of the active band at a speed: from the band's bottom upward, within the limits.</summary>
    public float BandPitch(float kmh, int band)
    {
        if (!(delta > 0f)) return minPitch;
        return Mathf.Clamp(originPitch + (maxPitch - minPitch) * (kmh - delta * band) / delta, minPitch, maxPitch);
    }

    static AudioClip[] LoadClips(VehicleData? data)
    {
        var refs = data?.engineClips;
        if (refs is null || refs.Length == 0) return Array.Empty<AudioClip>();
        var list = new List<AudioClip>(refs.Length);
        foreach (var r in refs)
            if (Clip(r) is { } clip) list.Add(clip);
        return list.ToArray();
    }

    /// <summary>A named clip, or none when the reference is empty or cannot be loaded (logged once here).</summary>
    static AudioClip? Clip(AssetRef<AudioClip>? r)
    {
        if (r is null || r.IsEmpty) return null;
        try { return r.Value; }
        catch (AssetNotFoundException e)
        {
            Log.Info($"vehicle audio: {e.Message}; that sound stays silent");
            return null;
        }
    }

    static AudioMixerGroup? Group(AssetRef<AudioMixerGroup>? r)
    {
        if (r is null || r.IsEmpty) return null;
        try { return r.Value; }
        catch (AssetNotFoundException) { return null; }
    }
}
