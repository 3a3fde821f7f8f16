/*
 * Makes the props and buildings of a level as coloured meshes, with the size and centre of a
 * collision box. A table ties a block's name to its maker and two default colours; Make looks the
 * name up and calls the maker, which appends primitives to a MeshBuilder. Buildings, skyline
 * blocks and towers read the scale as metres, while the other makers model at a fixed size and
 * finish in Scaled. SceneryBlockSource puts a process-wide, locked cache in front of this, which
 * relies on a maker giving the same piece for the same arguments.
 */
using System.Numerics;
using Wreckway.Engine;
using Piece = SceneryPiece;

/// <summary>
/// The building blocks of level scenery, low-poly and vertex-coloured. Each block is built at
/// the origin standing on y = 0, sized by the piece's scale (for a building the scale is its size
/// in metres; for the others a factor), with the solid box a vehicle hits.
/// </summary>
public static class SceneryBlocks
{
    /// <summary>
    /// The shape that lets the table hold all makers. What a and b colour is up to the maker:
    /// leaves and bark for a tree, face and frame for a billboard.
    /// </summary>
    delegate Piece Maker(Vector3 scale, Color a, Color b);

    /// <summary>
    /// Names, Exists, Defaults and Make all read this table, so a new block needs one entry here
    /// and a maker. It is not changed after it is filled, and Make reads it outside the cache's
    /// lock.
    /// </summary>
    static readonly Dictionary<string, (Maker make, string color, string color2)> blocks = new()
    {
        ["building"] = (Building, "#C9B8A3", "#6F6A66"),
        ["skyline"] = (Skyline, "#C9B8A3", "#6F6A66"),
        ["tower"] = (Tower, "#9FB3C8", "#3E4A5A"),
        ["tree"] = (Tree, "#4E8A3E", "#6B4A33"),
        ["pine"] = (Pine, "#2F6B45", "#5C4030"),
        ["palm"] = (Palm, "#5E9A3C", "#8A6A45"),
        ["cactus"] = (Cactus, "#5C8A4A", "#4A7038"),
        ["rock"] = (Rock, "#9A8E80", "#7E7468"),
        ["lamp"] = (Lamp, "#3A3F47", "#FFE7B0"),
        ["barrier"] = (Barrier, "#C8C4BA", "#D8413A"),
        ["container"] = (Container, "#B5462F", "#8A3322"),
        ["wreck"] = (Wreck, "#8E5A3A", "#4A3A30"),
        ["tyres"] = (Tyres, "#26282B", "#3A3D42"),
        ["crate"] = (Crate, "#B0864E", "#7E5C32"),
        ["billboard"] = (Billboard, "#FF8A2B", "#2B2F36"),
        ["planter"] = (Planter, "#B9B3A6", "#4E8A3E"),
        ["bench"] = (Bench, "#8A5A36", "#34383E"),
        ["snowman"] = (Snowman, "#F4F7FA", "#E0672A"),
        ["fence"] = (FencePanel, "#C9C2B2", "#8E8878"),
    };

    public static IEnumerable<string> Names => blocks.Keys;

    public static bool Exists(string block) => blocks.ContainsKey(block);

    /// <summary>The block's two default colours (body, trim).</summary>
    public static (string color, string color2) Defaults(string block) => (blocks[block].color, blocks[block].color2);

    /// <summary>
    /// An unknown name throws KeyNotFoundException, as it does in Defaults, so ask Exists first
    /// when the name comes from level data.
    /// </summary>
    public static Piece Make(string block, Vector3 scale, Color a, Color b) => blocks[block].make(scale, a, b);

    /// <summary>
    /// System.Numerics applies the left matrix first, so a scale or rotation written before At acts
    /// at the origin and the part is moved afterwards. Swapping the two would also scale or swing
    /// the offset.
    /// </summary>
    static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// Factors above 1 lighten, as for the upper tiers of a pine. Nothing is clamped here, and
    /// alpha is kept.
    /// </summary>
    static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    static readonly Color Glass = Color.Hex("#2E4560"), GlassLit = Color.Hex("#5C7894"), Concrete = Color.Hex("#8E8B85");

    /// <summary>
    /// A block of flats or shops: a base, floors of window bands between piers, and a parapet. The
    /// facade is built in slices that do not overlap (wall, glass, wall, ...), so each pixel of it is
    /// drawn once; only the piers stand proud of the glass. Scale is its size.
    /// </summary>
    static Piece Building(Vector3 s, Color body, Color trim) => Building(s, body, trim, piers: true);

    /// <summary>A far building of the skyline: the same floors without the piers, for a third of the vertices.</summary>
    static Piece Skyline(Vector3 s, Color body, Color trim) => Building(s, body, trim, piers: false);

    /// <summary>
    /// Stacks boxes from the ground up, with y as the top of what is built so far. Boxes are
    /// centred on their origin, so a layer goes at y plus half its height.
    /// </summary>
    static Piece Building(Vector3 s, Color body, Color trim, bool piers)
    {
        var mb = new MeshBuilder();
        float w = s.X, h = s.Y, d = s.Z;
        const float floor = 3.2f, band = 1.6f, baseHeight = 1.2f;
        mb.Append(Primitives.Box(new Vector3(w + 0.2f, baseHeight, d + 0.2f), Shade(trim, 0.9f)), At(0, baseHeight / 2, 0));
        // Whole floors that fit between the base and at least 0.4 m of closing wall: h = 20 gives
        // 18.4 / 3.2 = 5.75, so 5. A building too low for one still gets one.
        int floors = Math.Max(1, (int)((h - baseHeight - 0.4f) / floor));
        float y = baseHeight;
        var pier = Shade(body, 0.96f);
        // A floor is 1.6 m of wall and then 1.6 m of glass. Floors 1, 4, 7 and so on, counted from
        // 0, get the lighter glass.
        for (int f = 0; f < floors; f++)
        {
            float wall = floor - band;
            mb.Append(Primitives.Box(new Vector3(w, wall, d), body), At(0, y + wall / 2, 0));
            y += wall;
            // The glass sits a little back from the wall; piers in the wall's plane split it into windows.
            mb.Append(Primitives.Box(new Vector3(w - 0.2f, band, d - 0.2f), f % 3 == 1 ? GlassLit : Glass), At(0, y + band / 2, 0));
            y += band;
        }
        // Needs y as the loop left it, at the top of the last glass band. Five floors end at 17.2,
        // so the piers are 16 m high and centred at 9.2.
        if (piers) Piers(mb, w, d, baseHeight + (y - baseHeight) / 2, y - baseHeight, pier);
        // Fills what the whole floors left over, 17.2 to 20 in the example. The test avoids a box
        // of negative height when the single floor of a low building already passes h.
        if (h > y) mb.Append(Primitives.Box(new Vector3(w, h - y, d), body), At(0, y + (h - y) / 2, 0));
        // The parapet sits on top of h, and so does the plant room. The collision box stops at h
        // and leaves both out.
        mb.Append(Primitives.Box(new Vector3(w + 0.3f, 0.5f, d + 0.3f), trim), At(0, h + 0.25f, 0));
        // Roof clutter: a plant room.
        if (w > 6 && d > 6) mb.Append(Primitives.Box(new Vector3(w * 0.3f, 1.6f, d * 0.3f), Shade(body, 0.8f)), At(w * 0.15f, h + 0.8f, -d * 0.1f));
        return new Piece(mb.ToMesh("Building"), new Vector3(w, h, d), new Vector3(0, h / 2, 0));
    }

    /// <summary>
    /// Here y is the centre of a pier and band its full height. The outer face lies flush with the
    /// wall, 0.1 m in front of the recessed glass.
    /// </summary>
    static void Piers(MeshBuilder mb, float w, float d, float y, float band, Color pier)
    {
        // Picks the step nearest 4 m that divides the side evenly: w = 20 gives 5 windows of 4 m
        // and piers at -6, -2, 2 and 6. The inner Max prevents a division by zero when a narrow
        // side rounds to no windows; the outer one keeps piers at least 3 m apart. The loop stops
        // short of the corner.
        float stepX = MathF.Max(3f, w / MathF.Max(1, MathF.Round(w / 4f)));
        for (float x = -w / 2 + stepX; x < w / 2 - 0.5f; x += stepX)
            foreach (float z in new[] { -d / 2 + 0.1f, d / 2 - 0.1f })
                mb.Append(Primitives.Box(new Vector3(0.4f, band, 0.2f), pier), At(x, y, z));
        float stepZ = MathF.Max(3f, d / MathF.Max(1, MathF.Round(d / 4f)));
        for (float z = -d / 2 + stepZ; z < d / 2 - 0.5f; z += stepZ)
            foreach (float x in new[] { -w / 2 + 0.1f, w / 2 - 0.1f })
                mb.Append(Primitives.Box(new Vector3(0.2f, band, 0.4f), pier), At(x, y, z));
    }

    /// <summary>A glass tower on a podium, stepped back at the top. Scale is its size.</summary>
    static Piece Tower(Vector3 s, Color glass, Color frame)
    {
        var mb = new MeshBuilder();
        float w = s.X, h = s.Y, d = s.Z;
        mb.Append(Primitives.Box(new Vector3(w + 2f, 4f, d + 2f), Concrete), At(0, 2f, 0));
        // The shaft runs from 2 to 0.8h + 2, its foot hidden in the 4 m podium, and the narrower
        // top continues from there to h + 2. For h = 50 that is 2 to 42, then 42 to 52, so the tip
        // and the mast rise above the collision box.
        mb.Append(Primitives.Box(new Vector3(w, h * 0.8f, d), glass), At(0, 4f + h * 0.4f - 2f, 0));
        mb.Append(Primitives.Box(new Vector3(w * 0.7f, h * 0.2f, d * 0.7f), Shade(glass, 0.9f)), At(0, 2f + h * 0.9f, 0));
        // Frame bands circle the shaft from the podium's top, and stop below the step. They stand
        // 0.05 m out, so they show in front of the glass.
        for (float y = 4f; y < h * 0.8f + 2f; y += 3.5f)
            mb.Append(Primitives.Box(new Vector3(w + 0.1f, 0.3f, d + 0.1f), frame), At(0, y, 0));
        mb.Append(Primitives.Cylinder(0.12f, 5f, 6, frame), At(0, h + 4.5f, 0));
        return new Piece(mb.ToMesh("Tower"), new Vector3(w + 2f, h, d + 2f), new Vector3(0, h / 2, 0));
    }

    static Piece Tree(Vector3 s, Color leaves, Color bark)
    {
        var mb = new MeshBuilder();
        mb.Append(Primitives.Cylinder(0.2f, 2.2f, 6, bark, flat: true), At(0, 1.1f, 0));
        mb.Append(Primitives.Sphere(1.5f, 7, 5, leaves), Matrix4x4.CreateScale(1f, 0.9f, 1f) * At(0, 3.2f, 0));
        mb.Append(Primitives.Sphere(1.0f, 6, 4, Shade(leaves, 1.15f)), At(0.6f, 4.0f, 0.3f));
        // The box follows the trunk, not the crown: 0.25 m to either side against a crown radius
        // of 1.5, so a vehicle can pass under the leaves.
        return Scaled(mb, s, "Tree", new Vector3(0.5f, 3f, 0.5f), new Vector3(0, 1.5f, 0));
    }

    static Piece Pine(Vector3 s, Color leaves, Color bark)
    {
        var mb = new MeshBuilder();
        mb.Append(Primitives.Cylinder(0.22f, 1.6f, 6, bark, flat: true), At(0, 0.8f, 0));
        mb.Append(Primitives.Cone(1.9f, 2.6f, 8, leaves), At(0, 2.3f, 0));
        mb.Append(Primitives.Cone(1.5f, 2.3f, 8, Shade(leaves, 1.08f)), At(0, 3.6f, 0));
        mb.Append(Primitives.Cone(1.0f, 2.0f, 8, Shade(leaves, 1.16f)), At(0, 4.8f, 0));
        return Scaled(mb, s, "Pine", new Vector3(0.6f, 3f, 0.6f), new Vector3(0, 1.5f, 0));
    }

    static Piece Palm(Vector3 s, Color leaves, Color bark)
    {
        var mb = new MeshBuilder();
        // A trunk leaning a little, in segments.
        for (int i = 0; i < 5; i++)
            mb.Append(Primitives.Cylinder(0.22f - i * 0.02f, 1.3f, 6, i % 2 == 0 ? bark : Shade(bark, 0.85f), flat: true), At(i * i * 0.04f, 0.65f + i * 1.25f, 0));
        // Must match the trunk above: its last segment (i = 4) is centred at x = 0.64, y = 5.65
        // and is 1.3 high, so it ends at 6.3. Change the segments and the fronds float unless this
        // moves too.
        var top = new Vector3(0.64f, 6.3f, 0);
        for (int k = 0; k < 7; k++)
        {
            float a = k * 360f / 7f;
            // Read from left to right: push the 3 m leaf out so that its inner end is at the
            // origin, tilt it down, turn it to its place in the circle, then lift it to the
            // trunk's top. Odd leaves droop more, 0.65 against 0.45 radians.
            var frond = Matrix4x4.CreateTranslation(0, 0, 1.5f) * Matrix4x4.CreateRotationX(0.45f + (k % 2) * 0.2f) * Matrix4x4.CreateRotationY(a * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(top);
            mb.Append(Primitives.Box(new Vector3(0.7f, 0.06f, 3f), k % 2 == 0 ? leaves : Shade(leaves, 1.12f)), frond);
        }
        // The box stands upright over the trunk's foot and does not follow the lean.
        return Scaled(mb, s, "Palm", new Vector3(0.5f, 6f, 0.5f), new Vector3(0, 3f, 0));
    }

    static Piece Cactus(Vector3 s, Color a, Color b)
    {
        var mb = new MeshBuilder();
        mb.Append(Primitives.Capsule(0.3f, 3f, 8, 4, a), At(0, 1.5f, 0));
        mb.Append(Primitives.Capsule(0.2f, 1.2f, 6, 3, b), At(0.55f, 1.9f, 0));
        // Bridges trunk and arm: it spans x = 0.05 to 0.55, ending on the arm's axis. The box at
        // -0.3 does the same for the other arm.
        mb.Append(Primitives.Box(new Vector3(0.5f, 0.28f, 0.28f), b), At(0.3f, 1.4f, 0));
        mb.Append(Primitives.Capsule(0.18f, 1f, 6, 3, b), Matrix4x4.CreateTranslation(-0.5f, 2.2f, 0));
        mb.Append(Primitives.Box(new Vector3(0.4f, 0.24f, 0.24f), b), At(-0.3f, 1.8f, 0));
        return Scaled(mb, s, "Cactus", new Vector3(0.6f, 3f, 0.6f), new Vector3(0, 1.5f, 0));
    }

    /// <summary>A boulder: a coarse sphere pushed in and out by a fixed noise, flat-shaded.</summary>
    static Piece Rock(Vector3 s, Color a, Color b)
    {
        var sphere = Primitives.Sphere(1f, 7, 5);
        var v = sphere.Vertices;
        var tris = sphere.Triangles;
        var mb = new MeshBuilder();
        // Depends on the position alone, so triangles that share a corner move it alike and no
        // cracks open between them.
        Vector3 Bump(Vector3 p)
        {
            // n stays within -1 and 1, so a point moves to between 0.7 and 1 times its distance
            // from the centre.
            float n = MathF.Sin(p.X * 3.1f + 1.3f) * 0.5f + MathF.Sin(p.Y * 2.3f + p.Z * 3.7f) * 0.5f;
            var q = p * (0.85f + 0.15f * n);
            // Squashes the boulder to 70% height, cuts it off at -0.2 and raises it by 0.2, which
            // gives a flat foot at y = 0.
            return new Vector3(q.X, MathF.Max(q.Y * 0.7f, -0.2f) + 0.2f, q.Z);
        }
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var p0 = Bump(v[tris[i]]); var p1 = Bump(v[tris[i + 1]]); var p2 = Bump(v[tris[i + 2]]);
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            // Blends the two colours per triangle by its index, so the pattern repeats exactly on
            // each build. It has to be set before FlatTriangle adds the corners.
            mb.CurrentColor = Color.Lerp(a, b, 0.5f + 0.5f * MathF.Sin(i * 0.7f));
            mb.FlatTriangle(p0, p1, p2, n);
        }
        return Scaled(mb, s, "Rock", new Vector3(1.6f, 1.1f, 1.6f), new Vector3(0, 0.55f, 0));
    }

    static Piece Lamp(Vector3 s, Color pole, Color light)
    {
        var mb = new MeshBuilder();
        mb.Append(Primitives.Cylinder(0.12f, 6f, 8, pole), At(0, 3f, 0));
        mb.Append(Primitives.Box(new Vector3(0.1f, 0.1f, 1.4f), pole), At(0, 5.9f, 0.65f));
        mb.Append(Primitives.Box(new Vector3(0.36f, 0.16f, 0.6f), pole), At(0, 5.85f, 1.3f));
        mb.Append(Primitives.Box(new Vector3(0.3f, 0.04f, 0.5f), light), At(0, 5.76f, 1.3f));
        // Covers the pole but not the arm, which reaches out over the road along +z.
        return Scaled(mb, s, "Lamp", new Vector3(0.3f, 6f, 0.3f), new Vector3(0, 3f, 0));
    }

    /// <summary>A concrete road barrier, 2 m long along z, with a painted band.</summary>
    static Piece Barrier(Vector3 s, Color concrete, Color band)
    {
        var mb = new MeshBuilder();
        var profile = new[] { new Vector2(-0.3f, 0), new Vector2(0.3f, 0), new Vector2(0.12f, 0.25f), new Vector2(0.1f, 0.8f), new Vector2(-0.1f, 0.8f), new Vector2(-0.12f, 0.25f) };
        mb.Append(Primitives.Extrude(profile, 2f, concrete), Matrix4x4.Identity);
        // At this height the barrier is about 0.22 m wide, so 0.23 lets the paint stand just clear
        // of both sides, and 2.01 does so at the ends.
        mb.Append(Primitives.Box(new Vector3(0.23f, 0.12f, 2.01f), band), At(0, 0.6f, 0));
        return Scaled(mb, s, "Barrier", new Vector3(0.6f, 0.8f, 2f), new Vector3(0, 0.4f, 0));
    }

    static Piece Container(Vector3 s, Color a, Color b)
    {
        var mb = new MeshBuilder();
        mb.Append(Primitives.Box(new Vector3(2.4f, 2.6f, 6f), a), At(0, 1.3f, 0));
        // Eleven ribs a side, from z = -2.5 to 2.5. Centred at 1.21 and 0.05 thick, they are half
        // sunk in the wall at 1.2 and stand out 0.035 m.
        for (int i = 0; i < 11; i++)
            foreach (float x in new[] { -1.21f, 1.21f })
                mb.Append(Primitives.Box(new Vector3(0.05f, 2.4f, 0.2f), b), At(x, 1.3f, -2.5f + i * 0.5f));
        mb.Append(Primitives.Box(new Vector3(2.5f, 0.12f, 6.1f), b), At(0, 2.6f, 0));
        return Scaled(mb, s, "Container", new Vector3(2.4f, 2.6f, 6f), new Vector3(0, 1.3f, 0));
    }

    /// <summary>A rusted, flattened car shell on its rims.</summary>
    static Piece Wreck(Vector3 s, Color rust, Color dark)
    {
        var mb = new MeshBuilder();
        mb.Append(Primitives.Box(new Vector3(1.8f, 0.6f, 4.2f), rust), At(0, 0.55f, 0));
        // Tilted about its own centre before being moved, so the cabin sags to one side without
        // shifting away from the body.
        mb.Append(Primitives.Box(new Vector3(1.6f, 0.45f, 1.9f), Shade(rust, 0.85f)), Matrix4x4.CreateRotationZ(0.08f) * At(0.05f, 1.05f, -0.3f));
        mb.Append(Primitives.Box(new Vector3(1.5f, 0.3f, 1.7f), Glass), Matrix4x4.CreateRotationZ(0.08f) * At(0.05f, 1.06f, -0.3f));
        // Cylinders stand along y; the quarter turn about z lays them along x like axles. Radius
        // and height are both 0.32, so the rims touch the ground.
        foreach (float x in new[] { -0.8f, 0.8f })
            foreach (float z in new[] { -1.35f, 1.35f })
                mb.Append(Primitives.Cylinder(0.32f, 0.22f, 8, dark), Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(x, 0.32f, z));
        return Scaled(mb, s, "Wreck", new Vector3(1.8f, 1.2f, 4.2f), new Vector3(0, 0.6f, 0));
    }

    static Piece Tyres(Vector3 s, Color rubber, Color inner)
    {
        var mb = new MeshBuilder();
        // Tyres 0.24 high at steps of 0.25 leave a thin gap between them. Odd ones are lighter and
        // shifted by 0.04 m, so the stack looks uneven.
        for (int i = 0; i < 4; i++)
        {
            mb.Append(Primitives.Cylinder(0.42f, 0.24f, 10, i % 2 == 0 ? rubber : Shade(rubber, 1.25f)), At(i % 2 * 0.04f, 0.12f + i * 0.25f, 0));
        }
        // A core through the whole stack. It ends at 1.01, just above the top tyre's 0.99, so the
        // inner colour shows as a disc on top.
        mb.Append(Primitives.Cylinder(0.2f, 1.02f, 8, inner), At(0, 0.5f, 0));
        return Scaled(mb, s, "Tyres", new Vector3(0.84f, 1f, 0.84f), new Vector3(0, 0.5f, 0));
    }

    static Piece Crate(Vector3 s, Color wood, Color band)
    {
        var mb = new MeshBuilder();
        mb.Append(Primitives.Box(new Vector3(1.2f, 1.2f, 1.2f), wood), At(0, 0.6f, 0));
        // The bands are 0.04 m wider than the crate, so their faces do not coincide with the wood
        // and flicker.
        foreach (float y in new[] { 0.1f, 1.1f })
            mb.Append(Primitives.Box(new Vector3(1.24f, 0.12f, 1.24f), band), At(0, y, 0));
        return Scaled(mb, s, "Crate", new Vector3(1.2f, 1.2f, 1.2f), new Vector3(0, 0.6f, 0));
    }

    static Piece Billboard(Vector3 s, Color face, Color frame)
    {
        var mb = new MeshBuilder();
        foreach (float x in new[] { -2.2f, 2.2f })
            mb.Append(Primitives.Box(new Vector3(0.25f, 4f, 0.25f), frame), At(x, 2f, 0));
        mb.Append(Primitives.Box(new Vector3(6.4f, 3f, 0.3f), frame), At(0, 5.2f, 0));
        // Face and stripes are 0.32 and 0.34 deep against the frame's 0.3, so each layer shows
        // 0.01 m in front of the last, on both sides of the board.
        mb.Append(Primitives.Box(new Vector3(6f, 2.6f, 0.32f), face), At(0, 5.2f, 0));
        mb.Append(Primitives.Box(new Vector3(3.4f, 0.6f, 0.34f), Color.Hex("#FBF7EF")), At(-1f, 5.6f, 0));
        mb.Append(Primitives.Box(new Vector3(2f, 0.4f, 0.34f), Color.Hex("#27303F")), At(1.4f, 4.6f, 0));
        // One solid from the ground to the board's top at 6.7, about as wide as the posts. A
        // vehicle cannot drive between them, though the board's ends overhang the box.
        return Scaled(mb, s, "Billboard", new Vector3(4.6f, 6.7f, 0.4f), new Vector3(0, 3.35f, 0));
    }

    static Piece Planter(Vector3 s, Color stone, Color leaves)
    {
        var mb = new MeshBuilder();
        mb.Append(Primitives.Box(new Vector3(1.6f, 0.6f, 1.6f), stone), At(0, 0.3f, 0));
        // Flattened to 70%, the bush starts at 0.325, below the stone's rim at 0.6, so no gap
        // shows underneath.
        mb.Append(Primitives.Sphere(0.75f, 6, 4, leaves), Matrix4x4.CreateScale(1f, 0.7f, 1f) * At(0, 0.85f, 0));
        return Scaled(mb, s, "Planter", new Vector3(1.6f, 0.9f, 1.6f), new Vector3(0, 0.45f, 0));
    }

    static Piece Bench(Vector3 s, Color wood, Color iron)
    {
        var mb = new MeshBuilder();
        mb.Append(Primitives.Box(new Vector3(1.8f, 0.08f, 0.5f), wood), At(0, 0.45f, 0));
        mb.Append(Primitives.Box(new Vector3(1.8f, 0.4f, 0.06f), wood), At(0, 0.75f, 0.24f));
        foreach (float x in new[] { -0.8f, 0.8f })
            mb.Append(Primitives.Box(new Vector3(0.08f, 0.45f, 0.5f), iron), At(x, 0.22f, 0));
        return Scaled(mb, s, "Bench", new Vector3(1.8f, 0.9f, 0.6f), new Vector3(0, 0.45f, 0));
    }

    static Piece Snowman(Vector3 s, Color snow, Color carrot)
    {
        var mb = new MeshBuilder();
        mb.Append(Primitives.Sphere(0.6f, 8, 6, snow), At(0, 0.55f, 0));
        mb.Append(Primitives.Sphere(0.42f, 8, 6, snow), At(0, 1.35f, 0));
        mb.Append(Primitives.Sphere(0.3f, 8, 6, snow), At(0, 1.9f, 0));
        // The quarter turn about x swings the cone's tip from +y to +z, so the snowman faces +z.
        mb.Append(Primitives.Cone(0.06f, 0.3f, 6, carrot), Matrix4x4.CreateRotationX(MathF.PI / 2) * At(0, 1.92f, 0.4f));
        mb.Append(Primitives.Cylinder(0.22f, 0.3f, 8, Color.Hex("#2B2F36")), At(0, 2.28f, 0));
        return Scaled(mb, s, "Snowman", new Vector3(1.1f, 2.2f, 1.1f), new Vector3(0, 1.1f, 0));
    }

    /// <summary>One fence bay, 2.5 m along z: a post and two rails (a fence line repeats it).</summary>
    static Piece FencePanel(Vector3 s, Color rail, Color post)
    {
        var mb = new MeshBuilder();
        // The post is at the -z end alone. Bays set 2.5 m apart then share posts instead of
        // doubling them, and the last bay of a line ends without one.
        mb.Append(Primitives.Box(new Vector3(0.14f, 1.2f, 0.14f), post), At(0, 0.6f, -1.25f));
        foreach (float y in new[] { 0.45f, 0.95f })
            mb.Append(Primitives.Box(new Vector3(0.06f, 0.14f, 2.5f), rail), At(0, y, 0));
        return Scaled(mb, s, "Fence", new Vector3(0.15f, 1.2f, 2.5f), new Vector3(0, 0.6f, 0));
    }

    /// <summary>
    /// Scales mesh, box and centre together, so the collision fits whatever the factor: a tree at 2
    /// gets a box of 1 x 6 x 1 centred at y = 3. Models stand on y = 0 and scale about the origin,
    /// so they stay on the ground.
    /// </summary>
    static Piece Scaled(MeshBuilder mb, Vector3 s, string name, Vector3 box, Vector3 centre)
    {
        var mesh = mb.ToMesh(name);
        // At scale 1 the mesh is ready as it is, which saves copying it through a second builder.
        if (s == Vector3.One) return new Piece(mesh, box, centre);
        var scaled = new MeshBuilder();
        scaled.Append(mesh, Matrix4x4.CreateScale(s));
        return new Piece(scaled.ToMesh(name), box * s, centre * s);
    }
}

/// <summary>
/// The building blocks as the level loader asks for them. A piece depends on nothing but its block,
/// scale and colours, and the loader only copies its mesh into the level's chunks, so each piece is
/// made once for the whole process: checking the catalogue's levels and building the one played
/// then share them, as do later runs.
/// </summary>
public sealed class SceneryBlockSource : ISceneryBlocks
{
    /// <summary>Pieces kept at most; past that the kept ones are let go (a level editor trying many sizes).</summary>
    public const int KeptPieces = 4096;

    /// <summary>
    /// Static, so all instances share it, and each access takes the lock on it. The key holds
    /// everything a piece is made from. Callers receive the same piece object, so changing its mesh
    /// would change it for the others too.
    /// </summary>
    static readonly Dictionary<(string, Vector3, Color, Color), SceneryPiece> made = new();

    public IEnumerable<string> Names => SceneryBlocks.Names;
    public bool Exists(string block) => SceneryBlocks.Exists(block);
    public (string color, string color2) Defaults(string block) => SceneryBlocks.Defaults(block);

    public SceneryPiece Make(string block, Vector3 scale, Color a, Color b)
    {
        var key = (block, scale, a, b);
        lock (made)
        {
            if (made.TryGetValue(key, out var piece)) return piece;
        }
        // Made outside the lock, so a slow mesh does not hold up other threads. Two threads may
        // therefore build the same piece at once, which costs time but does no harm as the results
        // are equal. An unknown block throws here, before anything is stored.
        var fresh = SceneryBlocks.Make(block, scale, a, b);
        lock (made)
        {
            // Empties the whole cache rather than dropping the oldest piece, and does so before
            // adding, so the count stays within KeptPieces. Pieces already handed out live on with
            // their holders.
            if (made.Count >= KeptPieces) made.Clear();
            // If another thread stored this key in the meantime, TryAdd fails and that thread's
            // piece is returned while fresh is dropped. The lookup cannot miss, since the lock is
            // still held.
            return made.TryAdd(key, fresh) ? fresh : made[key];
        }
    }
}
