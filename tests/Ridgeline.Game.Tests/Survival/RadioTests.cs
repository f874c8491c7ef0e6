/*
 * Checks the radio lines, their captions, the music and the authored sound files. Radio builds a
 * player from short synthetic clips, and Sounding lists the clips the audio system is playing, so
 * a test requests a line, steps the host and compares names. A request made while a line sounds
 * may wait in a queue of one, play over it or be dropped, depending on the kind of line. Waiting
 * follows game time, so a pause holds it. The last tests use the real mission scene and audio
 * folder, which share static state that has to be set and restored.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content;
using Ridgeline.Game.Content.Audio;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Survival;

public class RadioTests
{
    /// <summary>
    /// Makes a plain tone. The tests go by its name and length, not by how it sounds.
    /// </summary>
    private static AudioClip Line(string name, double seconds) =>
        AudioClip.Synthesize(name, seconds, 8000, t => (float)Math.Sin(t * 2000));

    private static (interactive_sound_player radio, AudioSource source, radio_caption caption) Radio()
    {
        // A fresh store keeps preferences written by another test, such as captions switched off,
        // from reaching this one.
        Prefs.Store = new MemoryPreferenceStore();
        var obj = new GameObject("radio");
        var source = obj.AddComponent<AudioSource>();
        var radio = obj.AddComponent<interactive_sound_player>();
        radio.wave_sounds = new AudioClip?[] { Line("wave", 1.0) };
        radio.head_shot = Line("head", 0.5);
        radio.golden_bullet = new AudioClip?[] { Line("golden", 0.8) };
        // Six clips make 0 to 5 the valid indexes, so 7 and -1 fall outside on either side.
        radio.mans_left = Enumerable.Range(0, 6).Select(i => (AudioClip?)Line("left" + i, 0.4)).ToArray();
        var captionObj = new GameObject("caption");
        var box = new GameObject("caption_box", captionObj.Transform);
        var caption = captionObj.AddComponent<radio_caption>();
        caption.caption_box = box;
        caption.caption_text = box.AddComponent<Text>();
        // Captions are looked up by clip name. The "golden" clip has no entry here and serves as
        // the line without words.
        caption.lines = new Dictionary<string, string> { ["wave"] = "More hostiles.", ["head"] = "Head shot." };
        radio.caption = caption;
        return (radio, source, caption);
    }

    /// <summary>
    /// Overlapping lines appear as separate entries, so comparing the whole array also proves that
    /// nothing else is sounding.
    /// </summary>
    private static string[] Sounding(HeadlessHost host) =>
        host.World.GetSystem<AudioSystem>().Voices.Select(v => v.Clip.Name).ToArray();

    private static readonly string[] expected = new[] { "first" };

    [Fact]
    public void A_queued_line_waits_the_full_length_of_the_current_one_and_a_further_request_plays_at_once()
    {
        using var host = new HeadlessHost();
        var (radio, _, _) = Radio();
        radio.generic_player(Line("first", 1.5));
        host.Step();
        host.StepSeconds(0.5f);

        // The first line is 0.5 s in when this is asked for. Since the wait is a full 1.5 s from
        // here, "wave" starts about 2 s into the test, not when "first" ends.
        radio.play_wave_sound();
        Assert.True(radio.is_queued);
        Assert.Equal(expected, Sounding(host));
        radio.generic_player(Line("third", 0.3)); // one line waits at most: this one goes at once
        Assert.Equal(expectedArray, Sounding(host));

        // The wait is the whole 1.5 s of the first line, counted from the request.
        host.StepSeconds(1.4f);
        Assert.DoesNotContain("wave", Sounding(host));
        host.StepSeconds(0.15f);
        Assert.Contains("wave", Sounding(host));
        Assert.False(radio.is_queued);
        Assert.Equal("wave", radio.current_clip!.Name);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_queue_waits_on_game_time_so_a_paused_game_holds_the_line_back()
    {
        using var host = new HeadlessHost();
        var (radio, _, _) = Radio();
        radio.generic_player(Line("first", 1.0));
        host.Step();
        radio.play_wave_sound();
        Time.TimeScale = 0f;
        // Three seconds of frames at time scale 0 add no game time, so the whole 1 s wait is still
        // ahead when the scale returns to 1.
        host.StepSeconds(3f);
        Assert.DoesNotContain("wave", Sounding(host));
        Time.TimeScale = 1f;
        host.StepSeconds(1.05f);
        Assert.Contains("wave", Sounding(host));
    }

    [Fact]
    public void Muted_sound_plays_no_line_and_leaves_the_queue_alone_but_the_caption_music_and_click_go_on()
    {
        using var host = new HeadlessHost();
        var (radio, source, caption) = Radio();
        GameManager1.isSoundMute = true;
        var music = new GameObject("music").AddComponent<AudioSource>().GameObject.AddComponent<ingame_music>();
        // The clip is set before the first step, so that the music's startup finds it.
        music.clip1 = Line("calm", 5);
        var cam = new GameObject("cam") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        cam.AddComponent<play_fx>();
        host.Step();

        radio.play_head_shot();
        // Asked for twice in a row, which without the mute would put the second request in the
        // queue.
        radio.play_wave_sound();
        radio.play_wave_sound();
        radio.play_mission_accomplished();
        radio.play_fire_sound();
        Messaging.SendToMainCamera(Messages.play_click_sound);

        Assert.False(source.IsPlaying);
        Assert.False(radio.is_queued);
        Assert.Null(radio.current_clip);
        // The fixture sets no clip for the mission or fire calls, so the words of the wave line
        // are still the ones shown.
        Assert.Equal("More hostiles.", caption.caption_text!.Value);
        Assert.True(caption.caption_box!.ActiveSelf);
        Assert.Contains("calm", Sounding(host));
        Assert.True(cam.GetComponent<AudioSource>()!.IsPlaying);
    }

    private static readonly string[] expected2 = new[] { "head" };
    private static readonly string[] expectedArray = new[] { "first", "third" };
    private static readonly string[] expectedArray0 = new[] { "golden" };

    [Fact]
    public void The_golden_line_keeps_quiet_over_another_line_and_a_missing_mans_left_entry_is_reported()
    {
        using var host = new HeadlessHost();
        var (radio, _, _) = Radio();
        radio.play_head_shot();
        // The head line is still sounding, so this request adds no voice.
        radio.play_golden_shot();
        Assert.Equal(expected2, Sounding(host));
        host.StepSeconds(0.6f);
        radio.play_golden_shot();
        Assert.Equal(expectedArray0, Sounding(host));

        // An index outside the list logs the message and plays nothing, once for each of the two
        // calls.
        radio.play_mans_left(7);
        radio.play_mans_left(-1);
        Assert.Equal(2, host.Log.Count("check mans left array! there is a problem"));
        // No time has passed since the golden line began, so this one sounds over it without
        // waiting.
        radio.play_mans_left(3);
        Assert.Contains("left3", Sounding(host));
    }

    [Fact]
    public void Fire_sounds_play_about_one_call_in_three_at_a_volume_up_to_a_half()
    {
        using var host = new HeadlessHost();
        var (radio, _, _) = Radio();
        radio.fire_sound = Line("fire", 0.01);
        radio.dice = new Random(7); // a fixed draw, so the count below is the same every run
        int played = 0;
        var volumes = new List<float>();
        for (int i = 0; i < 600; i++)
        {
            radio.play_fire_sound();
            var voices = host.World.GetSystem<AudioSystem>().Voices;
            if (voices.Count > 0)
            {
                played++;
                volumes.Add(voices[0].VolumeScale);
            }
            // Two frames outlast the 0.01 s clip, so a voice found after a call comes from that
            // call and is counted once.
            host.Step(2);
        }
        // One call in three would be 200 of 600. The range leaves 40 either way.
        Assert.InRange(played, 160, 240);
        Assert.All(volumes, v => Assert.InRange(v, 0.01f, 0.5f));
    }

    [Fact]
    public void The_caption_shows_the_words_for_the_length_of_the_line_and_can_be_switched_off()
    {
        using var host = new HeadlessHost();
        var (radio, _, caption) = Radio();
        host.Step();
        radio.play_wave_sound();
        Assert.Equal("More hostiles.", caption.caption_text!.Value);
        host.StepSeconds(radio_caption.MinSeconds);
        // The line lasts 1 s, yet the caption must still be up after MinSeconds. It goes within
        // AfterSeconds more, with 0.1 s of slack.
        Assert.True(caption.caption_box!.ActiveSelf);
        host.StepSeconds(radio_caption.AfterSeconds + 0.1f);
        Assert.False(caption.caption_box.ActiveSelf);

        radio.play_golden_shot(); // a line without words shows nothing
        Assert.False(caption.caption_box.ActiveSelf);

        // A results screen carries its own words: the caption keeps out of its way.
        var results = new GameObject("results");
        // While an object in this list is active a new caption is held back, and one already
        // showing is hidden on the next step, as the lines below check in turn.
        caption.hidden_by = new GameObject?[] { results };
        radio.play_head_shot();
        Assert.False(caption.caption_box.ActiveSelf);
        results.SetActive(false);
        radio.play_head_shot();
        Assert.True(caption.caption_box.ActiveSelf);
        results.SetActive(true);
        host.Step();
        Assert.False(caption.caption_box.ActiveSelf);
        results.SetActive(false);
        host.StepSeconds(radio_caption.MinSeconds + radio_caption.AfterSeconds + 0.1f);

        // The preference is written before the new caption is created and stepped, so it is in
        // force by the time show is called.
        Prefs.SetInt(PrefKeys.captions_shown, 0);
        var off = new GameObject("off").AddComponent<radio_caption>();
        off.caption_box = new GameObject("off_box");
        off.caption_box.SetActive(false);
        off.lines = caption.lines;
        host.Step();
        off.show(radio.head_shot);
        Assert.False(off.caption_box.ActiveSelf);
    }

    [Fact]
    public void Music_starts_calm_switches_to_combat_on_the_alarm_and_restarts_it_when_asked_again()
    {
        using var host = new HeadlessHost();
        // The level has to be chosen before the scene loads, since the mission is built for it.
        GameManager.level_no = 1;
        MissionScene.Register(host.World.Scenes);
        host.LoadScene(SceneNames.mission);
        host.Step();
        var music = GameObject.FindWithTag(Tags.ingame_music)!;
        var source = music.GetComponent<AudioSource>()!;
        Assert.Equal(MissionAudio.CalmMusic, source.Clip!.Name);
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);

        World.Current.FindObjectOfType<Gun>()!.alarm_enemies();
        Assert.Equal(MissionAudio.CombatMusic, source.Clip!.Name);
        // Moves the combat track away from its start, so that a time of 0 after the message proves
        // a restart.
        host.StepSeconds(2f);
        music.SendMessage(Messages.change_music, 2);
        Assert.Equal(0, source.Time, 3);
        Assert.True(source.IsPlaying);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Every_authored_clip_loads_with_a_length_in_its_range_and_every_list_of_the_radio_is_filled()
    {
        using var host = new HeadlessHost();
        // Drops clips loaded earlier, so that the checks below load them afresh.
        MissionAudio.ClearCache();
        Assert.NotEmpty(MissionAudio.Lines);
        foreach (var line in MissionAudio.Lines)
        {
            var clip = MissionAudio.Clip(line.Clip);
            Assert.True(clip != null, line.Clip + " is missing");
            Assert.InRange(clip!.Length, MissionAudio.LineMin, MissionAudio.LineMax);
            Assert.False(string.IsNullOrWhiteSpace(line.Caption));
        }
        foreach (var (name, min, max) in MissionAudio.OtherClips)
        {
            var clip = MissionAudio.Clip(name);
            Assert.True(clip != null, name + " is missing");
            Assert.InRange(clip!.Length, min, max);
        }

        var (radio, music) = MissionAudio.Build();
        // Walking the fields by reflection covers a newly added clip field without a change here.
        // The two names left out hold playing state and are empty until a line is requested.
        foreach (var field in typeof(interactive_sound_player).GetFields().Where(f => f.FieldType == typeof(AudioClip) && f.Name is not ("queued_clip" or "current_clip")))
            Assert.True(field.GetValue(radio) != null, field.Name + " has no clip");
        // Nullable annotations do not exist at run time, so this also matches fields declared as
        // AudioClip?[].
        foreach (var field in typeof(interactive_sound_player).GetFields().Where(f => f.FieldType == typeof(AudioClip[])))
        {
            var clips = (AudioClip?[])field.GetValue(radio)!;
            Assert.True(clips.Length > 0 && clips.All(c => c != null), field.Name + " is empty");
        }
        Assert.Equal(6, radio.mans_left.Length);
        Assert.NotNull(music.clip1);
        Assert.NotNull(music.clip2);
        // A sound file that cannot be found is logged as a warning, not an error, so the check
        // starts at that level.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_missing_sound_file_is_one_warning_and_the_radio_stays_usable()
    {
        using var host = new HeadlessHost();
        // The directory is static and shared with other tests, so it is saved here and put back in
        // the finally block even when an assertion fails.
        string saved = MissionAudio.Directory;
        try
        {
            // The random part of the name makes sure the folder does not exist.
            MissionAudio.Directory = Path.Combine(Path.GetTempPath(), "ridgeline-no-audio-" + Guid.NewGuid().ToString("N"));
            MissionAudio.ClearCache();
            var (radio, _) = MissionAudio.Build();
            host.Step();
            radio.play_head_shot();
            radio.play_wave_sound();
            Assert.Empty(host.Log.Errors);
            // Many lines are missing, but they must be gathered into a single warning instead of
            // one each.
            Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("radio lines"));
        }
        finally
        {
            MissionAudio.Directory = saved;
            // Cleared again so that results from the missing folder are not handed to later tests.
            MissionAudio.ClearCache();
        }
    }
}
