using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Frontend;

/// <summary>
/// The icon of a music or sound toggle: <see cref="image_2"/> while the setting is muted,
/// <see cref="image_1"/> otherwise. Each toggle names the setting it shows, so its first icon is right.
/// </summary>
public sealed class sprite_switch : Component
{
    public string? image_1;
    public string? image_2;
    public Image? image_com;
    /// <summary>The preference this icon shows at first display: "Music" or "Audio".</summary>
    public string setting_key = PrefKeys.Music;
    /// <summary>Optional caption that reads on/off alongside the icon.</summary>
    public Text? state_label;
    public string[] on_texts = Array.Empty<string>();
    public string[] off_texts = Array.Empty<string>();

    protected override void Start()
    {
        image_com ??= GetComponent<Image>() ?? GetComponentInChildren<Image>();
        Show(setting_key);
    }

    public void sprite_swap() => Show(PrefKeys.Music);

    public void sprite_swap2() => Show(PrefKeys.Audio);

    /// <summary>True while the icon shows the muted sprite.</summary>
    public bool ShowsMuted { get; private set; }

    private void Show(string key)
    {
        ShowsMuted = SavedState.IsMuted(key);
        if (image_com != null) image_com.Sprite = ShowsMuted ? image_2 : image_1;
        if (state_label != null)
        {
            var texts = ShowsMuted ? off_texts : on_texts;
            int k = language_changer.language_number;
            string value = k >= 0 && k < texts.Length ? texts[k] : texts.Length > 1 ? texts[1] : "";
            FrontText.Set(state_label, value, k);
        }
    }
}
