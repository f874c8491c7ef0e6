using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Engine.Storage;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;


namespace Ridgeline.Game.Survival;

/// <summary>
/// The player's health as one accumulated damage number: 0 is full health, 100 or more is death,
/// below 0 is armour still to use up. After an accepted hit, light hits are ignored for a
/// recovery time that shrinks with the level while a red overlay fades.
/// </summary>
public class player_damage_controller : Component
{
    /// <summary>Hits of at least this much always count and restart the recovery time.</summary>
    public const float HeavyHit = 12f;
    public const float DeathDamage = 100f;
    public const float MinHealedTime = 0.3f, MaxHealedTime = 1.2f;

    public float overall_damage;
    public bool can_damage;
    public bool is_player_dead;
    public float r, g, b;
    public GameObject? gui_obj;
    public int level_no;
    public float healed_time;
    public Image? damage_shower_texture;
    public GameObject? scraths;
    public GameObject? ingame_panel;
    public Template? ragdol_player;

    /// <summary>Armour points worn for an armour type.</summary>
    public static float ArmourPoints(int type) => 20f * type + 100f;

    /// <summary>Recovery time after a hit on a level: 1.2 s less 0.05 s a level, 0.3 s at the least.</summary>
    public static float HealedTimeFor(int level) => Math.Clamp(1.2f - 0.05f * level, MinHealedTime, MaxHealedTime);

    protected override void Start()
    {
        int t = Prefs.GetInt(PrefKeys.armour_selected);
        if (t == -1) overall_damage = 0f;
        else
        {
            overall_damage = -ArmourPoints(t);
            string key = PrefKeys.shield(t);
            Prefs.SetInt(key, Math.Max(0, Prefs.GetInt(key) - 1));
            Prefs.SetInt(PrefKeys.armour_selected, -1);
        }
        can_damage = true;
        if (damage_shower_texture != null)
        {
            damage_shower_texture.Enabled = false;
            var c = damage_shower_texture.Color;
            r = c.R;
            g = c.G;
            b = c.B;
        }
        gui_obj = GameObject.FindWithTag(Tags.ingamegui);
        level_no = GameManager.level_no;
        healed_time = HealedTimeFor(level_no);
        _healedWait = new WaitForSeconds(healed_time);
        show_damage();
    }

    protected override void Update()
    {
        var overlay = damage_shower_texture;
        if (overlay != null && Time.TimeScale < 0.1f && overlay.Color.A > 0f) overlay.Color = new Color(r, g, b, 0f);
        if (can_damage || overlay == null || is_player_dead) return;
        overlay.Color = new Color(r, g, b, overlay.Color.A * 0.95f);
    }

    public void make_damage(float current_damage)
    {
        if (current_damage >= HeavyHit)
        {
            StopCoroutine(RoutineNames.healed);
            can_damage = true;
            ResetOverlay();
        }
        if (!can_damage || is_player_dead) return;
        can_damage = false;
        overall_damage += current_damage;
        if (overall_damage >= DeathDamage)
        {
            is_player_dead = true;
            if (damage_shower_texture != null) damage_shower_texture.Enabled = false;
            GameObject.FindWithTag(Tags.ingamegui)?.SendMessage(Messages.player_dead);
            Messaging.SendToMainCamera(Messages.play_player_killed_sound, null, SendMessageOptions.DontRequireReceiver);
        }
        if (damage_shower_texture != null) damage_shower_texture.Enabled = true;
        show_damage();
        StopCoroutine(RoutineNames.healed);
        StartCoroutine(RoutineNames.healed);
    }

    // The player is hit again and again: the recovery runs as kept steps with a kept wait.
    public IEnumerator healed() => _healed.Begin();

    private object? HealedStep(int step)
    {
        if (step == 0)
        {
            if (_healedWait == null || _healedWait.Seconds != healed_time) _healedWait = new WaitForSeconds(healed_time);
            return _healedWait;
        }
        can_damage = true;
        ResetOverlay();
        return RoutineSteps.Done;
    }

    // Made with the player and at the mission's start, not at the first hit in play.
    private readonly RoutineSteps _healed;

    public player_damage_controller() => _healed = new RoutineSteps(HealedStep);

    private void ResetOverlay()
    {
        if (damage_shower_texture == null) return;
        damage_shower_texture.Enabled = false;
        damage_shower_texture.Color = new Color(r, g, b, 1f);
    }

    private WaitForSeconds? _healedWait;

    public void use_medic_kit()
    {
        overall_damage = 0f;
        show_damage();
    }

    public void show_damage()
    {
        if (gui_obj != null && !gui_obj.IsDestroyed) gui_obj.SendMessage(Messages.health_changes, (int)overall_damage);
    }

    // Set while the bird kill's fall runs, so a second strike cannot drop a second body.
    private bool _falling;

    public void kill_the_player()
    {
        if (_falling || is_player_dead) return;
        _falling = true;
        scraths?.SetActive(true);
        ingame_panel?.SetActive(false);
        StartCoroutine(RoutineNames.active_ragdol_player);
    }

    public IEnumerator active_ragdol_player()
    {
        yield return new WaitForSeconds(0.25f);
        var starts = GameObject.FindWithTag(Tags.env)?.GetComponent<array_start_pos>();
        if (ragdol_player != null)
        {
            var at = starts?.player_start_pos?.Position ?? Transform.Position;
            Instantiate(ragdol_player, at, Transform.Rotation);
        }
        yield return new WaitForSeconds(1.2f);
        make_damage(1000f);
    }
}
