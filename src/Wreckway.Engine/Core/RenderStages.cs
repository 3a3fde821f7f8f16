namespace Wreckway.Engine;

/// <summary>Stages of drawing a frame; only a windowed host runs them.</summary>
public enum RenderStage
{
    /// <summary>Before anything is drawn: upload changed meshes, textures.</summary>
    Prepare,
    /// <summary>The 3D view through the main camera (the renderer's stage).</summary>
    World,
    /// <summary>Screen-space drawing over the 3D view: the UI canvas, overlays.</summary>
    Overlay,
}

public sealed partial class Engine
{
    readonly List<(int order, Action draw)>[] renderStages = { new(), new(), new() };

    /// <summary>Adds a drawing callback to a stage; lower orders draw first.</summary>
    public void AddRenderer(RenderStage stage, Action draw, int order = 0)
    {
        var list = renderStages[(int)stage];
        int i = 0;
        while (i < list.Count && list[i].order <= order) i++;
        list.Insert(i, (order, draw));
    }

    public void RemoveRenderer(RenderStage stage, Action draw) => renderStages[(int)stage].RemoveAll(x => x.draw == draw);

    /// <summary>Runs every callback of a stage; the windowed host calls this inside its drawing.</summary>
    public void Render(RenderStage stage)
    {
        var list = renderStages[(int)stage];
        var watch = AllocationWatch;
        for (int i = 0; i < list.Count; i++)
        {
            long before = watch is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try { list[i].draw(); }
            catch (Exception e) { Log.Exception(e); }
            if (watch is not null) watch(list[i].draw.Target ?? list[i].draw.Method, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
