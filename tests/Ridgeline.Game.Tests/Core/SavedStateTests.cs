/*
 * Checks what the first start writes to the stored preferences, that a later start changes
 * nothing, and how mute, rifle ownership, sensitivity and composed keys read back. The tests reach
 * the store through the static Prefs and SavedState calls and rely on a live host whose store
 * begins empty. The last test turns to static fields of the game instead, which a new host has to
 * reset.
 */
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Tests.Core;

public class SavedStateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this host exists before the test
    /// body runs and no test sees another's values.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_fresh_installation_after_the_first_start_holds_the_first_values()
    {
        bool first = SavedState.InitialiseFirstRun();

        Assert.True(first);
        Assert.Equal(5, Prefs.GetInt(PrefKeys.total_coins));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.air_strike_count));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.medic_pack_count));
        // Buying armour leaves 0 under this key, so a first start has to store -1 to mean that
        // none is chosen.
        Assert.Equal(-1, Prefs.GetInt(PrefKeys.armour_selected));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.armour_equipped));
        // A zero could also be the answer for a missing key, so HasKey is what proves that it was
        // written.
        Assert.True(Prefs.HasKey(PrefKeys.armour_equipped));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.rate_us_pressed));
        Assert.True(Prefs.HasKey(PrefKeys.rate_us_pressed));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.first_time));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.levels_unlocked));
    }

    [Fact]
    public void A_second_start_changes_no_stored_value()
    {
        SavedState.InitialiseFirstRun();
        Prefs.SetInt(PrefKeys.total_coins, 740);
        Prefs.SetInt(PrefKeys.levels_unlocked, 31);
        Prefs.SetInt(PrefKeys.armour_selected, 0);
        // Taken after the player's own changes, so the comparison catches a balance put back to 5
        // as well as a key added or lost.
        var before = Prefs.Store.Keys.ToDictionary(k => k, k => Prefs.GetInt(k));

        bool first = SavedState.InitialiseFirstRun();

        Assert.False(first);
        Assert.Equal(before, Prefs.Store.Keys.ToDictionary(k => k, k => Prefs.GetInt(k)));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("no", false)]
    [InlineData("yes", true)]
    [InlineData("YES", false)]
    public void Sound_counts_as_muted_only_when_the_setting_says_yes(string? stored, bool muted)
    {
        // With null the key stays unwritten, which covers a setting nobody has touched.
        if (stored != null) Prefs.SetString(PrefKeys.Audio, stored);
        Assert.Equal(muted, SavedState.IsMuted(PrefKeys.Audio));
        Assert.False(SavedState.IsMuted(PrefKeys.Music));
    }

    [Fact]
    public void Rifle_one_is_owned_on_a_fresh_installation_and_the_others_are_not()
    {
        Assert.True(SavedState.IsRifleOwned(1));
        Assert.False(SavedState.IsRifleOwned(2));
        Assert.False(SavedState.IsRifleOwned(3));
        // No first-run call comes before this, yet the keys are stored by the time ownership has
        // been asked.
        Assert.Equal(1, Prefs.GetInt("weapons_unlocked_1"));
        Assert.True(Prefs.HasKey("weapons_unlocked_3"));
        Prefs.SetInt(PrefKeys.weapons_unlocked(2), 1);
        Assert.True(SavedState.IsRifleOwned(2));
    }

    /// <summary>
    /// The rows fit a doubled slider value held between 0.1 and 2.0: 0.01 gives 0.02 and is raised
    /// to 0.1, 40 gives 80 and is cut to 2.0. NaN falls back to 1.0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.0f)]
    [InlineData(0.01f, 0.1f)]
    [InlineData(-3f, 0.1f)]
    [InlineData(1.0f, 2.0f)]
    [InlineData(40f, 2.0f)]
    [InlineData(float.NaN, 1.0f)]
    public void Sensitivity_never_leaves_its_range_whatever_the_slider_reports(float slider, float stored)
    {
        Assert.Equal(1.0f, SavedState.Sensitivity);
        SavedState.SetSensitivityFromSlider(slider);
        Assert.Equal(stored, Prefs.GetFloat(PrefKeys.sen_value), 5);
    }

    [Fact]
    public void Composed_keys_are_plain_concatenations()
    {
        Assert.Equal("weapons_unlocked_12", PrefKeys.weapons_unlocked(12));
        Assert.Equal("weapon_3_clipsize", PrefKeys.weapon_upgrade(3, PrefKeys.upgrade_clipsize));
        Assert.Equal("shield_0", PrefKeys.shield(0));
    }

    [Fact]
    public void Process_wide_values_start_at_zero_for_every_host()
    {
        GameManager.level_no = 42;
        GameManager.soldier_killed = 7;
        GameManager1.isSoundMute = true;
        // Constructing the second host is what resets the static values, while the first one is
        // still open.
        using (new HeadlessHost()) { }
        Assert.Equal(0, GameManager.level_no);
        Assert.Equal(0, GameManager.soldier_killed);
        Assert.False(GameManager1.isSoundMute);
        Assert.Equal(30, Ridgeline.Game.Frontend.mission_sel_locking.levels_in_mission);
    }
}
