/*
 * Keeps a scene object's place in a tree of transforms. The local position, rotation and scale are
 * the source of truth; world values are a cache that setters mark dirty and getters rebuild,
 * parents first. World setters convert their value into the parent's space and store only local
 * values. Reparenting goes through SetParent, which checks for cycles, and then SetParentInternal,
 * which relinks the node and can preserve its world pose. Matrices use the row-vector order of
 * System.Numerics, so the left factor applies first.
 */
using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and the ordered
/// list of its children. Axes follow the game's convention: +X right, +Y up, +Z forward;
/// a positive rotation about +Y turns forward towards right.
/// </summary>
public class Transform : Component
{
    internal Transform? parent;
    internal List<Transform> children = new(2);
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    // World matrix cache, rebuilt lazily when this or a parent moved.
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// A clean transform has only clean ancestors, and a dirty one only dirty descendants.
    /// MarkDirty and EnsureWorld both rely on this.
    /// </summary>
    bool worldDirty = true;
    int version;

    /// <summary>Grows whenever the world pose of this transform changes (its own or a parent's).</summary>
    public int Version => version;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized on entry, because the matrix and inverse calculations expect a unit
        // quaternion.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        // Angles are derived from the quaternion, so they may read back as an equivalent set:
        // (100, 0, 0) returns about (80, 180, 180).
        get => Quat.ToEuler(localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return worldPosition; }
        set
        {
            // Under an unrotated parent at x = 10 with scale 2, world x = 14 is stored as local x
            // = 2.
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            // Removes the parent's turn from the left: with the parent at 30 degrees about Y and
            // 90 wanted, the local turn is 60.
            localRotation = parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // World up fixes the roll; a zero vector resets the rotation to identity.
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        // Built from +Y alone by the shortest arc, so the previous heading is not kept.
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value) ;
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { EnsureWorld(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Inverted anew on each call, so code converting many points should hold on to the
            // matrix.
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Scale, then rotation, then translation. With scale 2, a 90 degree turn about Y and an offset
    /// of (5, 0, 0), point (1, 0, 0) becomes (2, 0, 0), (0, 0, -2) and finally (5, 0, -2).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>A direction from local to world space: rotation only.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A vector from local to world space: rotation and scale.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that both changes cost one MarkDirty and one version step.
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // TransformDirection ignores scale, so a self move of length 1 covers one world unit even
        // on a scaled object.
        Position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    /// <summary>Rotates by Euler angles in degrees, about local axes (self) or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Quat.Euler(eulerDegrees);
        // A factor on the right turns about the object's own axes; on the left, as in the world
        // case, about the world's.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // A target at the object's own position gives no direction, so the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent is not null)
        {
            // The walk starts at newParent itself, so parenting to self is refused too. A cycle
            // would make the loops that climb to the root endless.
            for (var p = newParent; p is not null; p = p.parent)
                if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        }
        SetParentInternal(newParent, worldPositionStays);
        GameObject.RefreshActive();
    }

    /// <summary>
    /// Does the relinking without SetParent's cycle check or its RefreshActive call; callers must
    /// already know that newParent is not below this transform.
    /// </summary>
    internal void SetParentInternal(Transform? newParent, bool worldPositionStays)
    {
        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ls = default;
        if (worldPositionStays)
        {
            // These must be read before the links change, since they are computed through the old
            // parent.
            wp = Position;
            wr = Rotation;
            ls = LossyScale;
        }
        var go = GameObject;
        // A transform is listed in one place, either its parent's children or its scene's roots,
        // so it leaves the old list before joining the new.
        if (parent is not null) parent.children.Remove(this);
        else go.scene?.RemoveRoot(go);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            var targetScene = newParent.GameObject.scene;
            // A child belongs to its parent's scene, so crossing scenes moves the object as well.
            if (targetScene != go.scene && targetScene is not null) go.MoveToScene(targetScene);
        }
        else
        {
            go.scene ??= Engine.Current.ActiveScene;
            go.scene.AddRoot(go);
        }
        if (worldPositionStays)
        {
            // Re-expresses the saved world pose under the new parent. Without worldPositionStays
            // the local values stay and the world pose follows the new parent.
            localPosition = newParent is null ? wp : newParent.InverseTransformPoint(wp);
            localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * wr);
            var ps = newParent?.LossyScale ?? Vector3.One;
            // Per axis, world scale 6 under a parent scale of 2 gives local 3.
            localScale = new Vector3(Div(ls.X, ps.X), Div(ls.Y, ps.Y), Div(ls.Z, ps.Z));
        }
        MarkDirty();
    }

    /// <summary>
    /// A flattened parent axis cannot be divided out, so the world scale is taken as it is.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void RemoveChild(Transform child)
    {
        // Removes just the list entry; child.parent is left unchanged.
        children.Remove(child);
    }

    /// <summary>Finds a descendant by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Each part is matched against direct children only, and the first match in list order is
        // taken without backtracking. "Body/Wheel" fails if the first Body has no Wheel, even if a
        // second Body does.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            var list = t.children;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].GameObject.Name == part) { next = list[i]; break; }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    protected void MarkDirty()
    {
        // Descendants of a dirty transform are already dirty, so repeated moves between reads stop
        // here instead of walking the subtree.
        if (worldDirty) { version++; return; }
        worldDirty = true;
        version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void EnsureWorld()
    {
        if (!worldDirty) return;
        if (parent is null)
        {
            localToWorld = LocalMatrix;
            worldPosition = localPosition;
            worldRotation = localRotation;
        }
        else
        {
            // The parent's cached fields are read directly below, so they must be current first.
            parent.EnsureWorld();
            localToWorld = LocalMatrix * parent.localToWorld;
            worldPosition = Vector3.Transform(localPosition, parent.localToWorld);
            // Composed from rotations rather than extracted from the matrix, so scale cannot
            // distort it.
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
        }
        worldDirty = false;
    }

    internal void ResetHierarchy()
    {
        // Clears only this side of the links: the old parent's list is not touched, and a new list
        // is assigned, leaving the previous one intact.
        parent = null;
        children = new List<Transform>(2);
        worldDirty = true;
        version = 0;
    }

    internal void CopyLocalFrom(Transform other)
    {
        // Copies the local pose only; parent and children stay, so the world pose may differ from
        // the other's.
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }
}

public enum Space
{
    Self,
    World,
}
