/*
 * Runs the bird as a small state machine over flags: is_moving for patrol, attack_mode for the
 * dive, kill_the_player for the strike, with animation_number naming the clip that Update keeps
 * playing. Start collects waypoints and begins the patrol, and start_shooting turns that into a
 * dive at a fixed point. Near that point the bird messages the object tagged
 * enemy_effect_controller, and the strike begins only when start_killing_player is called.
 * bird_damage reads these flags when the bird dies and disables this component.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using Ridgeline.Game.Weapon;
using EngineAnimation = Ridgeline.Engine.Animation.Animation;

namespace Ridgeline.Game.Enemies;

/// <summary>
/// A bird of prey: circles between the battlefield's bird waypoints; once alarmed it dives at
/// where the player's camera was, asks for the slow-motion strike as it closes in, then strikes
/// through the faded screen and kills the player. Everything stands still while the golden
/// bullet flies.
/// </summary>
public class bird_movement_1 : Component
{
    public const int ArrivalCheckFrames = 5;
    public const float ArriveWithin = 3.3f, EffectWithin = 2f, StrikeWithin = 0.5f;
    public const float StrikeSpeedUp = 1.5f;
    /// <summary>
    /// Values of animation_number and also indexes into animations, so that array's order must
    /// match them; none of them uses slot 0.
    /// </summary>
    public const int Flying = 1, Diving = 2, Striking = 3, AfterStrike = 4;

    public List<Transform> way_points = new();
    public float speed = 4f;
    public float chasing_speed = 4f;
    public string[] animations = Array.Empty<string>();
    public int animation_number;
    public EngineAnimation? anim;
    public GameObject? player;
    /// <summary>
    /// Index into way_points; -1 matches no pick, so the first choice is unrestricted.
    /// </summary>
    public int current_pt = -1;
    public Vector3 current_target;
    public bool is_moving;
    public bool attack_mode;
    /// <summary>
    /// Lets the farther of the two dive requests go out only once; bird_damage also reads it to
    /// decide whether a dying bird must cancel the sequence.
    /// </summary>
    public bool is_effect_called;
    public int frame_counter;
    public float damping = 0.9f;
    public Vector3 final_target;
    public bool kill_the_player;
    public float killing_progress;
    public bool player_killed;
    public float kill_duration = 0.5f;
    public Vector3 start_killing_pos;

    protected override void Start()
    {
        anim ??= GetComponentInChildren<EngineAnimation>();
        var strike = anim?[Clip(Striking)];
        // A 0.75 s strike clip gives 0.75 / 1.5 = 0.5 s; without the clip the field's default
        // stays.
        if (strike != null) kill_duration = strike.Length / StrikeSpeedUp;
        player = GameObject.FindWithTag(Tags.Player);
        var env = GameObject.FindWithTag(Tags.env)?.GetComponent<array_start_pos>();
        if (env != null)
        {
            speed = GameRandom.Range(env.speed_of_bird.X, env.speed_of_bird.Y);
            chasing_speed = env.speed_of_chasing;
        }
        else Log.Debug("Bird_Movement_1 ::: Not able to get env");
        // The list must be filled before next_pt, which picks its target from it.
        get_trans_container();
        next_pt();
    }

    /// <summary>The container and every position under it, the container first.</summary>
    public void get_trans_container()
    {
        way_points.Clear();
        var container = GameObject.FindWithTag(Tags.bird_moving_container);
        if (container == null)
        {
            Log.Debug("Birds Flying Container Could not found");
            return;
        }
        way_points.Add(container.Transform);
        foreach (var child in container.Transform.Children) way_points.Add(child);
    }

    /// <summary>A new waypoint, never the container and never the one just reached.</summary>
    public void next_pt()
    {
        int n = way_points.Count;
        // With fewer than two waypoints there is nothing to choose from: it holds its course.
        if (n >= 3 || (n == 2 && current_pt != 1))
        {
            int pick;
            do
            {
                pick = GameRandom.Range(1, n);
                if (pick >= n) pick = 0;
            } while (pick == current_pt);
            current_pt = pick;
            current_target = way_points[pick].Position;
        }
        else if (n == 0) current_target = Transform.Position + Transform.Forward * 20f;
        is_moving = true;
        animation_number = Flying;
    }

    protected override void Update()
    {
        // Returning before any timer or movement freezes the dive and strike progress too, so they
        // resume where they stopped.
        if (golden_watch.is_running)
        {
            if (anim != null) anim.Enabled = false;
            return;
        }
        if (anim != null && !anim.Enabled) anim.Enabled = true;
        float dt = Time.DeltaTime;
        if (is_moving)
        {
            var to = current_target - Transform.Position;
            if (to.LengthSquared() > 1e-6f)
                Transform.Rotation = MathUtil.Slerp(Transform.Rotation, MathUtil.LookRotation(to), dt * damping);
            // It moves along its own nose, not straight at the target, so it flies in curves and
            // rarely meets the point exactly; hence the wide arrival radius.
            Transform.Position += Transform.Forward * (speed * dt);
            frame_counter++;
            bool arrived;
            // Distance is measured on every fifth frame, with only an exact match tested in
            // between. After the player's death neither test passes, so the bird keeps its last
            // waypoint.
            if (frame_counter >= ArrivalCheckFrames && !player_killed)
            {
                frame_counter = 0;
                arrived = Vector3.Distance(Transform.Position, current_target) < ArriveWithin;
            }
            else arrived = !player_killed && Transform.Position == current_target;
            if (arrived)
            {
                is_moving = false;
                next_pt();
            }
        }
        else if (attack_mode)
        {
            Transform.LookAt(final_target);
            // MoveTowards does not overshoot, so the bird cannot slip past the point between two
            // distance checks.
            Transform.Position = MathUtil.MoveTowards(Transform.Position, final_target, chasing_speed * dt);
            frame_counter++;
            if (frame_counter >= ArrivalCheckFrames)
            {
                frame_counter = 0;
                float d = Vector3.Distance(Transform.Position, final_target);
                if (d < EffectWithin && !is_effect_called)
                {
                    is_effect_called = true;
                    RequestEffect();
                }
                if (d < StrikeWithin)
                {
                    // Ends the dive: with is_moving also false, the bird holds its place until
                    // start_killing_player.
                    attack_mode = false;
                    RequestEffect();
                }
            }
        }

        if (anim != null && !anim.IsPlaying(Clip(animation_number)))
        {
            // Must come before the CrossFade: next_pt sets animation_number to Flying, so the
            // patrol clip starts instead of the finished one replaying.
            if (animation_number == AfterStrike) next_pt();
            anim.CrossFade(Clip(animation_number), 0.01f);
        }

        if (!kill_the_player) return;
        killing_progress += dt / kill_duration;
        // Overrides any dive movement made earlier in this frame, since attack_mode may still be
        // set when the strike starts.
        Transform.Position = MathUtil.Lerp(start_killing_pos, final_target, killing_progress);
        if (killing_progress < 1f) return;
        player_killed = true;
        kill_the_player = false;
        animation_number = AfterStrike;
        anim?.Stop();
        anim?.CrossFade(Clip(AfterStrike), 0.01f);
        Time.TimeScale = 1f;
        player?.SendMessage(Messages.kill_the_player);
    }

    private void RequestEffect()
    {
        var effect = GameObject.FindWithTag(Tags.enemy_effect_controller);
        if (effect == null)
        {
            Log.Warning($"bird_movement_1: {Name} finds no strike sequence tagged \"enemy_effect_controller\"");
            return;
        }
        effect.SendMessage(Messages.start_the_effect, anim);
    }

    // The alarm's answer is compiled on the code warm-up's worker, not ahead: first run in the first shot's frame.
    /// <summary>The alarm: dive at where the player's eye is now. A second alarm changes nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void start_shooting()
    {
        if (attack_mode || kill_the_player || player_killed) return;
        is_moving = false;
        attack_mode = true;
        animation_number = Diving;
        var cam = Camera.Main;
        // Taken once, so a player who moves later is not followed. Without a main camera it uses
        // the player's position, then the bird's own.
        final_target = cam != null ? cam.Transform.Position : player?.Transform.Position ?? Transform.Position;
    }

    /// <summary>The fade is complete: the strike itself.</summary>
    public void start_killing_player()
    {
        kill_the_player = true;
        start_killing_pos = Transform.Position;
        // Stopping the current clip makes Update's IsPlaying test fail, which starts the strike
        // clip.
        anim?.Stop();
        animation_number = Striking;
    }

    /// <summary>
    /// A role outside the array gives an empty name instead of throwing.
    /// </summary>
    private string Clip(int role) => role >= 0 && role < animations.Length ? animations[role] : "";
}
