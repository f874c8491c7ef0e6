using Ridgeline.Engine;
using Ridgeline.Engine.Audio;

namespace Ridgeline.Game.Survival;

/// <summary>The interface click, on the main camera of every scene.</summary>
public sealed class play_fx : Component
{
    /// <summary>Authored click; the stock synthesised click when none is given.</summary>
    public AudioClip? click_sound;

    private AudioSource? _source;

    protected override void Awake()
    {
        click_sound ??= SoundSynth.UiClick();
        _source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    public void play_click_sound() => PlayClick();

    public void Click() => PlayClick();

    private void PlayClick() => _source?.PlayOneShot(click_sound, 1f);
}
