using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// How the chase camera behind the player's car moves: it swings round after the car on a bend,
/// rides a spring that lets it fall back when the car speeds up and run on when it brakes, widens
/// its view at speed, and keeps out of the scenery between it and the car.
/// </summary>
public static class ChaseView
{
    /// <summary>What the camera keeps out of: the ground, roads, buildings and other fixed scenery.</summary>
    public static readonly int SceneryLayers = (1 << GameLayers.Ground) | (1 << PhysicsLayers.Default);

    public const float HeadingDamping = 0.8f;
    public const float SpringFrequency = 3.5f;
    public const float MaxLag = 1.8f;
    /// <summary>Degrees the view widens from 30 km/h to 110 km/h.</summary>
    public const float WiderAtSpeed = 10f;
    public static readonly Vector2 SpeedRange = new(30f / 3.6f, 110f / 3.6f);

    /// <summary>Metres of trailer behind the player's car (0 without one); the camera stands back by as much.</summary>
    public static float TowLength { get; private set; }

    /// <summary>Share of the trailer's length the camera also rises by.</summary>
    public const float TowRise = 0.35f;

    /// <summary>The follow offset for a chase distance and height, with room for a trailer.</summary>
    public static Vector3 Offset(float distance, float height) => new(0f, height + TowLength * TowRise, -(distance + TowLength));

    /// <summary>A trailer of that length is hitched to the player's car (0: none any more); the chase camera makes room.</summary>
    public static void Towing(float length)
    {
        TowLength = MathF.Max(0f, length);
        GameSettings.ApplyCamera();
    }

    /// <summary>Gives a follow camera the chase behaviour.</summary>
    public static void Configure(VirtualCamera cam)
    {
        cam.HeadingDamping = HeadingDamping;
        cam.SpringFrequency = SpringFrequency;
        cam.MaxLag = MaxLag;
        cam.SpeedFieldOfView = WiderAtSpeed;
        cam.SpeedRange = SpeedRange;
        KeepOutOfScenery(cam);
    }

    /// <summary>A camera following the car (a trigger's slow-motion camera too) stays out of the scenery.</summary>
    public static void KeepOutOfScenery(VirtualCamera cam)
    {
        cam.ObstacleLayers = SceneryLayers;
        cam.ObstacleRadius = 0.5f;
        cam.ObstacleRecoverTime = 0.6f;
    }
}
