namespace Wreckway.Engine;

public enum TimelineWrap
{
    /// <summary>Stop at the end (and raise <see cref="TimelinePlayer.Stopped"/>).</summary>
    None,
    /// <summary>Stay on the last moment, playing, until stopped.</summary>
    Hold,
    /// <summary>Start over at the end.</summary>
    Loop,
}

public enum TimelineState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on game time. Each track drives the object bound to it
/// (<see cref="SetGenericBinding"/>, keyed by the track: the asset's outputs give the tracks).
/// At the end, with <see cref="TimelineWrap.None"/>, it stops and raises <see cref="Stopped"/>.
/// </summary>
public sealed class TimelinePlayer : Component
{
    /// <summary>One track's bound object.</summary>
    [Serializable]
    sealed class Binding
    {
        public TrackAsset? Track;
        public object? Value;
    }

    List<Binding> bindings = new();
    [NonCloned] double time, lastEvaluated;
    [NonCloned] TimelineState state;
    [NonCloned] bool firstEvaluation;

    public TimelineAsset? Asset { get; set; }

    public bool PlayOnAwake { get; set; }

    public TimelineWrap WrapMode { get; set; } = TimelineWrap.None;

    /// <summary>Raised when the player stops: at the end, or by <see cref="Stop"/>.</summary>
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>Raised when the player starts playing.</summary>
    public event Action<TimelinePlayer>? Played;

    public TimelineState State => state;

    public bool IsPlaying => state == TimelineState.Playing;

    /// <summary>Seconds of the asset.</summary>
    public double Duration => Asset?.Duration ?? 0;

    internal bool FirstEvaluation => firstEvaluation;

    /// <summary>The play head in seconds; setting it shows that moment at once (signals between are skipped).</summary>
    public double Time
    {
        get => time;
        set
        {
            time = Math.Clamp(value, 0, Duration);
            lastEvaluated = time;
            if (state != TimelineState.Stopped) Evaluate();
        }
    }

    public void SetGenericBinding(object track, object? value)
    {
        if (track is not TrackAsset t) throw new ArgumentException("bind a track (the source object of an output)", nameof(track));
        foreach (var b in bindings)
            if (b.Track == t) { b.Value = value; return; }
        bindings.Add(new Binding { Track = t, Value = value });
    }

    public object? GetGenericBinding(object track)
    {
        foreach (var b in bindings)
            if (b.Track == track) return b.Value;
        return null;
    }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts (from the beginning when stopped, from the play head when paused); nothing if playing.</summary>
    public void Play()
    {
        if (state == TimelineState.Playing) return;
        if (Asset is null)
        {
            Log.Info($"{Name}: timeline player has no timeline to play");
            return;
        }
        if (state == TimelineState.Stopped)
        {
            time = lastEvaluated = 0;
            firstEvaluation = true;
            foreach (var track in Asset.Tracks) track.Started(this, GetGenericBinding(track));
        }
        state = TimelineState.Playing;
        Played?.Invoke(this);
        Evaluate();
    }

    public void Pause()
    {
        if (state == TimelineState.Playing) state = TimelineState.Paused;
    }

    /// <summary>Stops, lets every track settle, rewinds to 0 and raises <see cref="Stopped"/>.</summary>
    public void Stop()
    {
        if (state == TimelineState.Stopped) return;
        state = TimelineState.Stopped;
        if (Asset is not null)
            foreach (var track in Asset.Tracks)
            {
                try { track.Stopped(this, GetGenericBinding(track)); }
                catch (Exception e) { Log.Exception(e); }
            }
        time = lastEvaluated = 0;
        Stopped?.Invoke(this);
    }

    protected override void Update()
    {
        if (state != TimelineState.Playing || Asset is null) return;
        double duration = Duration;
        time += Engine.Current.deltaTime;
        if (time >= duration)
        {
            switch (WrapMode)
            {
                case TimelineWrap.None:
                    time = duration;
                    Evaluate();
                    Stop();
                    return;
                case TimelineWrap.Hold:
                    time = duration;
                    break;
                case TimelineWrap.Loop:
                    Evaluate(duration);
                    time = duration > 0 ? time % duration : 0;
                    lastEvaluated = 0;
                    firstEvaluation = true;
                    break;
            }
        }
        Evaluate();
    }

    protected override void OnDisable()
    {
        if (state != TimelineState.Stopped) Stop();
    }

    /// <summary>Shows the current moment on every track.</summary>
    public void Evaluate() => Evaluate(time);

    void Evaluate(double at)
    {
        if (Asset is null) return;
        foreach (var track in Asset.Tracks)
        {
            try { track.Evaluate(this, GetGenericBinding(track), lastEvaluated, at); }
            catch (Exception e) { Log.Exception(e); }
        }
        lastEvaluated = at;
        firstEvaluation = false;
    }
}
