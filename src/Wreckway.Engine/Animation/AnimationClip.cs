using System.Numerics;

namespace Wreckway.Engine;

/// <summary>What a curve of a clip writes on its transform.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    /// <summary>Local rotation from Euler angles in degrees (interpolated per angle).</summary>
    LocalEulerAngles,
    LocalScale,
}

/// <summary>One key of a curve: a value at a time in seconds.</summary>
public readonly record struct AnimationKey(float Time, Vector3 Value);

/// <summary>
/// Keys of one property of one transform, found by its path under the animated object
/// ("" is the object itself, "Body/Head" a grandchild). Values between keys are interpolated
/// linearly, or with a smooth step when <see cref="Smooth"/> is set.
/// </summary>
public sealed class AnimationCurve3
{
    public AnimationCurve3(string path, AnimatedProperty property, params AnimationKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time) throw new ArgumentException("keys must be in time order", nameof(keys));
        Path = path;
        Property = property;
        Keys = keys;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public AnimationKey[] Keys { get; }
    public bool Smooth { get; init; } = true;

    public Vector3 Evaluate(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 1;
        while (k[i].Time < t) i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.Time - a.Time;
        float u = span > 0 ? (t - a.Time) / span : 1f;
        if (Smooth) u = u * u * (3f - 2f * u);
        return Vector3.Lerp(a.Value, b.Value, u);
    }
}

/// <summary>A named, timed set of curves, played once or looped by an <see cref="Animator"/>.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, params AnimationCurve3[] curves)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), "a clip lasts some time");
        Name = name;
        Length = length;
        Loop = loop;
        Curves = curves;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public AnimationCurve3[] Curves { get; }

    /// <summary>The clip's own time for a state that has played <paramref name="elapsed"/> seconds.</summary>
    public float LocalTime(float elapsed) => Loop ? elapsed % Length : MathF.Min(elapsed, Length);
}
