using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Frontend;

/// <summary>Names the chosen mission over the level grid ("MISSION 2 — MOUNTAIN PASS"), in the interface language.</summary>
public sealed class mission_name_label : Component
{
    /// <summary>String keys of the missions' names, by mission index.</summary>
    public string[] names = Array.Empty<string>();

    protected override void OnEnable()
    {
        var label = GetComponent<Text>();
        if (label == null) return;
        int m = main_menu_1.mission_no;
        int k = language_changer.language_number;
        string number = (m + 1).ToString(CultureInfo.InvariantCulture);
        string name = m >= 0 && m < names.Length ? GameText.Get(names[m], k) : "";
        FrontText.Set(label, $"{GameText.Get(Str.mission, k)} {number} — {name}", k);
    }
}
