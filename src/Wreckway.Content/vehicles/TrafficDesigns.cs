/*
 * Describes the taxi and the bus as side profiles, measurements and colours, and gives the address
 * of their templates. VehicleContent walks All and registers a data record and a template for each
 * design, both addressed through its key, so a design left out of All gets neither.
 */
using System.Numerics;
using Wreckway.Engine;

/// <summary>The traffic vehicles: not in the player's catalogue, driven by their routes.</summary>
public static class TrafficDesigns
{
    public const string TaxiKey = "Taxi", BusKey = "Bus";

    /// <summary>
    /// Takes z (along the vehicle, front positive) before y (height), so a point's X is its place
    /// along the length: P(2.36f, 0.6f) lies 2.36 ahead of the middle and 0.6 up.
    /// </summary>
    static Vector2 P(float z, float y) => new(z, y);

    public static readonly VehicleDesign Taxi = new()
    {
        Index = 8, Key = TaxiKey, Style = BodyStyle.Sedan, ModelName = "Taxi",
        Length = 4.7f, Width = 1.82f, Wheelbase = 2.8f, Track = 1.56f, WheelRadius = 0.33f, TyreWidth = 0.21f,
        Hull = new[] { P(-2.35f, 0.35f), P(-2.38f, 0.62f), P(-2.3f, 0.95f), P(-1.45f, 0.98f), P(0.95f, 0.96f), P(2.2f, 0.8f), P(2.36f, 0.6f), P(2.34f, 0.35f) },
        Cabin = new[] { P(0.95f, 0.95f), P(0.05f, 1.44f), P(-0.95f, 1.45f), P(-1.6f, 0.97f) },
        DoorSpan = new(-0.45f, 0.85f), Seat = new(-0.38f, 0.55f, -0.3f),
        Paint = Color.Hex("#F2C230"), Trim = Color.Hex("#1E1F22"),
    };

    public static readonly VehicleDesign Bus = new()
    {
        Index = 9, Key = BusKey, Style = BodyStyle.Van, ModelName = "Bus",
        Length = 9.2f, Width = 2.45f, Wheelbase = 5.2f, Track = 2.06f, WheelRadius = 0.5f, TyreWidth = 0.3f,
        Hull = new[] { P(-4.6f, 0.62f), P(-4.62f, 0.95f), P(-4.6f, 1.3f), P(4.45f, 1.3f), P(4.6f, 1.1f), P(4.62f, 0.82f), P(4.6f, 0.62f) },
        Cabin = new[] { P(4.55f, 1.29f), P(4.42f, 3.0f), P(-4.55f, 3.05f), P(-4.6f, 1.29f) },
        CabinWidth = 0.98f,
        DoorSpan = new(3.3f, 4.3f), Seat = new(-0.7f, 1.55f, 3.75f),
        Paint = Color.Hex("#2F8F83"), Trim = Color.Hex("#2A2D33"),
        FrontDrive = false, RearDrive = true,
    };

    /// <summary>
    /// Must stay below Taxi and Bus: static fields are initialised in textual order, so above them
    /// it would hold nulls.
    /// </summary>
    public static readonly VehicleDesign[] All = { Taxi, Bus };

    /// <summary>Address of a traffic vehicle's template: "Vehicles/Traffic/" + its key.</summary>
    public static string TemplateAddress(string key) => "Vehicles/Traffic/" + key;
}
