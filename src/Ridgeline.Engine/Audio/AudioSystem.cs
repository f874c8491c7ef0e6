using System.Runtime.CompilerServices;

namespace Ridgeline.Engine.Audio;

/// <summary>One playing instance of a clip (a source's main sound or one of its one-shots).</summary>
public sealed class AudioVoice
{
    private static int _ids;

    internal static void ResetIds() => _ids = 0;

    internal AudioVoice(AudioClip clip, AudioSource? source, float volumeScale, bool oneShot)
    {
        Source = source;
        IsOneShot = oneShot;
        Begin(clip, volumeScale);
    }

    /// <summary>A one-shot voice made ahead for its source, not yet begun (no clip, no id).</summary>
    internal AudioVoice(AudioSource source)
    {
        Source = source;
        IsOneShot = true;
        Clip = null!;
    }

    /// <summary>
    /// A new sound on this voice: its source keeps finished voices and plays the next clip on one
    /// (a shot every few frames made a voice each). Only a stopped voice, which the system and the
    /// device have let go, is begun again; it gets a new id as a new voice would.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Clip))]
    internal void Begin(AudioClip clip, float volumeScale)
    {
        Id = Interlocked.Increment(ref _ids);
        Clip = clip;
        VolumeScale = volumeScale;
        Position = 0;
        Playing = Paused = false;
        EffectiveVolume = EffectivePitch = 0f;
        BackendData = null;
        StartFrame = 0;
        StartedInFrame = false;
    }

    public int Id { get; private set; }
    public AudioClip Clip { get; private set; }
    public AudioSource? Source { get; }
    public bool IsOneShot { get; }
    public float VolumeScale { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }
    public bool Playing { get; internal set; }
    public bool Paused { get; internal set; }
    public bool Loop => !IsOneShot && Source is { Loop: true };
    /// <summary>What the device should play at: volume after mute, distance and the listener's volume.</summary>
    public float EffectiveVolume { get; internal set; }
    public float EffectivePitch { get; internal set; }

    /// <summary>Free slot for the backend (its sound handle).</summary>
    public object? BackendData { get; set; }

    internal int StartFrame;
    internal bool StartedInFrame;

    public override string ToString() => $"voice {Id}: {Clip.Name} at {Position:0.###} s";
}

/// <summary>The sound device. Null headless: timing and "is playing" work the same without it.</summary>
public interface IAudioBackend
{
    /// <summary>Start (or restart) a voice from its Position.</summary>
    void Play(AudioVoice voice);
    void Stop(AudioVoice voice);
    void SetPaused(AudioVoice voice, bool paused);
    /// <summary>EffectiveVolume or EffectivePitch changed.</summary>
    void Update(AudioVoice voice);
}

/// <summary>
/// Advances every playing voice each frame by real (unscaled) frame time × pitch, ends or loops it
/// at the clip's end and hands starts, stops and changes to <see cref="Backend"/>. Sources do
/// not follow the time scale on their own: code that wants slow-motion sound sets the pitch.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    /// <summary>Voices sounding at once that the lists hold without growing (a firefight's shots and echoes).</summary>
    private const int VoicesReserved = 64;

    private readonly List<AudioVoice> _voices = new(VoicesReserved);
    private readonly List<AudioSource> _autoPlay = new();
    // Copies walked while the lists may change; kept, so a frame makes no garbage.
    private readonly List<AudioVoice> _voiceScratch = new(VoicesReserved);
    private readonly List<AudioSource> _autoPlayScratch = new();

    public static IAudioBackend? Backend { get; set; }

    internal static void ResetProcessState()
    {
        Backend = null;
        AudioListener.Volume = 1f;
        AudioListener.MusicVolume = 1f;
        AudioListener.EffectsVolume = 1f;
        AudioListener.ForgetAll();
        AudioVoice.ResetIds();
    }

    public override int Order => 100;

    public ListView<AudioVoice> Voices => _voices;

    internal void Start(AudioVoice v)
    {
        v.Playing = true;
        v.StartFrame = Time.FrameCount;
        v.StartedInFrame = World.InFrame;
        Refresh(v);
        _voices.Add(v);
        // The copy walked each frame grows here, with the list, not in the next frame's update.
        _voiceScratch.EnsureCapacity(_voices.Capacity);
        Backend?.Play(v);
    }

    internal void Stop(AudioVoice v)
    {
        if (!v.Playing) return;
        v.Playing = false;
        _voices.Remove(v);
        Backend?.Stop(v);
    }

    internal static void Pause(AudioVoice v, bool paused)
    {
        if (v.Paused == paused) return;
        v.Paused = paused;
        Backend?.SetPaused(v, paused);
    }

    // Compiled on the code warm-up's worker, not ahead: first run in play by the air strike's jet, a
    // source that starts as it is made.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RequestAutoPlay(AudioSource s)
    {
        if (_autoPlay.Contains(s)) return;
        _autoPlay.Add(s);
        _autoPlayScratch.EnsureCapacity(_autoPlay.Capacity);
    }

    public void StopAll()
    {
        foreach (var v in _voices.ToArray()) Stop(v);
    }

    public override void Update(float dt)
    {
        if (_autoPlay.Count > 0)
        {
            _autoPlayScratch.Clear();
            // One by one, not AddRange: its test for a collection of sources loaded the runtime's
            // records of that interface at the first source started as made (the air strike's jet),
            // 70-120 µs in that frame.
            for (int i = 0; i < _autoPlay.Count; i++) _autoPlayScratch.Add(_autoPlay[i]);
            _autoPlay.Clear();
            foreach (var s in _autoPlayScratch)
                if (s.IsActiveAndEnabled && s.PlayOnAwake && s.Clip != null) s.Play();
            _autoPlayScratch.Clear();
        }

        float step = Time.UnscaledDeltaTime;
        _voiceScratch.Clear();
        _voiceScratch.AddRange(_voices);
        foreach (var v in _voiceScratch)
        {
            if (!v.Playing) continue;
            if (v.Source is { IsDestroyed: true }) { Stop(v); continue; }
            bool justStarted = v.StartedInFrame && v.StartFrame == Time.FrameCount;
            if (!justStarted && !v.Paused)
            {
                v.Position += step * v.EffectivePitch;
                double length = v.Clip.Length;
                // A little slack so 30 frames of 1/60 s finish a 0.5 s clip despite rounding.
                if (v.Position >= length - 1e-6)
                {
                    if (v.Loop && length > 0)
                    {
                        v.Position %= length;
                        if (v.Position >= length - 1e-6) v.Position = 0;
                        Backend?.Play(v);
                    }
                    else
                    {
                        Stop(v);
                        continue;
                    }
                }
            }
            if (Refresh(v)) Backend?.Update(v);
        }
        _voiceScratch.Clear();
    }

    /// <summary>Recomputes the device parameters; true when they changed.</summary>
    private static bool Refresh(AudioVoice v)
    {
        float vol = AudioListener.EffectsVolume, pitch = 1f;
        if (v.Source is { } s)
        {
            vol = s.Mute ? 0f : s.Volume * s.DistanceGain() * (s.IsMusic ? AudioListener.MusicVolume : AudioListener.EffectsVolume);
            pitch = s.Pitch;
        }
        vol *= v.VolumeScale * AudioListener.Volume;
        bool changed = vol != v.EffectiveVolume || pitch != v.EffectivePitch;
        v.EffectiveVolume = vol;
        v.EffectivePitch = pitch;
        return changed;
    }
}
