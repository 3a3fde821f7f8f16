/*
 * Checks that a SkinnedMeshRenderer adds weighted vertex offsets to a mesh of its own and leaves
 * the shared mesh untouched. Renderer builds a box with two shapes; the tests set weights in
 * percent, by index or name, and then read BlendedMesh. Its Version shows whether a new blend took
 * place.
 */
using System.Numerics;
using Xunit;

namespace Wreckway.Engine.Tests;

public sealed class BlendShapeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host exists before a
    /// GameObject is made and is disposed afterwards.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static SkinnedMeshRenderer Renderer()
    {
        var mesh = Primitives.Box(2, 2, 2);
        // Shapes hold offsets, not positions. The box spans -1 to 1, so a full dent brings the
        // front from z = 1 to 0, and the back keeps a zero offset.
        var dent = new Vector3[mesh.VertexCount];
        var lift = new Vector3[mesh.VertexCount];
        for (int i = 0; i < dent.Length; i++)
        {
            if (mesh.Vertices[i].Z > 0.5f) dent[i] = new Vector3(0, 0, -1);
            lift[i] = new Vector3(0, 2, 0);
        }
        mesh.AddBlendShape("FrontDent", dent);
        mesh.AddBlendShape("Lift", lift);
        var r = new GameObject("Body").AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        return r;
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(100f, 0f, 0f, 1f)]
    [InlineData(50f, 0f, 0.5f, 1f)]
    [InlineData(25f, 50f, 0.75f, 2f)]
    [InlineData(150f, -20f, 0f, 1f)] // limited to 0..100
    public void Weights_BlendTheShapesOntoTheMesh(float dent, float lift, float frontZ, float topY)
    {
        var r = Renderer();
        r.SetBlendShapeWeight(0, dent);
        r.SetBlendShapeWeight("Lift", lift);
        var src = r.SharedMesh!;
        var blended = r.BlendedMesh!;
        for (int i = 0; i < src.VertexCount; i++)
        {
            var v = src.Vertices[i];
            var b = blended.Vertices[i];
            // With a lift of 50 the offset is 0.5·2 = 1: the top goes from 1 to 2 and the bottom
            // from -1 to 0, hence the added topY - 1.
            Assert.Equal(v.Z > 0.5f ? frontZ : v.Z, b.Z, 4);
            Assert.Equal(v.Y > 0.5f ? topY : v.Y + (topY - 1f), b.Y, 4);
        }
        Assert.Equal(Mathf.Clamp(dent, 0, 100), r.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Weights_LeaveTheSharedMeshAlone()
    {
        var r = Renderer();
        // The array must be cloned, or a blend written into the shared mesh would be compared with
        // itself.
        var before = (Vector3[])r.SharedMesh!.Vertices.Clone();
        r.SetBlendShapeWeight(0, 100f);
        _ = r.BlendedMesh;
        Assert.Equal(before, r.SharedMesh.Vertices);
        Assert.NotSame(r.SharedMesh, r.BlendedMesh);
    }

    [Fact]
    public void Blend_OnlyRunsWhenAWeightChanged()
    {
        var r = Renderer();
        r.SetBlendShapeWeight(0, 40f);
        int v = r.BlendedMesh!.Version;
        _ = r.BlendedMesh;
        r.SetBlendShapeWeight(0, 40f); // same value
        Assert.Equal(v, r.BlendedMesh!.Version);
        r.SetBlendShapeWeight(0, 41f);
        Assert.True(r.BlendedMesh!.Version > v);
    }

    /// <summary>
    /// The shapes were added without normals, so the blended normals must follow the moved
    /// vertices. Each is compared with its triangle's own normal, within about 45°.
    /// </summary>
    [Fact]
    public void Blend_ShapesWithoutNormals_RecomputeTheNormals()
    {
        var r = Renderer();
        r.SetBlendShapeWeight(0, 100f); // the front face is pushed flush into the middle: still flat, facing +Z
        var m = r.BlendedMesh!;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(m.Vertices[t[i + 1]] - m.Vertices[t[i]], m.Vertices[t[i + 2]] - m.Vertices[t[i]]);
            if (n.LengthSquared() < 1e-8f) continue; // the side faces squashed to nothing
            Assert.True(Vector3.Dot(Vector3.Normalize(n), m.Normals[t[i]]) > 0.7f);
        }
    }

    /// <summary>
    /// The shapes have indices 0 and 1, so these are the nearest invalid ones. Assert.Throws wants
    /// the exact exception type, so a wrong name must not raise the out-of-range kind.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Weights_UnknownShape_Throws(int index)
    {
        var r = Renderer();
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetBlendShapeWeight(index, 10f));
        Assert.Throws<ArgumentException>(() => r.SetBlendShapeWeight("Nope", 10f));
    }

    [Fact]
    public void Copy_KeepsItsOwnWeights()
    {
        var r = Renderer();
        r.SetBlendShapeWeight(0, 70f);
        var copy = EngineObject.Instantiate(r);
        copy.SetBlendShapeWeight(0, 10f);
        Assert.Equal(70f, r.GetBlendShapeWeight(0));
        Assert.Equal(10f, copy.GetBlendShapeWeight(0));
        // A shared blended mesh would let one renderer's weights overwrite the other's shape.
        Assert.NotSame(r.BlendedMesh, copy.BlendedMesh);
    }
}
