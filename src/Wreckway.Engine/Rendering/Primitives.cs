/*
 * Generates mesh geometry from a few dimensions. A shape method fills its own local MeshBuilder
 * and turns it into a mesh at the end, so calls share no state. Hard-edged faces go in through
 * FlatQuad and FlatTriangle with a single direction per face, while curved surfaces and the road
 * add vertices with explicit normals and join them by index with Triangle. Corner order is not
 * kept consistent between faces, so the vector passed last to those calls is what tells the outer
 * side and has to point outwards. Extrude relies on SignedArea for the profile's direction and on
 * Triangulate, with its InTriangle test, for the caps.
 */
using System.Numerics;

namespace Wreckway.Engine;

/// <summary>Procedural low-poly shapes, centred on the origin unless said otherwise.</summary>
public static class Primitives
{
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        var h = size * 0.5f;
        // Maps a corner given as signs to a position: with size (2, 4, 6), P(1, -1, 1) is (1, -2,
        // 3). Opposite faces below list their corners in the same order, so only the last argument
        // tells them apart.
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.FlatQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        b.FlatQuad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ);
        b.FlatQuad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitX);
        b.FlatQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX);
        b.FlatQuad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY);
        b.FlatQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        return b.ToMesh("Box");
    }

    public static Mesh Box(float x, float y, float z, Color? color = null) => Box(new Vector3(x, y, z), color);

    /// <summary>A flat square in the XZ plane facing up.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        float x = sizeX / 2, z = sizeZ / 2;
        b.FlatQuad(new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), Vector3.UnitY);
        return b.ToMesh("Plane");
    }

    /// <summary>
    /// A box whose edges and corners are rounded with <paramref name="radius"/>, smooth-shaded;
    /// <paramref name="flatDivisions"/> splits the flat middle of each face (for meshes that dent).
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 2, Color? color = null, int flatDivisions = 1)
    {
        var half = size * 0.5f;
        // Capped at the smallest half size so the inner box cannot turn inside out, and kept above
        // zero so there is a direction to push along. Size (2, 1, 1) with radius 0.8 gives radius
        // 0.5 and an inner box of half size (0.5, 0, 0).
        radius = MathF.Max(0.001f, MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z))));
        var inner = half - new Vector3(radius);
        segments = Math.Max(1, segments);
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        // Each entry is the face normal and the two axes of its grid. The grid axes stay positive
        // on the negative faces too, because the dot products below read half lengths from them
        // and a negative axis would give a negative length.
        Span<(Vector3 n, Vector3 u, Vector3 v)> faces = stackalloc (Vector3, Vector3, Vector3)[]
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (fn, fu, fv) in faces)
        {
            var us = Coords(Vector3.Dot(inner, fu), radius, segments, flatDivisions);
            var vs = Coords(Vector3.Dot(inner, fv), radius, segments, flatDivisions);
            // Abs makes the distance positive for negative faces as well; the sign comes back
            // through fn in the position below.
            float depth = Vector3.Dot(half, Vector3.Abs(fn));
            int start = b.VertexCount;
            for (int j = 0; j < vs.Length; j++)
                for (int i = 0; i < us.Length; i++)
                {
                    var p = fn * depth + fu * us[i] + fv * vs[j];
                    // On the flat middle only the part along fn is cut off, so the normal is fn.
                    // In a rounded band the sideways part is cut off too, which tilts the normal,
                    // up to the diagonal at a corner where three faces meet.
                    var clamped = Vector3.Clamp(p, -inner, inner);
                    var dir = Vec.Normalized(p - clamped);
                    // Covers an offset that normalises to zero, so the vertex still gets a usable
                    // normal.
                    if (dir == Vector3.Zero) dir = fn;
                    b.AddVertex(clamped + dir * radius, dir, new Vector2((float)i / (us.Length - 1), (float)j / (vs.Length - 1)));
                }
            int w = us.Length;
            for (int j = 0; j < vs.Length - 1; j++)
                for (int i = 0; i < w - 1; i++)
                {
                    int a = start + j * w + i;
                    // The face normal serves as the outward direction for the rounded bands as
                    // well, since they tilt at most about 55 degrees from it.
                    b.Triangle(a, a + 1, a + w + 1, fn);
                    b.Triangle(a, a + w + 1, a + w, fn);
                }
        }
        return b.ToMesh("RoundedBox");

        // Positions across one face along one axis: the flat middle, then the rounded bands
        // spaced so that the normals turn in equal angle steps up to the 45 degree edge.
        static float[] Coords(float innerHalf, float r, int seg, int flat)
        {
            // Runs from the negative edge to the positive one. With innerHalf 1, r 0.5, seg 2 and
            // flat 1 the result is -1.5, -1.207, -1, 1, 1.207, 1.5; the ends are the sharp box's
            // edges because tan(45 degrees) is 1.
            var list = new List<float>();
            for (int k = seg; k >= 1; k--) list.Add(-(innerHalf + r * MathF.Tan(MathF.PI / 4 * k / seg)));
            list.Add(-innerHalf);
            // When the radius uses up the whole half size, both ends of the middle coincide;
            // skipping it avoids a strip of zero width.
            if (innerHalf > 1e-5f)
            {
                flat = Math.Max(1, flat);
                for (int k = 1; k <= flat; k++) list.Add(-innerHalf + 2 * innerHalf * k / flat);
            }
            for (int k = 1; k <= seg; k++) list.Add(innerHalf + r * MathF.Tan(MathF.PI / 4 * k / seg));
            return list.ToArray();
        }
    }

    /// <summary>An upright cylinder (along +Y) with flat caps; smooth sides unless <paramref name="flat"/>.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, Color? color = null, bool flat = false)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        float h = height / 2;
        // Each step builds one side panel and its two cap wedges with their own vertices. Angles
        // start at +Z and turn towards +X; at least 3 segments are needed to enclose a volume.
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var p0 = d0 * radius; var p1 = d1 * radius;
            if (flat)
            {
                b.FlatQuad(p0 - h * Vector3.UnitY, p1 - h * Vector3.UnitY, p1 + h * Vector3.UnitY, p0 + h * Vector3.UnitY, d0 + d1);
            }
            else
            {
                // The normals point straight out from the axis at each edge, and the neighbouring
                // panel uses the same ones there, which makes the side look round. Only the
                // separate U values need the edge vertices doubled.
                int a = b.AddVertex(p0 - h * Vector3.UnitY, d0, new((float)i / segments, 0));
                b.AddVertex(p1 - h * Vector3.UnitY, d1, new((float)(i + 1) / segments, 0));
                b.AddVertex(p1 + h * Vector3.UnitY, d1, new((float)(i + 1) / segments, 1));
                b.AddVertex(p0 + h * Vector3.UnitY, d0, new((float)i / segments, 1));
                b.Triangle(a, a + 1, a + 2, d0 + d1);
                b.Triangle(a, a + 2, a + 3, d0 + d1);
            }
            b.FlatTriangle(new Vector3(0, h, 0), p0 + h * Vector3.UnitY, p1 + h * Vector3.UnitY, Vector3.UnitY);
            b.FlatTriangle(new Vector3(0, -h, 0), p0 - h * Vector3.UnitY, p1 - h * Vector3.UnitY, -Vector3.UnitY);
        }
        return b.ToMesh("Cylinder");
    }

    /// <summary>A cone along +Y from a base circle at -height/2 to a tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 10, Color? color = null)
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        float h = height / 2;
        var tip = new Vector3(0, h, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Sin(a0) * radius, -h, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, -h, MathF.Cos(a1) * radius);
            // Tilts the outward direction up to match the slope. Radius 1 and height 2 give 0.5 up
            // for 1 out, at right angles to the slant from (1, -1) to (0, 1). The height is a
            // divisor, so it must not be zero.
            var outward = (p0 + p1) * 0.5f; outward.Y = radius * radius / height;
            b.FlatTriangle(tip, p0, p1, outward);
            b.FlatTriangle(new Vector3(0, -h, 0), p0, p1, -Vector3.UnitY);
        }
        return b.ToMesh("Cone");
    }

    /// <summary>
    /// With height 0 the capsule has no straight part, which leaves the two hemispheres joined at
    /// one equator.
    /// </summary>
    public static Mesh Sphere(float radius, int segments = 12, int rings = 8, Color? color = null)
        => Capsule(radius, 0f, segments, rings, color, "Sphere");

    /// <summary>An upright capsule: total height includes both hemispheres (at least 2 x radius).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 12, int rings = 8, Color? color = null, string name = "Capsule")
    {
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        // Half the length of the straight side: height 2 and radius 0.5 give 0.5. A height below
        // twice the radius ends up as a sphere.
        float straight = MathF.Max(0, height - 2 * radius) / 2;
        // Rings per hemisphere; an odd count is rounded down, so 7 gives 3.
        int half = Math.Max(1, rings / 2);
        // Rings from the top pole down: (polar angle, vertical offset of the hemisphere).
        var ringList = new List<(float phi, float off)>();
        for (int j = 0; j <= half; j++) ringList.Add((MathF.PI / 2 * j / half, straight));
        // With a straight part the equator is added twice, once at each end, and the band between
        // the two rings becomes the cylinder wall. A sphere skips the second equator, which would
        // make an empty band.
        for (int j = straight > 0 ? 0 : 1; j <= half; j++) ringList.Add((MathF.PI / 2 + MathF.PI / 2 * j / half, -straight));
        // One more column than segments: the first and last share positions but have U 0 and 1, so
        // a texture closes around the seam.
        int w = segments + 1;
        for (int j = 0; j < ringList.Count; j++)
        {
            var (phi, off) = ringList[j];
            float ny = MathF.Cos(phi), nr = MathF.Sin(phi);
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                var n = new Vector3(MathF.Sin(a) * nr, ny, MathF.Cos(a) * nr);
                b.AddVertex(n * radius + new Vector3(0, off, 0), n, new((float)i / segments, (float)j / (ringList.Count - 1)));
            }
        }
        for (int j = 0; j < ringList.Count - 1; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * w + i;
                float amid = MathF.Tau * (i + 0.5f) / segments;
                float phiMid = (ringList[j].phi + ringList[j + 1].phi) / 2;
                var facing = new Vector3(MathF.Sin(amid) * MathF.Sin(phiMid), MathF.Cos(phiMid), MathF.Cos(amid) * MathF.Sin(phiMid));
                // In the pole rings all vertices of a ring lie on one point, so a quad there has
                // one triangle without area. This test drops it at the top pole and the next one
                // at the bottom.
                if (j > 0) b.Triangle(a, a + 1, a + w + 1, facing);
                if (j < ringList.Count - 2) b.Triangle(a, a + w + 1, a + w, facing);
            }
        return b.ToMesh(name);
    }

    /// <summary>
    /// A prism from a polygon in the XY plane (corners in order, either direction), extruded
    /// along Z from -depth/2 to +depth/2 with flat sides and caps: car bodies, ramps, signs.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> profile, float depth, Color? color = null)
    {
        if (profile.Count < 3) throw new ArgumentException("a profile needs at least 3 corners");
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        float z = depth / 2;
        float area = SignedArea(profile);
        for (int i = 0; i < profile.Count; i++)
        {
            var p0 = profile[i]; var p1 = profile[(i + 1) % profile.Count];
            var edge = p1 - p0;
            // Repeated neighbouring corners, such as a closing point equal to the first, have no
            // edge direction to build a side from.
            if (edge.LengthSquared() < 1e-12f) continue;
            // Outward normal of the edge in XY, for either winding.
            var outward = area > 0 ? new Vector3(edge.Y, -edge.X, 0) : new Vector3(-edge.Y, edge.X, 0);
            b.FlatQuad(new(p0, -z), new(p1, -z), new(p1, z), new(p0, z), outward);
        }
        // Both caps use the same triangles and differ only in Z and in the direction they face.
        var tris = Triangulate(profile);
        for (int i = 0; i < tris.Count; i += 3)
        {
            var a = profile[tris[i]]; var c1 = profile[tris[i + 1]]; var c2 = profile[tris[i + 2]];
            b.FlatTriangle(new(a, z), new(c1, z), new(c2, z), Vector3.UnitZ);
            b.FlatTriangle(new(a, -z), new(c1, -z), new(c2, -z), -Vector3.UnitZ);
        }
        return b.ToMesh("Extrusion");
    }

    /// <summary>
    /// Shoelace sum, positive when the corners run counter-clockwise. The square (0,0), (1,0),
    /// (1,1), (0,1) gives 1, and -1 in reverse order.
    /// </summary>
    static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var u = p[i]; var v = p[(i + 1) % p.Count];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a / 2;
    }

    /// <summary>Ear clipping of a simple polygon; returns index triples.</summary>
    internal static List<int> Triangulate(IReadOnlyList<Vector2> poly)
    {
        // Corners not yet cut off, as indices into poly. Each clip removes one, so n corners give
        // n - 2 triangles. For (0,0), (4,0), (1,1), (0,4) the ear at corner 0 is refused because
        // (1,1) lies in it; corner 1 is clipped as (0, 1, 2), and the fan adds (0, 2, 3).
        var idx = new List<int>();
        for (int i = 0; i < poly.Count; i++) idx.Add(i);
        bool ccw = SignedArea(poly) > 0;
        var result = new List<int>();
        // An upper bound on the passes; a pass either removes a corner or ends the loop.
        int guard = poly.Count * poly.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = poly[ia]; var bb = poly[ib]; var c = poly[ic];
                float cross = (bb.X - a.X) * (c.Y - a.Y) - (bb.Y - a.Y) * (c.X - a.X);
                // The turn at the corner has to match the polygon's direction; corners on a
                // straight line are passed over as well.
                if (ccw ? cross <= 0 : cross >= 0) continue; // reflex corner
                bool inside = false;
                foreach (int k in idx)
                {
                    if (k == ia || k == ib || k == ic) continue;
                    if (InTriangle(poly[k], a, bb, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate polygon: fan the rest
        }
        // Also emits the last triangle in the normal case, when exactly three corners remain.
        for (int i = 1; i + 1 < idx.Count; i++) { result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]); }
        return result;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        // A point is outside only if it lies on different sides of two edges. This works for
        // either corner order, and a point on the border counts as inside.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>
    /// Terrain from a grid of heights (heights[x, z], at least 2 x 2) spread over size x size
    /// metres centred on the origin, flat-shaded; <paramref name="tint"/> colours each face from
    /// its centre and normal.
    /// </summary>
    public static Mesh Heightfield(float[,] heights, Vector2 size, Func<Vector3, Vector3, Color>? tint = null)
    {
        int nx = heights.GetLength(0) - 1, nz = heights.GetLength(1) - 1;
        if (nx < 1 || nz < 1) throw new ArgumentException("a heightfield needs at least 2 x 2 heights");
        // Each cell has two flat triangles with three vertices each, hence 6 per cell.
        if (nx * nz * 6 > Mesh.MaxVertices) throw new ArgumentException($"a {nx + 1} x {nz + 1} heightfield is too big for one mesh");
        var b = new MeshBuilder();
        // Grid index 0 lies at minus half the size and the last index at plus half; size.Y is the
        // extent along Z, not a height.
        Vector3 P(int x, int z) => new(-size.X / 2 + size.X * x / nx, heights[x, z], -size.Y / 2 + size.Y * z / nz);
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                var a = P(x, z); var bb = P(x + 1, z); var c = P(x + 1, z + 1); var d = P(x, z + 1);
                // Alternates the diagonal like a chessboard, a to c on even cells and bb to d on
                // odd ones, so the slopes show no common grain.
                bool flip = ((x + z) & 1) == 0;
                Face(a, bb, flip ? c : d);
                Face(flip ? a : bb, c, d);
            }
        return b.ToMesh("Heightfield");

        void Face(Vector3 p0, Vector3 p1, Vector3 p2)
        {
            var n = Vec.Normalized(Vector3.Cross(p1 - p0, p2 - p0));
            // A heightfield has no overhangs, so the normal handed to tint is turned to point up
            // whatever the corner order.
            if (n.Y < 0) n = -n;
            b.CurrentColor = tint?.Invoke((p0 + p1 + p2) / 3, n) ?? Color.White;
            b.FlatTriangle(p0, p1, p2, Vector3.UnitY);
        }
    }

    /// <summary>
    /// A flat ribbon of <paramref name="width"/> along a centre line, lifted by <paramref name="lift"/>
    /// to sit on the ground; texture V runs along the road in metres.
    /// </summary>
    public static Mesh RoadStrip(IReadOnlyList<Vector3> centre, float width, Color? color = null, float lift = 0.02f)
    {
        if (centre.Count < 2) throw new ArgumentException("a road needs at least 2 points");
        var b = new MeshBuilder { CurrentColor = color ?? Color.White };
        float along = 0;
        int prevL = -1, prevR = -1;
        int last = centre.Count - 1;
        // A loop (first point = last point) joins without a notch.
        bool closed = centre.Count > 3 && Vector3.DistanceSquared(centre[0], centre[last]) < 1e-6f;
        for (int i = 0; i < centre.Count; i++)
        {
            // An inner point takes the direction between its two neighbours. Both ends of a loop
            // use the points either side of the joint, so their cross lines coincide.
            var dir = closed && (i == 0 || i == last) ? centre[1] - centre[last - 1]
                : i == 0 ? centre[1] - centre[0] : i == last ? centre[i] - centre[i - 1] : centre[i + 1] - centre[i - 1];
            // Dropping the slope keeps the ribbon level across its width while it still climbs
            // along the line.
            dir.Y = 0;
            dir = Vec.Normalized(dir);
            var right = new Vector3(dir.Z, 0, -dir.X); // forward x up, left-handed
            if (i > 0) along += Vector3.Distance(centre[i], centre[i - 1]);
            var p = centre[i] + Vector3.UnitY * lift;
            // The ends of a loop keep separate vertices, as V is 0 at the start and the full
            // length at the end.
            int l = b.AddVertex(p - right * width / 2, Vector3.UnitY, new(0, along));
            int r = b.AddVertex(p + right * width / 2, Vector3.UnitY, new(1, along));
            if (prevL >= 0)
            {
                b.Triangle(prevL, prevR, r, Vector3.UnitY);
                b.Triangle(prevL, r, l, Vector3.UnitY);
            }
            prevL = l; prevR = r;
        }
        return b.ToMesh("Road");
    }
}
