using Raylib_cs;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;

namespace Ridgeline.Desktop.Audio;

/// <summary>
/// The sound device behind the engine's audio system. Without a device (no sound card) it logs
/// one line and the game runs silent; the engine still times every sound the same way.
/// </summary>
public static class DesktopAudio
{
    private static RaylibAudioBackend? _backend;

    public static bool DeviceReady => _backend != null;

    public static void Init()
    {
        if (_backend != null) return;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("no audio device could be opened; the game runs silent");
            return;
        }
        _backend = new RaylibAudioBackend();
        AudioSystem.Backend = _backend;
    }

    /// <summary>Once per frame after the world has stepped.</summary>
    public static void Update()
    {
        // A process reset clears the engine's backend; the device is still here.
        if (_backend != null && AudioSystem.Backend == null) AudioSystem.Backend = _backend;
    }

    public static void Shutdown()
    {
        if (_backend == null) return;
        if (AudioSystem.Backend == _backend) AudioSystem.Backend = null;
        _backend.Dispose();
        _backend = null;
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Plays engine voices through raylib sounds: one loaded sound per clip, plus aliases so a clip
/// can sound several times at once. An invalid sound is never aliased.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int MaxAliasesPerClip = 8;

    private sealed class ClipSounds
    {
        public Sound Base;
        public bool Valid;
        public readonly List<Sound> Aliases = new();
        public readonly List<AudioVoice?> Users = new(); // index 0 = Base, then aliases
        // One handle per sound, kept: a shot every few frames made a new one each time.
        public readonly List<Slot?> Slots = new();

        public Slot SlotAt(int index, Sound sound)
        {
            while (Slots.Count <= index) Slots.Add(null);
            return Slots[index] ??= new Slot { Owner = this, Index = index, Sound = sound };
        }
    }

    private sealed class Slot
    {
        public ClipSounds Owner = null!;
        public int Index;
        public Sound Sound;
    }

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new();

    public void Play(AudioVoice voice)
    {
        var slot = voice.BackendData as Slot ?? Acquire(voice);
        if (slot == null) return;
        voice.BackendData = slot;
        Raylib.StopSound(slot.Sound);
        Apply(slot.Sound, voice);
        Raylib.PlaySound(slot.Sound);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.BackendData is not Slot slot) return;
        Raylib.StopSound(slot.Sound);
        slot.Owner.Users[slot.Index] = null;
        voice.BackendData = null;
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
        if (voice.BackendData is not Slot slot) return;
        if (paused) Raylib.PauseSound(slot.Sound);
        else Raylib.ResumeSound(slot.Sound);
    }

    public void Update(AudioVoice voice)
    {
        if (voice.BackendData is Slot slot) Apply(slot.Sound, voice);
    }

    private static void Apply(Sound s, AudioVoice v)
    {
        Raylib.SetSoundVolume(s, v.EffectiveVolume);
        // Raylib cannot play at pitch 0; a stopped pitch is silence instead.
        Raylib.SetSoundPitch(s, Math.Max(0.01f, v.EffectivePitch));
        if (v.EffectivePitch <= 0f) Raylib.SetSoundVolume(s, 0f);
    }

    private Slot? Acquire(AudioVoice voice)
    {
        var cs = Sounds(voice.Clip);
        if (!cs.Valid) return null;
        for (int i = 0; i < cs.Users.Count; i++)
        {
            if (cs.Users[i] == null)
            {
                cs.Users[i] = voice;
                return cs.SlotAt(i, i == 0 ? cs.Base : cs.Aliases[i - 1]);
            }
        }
        if (cs.Aliases.Count >= MaxAliasesPerClip) return null; // enough copies of one sound at once
        var alias = Raylib.LoadSoundAlias(cs.Base);
        if (!Raylib.IsSoundValid(alias)) return null;
        cs.Aliases.Add(alias);
        cs.Users.Add(voice);
        return cs.SlotAt(cs.Users.Count - 1, alias);
    }

    private ClipSounds Sounds(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        cs = new ClipSounds();
        cs.Base = Load(clip);
        cs.Valid = Raylib.IsSoundValid(cs.Base);
        if (!cs.Valid) Log.Warning($"sound \"{clip.Name}\" could not be loaded on the device; it stays silent");
        cs.Users.Add(null);
        _clips[clip] = cs;
        return cs;
    }

    private static unsafe Sound Load(AudioClip clip)
    {
        if (clip.Samples is { Length: > 0 } samples)
        {
            fixed (float* p = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Frames,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = p,
                };
                return Raylib.LoadSoundFromWave(wave); // copies the samples into the device buffer
            }
        }
        if (clip.SourcePath != null && File.Exists(clip.SourcePath)) return Raylib.LoadSound(clip.SourcePath);
        return default;
    }

    public void Dispose()
    {
        foreach (var cs in _clips.Values)
        {
            foreach (var a in cs.Aliases) Raylib.UnloadSoundAlias(a);
            if (cs.Valid) Raylib.UnloadSound(cs.Base);
        }
        _clips.Clear();
    }
}
