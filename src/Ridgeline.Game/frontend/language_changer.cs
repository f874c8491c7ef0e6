using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.Text;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// A label or picture that follows the interface language: it redraws when shown, before its first
/// frame and on <see cref="change_runtime"/>. Arabic (language 5) is shaped before display.
/// </summary>
public partial class language_changer : Component
{
    /// <summary>Current interface language index; 5 is Arabic.</summary>
    public static int language_number;

    /// <summary>The label's text in each language, indexed by language number.</summary>
    public string[] texts = Array.Empty<string>();
    /// <summary>The picture in each language, indexed by language number.</summary>
    public string?[] textures = Array.Empty<string?>();
    public Image? my_image;
    public Text? my_text;

    /// <summary>Labels built from the string tables: the texts of one key.</summary>
    public static language_changer For(Text label, string key)
    {
        var changer = label.GetComponent<language_changer>() ?? label.GameObject.AddComponent<language_changer>();
        changer.texts = GameText.All(key);
        return changer;
    }

    private TextAlignment? _authoredAlignment;

    /// <summary>
    /// A label authored in English follows the interface language when its text is one of the
    /// table's strings; other labels (numbers, names) are left as they are. Returns the changer, if any.
    /// </summary>
    public static language_changer? ForEnglish(Text label)
    {
        if (label.GetComponent<language_changer>() != null) return null;
        var key = GameText.KeyOf(label.Value);
        return key == null ? null : For(label, key);
    }

    protected override void Awake()
    {
        SavedState.SetIntIfAbsent(PrefKeys.language_selected, GameText.English);
        language_number = Prefs.GetInt(PrefKeys.language_selected, GameText.English);
        if (!GameText.IsLanguage(language_number))
        {
            // A damaged or foreign value: say so once and go on in the first language.
            Log.Warning($"language: stored \"{PrefKeys.language_selected}\" {language_number} is not a language of the game; using English");
            Prefs.SetInt(PrefKeys.language_selected, GameText.English);
            language_number = GameText.English;
        }
        my_image = GetComponent<Image>();
        my_text = GetComponent<Text>();
    }

    protected override void OnEnable() => Redraw();

    protected override void Start() => Redraw();

    public void change_runtime() => Redraw();

    private void Redraw()
    {
        int k = language_number;
        if (my_text != null)
        {
            // Right-to-left text reads from the right edge: a left-set label swaps sides.
            _authoredAlignment ??= my_text.Alignment;
            my_text.Alignment = k == GameText.Arabic ? Mirrored(_authoredAlignment.Value) : _authoredAlignment.Value;
            string value = Pick(texts, k) ?? my_text.Value;
            if (k == GameText.Arabic)
            {
                my_text.Value = ArabicShaper.Shape(value, keepMarks: false, easternDigits: true);
                my_text.PreShaped = true;
            }
            else
            {
                my_text.Value = value;
                my_text.PreShaped = false;
            }
        }
        if (my_image != null && Pick(textures, k) is { } sprite) my_image.Sprite = sprite;
    }

    public static TextAlignment Mirrored(TextAlignment a) => ((int)a % 3) switch
    {
        0 => a + 2,
        2 => a - 2,
        _ => a,
    };

    private static T? Pick<T>(T[] items, int k) where T : class?
    {
        if (k >= 0 && k < items.Length && items[k] != null) return items[k];
        // A stored number beyond the authored languages falls back to the first one.
        return items.Length > GameText.English ? items[GameText.English] : null;
    }
}
