/*
 * Turns the vehicle's speed and gear into label text, assigning it only when either has changed.
 * Readings fills a table once, by gear row and then whole km/h, and Reading looks entries up in
 * it. AddTo builds the panel and sets both references, without which Update does nothing.
 */
using System.Numerics;
using Wreckway.Engine;

/// <summary>The sandbox's speed and gear readout at the top of the screen.</summary>
public sealed class DriveSandboxReadout : Component
{
    public Vehicle? vehicle;
    public TextLabel? label;
    /// <summary>
    /// An absolute speed is not negative, so -1 makes the first Update write the label.
    /// </summary>
    int shownSpeed = -1;
    Gear shownGear = (Gear)99;

    protected override void Update()
    {
        if (vehicle is null || label is null) return;
        // The sign is dropped, so reversing at -10 shows 36.
        int kmh = (int)MathF.Round(MathF.Abs(vehicle.currentVelocity) * 3.6f);
        if (kmh == shownSpeed && vehicle.gear == shownGear) return;
        shownSpeed = kmh;
        shownGear = vehicle.gear;
        label.Text = Reading(kmh, vehicle.gear);
    }

    // Every reading is made before the drive: the readout changes nearly every frame while driving.
    static readonly string[][] readings = Readings(400);

    static string[][] Readings(int count)
    {
        var all = new string[3][];
        for (int g = 0; g < 3; g++)
        {
            all[g] = new string[count];
            // Keep this format the same as the fallback in Reading.
            for (int kmh = 0; kmh < count; kmh++) all[g][kmh] = $"{kmh} km/h   {Letter(g)}";
        }
        return all;
    }

    static string Letter(int g) => g switch { 0 => "D", 1 => "R", _ => "N" };

    static string Reading(int kmh, Gear gear)
    {
        // Row numbers must agree with Letter.
        int g = gear switch { Gear.Forward => 0, Gear.Backword => 1, _ => 2 };
        // As unsigned, a negative speed becomes huge, so one comparison guards both ends; 400 and
        // above is formatted on demand.
        if ((uint)kmh >= (uint)readings[g].Length) return $"{kmh} km/h   {Letter(g)}";
        return readings[g][kmh];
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
