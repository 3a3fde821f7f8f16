using System.Numerics;

namespace Wreckway.Engine;

/// <summary>How a model picture is framed and lit.</summary>
public sealed class ModelPictureView
{
    /// <summary>From the model's centre towards the camera (world axes; +Z is the model's front).</summary>
    public Vector3 Direction { get; init; } = new(-1.25f, 0.62f, 1.05f);

    /// <summary>Vertical field of view in degrees; narrow keeps the model's proportions.</summary>
    public float FieldOfView { get; init; } = 26f;

    /// <summary>How much of the picture's height the model's bounding sphere takes; a long model is narrower than its sphere, so above 1 still fits.</summary>
    public float Fill { get; init; } = 1.3f;

    /// <summary>The direction the key light shines in.</summary>
    public Vector3 SunDirection { get; init; } = new(0.45f, -0.8f, -0.35f);

    public static readonly ModelPictureView ThreeQuarter = new();
}

/// <summary>
/// Pictures of models for the UI, rendered off screen from the model's own meshes. A picture
/// starts as a placeholder (its pixels are given) and, once a window is open, the renderer
/// draws the model into a texture before the next frame and the picture shows that from then
/// on. Without a window (headless runs, tests) the placeholder stays; sizes never change, so
/// layout is the same either way.
/// </summary>
public static class ModelPictures
{
    internal sealed record Job(UiTexture Texture, Func<GameObject> Model, ModelPictureView View);

    static readonly List<Job> pending = new();

    static ModelPictures() => Engine.EngineReplaced += () => { lock (pending) pending.Clear(); };

    /// <summary>
    /// A sprite of <paramref name="width"/> by <paramref name="height"/> pixels showing the model
    /// that <paramref name="model"/> returns (a template or a live object), drawn with transparent
    /// surroundings. <paramref name="placeholderRgba"/> is shown until the picture is rendered.
    /// </summary>
    public static Sprite Render(string name, Func<GameObject> model, int width, int height, byte[] placeholderRgba, ModelPictureView? view = null)
        => Render(UiTexture.FromPixels(name, width, height, placeholderRgba), model, view);

    /// <summary>
    /// As <see cref="Render(string, Func{GameObject}, int, int, byte[], ModelPictureView?)"/>, with the
    /// placeholder painted by <paramref name="placeholder"/> only if it is ever drawn or read.
    /// </summary>
    public static Sprite Render(string name, Func<GameObject> model, int width, int height, Func<byte[]> placeholder, ModelPictureView? view = null)
        => Render(UiTexture.Painted(name, width, height, placeholder), model, view);

    static Sprite Render(UiTexture texture, Func<GameObject> model, ModelPictureView? view)
    {
        lock (pending) pending.Add(new Job(texture, model, view ?? ModelPictureView.ThreeQuarter));
        return new Sprite(texture);
    }

    /// <summary>Pictures waiting for a window to be drawn in.</summary>
    public static int PendingCount
    {
        get { lock (pending) return pending.Count; }
    }

    /// <summary>Takes the waiting jobs (the renderer draws them).</summary>
    internal static Job[] TakePending()
    {
        lock (pending)
        {
            var jobs = pending.ToArray();
            pending.Clear();
            return jobs;
        }
    }

    /// <summary>
    /// The camera for a picture: on the view direction, far enough that the bounds' sphere
    /// fills <see cref="ModelPictureView.Fill"/> of the height, looking at the bounds' centre.
    /// </summary>
    public static (Vector3 position, Quaternion rotation, float near, float far) Frame(Bounds bounds, ModelPictureView view, float aspect)
    {
        float radius = MathF.Max(0.01f, bounds.Extents.Length());
        float halfFov = view.FieldOfView * 0.5f * Mathf.Deg2Rad;
        // The tighter of the two axes decides: a wide picture is limited by its height.
        float fit = MathF.Min(MathF.Tan(halfFov), MathF.Tan(halfFov) * aspect);
        float distance = radius / (fit * MathF.Max(0.05f, view.Fill));
        var dir = Vector3.Normalize(view.Direction);
        var position = bounds.Center + dir * distance;
        var rotation = Quat.LookRotation(-dir, Vector3.UnitY);
        return (position, rotation, MathF.Max(0.01f, distance - radius * 2f), distance + radius * 2f);
    }

    /// <summary>The box around every mesh under <paramref name="root"/>, in the root's world space.</summary>
    public static Bounds BoundsOf(GameObject root, List<MeshRenderer> renderers)
    {
        renderers.Clear();
        root.GetComponentsInChildren(renderers);
        bool any = false;
        Bounds b = default;
        foreach (var r in renderers)
        {
            var mesh = r.MeshToDraw ?? r.Mesh;
            if (mesh is null || mesh.TriangleCount == 0) continue;
            var wb = mesh.Bounds.Transformed(r.Transform.LocalToWorldMatrix);
            if (!any) { b = wb; any = true; }
            else b.Encapsulate(wb);
        }
        return any ? b : new Bounds(root.Transform.Position, Vector3.One);
    }
}
