using System.Numerics;
using Wreckway.Engine;

/// <summary>The sandbox's speed and gear readout at the top of the screen.</summary>
public sealed class DriveSandboxReadout : Component
{
    /// <summary>
    /// DriveSandbox.Repair points this at the new vehicle after destroying the old one.
    /// </summary>
    public Vehicle? vehicle;
    public TextLabel? label;
    /// <summary>
    /// A rounded speed is at least 0, so -1 forces the first write.
    /// </summary>
    int shownSpeed = -1;
    Gear shownGear = (Gear)99;

    protected override void Update()
    {
        if (vehicle is null || label is null) return;
        // Metres per second to km/h with the sign dropped: -10 reads 36.
        int kmh = (int)MathF.Round(MathF.Abs(vehicle.currentVelocity) * 3.6f);
        if (kmh == shownSpeed && vehicle.gear == shownGear) return;
        shownSpeed = kmh;
        shownGear = vehicle.gear;
        label.Text = Reading(kmh, vehicle.gear);
    }

    // Each reading is made once and kept: the readout changes nearly every frame while driving.
    static readonly string?[][] readings = { new string?[400], new string?[400], new string?[400] };

    static string Reading(int kmh, Gear gear)
    {
        int g = gear switch { Gear.Forward => 0, Gear.Backword => 1, _ => 2 };
        string letter = g switch { 0 => "D", 1 => "R", _ => "N" };
        if ((uint)kmh >= (uint)readings[g].Length) return $"{kmh} km/h   {letter}";
        return readings[g][kmh] ??= $"{kmh} km/h   {letter}";
    }

    /// <summary>Adds the readout to the cockpit panel.</summary>
    public static void AddTo(VehicleControlPanel panel, Vehicle vehicle)
    {
        var anchor = new Vector2(0.5f, 1f);
        var rt = UiBuild.Rect(panel.Transform, "Readout", anchor, anchor, new Vector2(0, -70), new Vector2(420, 96));
        UiBuild.RoundedPanel(rt, new UiColor(0.09f, 0.11f, 0.16f, 0.55f), 40, raycast: false);
        var readout = rt.GameObject.AddComponent<DriveSandboxReadout>();
        readout.vehicle = vehicle;
        readout.label = UiBuild.Label(UiBuild.Stretch(rt, "Text"), "0 km/h   D", 52, UiColor.White);
    }
}
