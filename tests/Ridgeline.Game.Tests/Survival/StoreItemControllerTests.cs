/*
 * Checks how air strikes and medic kits are counted, spent and shown. Build writes the saved
 * counts, assembles a HUD with a player and two item buttons, and lets SupportHud.Attach connect
 * them; tests then click the buttons and compare the saved preferences, the labels and the
 * player's damage. The preferences are the shared state, so they are set before the parts that
 * read them are created. Spending is limited per frame, which makes the placement of host.Step
 * between clicks part of what is tested.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content.Support;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using static Ridgeline.Game.Tests.Mission.MissionFixture;

namespace Ridgeline.Game.Tests.Survival;

public class StoreItemControllerTests
{
    /// <summary>
    /// Player is null when the rig was built without one, despite its non-nullable type, so a test
    /// that passes withPlayer: false must not touch it.
    /// </summary>
    private sealed record Rig(InGameGUI Gui, store_item_controller Items, player_damage_controller Player, item_buttons Buttons,
        Button Strike, Button Kit);

    /// <summary>HUD, player and item controller, with the HUD's item buttons wired as in the mission.</summary>
    private static Rig Build(int? strikes, int? kits, bool withPlayer = true)
    {
        // A null count leaves its key unwritten, as on a fresh installation, while 0 stores a real
        // zero. The two lead to different results: the first mission hands out one of each, a
        // stored zero stays zero.
        NoArmour();
        if (strikes != null) Prefs.SetInt(PrefKeys.air_strike_count, strikes.Value);
        if (kits != null) Prefs.SetInt(PrefKeys.medic_pack_count, kits.Value);
        GameManager.level_no = 1;
        var (_, gui, _) = Hud();
        var player = withPlayer ? new GameObject("player") { Tag = Tags.Player }.AddComponent<player_damage_controller>() : null;
        var play = new GameObject("play_controls");
        // The buttons carry the names SupportHud defines and sit under the object passed to
        // Attach, so they have to exist before that call.
        new GameObject(SupportHud.AirStrikeButton, play.Transform).AddComponent<Button>();
        new GameObject(SupportHud.MedicKitButton, play.Transform).AddComponent<Button>();
        gui.air_strike_count = Label("air_strike_count");
        gui.medi_kit_count = Label("medi_kit_count");
        gui.health_value_count = Label("health");
        var support = SupportHud.Attach(gui, play);
        return new Rig(gui, support.Items, player!, support.Buttons, support.Buttons.air_strike_button!, support.Buttons.medic_kit_button!);
    }

    [Fact]
    public void A_first_mission_on_a_fresh_installation_gives_one_strike_one_kit_and_no_shield()
    {
        using var host = new HeadlessHost();
        var rig = Build(strikes: null, kits: null);
        host.Step();

        // The default of -1 tells a key that was never written from a stored zero, which matters
        // most for the shield count.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.air_strike_count, -1));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.medic_pack_count, -1));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.shield_count, -1));
        Assert.Equal("1", rig.Gui.air_strike_count!.Value);
        Assert.Equal("1", rig.Gui.medi_kit_count!.Value);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// overall_damage counts upwards from 0 at full health, and a value below 0 is armour. A kit
    /// sets it to 0, so 70 damage is healed and 40 points of armour are given up alike; both end at
    /// 100 health.
    /// </summary>
    [Theory]
    [InlineData(70f, 100)]
    [InlineData(-40f, 100)] // armour left is lost with it
    [InlineData(99.5f, 100)]
    public void A_medic_kit_restores_full_health_at_once_and_one_kit_is_gone(float damage, int health)
    {
        using var host = new HeadlessHost();
        var rig = Build(strikes: 0, kits: 2);
        host.Step();
        rig.Player.overall_damage = damage;

        // No frame is stepped between the click and the checks, so healing, saving and the label
        // must all be done inside the click itself.
        Assert.True(rig.Kit.Click());

        Assert.Equal(0f, rig.Player.overall_damage);
        Assert.Equal(health, rig.Gui.player_health);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.medic_pack_count));
        Assert.Equal("1", rig.Gui.medi_kit_count!.Value);
        Assert.Equal(Color.White, rig.Kit.NormalTint);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Two_presses_in_one_frame_spend_one_kit_and_the_next_frame_can_spend_another()
    {
        using var host = new HeadlessHost();
        var rig = Build(strikes: 0, kits: 3);
        host.Step();
        rig.Player.overall_damage = 60f;

        // Both clicks fall in the same frame, so only the first may spend: 3 becomes 2, in the
        // store and in the controller.
        rig.Kit.Click();
        rig.Kit.Click();
        Assert.Equal(2, Prefs.GetInt(PrefKeys.medic_pack_count));
        Assert.Equal(2, rig.Items.medic_pack_count);

        // A new frame lifts the limit. No damage has been dealt since the first kit, so this one
        // is spent at full health: being unhurt does not block a kit.
        host.Step();
        rig.Kit.Click();
        Assert.Equal(1, Prefs.GetInt(PrefKeys.medic_pack_count));
    }

    [Fact]
    public void With_no_kits_the_button_looks_empty_says_why_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        var rig = Build(strikes: 0, kits: 0);
        host.Step();
        rig.Player.overall_damage = 70f;

        rig.Kit.Click();
        // Clicked after the kit button, so the hint checked below must be the one about air
        // strikes: the later message replaces the earlier.
        rig.Strike.Click();
        host.Step();

        Assert.Equal(70f, rig.Player.overall_damage);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.medic_pack_count, -1));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.air_strike_count, -1));
        Assert.Null(FindObjectOfJet());
        Assert.Equal(item_buttons.Empty, rig.Kit.NormalTint);
        Assert.Equal(item_buttons.Empty, rig.Strike.NormalTint);
        Assert.True(rig.Buttons.hint!.GameObject.ActiveSelf);
        Assert.Equal(item_buttons.NoAirStrikes, rig.Buttons.hint.Value);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("item"));

        // The margin of 0.1 s carries the clock past the time the hint stays up.
        host.StepSeconds(item_buttons.HintSeconds + 0.1f);
        Assert.False(rig.Buttons.hint.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_kit_is_not_spent_on_a_dead_player_nor_without_one()
    {
        using var host = new HeadlessHost();
        var rig = Build(strikes: 0, kits: 2);
        host.Step();
        // More than the 100 health there is, so the player dies; the HUD must then read 0 and not
        // a negative number.
        rig.Player.make_damage(150f);
        Assert.True(rig.Player.is_player_dead);

        rig.Kit.Click();
        Assert.Equal(2, Prefs.GetInt(PrefKeys.medic_pack_count));
        Assert.Equal(0, rig.Gui.player_health);
        // The first host is closed here so that the second starts with a world of its own. The
        // using declaration disposes it again when the method ends, so Dispose has to tolerate a
        // second call.
        host.Dispose();

        using var host2 = new HeadlessHost();
        var alone = Build(strikes: 0, kits: 2, withPlayer: false);
        host2.Step();
        alone.Kit.Click();
        Assert.Equal(2, Prefs.GetInt(PrefKeys.medic_pack_count));
    }

    [Fact]
    public void One_press_with_three_strikes_launches_one_jet_and_leaves_two()
    {
        using var host = new HeadlessHost();
        var rig = Build(strikes: 3, kits: 0);
        host.Step();

        // One click has to yield one jet however many strikes are in stock; the store, the label
        // and the HUD's total all drop from 3 to 2.
        rig.Strike.Click();
        host.Step();

        Assert.Single(World.Current.FindObjectsOfType<air_strike_movement>());
        Assert.Equal(2, Prefs.GetInt(PrefKeys.air_strike_count));
        Assert.Equal("2", rig.Gui.air_strike_count!.Value);
        Assert.Equal(2, rig.Gui.total_air_strikes);
    }

    [Fact]
    public void Counts_re_read_on_refresh_follow_the_saved_values_and_a_negative_one_reads_zero()
    {
        using var host = new HeadlessHost();
        var rig = Build(strikes: 1, kits: 1);
        host.Step();

        // Changes the store behind the controller's back. Only refresh_values makes the labels
        // follow, and a stored -3 is shown as 0.
        Prefs.SetInt(PrefKeys.air_strike_count, 4);
        Prefs.SetInt(PrefKeys.medic_pack_count, -3);
        rig.Gui.refresh_values();

        Assert.Equal("4", rig.Gui.air_strike_count!.Value);
        Assert.Equal("0", rig.Gui.medi_kit_count!.Value);
    }

    /// <summary>
    /// Null when no jet is in the world, which is how a test sees that no strike was launched.
    /// </summary>
    private static air_strike_movement? FindObjectOfJet() => World.Current.FindObjectOfType<air_strike_movement>();
}
