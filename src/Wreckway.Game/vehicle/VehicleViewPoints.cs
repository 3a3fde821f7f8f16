/// <summary>
/// The empty nodes a vehicle template carries for the views from the car itself: the bonnet view just
/// above the bonnet, the cockpit view at the driver's eyes. Both look along the car.
/// </summary>
public static class VehicleViewPoints
{
    public const string Bonnet = "ViewBonnet", Cockpit = "ViewCockpit";
}
