/// <summary>The tow ball at the rear of the vehicles that pull a trailer: the node's name, and its height above the ground (the truck's on a drop bar), the same on every vehicle so one trailer fits all.</summary>
public static class VehicleHitch
{
    public const string Node = "Hitch";
    public const float Height = 0.55f;
}
