using Ridgeline.Engine;

namespace Ridgeline.Game.Services;

/// <summary>
/// Visibility gate of an advert-related object: on Android it stays hidden until the release
/// gate has opened. Other platforms show it.
/// </summary>
public class can_enable : Component
{
    public bool can_show;

    /// <summary>Whether the gate applies on this platform.</summary>
    public static Func<bool> IsAndroid { get; set; } = OperatingSystem.IsAndroid;

    protected override void Start() => Check();

    protected override void OnEnable() => Check();

    private void Check()
    {
        if (IsAndroid() && !read_date.dev_release) GameObject.SetActive(false);
    }
}
