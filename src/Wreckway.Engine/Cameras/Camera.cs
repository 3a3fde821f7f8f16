using System.Numerics;

namespace Wreckway.Engine;

public enum CameraClear
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Sky,
    /// <summary>A plain colour (<see cref="Camera.BackgroundColor"/>).</summary>
    SolidColor,
}

/// <summary>
/// A view into the world from its transform, looking along forward (+Z) with up (+Y).
/// The main camera is the enabled one tagged "MainCamera" (or else the first enabled one);
/// the renderer draws through it. Screen positions are pixels from the top-left corner.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    static readonly List<Camera> enabled = new();

    static Camera() => Engine.EngineReplaced += enabled.Clear;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 600f;
    public CameraClear ClearFlags { get; set; } = CameraClear.Sky;
    public Color BackgroundColor { get; set; } = Color.Hex("#30343A");

    /// <summary>The main camera, or null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < enabled.Count; i++)
            {
                var c = enabled[i];
                if (c.GameObject.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    protected override void OnEnable() => enabled.Add(this);

    protected override void OnDisable() => enabled.Remove(this);

    public float Aspect => Platform.ScreenHeight > 0 ? (float)Platform.ScreenWidth / Platform.ScreenHeight : 16f / 9f;

    /// <summary>World to camera space (left-handed, the camera looking along +Z); scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix => ViewMatrix(Transform.Position, Transform.Rotation);

    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var camToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camToWorld, out var inv);
        return inv;
    }

    /// <summary>Camera space to clip space, for the camera's field of view and clip planes and the screen's aspect.</summary>
    public Matrix4x4 ProjectionMatrix => ClipSpace.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>World to clip space.</summary>
    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>A ray from the camera through a screen pixel (from the top-left), starting on the near plane.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel)
        => ViewportPointToRay(new Vector2(pixel.X / Math.Max(1, Platform.ScreenWidth), pixel.Y / Math.Max(1, Platform.ScreenHeight)));

    /// <summary>A ray through a point of the view given in 0..1 from the top-left.</summary>
    public (Vector3 origin, Vector3 direction) ViewportPointToRay(Vector2 viewport)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float x = (viewport.X * 2f - 1f) * tan * Aspect;
        float y = (1f - viewport.Y * 2f) * tan;
        var local = new Vector3(x, y, 1f);
        var t = Transform;
        var dir = Vector3.Normalize(Vector3.Transform(local, t.Rotation));
        return (t.Position + dir * NearClipPlane / Vector3.Normalize(local).Z, dir);
    }

    /// <summary>Pixel position (from the top-left) of a world point; Z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float nx = v.X / (z * tan * Aspect), ny = v.Y / (z * tan);
        return new Vector3((nx + 1f) * 0.5f * Platform.ScreenWidth, (1f - ny) * 0.5f * Platform.ScreenHeight, v.Z);
    }
}

/// <summary>
/// Projection matrices. Camera space here is the game's left-handed one (looking along +Z);
/// the clip space is OpenGL's (depth -1..1). The mirror between the two happens in these
/// matrices and nowhere else, so the renderer can hand them to OpenGL as they are.
/// Matrices are row-vector ones (v * M), like System.Numerics.
/// </summary>
public static class ClipSpace
{
    /// <summary>Left-handed camera space to OpenGL clip space: z in front of the camera becomes -z_gl.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * 0.5f * Mathf.Deg2Rad);
        // OpenGL's perspective applied after mirroring z (z_gl = -z).
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>An orthographic box of half sizes in camera space (looking along +Z) to OpenGL clip space.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }
}
