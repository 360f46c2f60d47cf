using System.Numerics;

namespace Tally;

/// <summary>
/// A perspective view from its node: looking along the node's +z with its +y up. The camera the
/// game is drawn through is <see cref="RenderSettings.mainCamera"/> (<c>engine.render.mainCamera</c>).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>The portrait picture's width over its height.</summary>
    public const float DefaultAspect = 9f / 16f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>The main camera of this camera's engine.</summary>
    public static Camera? Main(Engine engine) => engine.render.mainCamera;

    /// <summary>World to camera space (left-handed, +z ahead).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var p = t.position;
            return Matrix4x4.CreateLookAtLeftHanded(p, p + t.forward, t.up);
        }
    }

    /// <summary>
    /// Where a world point falls in the picture: x from 0 (left) to 1 (right), y from 0 (bottom) to
    /// 1 (top), z the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect = DefaultAspect)
    {
        var p = Vector3.Transform(world, worldToCameraMatrix);
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        float x = p.X / (z * tan * aspect);
        float y = p.Y / (z * tan);
        return new Vector3((x + 1f) * 0.5f, (y + 1f) * 0.5f, p.Z);
    }

    protected internal override void OnEnable() => engine.render.Add(this);

    protected internal override void OnDisable() => engine.render.Remove(this);
}
