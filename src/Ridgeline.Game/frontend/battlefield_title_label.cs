using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Frontend;

/// <summary>Names the battlefield of the level being started ("OIL REFINERY") on the mission's start screen, in its colour.</summary>
public sealed class battlefield_title_label : Component
{
    /// <summary>Battlefield file name of every level, by level number (0 unused).</summary>
    public string[] battlefield_of_level = Array.Empty<string>();
    /// <summary>The battlefield's place in the battlefield list, by level number.</summary>
    public int[] order_of_level = Array.Empty<int>();

    protected override void OnEnable()
    {
        var label = GetComponent<Text>();
        if (label == null) return;
        int level = GameManager.level_no;
        int k = language_changer.language_number;
        bool known = level > 0 && level < battlefield_of_level.Length;
        FrontText.Set(label, known ? BattlefieldTitles.Title(battlefield_of_level[level], k) : "", k);
        if (known && level < order_of_level.Length) label.Color = BattlefieldTitles.Colour(order_of_level[level]);
    }
}
