using System.Numerics;

namespace Glowboard.Engine.Rendering;

public enum CameraClear
{
    /// <summary>The scene's sky behind everything.</summary>
    Skybox,
    SolidColor,
}

/// <summary>
/// A perspective camera looking along its transform's forward (+z). Screen points are window pixels with the
/// origin at the bottom-left and y up, the same space as the pointer; the aspect follows the screen.
/// Matrices are row-vector (<c>p * M</c>) in the engine's left-handed frame; clip space is OpenGL's (z in [-w, w]).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClear ClearFlags { get; set; } = CameraClear.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The scene's main camera: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main => GameEngine.Current.Rendering.MainCamera;

    public static IReadOnlyList<Camera> AllCameras => GameEngine.Current.Rendering.ActiveCameras;

    public int PixelWidth => GameEngine.Current.Screen.WindowWidth;
    public int PixelHeight => GameEngine.Current.Screen.WindowHeight;

    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>World to camera space: x right, y up, z forward (distance along the view).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(cameraToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to OpenGL clip space for the current aspect.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>A left-handed perspective: camera z maps to depth, w = z, so points in front have w &gt; 0.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad / 2f);
        var a = (far + near) / (far - near);
        var b = -2f * far * near / (far - near);
        // Row-vector layout: clip = (x, y, z, 1) * P.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, a, 1,
            0, 0, b, 0);
    }

    /// <summary>The world point under screen pixel (x, y) at z world units along the camera's forward axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = ScreenToCameraDirection(screen.X, screen.Y) * screen.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>A ray from the near plane through the screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = ScreenToCameraDirection(screen.X, screen.Y);
        var rotation = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(dir * NearClipPlane, rotation);
        return new Ray(origin, Vector3.Transform(dir, rotation));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>Screen pixel (x, y) of a world point and its depth z along the forward axis (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        if (MathF.Abs(c.Z) < 1e-6f) return new Vector3(PixelWidth / 2f, PixelHeight / 2f, c.Z);
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var ndcX = c.X / (c.Z * tan * Aspect);
        var ndcY = c.Y / (c.Z * tan);
        return new Vector3((ndcX + 1f) / 2f * PixelWidth, (ndcY + 1f) / 2f * PixelHeight, c.Z);
    }

    /// <summary>Camera-space direction through a pixel, scaled so its z is 1.</summary>
    private Vector3 ScreenToCameraDirection(float x, float y)
    {
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var ndcX = x / PixelWidth * 2f - 1f;
        var ndcY = y / PixelHeight * 2f - 1f;
        return new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
    }

    protected internal override void OnEnable() => SceneObject.World?.Engine.Rendering.Cameras.Add(this);

    protected internal override void OnDisable() => SceneObject.World?.Engine.Rendering.Cameras.Remove(this);
}
