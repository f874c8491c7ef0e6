using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// Pops the object up in scale when shown and reveals follow-up objects when it is done. A
/// sound-timed pop-up lasts as long as its hit sound and spawns its end effect at 30 % of it.
/// </summary>
public sealed class popup_scaling : MenuMotion
{
    public GameObject?[] next_obj = Array.Empty<GameObject?>();
    public bool once;
    public Vector3 start_scale;
    public Vector3 final_scale;
    public float initial_scale_factor = 0.6f;
    public float final_scale_factor = 1f;
    public bool is_sound_depended;
    public AudioClip? hit_sound;
    public AudioSource? sound_player;
    public float sound_time;
    public Template? sound_end_effect;
    public float instantiate_z_pos = -22f;

    /// <summary>Length of a sound-timed pop-up when sound effects are muted and the clip does not play.</summary>
    public const float MutedSoundTime = 0.5f;
    public const float EffectAt = 0.3f;

    protected override float PausedIncrement => 0.03f;
    protected override bool PausedStepUsesCurve => true;
    protected override float Rate => is_sound_depended ? 1f / Math.Max(0.05f, sound_time) : speed;

    protected override void ResetAlways(bool firstShowing)
    {
        SetAll(next_obj, false);
        once = false;
    }

    protected override void ResetQuick(bool firstShowing)
    {
        Scale = initial_scale_factor;
        if (!is_sound_depended) return;
        sound_time = MutedSoundTime;
        if (!GameManager1.isSoundMute && hit_sound != null)
        {
            sound_player ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
            sound_player.PlayOneShot(hit_sound, 1f);
            sound_time = (float)hit_sound.Length;
        }
    }

    protected override void Blend(float factor) => Scale += (final_scale_factor - Scale) * Math.Clamp(factor, 0f, 1f);

    protected override void AfterStep(float p)
    {
        if (is_sound_depended && p >= EffectAt && !once)
        {
            once = true;
            if (sound_end_effect != null)
            {
                var at = Transform.Position;
                Instantiate(sound_end_effect, new Vector3(at.X, at.Y, instantiate_z_pos), Quaternion.Identity);
            }
        }
    }

    protected override void AtEnd()
    {
        if (once) return;
        once = true;
        SetAll(next_obj, true);
    }

    /// <summary>UI widgets scale their rectangle and contents; other objects their transform.</summary>
    public float Scale
    {
        get => GetComponent<RectTransform>() is { } rt ? rt.LocalScale : Transform.LocalScale.X;
        set
        {
            if (GetComponent<RectTransform>() is { } rt) rt.LocalScale = value;
            else Transform.LocalScale = new Vector3(value);
        }
    }
}
