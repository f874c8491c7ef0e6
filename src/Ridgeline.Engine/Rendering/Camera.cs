using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>Part of the window a camera draws into, in 0..1 of the screen, from the top-left corner.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0f, 0f, 1f, 1f);

    public bool IsFull => X <= 0f && Y <= 0f && X + Width >= 1f && Y + Height >= 1f;
}

/// <summary>
/// A view into the world. The main camera is the first enabled camera on an active object tagged
/// "MainCamera". Cameras draw in ascending <see cref="Depth"/>; a camera with a full viewport
/// that clears colour hides everything drawn before it (the kill camera), one that clears only
/// depth draws its layers over the earlier picture (the rifle camera).
/// Screen points are pixels with the origin at the top-left corner of the window, y down (as the
/// mouse position arrives); viewport points are 0..1 of the camera's own rectangle, also from its
/// top-left corner. The world is left-handed, so screen x grows along the camera's Right.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 179f) : 60f;
    }

    private float _fieldOfView = 60f;

    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in ascending depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Keep the picture drawn so far and clear only depth (overlays such as the rifle).</summary>
    public bool ClearDepthOnly { get; set; }

    /// <summary>Colour cleared to when there is no sky to draw.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Draw the sky (the scene's horizon and zenith) behind the world when clearing colour.</summary>
    public bool DrawSky { get; set; } = true;

    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    public static Camera? Main
    {
        get
        {
            // Walks the tag's list in place: this is asked several times a frame (the physics step too).
            foreach (var obj in World.Current.TaggedObjects(MainCameraTag))
            {
                if (!obj.ActiveInHierarchy) continue;
                var cam = obj.GetComponent<Camera>();
                if (cam != null && cam.Enabled) return cam;
            }
            return null;
        }
    }

    public static Camera[] AllCameras => World.Current.FindObjectsOfType<Camera>();

    protected override void OnEnable() => World.Current.GetSystem<RenderRegistry>().Add(this);
    protected override void OnDisable() => World.Current.GetSystem<RenderRegistry>().Remove(this);

    // ----- geometry -----
    public float PixelWidth => Math.Max(1f, Screen.Width * Viewport.Width);
    public float PixelHeight => Math.Max(1f, Screen.Height * Viewport.Height);

    /// <summary>Width over height of the camera's rectangle on screen.</summary>
    public float Aspect => PixelWidth / PixelHeight;

    /// <summary>World to camera space: x right, y up, z forward (left-handed, like the world).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>
    /// Camera space to clip space for the GPU: x and y from the field of view and aspect, depth
    /// from near (-1) to far (+1), w = camera-space z.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = Math.Max(1e-4f, near);
        far = Math.Max(near * 1.001f, far);
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Ray from the camera through a viewport point (0..1 of this camera's rectangle).</summary>
    public Ray ViewportPointToRay(Vector2 viewportPoint)
    {
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var local = new Vector3((viewportPoint.X * 2f - 1f) * t * Aspect, (1f - viewportPoint.Y * 2f) * t, 1f);
        var rot = Transform.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        // Starts on the near plane, so nothing behind the lens is hit.
        var origin = Transform.Position + Vector3.Transform(local * NearClip, rot);
        return new Ray(origin, dir);
    }

    /// <summary>Ray through a screen pixel (origin top-left, y down).</summary>
    public Ray ScreenPointToRay(Vector2 screenPixel) => ViewportPointToRay(ScreenToViewportPoint(screenPixel));

    public Ray ScreenPointToRay(Vector3 screenPixel) => ScreenPointToRay(new Vector2(screenPixel.X, screenPixel.Y));

    public Vector2 ScreenToViewportPoint(Vector2 screenPixel) => new(
        (screenPixel.X - Viewport.X * Screen.Width) / PixelWidth,
        (screenPixel.Y - Viewport.Y * Screen.Height) / PixelHeight);

    /// <summary>Viewport position (0..1) of a world point; z is its distance along the view axis (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        float nx = c.X / (z * t * Aspect), ny = c.Y / (z * t);
        return new Vector3(nx * 0.5f + 0.5f, 0.5f - ny * 0.5f, c.Z);
    }

    /// <summary>Screen pixel (origin top-left, y down) of a world point; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(Viewport.X * Screen.Width + v.X * PixelWidth, Viewport.Y * Screen.Height + v.Y * PixelHeight, v.Z);
    }
}
