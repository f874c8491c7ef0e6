using System.Runtime.CompilerServices;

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

    // Listeners as they were enabled: every playing 3D sound asks for the listener every frame,
    // and searching the whole world for it each time was the cost.
    private static readonly List<AudioListener> EnabledListeners = new();

    /// <summary>The first enabled listener on an active object, or null.</summary>
    public static AudioListener? Current
    {
        // Compiled on the code warm-up's worker, not ahead: first asked at a mission's first sound
        // placed in the world (its first blast), whose frame bound each call of code compiled ahead.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            foreach (var l in EnabledListeners)
                if (l.IsActiveAndEnabled && !l.IsDestroyed) return l;
            return null;
        }
    }

    internal static void ForgetAll() => EnabledListeners.Clear();

    protected override void OnDisable() => EnabledListeners.Remove(this);

    protected override void OnDestroy() => EnabledListeners.Remove(this);

    protected override void OnEnable()
    {
        if (!EnabledListeners.Contains(this)) EnabledListeners.Add(this);
        int enabled = 0;
        foreach (var l in World.Current.FindObjectsOfType<AudioListener>())
            if (l.IsActiveAndEnabled) enabled++;
        if (enabled > 1) Log.Warning($"{enabled} audio listeners are active; there should be one ({Name})");
    }
}
