using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Survival;

/// <summary>
/// The words of the radio line that is playing, at the bottom of the screen. Shown for the length
/// of the line (never less than <see cref="MinSeconds"/>), counted in real time while the game
/// runs, so a paused game keeps the caption and the slow kill camera does not stretch it.
/// </summary>
public sealed class radio_caption : Component
{
    public const float MinSeconds = 1.6f, AfterSeconds = 0.4f;

    public GameObject? caption_box;
    public Text? caption_text;
    /// <summary>Clip name → words. Clips without words (effects) show nothing.</summary>
    public IReadOnlyDictionary<string, string> lines = new Dictionary<string, string>();

    /// <summary>Largest size of the words; a long line is set smaller so it stays on one line in the box.</summary>
    public float max_font_size = 26f;
    /// <summary>Room for the words across the box, in canvas units.</summary>
    public float line_width = 660f;
    /// <summary>Width of an average glyph as a share of the font size (the shipped sans face).</summary>
    public const float GlyphWidthPerSize = 0.5f;
    /// <summary>Smallest size the words are set at, however long the line.</summary>
    public const float MinFontSize = 20f;

    /// <summary>Screens that carry their own words (the results): the caption keeps out of their way.</summary>
    public GameObject?[] hidden_by = Array.Empty<GameObject?>();

    public bool captions_on = true;
    public float time_left;

    protected override void Awake()
    {
        captions_on = Prefs.GetInt(PrefKeys.captions_shown, 1) != 0;
        caption_box?.SetActive(false);
    }

    public void show(AudioClip? clip)
    {
        if (clip == null || !captions_on || !lines.TryGetValue(clip.Name, out var words)) return;
        if (caption_text != null)
        {
            caption_text.Value = words;
            caption_text.FontSize = Math.Clamp(line_width / (Math.Max(1, words.Length) * GlyphWidthPerSize), MinFontSize, max_font_size);
        }
        time_left = Math.Max(MinSeconds, (float)clip.Length) + AfterSeconds;
        caption_box?.SetActive(!Covered());
    }

    protected override void Update()
    {
        if (time_left <= 0f) return;
        if (Covered()) caption_box?.SetActive(false);
        if (Time.TimeScale <= 0f) return;
        time_left -= Time.UnscaledDeltaTime;
        if (time_left <= 0f) caption_box?.SetActive(false);
    }

    private bool Covered()
    {
        foreach (var o in hidden_by)
            if (o != null && o.ActiveInHierarchy) return true;
        return false;
    }
}
