namespace Wreckway.Engine;

/// <summary>
/// Plays clips from a scene object. <see cref="Play"/> plays <see cref="Clip"/> on the source's
/// own voice (restarting it, looping when <see cref="Loop"/> is set); <see cref="PlayOneShot"/>
/// plays a clip once on a voice of its own, over whatever is already playing. Volume, pitch and
/// mute are read every mixed block, so setting them (a tween does so every frame) is a plain
/// field write that is heard at once. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? clip;
    float volume = 1f;
    float pitch = 1f;
    float spatialBlend;
    float panStereo;
    float minDistance = 1f, maxDistance = 500f;

    [NonCloned] internal int mainVoice;
    [NonCloned] internal int voiceCount;
    [NonCloned] float startTime;
    [NonCloned] bool paused;
    [NonCloned] AudioSystem? system;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the clip that was playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            startTime = 0f;
            if (System.Get(mainVoice) is { } v) System.Release(v);
        }
    }

    /// <summary>Whether the clip of <see cref="Play"/> starts over when it ends (one-shots never loop).</summary>
    public bool Loop { get; set; }

    /// <summary>Linear gain, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = value >= 0f ? (value <= 1f ? value : 1f) : 0f; // NaN lands on 0 too
    }

    /// <summary>Playback speed (and with it the pitch), 0 to 3; 1 plays the clip as it is.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = value >= 0f ? (value <= 3f ? value : 3f) : 0f;
    }

    public bool Mute { get; set; }

    /// <summary>Plays <see cref="Clip"/> when the source is enabled (including when it is created).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0: heard the same everywhere; 1: attenuated and panned by the position to the listener.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Left (-1) to right (1) placement of a non-spatial sound.</summary>
    public float PanStereo
    {
        get => panStereo;
        set => panStereo = Math.Clamp(float.IsNaN(value) ? 0f : value, -1f, 1f);
    }

    /// <summary>Distance within which a spatial sound is heard at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = Math.Max(0.01f, value);
    }

    /// <summary>Distance beyond which a spatial sound is silent.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = Math.Max(minDistance, value);
    }

    /// <summary>The mixer group this source plays into; none plays into the master.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>True while any clip of this source sounds (its own clip or a one-shot) and it is not paused.</summary>
    public bool IsPlaying => voiceCount > 0 && !paused;

    /// <summary>True while paused with something to resume.</summary>
    public bool IsPaused => voiceCount > 0 && paused;

    /// <summary>Voices of this source sounding now: its own clip plus overlapping one-shots.</summary>
    public int PlayingVoices => voiceCount;

    /// <summary>
    /// Seconds into <see cref="Clip"/> (at its own rate). Setting it moves the playing clip there,
    /// or sets where the next <see cref="Play"/> starts.
    /// </summary>
    public float Time
    {
        get
        {
            var v = System.Get(mainVoice);
            return v is not null ? (float)(v.Position / v.Clip.Frequency) : startTime;
        }
        set
        {
            float length = clip?.Length ?? 0f;
            float t = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, length);
            var v = System.Get(mainVoice);
            if (v is null)
            {
                startTime = t;
                return;
            }
            double frame = (double)t * v.Clip.Frequency;
            v.Position = Math.Min(frame, v.Clip.Samples - 1);
        }
    }

    AudioSystem System => system ??= AudioSystem.For(Engine.Current);

    /// <summary>Plays <see cref="Clip"/> from the start (or from <see cref="Time"/> when that was set), replacing its earlier play.</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        if (clip is null)
        {
            Log.Info($"audio: \"{Name}\" has no clip to play");
            return;
        }
        var sys = System;
        if (sys.Get(mainVoice) is { } old) sys.Release(old);
        paused = false;
        sys.PauseAll(this, false);
        double start = (double)startTime * clip.Frequency;
        startTime = 0f;
        var v = sys.Start(this, clip, main: true, 1f, Math.Min(start, clip.Samples - 1));
        mainVoice = v.Handle;
    }

    /// <summary>Plays a clip once over whatever this source is playing, at <paramref name="volumeScale"/> times its volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanPlay()) return;
        if (oneShot is null)
        {
            Log.Info($"audio: \"{Name}\" was asked to play a missing clip");
            return;
        }
        var sys = System;
        sys.Start(this, oneShot, main: false, Math.Clamp(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f, 1f), 0);
        if (paused)
        {
            paused = false;
            sys.PauseAll(this, false);
        }
    }

    /// <summary>Stops the clip and every one-shot of this source (each fades out within a few milliseconds).</summary>
    public void Stop()
    {
        paused = false;
        startTime = 0f;
        if (voiceCount == 0 || system is null) return;
        system.ReleaseAll(this);
    }

    /// <summary>Holds everything this source plays where it is.</summary>
    public void Pause()
    {
        if (voiceCount == 0) return;
        paused = true;
        System.PauseAll(this, true);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        System.PauseAll(this, false);
    }

    bool CanPlay()
    {
        if (IsDestroyed) return false;
        if (!IsActiveAndEnabled)
        {
            Log.Info($"audio: \"{Name}\" cannot play while it is disabled");
            return false;
        }
        return true;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && clip is not null) Play();
    }

    protected override void OnDisable() => Stop();
}

/// <summary>The ears for spatial sources: the last enabled listener is the one heard from.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => AudioSystem.Current.AddListener(this);

    protected override void OnDisable() => AudioSystem.CurrentOrNull?.RemoveListener(this);
}
