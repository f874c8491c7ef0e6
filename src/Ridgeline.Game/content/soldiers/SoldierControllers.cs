/*
 * Builds two animation state graphs, each made once when the class initialises and then handed out
 * through a static property, so soldiers that use one share its definition. Each builder declares
 * parameters, then states, then the transitions that refer to both by name. Timed and LookAround
 * supply clips of a chosen length, and transitions with an exit time of 1 wait for that clip to
 * end, so a clip's length is also how long its state lasts. Changing a length therefore changes
 * behaviour as well as looks.
 */
using Ridgeline.Engine.Animation;

namespace Ridgeline.Game.Content.Soldiers;

/// <summary>
/// The two soldiers' animation controllers. The behaviours set the parameters and wait on state
/// names (assault) or state tags (rifleman), so the lengths here are what times them: a
/// look-around lasts a few seconds, a shooting state outlasts the assault's shooting window, a
/// rifleman's firing state outlasts its arrival check, every hit, crouch and reaction state ends
/// by itself and hands back to a state the parameters lead on from.
/// </summary>
public static class SoldierControllers
{
    /// <summary>
    /// Put on the death state of both graphs, so code can recognise a dead soldier without knowing
    /// which graph it runs.
    /// </summary>
    public const string DeadTag = "dead";

    public static AnimatorController Assault { get; } = BuildAssault();
    public static AnimatorController Rifleman { get; } = BuildRifleman();

    /// <summary>
    /// Edits the clip it is given and returns the same object, so pass one that nothing else relies
    /// on. ClampForever holds the last pose while a transition blends out.
    /// </summary>
    private static AnimationClip Timed(AnimationClip clip, float length)
    {
        clip.Length = length;
        clip.WrapMode = AnimationWrapMode.ClampForever;
        return clip;
    }

    private static AnimationClip LookAround(string name, float length, float yaw)
    {
        var c = new AnimationClip(name, length) { WrapMode = AnimationWrapMode.ClampForever };
        // For a length of 2.4 and a yaw of 30 the head is at 0, turns to -30 at 0.6 s, to +30 at
        // 1.44 s and is back at 0 by 2.4 s, with the spine following at 35 percent, or 10.5
        // degrees. Starting and ending straight ahead keeps the hand-over to the next state
        // smooth.
        foreach (var (t, y) in new[] { (0f, 0f), (length * 0.25f, -yaw), (length * 0.6f, yaw), (length, 0f) })
        {
            c.Rotate(HumanoidClips.Head, t, -2f, y, 0f)
             .Rotate(HumanoidClips.Spine, t, 2f, y * 0.35f, 0f)
             .Rotate(HumanoidClips.ArmL, t, 0f, 0f, -5f)
             .Rotate(HumanoidClips.ArmR, t, 0f, 0f, 5f)
             .Rotate(HumanoidClips.ForearmL, t, -10f, 0f, 0f)
             .Rotate(HumanoidClips.ForearmR, t, -25f, 0f, 0f);
        }
        return c;
    }

    private static AnimatorController BuildAssault()
    {
        var c = new AnimatorController("assault_soldier");
        // Starts at 0.1, below the 0.15 that the transitions treat as moving, so a new soldier
        // stays in stand until its speed is set.
        c.AddFloat("mover_speed", 0.1f);
        c.AddFloat("rand_idle");
        c.AddBool("being_hit");
        c.AddBool("being_react");
        c.AddBool("running");
        c.AddFloat("rand_reaction");
        c.AddBool("hide");
        c.AddBool("attack");
        c.AddBool("shoot");
        c.AddFloat("rand_running");
        c.AddBool("Dead");
        c.AddBool("dead");

        c.AddState("stand", HumanoidClips.Idle());
        c.AddState("walk", HumanoidClips.Walk());
        c.AddState("run", HumanoidClips.Run());
        c.AddState("idle_state", LookAround("idle_pause", 2.4f, 30f), loop: false);
        c.AddState("hit_state", Timed(HumanoidClips.Flinch(), 0.6f), loop: false);
        c.AddState("hit_state_2", Timed(HumanoidClips.Flinch(), 0.6f), loop: false);
        c.AddState("first_reaction_state", LookAround("startled", 1.1f, 50f), loop: false);
        c.AddState("shooting_state", Timed(HumanoidClips.Fire(), 0.5f), loop: false, tag: "attack");
        c.AddState("shoot_recover", Timed(HumanoidClips.Aim(), 0.15f), loop: false, tag: "attack");
        c.AddState("crouch_state", Timed(HumanoidClips.Crouch(), 1.6f), loop: false);
        c.AddState("death", HumanoidClips.Fall(), loop: false, tag: DeadTag);
        c.DefaultState = "stand";

        // Conditions chained on one transition must all hold, so accepting either flag takes two
        // transitions.
        c.AddAnyStateTransition("death").WhenTrue("Dead").Over(0.1f);
        c.AddAnyStateTransition("death").WhenTrue("dead").Over(0.1f);
        // Speed picks the flinch: with being_hit set, 0.5 leads to hit_state and 0.1 to
        // hit_state_2. Both can interrupt whatever state is playing.
        c.AddAnyStateTransition("hit_state").WhenTrue("being_hit").WhenGreater("mover_speed", 0.15f).WhenFalse("Dead");
        c.AddAnyStateTransition("hit_state_2").WhenTrue("being_hit").WhenLess("mover_speed", 0.15f).WhenFalse("Dead");
        c.AddAnyStateTransition("first_reaction_state").WhenTrue("being_react").WhenFalse("Dead");

        var stand = c.GetState("stand")!;
        stand.AddTransition("shooting_state").WhenTrue("shoot");
        stand.AddTransition("run").WhenTrue("running").Over(0.15f);
        stand.AddTransition("walk").WhenGreater("mover_speed", 0.15f).Over(0.2f);
        var walk = c.GetState("walk")!;
        walk.AddTransition("shooting_state").WhenTrue("shoot");
        walk.AddTransition("run").WhenTrue("running").Over(0.15f);
        // Coming to a halt passes through the 2.4 s look-around before stand. A soldier told to
        // walk again during it first finishes the pause, while running cuts it short.
        walk.AddTransition("idle_state").WhenLess("mover_speed", 0.15f);
        var idle = c.GetState("idle_state")!;
        idle.AddTransition("run").WhenTrue("running");
        idle.AddTransition("stand").AtExitTime(1f);
        // Clearing running does not end this state; it is left through shoot or one of the
        // any-state transitions.
        c.GetState("run")!.AddTransition("shooting_state").WhenTrue("shoot");
        foreach (var s in new[] { "hit_state", "hit_state_2", "first_reaction_state" })
            c.GetState(s)!.AddTransition("stand").AtExitTime(1f);
        // Starts the firing cycle: 0.5 s of shooting and 0.15 s of recovery, so a held shoot flag
        // gives a round every 0.65 s.
        c.GetState("shooting_state")!.AddTransition("shoot_recover").AtExitTime(1f);
        var recover = c.GetState("shoot_recover")!;
        // This transition and the next test opposite values of shoot, so exactly one applies when
        // the recovery ends. With shoot off the soldier crouches for 1.6 s, recovers and is asked
        // again; only an any-state transition leads out of this cycle.
        recover.AddTransition("shooting_state").AtExitTime(1f).WhenTrue("shoot");
        recover.AddTransition("crouch_state").AtExitTime(1f).WhenFalse("shoot").Over(0.15f);
        c.GetState("crouch_state")!.AddTransition("shoot_recover").AtExitTime(1f);
        return c;
    }

    private static AnimatorController BuildRifleman()
    {
        var c = new AnimatorController("rifleman");
        // The graph is steered by flags alone, with no speed parameter, so the behaviour must set
        // and clear them to move the rifleman on.
        foreach (var p in new[]
        {
            "idle_look", "look_here_there", "scared_run", "after_fire_simple_run", "crouch", "one_frame",
            "idle_pillar", "after_pillar_run", "start_fire_for_pillar", "Dead", "dead",
        })
            c.AddBool(p);

        c.AddState("walk", HumanoidClips.Walk());
        c.AddState("look_here_there", LookAround("look_here_there", 3.0f, 55f), loop: false, tag: "look_here_there_tag");
        c.AddState("idle_look", LookAround("idle_look", 3.2f, 25f), loop: false, tag: "idle_look_tag");
        c.AddState("startled", Timed(HumanoidClips.Flinch(), 0.5f), loop: false, tag: "hit_tag");
        c.AddState("run", HumanoidClips.Run());
        c.AddState("firing_stand", Timed(HumanoidClips.Aim(), 1.5f), loop: false, tag: "firing_stand_tag");
        c.AddState("stand_pause", Timed(HumanoidClips.Aim(), 0.6f), loop: false);
        c.AddState("crouch_cover", Timed(HumanoidClips.Crouch(), 1.6f), loop: false);
        c.AddState("idle_pillar", Timed(HumanoidClips.Idle(), 1.5f), loop: false, tag: "idle_for_pillar");
        c.AddState("pillar_run", HumanoidClips.Run());
        c.AddState("death", HumanoidClips.Fall(), loop: false, tag: DeadTag);
        c.DefaultState = "walk";

        c.AddAnyStateTransition("death").WhenTrue("Dead").Over(0.1f);
        c.AddAnyStateTransition("death").WhenTrue("dead").Over(0.1f);

        var walk = c.GetState("walk")!;
        // A walking rifleman breaks straight into a run; the startled flinch comes only when the
        // scare interrupts one of the look-arounds.
        walk.AddTransition("run").WhenTrue("scared_run").Over(0.15f);
        walk.AddTransition("run").WhenTrue("after_fire_simple_run").Over(0.15f);
        walk.AddTransition("look_here_there").WhenTrue("look_here_there").Over(0.2f);
        walk.AddTransition("idle_look").WhenTrue("idle_look").Over(0.2f);
        foreach (var s in new[] { "look_here_there", "idle_look" })
        {
            c.GetState(s)!.AddTransition("startled").WhenTrue("scared_run");
            // An undisturbed look-around returns to walk, which enters it again if its flag is
            // still set.
            c.GetState(s)!.AddTransition("walk").AtExitTime(1f).Over(0.2f);
        }
        c.GetState("startled")!.AddTransition("run").AtExitTime(1f);

        var run = c.GetState("run")!;
        // Listed before the firing transition because that one's conditions are also met when
        // idle_pillar is set; the narrower case has to be tested first. Neither applies while a
        // run flag is still up, so arrival is signalled by clearing both.
        run.AddTransition("idle_pillar").WhenTrue("idle_pillar").WhenFalse("scared_run").WhenFalse("after_fire_simple_run");
        run.AddTransition("firing_stand").WhenFalse("scared_run").WhenFalse("after_fire_simple_run").Over(0.15f);

        // Gives the standing, cover and pillar states the same way back to run, without waiting
        // for their clips to end.
        foreach (var s in new[] { "firing_stand", "stand_pause", "crouch_cover", "idle_pillar", "pillar_run" })
        {
            c.GetState(s)!.AddTransition("run").WhenTrue("scared_run").Over(0.15f);
            c.GetState(s)!.AddTransition("run").WhenTrue("after_fire_simple_run").Over(0.15f);
        }
        var firing = c.GetState("firing_stand")!;
        firing.AddTransition("crouch_cover").AtExitTime(1f).WhenTrue("crouch");
        // Has no condition, so it is the fallback for a rifleman with crouch off. The cycle then
        // takes 1.5 + 0.6 = 2.1 s between aims, against 1.5 + 1.6 = 3.1 s through cover.
        firing.AddTransition("stand_pause").AtExitTime(1f);
        c.GetState("stand_pause")!.AddTransition("firing_stand").AtExitTime(1f);
        c.GetState("crouch_cover")!.AddTransition("firing_stand").AtExitTime(1f);
        var pillar = c.GetState("idle_pillar")!;
        pillar.AddTransition("pillar_run").WhenTrue("after_pillar_run").Over(0.1f);
        pillar.AddTransition("firing_stand").WhenTrue("start_fire_for_pillar");
        // Without any signal the wait behind the pillar still ends after 1.5 s, so the rifleman
        // cannot get stuck there.
        pillar.AddTransition("firing_stand").AtExitTime(1f);
        // No exit time here: the run from the pillar lasts until start_fire_for_pillar, a run flag
        // or death ends it.
        c.GetState("pillar_run")!.AddTransition("firing_stand").WhenTrue("start_fire_for_pillar").Over(0.1f);
        return c;
    }
}
