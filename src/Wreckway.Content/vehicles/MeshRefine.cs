using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Splits a mesh's long edges so it can bend: every edge longer than a limit is cut at its middle,
/// and each triangle is split along the cut edges it has. An edge is cut the same way in both
/// triangles that share it (edges are matched by their end positions), so moving the new vertices
/// later opens no cracks.
/// </summary>
public static class MeshRefine
{
    readonly record struct EdgeKey(Vector3 A, Vector3 B)
    {
        public static EdgeKey Of(Vector3 a, Vector3 b) =>
            Less(a, b) ? new EdgeKey(Round(a), Round(b)) : new EdgeKey(Round(b), Round(a));

        public static bool Less(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

        public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
    }

    public static Mesh Subdivide(Mesh mesh, float maxEdge, int maxPasses = 8)
    {
        var pos = new List<Vector3>(mesh.Vertices);
        var nrm = new List<Vector3>(mesh.Normals);
        var col = new List<Color>(mesh.Colors);
        var uv = new List<Vector2>(mesh.UV);
        while (nrm.Count < pos.Count) nrm.Add(Vector3.UnitY);
        while (col.Count < pos.Count) col.Add(Color.White);
        while (uv.Count < pos.Count) uv.Add(default);
        var tris = new List<int>(mesh.Triangles);
        float limit2 = maxEdge * maxEdge;
        var rounded = new Vector3[pos.Count];

        for (int pass = 0; pass < maxPasses; pass++)
        {
            // Each vertex rounded once a pass (the new middles are only looked up in the next pass).
            int known = pos.Count;
            if (rounded.Length < known) Array.Resize(ref rounded, Math.Max(known, rounded.Length * 2));
            for (int i = 0; i < known; i++) rounded[i] = EdgeKey.Round(pos[i]);
            var cut = new HashSet<EdgeKey>();
            for (int t = 0; t < tris.Count; t += 3)
                for (int e = 0; e < 3; e++)
                {
                    int ia = tris[t + e], ib = tris[t + (e + 1) % 3];
                    if (Vector3.DistanceSquared(pos[ia], pos[ib]) > limit2) cut.Add(Key(ia, ib));
                }
            if (cut.Count == 0) break;

            var next = new List<int>(tris.Count * 2);
            for (int t = 0; t < tris.Count; t += 3)
            {
                int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                bool c01 = cut.Contains(Key(i0, i1));
                bool c12 = cut.Contains(Key(i1, i2));
                bool c20 = cut.Contains(Key(i2, i0));
                int n = (c01 ? 1 : 0) + (c12 ? 1 : 0) + (c20 ? 1 : 0);
                if (n == 0) { next.Add(i0); next.Add(i1); next.Add(i2); continue; }
                // Rotate so the cut edges come first: (0-1), then (1-2), then (2-0).
                if (n == 1)
                {
                    if (c12) (i0, i1, i2) = (i1, i2, i0);
                    else if (c20) (i0, i1, i2) = (i2, i0, i1);
                    int m = Mid(i0, i1);
                    Add(next, i0, m, i2); Add(next, m, i1, i2);
                }
                else if (n == 2)
                {
                    if (!c01) (i0, i1, i2) = (i1, i2, i0);      // cut: 1-2 and 2-0 -> now 0-1 and 1-2
                    else if (!c12) (i0, i1, i2) = (i2, i0, i1); // cut: 2-0 and 0-1 -> now 0-1 and 1-2
                    int m01 = Mid(i0, i1), m12 = Mid(i1, i2);
                    Add(next, m01, i1, m12);
                    Add(next, i0, m01, m12);
                    Add(next, i0, m12, i2);
                }
                else
                {
                    int m01 = Mid(i0, i1), m12 = Mid(i1, i2), m20 = Mid(i2, i0);
                    Add(next, i0, m01, m20); Add(next, m01, i1, m12); Add(next, m20, m12, i2); Add(next, m01, m12, m20);
                }
            }
            tris = next;
            if (pos.Count > Mesh.MaxVertices - 4096) break;
        }

        var result = new Mesh(mesh.Name);
        result.SetData(pos.ToArray(), nrm.ToArray(), col.ToArray(), uv.ToArray(), tris.ToArray());
        result.RecalculateBounds();
        return result;

        EdgeKey Key(int a, int b) => EdgeKey.Less(pos[a], pos[b]) ? new EdgeKey(rounded[a], rounded[b]) : new EdgeKey(rounded[b], rounded[a]);

        int Mid(int a, int b)
        {
            pos.Add((pos[a] + pos[b]) * 0.5f);
            nrm.Add(Vec.Normalized(nrm[a] + nrm[b]));
            col.Add(Color.Lerp(col[a], col[b], 0.5f));
            uv.Add((uv[a] + uv[b]) * 0.5f);
            return pos.Count - 1;
        }
    }

    static void Add(List<int> list, int a, int b, int c)
    {
        list.Add(a); list.Add(b); list.Add(c);
    }
}
