using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Weapon;
using EngineAnimation = Ridgeline.Engine.Animation.Animation;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// A clip-animated soldier that holds its ground and fires at the player. As a paratrooper it
/// appears high above its placement point, comes down under its canopy, folds it on landing and
/// opens fire half a second later; otherwise it idles until the alarm. Keeps its own health,
/// answers the rifle, blast and air-strike hits, and counts its death like a foot soldier; a body
/// killed in the air drops under gravity. Everything waits while the HUD is not in play.
/// </summary>
public class enemy_controller : Component
{
    public const float DropHeight = 50f, LandingSink = 0.3f;
    public const float DescentSpeed = 45f;
    /// <summary>
    /// The descent moves on one frame in five but by that single frame's time, so the real speed is
    /// about 45 / 5 = 9 units a second: with steady 0.02 s frames, the 50.3 units down take about
    /// 5.6 s.
    /// </summary>
    public const int DescentStepFrames = 5;
    public const float LandedWithin = 0.2f, OpenFireDelay = 0.5f;
    public const float BlastRadius = 15f, BodyRemoveDelay = 4f;
    public const int ExactShotEvery = 5;
    /// <summary>
    /// Indexes into animations, so the array needs eight entries to fill these roles.
    /// </summary>
    public const int DeathClip = 4, FireClip = 5, BlastDeathClip = 6, IdleClip = 7;
    public const int ProjectileDamage = 50;
    public const int HeavyRocket = 80;

    public GameObject? player;
    public Vector3 player_pos;
    public Transform? cam_transform;
    public bool is_running;
    public string current_animation = "";
    public bool is_dead;
    public Vector3 target_point;
    public int counter;
    public int health_value = 100;
    public bool is_soldier_dead;
    public int bullet_count;
    public InGameGUI? gui_script;
    public int my_pos_id = -1;
    public string[] animations = Array.Empty<string>();
    public EngineAnimation? anim;
    public Template? bullet_template;
    public Transform? bullet_fire_pos;
    public Template? blood_template;
    public Transform? blood_ins_pos;
    public Template? air_strike_explosion;
    public GameObject? arrow_ptr;
    public GameObject? health_dis_contrl;
    public bool is_paratrooper;
    public GameObject? parachute_obj;
    public Rigidbody? gameobject_rigid;

    // Compiled on the code warm-up's worker, not ahead: run once per spawn, too rarely for the
    // runtime to recompile it, and its first run bound each call in a frame of play.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Awake()
    {
        if (!is_paratrooper) return;
        // The landing point must be read before the lift below: a soldier placed at height 10
        // lands at 9.7 and starts from 60.
        target_point = Transform.Position - new Vector3(0f, LandingSink, 0f);
        Transform.Position += new Vector3(0f, DropHeight, 0f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start()
    {
        player = GameObject.FindWithTag(Tags.Player);
        // Read once and not refreshed: facing and the exact shots use where the player stood at
        // this moment, while the spread shots follow the camera.
        if (player != null) player_pos = player.Transform.Position;
        else Log.Warning($"enemy_controller: {Name} finds no player to face");
        cam_transform = Camera.Main?.Transform;
        is_running = true;
        if (!is_paratrooper) target_point = Vector3.Zero;
        anim ??= GetComponentInChildren<EngineAnimation>();
        current_animation = ClipName(IdleClip);
        anim?.CrossFade(current_animation, 0.01f);
        gui_script = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        if (gui_script == null) Log.Warning($"enemy_controller: {Name} finds no HUD; it waits for ever");
        if (GameManager.level_no <= 9 && arrow_ptr != null) arrow_ptr.SetActive(true);
        Transform.Rotation = MathUtil.Euler(0f, GameRandom.Range(0, 360), 0f);
        gameobject_rigid ??= GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (is_dead || gui_script == null || gui_script.Mode != InGameGUI.ModePlay)
        {
            if (is_dead && is_paratrooper)
            {
                if (parachute_obj != null && parachute_obj.ActiveSelf) HideParachute();
                if (gameobject_rigid != null && !gameobject_rigid.UseGravity)
                {
                    gameobject_rigid.IsKinematic = false;
                    gameobject_rigid.UseGravity = true;
                }
            }
            return;
        }
        if (is_running)
        {
            counter++;
            if (counter >= DescentStepFrames)
            {
                counter = 0;
                if (is_paratrooper)
                {
                    Transform.Position = MathUtil.MoveTowards(Transform.Position, target_point, DescentSpeed * Time.DeltaTime);
                    Face(player_pos);
                    if (Vector3.Distance(Transform.Position, target_point) < LandedWithin)
                    {
                        // The descent goes on until the opening fire: one wait for it is enough, a
                        // new one every step made a body of steps each time and changed nothing.
                        if (_openFireRun is not { IsDone: false })
                            _openFireRun = StartCoroutine(RoutineNames.start_shooting_paraTrooper);
                        HideParachute();
                    }
                }
            }
        }
        else Face(player_pos);

        if (anim == null || current_animation.Length == 0) return;
        if (anim.IsPlaying(current_animation)) return;
        anim.CrossFade(current_animation, 0.01f);
        if (current_animation == ClipName(FireClip) && !golden_watch.is_running) Fire();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fire()
    {
        if (bullet_template == null) return;
        var at = bullet_fire_pos != null ? bullet_fire_pos.Position : Transform.Position + new Vector3(0f, 1.4f, 0f);
        var shot = Instantiate(bullet_template, at, Quaternion.Identity);
        var mover = shot.GetComponent<enemy_bullet_mover>();
        var eye = cam_transform != null && !cam_transform.GameObject.IsDestroyed ? cam_transform.Position : player_pos;
        var aim = eye + new Vector3(GameRandom.Range(-2, 2), GameRandom.Range(-1.5f, 0.5f), 0f);
        bullet_count++;
        if (bullet_count % ExactShotEvery == 0) aim = player_pos;
        // Must follow Instantiate, because the projectile's OnEnable resets its target to zero,
        // and a zero target keeps it from flying.
        if (mover != null) mover.target = aim;
    }

    private void Face(Vector3 point)
    {
        var d = point - Transform.Position;
        // Only the heading counts, so the soldier stays upright while looking down from the air. A
        // point straight above or below leaves no direction to turn to, and the rotation is kept.
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        Transform.Rotation = MathUtil.LookRotation(d);
    }

    private void HideParachute()
    {
        if (parachute_obj == null) return;
        var fold = parachute_obj.GetComponent<parachute_fold>();
        // Folding is for a living soldier who has landed; a dead one's canopy is switched off at
        // once.
        if (fold != null && !is_dead) fold.fold();
        else parachute_obj.SetActive(false);
    }

    public IEnumerator start_shooting_paraTrooper() => _openFire.Begin();

    private object? OpenFireStep(int step)
    {
        if (step == 0) return _openFireWait;
        if (is_dead) return RoutineSteps.Done;
        is_running = false;
        current_animation = ClipName(FireClip);
        return RoutineSteps.Done;
    }

    // Made with the soldier, not at its landing: a landing frame then makes nothing.
    private readonly RoutineSteps _openFire;
    private Routine? _openFireRun;
    // The soldier's own (a shared one was made at the first landing of a process, in play).
    private readonly WaitForSeconds _openFireWait = new(OpenFireDelay);

    public enemy_controller() => _openFire = new RoutineSteps(OpenFireStep);

    /// <summary>The alarm: a stationary soldier opens fire; a paratrooper keeps to its descent.</summary>
    public void start_shooting()
    {
        if (is_paratrooper || is_dead) return;
        is_running = false;
        current_animation = ClipName(FireClip);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void my_spawn_id(int id) => my_pos_id = id;

    public void damage_is(float damage_done)
    {
        if (is_soldier_dead) return;
        // The cast drops the fraction: 33.9 takes 33, and anything under 1 takes no health but
        // still draws blood.
        Hurt((int)damage_done);
        if (health_value <= 0) Die(DeathClip, 1f);
    }

    public void damage()
    {
        if (is_soldier_dead) return;
        // Enough to kill from the default 100; a soldier set up with 250 would survive with 50.
        Hurt(200);
        Log.Debug("damage is called " + health_value);
        if (health_value <= 0) Die(DeathClip, 1f);
    }

    public void die_with_air_strike()
    {
        if (is_soldier_dead) return;
        Hurt(1000);
        if (health_value > 0) return;
        if (air_strike_explosion != null) Instantiate(air_strike_explosion, Transform.Position, Quaternion.Identity);
        Die(DeathClip, 1f);
    }

    /// <summary>A blast nearby (a rocket, another soldier blown up): within 15 units it hurts 100 and throws the body.</summary>
    public void explode(Vector3 point)
    {
        if (is_dead || Vector3.Distance(Transform.Position, point) > BlastRadius) return;
        if (gameobject_rigid != null)
        {
            gameobject_rigid.IsKinematic = false;
            gameobject_rigid.UseGravity = true;
        }
        Hurt(100);
        if (health_value <= 0) Die(BlastDeathClip, 0.8f);
    }

    /// <summary>
    /// A player projectile (tagged "Bullet") passing through: a rocket hurts by its damage, and a
    /// heavy one blasts the soldiers round this one too; anything else takes 50.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Bullet)) return;
        var rocket = other.GetComponentInParent<DamageBase>();
        // The death test comes only after the hurt and the blast, so a hit on a body still bleeds
        // and still blasts its neighbours but is not counted as a second kill. A rocket of exactly
        // 80 is not heavy. The message goes to soldiers at any distance, and explode applies the
        // 15-unit limit.
        Hurt(rocket != null ? rocket.Damage : ProjectileDamage);
        if (rocket != null && rocket.Damage > HeavyRocket)
            foreach (var s in GameObject.FindGameObjectsWithTag(Tags.enemy_soldier))
                if (s != GameObject) s.SendMessage(Messages.explode, Transform.Position, SendMessageOptions.DontRequireReceiver);
        if (health_value > 0 || is_soldier_dead) return;
        Die(DeathClip, 1f, fade: 0.1f);
        other.GameObject.SendMessage(Messages.Active, SendMessageOptions.DontRequireReceiver);
    }

    private void Hurt(int amount)
    {
        // Not held at zero: an air strike on a fresh soldier leaves -900, and the health display
        // is sent that number.
        health_value -= amount;
        health_dis_contrl?.SendMessage(Messages.change_health, health_value);
        if (blood_template != null)
            Instantiate(blood_template, blood_ins_pos != null ? blood_ins_pos.Position : Transform.Position, Quaternion.Identity);
    }

    private void Die(int clip, float speed, float fade = 0.01f)
    {
        // Set before the clip changes, so that Update returns early from now on and the death clip
        // plays once instead of being restarted.
        is_dead = true;
        if (anim != null)
        {
            anim.Stop();
            current_animation = ClipName(clip);
            var state = anim[current_animation];
            if (state != null) state.Speed = speed;
            anim.CrossFade(current_animation, fade);
        }
        death_actions();
    }

    private void death_actions()
    {
        if (is_soldier_dead) return;
        is_soldier_dead = true;
        // With the tag changed, later searches for enemy_soldier, such as the heavy rocket's, pass
        // this body over.
        Tag = Tags.dead_soldier;
        GameManager.soldier_killed++;
        var hud = gui_script ?? GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        if (hud != null) hud.update_soldier_killed();
        else Log.Warning("enemy_controller: no HUD tagged \"ingamegui\" to count the kill");
        arrow_ptr?.SetActive(false);
        Destroy(GameObject, BodyRemoveDelay);
    }

    /// <summary>
    /// A role past the end gives an empty name, which Update takes as nothing to play and so no
    /// shot either.
    /// </summary>
    private string ClipName(int role) => role < animations.Length ? animations[role] : "";
}
