namespace Ridgeline.Engine.Rendering;

/// <summary>
/// A view into the world. The main camera is the first enabled camera on an active object tagged
/// "MainCamera".
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in ascending depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;

    public static Camera? Main
    {
        get
        {
            var world = World.Current;
            foreach (var obj in world.FindAllWithTag(MainCameraTag))
            {
                var cam = obj.GetComponent<Camera>();
                if (cam != null && cam.Enabled) return cam;
            }
            return null;
        }
    }

    public static Camera[] AllCameras => World.Current.FindObjectsOfType<Camera>();
}
