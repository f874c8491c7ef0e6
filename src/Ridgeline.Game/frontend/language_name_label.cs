using Ridgeline.Engine;
using Ridgeline.Engine.Text;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Frontend;

/// <summary>Shows the current interface language by its own name (Arabic with its vowel marks), redrawn when shown.</summary>
public sealed class language_name_label : Component
{
    protected override void OnEnable() => Redraw();

    protected override void Start() => Redraw();

    private void Redraw()
    {
        var label = GetComponent<Text>();
        if (label == null) return;
        int k = GameText.IsLanguage(language_changer.language_number) ? language_changer.language_number : GameText.English;
        string name = GameText.LanguageNames[k];
        label.PreShaped = k == GameText.Arabic;
        label.Value = label.PreShaped ? ArabicShaper.Shape(name, keepMarks: true, easternDigits: true) : name;
    }
}
