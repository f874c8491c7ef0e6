using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Audio;

/// <summary>
/// Plays clips from a scene object. <see cref="IsPlaying"/> and <see cref="Time"/> follow real
/// frame time × <see cref="Pitch"/>, device or not, so code can wait for a line to finish.
/// Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f, _pitch = 1f;
    private AudioVoice? _main;
    // Room for a few at once from the start: a source's first sounds and its first stop (a spent
    // case put away) come in frames of play.
    private const int OneShotsAhead = 4;
    private readonly List<AudioVoice> _oneShots = new(OneShotsAhead);
    // Finished voices of this source, begun again for its next sounds.
    private readonly Stack<AudioVoice> _spare = new(OneShotsAhead);
    private AudioVoice? _spareMain;
    private bool _warnedNoClip;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>Plays at the music volume instead of the effects volume.</summary>
    public bool IsMusic { get; set; }
    public bool Mute { get; set; }
    /// <summary>Plays <see cref="Clip"/> whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed (1 normal, 2 twice as fast and an octave up); never below 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    /// <summary>0 plays flat (2D); 1 fades with distance from the listener between the distances below.</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    private static AudioSystem System => World.Current.GetSystem<AudioSystem>();

    /// <summary>
    /// Voices for that many one-shots sounding at once, made now (as the scene is built) rather
    /// than at a sound in play.
    /// </summary>
    public void ReserveOneShots(int count)
    {
        _oneShots.EnsureCapacity(count);
        _spare.EnsureCapacity(count);
        while (_oneShots.Count + _spare.Count < count) _spare.Push(new AudioVoice(this));
    }

    /// <summary>The main clip or any one-shot is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main is { Playing: true }) return true;
            foreach (var v in _oneShots)
                if (v.Playing) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip.</summary>
    public double Time
    {
        get => _main?.Position ?? 0;
        set { if (_main != null) _main.Position = Math.Clamp(value, 0, _main.Clip.Length); }
    }

    public void Play()
    {
        StopMain();
        if (Clip == null)
        {
            if (!_warnedNoClip) Log.Warning($"{this}: Play with no clip");
            _warnedNoClip = true;
            return;
        }
        if (!IsActiveAndEnabled) return;
        if (_spareMain is { Playing: false } again)
        {
            again.Begin(Clip, 1f);
            _main = again;
        }
        else _main = new AudioVoice(Clip, this, 1f, false);
        _spareMain = null;
        System.Start(_main);
    }

    /// <summary>Plays a clip over whatever is playing, at a share of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning($"{this}: PlayOneShot with no clip");
            return;
        }
        if (!IsActiveAndEnabled) return;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].Playing) continue;
            _spare.Push(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }
        float scale = Math.Clamp(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f, 1f);
        AudioVoice v;
        if (_spare.Count > 0)
        {
            v = _spare.Pop();
            v.Begin(clip, scale);
        }
        else v = new AudioVoice(clip, this, scale, true);
        _oneShots.Add(v);
        System.Start(v);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        var sys = World.Current.FindSystem<AudioSystem>();
        foreach (var v in _oneShots)
        {
            sys?.Stop(v);
            if (!v.Playing) _spare.Push(v);
        }
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_main is { Playing: true }) AudioSystem.Pause(_main, true);
    }

    public void UnPause()
    {
        if (_main is { Playing: true }) AudioSystem.Pause(_main, false);
    }

    public bool IsPaused => _main is { Playing: true, Paused: true };

    private void StopMain()
    {
        if (_main != null)
        {
            World.Current.FindSystem<AudioSystem>()?.Stop(_main);
            if (!_main.Playing) _spareMain = _main;
        }
        _main = null;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) System.RequestAutoPlay(this);
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    // Compiled on the code warm-up's worker, not ahead: a mission's first sound placed in the world is
    // its first blast's, whose frame bound each call of code compiled ahead.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal float DistanceGain()
    {
        if (SpatialBlend <= 0f) return 1f;
        var listener = AudioListener.Current;
        if (listener == null) return 1f;
        float d = Vector3.Distance(listener.Transform.Position, Transform.Position);
        float min = Math.Max(0.01f, MinDistance);
        float g = d <= min ? 1f : d >= MaxDistance ? 0f : min / d;
        return 1f + (g - 1f) * Math.Clamp(SpatialBlend, 0f, 1f);
    }
}
