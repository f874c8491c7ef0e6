using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// Keeps the sensitivity slider, the stored "sen_value" and the aiming multiplier in step. The
/// slider shows half the stored value, so its 0..1 covers the stored 0.1..2. Without a slider
/// it still loads the stored value into the aiming, which is how a mission picks it up.
/// </summary>
public sealed class sensitivity_value : Component
{
    public Slider? sen_slider;

    private bool _listening;

    protected override void OnEnable() => set_value();

    protected override void Start()
    {
        if (sen_slider != null && !_listening)
        {
            sen_slider.AddTarget(this, nameof(on_slider_change));
            _listening = true;
        }
        set_value();
    }

    public void set_value()
    {
        float v;
        if (Prefs.HasKey(PrefKeys.sen_value))
        {
            float stored = Prefs.GetFloat(PrefKeys.sen_value, 1f);
            if (!float.IsFinite(stored) || stored < SavedState.MinSensitivity || stored > SavedState.MaxSensitivity)
            {
                float kept = float.IsFinite(stored) ? Math.Clamp(stored, SavedState.MinSensitivity, SavedState.MaxSensitivity) : 1f;
                Log.Warning($"sensitivity: stored \"{PrefKeys.sen_value}\" {stored} is out of range; using {kept}");
                Prefs.SetFloat(PrefKeys.sen_value, kept);
                stored = kept;
            }
            v = stored * 0.5f;
        }
        else
        {
            Prefs.SetFloat(PrefKeys.sen_value, 1f);
            v = 0.5f;
        }
        sen_slider?.SetValueWithoutNotify(v);
        MouseLook.sensitivity = 2f * v;
    }

    public void on_slider_change()
    {
        if (sen_slider == null) return;
        SavedState.SetSensitivityFromSlider(sen_slider.Value);
        set_value();
    }
}
