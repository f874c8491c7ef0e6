using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// On the level panel: marks every level of the chosen mission with the battlefield it is fought
/// on (a short name and a colour strip on its button, locked or not), and names the battlefield of
/// the level under the highlight in full below the grid ("LEVEL 11 — OIL REFINERY").
/// Arrays by position are 1-based like the panel's; element 0 is not used.
/// </summary>
public sealed class level_battlefield_marks : Component
{
    /// <summary>Battlefield file name of every level, by level number (0 unused).</summary>
    public string[] battlefield_of_level = Array.Empty<string>();
    /// <summary>The battlefield's place in the battlefield list, by level number; picks its colour.</summary>
    public int[] order_of_level = Array.Empty<int>();

    public Button?[] buttons = Array.Empty<Button?>();
    public Text?[] short_names = Array.Empty<Text?>();
    public Text?[] locked_short_names = Array.Empty<Text?>();
    public Image?[] strips = Array.Empty<Image?>();
    public Image?[] locked_strips = Array.Empty<Image?>();
    public Text? detail;
    public menu_navigation? navigation;

    private int _shownPosition = -1, _shownLanguage = -1, _shownMission = -1;

    /// <summary>The level number of a position in the chosen mission.</summary>
    public static int LevelOf(int mission, int position) => mission * mission_sel_locking.levels_in_mission + position;

    protected override void OnEnable()
    {
        int m = main_menu_1.mission_no;
        int k = language_changer.language_number;
        for (int p = 1; p <= mission_sel_locking.levels_in_mission; p++)
        {
            int level = LevelOf(m, p);
            if (level >= battlefield_of_level.Length) continue;
            string name = battlefield_of_level[level];
            var colour = BattlefieldTitles.Colour(level < order_of_level.Length ? order_of_level[level] : 0);
            string shortName = BattlefieldTitles.Short(name, k);
            SetText(At(short_names, p), shortName, k);
            SetText(At(locked_short_names, p), shortName, k);
            SetColour(At(strips, p), colour);
            // Locked levels show where they lie too, dimmer.
            SetColour(At(locked_strips, p), new Color(colour.R * 0.6f, colour.G * 0.6f, colour.B * 0.6f, 0.9f));
        }
        ShowDetail(force: true);
    }

    protected override void Update() => ShowDetail(force: false);

    /// <summary>The position the detail line names: the highlighted level, else the last open one.</summary>
    public int DetailPosition()
    {
        var focused = navigation?.Focused;
        if (focused != null)
            for (int p = 1; p < buttons.Length; p++)
                if (ReferenceEquals(buttons[p], focused)) return p;
        int last = 0;
        for (int p = 1; p < buttons.Length; p++)
            if (buttons[p] is { } b && b.GameObject.ActiveInHierarchy) last = p;
        return last;
    }

    private void ShowDetail(bool force)
    {
        if (detail == null) return;
        int p = DetailPosition();
        int k = language_changer.language_number;
        // Only when something changed: the line is rebuilt as text, so not every frame.
        if (!force && p == _shownPosition && k == _shownLanguage && main_menu_1.mission_no == _shownMission) return;
        _shownPosition = p;
        _shownLanguage = k;
        _shownMission = main_menu_1.mission_no;
        int level = LevelOf(main_menu_1.mission_no, p);
        if (p <= 0 || level >= battlefield_of_level.Length)
        {
            FrontText.Set(detail, "", k);
            return;
        }
        string number = level.ToString(CultureInfo.InvariantCulture);
        FrontText.Set(detail, $"{GameText.Get(Str.level, k)} {number} — {BattlefieldTitles.Title(battlefield_of_level[level], k)}", k);
        if (level < order_of_level.Length) detail.Color = BattlefieldTitles.Colour(order_of_level[level]);
    }

    private static T? At<T>(T?[] items, int i) where T : class => i >= 0 && i < items.Length ? items[i] : null;

    private static void SetText(Text? label, string value, int language)
    {
        if (label != null) FrontText.Set(label, value, language);
    }

    private static void SetColour(Image? strip, Color colour)
    {
        if (strip != null) strip.Color = colour;
    }
}
