using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Dents a mesh where a car hits it: vertices near the contact move along the hit direction (the
/// contact's normal, into this object), and the shown mesh eases toward the dented shape, closing
/// 35 % of the gap every physics step until a vertex is within 0.01 of its target. Needs a mesh renderer and a mesh collider on the same
/// object; only colliders on the layer "Car" dent it. The collider takes the mesh as shown at each hit.
/// </summary>
public sealed class VehicleMeshDeformer : Component
{
    [NonCloned] Mesh? deformingMesh;
    [NonCloned] MeshRenderer? meshRenderer;
    [NonCloned] MeshCollider? meshCollider;
    /// <summary>Vertices closer than this to the contact (local space) are moved.</summary>
    public float radius = 0.5f;
    /// <summary>How far a vertex moves per hit, in local units, along the hit direction.</summary>
    public float intensity = 0.1f;
    /// <summary>
    /// Share of the radius, from its edge inward, over which the push fades smoothly to nothing. At 0
    /// every vertex within the radius moves the full amount (a sharp-edged notch); a long thin part
    /// such as a rail reads as bent only when the dent fades out along it.
    /// </summary>
    public float falloff;
    /// <summary>
    /// A touch whose approach along the contact normal is slower than this (m/s) dents nothing: a car
    /// leaning on the prop, rocking on its springs, touches it again and again. 0: every touch dents.
    /// </summary>
    public float minSpeed;
    /// <summary>
    /// How far a vertex may end up from where it was made, in local units (0: no limit). Hits add up
    /// to it: a rail on its posts gives so far and no further, however often it is rammed.
    /// </summary>
    public float maxDent;
    /// <summary>
    /// Dent in the middle of the contacts along their normals (the way the car pushed) instead of from the
    /// first contact toward this object's position. Toward the position is "into" the object only for a
    /// compact prop whose origin is its middle: a rail or a post standing on its origin would be pushed
    /// down and along itself, and its vertices would slide along the surface.
    /// </summary>
    public bool alongContactNormal;
    /// <summary>The dented vertex positions (local space).</summary>
    [NonCloned] public Vector3[] vertices = Array.Empty<Vector3>();
    /// <summary>The vertex positions shown now (local space).</summary>
    [NonCloned] public Vector3[] displacement = Array.Empty<Vector3>();
    /// <summary>The vertex positions as made (local space), kept only while <see cref="maxDent"/> limits the dents.</summary>
    [NonCloned] Vector3[]? rest;
    [NonCloned] int carLayer;
    /// <summary>
    /// The same shape with far fewer triangles (the mesh before its edges were split for bending), drawn
    /// until the first dent: an intact prop looks the same either way, and only a bent one pays for the dense mesh.
    /// </summary>
    public Mesh? intactMesh;
    /// <summary>Every shown vertex is within 0.01 of its target and no hit came since: a step would change nothing.</summary>
    [NonCloned] bool settled;

    public const string MeshName = "Deformer Mesh";
    const float Ease = 0.35f, Settled = 0.01f;

    /// <summary>The object's own copy of its mesh, as shown.</summary>
    public Mesh? DeformingMesh => deformingMesh;

    protected override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        meshCollider = GetComponent<MeshCollider>();
        carLayer = LayerMask.NameToLayer(GameLayers.CarName);
        if (meshRenderer?.Mesh is null) return;
        deformingMesh = meshRenderer.MakeMeshUnique(MeshName);
        deformingMesh.Dynamic = true;
        vertices = (Vector3[])deformingMesh.Vertices.Clone();
        displacement = (Vector3[])deformingMesh.Vertices.Clone();
        rest = maxDent > 0 ? (Vector3[])deformingMesh.Vertices.Clone() : Array.Empty<Vector3>();
        if (intactMesh is not null) meshRenderer.Mesh = intactMesh;
    }

    /// <summary>Whether the dense, bendable mesh is the one drawn (from the first dent on).</summary>
    public bool ShowsDeformingMesh => meshRenderer is not null && ReferenceEquals(meshRenderer.Mesh, deformingMesh);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Layer != carLayer || collision.ContactCount == 0) return;
        Vector3 p, dir;
        if (alongContactNormal)
        {
            // A car's nose meets a flat part at both its corners: the dent goes in the middle of the
            // contacts (where the car struck, not at one corner of it), along their normals, which
            // point from the car into this object.
            int n = collision.ContactCount;
            p = default;
            dir = default;
            for (int k = 0; k < n; k++)
            {
                var c = collision.GetContact(k);
                p += c.Point;
                dir += c.Normal;
            }
            p /= n;
            if (!(dir.LengthSquared() > 0.25f * n * n)) dir = Transform.Position - p;
        }
        else
        {
            p = collision.GetContact(0).Point;
            dir = Transform.Position - p;
        }
        dir = Vec.Normalized(dir);
        // The relative velocity is this object's against the car's: the car approaches along -it.
        if (minSpeed > 0 && -Vector3.Dot(collision.RelativeVelocity, dir) < minSpeed) return;
        UpdateMesh(p, dir);
    }

    /// <summary>One dent at a world point along a world direction.</summary>
    public void UpdateMesh(Vector3 _pos, Vector3 _dir)
    {
        var t = Transform;
        var point = t.InverseTransformPoint(_pos);
        var dir = t.InverseTransformDirection(_dir);
        var v = vertices;
        float inner = radius * (1f - Math.Clamp(falloff, 0f, 1f));
        for (int i = 0; i < v.Length; i++)
        {
            float distance = Vector3.Distance(point, v[i]);
            if (!(radius > distance)) continue;
            float weight = 1f;
            if (distance > inner)
            {
                float f = (distance - inner) / (radius - inner);
                weight = 1f - f * f * (3f - 2f * f);
            }
            v[i] += dir * (intensity * weight);
            if (rest is { } r && r.Length == v.Length)
            {
                var offset = v[i] - r[i];
                float length = offset.Length();
                if (length > maxDent) v[i] = r[i] + offset * (maxDent / length);
            }
        }
        settled = false;
        if (meshRenderer is not null && deformingMesh is not null) meshRenderer.Mesh = deformingMesh;
        if (meshCollider is not null && deformingMesh is not null) meshCollider.SetMesh(deformingMesh.Vertices, deformingMesh.Triangles);
    }

    protected override void FixedUpdate()
    {
        // A step after one that moved nothing would move nothing either, until the next hit.
        if (settled) return;
        var shown = displacement;
        var target = vertices;
        bool moved = false;
        for (int i = 0; i < shown.Length; i++)
        {
            if (Vector3.Distance(shown[i], target[i]) > Settled)
            {
                shown[i] = Vector3.Lerp(shown[i], target[i], Ease);
                moved = true;
            }
        }
        // The mesh goes to the GPU again only in a step that moved a vertex; between dents it stays as it is.
        if (!moved)
        {
            settled = true;
            return;
        }
        if (deformingMesh is null) return;
        deformingMesh.SetVertices(shown);
        deformingMesh.RecalculateNormals();
    }
}
