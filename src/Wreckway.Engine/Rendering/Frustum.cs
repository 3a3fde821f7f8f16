using System.Numerics;

namespace Wreckway.Engine;

/// <summary>The six planes of a view volume, from a world-to-clip matrix (row-vector, OpenGL clip space).</summary>
public struct Frustum
{
    Vector4 p0, p1, p2, p3, p4, p5;

    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            p0 = Norm(c4 + c1), p1 = Norm(c4 - c1),
            p2 = Norm(c4 + c2), p3 = Norm(c4 - c2),
            p4 = Norm(c4 + c3), p5 = Norm(c4 - c3),
        };
    }

    static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }

    /// <summary>False only when the box is wholly outside one plane.</summary>
    public readonly bool Intersects(in Bounds b)
    {
        return Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);
    }

    /// <summary>
    /// False only when the box, swept <paramref name="length"/> along the unit direction <paramref name="dir"/>
    /// (the room a shadow it casts can take), is wholly outside one plane.
    /// </summary>
    public readonly bool IntersectsSwept(in Bounds b, Vector3 dir, float length)
    {
        var sweep = dir * Math.Max(0f, length);
        return InsideSwept(p0, b, sweep) && InsideSwept(p1, b, sweep) && InsideSwept(p2, b, sweep)
            && InsideSwept(p3, b, sweep) && InsideSwept(p4, b, sweep) && InsideSwept(p5, b, sweep);
    }

    static bool InsideSwept(Vector4 p, in Bounds b, Vector3 sweep)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float dist = Vector3.Dot(n, b.Center) + p.W + MathF.Max(0f, Vector3.Dot(n, sweep));
        return dist + Vector3.Dot(Vector3.Abs(n), b.Extents) >= 0f;
    }

    static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float dist = Vector3.Dot(n, b.Center) + p.W;
        float reach = Vector3.Dot(Vector3.Abs(n), b.Extents);
        return dist + reach >= 0f;
    }
}
