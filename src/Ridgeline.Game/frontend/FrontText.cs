using Ridgeline.Engine.Text;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Frontend;

/// <summary>Writes a computed string (a number, a state) into a label in the current language's way.</summary>
public static class FrontText
{
    public static void Set(Text label, string value, int language)
    {
        if (language == GameText.Arabic)
        {
            label.Value = ArabicShaper.Shape(value, keepMarks: false, easternDigits: true);
            label.PreShaped = true;
        }
        else
        {
            label.Value = value;
            label.PreShaped = false;
        }
    }

    public static string Get(string key) => GameText.Get(key, language_changer.language_number);
}
