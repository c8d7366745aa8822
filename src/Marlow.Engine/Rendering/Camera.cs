using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// A perspective camera. It looks along its transform's +z with +y up, in the left-handed world.
/// Screen points are pixels with the origin at the bottom-left; viewport points run 0..1 the same way;
/// the z of either is the distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = Color.FromBytes(0x31, 0x4D, 0x79);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Cameras with a lower depth draw first.</summary>
    public float Depth { get; set; }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            // Asked several times a frame: the enabled cameras are on a list, and only when two of them
            // could be the main one does the scene's order decide.
            Camera? found = null;
            foreach (var c in World.Current.EnabledCameras)
            {
                if (!c.IsActiveAndEnabled || c.GameObject.Tag != MainCameraTag) continue;
                if (found != null) return FirstInHierarchy();
                found = c;
            }
            return found;
        }
    }

    private static Camera? FirstInHierarchy()
    {
        foreach (var c in GameObject.FindObjectsOfType<Camera>())
            if (c.Enabled && c.GameObject.Tag == MainCameraTag) return c;
        return null;
    }

    protected internal override void OnEnable() => World.Enlist(World.Current.EnabledCameras, this);

    protected internal override void OnDisable() => World.Current.EnabledCameras.Remove(this);

    /// <summary>Every enabled camera on an active object, lowest depth first.</summary>
    public static List<Camera> AllCameras =>
        GameObject.FindObjectsOfType<Camera>().Where(c => c.Enabled).OrderBy(c => c.Depth).ToList();

    public int PixelWidth => Math.Max(1, World.Current.Screen.Width);
    public int PixelHeight => Math.Max(1, World.Current.Screen.Height);

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    private float TanHalfFov => MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * 0.5f * Mathf.Deg2Rad);

    /// <summary>
    /// World to camera space for row vectors (v * M): x right, y up, z forward. Scale on the camera's
    /// transform is ignored.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.Invert(CameraToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// Camera space to clip space for row vectors, in the OpenGL range: x and y to -1..1 across the
    /// screen (+x right, +y up), z from -1 at the near plane to 1 at the far plane, w = camera z.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var f = 1f / TanHalfFov;
            var n = NearClipPlane;
            var fa = FarClipPlane;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var z = MathF.Abs(p.Z) < 1e-6f ? MathF.CopySign(1e-6f, p.Z) : p.Z;
        var t = TanHalfFov;
        return new Vector3(
            0.5f + 0.5f * p.X / (z * t * Aspect),
            0.5f + 0.5f * p.Y / (z * t),
            p.Z);
    }

    /// <summary>Pixels from the bottom-left corner; z is the depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The world point at the viewport position, viewport.Z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => Transform.Position + ViewDirection(viewport) * viewport.Z;

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point (0..1, origin bottom-left).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var d = ViewDirection(viewport);
        return new Ray(Transform.Position + d * NearClipPlane, d);
    }

    /// <summary>The ray from the near plane through a screen pixel (origin bottom-left, y up).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    // Direction through a viewport point, scaled so that its forward component is 1.
    private Vector3 ViewDirection(Vector3 viewport)
    {
        var t = TanHalfFov;
        var local = new Vector3((viewport.X * 2f - 1f) * t * Aspect, (viewport.Y * 2f - 1f) * t, 1f);
        return Vector3.Transform(local, Transform.Rotation);
    }
}
