/*
 * Follows the sensitivity setting from the stored preference through the slider to
 * MouseLook.sensitivity and back. The slider shows half the stored number, and the stored number
 * is the multiplier that aiming uses. Both Prefs.Store and MouseLook.sensitivity are static, so
 * each test installs its own memory store before it adds the component, which reads the store as
 * soon as it is enabled.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Aiming;

public class SensitivityTests
{
    /// <summary>
    /// The slider is linked only after AddComponent has enabled the setting, so the stored value is
    /// loaded first and the slider is filled in on a later step. Tests that read or move the slider
    /// therefore step the host first.
    /// </summary>
    private static (sensitivity_value setting, Slider slider) Settings()
    {
        var canvas = new GameObject("settings").AddComponent<Canvas>();
        var obj = new GameObject("sensitivity_slider", canvas.Transform);
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100f, 100f), new Vector2(400f, 40f));
        var slider = obj.AddComponent<Slider>();
        var setting = obj.AddComponent<sensitivity_value>();
        setting.sen_slider = slider;
        return (setting, slider);
    }

    [Theory]
    [InlineData(2f, 1f, 2f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(0.5f, 0.25f, 0.5f)]
    [InlineData(0.1f, 0.05f, 0.1f)]
    public void The_slider_shows_half_the_stored_sensitivity_and_aiming_uses_all_of_it(float stored, float shown, float multiplier)
    {
        using var host = new HeadlessHost();
        Prefs.Store = new MemoryPreferenceStore();
        Prefs.SetFloat(PrefKeys.sen_value, stored);

        var (_, slider) = Settings();
        host.Step();

        Assert.Equal(shown, slider.Value, 5);
        Assert.Equal(multiplier, MouseLook.sensitivity, 5);
    }

    [Fact]
    public void A_fresh_install_stores_one_the_first_time_the_setting_is_enabled()
    {
        using var host = new HeadlessHost();
        Prefs.Store = new MemoryPreferenceStore();

        var (_, slider) = Settings();

        // Checked before any step, which pins the writing of the default to enabling and not to
        // the first frame.
        Assert.True(Prefs.HasKey(PrefKeys.sen_value));
        Assert.Equal(1f, Prefs.GetFloat(PrefKeys.sen_value));
        host.Step();
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal(1f, MouseLook.sensitivity);
    }

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0.02f, 0.1f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.7f, 1.4f)]
    [InlineData(1f, 2f)]
    public void Moving_the_slider_stores_twice_its_value_kept_between_a_tenth_and_two(float sliderValue, float stored)
    {
        using var host = new HeadlessHost();
        Prefs.Store = new MemoryPreferenceStore();
        var (_, slider) = Settings();
        host.Step();

        // The change is handled inside this assignment, with no step. For 0.02 the double, 0.04,
        // is raised to 0.1, and the slider is then moved to 0.05 to match.
        slider.Value = sliderValue;

        Assert.Equal(stored, Prefs.GetFloat(PrefKeys.sen_value), 5);
        Assert.Equal(stored, MouseLook.sensitivity, 5);
        Assert.Equal(stored / 2f, slider.Value, 5);
    }

    [Theory]
    [InlineData(7f, 2f)]
    [InlineData(-3f, 0.1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void A_stored_sensitivity_out_of_range_is_pulled_back_with_a_warning(float broken, float kept)
    {
        using var host = new HeadlessHost();
        Prefs.Store = new MemoryPreferenceStore();
        Prefs.SetFloat(PrefKeys.sen_value, broken);

        // No slider is linked here: the range check must work in a mission, where the component
        // only applies the value. Finite values go to the nearer bound, but NaN and infinity go
        // back to 1.
        new GameObject("mission_settings").AddComponent<sensitivity_value>();

        Assert.Equal(kept, MouseLook.sensitivity, 5);
        Assert.Equal(kept, Prefs.GetFloat(PrefKeys.sen_value), 5);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(PrefKeys.sen_value));
    }

    [Fact]
    public void Stored_sensitivity_two_doubles_the_turn_per_pixel()
    {
        using var host = new HeadlessHost();
        Prefs.Store = new MemoryPreferenceStore();
        Prefs.SetFloat(PrefKeys.sen_value, 2f);
        var rig = AimRig.Build(host, new Vector3(60f, -60f, 0f), fov: 40f);
        rig.Player.GameObject.AddComponent<sensitivity_value>();
        rig.FinishPan();

        rig.Drag(new Vector2(600f, 400f), new Vector2(15f, 0f), 3);

        // Three moves of 15 pixels are 45, or 3 degrees at a field of view of 40, and the stored 2
        // doubles that to 6.
        Assert.Equal(6f, rig.Look.rotationXtemp, 3);
    }
}
