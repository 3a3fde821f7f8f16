/*
 * Builds a scene from a level document in one fixed sequence. The static Build makes a private
 * builder, BuildAll works through the document in order of dependence, and CheckPlayable may then
 * refuse the result. The steps are tied by shared state: the grounds list feeds GroundHeight,
 * which sets the height of roads, spawn points and the route, while the name table collects
 * objects for later lookup. JSON paths are handed down from step to step so that a fault can point
 * at its value. The first fault ends the build by an exception, and what was made by then stays
 * under the root.
 */
using System.Numerics;
using System.Text.Json;
using Wreckway.Engine;

/// <summary>
/// Turns a level document into scene objects under one root: the ground and roads, the scenery
/// merged into a few big meshes, spawn points, the route, cameras and timelines, and the level
/// objects with their components. Names are checked as it goes; every fault is a
/// <see cref="LevelBuildException"/> naming its JSON path. The look (sky, sun, fog) is applied
/// separately (<see cref="LevelLook"/>) so that a check build leaves the screen alone.
/// </summary>
public sealed partial class LevelBuilder
{
    /// <summary>Scenery is merged per square of this many metres, so the renderer can skip what is off screen.</summary>
    const float ChunkSize = 80f;

    readonly LevelDocument doc;
    readonly Transform root;
    /// <summary>
    /// Filled by Name, read by ByName and handed to the caller of Build. Comparison is ordinal, so
    /// "Cart" and "cart" are two names.
    /// </summary>
    readonly Dictionary<string, GameObject> named = new(StringComparer.Ordinal);
    /// <summary>
    /// Ground pieces built so far; heights is null for a flat piece. GroundHeight sees nothing that
    /// is not in here yet.
    /// </summary>
    readonly List<(GroundBlock block, float[]? heights)> grounds = new();

    /// <summary>
    /// The shared materials are white because the colour travels in the meshes, which are given
    /// theirs as they are made.
    /// </summary>
    public static readonly Material Matte = new(Color.White) { Name = "LevelMatte", Specular = 0.05f };
    public static readonly Material Satin = new(Color.White) { Name = "LevelSatin", Specular = 0.3f };
    static readonly Material Glow = new(Color.White) { Name = "LevelGlow", Unlit = true };
    static readonly Material WaterMaterial = new(Color.White) { Name = "LevelWater", Specular = 0.8f };

    bool checkOnly;

    LevelBuilder(LevelDocument doc, Transform root)
    {
        this.doc = doc;
        this.root = root;
    }

    /// <summary>Builds the document under <paramref name="root"/>; returns the level objects by name.</summary>
    /// <remarks>With <paramref name="playable"/> (the levels of the catalogue) a level that builds but cannot be played is a fault too.</remarks>
    /// <remarks>
    /// With <paramref name="checkOnly"/> (a check that every name and member reads, into a template
    /// that never runs) the scenery is read and its pieces made, but not merged into meshes nor given
    /// its solids: only a level that is played draws them.
    /// </remarks>
    public static IReadOnlyDictionary<string, GameObject> Build(LevelDocument doc, Transform root, bool playable = false, bool checkOnly = false)
    {
        // Comes first because ReadLayer looks layers up by name and grounds and roads take
        // GameLayers.Ground.
        GameLayers.Define();
        var b = new LevelBuilder(doc, root) { checkOnly = checkOnly };
        b.BuildAll();
        if (playable) CheckPlayable(b.built);
        return b.named;
    }

    /// <summary>
    /// Set near the end of BuildAll, once components are on. CheckPlayable needs the block and path
    /// beside each object to name the component at fault.
    /// </summary>
    List<(GameObject go, ObjectBlock block, string path)> built = new();

    void BuildAll()
    {
        // Nothing is kept from this read: a bad environment stops the build here, before any
        // object is made.
        LevelLook.Read(doc.environment, "$.environment");
        BuildSun();
        // Ground must precede roads, spawn points and the route, since OnGround measures against
        // the pieces already added.
        for (int i = 0; i < doc.ground.Count; i++) BuildGround(doc.ground[i], $"$.ground[{i}]");
        for (int i = 0; i < doc.roads.Count; i++) BuildRoad(doc.roads[i], $"$.roads[{i}]");
        BuildScenery();
        for (int i = 0; i < doc.spawnPoints.Count; i++) BuildSpawn(doc.spawnPoints[i], $"$.spawnPoints[{i}]");
        if (doc.route is { } route) BuildRoute(route, "$.route");
        // Objects first (cameras may look at them), then cameras, then the timelines that use both.
        var objects = new List<(GameObject go, ObjectBlock block, string path)>();
        for (int i = 0; i < doc.objects.Count; i++) objects.Add((CreateObject(doc.objects[i], $"$.objects[{i}]"), doc.objects[i], $"$.objects[{i}]"));
        // A second pass, so that a parent may stand later in the list than its child.
        foreach (var (go, block, path) in objects) ParentObject(go, block, path);
        for (int i = 0; i < doc.cameras.Count; i++) BuildCamera(doc.cameras[i], $"$.cameras[{i}]");
        for (int i = 0; i < doc.timelines.Count; i++) BuildTimeline(doc.timelines[i], $"$.timelines[{i}]");
        CheckIntro();
        BuildMusic();
        // Components follow everything that has a name, because their fields can refer to other
        // objects by name.
        foreach (var (go, block, path) in objects) AddComponents(go, block, path);
        built = objects;
        // Switched off last, configured: a cart shown by its trigger, a stone waiting to be copied, traffic held for the intro.
        foreach (var (go, block, _) in objects)
            if (!block.active) go.SetActive(false);
    }

    /// <summary>
    /// A level that builds but cannot be played is a fault too: it needs one level controller, and the
    /// controller needs a spawn point to put the car at.
    /// </summary>
    static void CheckPlayable(List<(GameObject go, ObjectBlock block, string path)> objects)
    {
        // Path of the first controller met. It serves both faults: a second controller reports it,
        // and null after the loop means there was none.
        string? found = null;
        foreach (var (go, block, path) in objects)
        {
            if (go.GetComponent<LevelController>() is not { } controller) continue;
            // Points the fault at the component's own entry, such as $.objects[2].components[0],
            // or at the object when its block lists no such type.
            int at = block.components.FindIndex(c => c.type == nameof(LevelController));
            var where = at >= 0 ? $"{path}.components[{at}]" : path;
            if (found is not null) throw new LevelBuildException(where, $"a second LevelController (the first is at {found}); a level has one");
            found = where;
            if (controller.spawnPoints.Length == 0)
                throw new LevelBuildException(where + ".fields.spawnPoints", "the level controller needs at least one spawn point to put the car at");
            for (int i = 0; i < controller.spawnPoints.Length; i++)
                if (controller.spawnPoints[i] is null) throw new LevelBuildException($"{where}.fields.spawnPoints[{i}]", "a spawn point must name a level object");
        }
        if (found is null) throw new LevelBuildException("$.objects", "no object has a LevelController; a level needs one to be played");
    }

    // ----- names and small readers -----

    void Name(GameObject go, string name, string path)
    {
        if (string.IsNullOrEmpty(name)) throw new LevelBuildException(path + ".name", "a name is needed here");
        // One table serves all kinds of object, so a road and a spawn point cannot share a name
        // either.
        if (named.ContainsKey(name)) throw new LevelBuildException(path + ".name", $"the name \"{name}\" is used twice");
        named[name] = go;
    }

    /// <summary>
    /// Gives null for an unknown name and leaves the fault to the caller, who knows the path. It
    /// finds just what has been named up to now.
    /// </summary>
    GameObject? ByName(string name) => named.TryGetValue(name, out var go) ? go : null;

    /// <summary>
    /// Turns the parser's format and argument exceptions into a fault that carries the path.
    /// </summary>
    public static Color ReadColor(string hex, string path)
    {
        try
        {
            return Color.Hex(hex);
        }
        catch (FormatException)
        {
            throw new LevelBuildException(path, $"\"{hex}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        catch (ArgumentException)
        {
            throw new LevelBuildException(path, $"\"{hex}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        }
    }

    /// <summary>
    /// An empty name means the fallback. Layer 0 is a valid answer, so just a negative index counts
    /// as unknown.
    /// </summary>
    static int ReadLayer(string layer, int fallback, string path)
    {
        if (string.IsNullOrEmpty(layer)) return fallback;
        int l = LayerMask.NameToLayer(layer);
        return l >= 0 ? l : throw new LevelBuildException(path, $"there is no physics layer named \"{layer}\"");
    }

    /// <summary>
    /// Position and rotation are local to the root, the same space in which GroundHeight reckons.
    /// </summary>
    GameObject Child(string name, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(name, root);
        go.Transform.SetLocalPositionAndRotation(position, rotation);
        return go;
    }

    static MeshRenderer Draw(GameObject go, Mesh mesh, Material material, bool shadows = true)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = shadows;
        return r;
    }

    // ----- sun -----

    void BuildSun()
    {
        var sun = doc.environment.sun;
        var go = Child("Sun", Vector3.Zero, Quat.Euler(sun.rotation));
        var light = go.AddComponent<Light>();
        light.Color = ReadColor(sun.color, "$.environment.sun.color");
        light.Intensity = sun.intensity;
        // A strength outside 0 to 1 is pulled into range without a fault, unlike a bad colour.
        light.ShadowStrength = Mathf.Clamp01(sun.shadowStrength);
    }

    // ----- ground -----

    /// <summary>The height of the ground under (x, z): the highest piece of ground covering the point, 0 off every piece.</summary>
    public float GroundHeight(float x, float z)
    {
        // Starting from minus infinity lets ground below zero count: a lone piece at -5 gives -5,
        // while 0 is kept for points off all pieces.
        float best = float.NegativeInfinity;
        foreach (var (g, h) in grounds)
        {
            // Measures from the piece's low corner, as its position is its centre; size.Y is the
            // extent along z. With centre 100 and size 200, x = 50 gives lx = 50.
            float lx = x - g.position.X + g.size.X / 2, lz = z - g.position.Z + g.size.Y / 2;
            if (lx < 0 || lz < 0 || lx > g.size.X || lz > g.size.Y) continue;
            float y = g.position.Y;
            if (h is not null)
            {
                int n = g.resolution;
                // Position in grid cells. With resolution 5 over 100 m, lx = 30 gives fx = 1.2:
                // cell 1, a fifth of the way across.
                float fx = lx / g.size.X * (n - 1), fz = lz / g.size.Y * (n - 1);
                // On the far edge fx equals n - 1, which has no cell beyond it. The cap takes the
                // last cell with a fraction of 1, so the lookups stay inside the array.
                int ix = Math.Min((int)fx, n - 2), iz = Math.Min((int)fz, n - 2);
                float tx = fx - ix, tz = fz - iz;
                // Samples are stored row by row along x, so index + 1 steps in x and index + n
                // steps in z. Two blends along x are then blended along z.
                float a = Mathf.LerpUnclamped(h[iz * n + ix], h[iz * n + ix + 1], tx);
                float c = Mathf.LerpUnclamped(h[(iz + 1) * n + ix], h[(iz + 1) * n + ix + 1], tx);
                y += Mathf.LerpUnclamped(a, c, tz);
            }
            best = MathF.Max(best, y);
        }
        return float.IsNegativeInfinity(best) ? 0f : best;
    }

    /// <summary>
    /// The Y of a document point is a height above the ground, not an absolute one: Y = 0.5 over
    /// ground at 3 gives 3.5.
    /// </summary>
    Vector3 OnGround(Vector3 p) => p with { Y = GroundHeight(p.X, p.Z) + p.Y };

    void BuildGround(GroundBlock g, string path)
    {
        if (g.size.X <= 0 || g.size.Y <= 0) throw new LevelBuildException(path + ".size", "the ground needs a positive size along x and z");
        var color = ReadColor(g.color, path + ".color");
        Color? color2 = string.IsNullOrEmpty(g.color2) ? null : ReadColor(g.color2, path + ".color2");
        // At least 1, because Tint divides by it.
        float patch = MathF.Max(1f, g.patch);
        bool water = g.surface == "Water";
        // Colour for a ground point p with normal n. Darkening grows with slope: n.Y = 0.9 goes
        // 0.3 of the way to the darker shade, and from about n.Y = 0.67 downwards it is complete.
        Color Tint(Vector3 p, Vector3 n)
        {
            // The sine makes bands along x, repeating every 2π × patch metres, and the cosine of z
            // bends them. At x = z = 0 the mix is 0.5 + 0.5 · sin(2), about 0.95 towards color2.
            var c = color2 is { } c2 ? Color.Lerp(color, c2, 0.5f + 0.5f * MathF.Sin(p.X / patch + MathF.Cos(p.Z / patch * 0.8f) * 2f)) : color;
            // Slopes read darker, so hills show their shape.
            return Color.Lerp(c, c * 0.8f, Mathf.Clamp01((1f - n.Y) * 3f)).WithAlpha(1f);
        }
        float[]? heights = null;
        int cellsX, cellsZ;
        if (g.heights is not null)
        {
            if (g.resolution < 2) throw new LevelBuildException(path + ".resolution", "a heightfield needs a resolution of at least 2");
            if (g.heights.Length != g.resolution * g.resolution)
                throw new LevelBuildException(path + ".heights", $"expected {g.resolution * g.resolution} heights for resolution {g.resolution}, found {g.heights.Length}");
            heights = g.heights;
            // Samples sit on cell corners, so 5 samples a side make 4 cells.
            cellsX = cellsZ = g.resolution - 1;
        }
        else
        {
            // Flat ground still gets a grid, so the colour patches and the fog have faces to work on.
            cellsX = Math.Clamp((int)(g.size.X / 12f), 1, 60);
            // Cells of roughly 12 m, from 1 to 60 a side: 100 m gives 8, 5 m gives 1, and 1000 m
            // stops at 60.
            cellsZ = Math.Clamp((int)(g.size.Y / 12f), 1, 60);
        }
        // Added after the checks on resolution and length, which GroundHeight relies on when it
        // indexes. Ground that is not solid is added too and still lifts what stands on it.
        grounds.Add((g, heights));
        var grid = new float[cellsX + 1, cellsZ + 1];
        if (heights is not null)
            for (int x = 0; x <= cellsX; x++)
                for (int z = 0; z <= cellsZ; z++)
                    grid[x, z] = heights[z * g.resolution + x];
        var go = Child(g.name, g.position, Quaternion.Identity);
        Name(go, g.name, path);
        go.Tag = g.surface;
        go.Layer = ReadLayer(g.layer, GameLayers.Ground, path + ".layer");
        // Water skips Tint, so it shows neither patches nor slope shading and keeps the alpha of
        // its colour, which Tint would force to 1.
        var mesh = Primitives.Heightfield(grid, g.size, water ? (_, _) => color : Tint);
        Draw(go, mesh, water ? WaterMaterial : Matte, shadows: false);
        if (!g.solid) return;
        if (heights is null)
        {
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(g.size.X, 2f, g.size.Y);
            // Half the 2 m thickness down, which puts the top of the box level with the drawn
            // surface.
            box.Center = new Vector3(0, -1f, 0);
        }
        else
        {
            // The terrain collider starts at its object's corner.
            var corner = new GameObject(g.name + " Collider", go.Transform) { Tag = g.surface, Layer = go.Layer };
            // The drawn mesh is centred on its object, so the collider's object moves back by half
            // the size for the two to line up.
            corner.Transform.LocalPosition = new Vector3(-g.size.X / 2, 0, -g.size.Y / 2);
            var terrain = corner.AddComponent<TerrainCollider>();
            terrain.Size = new Vector3(g.size.X, 1f, g.size.Y);
            terrain.SetHeights(g.resolution, heights);
        }
    }

    // ----- roads -----

    void BuildRoad(RoadBlock road, string path)
    {
        if (road.points.Length < 2) throw new LevelBuildException(path + ".points", "a road needs at least 2 points");
        if (road.width <= 0) throw new LevelBuildException(path + ".width", "a road needs a positive width");
        if (road.markings is not ("none" or "centre" or "edges" or "both"))
            throw new LevelBuildException(path + ".markings", $"\"{road.markings}\" is not one of none, centre, edges, both");
        var color = ReadColor(road.color, path + ".color");
        // Summed over all roads, on the straight lines between document points. Checking before
        // Smooth keeps an overlong road from being subdivided first.
        roadLength += Length(road.points, road.loop);
        if (roadLength > LevelLimits.RoadLength) throw new LevelBuildException(path + ".points", $"the roads run longer than the {LevelLimits.RoadLength} m a level may hold");
        var centre = Smooth(road.points, road.loop);
        // Done after smoothing, so the road follows hills between its points. The smoothed Y is
        // still a height above ground until here.
        for (int i = 0; i < centre.Count; i++) centre[i] = OnGround(centre[i]);
        var go = Child(road.name, Vector3.Zero, Quaternion.Identity);
        Name(go, road.name, path);
        go.Tag = road.surface;
        go.Layer = GameLayers.Ground;
        var surface = Primitives.RoadStrip(centre, road.width, color, lift: 0.04f);
        Draw(go, surface, Matte, shadows: false);
        var marks = new MeshBuilder();
        var line = Color.Hex("#F2F0E8");
        if (road.markings is "centre" or "both") Dashes(marks, centre, 0f, 3f, 6f, 0.2f, line);
        // Each edge line is one endless dash, 0.45 m inside the edge: a road 8 m wide gets them at
        // 3.55 m either side.
        if (road.markings is "edges" or "both")
            foreach (float side in new[] { -1f, 1f })
                Dashes(marks, centre, side * (road.width / 2 - 0.45f), 1e6f, 0f, 0.18f, line);
        // Kerb boxes are 0.8 m wide, so a centre 0.4 m outside puts their inner side on the road's
        // edge.
        if (road.kerbs)
            foreach (float side in new[] { -1f, 1f })
                Kerbs(marks, centre, side * (road.width / 2 + 0.4f));
        if (marks.VertexCount > 0) Draw(new GameObject(road.name + " Markings", go.Transform), marks.ToMesh(road.name + " Markings"), Matte, shadows: false);
        // Collision uses the road strip alone; markings and kerbs are drawn but have no collider.
        var col = go.AddComponent<MeshCollider>();
        col.SetMesh(surface.Vertices, surface.Triangles);
    }

    double roadLength;

    /// <summary>
    /// A loop also counts the way back from last point to first: a square with 100 m sides is 400 m
    /// as a loop, 300 m otherwise.
    /// </summary>
    static double Length(Vector3[] pts, bool loop)
    {
        double sum = 0;
        for (int i = 1; i < pts.Length; i++) sum += Vector3.Distance(pts[i - 1], pts[i]);
        if (loop && pts.Length > 1) sum += Vector3.Distance(pts[^1], pts[0]);
        return sum;
    }

    /// <summary>A Catmull-Rom line through the points, about every 2 m.</summary>
    static List<Vector3> Smooth(Vector3[] pts, bool loop)
    {
        var list = new List<Vector3>();
        int n = pts.Length;
        int segs = loop ? n : n - 1;
        // Supplies neighbours beyond the ends. A loop wraps, the double remainder turning -1 into
        // n - 1; an open line mirrors its end, so points at 0 and 10 get a neighbour at -10.
        Vector3 P(int i) => loop ? pts[((i % n) + n) % n] : i < 0 ? 2 * pts[0] - pts[1] : i >= n ? 2 * pts[n - 1] - pts[n - 2] : pts[i];
        for (int s = 0; s < segs; s++)
        {
            var p0 = P(s - 1); var p1 = P(s); var p2 = P(s + 1); var p3 = P(s + 2);
            // Rounds down, so 11 m makes 5 steps of 2.2 m. The minimum of 1 keeps the start point
            // of a very short segment.
            int steps = Math.Max(1, (int)(Vector3.Distance(p1, p2) / 2f));
            for (int k = 0; k < steps; k++)
            {
                float t = (float)k / steps, t2 = t * t, t3 = t2 * t;
                // The curve passes through p1 at t = 0 and would reach p2 at t = 1. As t stops
                // short of 1, p2 is added once, by the next segment.
                list.Add(0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3));
            }
        }
        // The end that the segments leave out. A loop repeats its first point here, which closes
        // the strip.
        list.Add(loop ? pts[0] : pts[n - 1]);
        return list;
    }

    /// <summary>
    /// Level unit vector to the right of the line at point i: heading +z gives +x. Inner points use
    /// both neighbours, which evens out corners. The list needs at least two points.
    /// </summary>
    static Vector3 RightOf(List<Vector3> c, int i)
    {
        var d = i == 0 ? c[1] - c[0] : i == c.Count - 1 ? c[i] - c[i - 1] : c[i + 1] - c[i - 1];
        d.Y = 0;
        d = Vec.Normalized(d);
        return new Vector3(d.Z, 0, -d.X);
    }

    /// <summary>Paint along the line at an offset: dashes of <paramref name="dash"/> metres with gaps (a gap of 0 is a solid line).</summary>
    static void Dashes(MeshBuilder mb, List<Vector3> c, float offset, float dash, float gap, float width, Color color)
    {
        float along = 0;
        for (int i = 0; i + 1 < c.Count; i++)
        {
            float len = Vector3.Distance(c[i], c[i + 1]);
            // Phase is judged at the start of a segment, and whole segments are painted or
            // skipped. With dash 3, gap 6 and 2 m segments, starts at 0 and 2 are painted, 4, 6
            // and 8 skipped, and 10 is phase 1, painted again.
            float phase = gap <= 0 ? 0 : along % (dash + gap);
            along += len;
            if (gap > 0 && phase > dash) continue;
            // Paint lies 0.06 m above the centre line, over the road surface with its lift of
            // 0.04, so the two do not share a plane.
            var a = c[i] + RightOf(c, i) * offset + Vector3.UnitY * 0.06f;
            var b = c[i + 1] + RightOf(c, i + 1) * offset + Vector3.UnitY * 0.06f;
            var r = Vec.Normalized(Vector3.Cross(Vector3.UnitY, b - a)) * (width / 2);
            mb.CurrentColor = color;
            mb.FlatQuad(a - r, b - r, b + r, a + r, Vector3.UnitY);
        }
    }

    static void Kerbs(MeshBuilder mb, List<Vector3> c, float offset)
    {
        var red = Color.Hex("#D8413A");
        var white = Color.Hex("#EDEBE4");
        for (int i = 0; i + 1 < c.Count; i++)
        {
            var a = c[i] + RightOf(c, i) * offset;
            var b = c[i + 1] + RightOf(c, i + 1) * offset;
            var mid = (a + b) / 2;
            float len = Vector3.Distance(a, b);
            // Leaves out slivers, as on the inside of a tight bend, where the offset points crowd
            // together.
            if (len < 0.1f) continue;
            var rot = Quat.LookRotation(b - a with { Y = 0 }, Vector3.UnitY);
            // With row vectors the left factor acts first: the box is turned about its own origin,
            // then moved to the middle of the piece.
            var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(mid + new Vector3(0, 0.05f, 0));
            mb.Append(Primitives.Box(new Vector3(0.8f, 0.12f, len), i % 2 == 0 ? red : white), m);
        }
    }

    // ----- spawn points and route -----

    void BuildSpawn(SpawnBlock s, string path)
    {
        // A spawn point is a bare transform, without renderer or collider; others reach it by
        // name.
        var go = Child(s.name, OnGround(s.position), Quat.Euler(s.rotation));
        Name(go, s.name, path);
    }

    void BuildRoute(RouteBlock route, string path)
    {
        if (route.points.Count < 2) throw new LevelBuildException(path + ".points", "a route needs at least 2 points");
        var go = Child(route.name, Vector3.Zero, Quaternion.Identity);
        Name(go, route.name, path);
        var r = go.AddComponent<LevelRoute>();
        for (int i = 0; i < route.points.Count; i++)
        {
            var p = route.points[i];
            if (p.kmh <= 0) throw new LevelBuildException($"{path}.points[{i}].kmh", "the speed must be above 0");
            if (p.reach <= 0) throw new LevelBuildException($"{path}.points[{i}].reach", "the reach must be above 0");
            // Waypoints keep document order and hold plain positions, with their ground height
            // worked out once, here.
            r.waypoints.Add(new LevelRoute.Waypoint(OnGround(p.at), p.kmh, p.reach));
        }
    }

    // ----- music -----

    void BuildMusic()
    {
        if (string.IsNullOrEmpty(doc.music)) return;
        var assets = Engine.Current.Assets;
        if (!assets.Exists(doc.music)) throw new LevelBuildException("$.music", $"no sound at address \"{Log.Clip(doc.music)}\"");
        // Loaded as a plain object and then tested, so that an asset of another kind becomes a
        // fault at $.music.
        var clip = assets.Load<object>(doc.music) as AudioClip ?? throw new LevelBuildException("$.music", $"the asset at \"{Log.Clip(doc.music)}\" is not a sound");
        // The music sits on the root itself, and a level without music gets no such component.
        root.GameObject.AddComponent<LevelMusic>().clip = clip;
    }
}
