using System.Numerics;
using System.Reflection;
using UEngine;
using Wreckway.Engine;

/// <summary>Shared by the rock falls.</summary>
public static class StoneDrop
{
    /// <summary>A point inside the unit sphere, evenly spread.</summary>
    public static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A direction of length one, evenly spread.</summary>
    public static Vector3 OnUnitSphere()
    {
        while (true)
        {
            var p = InsideUnitSphere();
            if (p.LengthSquared() > 1e-4f) return Vector3.Normalize(p);
        }
    }
}
