using System.Numerics;
using System.Reflection;
using UEngine;
using Wreckway.Engine;

/// <summary>A football that waits for the start, then rolls free; the first vehicle to touch it breaks its body panels.</summary>
public sealed class FootBall : Component
{
    [NonCloned] public Rigidbody? rb;
    public int step;
    [NonCloned] bool listening;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        EventManager.Instance.AddEvent(EventNames.LevelStart, InitFootBall);
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening) EventManager.Instance.RemoveEvent(EventNames.LevelStart, InitFootBall);
    }

    public void InitFootBall()
    {
        if (rb is not null) rb.IsKinematic = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (step != 0) return;
        var v = LevelContacts.VehicleOf(collision.Collider);
        if (v is null) return;
        step = 1;
        if (v.Transform.ChildCount > 0) BodyBreak.Break(v.Transform.GetChild(0).GameObject);
    }
}
