using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// A contact point between two colliders, seen from the collider receiving the callback:
/// <see cref="Normal"/> points from the other collider toward this one, <see cref="Separation"/>
/// is negative while they overlap.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a collision callback receives: the other collider and its body, the contact points of the
/// whole body pair, the relative velocity and the impulse of the contact. The engine reuses the
/// object for the same pair in later steps: copy what you need to keep.
/// </summary>
public sealed class Collision
{
    readonly List<ContactPoint> contacts;

    public Collision(Collider collider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        this.contacts = new List<ContactPoint>(contacts);
    }

    internal Collision(Collider collider)
    {
        Collider = collider;
        // The engine's views live with their pair and its pool: room for a body resting across many
        // triangles of a mesh, so a contact that spreads does not grow the list in a frame of driving.
        contacts = new List<ContactPoint>(32);
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.body?.Owner;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of this body relative to the other at the contact (for enter: just before the impact).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The impulse the contact gave this body in the last step (N·s).</summary>
    public Vector3 Impulse { get; internal set; }

    public IReadOnlyList<ContactPoint> Contacts => contacts;

    public int ContactCount => contacts.Count;

    public ContactPoint GetContact(int i) => contacts[i];

    internal List<ContactPoint> ContactList => contacts;
}
