using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wreckway.Engine;

/// <summary>What a ray or sweep hit.</summary>
public struct RaycastHit
{
    /// <summary>The point of contact in world space.</summary>
    public Vector3 Point;
    /// <summary>The surface normal at the point, facing the query.</summary>
    public Vector3 Normal;
    /// <summary>Distance along the query from its origin.</summary>
    public float Distance;
    public Collider Collider;

    public readonly Rigidbody? Rigidbody => Collider?.body?.Owner;
    public readonly Transform Transform => Collider.Transform;
}

public sealed partial class PhysicsWorld
{
    // Query state read by the cached filter delegates (queries run on the main thread, one at a time).
    int qMask;
    bool qTriggers;
    PhysicsBody? qExclude;
    DynamicTree.RayCastFilterPre rayPre = null!;
    DynamicTree.SweepCastFilterPre sweepPre = null!;
    DynamicTree.RayCastFilterPost rayPost = null!;
    DynamicTree.SweepCastFilterPost sweepPost = null!;
    // Sized for a crowded street up front: a list that grows on the first busy query allocates in a frame of driving.
    readonly List<IDynamicTreeProxy> qProxies = new(1024);
    readonly List<Collider> qColliders = new(64);

    /// <summary>Whether queries report trigger volumes when they do not say (true by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    void InitQueries()
    {
        rayPre = AcceptProxy;
        sweepPre = AcceptProxy;
        // A query that starts inside a collider does not report that collider.
        rayPost = static r => r.Lambda > 1e-6f;
        sweepPost = static r => r.Lambda > 1e-6f;
    }

    bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        var c = cs.Collider;
        if (c.IsTrigger && !qTriggers) return false;
        if (qExclude is not null && c.body == qExclude) return false;
        return (qMask & (1 << c.GameObject.Layer)) != 0;
    }

    void SetQuery(int mask, QueryTriggerInteraction triggers, PhysicsBody? exclude)
    {
        Flush();
        qMask = mask;
        qTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        qExclude = exclude;
    }

    /// <summary>The nearest hit of a ray within <paramref name="maxDistance"/> against the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => RaycastExcluding(origin, direction, out hit, maxDistance, layerMask, triggers, null);

    internal bool RaycastExcluding(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, PhysicsBody? exclude)
    {
        hit = default;
        if (!Direction(ref direction) || !(maxDistance > 0)) return false;
        SetQuery(layerMask, triggers, exclude);
        float max = float.IsPositiveInfinity(maxDistance) ? 1e9f : maxDistance;
        if (!J.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), max, rayPre, rayPost, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not IColliderShape cs || lambda > max) return false;
        hit.Collider = cs.Collider;
        hit.Distance = lambda;
        hit.Point = origin + direction * lambda;
        hit.Normal = normal.ToV();
        return true;
    }

    /// <summary>Every hit of a ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Every hit of a ray, into <paramref name="results"/> (cleared first), nearest first; one hit per collider.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!Direction(ref direction) || !(maxDistance > 0)) return 0;
        SetQuery(layerMask, triggers, null);
        qProxies.Clear();
        var o = origin.ToJ();
        var d = direction.ToJ();
        J.DynamicTree.Query(qProxies, in o, in d);
        for (int i = 0; i < qProxies.Count; i++)
        {
            var proxy = qProxies[i];
            if (!AcceptProxy(proxy) || proxy is not IRayCastable rc) continue;
            if (!rc.RayCast(in o, in d, out var n, out var lambda) || lambda > maxDistance || lambda <= 1e-6f) continue;
            var c = ((IColliderShape)proxy).Collider;
            int existing = -1;
            for (int k = 0; k < results.Count; k++) if (results[k].Collider == c) { existing = k; break; }
            var hit = new RaycastHit { Collider = c, Distance = lambda, Point = origin + direction * lambda, Normal = n.ToV() };
            if (existing < 0) results.Add(hit);
            else if (lambda < results[existing].Distance) results[existing] = hit;
        }
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    /// <summary>Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along a direction; the nearest hit within the distance.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => SphereCastExcluding(origin, radius, direction, out hit, maxDistance, layerMask, triggers, null);

    internal bool SphereCastExcluding(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, PhysicsBody? exclude)
    {
        hit = default;
        if (!Direction(ref direction) || !(maxDistance > 0) || !(radius > 0)) return false;
        SetQuery(layerMask, triggers, exclude);
        float max = float.IsPositiveInfinity(maxDistance) ? 1e9f : maxDistance;
        var o = origin.ToJ();
        var d = direction.ToJ();
        if (!J.DynamicTree.SweepCastSphere(radius, in o, in d, max, sweepPre, sweepPost, out var proxy, out _, out var pB, out var normal, out var lambda))
            return false;
        if (proxy is not IColliderShape cs || lambda > max) return false;
        hit.Collider = cs.Collider;
        hit.Distance = lambda;
        hit.Point = pB.ToV();
        var n = normal.ToV();
        if (Vector3.Dot(n, direction) > 0) n = -n;
        hit.Normal = n;
        return true;
    }

    /// <summary>
    /// Whether a collider on the layers of the mask may reach into a box, judged by the bounding
    /// boxes the broad phase keeps: false means no ray or sweep inside the box can hit anything
    /// there, so a component can skip its exact queries. Cheap, and allocates nothing.
    /// </summary>
    public bool CheckBounds(Vector3 min, Vector3 max, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        SetQuery(layerMask, triggers, null);
        qProxies.Clear();
        var box = new JBoundingBox(min.ToJ(), max.ToJ());
        J.DynamicTree.Query(qProxies, in box);
        for (int i = 0; i < qProxies.Count; i++)
            if (AcceptProxy(qProxies[i])) return true;
        return false;
    }

    /// <summary>The colliders touching a sphere (one entry per collider).</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(position, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>The colliders touching a sphere, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        SetQuery(layerMask, triggers, null);
        qProxies.Clear();
        var box = new JBoundingBox((position - new Vector3(radius)).ToJ(), (position + new Vector3(radius)).ToJ());
        J.DynamicTree.Query(qProxies, in box);
        var point = SupportPrimitives.CreatePoint();
        var ori = JQuaternion.Identity;
        var p = position.ToJ();
        for (int i = 0; i < qProxies.Count; i++)
        {
            var proxy = qProxies[i];
            if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape) continue;
            var c = ((IColliderShape)proxy).Collider;
            if (results.Contains(c)) continue;
            bool separated = shape.Distance(in point, in ori, in p, out _, out _, out _, out var dist);
            if (!separated || dist <= radius) results.Add(c);
        }
        return results.Count;
    }

    public bool CheckSphere(Vector3 position, float radius, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => OverlapSphere(position, radius, qColliders, layerMask, triggers) > 0;

    static bool Direction(ref Vector3 d)
    {
        float len = d.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        d /= len;
        return true;
    }
}
