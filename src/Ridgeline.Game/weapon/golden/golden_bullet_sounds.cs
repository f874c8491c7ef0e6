using Ridgeline.Engine;
using Ridgeline.Engine.Audio;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// The golden bullet's three sounds. They play on an object of their own, detached from the
/// bullet, so the hit still sounds after the bullet is gone.
/// </summary>
public sealed class golden_bullet_sounds : Component
{
    public const float SoundObjectLife = 0.5f;

    public AudioClip? bullet_fire_sound;
    public AudioClip? bullet_moving_sound;
    public AudioClip? bullet_hit_sound;
    public AudioSource? audio_player;

    private static bool SoundOn => bullet_manager.Instance.is_sound_on;

    // Its three sounds' voices are made with the bullet, not at its first frame of flight.
    protected override void Awake() => audio_player?.ReserveOneShots(3);

    protected override void Start()
    {
        audio_player?.Transform.Detach();
    }

    public void play_fire_sound() => PlayOnce(bullet_fire_sound);

    public void play_moving_sound() => PlayOnce(bullet_moving_sound);

    public void play_hit_sound()
    {
        if (!SoundOn || audio_player == null || audio_player.IsDestroyed) return;
        if (audio_player.IsPlaying) audio_player.Stop();
        audio_player.Clip = null;
        audio_player.Loop = false;
        if (bullet_hit_sound != null) audio_player.PlayOneShot(bullet_hit_sound);
        Destroy(audio_player.GameObject, SoundObjectLife);
    }

    private void PlayOnce(AudioClip? clip)
    {
        if (!SoundOn || clip == null || audio_player == null || audio_player.IsDestroyed) return;
        audio_player.PlayOneShot(clip);
    }
}
