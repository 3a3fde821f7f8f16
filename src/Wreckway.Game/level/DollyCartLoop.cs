using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>A path cart that shuttles: it turns round 0.2 units before either end of its path.</summary>
[LevelComponent]
public sealed class DollyCartLoop : Component
{
    public PathCart? dollyCart;
    public bool isForward = true;

    protected override void Start() => dollyCart ??= GetComponent<PathCart>();

    protected override void FixedUpdate()
    {
        if (dollyCart is null || !Alive(dollyCart)) return;
        if (isForward && dollyCart.PathLength - dollyCart.Position < 0.2f)
        {
            dollyCart.Speed = -dollyCart.Speed;
            isForward = false;
        }
        else if (!isForward && dollyCart.Position < 0.2f)
        {
            dollyCart.Speed = -dollyCart.Speed;
            isForward = true;
        }
    }
}
