using System.Numerics;

namespace Wreckway.Engine;

/// <summary>One source of a constraint: the transform it follows and how much it counts.</summary>
[Serializable]
public struct ConstraintSource
{
    public Transform? SourceTransform;
    public float Weight;

    public ConstraintSource(Transform? source, float weight)
    {
        SourceTransform = source;
        Weight = weight;
    }
}

/// <summary>
/// Base of the animation constraints: an object whose pose follows a weighted blend of source
/// transforms, evaluated every frame after the components' Update (LateUpdate), so it sees the
/// poses physics and game code gave the sources in this frame.
/// <para>
/// <see cref="Weight"/> blends between the object's rest pose (its local pose when the constraint
/// first ran, or <c>…AtRest</c> as set) and the constrained pose. <see cref="ConstraintActive"/>
/// off leaves the object alone. <see cref="Locked"/> on: the offsets drive the object. Off: the
/// object may be moved by other code; it stays where it was put and follows the sources from there
/// (the offsets are taken again from its pose whenever it was moved since the constraint last wrote it).
/// </para>
/// <para>
/// Sources whose weights are all zero (or negative) count as equal: the object follows their
/// plain average rather than being dropped at its rest pose, so a constraint set up with its
/// sources left at weight 0 still holds the object on them.
/// </para>
/// </summary>
public abstract class Constraint : Component
{
    readonly List<ConstraintSource> sources = new();
    public float Weight = 1f;
    public bool ConstraintActive;
    public bool Locked;

    [NonCloned] bool restTaken;
    [NonCloned] bool written;
    [NonCloned] Vector3 lastPosition;
    [NonCloned] Quaternion lastRotation = Quaternion.Identity;
    [NonCloned] protected Vector3 restPosition;
    [NonCloned] protected Quaternion restRotation = Quaternion.Identity;

    public int SourceCount => sources.Count;

    static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Transform? t) => t is not null && !t.IsDestroyed;

    /// <summary>Adds a source; its index.</summary>
    public int AddSource(ConstraintSource source)
    {
        sources.Add(source);
        OnSourceAdded();
        return sources.Count - 1;
    }

    public ConstraintSource GetSource(int index) => sources[index];

    private protected virtual void OnSourceAdded() { }
    private protected virtual void OnSourceRemoved(int index) { }

    /// <summary>The local pose the object returns to at weight 0 (taken when the constraint first runs unless set).</summary>
    public void SetRest(Vector3 localPosition, Quaternion localRotation)
    {
        restPosition = localPosition;
        restRotation = localRotation;
        restTaken = true;
    }

    protected override void LateUpdate() => Evaluate();

    /// <summary>Applies the constraint now (it also runs by itself every frame).</summary>
    public void Evaluate()
    {
        var t = Transform;
        if (!restTaken) SetRest(t.LocalPosition, t.LocalRotation);
        if (!ConstraintActive) { written = false; return; }
        float total = 0f;
        int live = 0;
        for (int i = 0; i < sources.Count; i++)
        {
            if (!Alive(sources[i].SourceTransform)) continue;
            live++;
            total += MathF.Max(0f, sources[i].Weight);
        }
        if (live == 0) return;

        // Moved by someone else while unlocked: keep the relation it has now.
        if (!Locked && written && (t.LocalPosition != lastPosition || t.LocalRotation != lastRotation)) Capture();

        var position = Vector3.Zero;
        Quaternion rotation = default;
        bool first = true;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!Alive(s.SourceTransform)) continue;
            float w = total > 0f ? MathF.Max(0f, s.Weight) / total : 1f / live;
            if (w <= 0f) continue;
            Target(i, s.SourceTransform, out var p, out var q);
            position += p * w;
            // Blend rotations in one hemisphere so opposite signs of one rotation do not cancel.
            if (first) { rotation = q * w; first = false; }
            else rotation += (Quaternion.Dot(rotation, q) < 0f ? -q : q) * w;
        }
        rotation = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        Apply(t, position, rotation, Math.Clamp(Weight, 0f, 1f));
        lastPosition = t.LocalPosition;
        lastRotation = t.LocalRotation;
        written = true;
    }

    /// <summary>The pose source <paramref name="index"/> asks for, in world space.</summary>
    private protected abstract void Target(int index, Transform source, out Vector3 position, out Quaternion rotation);

    /// <summary>Writes the blended pose (world space) onto the object, blended with its rest pose by the weight.</summary>
    private protected abstract void Apply(Transform t, Vector3 position, Quaternion rotation, float weight);

    /// <summary>Takes the offsets from the object's current pose (an unlocked constraint that was moved).</summary>
    private protected abstract void Capture();

    private protected Vector3 RestWorldPosition(Transform t) => t.Parent is { } p ? p.TransformPoint(restPosition) : restPosition;

    private protected Quaternion RestWorldRotation(Transform t) => t.Parent is { } p ? p.Rotation * restRotation : restRotation;

    /// <summary>The weighted sources, for the offset capture of the subclasses.</summary>
    private protected void AverageSources(out Vector3 position, out Quaternion rotation)
    {
        float total = 0f;
        int live = 0;
        foreach (var s in sources)
        {
            if (!Alive(s.SourceTransform)) continue;
            live++;
            total += MathF.Max(0f, s.Weight);
        }
        position = Vector3.Zero;
        rotation = default;
        bool first = true;
        foreach (var s in sources)
        {
            if (!Alive(s.SourceTransform)) continue;
            float w = total > 0f ? MathF.Max(0f, s.Weight) / total : 1f / live;
            if (w <= 0f) continue;
            position += s.SourceTransform.Position * w;
            var q = s.SourceTransform.Rotation;
            if (first) { rotation = q * w; first = false; }
            else rotation += (Quaternion.Dot(rotation, q) < 0f ? -q : q) * w;
        }
        rotation = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
    }

}

/// <summary>Keeps an object at the weighted position of its sources plus a world-space offset.</summary>
public sealed class PositionConstraint : Constraint
{
    public Vector3 TranslationOffset;

    private protected override void Target(int index, Transform source, out Vector3 position, out Quaternion rotation)
    {
        position = source.Position + TranslationOffset;
        rotation = Quaternion.Identity;
    }

    private protected override void Apply(Transform t, Vector3 position, Quaternion rotation, float weight) =>
        t.Position = Vector3.Lerp(RestWorldPosition(t), position, weight);

    private protected override void Capture()
    {
        AverageSources(out var p, out _);
        TranslationOffset = Transform.Position - p;
    }
}

/// <summary>Keeps an object at the weighted rotation of its sources, turned by an offset (Euler degrees, after the sources).</summary>
public sealed class RotationConstraint : Constraint
{
    public Vector3 RotationOffset;

    private protected override void Target(int index, Transform source, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = source.Rotation * Quat.Euler(RotationOffset);
    }

    private protected override void Apply(Transform t, Vector3 position, Quaternion rotation, float weight) =>
        t.Rotation = Quaternion.Slerp(RestWorldRotation(t), rotation, weight);

    private protected override void Capture()
    {
        AverageSources(out _, out var q);
        var offset = Quaternion.Inverse(q) * Transform.Rotation;
        RotationOffset = Quat.ToEuler(offset);
    }
}

/// <summary>
/// Moves an object as if it were a child of each source: every source has its own translation
/// offset (in the source's space) and rotation offset (Euler degrees, in the source's space).
/// </summary>
public sealed class ParentConstraint : Constraint
{
    readonly List<Vector3> translationOffsets = new(), rotationOffsets = new();

    public void SetTranslationOffset(int index, Vector3 offset) => translationOffsets[index] = offset;
    public void SetRotationOffset(int index, Vector3 degrees) => rotationOffsets[index] = degrees;

    private protected override void OnSourceAdded()
    {
        translationOffsets.Add(Vector3.Zero);
        rotationOffsets.Add(Vector3.Zero);
    }

    private protected override void OnSourceRemoved(int index)
    {
        translationOffsets.RemoveAt(index);
        rotationOffsets.RemoveAt(index);
    }

    private protected override void Target(int index, Transform source, out Vector3 position, out Quaternion rotation)
    {
        position = source.TransformPoint(translationOffsets[index]);
        rotation = source.Rotation * Quat.Euler(rotationOffsets[index]);
    }

    private protected override void Apply(Transform t, Vector3 position, Quaternion rotation, float weight) =>
        t.SetPositionAndRotation(Vector3.Lerp(RestWorldPosition(t), position, weight), Quaternion.Slerp(RestWorldRotation(t), rotation, weight));

    private protected override void Capture()
    {
        var t = Transform;
        for (int i = 0; i < SourceCount; i++)
        {
            if (GetSource(i).SourceTransform is not { IsDestroyed: false } s) continue;
            translationOffsets[i] = s.InverseTransformPoint(t.Position);
            rotationOffsets[i] = Quat.ToEuler(Quaternion.Inverse(s.Rotation) * t.Rotation);
        }
    }
}
