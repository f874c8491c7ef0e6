namespace Ridgeline.Engine.Audio;

/// <summary>The ears of the scene (normally on the camera). There should be one; a second gets a warning.</summary>
public sealed class AudioListener : Component
{
    private static float _volume = 1f;

    /// <summary>Master volume 0..1 (0 mutes the game).</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    private static float _music = 1f, _effects = 1f;

    /// <summary>Volume 0..1 of the sources marked as music.</summary>
    public static float MusicVolume
    {
        get => _music;
        set => _music = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Volume 0..1 of every other source (effects, voices, the interface).</summary>
    public static float EffectsVolume
    {
        get => _effects;
        set => _effects = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The first enabled listener on an active object, or null.</summary>
    public static AudioListener? Current => World.Current.FindObjectOfType<AudioListener>() is { Enabled: true } l ? l : FirstEnabled();

    private static AudioListener? FirstEnabled()
    {
        foreach (var l in World.Current.FindObjectsOfType<AudioListener>())
            if (l.Enabled) return l;
        return null;
    }

    protected override void OnEnable()
    {
        int enabled = 0;
        foreach (var l in World.Current.FindObjectsOfType<AudioListener>())
            if (l.IsActiveAndEnabled) enabled++;
        if (enabled > 1) Log.Warning($"{enabled} audio listeners are active; there should be one ({Name})");
    }
}
