using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// A mounted enemy gun (helicopters, humvees, emplacements): once told to fire, or once the player
/// comes within range, it fires bullets at the player's starting place at a fixed rate; a
/// rocket-capable gun switches between bullets and rockets by coin flips. It fires only in play.
/// </summary>
public class enemy_weapon_controller : Component
{
    public const float RocketRate = 3f;
    public const int BulletsPerMode = 50, RocketsPerMode = 1;
    public const int RangeCheckFrames = 5;

    public Transform? player;
    public Vector3 player_pos;
    public int counter;
    public bool can_fire;
    /// <summary>
    /// Holds the time of the last shot, not of the next; shoot adds fire_rate to it.
    /// </summary>
    public double next_fire_time;
    public float simple_fire_rate;
    public float rocket_fire_rate;
    public bool fire_rocket_on;
    public int number_of_fire;
    public InGameGUI? gui_script;
    public int bullet_counter;
    public float fire_rate = 0.04f;
    public float min_distance;
    public Template? bullet_template;
    public Transform? bullet_pos;
    public bool has_rocket;
    public Template? rocket_template;

    private bool _warnedNoHud;
    // A gun with a missing template would otherwise repeat its warning at every shot.
    private readonly HashSet<string> _warnedMissing = new();

    // Compiled on the code warm-up's worker, not ahead: run once per spawn, too rarely for the
    // runtime to recompile it, and its first run bound each call in a frame of play.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start()
    {
        player = GameObject.FindWithTag(Tags.Player)?.Transform;
        if (player != null) player_pos = player.Position;
        else Log.Warning($"enemy_weapon_controller: {Name} finds no player; it aims at {player_pos}");
        if (has_rocket)
        {
            // Keeps the configured bullet gap before PickMode overwrites fire_rate, or it could
            // not be restored after a rocket.
            simple_fire_rate = fire_rate;
            rocket_fire_rate = RocketRate;
            PickMode();
        }
        gui_script = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
    }

    protected override void Update()
    {
        if (gui_script != null)
        {
            if (gui_script.Mode != InGameGUI.ModePlay) return;
        }
        else if (!_warnedNoHud)
        {
            _warnedNoHud = true;
            Log.Warning($"enemy_weapon_controller: {Name} finds no HUD; it fires as in play");
        }
        if (golden_watch.is_running) return;
        Transform.LookAt(player_pos);
        if (can_fire)
        {
            shoot();
            return;
        }
        counter++;
        if (counter < RangeCheckFrames) return;
        counter = 0;
        // Range runs from the player's current position to the root of the gun's hierarchy, while
        // the aim stays at player_pos. With min_distance at 0 this never passes, and the gun waits
        // for start_firing.
        if (player != null && !player.GameObject.IsDestroyed &&
            Vector3.Distance(player.Position, Transform.Root.Position) < min_distance)
            can_fire = true;
    }

    /// <summary>The "start_firing" message of the vehicle carrying the gun.</summary>
    public void start_firing() => can_fire = true;

    public void shoot()
    {
        // The gap counts from the last shot, so a bullet at 10.0 followed by a flip to rockets
        // puts the rocket just after 13.0.
        if (!(Time.GameTime > next_fire_time + fire_rate)) return;
        next_fire_time = Time.GameTime;
        // Scatters the aim by whole steps of 0 to 3 on X and Y, never to the negative side.
        var aim = player_pos + new Vector3(GameRandom.Range(0, 4), GameRandom.Range(0, 4), 0f);
        var muzzle = bullet_pos != null ? bullet_pos.Position : Transform.Position;
        if (!has_rocket)
        {
            Fire(bullet_template, muzzle, aim);
            return;
        }
        if (fire_rocket_on)
        {
            var rocket = Fire(rocket_template, muzzle, aim);
            rocket?.Transform.LookAt(aim);
            number_of_fire++;
            can_fire_change(RocketsPerMode);
            return;
        }
        Fire(bullet_template, muzzle, aim);
        number_of_fire++;
        can_fire_change(BulletsPerMode);
        bullet_counter++;
        // Nothing here resets bullet_counter, so the message goes out at the first bullet only;
        // guns without rockets return before this.
        if (bullet_counter == 1)
            Messaging.SendToMainCamera(Messages.play_under_heavy_fire, null, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>After <paramref name="max"/> shots in one mode a coin flip picks the next mode.</summary>
    public void can_fire_change(int max)
    {
        // The flip may pick the same mode again, so 100 bullets can pass without a rocket.
        if (number_of_fire < max) return;
        number_of_fire = 0;
        PickMode();
    }

    private void PickMode()
    {
        fire_rocket_on = GameRandom.Range(0, 2) == 1;
        fire_rate = fire_rocket_on ? rocket_fire_rate : simple_fire_rate;
    }

    private GameObject? Fire(Template? template, Vector3 at, Vector3 aim)
    {
        // The caller still counts a shot that yields null, so a gun lacking one template moves on
        // to its next flip.
        if (template == null)
        {
            WarnOnce($"enemy_weapon_controller: {Name} has no projectile template");
            return null;
        }
        var shot = Instantiate(template, at, Quaternion.Identity);
        var mover = shot.GetComponent<enemy_bullet_mover>();
        if (mover != null) mover.target = aim;
        else WarnOnce($"enemy_weapon_controller: {template.Name} has no enemy_bullet_mover");
        return shot;
    }

    private void WarnOnce(string text)
    {
        // Add returns false for a text already in the set, so each distinct message is logged once
        // per gun.
        if (_warnedMissing.Add(text)) Log.Warning(text);
    }
}
