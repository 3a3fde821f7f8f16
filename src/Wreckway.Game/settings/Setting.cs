using Wreckway.Engine;

/// <summary>
/// One player setting kept in the preferences store as an integer under <see cref="Key"/>: a
/// choice among <see cref="Choices"/> (when given) or a whole number from <see cref="Min"/> to
/// <see cref="Max"/>. A stored value that is not allowed is replaced by the default, with one log line.
/// </summary>
public sealed class Setting
{
    public Setting(string key, int defaultValue, int min, int max, int[]? choices = null)
    {
        Key = key;
        Default = defaultValue;
        Min = min;
        Max = max;
        Choices = choices;
    }

    public string Key { get; }
    public int Default { get; }
    public int Min { get; }
    public int Max { get; }
    public int[]? Choices { get; }

    public bool Allows(int v) => Choices is { } c ? Array.IndexOf(c, v) >= 0 : v >= Min && v <= Max;

    /// <summary>The stored value, or the default when none is stored or it is not allowed (logged once).</summary>
    public int Read()
    {
        if (!PlayerPrefs.HasKey(Key)) return Default;
        int v = PlayerPrefs.GetInt(Key, Default);
        if (Allows(v)) return v;
        Log.Info($"settings: {Key} = {v} is not a value it can take; using {Default}");
        PlayerPrefs.DeleteKey(Key);
        return Default;
    }

    /// <summary>Stores a value (clamped, or the default for a choice it does not have).</summary>
    public int Write(int v)
    {
        if (!Allows(v)) v = Choices is null ? Math.Clamp(v, Min, Max) : Default;
        PlayerPrefs.SetInt(Key, v);
        return v;
    }

    public void Forget() => PlayerPrefs.DeleteKey(Key);

    public override string ToString() => Key;
}
