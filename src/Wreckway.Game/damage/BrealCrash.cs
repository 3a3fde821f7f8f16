using Wreckway.Engine;

/// <summary>
/// On a level object: the first time a vehicle touches it, every crash area of that vehicle is
/// dented at once (the fixed name of the component).
/// </summary>
[LevelComponent]
public sealed class BrealCrash : Component
{
    [NonCloned] int step;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (step != 0) return;
        var vehicle = collision.GameObject.GetComponentInParent<Vehicle>();
        if (vehicle is null) return;
        step = 1;
        var root = vehicle.Transform;
        if (root.ChildCount == 0) return;
        root.GetChild(0).GameObject.GetComponent<CrashSystem_BlendShape>()?.Break();
    }
}
