/*
 * Replays the commands of a UiDrawList through rlgl in list order, so later quads land over
 * earlier ones. A clip holds for the commands after it until another Clip or a NoClip. Back-face
 * culling and depth testing are off meanwhile and are switched on at the end, whatever they were
 * before.
 */
using Raylib_cs;

namespace Wreckway.Engine;

/// <summary>Sends a draw list to raylib: textured quads in batches, clip rectangles as scissors.</summary>
internal static class RaylibUiBackend
{
    public static void Draw(UiDrawList list)
    {
        if (!Platform.HasWindow) return;
        var verts = list.Vertices;
        // rlgl queues vertices, so those already waiting must be drawn before the state they rely
        // on changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool scissor = false;
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case UiCommandKind.Clip:
                    if (scissor) Raylib.EndScissorMode();
                    Raylib.BeginScissorMode((int)MathF.Floor(c.Clip.X), (int)MathF.Floor(c.Clip.Y),
                        (int)MathF.Ceiling(c.Clip.Width), (int)MathF.Ceiling(c.Clip.Height));
                    scissor = true;
                    break;
                case UiCommandKind.NoClip:
                    if (scissor) Raylib.EndScissorMode();
                    scissor = false;
                    break;
                case UiCommandKind.Quads:
                    uint id = c.Texture?.GpuId() ?? 0;
                    // Quads without a texture sample rlgl's default white texture, which leaves
                    // the vertex colour as it is.
                    if (id == 0) id = Rlgl.GetTextureIdDefault();
                    Rlgl.SetTexture(id);
                    int end = c.FirstVertex + c.VertexCount;
                    for (int q = c.FirstVertex; q < end; q += 4)
                    {
                        Rlgl.CheckRenderBatchLimit(4);
                        Rlgl.Begin(DrawMode.Quads);
                        for (int k = 0; k < 4; k++)
                        {
                            ref readonly var v = ref verts[q + k];
                            uint p = v.Rgba;
                            // Red sits in the lowest byte: 0x80FF0000 gives red 0, green 0, blue
                            // 255, alpha 128.
                            Rlgl.Color4ub((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));
                            Rlgl.TexCoord2f(v.U, v.V);
                            Rlgl.Vertex2f(v.X, v.Y);
                        }
                        Rlgl.End();
                    }
                    Rlgl.SetTexture(0);
                    break;
            }
        }
        if (scissor) Raylib.EndScissorMode();
        // The last quads must go out while culling and depth testing are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        GlyphCache.EndFrame();
    }
}
