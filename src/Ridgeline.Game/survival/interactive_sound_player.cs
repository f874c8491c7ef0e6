using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Survival;

/// <summary>
/// The commander on the radio: plays voice lines on request, some picked at random from a list,
/// some queued behind the line that is playing. Silent while sound is muted, but the caption of
/// the line still shows, so a player with the sound off keeps the story.
/// </summary>
public sealed class interactive_sound_player : Component
{
    public AudioSource? audio_player;

    public AudioClip?[] mans_left = Array.Empty<AudioClip?>();
    public AudioClip?[] dont_waste_bullet = Array.Empty<AudioClip?>();
    public AudioClip?[] golden_bullet = Array.Empty<AudioClip?>();
    public AudioClip?[] kill_them_all = Array.Empty<AudioClip?>();
    public AudioClip?[] mission_accom = Array.Empty<AudioClip?>();
    public AudioClip?[] you_are_spotted = Array.Empty<AudioClip?>();
    public AudioClip?[] generic_mission_fail = Array.Empty<AudioClip?>();
    public AudioClip?[] wave_sounds = Array.Empty<AudioClip?>();
    public AudioClip? head_shot, looser, open_fire, random_military_sound, request_air_support, shoot_for_head,
        try_again, try_some_time, under_heavy_fire, you_are_notgood, you_not_forjob, spotted_sound, fire_sound, barrel_blast;

    /// <summary>Volume of the queued and random lines.</summary>
    public float generic_vol = 0.3f;
    public bool is_queued;
    public AudioClip? queued_clip;
    public AudioClip? current_clip;

    /// <summary>
    /// The radio's own dice: which line and how loud are only sound, so they must not shift the
    /// game's seeded sequence that places and moves the enemies; seeded afresh each mission so the
    /// opening lines vary.
    /// </summary>
    public Random dice = new();

    /// <summary>Where the words of each line are shown; optional.</summary>
    public radio_caption? caption;

    protected override void Awake() => GameObject.Tag = Tags.interactive_sound;

    /// <summary>Shots, blasts and lines sounding at once on the radio's source in the heaviest fights.</summary>
    public const int SoundsAtOnce = 32;

    protected override void Start()
    {
        audio_player = GetComponent<AudioSource>();
        audio_player?.ReserveOneShots(SoundsAtOnce);
    }

    // A line may be asked for in the very frame the player is created, before its first frame.
    private AudioSource? Source => audio_player ??= GetComponent<AudioSource>();

    private static bool Muted => GameManager1.isSoundMute;

    public void play_kill_them_all() => PlayRandom(kill_them_all, generic_vol);

    public void play_kill_em_all() => play_kill_them_all();

    public void play_wave_sound() => generic_player(Pick(wave_sounds));

    public void play_head_shot() => Play(head_shot, 1f);

    public void play_dont_waste_bulet() => PlayRandom(dont_waste_bullet, generic_vol);

    public void play_golden_shot()
    {
        if (Muted)
        {
            caption?.show(Pick(golden_bullet));
            return;
        }
        if (Source is { IsPlaying: true }) return;
        PlayRandom(golden_bullet, generic_vol);
    }

    public void play_request_air_support() => Play(request_air_support, 1f);

    public void play_you_spotted() => PlayRandom(you_are_spotted, generic_vol);

    public void play_mission_accomplished() => PlayRandom(mission_accom, generic_vol);

    public void play_generic_mission_fail() => PlayRandom(generic_mission_fail, generic_vol);

    public void barrel_shot_sound() => Play(barrel_blast, 1f);

    public void play_fire_sound()
    {
        if (Muted) return;
        float volume = 0.01f + (float)dice.NextDouble() * 0.49f;
        if (dice.Next(3) == 0) Play(fire_sound, volume);
    }

    public void play_open_fire() => generic_player(open_fire);
    public void play_youare_notforjob() => generic_player(you_not_forjob);
    public void play_youare_notgood() => generic_player(you_are_notgood);
    public void play_shoot_for_head() => generic_player(shoot_for_head);
    public void play_try_again() => generic_player(try_again);
    public void try_some_othertime() => generic_player(try_some_time);
    public void play_looser() => Play(looser, 1f);
    public void play_random_military_sound() => Play(random_military_sound, 1f);

    public void play_under_heavyfire()
    {
        generic_player(you_not_forjob);
        Play(under_heavy_fire, 1f);
    }

    public void play_spotted_sound()
    {
        generic_player(spotted_sound);
        Play(spotted_sound, 1f);
    }

    public void play_mans_left(int no)
    {
        if (no >= 0 && no < mans_left.Length && mans_left[no] != null) Play(mans_left[no], generic_vol);
        else Log.Debug("check mans left array! there is a problem");
    }

    /// <summary>Plays a line through the queue: at most one line waits for the one that is playing.</summary>
    public void generic_player(AudioClip? clip)
    {
        if (clip == null) return;
        if (Muted)
        {
            caption?.show(clip);
            return;
        }
        if (current_clip != null && Source is { IsPlaying: true } && !is_queued)
        {
            is_queued = true;
            queued_clip = clip;
            // The whole length of the current line, not what is left of it: the queue errs long.
            StartCoroutine(play_queued((float)current_clip.Length));
            return;
        }
        current_clip = clip;
        Play(clip, generic_vol);
    }

    /// <summary>Plays the queued line once <paramref name="time_to_wait"/> seconds of game time have passed.</summary>
    public IEnumerator play_queued(float time_to_wait)
    {
        _queuedWait = time_to_wait;
        return _queued.Begin();
    }

    // Made with the radio: a queued line made a routine and a wait of its own, in a frame of play.
    private readonly RoutineSteps _queued;
    private readonly WaitUntil _queuedTime;
    private float _queuedWait;
    private double _queuedDue;

    public interactive_sound_player()
    {
        _queued = new RoutineSteps(QueuedStep);
        _queuedTime = new WaitUntil(() => Time.GameTime >= _queuedDue);
    }

    private object? QueuedStep(int step)
    {
        if (step == 0)
        {
            // As a wait of that many seconds: due then; no time to wait resumes at the next step.
            _queuedDue = Time.GameTime + _queuedWait;
            return _queuedDue > Time.GameTime ? _queuedTime : null;
        }
        is_queued = false;
        current_clip = queued_clip;
        Play(current_clip, generic_vol);
        return RoutineSteps.Done;
    }

    private void PlayRandom(AudioClip?[] clips, float volume) => Play(Pick(clips), volume);

    private AudioClip? Pick(AudioClip?[] clips) => clips.Length == 0 ? null : clips[dice.Next(clips.Length)];

    private void Play(AudioClip? clip, float volume)
    {
        if (clip == null) return;
        caption?.show(clip);
        if (Muted) return;
        var source = Source;
        if (source == null)
        {
            Log.Warning("interactive_sound_player: no audio source on its object; the line is not heard");
            return;
        }
        source.PlayOneShot(clip, volume);
    }
}
