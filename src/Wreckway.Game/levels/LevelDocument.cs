using System.Numerics;
using System.Text.Json;
using Wreckway.Engine;

/// <summary>
/// One level as authored in content/levels/NAME.json: the place (ground, roads, scenery), the
/// level objects with their components, the spawn points, the driving route, the cameras and
/// timelines of the intro, and the look (sky, sun, fog) and music. Read strictly: a member the
/// record does not have is an error naming its JSON path. content/levels/README.md describes it.
/// </summary>
public sealed class LevelDocument
{
    /// <summary>The level's working title (for logs and tools; players see the catalogue's texts).</summary>
    public string title = "";

    /// <summary>Address of the music played while the level runs; empty keeps silence.</summary>
    public string music = "";

    /// <summary>Name of the timeline that is the level's intro (its second track must be a camera track).</summary>
    public string intro = "";

    public EnvironmentBlock environment = new();
    [JsonRange(LevelLimits.Grounds)] public List<GroundBlock> ground = new();
    [JsonRange(LevelLimits.Roads)] public List<RoadBlock> roads = new();
    [JsonRange(LevelLimits.SceneryEntries)] public List<SceneryBlock> scenery = new();
    [JsonRange(LevelLimits.SpawnPoints)] public List<SpawnBlock> spawnPoints = new();
    public RouteBlock? route;
    [JsonRange(LevelLimits.Cameras)] public List<CameraBlock> cameras = new();
    [JsonRange(LevelLimits.Timelines)] public List<TimelineBlock> timelines = new();
    [JsonRange(LevelLimits.Objects)] public List<ObjectBlock> objects = new();
}

/// <summary>
/// What a level document may ask for: sizes, places, repeats and counts well beyond every level made,
/// and far short of what would take the game minutes or gigabytes to build. The reader checks them as it
/// goes (a value outside is a fault naming its JSON path); numbers with no range of their own are held
/// to <see cref="Reading"/>.
/// </summary>
public static class LevelLimits
{
    /// <summary>Metres from the level's origin anything may stand.</summary>
    public const double World = 5000;
    public const double Angle = 3600;
    public const int Grounds = 200, Roads = 500, SceneryEntries = 5000, SpawnPoints = 100, Cameras = 500, Timelines = 200, Objects = 5000;
    public const int RoadPoints = 2000, PathPoints = 500, RoutePoints = 5000, Tracks = 100, Clips = 2000;
    /// <summary>Pieces a level's scenery may place in all, repeats and fence bays counted.</summary>
    public const int ScenerySpread = 20000;
    /// <summary>Metres of road a level may lay in all.</summary>
    public const double RoadLength = 50000;
    public const int HeightfieldResolution = 257;
    public const double Seconds = 3600;

    /// <summary>Any number without a range of its own, and any list without a count of its own (component fields included).</summary>
    public static readonly JsonLimits Reading = new(MaxMagnitude: 100000, MaxItems: 10000);
}

/// <summary>Sky gradient, ambient light, fog, shadows and the sun. Every member has the look's default.</summary>
public sealed class EnvironmentBlock
{
    public string skyTop = "#4E86C9";
    public string skyHorizon = "#CFE3EE";
    public string skyGround = "#A8B4B0";
    public string ambientSky = "#9DB8D9";
    public string ambientGround = "#8C7D68";
    [JsonRange(0, 10)] public float ambientIntensity = 0.55f;
    public bool fog = true;
    public string fogColor = "#C9DCE6";
    [JsonRange(0, 1)] public float fogDensity = 0.012f;
    [JsonRange(0, LevelLimits.World)] public float fogStart = 15f;
    [JsonRange(0, 2000)] public float shadowDistance = 60f;
    [JsonRange(0, 100)] public float sunDiscSize = 1f;
    public SunBlock sun = new();
}

public sealed class SunBlock
{
    /// <summary>Euler angles in degrees: pitch below the horizon, then heading.</summary>
    [JsonRange(-LevelLimits.Angle, LevelLimits.Angle)] public Vector3 rotation = new(50f, -35f, 0f);
    public string color = "#FFF5E1";
    [JsonRange(0, 10)] public float intensity = 1.15f;
    [JsonRange(0, 1)] public float shadowStrength = 0.85f;
}

/// <summary>
/// A piece of ground centred on <see cref="position"/>: flat, or a heightfield when
/// <see cref="heights"/> is given (resolution × resolution heights in metres, row by row along z,
/// each row along x). Its tag is the surface the wheels feel ("Desert", "Water", "Snow", "Asphalt").
/// </summary>
public sealed class GroundBlock
{
    public string name = "Ground";
    public string surface = "Untagged";
    [JsonRange(-LevelLimits.World, LevelLimits.World)] public Vector3 position;
    /// <summary>Extent along x and z in metres.</summary>
    [JsonRange(0.1, 2 * LevelLimits.World)] public Vector2 size = new(100f, 100f);
    public string color = "#7DA453";
    /// <summary>A second colour the faces drift towards in soft patches; empty keeps one colour.</summary>
    public string color2 = "";
    /// <summary>Scale of the colour patches in metres.</summary>
    [JsonRange(0, 1000)] public float patch = 24f;
    [JsonRange(0, LevelLimits.HeightfieldResolution)] public int resolution;
    [JsonRange(-1000, 1000, MaxCount = LevelLimits.HeightfieldResolution * LevelLimits.HeightfieldResolution)] public float[]? heights;
    /// <summary>Physics layer by name; empty is "Ground".</summary>
    public string layer = "";
    /// <summary>False draws the ground without a collider (distant backdrops).</summary>
    public bool solid = true;
}

/// <summary>A road along a smooth centre line; its points sit on the ground beneath them (y lifts them).</summary>
public sealed class RoadBlock
{
    public string name = "Road";
    [JsonRange(-LevelLimits.World, LevelLimits.World, MaxCount = LevelLimits.RoadPoints)] public Vector3[] points = Array.Empty<Vector3>();
    [JsonRange(0.5, 100)] public float width = 8f;
    public string color = "#4A4E55";
    public string surface = "Asphalt";
    /// <summary>Red and white blocks along both edges.</summary>
    public bool kerbs;
    /// <summary>"none", "centre" (dashed centre line), "edges" (solid edge lines) or "both".</summary>
    public string markings = "both";
    /// <summary>A closed loop: the last point joins the first.</summary>
    public bool loop;
}

/// <summary>
/// A piece of scenery from the building blocks (see <see cref="ISceneryBlocks.Names"/>). With
/// <see cref="repeat"/> above 1 the piece is placed that many times, each <see cref="step"/>
/// further on; a fence runs from <see cref="position"/> to <see cref="to"/>.
/// </summary>
public sealed class SceneryBlock
{
    public string block = "";
    [JsonRange(-LevelLimits.World, LevelLimits.World)] public Vector3 position;
    [JsonRange(-LevelLimits.Angle, LevelLimits.Angle)] public Vector3 rotation;
    [JsonRange(0.01, 500)] public Vector3 scale = Vector3.One;
    public string color = "";
    public string color2 = "";
    [JsonRange(1, 1000)] public int repeat = 1;
    [JsonRange(-1000, 1000)] public Vector3 step;
    [JsonRange(-LevelLimits.World, LevelLimits.World)] public Vector3? to;
    /// <summary>Solid pieces get a static box collider; small clutter can be drawn only.</summary>
    public bool solid = true;
}

public sealed class SpawnBlock
{
    public string name = "";
    [JsonRange(-LevelLimits.World, LevelLimits.World)] public Vector3 position;
    [JsonRange(-LevelLimits.Angle, LevelLimits.Angle)] public Vector3 rotation;
}

/// <summary>The intended line through the level, for the autopilot and tools.</summary>
public sealed class RouteBlock
{
    public string name = "Route";
    [JsonRange(LevelLimits.RoutePoints)] public List<RoutePoint> points = new();
}

public sealed class RoutePoint
{
    [JsonRange(-LevelLimits.World, LevelLimits.World)] public Vector3 at;
    /// <summary>Speed to hold towards this point, in km/h.</summary>
    [JsonRange(-1000, 1000)] public float kmh = 50f;
    /// <summary>How near (metres) counts as reaching it.</summary>
    [JsonRange(-1000, 1000)] public float reach = 6f;
}

/// <summary>
/// A virtual camera of the level: standing at <see cref="position"/>, or riding <see cref="path"/>
/// across each timeline shot it is used in, aimed at the object <see cref="lookAt"/> names or at
/// <see cref="lookAtPoint"/>.
/// </summary>
public sealed class CameraBlock
{
    public string name = "";
    [JsonRange(-LevelLimits.World, LevelLimits.World)] public Vector3 position;
    [JsonRange(-LevelLimits.World, LevelLimits.World, MaxCount = LevelLimits.PathPoints)] public Vector3[]? path;
    public string lookAt = "";
    [JsonRange(-LevelLimits.World, LevelLimits.World)] public Vector3? lookAtPoint;
    [JsonRange(1, 179)] public float fieldOfView = 50f;
    /// <summary>Ease in and out along the path (else constant speed).</summary>
    public bool ease = true;
}

/// <summary>A timeline: an object of this name with a timeline player; its tracks in order are its outputs.</summary>
public sealed class TimelineBlock
{
    public string name = "";
    [JsonRange(LevelLimits.Tracks)] public List<TrackBlock> tracks = new();
    /// <summary>A fixed length in seconds; 0 ends with the last clip or signal.</summary>
    [JsonRange(0, LevelLimits.Seconds)] public float duration;
}

/// <summary>
/// A track of a timeline. "camera": <see cref="clips"/> name cameras; "signal": <see cref="signals"/>
/// raise events by name; "activation": <see cref="target"/> is active inside <see cref="clips"/>' spans,
/// and after the timeline as <see cref="afterwards"/> says.
/// </summary>
public sealed class TrackBlock
{
    public string kind = "";
    public string name = "";
    public string target = "";
    /// <summary>
    /// An activation track's target once the timeline has played or been skipped: "revert" (as it was
    /// built; also when left empty), "active", "inactive" or "keep" (as the last moment left it).
    /// </summary>
    public string afterwards = "";
    [JsonRange(LevelLimits.Clips)] public List<ClipBlock> clips = new();
    [JsonRange(LevelLimits.Clips)] public List<SignalBlock> signals = new();
}

public sealed class ClipBlock
{
    public string camera = "";
    [JsonRange(0, LevelLimits.Seconds)] public float start;
    [JsonRange(0, LevelLimits.Seconds)] public float duration;
}

public sealed class SignalBlock
{
    [JsonRange(0, LevelLimits.Seconds)] public float time;
    public string @event = "";
}

/// <summary>
/// A level object: a template placed by address, or an empty object, with an optional mesh,
/// collider and body, and component blocks whose fields are set by name.
/// </summary>
public sealed class ObjectBlock
{
    public string name = "";
    public string template = "";
    public string parent = "";
    [JsonRange(-LevelLimits.World, LevelLimits.World)] public Vector3 position;
    [JsonRange(-LevelLimits.Angle, LevelLimits.Angle)] public Vector3 rotation;
    [JsonRange(0.001, 1000)] public Vector3 scale = Vector3.One;
    public string tag = "";
    public string layer = "";
    public bool active = true;
    public MeshBlock? mesh;
    public ColliderBlock? collider;
    public BodyBlock? body;
    [JsonRange(100)] public List<ComponentBlock> components = new();
}

/// <summary>A simple shape drawn on the object: "box", "cylinder", "sphere", "cone" or "capsule".</summary>
public sealed class MeshBlock
{
    public string shape = "box";
    [JsonRange(0.001, 1000)] public Vector3 size = Vector3.One;
    public string color = "#FFFFFF";
    public string emission = "";
    public bool castShadows = true;
}

/// <summary>A collider: "box" (size), "sphere" (radius) or "capsule" (radius, height); a trigger volume when isTrigger.</summary>
public sealed class ColliderBlock
{
    public string shape = "box";
    [JsonRange(0.001, 2000)] public Vector3 size = Vector3.One;
    [JsonRange(-LevelLimits.World, LevelLimits.World)] public Vector3 center;
    [JsonRange(0.001, 1000)] public float radius = 0.5f;
    [JsonRange(0.001, 1000)] public float height = 2f;
    public bool isTrigger;
}

public sealed class BodyBlock
{
    [JsonRange(-1e6, 1e6)] public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
}

/// <summary>
/// A component by its type name in the game (or platform) with public fields and properties set
/// by name. A member that holds an object takes the name of a level object (or a list of names);
/// one that holds an asset takes {"asset": "address"}.
/// </summary>
public sealed class ComponentBlock
{
    public string type = "";
    public JsonElement fields;
}
