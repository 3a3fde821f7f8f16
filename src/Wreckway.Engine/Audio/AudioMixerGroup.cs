namespace Wreckway.Engine;

/// <summary>
/// A bus of the mixer: every source routed to it, and every group below it, is scaled by its
/// volume. Groups form a tree under the master group; a source with no group plays into the
/// master. Changes are heard on the next mixed block.
/// </summary>
public sealed class AudioMixerGroup
{
    float volume = 1f;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    /// <summary>The group this one plays into; none for the master.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear gain, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The same gain in decibels (-80 dB and below is silence).</summary>
    public float VolumeDb
    {
        get => volume <= 1e-4f ? -80f : 20f * MathF.Log10(volume);
        set => Volume = value <= -80f ? 0f : MathF.Pow(10f, value / 20f);
    }

    public bool Mute { get; set; }

    /// <summary>The gain of this group times that of every group above it.</summary>
    public float EffectiveVolume
    {
        get
        {
            float g = 1f;
            for (var x = this; x is not null; x = x.Parent)
            {
                if (x.Mute) return 0f;
                g *= x.volume;
            }
            return g;
        }
    }

    public override string ToString() => Parent is null ? Name : Parent + "/" + Name;
}

/// <summary>The tree of mixer groups of one audio system, found by name.</summary>
public sealed class AudioMixer
{
    readonly Dictionary<string, AudioMixerGroup> groups = new(StringComparer.Ordinal);

    internal AudioMixer()
    {
        Master = new AudioMixerGroup("Master", null);
        groups[Master.Name] = Master;
    }

    public AudioMixerGroup Master { get; }

    /// <summary>The group with this name, made under <paramref name="parent"/> (the master when none) if it is new.</summary>
    public AudioMixerGroup Group(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (groups.TryGetValue(name, out var g))
        {
            if (parent is not null && g.Parent != parent)
                throw new InvalidOperationException($"mixer group \"{name}\" already exists under {g.Parent?.Name ?? "nothing"}");
            return g;
        }
        g = new AudioMixerGroup(name, parent ?? Master);
        groups[name] = g;
        return g;
    }

    public AudioMixerGroup? Find(string name) => groups.TryGetValue(name, out var g) ? g : null;

    public IEnumerable<AudioMixerGroup> Groups => groups.Values;
}
