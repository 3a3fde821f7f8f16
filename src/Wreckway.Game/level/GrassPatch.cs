using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// A patch of grass tufts drawn with the grass material: the blades lean away from the car (the point
/// fed as "_Pos") and sway in the wind ("_WindDensity"). Built once, as one mesh, on the ground below.
/// </summary>
[LevelComponent]
public sealed class GrassPatch : Component
{
    [LevelField, JsonRange(0.1, 500)] public Vector2 size = new(10, 10);
    [LevelField, JsonRange(0, 5000)] public int tufts = 120;
    [LevelField, JsonRange(0.01, 20)] public float height = 0.7f;
    [LevelField] public string color = "#5E9A3C";
    [LevelField] public string color2 = "#8DBA4E";
    [LevelField] public int seed = 1;
    /// <summary>Wind strength given to the grass shader when the patch starts (0 leaves it as it is).</summary>
    public float windDensity = 1f;

    static readonly Material GrassMaterial = new(Color.White) { Name = "Grass", Grass = true, DoubleSided = true, Specular = 0.05f };

    protected override void Start()
    {
        if (windDensity > 0) ShaderGlobals.SetGlobalFloat(ShaderTest.WindName, windDensity);
        var r = GameObject.AddComponent<MeshRenderer>();
        r.Mesh = Build();
        r.Material = GrassMaterial;
        r.CastShadows = false;
    }

    Mesh Build()
    {
        var rng = new Random(seed);
        var mb = new MeshBuilder();
        var origin = Transform.Position;
        for (int i = 0; i < tufts; i++)
        {
            float x = ((float)rng.NextDouble() - 0.5f) * size.X, z = ((float)rng.NextDouble() - 0.5f) * size.Y;
            float y = 0;
            var top = origin + new Vector3(x, 3f, z);
            if (Physics.Raycast(top, -Vector3.UnitY, out var hit, 8f, LayerMask.GetMask(GameLayers.GroundName))) y = hit.Point.Y - origin.Y;
            float h = height * (0.7f + 0.6f * (float)rng.NextDouble());
            var tint = Color.Lerp(Color.Hex(color), Color.Hex(color2), (float)rng.NextDouble());
            var root = Color.Lerp(tint, Color.Black, 0.35f);
            float a0 = (float)(rng.NextDouble() * Math.PI);
            for (int blade = 0; blade < 3; blade++)
            {
                float a = a0 + blade * MathF.PI / 3f;
                var side = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.16f;
                var lean = new Vector3(MathF.Sin(a * 3f), 0, MathF.Cos(a * 2f)) * 0.12f;
                var b = new Vector3(x, y, z);
                var n = Vector3.Normalize(Vector3.Cross(side, Vector3.UnitY));
                int i0 = mb.AddVertex(b - side, n, new Vector2(0, 0), root);
                int i1 = mb.AddVertex(b + side, n, new Vector2(1, 0), root);
                int i2 = mb.AddVertex(b + lean + new Vector3(0, h, 0), n, new Vector2(0.5f, 1), tint);
                mb.TriangleRaw(i0, i1, i2);
            }
        }
        return mb.ToMesh("Grass");
    }
}
