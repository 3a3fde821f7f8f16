using System.Numerics;
using System.Text.Json;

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
    public List<GroundBlock> ground = new();
    public List<RoadBlock> roads = new();
    public List<SceneryBlock> scenery = new();
    public List<SpawnBlock> spawnPoints = new();
    public RouteBlock? route;
    public List<CameraBlock> cameras = new();
    public List<TimelineBlock> timelines = new();
    public List<ObjectBlock> objects = new();
}

/// <summary>Sky gradient, ambient light, fog, shadows and the sun. Every member has the look's default.</summary>
public sealed class EnvironmentBlock
{
    public string skyTop = "#4E86C9";
    public string skyHorizon = "#CFE3EE";
    public string skyGround = "#A8B4B0";
    public string ambientSky = "#9DB8D9";
    public string ambientGround = "#8C7D68";
    public float ambientIntensity = 0.55f;
    public bool fog = true;
    public string fogColor = "#C9DCE6";
    public float fogDensity = 0.012f;
    public float fogStart = 15f;
    public float shadowDistance = 60f;
    public float sunDiscSize = 1f;
    public SunBlock sun = new();
}

public sealed class SunBlock
{
    /// <summary>Euler angles in degrees: pitch below the horizon, then heading.</summary>
    public Vector3 rotation = new(50f, -35f, 0f);
    public string color = "#FFF5E1";
    public float intensity = 1.15f;
    public float shadowStrength = 0.85f;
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
    public Vector3 position;
    /// <summary>Extent along x and z in metres.</summary>
    public Vector2 size = new(100f, 100f);
    public string color = "#7DA453";
    /// <summary>A second colour the faces drift towards in soft patches; empty keeps one colour.</summary>
    public string color2 = "";
    /// <summary>Scale of the colour patches in metres.</summary>
    public float patch = 24f;
    public int resolution;
    public float[]? heights;
    /// <summary>Physics layer by name; empty is "Ground".</summary>
    public string layer = "";
    /// <summary>False draws the ground without a collider (distant backdrops).</summary>
    public bool solid = true;
}

/// <summary>A road along a smooth centre line; its points sit on the ground beneath them (y lifts them).</summary>
public sealed class RoadBlock
{
    public string name = "Road";
    public Vector3[] points = Array.Empty<Vector3>();
    public float width = 8f;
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
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
    public string color = "";
    public string color2 = "";
    public int repeat = 1;
    public Vector3 step;
    public Vector3? to;
    /// <summary>Solid pieces get a static box collider; small clutter can be drawn only.</summary>
    public bool solid = true;
}

public sealed class SpawnBlock
{
    public string name = "";
    public Vector3 position;
    public Vector3 rotation;
}

/// <summary>The intended line through the level, for the autopilot and tools.</summary>
public sealed class RouteBlock
{
    public string name = "Route";
    public List<RoutePoint> points = new();
}

public sealed class RoutePoint
{
    public Vector3 at;
    /// <summary>Speed to hold towards this point, in km/h.</summary>
    public float kmh = 50f;
    /// <summary>How near (metres) counts as reaching it.</summary>
    public float reach = 6f;
}

/// <summary>
/// A virtual camera of the level: standing at <see cref="position"/>, or riding <see cref="path"/>
/// across each timeline shot it is used in, aimed at the object <see cref="lookAt"/> names or at
/// <see cref="lookAtPoint"/>.
/// </summary>
public sealed class CameraBlock
{
    public string name = "";
    public Vector3 position;
    public Vector3[]? path;
    public string lookAt = "";
    public Vector3? lookAtPoint;
    public float fieldOfView = 50f;
    /// <summary>Ease in and out along the path (else constant speed).</summary>
    public bool ease = true;
}

/// <summary>A timeline: an object of this name with a timeline player; its tracks in order are its outputs.</summary>
public sealed class TimelineBlock
{
    public string name = "";
    public List<TrackBlock> tracks = new();
    /// <summary>A fixed length in seconds; 0 ends with the last clip or signal.</summary>
    public float duration;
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
    public List<ClipBlock> clips = new();
    public List<SignalBlock> signals = new();
}

public sealed class ClipBlock
{
    public string camera = "";
    public float start;
    public float duration;
}

public sealed class SignalBlock
{
    public float time;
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
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
    public string tag = "";
    public string layer = "";
    public bool active = true;
    public MeshBlock? mesh;
    public ColliderBlock? collider;
    public BodyBlock? body;
    public List<ComponentBlock> components = new();
}

/// <summary>A simple shape drawn on the object: "box", "cylinder", "sphere", "cone" or "capsule".</summary>
public sealed class MeshBlock
{
    public string shape = "box";
    public Vector3 size = Vector3.One;
    public string color = "#FFFFFF";
    public string emission = "";
    public bool castShadows = true;
}

/// <summary>A collider: "box" (size), "sphere" (radius) or "capsule" (radius, height); a trigger volume when isTrigger.</summary>
public sealed class ColliderBlock
{
    public string shape = "box";
    public Vector3 size = Vector3.One;
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public bool isTrigger;
}

public sealed class BodyBlock
{
    public float mass = 1f;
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
