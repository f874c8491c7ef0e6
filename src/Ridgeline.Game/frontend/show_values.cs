using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Frontend;

/// <summary>Which saved figure a <see cref="show_values"/> label shows.</summary>
public enum value_type { coins = 0, stars = 1, medic = 2, airstrike = 3 }

/// <summary>
/// A counter label for the coins, medic kits or air strikes: redraws from the saved value when it
/// is shown, before its first frame and whenever its owner asks, so every counter stays true.
/// </summary>
public sealed class show_values : Component
{
    public value_type type;
    public int coins_count, medic, airstrike;
    public Text? text;
    public int total_str;

    protected override void OnEnable() => show();

    protected override void Start() => show();

    public void show()
    {
        switch (type)
        {
            case value_type.coins:
                coins_count = Prefs.GetInt(PrefKeys.total_coins);
                Write(coins_count);
                break;
            case value_type.stars:
                Write(total_str);
                break;
            case value_type.medic:
                medic = Prefs.GetInt(PrefKeys.medic_pack_count);
                Write(medic);
                break;
            case value_type.airstrike:
                airstrike = Prefs.GetInt(PrefKeys.air_strike_count);
                Write(airstrike);
                break;
            default:
                Log.Debug("select your type");
                break;
        }
    }

    /// <summary>Every counter label in the scene redraws.</summary>
    public static void ShowAll()
    {
        foreach (var label in FindObjectsOfType<show_values>()) label.show();
    }

    private void Write(int value)
    {
        if (text != null) text.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
