using System.Numerics;
using System.Reflection;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// A glass pane: a still trigger until the first vehicle reaches it, then a loose solid pane; a
/// vehicle striking it throws it along the vehicle's heading.
/// </summary>
public sealed class CityGlasses : Component
{
    [NonCloned] public Rigidbody? rb;
    public int step;
    [NonCloned] public BoxCollider? collider;
    [NonCloned] bool pushed;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        collider = GetComponent<BoxCollider>();
        if (rb is not null) rb.IsKinematic = true;
        if (collider is not null) collider.IsTrigger = true;
    }

    void Loosen()
    {
        step = 1;
        if (rb is not null) rb.IsKinematic = false;
        if (collider is not null) collider.IsTrigger = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (step != 0 || LevelContacts.VehicleOf(other) is null) return;
        Loosen();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (pushed) return;
        var v = LevelContacts.VehicleOf(collision.Collider);
        if (v is null) return;
        pushed = true;
        Loosen();
        var point = (collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position) - Transform.Position;
        var forward = v.Transform.Forward;
        TaskUtil.AsyncTask(this, 0.01f, () => rb?.AddForceAtPosition(forward * 10f, point, ForceMode.VelocityChange));
    }
}
