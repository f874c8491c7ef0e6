using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Survival;
using static Ridgeline.Game.Content.HudLayout;

namespace Ridgeline.Game.Content.Audio;

/// <summary>One radio line: its file, the clip list it belongs to, and its words.</summary>
public sealed record RadioLine(string Clip, string Group, string Caption);

/// <summary>
/// The mission's authored sounds: the radio lines listed in radio_lines.tsv, the effects, the
/// click and the two music tracks, read as OGG files from assets/audio beside the program.
/// Clips are read once per process and shared (they never change).
/// </summary>
public static class MissionAudio
{
    public const string LinesFile = "radio_lines.tsv";
    public const string FireSound = "fire_sound", BarrelBlast = "barrel_blast", Click = "click";
    public const string CalmMusic = "music_calm", CombatMusic = "music_combat";
    /// <summary>Under the radio: the lines play at 0.3 of full, the music sits below them.</summary>
    public const float MusicVolume = 0.22f;

    private static readonly Dictionary<string, AudioClip?> Cache = new(StringComparer.Ordinal);
    private static IReadOnlyList<RadioLine>? _lines;

    /// <summary>Where the files are read from; tests may point it elsewhere.</summary>
    public static string Directory { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "audio");

    /// <summary>The effects, click and music with the length each must have, in seconds.</summary>
    public static IReadOnlyList<(string Clip, double Min, double Max)> OtherClips { get; } = new[]
    {
        (FireSound, 0.3, 1.5), (BarrelBlast, 1.0, 4.0), (Click, 0.02, 0.3),
        (CalmMusic, 15.0, 60.0), (CombatMusic, 10.0, 60.0),
    };

    /// <summary>Length bounds of a radio line: a word or two up to a full sentence, with the squelch.</summary>
    public const double LineMin = 0.6, LineMax = 7.0;

    public static IReadOnlyList<RadioLine> Lines => _lines ??= ReadLines();

    /// <summary>Words by clip name, for the caption.</summary>
    public static IReadOnlyDictionary<string, string> Captions() =>
        Lines.GroupBy(l => l.Clip).ToDictionary(g => g.Key, g => g.First().Caption, StringComparer.Ordinal);

    /// <summary>Every file the mission reads, for the loading screen to read ahead.</summary>
    public static IEnumerable<string> AllClipNames() => Lines.Select(l => l.Clip).Concat(OtherClips.Select(c => c.Clip));

    /// <summary>The clip of that name, read on first use; null with one warning when missing or unreadable.</summary>
    public static AudioClip? Clip(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var clip)) return clip;
        }
        var loaded = AudioClip.Load(Path.Combine(Directory, name + ".ogg"));
        lock (Cache) Cache[name] = loaded;
        return loaded;
    }

    /// <summary>The clip has been read (or found missing) already.</summary>
    public static bool IsLoaded(string name)
    {
        lock (Cache) return Cache.ContainsKey(name);
    }

    /// <summary>Forgets what was read (tests that move <see cref="Directory"/>).</summary>
    public static void ClearCache()
    {
        lock (Cache) Cache.Clear();
        _lines = null;
    }

    public static AudioClip?[] ClipList(string group) =>
        Lines.Where(l => l.Group == group).Select(l => Clip(l.Clip)).ToArray();

    private static AudioClip? Single(string group) => ClipList(group).FirstOrDefault();

    private static IReadOnlyList<RadioLine> ReadLines()
    {
        string path = Path.Combine(Directory, LinesFile);
        string[] rows;
        try
        {
            rows = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"radio lines \"{path}\" could not be read ({e.Message}); the radio stays silent");
            return Array.Empty<RadioLine>();
        }
        var lines = new List<RadioLine>();
        for (int i = 1; i < rows.Length; i++) // row 0 names the columns
        {
            if (rows[i].Length == 0) continue;
            var cells = rows[i].Split('\t');
            if (cells.Length != 3 || cells.Any(c => c.Length == 0))
            {
                Log.Warning($"radio lines \"{path}\" row {i + 1} is not clip, list and words; skipped");
                continue;
            }
            lines.Add(new RadioLine(cells[0], cells[1], cells[2]));
        }
        return lines;
    }

    /// <summary>The radio, its caption target and the music, as the mission scene has them.</summary>
    public static (interactive_sound_player Radio, ingame_music Music) Build()
    {
        var radioObject = new GameObject("radio");
        radioObject.AddComponent<AudioSource>();
        var radio = radioObject.AddComponent<interactive_sound_player>();
        radio.kill_them_all = ClipList("kill_them_all");
        radio.wave_sounds = ClipList("wave_sounds");
        radio.dont_waste_bullet = ClipList("dont_waste_bullet");
        radio.golden_bullet = ClipList("golden_bullet");
        radio.you_are_spotted = ClipList("you_are_spotted");
        radio.mission_accom = ClipList("mission_accom");
        radio.generic_mission_fail = ClipList("generic_mission_fail");
        radio.mans_left = ClipList("mans_left");
        radio.head_shot = Single("head_shot");
        radio.request_air_support = Single("request_air_support");
        radio.looser = Single("looser");
        radio.open_fire = Single("open_fire");
        radio.random_military_sound = Single("random_military_sound");
        radio.shoot_for_head = Single("shoot_for_head");
        radio.try_again = Single("try_again");
        radio.try_some_time = Single("try_some_time");
        radio.under_heavy_fire = Single("under_heavy_fire");
        radio.you_are_notgood = Single("you_are_notgood");
        radio.you_not_forjob = Single("you_not_forjob");
        radio.spotted_sound = Single("spotted_sound");
        radio.fire_sound = Clip(FireSound);
        radio.barrel_blast = Clip(BarrelBlast);

        var musicObject = new GameObject("ingame_music") { Tag = Tags.ingame_music };
        var source = musicObject.AddComponent<AudioSource>();
        source.Volume = MusicVolume;
        var music = musicObject.AddComponent<ingame_music>();
        music.clip1 = Clip(CalmMusic);
        music.clip2 = Clip(CombatMusic);
        return (radio, music);
    }

    /// <summary>The caption strip at the bottom of the HUD.</summary>
    public static radio_caption BuildCaption(GameObject hud, interactive_sound_player radio)
    {
        var holder = Group(hud, "radio_caption");
        var caption = holder.AddComponent<radio_caption>();
        // Low and left of centre, above the item keys' box of the desktop HUD and left of the touch
        // buttons on the right; the results screens hide it.
        var box = Panel(holder, "radio_caption_box", Bottom, new Vector2(-80f, -146f), new Vector2(620f, 50f),
            new Color(0.02f, 0.03f, 0.02f, 0.78f));
        box.RaycastTarget = false;
        var text = Label(box.GameObject, "radio_caption_text", "", TopLeft, Vector2.Zero, new Vector2(620f, 50f), 26f, Ink);
        text.RectTransform.Stretch();
        caption.caption_box = box.GameObject;
        caption.caption_text = text;
        caption.lines = Captions();
        caption.line_width = 600f;
        radio.caption = caption;
        return caption;
    }
}
