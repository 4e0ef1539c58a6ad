using System.Numerics;

namespace Tovimo.Engine.Render;

public enum CameraClear { SolidColor, Nothing }

/// <summary>
/// A perspective view from its object's transform, looking along the transform's forward (+z)
/// with its up (+y) up: world +x is screen-right. Screen points are window pixels, y down.
/// </summary>
public sealed class Camera : Component
{
    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, from 1 to 179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : fieldOfView;
    }

    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = Color.FromBytes(139, 229, 251);
    public CameraClear Clear { get; set; } = CameraClear.SolidColor;

    /// <summary>Cameras draw in order of depth, lowest first; the lowest is the main camera.</summary>
    public float Depth { get; set; }

    public static Camera? Main(Host host) => RenderScene.Of(host).MainCamera;

    /// <summary>World to view: x right, y up, z forward (left-handed), without scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Where a world point shows on a screen of the given size: x, y in pixels (y down) and z the
    /// distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float ndcX = v.X / (z * tan * aspect);
        float ndcY = v.Y / (z * tan);
        return new Vector3((ndcX + 1f) * 0.5f * screenWidth, (1f - ndcY) * 0.5f * screenHeight, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Host.Screen.Width, Host.Screen.Height);

    /// <summary>The world direction from the camera through a screen point (pixels, y down).</summary>
    public Vector3 ScreenPointToDirection(Vector2 screen, int screenWidth, int screenHeight)
    {
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        float ndcX = screen.X / Math.Max(1, screenWidth) * 2f - 1f;
        float ndcY = 1f - screen.Y / Math.Max(1, screenHeight) * 2f;
        var local = new Vector3(ndcX * tan * aspect, ndcY * tan, 1f);
        return Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
    }

    protected internal override void OnEnable() => RenderScene.Add(RenderScene.Of(Host).CameraList, this);
    protected internal override void OnDisable() => RenderScene.Of(Host).CameraList.Remove(this);
    protected internal override void OnDestroyed() => RenderScene.Of(Host).CameraList.Remove(this);
}
