using Wreckway.Engine;

/// <summary>
/// Ties the driver figure's hands to the steering wheel and its feet to the pedals: a parent
/// constraint on each of the first two children of "HandIK" and "FeetIK" under "Human", following
/// the first two children of "Steering" and of the model's own "FeetIK".
/// </summary>
public sealed class VehicleDriver : Component
{
    public const string HumanChild = "Human", HandIK = "HandIK", FeetIK = "FeetIK", Steering = "Steering";

    [NonCloned] Transform? human;
    [NonCloned] Transform? steeringWheel;
    [NonCloned] VehicleData? data;

    protected override void Start()
    {
        data = GetComponent<Vehicle>()?.data;
        human = Transform.Find(HumanChild);
        var model = data?.vehicleName is { } name ? Transform.Find(name) : null;
        steeringWheel = model?.Find(Steering);
        if (human is null || model is null || steeringWheel is null)
            throw new InvalidOperationException($"{Name}: a driver needs \"{HumanChild}\" and \"{Steering}\" under the model \"{data?.vehicleName}\"");
        var hands = human.Find(HandIK)!;
        var feet = human.Find(FeetIK)!;
        var pedals = model.Find(FeetIK)!;
        for (int i = 0; i < 2; i++)
        {
            Tie(hands.GetChild(i), steeringWheel.GetChild(i));
            Tie(feet.GetChild(i), pedals.GetChild(i));
        }
    }

    /// <summary>One source left at weight 0 with the constraint at weight 1: the constraint then follows it alone.</summary>
    static void Tie(Transform limb, Transform target)
    {
        var c = limb.GameObject.AddComponent<ParentConstraint>();
        int s = c.AddSource(new ConstraintSource(target, 0f));
        c.SetTranslationOffset(s, default);
        c.SetRotationOffset(s, default);
        c.Weight = 1f;
        c.ConstraintActive = true;
        c.Locked = true;
    }
}
