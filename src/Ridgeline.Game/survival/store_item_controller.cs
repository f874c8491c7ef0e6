using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Survival;

/// <summary>
/// The mission's item controller (on the object tagged "store_item_controller"): keeps the
/// mission's copy of the air strike, medic kit and shield counts, spends them for the HUD's
/// buttons, stores each spend at once and hands the counts back to the HUD.
/// </summary>
public class store_item_controller : Component, IItemController
{
    /// <summary>Where the jet appears relative to the aim point before it turns to its pass.</summary>
    public static readonly Vector3 JetSpawnOffset = new(-10f, -2f, 0f);

    public GameObject? player;
    public InGameGUI? gui_script;
    public int air_strike_count;
    public int medic_pack_count;
    public int shield_count;
    public Template? jet;

    // A kit is meant to be used once per press; a double click or a key and a click landing in
    // the same frame must not spend two.
    private int _medicFrame = -1;
    private bool _warnedNoJet;

    protected override void Awake()
    {
        if (!Prefs.HasKey(PrefKeys.air_strike_count)) Prefs.SetInt(PrefKeys.air_strike_count, 1);
        if (!Prefs.HasKey(PrefKeys.medic_pack_count)) Prefs.SetInt(PrefKeys.medic_pack_count, 1);
        if (!Prefs.HasKey(PrefKeys.shield_count)) Prefs.SetInt(PrefKeys.shield_count, 0);
    }

    protected override void Start()
    {
        calculate_variable_values();
        gui_script = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        set_gui_values();
        player = GameObject.FindWithTag(Tags.Player);
    }

    public void calculate_variable_values()
    {
        // A damaged store can hand back a negative count; the mission never spends below zero.
        air_strike_count = Math.Max(0, Prefs.GetInt(PrefKeys.air_strike_count, 0));
        medic_pack_count = Math.Max(0, Prefs.GetInt(PrefKeys.medic_pack_count, 0));
        shield_count = Math.Max(0, Prefs.GetInt(PrefKeys.shield_count, 0));
        if (gui_script != null) set_gui_values();
    }

    public void set_gui_values() => gui_script?.set_items_gui_values(air_strike_count, medic_pack_count, shield_count);

    public void bombard_enemies() => Bombard();

    // Compiled on the code warm-up's worker, not ahead: first run at the first air strike. Behind the
    // interface's own operation, which the warm-up does not compile: marked, the operation itself was
    // compiled in the first air strike's frame on a first start (3 ms).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Bombard()
    {
        if (air_strike_count <= 0) return;
        var aim = GameObject.FindWithTag(Tags.Player)?.Transform.Position
                  ?? Camera.Main?.Transform.Position
                  ?? Vector3.Zero;
        if (jet != null)
        {
            var plane = Instantiate(jet, aim + JetSpawnOffset, Quaternion.Identity);
            plane.Transform.LookAt(aim);
        }
        else if (!_warnedNoJet)
        {
            _warnedNoJet = true;
            Log.Warning("store_item_controller: no jet template; the air strike is spent without a pass");
        }
        consume_air_strike();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void consume_air_strike()
    {
        if (air_strike_count > 0)
        {
            air_strike_count--;
            Prefs.SetInt(PrefKeys.air_strike_count, air_strike_count);
        }
        set_gui_values();
    }

    public void use_medic_kit()
    {
        if (player == null || player.IsDestroyed || medic_pack_count <= 0) return;
        if (_medicFrame == Time.FrameCount) return;
        // A kit cannot bring a dead player back, so it is not spent on one.
        if (player.GetComponent<player_damage_controller>() is { is_player_dead: true }) return;
        _medicFrame = Time.FrameCount;
        player.SendMessage(Messages.use_medic_kit);
        medic_pack_count--;
        Prefs.SetInt(PrefKeys.medic_pack_count, medic_pack_count);
        set_gui_values();
    }
}
