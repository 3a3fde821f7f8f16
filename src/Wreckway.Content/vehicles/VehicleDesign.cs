using System.Numerics;
using Wreckway.Engine;

/// <summary>Body shapes the model builder knows how to dress.</summary>
public enum BodyStyle
{
    Hatchback,
    Sedan,
    Pickup,
    Suv,
    Sports,
    Van,
    Truck,
    OffRoader,
}

/// <summary>
/// Everything that makes one of the game's vehicles: its size, side silhouette, paint and driving
/// tuning. Lengths in metres in the vehicle's own space (+Z forward, +Y up, ground at y = 0, the
/// middle of the wheelbase at z = 0).
/// </summary>
public sealed class VehicleDesign
{
    public required int Index;
    public required string Key;
    public required BodyStyle Style;
    /// <summary>Name of the model node (the driver's steering wheel and pedals hang under it).</summary>
    public required string ModelName;

    public required float Length, Width;
    public required float Wheelbase, Track, WheelRadius, TyreWidth;
    /// <summary>Side silhouette of the lower body (bonnet, sills, tail), as (z, y) corners; wheel arches are cut in.</summary>
    public required Vector2[] Hull;
    /// <summary>Side silhouette of the cabin above the belt line, as (z, y) corners.</summary>
    public required Vector2[] Cabin;
    /// <summary>Cabin width as a share of the body width.</summary>
    public float CabinWidth = 0.88f;
    /// <summary>Where the front doors run, as (rear z, front z).</summary>
    public required Vector2 DoorSpan;
    /// <summary>Seat of the driver (left-hand drive: x is negative).</summary>
    public required Vector3 Seat;

    public required Color Paint, Trim;

    /// <summary>Which axles drive.</summary>
    public bool FrontDrive = true, RearDrive;

    public float FrontAxleZ => Wheelbase / 2f;
    public float RearAxleZ => -Wheelbase / 2f;
    public float HalfLength => Length / 2f;
    public float HalfWidth => Width / 2f;

    /// <summary>The highest point of the cabin silhouette.</summary>
    public float RoofY
    {
        get
        {
            float y = 0;
            foreach (var p in Cabin) y = MathF.Max(y, p.Y);
            return y;
        }
    }

    /// <summary>The lowest point of the lower body.</summary>
    public float SillY
    {
        get
        {
            float y = float.MaxValue;
            foreach (var p in Hull) y = MathF.Min(y, p.Y);
            return y;
        }
    }

    /// <summary>The belt line: the lowest corner of the cabin silhouette.</summary>
    public float BeltY
    {
        get
        {
            float y = float.MaxValue;
            foreach (var p in Cabin) y = MathF.Min(y, p.Y);
            return y;
        }
    }
}
