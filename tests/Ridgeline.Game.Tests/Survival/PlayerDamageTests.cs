/*
 * Checks how the player takes damage and how the health displays follow. Damage adds up in
 * overall_damage, which starts at 0, or below zero with armour, and kills at 100; the HUD shows
 * 100 minus that figure, held between 0 and 100. After a hit can_damage stays false for
 * healed_time seconds, so tests step past that time when the next hit must count. Most player
 * tests call Build, then step once so that startup runs before the first hit. Two smaller classes
 * cover the health bar strip and the target figure.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Tests.Mission;
using static Ridgeline.Game.Tests.Mission.MissionFixture;
using Color = Ridgeline.Engine.Color;
using Ridgeline.Game.Content;

namespace Ridgeline.Game.Tests.Survival;

public class PlayerDamageTests
{
    private sealed class Rig
    {
        public required player_damage_controller Player;
        public required InGameGUI Gui;
        /// <summary>
        /// Sits on the same object as the HUD, so it hears the messages sent there and can count
        /// the deaths reported.
        /// </summary>
        public required MessageProbe Deaths;
        public required Image Overlay;
    }

    /// <summary>A HUD that records "player_dead", and the player with a red overlay, on a given level.</summary>
    private static Rig Build(int level = 1, bool armourPreset = false)
    {
        // Armour is cleared unless the caller has already written its own armour preferences,
        // which must happen before this call.
        if (!armourPreset) NoArmour();
        // The level is set before the player exists, because the recovery time depends on it.
        GameManager.level_no = level;
        var hud = new GameObject("hud") { Tag = Tags.ingamegui };
        var gui = hud.AddComponent<InGameGUI>();
        var deaths = hud.AddComponent<MessageProbe>();
        var overlay = new GameObject("damage_overlay").AddComponent<Image>();
        overlay.Color = new Color(0.8f, 0f, 0f, 0.6f);
        var player = new GameObject("player") { Tag = Tags.Player }.AddComponent<player_damage_controller>();
        player.damage_shower_texture = overlay;
        return new Rig { Player = player, Gui = gui, Deaths = deaths, Overlay = overlay };
    }

    /// <summary>
    /// Damage after the four hits is 30, 60, 90 and 120. The last would give -20, which the HUD
    /// shows as 0.
    /// </summary>
    private static readonly int[] expected = new[] { 70, 40, 10, 0 };

    [Fact]
    public void Four_hits_of_thirty_after_each_recovery_read_seventy_forty_ten_then_kill_once()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        host.Step();
        Assert.Equal(100, rig.Gui.player_health);

        var readings = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            rig.Player.make_damage(30f);
            readings.Add(rig.Gui.player_health);
            // At level 1 recovery takes 1.15 s, so 1.2 s is just enough for the next hit to find
            // the player open again.
            host.StepSeconds(1.2f);
        }
        Assert.Equal(expected, readings);
        Assert.True(rig.Player.is_player_dead);
        Assert.Equal(1, rig.Deaths.Count(Messages.player_dead));

        // A hit on a dead player is ignored: the total stays at 120 instead of reaching 150, and
        // no second death is sent.
        rig.Player.make_damage(30f);
        Assert.Equal(1, rig.Deaths.Count(Messages.player_dead));
        Assert.Equal(120f, rig.Player.overall_damage);
    }

    [Fact]
    public void A_light_hit_during_recovery_is_lost()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        host.Step();
        rig.Player.make_damage(5f);
        host.StepSeconds(0.5f);
        // Only 0.5 s of the 1.15 s recovery has passed, so the total stays at 5 instead of 10.
        rig.Player.make_damage(5f);
        Assert.Equal(5f, rig.Player.overall_damage);
    }

    [Fact]
    public void A_heavy_hit_counts_during_recovery_and_restarts_it()
    {
        using var host = new HeadlessHost();
        var rig = Build(level: 1); // 1.15 s recovery
        host.Step();
        rig.Player.make_damage(5f);
        host.StepSeconds(0.1f);
        // A hit of 12 gets through the recovery that stops a hit of 5, giving 5 + 12 = 17.
        rig.Player.make_damage(12f);
        Assert.Equal(17f, rig.Player.overall_damage);

        host.StepSeconds(1.1f); // 1.2 s after the first hit, 1.1 s after the second
        // Had the second hit not restarted the wait, it would have ended 1.15 s after the first,
        // and can_damage would be true by now.
        Assert.False(rig.Player.can_damage);
        host.StepSeconds(0.1f);
        Assert.True(rig.Player.can_damage);
    }

    /// <summary>
    /// The cases fit 1.2 s less 0.05 s per level, with a floor of 0.3 s. Level 10 gives 1.2 - 0.5 =
    /// 0.7, level 18 lands on the floor and level 60 stays there.
    /// </summary>
    [Theory]
    [InlineData(1, 1.15f)]
    [InlineData(10, 0.7f)]
    [InlineData(18, 0.3f)]
    [InlineData(60, 0.3f)]
    [InlineData(0, 1.2f)]
    public void The_recovery_time_shrinks_with_the_level(int level, float seconds)
    {
        using var host = new HeadlessHost();
        var rig = Build(level);
        host.Step();
        Assert.Equal(seconds, rig.Player.healed_time, 3);

        rig.Player.make_damage(1f);
        // The two checks lie 0.05 s either side of the expected moment, so a recovery that is too
        // short or too long fails.
        host.StepSeconds(seconds - 0.05f);
        Assert.False(rig.Player.can_damage);
        host.StepSeconds(0.1f);
        Assert.True(rig.Player.can_damage);
    }

    /// <summary>
    /// Wearing a suit takes one from the stock, but a stock of 0 stays at 0, and the armour still
    /// counts.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(0, 0)]
    public void Worn_armour_starts_the_mission_below_zero_and_is_used_up(int stock, int stockAfter)
    {
        using var host = new HeadlessHost();
        Prefs.Store = new MemoryPreferenceStore();
        Prefs.SetInt(PrefKeys.armour_selected, 0);
        Prefs.SetInt(PrefKeys.shield(0), stock);
        var rig = Build(armourPreset: true);
        host.Step();

        Assert.Equal(-100f, rig.Player.overall_damage);
        Assert.Equal(100, rig.Gui.player_health);
        // The selection falls back to -1, meaning none worn, so the same suit does not carry over
        // to a later mission.
        Assert.Equal(-1, Prefs.GetInt(PrefKeys.armour_selected));
        Assert.Equal(stockAfter, Prefs.GetInt(PrefKeys.shield(0)));

        // Five hits of 20 lift the total from -100 to 0, using up the armour with health still at
        // 100. The next five bring it to exactly 100, which is enough to kill.
        for (int i = 0; i < 5; i++) { rig.Player.make_damage(20f); host.StepSeconds(1.2f); }
        Assert.Equal(0f, rig.Player.overall_damage);
        Assert.Equal(100, rig.Gui.player_health);
        Assert.False(rig.Player.is_player_dead);
        for (int i = 0; i < 5; i++) { rig.Player.make_damage(20f); host.StepSeconds(1.2f); }
        Assert.True(rig.Player.is_player_dead);
    }

    [Fact]
    public void Heavier_armour_types_give_twenty_points_more_each()
    {
        using var host = new HeadlessHost();
        Prefs.Store = new MemoryPreferenceStore();
        Prefs.SetInt(PrefKeys.armour_selected, 2);
        var rig = Build(armourPreset: true);
        host.Step();
        // Type 0 gives 100 points and each type above it 20 more, so type 2 starts at -(100 + 2 ×
        // 20) = -140.
        Assert.Equal(-140f, rig.Player.overall_damage);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.shield(2)));
    }

    /// <summary>
    /// Damage is cut to a whole number before it is subtracted: 99.5 becomes 99 and leaves 1, and
    /// 30.9 becomes 30 and leaves 70. Death goes by the uncut figure, so 99.5 does not kill.
    /// </summary>
    [Theory]
    [InlineData(99.5f, 1)]
    [InlineData(30.9f, 70)]
    public void The_report_drops_the_fraction(float damage, int health)
    {
        using var host = new HeadlessHost();
        var rig = Build();
        host.Step();
        rig.Player.make_damage(damage);
        Assert.Equal(health, rig.Gui.player_health);
        Assert.False(rig.Player.is_player_dead);
    }

    /// <summary>Keeps every accumulated-damage figure the HUD is sent.</summary>
    private sealed class HealthReports : Component
    {
        public readonly List<int> Reported = new();
        public void health_changes(int overall_damage) => Reported.Add(overall_damage);
    }

    /// <summary>
    /// Armour type 0 starts at -100, so a hit of 60.5 leaves -39.5, reported as -39. Rounding down
    /// would give -40.
    /// </summary>
    [Theory]
    [InlineData(-1, 99.5f, 99)]
    [InlineData(0, 99.5f, 0)]  // -0.5 of armour left: towards zero, not down to -1
    [InlineData(0, 60.5f, -39)]
    public void The_reported_damage_drops_the_fraction_towards_zero(int armour, float hit, int reported)
    {
        using var host = new HeadlessHost();
        Prefs.Store = new MemoryPreferenceStore();
        Prefs.SetInt(PrefKeys.armour_selected, armour);
        var rig = Build(armourPreset: true);
        // It shares the HUD's object and so receives the same health_changes message as the real
        // display.
        var reports = rig.Gui.GameObject.AddComponent<HealthReports>();
        host.Step();

        rig.Player.make_damage(hit);

        // Taking the last entry leaves out anything reported before the hit.
        Assert.Equal(reported, reports.Reported.Last());
    }

    [Fact]
    public void A_medic_kit_restores_full_health_and_takes_the_armour_left()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        host.Step();
        // Stands for 60 points of armour left. If the kit kept them, the hit of 50 below would end
        // at -10 and the HUD would still read 100.
        rig.Player.overall_damage = -60f;
        rig.Player.use_medic_kit();
        Assert.Equal(0f, rig.Player.overall_damage);
        rig.Player.make_damage(50f);
        Assert.Equal(50, rig.Gui.player_health);
    }

    [Fact]
    public void The_overlay_shows_on_a_hit_fades_each_frame_and_is_invisible_while_paused()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        host.Step();
        Assert.False(rig.Overlay.Enabled);

        rig.Player.make_damage(20f);
        Assert.True(rig.Overlay.Enabled);
        // The alpha is read back after the hit, so the fade is measured from whatever value the
        // hit gave it.
        float alpha = rig.Overlay.Color.A;
        host.Step();
        Assert.Equal(alpha * 0.95f, rig.Overlay.Color.A, 4);
        Assert.Equal((0.8f, 0f, 0f), (rig.Overlay.Color.R, rig.Overlay.Color.G, rig.Overlay.Color.B));

        Time.TimeScale = 0f;
        host.Step();
        // At time scale 0 the overlay goes fully clear in one step instead of fading by another 5
        // percent.
        Assert.Equal(0f, rig.Overlay.Color.A);

        Time.TimeScale = 1f;
        // Game time must run again for the recovery to finish. Its end switches the overlay off
        // and puts the alpha back to 1, not to the 0.6 it was built with.
        host.StepSeconds(1.2f);
        Assert.False(rig.Overlay.Enabled);
        Assert.Equal(1f, rig.Overlay.Color.A);
    }

    [Fact]
    public void Without_an_overlay_or_a_hud_damage_is_still_tracked()
    {
        using var host = new HeadlessHost();
        NoArmour();
        var player = new GameObject("player") { Tag = Tags.Player }.AddComponent<player_damage_controller>();
        host.Step();
        player.make_damage(150f);
        Assert.True(player.is_player_dead);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_bird_kill_drops_the_body_at_the_player_start_then_kills_after_a_pause()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        var scratches = new GameObject("scratches");
        scratches.SetActive(false);
        var playPanel = new GameObject("play_panel");
        // The template's callback tags each copy it makes, which is how the tests find and count
        // the bodies.
        var body = new Template("ragdoll", root => root.Tag = "falling_body");
        rig.Player.scraths = scratches;
        rig.Player.ingame_panel = playPanel;
        rig.Player.ragdol_player = body;
        // The environment is moved to z = 100 to show that the drop point follows it: the body
        // must appear at (0, 30, 95).
        var env = Component.Instantiate(Environment("env", 1), new Vector3(0f, 0f, 100f), Quaternion.Identity);
        host.Step();

        rig.Player.kill_the_player();
        Assert.True(scratches.ActiveSelf);
        Assert.False(playPanel.ActiveSelf);

        // The body appears between 0.2 s and 0.3 s after the strike. Death comes later still,
        // within 1.5 s of it.
        host.StepSeconds(0.2f);
        Assert.Null(GameObject.FindWithTag("falling_body"));
        host.StepSeconds(0.1f);
        var fallen = GameObject.FindWithTag("falling_body");
        Assert.NotNull(fallen);
        Assert.Equal(env.Transform.Position + new Vector3(0f, 30f, -5f), fallen!.Transform.Position);
        Assert.False(rig.Player.is_player_dead);

        host.StepSeconds(1.2f);
        Assert.True(rig.Player.is_player_dead);
        Assert.Equal(1, rig.Deaths.Count(Messages.player_dead));
    }

    [Fact]
    public void A_second_bird_strike_drops_no_second_body_and_none_falls_for_a_player_already_dead()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        rig.Player.ragdol_player = new Template("ragdoll", root => root.Tag = "falling_body");
        Component.Instantiate(Environment("env", 1));
        host.Step();

        rig.Player.kill_the_player();
        // At 0.1 s the first body has not fallen yet, so the second strike arrives while that drop
        // is still pending.
        host.StepSeconds(0.1f);
        rig.Player.kill_the_player();
        host.StepSeconds(3f);
        Assert.Single(GameObject.FindGameObjectsWithTag("falling_body"));
        Assert.Equal(1, rig.Deaths.Count(Messages.player_dead));

        // The player is dead by now, so the count of bodies must stay at one.
        rig.Player.kill_the_player();
        host.StepSeconds(3f);
        Assert.Single(GameObject.FindGameObjectsWithTag("falling_body"));
    }
}

public class HealthBarTests
{
    /// <summary>
    /// The scale is health divided by 100, held between 0 and 1, and the shift is -1.5 times the
    /// missing part. Health 50 gives scale 0.5 and shift -1.5 × 0.5 = -0.75.
    /// </summary>
    [Theory]
    [InlineData(50, 0.5f, -0.75f)]
    [InlineData(-50, 0f, -1.5f)]
    [InlineData(0, 0f, -1.5f)]
    [InlineData(150, 1f, 0f)]
    [InlineData(100, 1f, 0f)]
    public void The_strip_shrinks_towards_one_end(int health, float scale, float shift)
    {
        using var host = new HeadlessHost();
        var bar = new GameObject("bar");
        var strip = new GameObject("fg", bar.Transform);
        var controller = bar.AddComponent<health_bar_controller>();
        controller.fg_object = strip;

        bar.SendMessage(Messages.change_health, health);

        Assert.Equal(new Vector3(scale, 1f, 1f), strip.Transform.LocalScale);
        Assert.Equal(shift, strip.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, strip.Transform.LocalPosition.Y);
    }
}

public class TargetFigureTests
{
    [Fact]
    public void A_hit_target_figure_shortens_its_bar_and_at_zero_health_counts_itself_dead_once()
    {
        using var host = new HeadlessHost();
        var (_, gui, _) = Hud();
        gui.enemies_killed_count = Label("kills");
        var voice = Probe(Tags.interactive_sound);
        var figure = Component.Instantiate(Figure);
        var strip = figure.Transform.FindDeep("health_bar_fg")!;
        host.Step();

        // Damage of 40 out of 100 leaves 0.6 of the strip, and the figure still carries the living
        // soldier's tag.
        figure.SendMessage(Messages.damage_is, 40f);
        Assert.Equal(0.6f, strip.LocalScale.X, 4);
        Assert.Equal(Tags.enemy_soldier, figure.Tag);

        // The total reaches exactly 100, which kills. The tag, the static counter, the HUD label
        // and the voice cue must each show that one death.
        figure.SendMessage(Messages.damage_is, 60f);
        Assert.Equal(Tags.dead_soldier, figure.Tag);
        Assert.Equal(0f, strip.LocalScale.X);
        Assert.Equal(1, GameManager.soldier_killed);
        Assert.Equal("1", gui.enemies_killed_count.Value);
        Assert.Equal(1, voice.Count(Messages.play_you_spotted));

        // Neither more damage nor a different kind of death may count a dead figure again.
        figure.SendMessage(Messages.damage_is, 50f);
        figure.SendMessage(Messages.die_with_air_strike);
        Assert.Equal(1, GameManager.soldier_killed);
        Assert.Empty(Living());
    }
}
