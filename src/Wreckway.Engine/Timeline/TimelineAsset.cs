namespace Wreckway.Engine;

/// <summary>
/// A cut-scene: tracks laid out on one time line. The asset is shared data; a
/// <see cref="TimelinePlayer"/> plays it and binds each track's output to a scene object.
/// </summary>
public sealed class TimelineAsset
{
    public TimelineAsset(string name = "Timeline") => Name = name;

    public string Name { get; set; }

    public List<TrackAsset> Tracks { get; } = new();

    /// <summary>A fixed length in seconds; null uses the end of the last clip, key or signal.</summary>
    public double? FixedDuration { get; set; }

    public double Duration
    {
        get
        {
            if (FixedDuration is { } d) return d;
            double end = 0;
            foreach (var t in Tracks) end = Math.Max(end, t.End);
            return end;
        }
    }

    /// <summary>The bindable outputs, one per track, in track order.</summary>
    public IEnumerable<PlayableBinding> Outputs
    {
        get
        {
            foreach (var t in Tracks) yield return new PlayableBinding(t.Name, t, t.BindingType);
        }
    }

    public T Add<T>(T track) where T : TrackAsset
    {
        Tracks.Add(track);
        return track;
    }
}

/// <summary>One output of a timeline: the track (its source object) and the kind of object it drives.</summary>
public readonly record struct PlayableBinding(string StreamName, TrackAsset SourceObject, Type OutputTargetType);

/// <summary>A track of a timeline; the player passes it the object bound to it.</summary>
public abstract class TrackAsset
{
    public string Name { get; set; } = "";

    /// <summary>The kind of object the track drives (the thing to bind).</summary>
    public abstract Type BindingType { get; }

    /// <summary>Seconds at which the track's last clip, key or signal ends.</summary>
    public abstract double End { get; }

    /// <summary>Shows the track at <paramref name="time"/>; <paramref name="previousTime"/> is where the last call was (signals fire in between).</summary>
    internal abstract void Evaluate(TimelinePlayer player, object? binding, double previousTime, double time);

    /// <summary>The player stopped: undo or settle what the track did.</summary>
    internal virtual void Stopped(TimelinePlayer player, object? binding) { }

    /// <summary>The latest end among clips (0 for none), without allocating.</summary>
    protected static double LastEnd<T>(List<T> clips) where T : TimelineClip
    {
        double end = 0;
        foreach (var c in clips) end = Math.Max(end, c.End);
        return end;
    }

    /// <summary>The player started from a stop.</summary>
    internal virtual void Started(TimelinePlayer player, object? binding) { }

    public override string ToString() => $"{GetType().Name} {Name}";
}

/// <summary>One span of a track, from <see cref="Start"/> to <see cref="End"/> seconds.</summary>
public abstract class TimelineClip
{
    public double Start { get; set; }
    public double Duration { get; set; }
    public double End => Start + Duration;
    public bool Contains(double t) => t >= Start && t < End;
}
