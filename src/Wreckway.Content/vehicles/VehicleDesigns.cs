/*
 * Holds the measurements, side outlines, colours and driven axles from which the vehicles are
 * built, as plain data created once when the class is first used. VehicleModelBuilder turns an
 * entry into meshes, door hinges, dents and crash markers, while VehicleDesign derives the sill,
 * belt, roof and axle positions from the same numbers. Changing one corner here can therefore move
 * several parts at once. Entries are shared objects with writable fields, so a change made to one
 * at run time shows up in later builds.
 */
using System.Numerics;
using Wreckway.Engine;

/// <summary>The game's eight vehicles, by vehicle index.</summary>
public static class VehicleDesigns
{
    /// <summary>
    /// Takes the distance along the vehicle first and the height second, so P(0.8f, 0.92f) lies 0.8
    /// m ahead of the wheelbase middle and 0.92 m above the ground. The z value lands in the
    /// vector's X, which is why the model builder reads X when it needs a z.
    /// </summary>
    static Vector2 P(float z, float y) => new(z, y);

    /// <summary>
    /// Corner order matters, because the builder picks corners by position. Hull runs from the rear
    /// bottom corner over the top to the front bottom corner; HullOutline then appends the front
    /// and rear arches to close it, and a reversed list would make the outline cross itself. Cabin
    /// is screen base, front roof, rear roof, rear base. Each Index equals the entry's place in the
    /// array. Entries that leave out CabinWidth get 0.88, and those that leave out the drive flags
    /// get front drive only, so the Sports entry must switch FrontDrive off explicitly.
    /// </summary>
    public static readonly VehicleDesign[] All =
    {
        new()
        {
            // Worked through, these numbers give a sill at 0.33, a belt at 0.92 and a roof at
            // 1.48. The authored seat height of 0.55 is capped by DriverSeat at 1.48 - 1.1 = 0.38,
            // so the driver sits lower than written here. The front axle is at z = 1.25 with an
            // arch radius of 0.38, and the door's front edge at 0.75 stays clear of it, leaving
            // the door bottom at 0.33 + 0.08 = 0.41.
            Index = 0, Key = "Hatchback", Style = BodyStyle.Hatchback, ModelName = "Hatchback",
            Length = 3.9f, Width = 1.74f, Wheelbase = 2.5f, Track = 1.5f, WheelRadius = 0.31f, TyreWidth = 0.2f,
            Hull = new[] { P(-1.95f, 0.33f), P(-1.99f, 0.6f), P(-1.92f, 0.93f), P(0.8f, 0.93f), P(1.8f, 0.8f), P(1.96f, 0.62f), P(1.94f, 0.33f) },
            Cabin = new[] { P(0.8f, 0.92f), P(-0.05f, 1.46f), P(-1.45f, 1.48f), P(-1.88f, 0.92f) },
            DoorSpan = new(-0.35f, 0.75f), Seat = new(-0.36f, 0.55f, -0.3f),
            Paint = Color.Hex("#E4572E"), Trim = Color.Hex("#2B2D33"),
        },
        new()
        {
            Index = 1, Key = "Sedan", Style = BodyStyle.Sedan, ModelName = "Sedan",
            Length = 4.7f, Width = 1.82f, Wheelbase = 2.8f, Track = 1.56f, WheelRadius = 0.33f, TyreWidth = 0.21f,
            Hull = new[] { P(-2.35f, 0.35f), P(-2.38f, 0.62f), P(-2.3f, 0.95f), P(-1.45f, 0.98f), P(0.95f, 0.96f), P(2.2f, 0.8f), P(2.36f, 0.6f), P(2.34f, 0.35f) },
            Cabin = new[] { P(0.95f, 0.95f), P(0.05f, 1.44f), P(-0.95f, 1.45f), P(-1.6f, 0.97f) },
            DoorSpan = new(-0.45f, 0.85f), Seat = new(-0.38f, 0.55f, -0.3f),
            Paint = Color.Hex("#2E6FAB"), Trim = Color.Hex("#2B2D33"),
        },
        new()
        {
            Index = 2, Key = "Pickup", Style = BodyStyle.Pickup, ModelName = "Pickup",
            Length = 5.3f, Width = 1.92f, Wheelbase = 3.2f, Track = 1.64f, WheelRadius = 0.39f, TyreWidth = 0.25f,
            Hull = new[] { P(-2.65f, 0.5f), P(-2.68f, 0.75f), P(-2.62f, 1.12f), P(-0.55f, 1.12f), P(0.95f, 1.14f), P(2.35f, 1.02f), P(2.66f, 0.8f), P(2.64f, 0.5f) },
            Cabin = new[] { P(0.95f, 1.12f), P(0.25f, 1.82f), P(-0.45f, 1.84f), P(-0.55f, 1.12f) },
            DoorSpan = new(-0.5f, 0.9f), Seat = new(-0.4f, 0.8f, -0.15f),
            Paint = Color.Hex("#E8A33D"), Trim = Color.Hex("#33302C"),
            FrontDrive = true, RearDrive = true,
        },
        new()
        {
            Index = 3, Key = "Suv", Style = BodyStyle.Suv, ModelName = "Suv",
            Length = 4.7f, Width = 1.9f, Wheelbase = 2.85f, Track = 1.62f, WheelRadius = 0.37f, TyreWidth = 0.24f,
            Hull = new[] { P(-2.35f, 0.47f), P(-2.38f, 0.75f), P(-2.32f, 1.08f), P(1.05f, 1.08f), P(2.2f, 0.98f), P(2.37f, 0.75f), P(2.35f, 0.47f) },
            Cabin = new[] { P(1.05f, 1.07f), P(0.3f, 1.72f), P(-2.05f, 1.74f), P(-2.3f, 1.07f) },
            DoorSpan = new(-0.3f, 1.0f), Seat = new(-0.4f, 0.78f, 0f),
            Paint = Color.Hex("#3F7D58"), Trim = Color.Hex("#2B2D33"),
            FrontDrive = true, RearDrive = true,
        },
        new()
        {
            Index = 4, Key = "Sports", Style = BodyStyle.Sports, ModelName = "Sports",
            Length = 4.4f, Width = 1.92f, Wheelbase = 2.6f, Track = 1.64f, WheelRadius = 0.34f, TyreWidth = 0.27f,
            Hull = new[] { P(-2.2f, 0.27f), P(-2.22f, 0.55f), P(-2.12f, 0.8f), P(0.45f, 0.82f), P(2.05f, 0.58f), P(2.22f, 0.42f), P(2.18f, 0.27f) },
            Cabin = new[] { P(0.45f, 0.81f), P(-0.4f, 1.18f), P(-1.1f, 1.19f), P(-2.05f, 0.81f) },
            CabinWidth = 0.8f,
            DoorSpan = new(-0.75f, 0.4f), Seat = new(-0.38f, 0.32f, -0.62f),
            Paint = Color.Hex("#F4C430"), Trim = Color.Hex("#1F2024"),
            FrontDrive = false, RearDrive = true,
        },
        new()
        {
            Index = 5, Key = "Van", Style = BodyStyle.Van, ModelName = "Van",
            Length = 4.9f, Width = 1.92f, Wheelbase = 3.0f, Track = 1.66f, WheelRadius = 0.35f, TyreWidth = 0.22f,
            Hull = new[] { P(-2.45f, 0.44f), P(-2.47f, 0.75f), P(-2.45f, 1.05f), P(1.55f, 1.05f), P(2.3f, 0.95f), P(2.47f, 0.72f), P(2.45f, 0.44f) },
            Cabin = new[] { P(1.55f, 1.04f), P(0.95f, 1.98f), P(-2.4f, 2.0f), P(-2.45f, 1.04f) },
            CabinWidth = 0.97f,
            DoorSpan = new(0.3f, 1.45f), Seat = new(-0.42f, 0.85f, 0.72f),
            Paint = Color.Hex("#ECE8DF"), Trim = Color.Hex("#3A3D44"),
        },
        new()
        {
            Index = 6, Key = "Truck", Style = BodyStyle.Truck, ModelName = "Truck",
            Length = 6.5f, Width = 2.3f, Wheelbase = 3.8f, Track = 1.92f, WheelRadius = 0.52f, TyreWidth = 0.32f,
            Hull = new[] { P(-3.25f, 0.74f), P(-3.27f, 1.0f), P(-3.2f, 1.3f), P(3.15f, 1.34f), P(3.27f, 1.1f), P(3.25f, 0.74f) },
            Cabin = new[] { P(3.2f, 1.32f), P(3.05f, 2.75f), P(1.6f, 2.8f), P(1.55f, 1.32f) },
            CabinWidth = 0.96f,
            DoorSpan = new(1.65f, 2.95f), Seat = new(-0.5f, 1.55f, 2.45f),
            Paint = Color.Hex("#B23A30"), Trim = Color.Hex("#2A2B2F"),
            FrontDrive = true, RearDrive = true,
        },
        new()
        {
            Index = 7, Key = "OffRoader", Style = BodyStyle.OffRoader, ModelName = "OffRoader",
            Length = 4.2f, Width = 1.9f, Wheelbase = 2.5f, Track = 1.66f, WheelRadius = 0.42f, TyreWidth = 0.3f,
            Hull = new[] { P(-2.1f, 0.6f), P(-2.12f, 0.95f), P(-2.08f, 1.22f), P(0.85f, 1.22f), P(2.0f, 1.15f), P(2.12f, 0.92f), P(2.1f, 0.6f) },
            Cabin = new[] { P(0.85f, 1.21f), P(0.55f, 1.92f), P(-2.0f, 1.94f), P(-2.06f, 1.21f) },
            CabinWidth = 0.92f,
            DoorSpan = new(-0.35f, 0.8f), Seat = new(-0.4f, 0.95f, -0.1f),
            Paint = Color.Hex("#8A8F4E"), Trim = Color.Hex("#2C2B27"),
            FrontDrive = true, RearDrive = true,
        },
    };
}
