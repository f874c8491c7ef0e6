using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Survival;

/// <summary>
/// The mission music: the calm track from the start, the combat track once the enemy is alarmed.
/// Follows the music setting (muted, it keeps time silently, so unmuting later picks it up).
/// </summary>
public sealed class ingame_music : Component
{
    /// <summary>Calm track.</summary>
    public AudioClip? clip1;
    /// <summary>Combat track.</summary>
    public AudioClip? clip2;

    private AudioSource? _source;

    protected override void Start()
    {
        _source = GetComponent<AudioSource>();
        if (_source == null)
        {
            Log.Warning("ingame_music: no audio source on its object; no music");
            return;
        }
        _source.Loop = true;
        _source.IsMusic = true;
        _source.Mute = GameManager1.isMusicMute;
        _source.Clip ??= clip1;
        if (_source.Clip != null) _source.Play();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void change_music(int i)
    {
        _source ??= GetComponent<AudioSource>();
        if (_source == null) return;
        _source.Stop();
        _source.Clip = i == 1 ? clip1 : clip2;
        _source.Play();
    }
}
