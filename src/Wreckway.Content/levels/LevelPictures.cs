using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// The picture on a level's card: a map of the place painted from its document, seen from above
/// (the ground, the roads, the scenery in its colours, the route's start and end). A level
/// without a usable document gets a plain grey card.
/// </summary>
public static class LevelPictures
{
    const int W = 256, H = 160;
    static readonly Dictionary<string, Sprite> cache = new();
    static Sprite? unknown;

    static LevelPictures() => Engine.EngineReplaced += () => { cache.Clear(); unknown = null; };

    public static Sprite Card(LevelProfileInfo info, bool available)
    {
        if (!available || string.IsNullOrEmpty(info.level)) return unknown ??= Plain();
        if (cache.TryGetValue(info.level, out var s)) return s;
        // The map is painted when a window first draws the card: headless runs never read the document again.
        var level = info.level;
        return cache[level] = new Sprite(UiTexture.Painted("card-" + level, W, H, () => MapPixels(level)));
    }

    static Sprite Plain() => new(UiTexture.Painted("card-unknown", W, H, PlainPixels));

    static byte[] PlainPixels()
    {
        var px = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                Put(px, x, y, Color.Lerp(Color.Hex("#5B6678"), Color.Hex("#3B4454"), (float)y / H));
        return px;
    }

    /// <summary>The map of a level; the plain card's picture if its document can no longer be read.</summary>
    static byte[] MapPixels(string level)
    {
        LevelDocument doc;
        try { doc = LevelLibrary.Read(level); }
        catch (LevelBuildException) { return PlainPixels(); }
        return Map(doc);
    }

    static byte[] Map(LevelDocument doc)
    {
        // The framed area: every piece of ground, or the route if there is none.
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        void Grow(float x, float z) { x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); z0 = MathF.Min(z0, z); z1 = MathF.Max(z1, z); }
        if (doc.route is { } r) foreach (var p in r.points) Grow(p.at.X, p.at.Z);
        foreach (var s in doc.spawnPoints) Grow(s.position.X, s.position.Z);
        if (x0 > x1) { x0 = z0 = -50; x1 = z1 = 50; }
        // Frame the drive with some of the place round it, at the card's shape.
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        float span = MathF.Max((x1 - x0) * 1.3f + 40f, (z1 - z0) * 1.3f * W / H + 40f);
        float scale = W / span; // pixels per metre
        // Pictures run along the drive: the level's long axis goes across the card.
        bool turn = (z1 - z0) > (x1 - x0);
        (float, float) ToPixel(float x, float z)
        {
            float u = (turn ? z - cz : x - cx) * scale + W / 2f;
            float v = (turn ? x - cx : -(z - cz)) * scale + H / 2f;
            return (u, v);
        }
        var px = new byte[W * H * 4];
        var ground = doc.ground.Count > 0 ? Parse(doc.ground[0].color, "#7DA453") : Color.Hex("#7DA453");
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                Put(px, x, y, ground * (0.97f + 0.03f * Grain(x / 4, y / 4)));
        foreach (var g in doc.ground.Skip(1))
            FillBox(px, ToPixel, g.position.X, g.position.Z, g.size.X, g.size.Y, 0, Parse(g.color, "#888888"));
        foreach (var road in doc.roads)
        {
            var c = Parse(road.color, "#4A4E55");
            for (int i = 0; i + 1 < road.points.Length; i++)
            {
                var a = road.points[i]; var b = road.points[i + 1];
                int steps = (int)(Vector3.Distance(a, b) * scale) + 1;
                for (int k = 0; k <= steps; k++)
                {
                    var p = Vector3.Lerp(a, b, (float)k / steps);
                    var (u, v) = ToPixel(p.X, p.Z);
                    Disc(px, u, v, MathF.Max(1.5f, road.width * scale / 2), c);
                }
            }
        }
        foreach (var s in doc.scenery)
        {
            if (!SceneryBlocks.Exists(s.block)) continue;
            var (dc, _) = SceneryBlocks.Defaults(s.block);
            var c = Parse(string.IsNullOrEmpty(s.color) ? dc : s.color, dc);
            bool big = s.block is "building" or "skyline" or "tower" or "container";
            for (int k = 0; k < s.repeat; k++)
            {
                var p = s.position + s.step * k;
                if (big) FillBox(px, ToPixel, p.X, p.Z, s.block == "container" ? 2.4f : s.scale.X, s.block == "container" ? 6f : s.scale.Z, s.rotation.Y, c);
                else if (s.to is null)
                {
                    var (u, v) = ToPixel(p.X, p.Z);
                    Disc(px, u, v, 1.6f, c);
                }
            }
        }
        if (doc.route is { points.Count: > 0 } route)
        {
            var (su, sv) = ToPixel(route.points[0].at.X, route.points[0].at.Z);
            var (eu, ev) = ToPixel(route.points[^1].at.X, route.points[^1].at.Z);
            Disc(px, su, sv, 5f, Color.Hex("#3DBB6C"));
            Disc(px, eu, ev, 6f, Color.Hex("#FF8A2B"));
            Disc(px, eu, ev, 3f, Color.White);
        }
        return px;
    }

    /// <summary>A fixed speckle from -1 to 1 per cell.</summary>
    static float Grain(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 32767.5f - 1f;
    }

    static Color Parse(string hex, string fallback)
    {
        try { return Color.Hex(hex); }
        catch (Exception e) when (e is FormatException or ArgumentException) { return Color.Hex(fallback); }
    }

    static void FillBox(byte[] px, Func<float, float, (float, float)> toPixel, float x, float z, float w, float d, float headingDeg, Color c)
    {
        var rot = Quat.Euler(0, headingDeg, 0);
        int n = Math.Max(2, (int)MathF.Max(w, d));
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
            {
                var local = new Vector3((i / (float)n - 0.5f) * w, 0, (j / (float)n - 0.5f) * d);
                var p = Vector3.Transform(local, rot);
                var (u, v) = toPixel(x + p.X, z + p.Z);
                Disc(px, u, v, 1.2f, c);
            }
    }

    static void Disc(byte[] px, float cu, float cv, float r, Color c)
    {
        for (int y = (int)(cv - r); y <= (int)(cv + r); y++)
            for (int x = (int)(cu - r); x <= (int)(cu + r); x++)
                if ((x - cu) * (x - cu) + (y - cv) * (y - cv) <= r * r) Put(px, x, y, c);
    }

    static void Put(byte[] px, int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= W || y >= H) return;
        int i = (y * W + x) * 4;
        px[i] = (byte)(Math.Clamp(c.R, 0, 1) * 255);
        px[i + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
        px[i + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255);
        px[i + 3] = 255;
    }
}
