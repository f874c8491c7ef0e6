/*
 * Ties a slider to one setting through two delegates: showing it reads the setting into the slider
 * and its label, and moving it writes the new value back and relabels it.
 */
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Frontend.Settings;

/// <summary>A slider for one number setting, with its value written beside it.</summary>
public sealed class setting_slider : Component
{
    public Func<float>? read;
    public Action<float>? write;
    public Text? value_label;
    /// <summary>How the value reads: "{0:0}%" of the value × <see cref="label_factor"/>, "{0:0}°"…</summary>
    public string label_format = "{0:0}";
    public float label_factor = 1f;

    private Slider? _slider;
    private bool _listening;

    protected override void OnEnable() => Show();

    protected override void Start()
    {
        _slider = GetComponent<Slider>();
        if (_slider != null && !_listening)
        {
            _slider.OnValueChanged = v =>
            {
                write?.Invoke(v);
                Label(v);
            };
            _listening = true;
        }
        Show();
    }

    public void Show()
    {
        // OnEnable can get here before Start has looked the slider up, so it is fetched on first
        // need.
        _slider ??= GetComponent<Slider>();
        if (_slider == null || read == null) return;
        float v = read();
        // Set without notifying, so that a redraw does not write the setting back through
        // OnValueChanged.
        _slider.SetValueWithoutNotify(v);
        Label(v);
    }

    private void Label(float v)
    {
        if (value_label == null) return;
        // With factor 100 and format "{0:0}%", a value of 0.5 reads "50%".
        FrontText.Set(value_label, string.Format(CultureInfo.InvariantCulture, label_format, v * label_factor), language_changer.language_number);
    }
}
