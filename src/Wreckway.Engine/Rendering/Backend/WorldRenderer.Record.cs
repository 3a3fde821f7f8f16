using System.Numerics;
using Rl = Raylib_cs;

namespace Wreckway.Engine;

/// <summary>What one draw of a frame was, as the renderer issued it (benchmarks draw the same frame again by hand).</summary>
internal enum RecordedKind : byte
{
    /// <summary>A frame begins: <see cref="RecordedDraw.Model"/> holds the camera's view, <see cref="RecordedDraw.Extra"/> its projection.</summary>
    Frame,
    /// <summary>The still scenery's map is drawn afresh from the casters that follow.</summary>
    StillMap,
    /// <summary>The map the lit program reads is drawn: the patches that follow are copied from the still map, then the casters drawn.</summary>
    MovingMap,
    /// <summary>A rectangle of texels (<see cref="RecordedDraw.Diffuse"/>: x, y, width, height) copied from the still map.</summary>
    Patch,
    /// <summary>The near view is drawn afresh into its half of the moving map (<see cref="RecordedDraw.Model"/>: its view and projection) from the casters that follow.</summary>
    NearMap,
    Caster,
    /// <summary>The lit programs' sun views: <see cref="RecordedDraw.Model"/> the near one, <see cref="RecordedDraw.Diffuse"/> the far one's place from it.</summary>
    SunViews,
    /// <summary>The solid meshes begin (the maps are done).</summary>
    Solid,
    Lit,
    Sky,
    /// <summary>Glass begins: blending on, depth writes off.</summary>
    Glass,
    /// <summary>A blend mode for what follows (<see cref="RecordedDraw.Triangles"/> holds raylib's mode).</summary>
    Blend,
    Particles,
}

/// <summary>One entry of a recorded frame. Matrices are raylib's (column vectors).</summary>
internal struct RecordedDraw
{
    public RecordedKind Kind;
    public bool TwoSided;
    public uint Vao;
    public int Triangles;
    public uint Albedo;
    public LitProgram? Program;
    public Vector4 Diffuse, Emission, Surface;
    public Matrix4x4 Model, Extra;
    public Rl.Mesh Handle;
}

/// <summary>Takes each draw of the frames drawn while it is set; must not allocate per call.</summary>
internal interface IWorldDrawRecorder
{
    void Add(in RecordedDraw draw);
}

internal sealed partial class WorldRenderer
{
    /// <summary>Benchmarks: told every draw of every frame while set.</summary>
    internal static IWorldDrawRecorder? Recorder;

    internal ShadowLayer StillLayer => still;
    internal ShadowLayer MovingLayer => moving;
    internal ShadowLayer NearLayer => near;
    internal Rl.Material ParticleMaterial => particleMat;
    internal IReadOnlyList<LitProgram> Programs => programs;

    static void Record(RecordedKind kind)
    {
        var d = new RecordedDraw { Kind = kind };
        Recorder!.Add(d);
    }
}
