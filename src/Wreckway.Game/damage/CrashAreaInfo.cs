using Wreckway.Engine;

/// <summary>The dent blend shapes one crash area owns on one mesh.</summary>
public sealed class CrashAreaInfo
{
    public SkinnedMeshRenderer shape;
    /// <summary>Blend-shape indices on <see cref="shape"/> (the fixed name of the field).</summary>
    public int[] indexs;

    public CrashAreaInfo(SkinnedMeshRenderer shape, int[] indexs)
    {
        this.shape = shape;
        this.indexs = (int[])indexs.Clone();
    }
}
